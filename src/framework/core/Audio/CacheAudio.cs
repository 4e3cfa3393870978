using Engine;

namespace Quillmark.Core.Audio;

/// <summary>A cached clip, its play count and the sources that play it now.</summary>
public sealed class ClipInfo
{
    private List<AudioSource>? _chain = new();

    public ClipInfo(string path, AudioClip clip)
    {
        Path = path;
        Clip = clip;
    }

    public string Path { get; }
    public AudioClip? Clip { get; private set; }

    /// <summary>How often the clip has been played through the cache.</summary>
    public uint Priority { get; private set; }

    public bool IsChainDropped => _chain is null;

    public int ChainCount
    {
        get
        {
            UpdateChain();
            return _chain?.Count ?? 0;
        }
    }

    public void Chain(AudioSource? source)
    {
        if (source is null)
        {
            Log.Warning($"[ClipInfo - Chain] Source is null ! ({Path})");
            return;
        }
        if (_chain is null)
        {
            Log.Warning("[ClipInfo - Chain] Linked is null !");
            return;
        }
        UpdateChain();
        _chain.Add(source);
        Priority++;
    }

    /// <summary>True while at least one chained source still plays this clip.</summary>
    public bool HasValidChain
    {
        get
        {
            UpdateChain();
            return _chain is { Count: > 0 };
        }
    }

    private void UpdateChain() =>
        _chain?.RemoveAll(s => !EngineObject.IsAlive(s) || !s.IsPlaying || !ReferenceEquals(s.Clip, Clip));

    /// <summary>Frees the clip's samples and forgets everything (the cache is being emptied).</summary>
    internal void Release(bool unloadData)
    {
        if (unloadData) Clip?.UnloadAudioData();
        Clip = null;
        Priority = 0;
        _chain?.Clear();
        _chain = null;
    }
}

/// <summary>
/// Clips by resource path. When the cache grows to its limit it drops idle, rarely played clips
/// and frees their samples; a clip that still plays is never dropped.
/// </summary>
public sealed class CacheAudio
{
    private readonly Dictionary<string, ClipInfo> _dict = new(StringComparer.Ordinal);
    private readonly int _autoClearCondition;
    private readonly int _autoClearTargetCount;

    public CacheAudio(int autoClearCondition, int autoClearTargetCount)
    {
        _autoClearCondition = Math.Max(16, autoClearCondition);
        _autoClearTargetCount = Math.Max(8, autoClearTargetCount);
    }

    /// <summary>Whether a clip is played by a source the cache does not track; such a clip keeps its samples when dropped.</summary>
    public Func<AudioClip, bool>? IsClipInUse { get; set; }

    public int Count => _dict.Count;
    public int AutoClearCondition => _autoClearCondition;
    public int AutoClearTargetCount => _autoClearTargetCount;

    public bool Contains(string path) => _dict.ContainsKey(path);

    public IEnumerable<ClipInfo> Entries => _dict.Values;

    public bool Cache(string path, bool preloadData)
    {
        if (_dict.TryGetValue(path, out ClipInfo? info))
        {
            if (preloadData) info.Clip?.LoadAudioData();
            return true;
        }
        AudioClip? clip = string.IsNullOrEmpty(path) ? null : Resources.Load<AudioClip>(path);
        if (clip is null)
        {
            Log.Warning("[CacheAudio - OnPreloadAudio] Clip(" + path + ") is null !");
            return false;
        }
        if (preloadData) clip.LoadAudioData();
        if (_dict.Count >= _autoClearCondition - 1) ClearBasedOnPriority(_autoClearTargetCount - 1);
        _dict[path] = new ClipInfo(path, clip);
        return true;
    }

    public ClipInfo? GetClipInfo(string path, bool preloadData)
    {
        if (Cache(path, preloadData)) return _dict[path];
        Log.Warning("[CacheAudio - GetClipInfo] Clip(" + path + ") is null !");
        return null;
    }

    /// <summary>Drops idle entries, least played first, until <paramref name="target"/> remain or only playing ones are left.</summary>
    public void ClearBasedOnPriority(int target)
    {
        if (_dict.Count <= target) return;
        List<(ClipInfo Info, bool Playing)> sorted = _dict.Values.Select(i => (i, i.HasValidChain)).ToList();
        sorted.Sort(static (a, b) =>
        {
            if (a.Playing != b.Playing) return a.Playing ? -1 : 1;
            return b.Info.Priority.CompareTo(a.Info.Priority);
        });
        for (int i = sorted.Count - 1; i >= 0; i--)
        {
            if (sorted[i].Playing || _dict.Count <= target) break;
            ClipInfo gone = sorted[i].Info;
            _dict.Remove(gone.Path);
            // A forgotten clip would otherwise keep its samples for the whole process.
            if (gone.Clip is { } clip && IsClipInUse?.Invoke(clip) != true) clip.UnloadAudioData();
        }
    }

    public void ClearAll()
    {
        foreach (ClipInfo info in _dict.Values)
            info.Release(unloadData: info.Clip is { } clip && IsClipInUse?.Invoke(clip) != true);
        _dict.Clear();
    }
}
