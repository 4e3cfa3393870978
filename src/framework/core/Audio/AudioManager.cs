/*
 * Plays music and effects for the running world. Static operations reach the manager through
 * Instance, which has Init build the listener, the music source and the effect pool on first use.
 * A play given a path gets its clip from CacheAudio, then a source is set up and started, chained
 * to the cache entry and filed as an AudioPlayInfo in the AudioPlayList, so it can be stopped by
 * key later. That order matters, because chain and record both go by the source's clip and playing
 * state. Music lists and listener following run as coroutines, and an earlier one is stopped
 * before its successor starts.
 */
using System.Collections;
using Engine;

namespace Quillmark.Core.Audio;

/// <summary>
/// The app's sounds: one music source, a round-robin pool of effect sources, a clip cache by
/// resource path, play records by caller key, and the mute switches kept in the preferences.
/// One instance, kept across scene loads, reached through class-wide operations.
/// </summary>
public sealed class AudioManager : Behaviour
{
    public const string PREF_MUTE_BGM = "IsMuteBGM";
    public const string PREF_MUTE_SFX = "IsMuteSFX";
    public const int DEFAULT_SFX_POOL = 64;
    /// <summary>
    /// With 64 and 32, adding a clip while 63 are cached first drops idle entries down to 31, so
    /// the new clip makes 32. CacheAudio raises smaller values to at least 16 and 8.
    /// </summary>
    public const int DEFAULT_AUTO_CLEAR_CONDITION = 64;
    public const int DEFAULT_AUTO_CLEAR_TARGET = 32;

    private static AudioManager? _instance;
    /// <summary>
    /// The world that _instance was built in. Current compares it with the running world, so a
    /// manager left from another world counts as absent and Instance builds a new one.
    /// </summary>
    private static World? _instanceWorld;

    private AudioListener? _listener;
    private AudioSource? _bgm;
    private readonly List<AudioSource> _sfxPool = new();
    private CacheAudio _cachedAudio = new(DEFAULT_AUTO_CLEAR_CONDITION, DEFAULT_AUTO_CLEAR_TARGET);
    private readonly AudioPlayList _playList = new();
    private Coroutine? _coroutinePlayBGMList;
    private Coroutine? _coroutineListenerAutoPositioning;
    /// <summary>
    /// Index of the pool source handed out last; -1 makes the next search start at index 0.
    /// </summary>
    private int _lastPlayedIndex = -1;

    /// <summary>The manager, created with the start-up sizes when none exists yet.</summary>
    public static AudioManager Instance
    {
        get
        {
            if (Current is null) Init(DEFAULT_SFX_POOL, DEFAULT_AUTO_CLEAR_CONDITION, DEFAULT_AUTO_CLEAR_TARGET);
            return _instance!;
        }
    }

    /// <summary>The live manager of the running world, or null.</summary>
    private static AudioManager? Current =>
        _instance is not null && !_instance.IsDestroyed && ReferenceEquals(_instanceWorld, World.Current) ? _instance : null;

    /// <summary>
    /// Asks without creating a manager, unlike Instance.
    /// </summary>
    public static bool Exists => Current is not null;

    internal static void ResetForTests()
    {
        // Only the references are dropped; the game object is not destroyed here. The next use of
        // Instance builds a fresh manager.
        _instance = null;
        _instanceWorld = null;
    }

    // Read access for tests and tools.
    internal AudioSource? BgmSource => _bgm;
    internal IReadOnlyList<AudioSource> SfxPool => _sfxPool;
    internal CacheAudio Cache => _cachedAudio;
    internal AudioPlayList PlayList => _playList;
    internal AudioListener? Listener => _listener;
    internal int LastPlayedIndex { get => _lastPlayedIndex; set => _lastPlayedIndex = value; }

    public static void Init(int sfxPoolingCount, int autoClearCondition, int autoClearTargetCount)
    {
        // While a manager is live the call does nothing, so the sizes count only if Init runs
        // before the first use of Instance.
        if (Current is not null) return;
        var go = new GameObject("AudioManager");
        AudioManager m = go.AddComponent<AudioManager>();
        _instance = m;
        _instanceWorld = World.Current;

        var listenerGo = new GameObject("Listener");
        listenerGo.Transform.SetParent(go.Transform, false);
        m._listener = listenerGo.AddComponent<AudioListener>();

        var bgmGo = new GameObject("BGM");
        bgmGo.Transform.SetParent(go.Transform, false);
        m._bgm = bgmGo.AddComponent<AudioSource>();
        m._bgm.PlayOnAwake = false;
        m._bgm.SpatialBlend = 0f;
        m._bgm.Priority = 200;

        var poolGo = new GameObject("SFXPool");
        poolGo.Transform.SetParent(go.Transform, false);
        // A zero or negative count gives an empty pool; effects then log the GetSource warning and
        // return Empty.
        for (int i = 0; i < Math.Max(0, sfxPoolingCount); i++)
        {
            var sfxGo = new GameObject(string.Format(System.Globalization.CultureInfo.InvariantCulture, "SFX_{0:00}", i));
            sfxGo.Transform.SetParent(poolGo.Transform, false);
            AudioSource s = sfxGo.AddComponent<AudioSource>();
            s.PlayOnAwake = false;
            m._sfxPool.Add(s);
        }

        // Replaces the field's initial cache with one of the requested sizes. The callback lets
        // the cache keep the samples of a clip that one of these sources still plays, even if no
        // entry tracks that play.
        m._cachedAudio = new CacheAudio(autoClearCondition, autoClearTargetCount) { IsClipInUse = m.IsClipPlayingOnOwnSource };
        m._lastPlayedIndex = -1;

        // New sources must take over the stored switches here, because the mute setters reach only
        // sources that exist when they are called.
        if (IsMuteBGM) m._bgm.Mute = true;
        if (IsMuteSFX) foreach (AudioSource s in m._sfxPool) s.Mute = true;

        DontDestroyOnLoad(go);
    }

    protected override void OnDestroy()
    {
        // Clears the shared references only if they still point to this object, so the late end of
        // an older manager cannot unregister a newer one.
        if (ReferenceEquals(_instance, this)) { _instance = null; _instanceWorld = null; }
    }

    private bool IsClipPlayingOnOwnSource(AudioClip clip)
    {
        // Clips are matched by reference, and a source that holds the clip but is idle does not
        // count as using it.
        if (_bgm is not null && _bgm.IsPlaying && ReferenceEquals(_bgm.Clip, clip)) return true;
        foreach (AudioSource s in _sfxPool)
            if (s.IsPlaying && ReferenceEquals(s.Clip, clip)) return true;
        return false;
    }

    // ---------- switches ----------

    public static bool IsMuteBGM
    {
        get => Prefs.GetInt(PREF_MUTE_BGM, 0) == 1;
        set
        {
            Prefs.SetInt(PREF_MUTE_BGM, value ? 1 : 0);
            Prefs.Save();
            // Goes through Current, so changing the switch never creates a manager; a later Init
            // reads the stored value.
            if (Current?._bgm is { } bgm) bgm.Mute = value;
        }
    }

    public static bool IsMuteSFX
    {
        get => Prefs.GetInt(PREF_MUTE_SFX, 0) == 1;
        set
        {
            Prefs.SetInt(PREF_MUTE_SFX, value ? 1 : 0);
            Prefs.Save();
            if (Current is { } m) foreach (AudioSource s in m._sfxPool) s.Mute = value;
        }
    }

    public static bool IsPlayingBGM => Current?._bgm is { } bgm && bgm.IsPlaying;

    // ---------- effects ----------

    public static AudioPlayInfo PlaySFX(string resourcePath, float volume, float pitch, bool loop, float delay, PlayOption3D option3D) =>
        PlaySFX(null, resourcePath, volume, pitch, loop, delay, option3D);

    public static AudioPlayInfo PlaySFX(object? key, string resourcePath, float volume, float pitch, bool loop, float delay, PlayOption3D option3D)
    {
        AudioManager m = Instance;
        ClipInfo? info = m._cachedAudio.GetClipInfo(resourcePath, false);
        // A path that yields no clip ends here, before a pool source is taken.
        if (info?.Clip is null) return AudioPlayInfo.Empty;
        return m.PlayOnPool(key, info.Clip, info, volume, pitch, loop, delay, option3D);
    }

    public static AudioPlayInfo PlaySFX(AudioClip? clip, float volume, float pitch, bool loop, float delay, PlayOption3D option3D) =>
        PlaySFX(null, clip, volume, pitch, loop, delay, option3D);

    public static AudioPlayInfo PlaySFX(object? key, AudioClip? clip, float volume, float pitch, bool loop, float delay, PlayOption3D option3D)
    {
        AudioManager m = Instance;
        if (clip is null) return AudioPlayInfo.Empty;
        // Without a cache entry the play raises no priority and joins no chain; only
        // IsClipPlayingOnOwnSource tells the cache that the clip is in use.
        return m.PlayOnPool(key, clip, null, volume, pitch, loop, delay, option3D);
    }

    /// <summary>The next free effect source in round-robin order, or null when all are busy.</summary>
    internal AudioSource? GetSource()
    {
        int n = _sfxPool.Count;
        int start = _lastPlayedIndex + 1;
        // Wraps after the last source and also catches any out-of-range index set through
        // LastPlayedIndex. In a pool of 4 with last index 2, the search tries 3, 0, 1, 2.
        if (start < 0 || start >= n) start = 0;
        for (int k = 0; k < n; k++)
        {
            int i = (start + k) % n;
            AudioSource s = _sfxPool[i];
            if (!IsAlive(s) || s.IsPlaying) continue;
            // Moves only on success, so a failed search leaves the round-robin position as it was.
            _lastPlayedIndex = i;
            return s;
        }
        Log.Warning("[AudioManager - GetSource] Need more SFX's Source !");
        return null;
    }

    private AudioPlayInfo PlayOnPool(object? key, AudioClip clip, ClipInfo? entry, float volume, float pitch, bool loop, float delay, PlayOption3D option3D)
    {
        AudioSource? source = GetSource();
        if (source is null) return AudioPlayInfo.Empty;
        source.Clip = clip;
        source.Volume = volume;
        source.Pitch = pitch;
        source.Loop = loop;
        // Defaults replace only a wholly empty option; they are not merged field by field. An
        // option with just SpatialBlend set is applied as given, with its distances at zero.
        PlayOption3D option = option3D == PlayOption3D.Empty ? PlayOption3D.GenerateDefaultOption() : option3D;
        option.ApplyOption(source);
        if (delay > 0f) source.PlayDelayed(delay);
        else source.Play();
        entry?.Chain(source);
        // Must follow the settings above, since the record computes its finish time from the
        // source's clip, loop and pitch. A 3-second clip at pitch 1.5 with a delay of 1 ends 2 + 1
        // = 3 seconds from now.
        var record = new AudioPlayInfo(source, delay);
        // Plays without a key share the key typeof(AudioManager), which music uses too.
        _playList.Add(key ?? typeof(AudioManager), record);
        return record;
    }

    // ---------- stops ----------

    public static void StopAudio_All() => Instance._playList.StopAll();

    /// <summary>
    /// A null key stops nothing; it does not select the plays that were started without a key.
    /// </summary>
    public static void StopAudio_TargetKey(object? key) => Instance._playList.StopKey(key);

    public static void StopAudio_PlayInfo(AudioPlayInfo info) => info.Stop();

    // ---------- cache ----------

    public static bool CacheAudio(string resourcePath, bool preloadData) => Instance._cachedAudio.Cache(resourcePath, preloadData);

    public static void ClearAudio_All()
    {
        AudioManager m = Instance;
        // Plays stop first because ClearAll frees a clip's samples only when no own source is
        // still playing it.
        m._playList.StopAll();
        m._cachedAudio.ClearAll();
    }

    public static void ClearAudio_BasedOnPriority(int targetRemaingCount) =>
        Instance._cachedAudio.ClearBasedOnPriority(targetRemaingCount);

    // ---------- music ----------

    public static AudioPlayInfo PlayBGM(string resourcePath, float volume, float pitch, bool loop, float delay, bool force)
    {
        AudioManager m = Instance;
        // Runs before the lookup, so the current music ends even if the new path has no clip.
        StopBGMList();
        ClipInfo? info = m._cachedAudio.GetClipInfo(resourcePath, false);
        return m.PlayMusic(info?.Clip, info, volume, pitch, loop, delay, force);
    }

    public static AudioPlayInfo PlayBGM(AudioClip? clip, float volume, float pitch, bool loop, float delay, bool force)
    {
        AudioManager m = Instance;
        StopBGMList();
        return m.PlayMusic(clip, null, volume, pitch, loop, delay, force);
    }

    private AudioPlayInfo PlayMusic(AudioClip? clip, ClipInfo? entry, float volume, float pitch, bool loop, float delay, bool force)
    {
        if (clip is null || _bgm is null) return AudioPlayInfo.Empty;
        if (!PlayOnMusicSource(clip, volume, pitch, loop, delay, force)) return AudioPlayInfo.Empty;
        entry?.Chain(_bgm);
        var record = new AudioPlayInfo(_bgm, delay);
        _playList.Add(typeof(AudioManager), record);
        return record;
    }

    /// <summary>Puts the clip on the music source; false when it was already playing it (and not forced).</summary>
    private bool PlayOnMusicSource(AudioClip clip, float volume, float pitch, bool loop, float delay, bool force)
    {
        AudioSource bgm = _bgm!;
        bgm.Volume = volume;
        bgm.Pitch = pitch;
        bgm.Loop = loop;
        if (bgm.IsPlaying)
        {
            if (!ReferenceEquals(bgm.Clip, clip) || force) bgm.Stop();
            else return false;
        }
        bgm.Clip = clip;
        if (delay > 0f) bgm.PlayDelayed(delay);
        else bgm.Play();
        return true;
    }

    public static void StopBGMList()
    {
        AudioManager m = Instance;
        // The routine has to end along with the source: left running, it would take the silent
        // source for a finished track and start the next one.
        m.StopListRoutine();
        m._bgm?.Stop();
    }

    private void StopListRoutine()
    {
        // Ends only the routine; the music source keeps playing what it has.
        if (_coroutinePlayBGMList is not null) StopCoroutine(_coroutinePlayBGMList);
        _coroutinePlayBGMList = null;
    }

    public static AudioPlayInfo PlayBGMList(IList<string>? resourcePaths, float volume, float pitch, bool loop)
    {
        AudioManager m = Instance;
        m.StopListRoutine();
        m._coroutinePlayBGMList = m.StartCoroutine(m.CoroutinePlayBGMList(resourcePaths ?? Array.Empty<string>(), volume, pitch, loop));
        // A routine that ends within StartCoroutine clears the field before the assignment above
        // fills it, so a finished one is cleared again here.
        if (m._coroutinePlayBGMList.IsDone) m._coroutinePlayBGMList = null;
        // Describes the clip on the music source at this moment, not the whole list. Stopping the
        // record leaves the routine running; StopBGMList ends both.
        var record = new AudioPlayInfo(m._bgm, 0f);
        m._playList.Add(typeof(AudioManager), record);
        return record;
    }

    internal bool IsBGMListRunning => _coroutinePlayBGMList is { IsDone: false };

    private IEnumerator CoroutinePlayBGMList(IList<string> paths, float volume, float pitch, bool loop)
    {
        var entries = new List<ClipInfo>();
        foreach (string path in paths)
        {
            if (string.IsNullOrEmpty(path)) continue;
            // Paths without a clip are left out, while a path given twice is kept and plays twice.
            if (_cachedAudio.GetClipInfo(path, false) is { Clip: not null } info) entries.Add(info);
        }
        if (entries.Count == 0)
        {
            _coroutinePlayBGMList = null;
            yield break;
        }
        int index = 0, misses = 0;
        while (true)
        {
            if (index >= entries.Count)
            {
                _coroutinePlayBGMList = null;
                yield break;
            }
            ClipInfo entry = entries[index];
            // The clip is null once ClearAll has released the entry, which then counts as a miss.
            // Each track plays unlooped so that its end can be seen, and forced so that a
            // one-track list can restart the same clip.
            bool started = entry.Clip is { } clip && _bgm is not null
                && PlayOnMusicSource(clip, volume, pitch, false, 0f, true) && _bgm.IsPlaying;
            index++;
            // Misses restart with each pass, so a list with one playable clip goes on. If none of
            // 3 entries starts, the count runs 1, 2, then 0 and 1 at the wrap, then 2, 3, and the
            // routine ends. Without this limit a looping list would spin here without yielding.
            if (loop && index >= entries.Count) { index = 0; misses = 0; }
            if (started)
            {
                entry.Chain(_bgm);
                yield return null;
                while (_bgm is not null && _bgm.IsPlaying) yield return null;
            }
            else if (++misses >= entries.Count)
            {
                _coroutinePlayBGMList = null;
                yield break;
            }
        }
    }

    // ---------- listener ----------

    public static void SetListener_Position(Vector3 worldPosition)
    {
        // While the listener follows a target, the routine's next step overwrites this position.
        if (Instance._listener is { } l && IsAlive(l)) l.Transform.Position = worldPosition;
    }

    public static void SetListener_AutoPositioning(Transform? target)
    {
        AudioManager m = Instance;
        // Stopping the old routine first keeps two from moving the listener in turn. A null target
        // therefore ends the following: the new routine logs a warning and finishes, and the
        // listener stays where it is.
        if (m._coroutineListenerAutoPositioning is not null) m.StopCoroutine(m._coroutineListenerAutoPositioning);
        m._coroutineListenerAutoPositioning = null;
        Coroutine c = m.StartCoroutine(m.CoroutineListener_AutoPositioning(target));
        m._coroutineListenerAutoPositioning = c.IsDone ? null : c;
    }

    internal bool IsListenerFollowing => _coroutineListenerAutoPositioning is { IsDone: false };

    private IEnumerator CoroutineListener_AutoPositioning(Transform? target)
    {
        if (_listener is null || !IsAlive(_listener))
        {
            Log.Warning("[AudioManager - CoroutineListener_AutoPositioning] Listener is null !");
            _coroutineListenerAutoPositioning = null;
            yield break;
        }
        if (target is null || !IsAlive(target))
        {
            Log.Warning("[AudioManager - CoroutineListener_AutoPositioning] Target is null !");
            _coroutineListenerAutoPositioning = null;
            yield break;
        }
        while (true)
        {
            // Checked again on every step, since target or listener may be destroyed between
            // yields; following then ends without a warning.
            if (!IsAlive(target) || _listener is null || !IsAlive(_listener))
            {
                _coroutineListenerAutoPositioning = null;
                yield break;
            }
            // Copies the position only, so the listener does not take on the target's rotation.
            _listener.Transform.Position = target.Position;
            yield return null;
        }
    }
}
