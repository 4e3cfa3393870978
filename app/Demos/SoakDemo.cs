using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.UI;
using Vellicor.UI;
using Vellicor.TimeAttack;

namespace Vellicor.Desktop;

/// <summary>
/// Time-attack rounds one after another, played by a steering bot through the same arrow keys a
/// player holds, for a set wall-clock time, printing what the process holds once a minute: the
/// managed heap, the live engine objects, the meshes, materials and textures the scene draws with,
/// the pooled items, the snake parts the contact registries know, running tweens and open files. A long run shows whether any of them grows.
/// VELLICOR_SOAK_SECONDS sets the length (default an hour), VELLICOR_SOAK_SAMPLE_SECONDS the interval
/// (default 60).
/// </summary>
public sealed class SoakDemo : IDemo
{
    public string Name => "soak";
    public string Description => "time-attack rounds played by a bot for a set time, with the held memory printed every minute";

    public void Build(DesktopContext context)
    {
        TimeAttackDemoScene.Prepare();
        new GameObject("Soak").AddComponent<SoakRunner>();
    }
}

/// <summary>One sample of what the process holds.</summary>
public readonly record struct SoakSample(
    double ManagedMb, int WorldObjects, int Meshes, int Materials, int Textures, int Pooled, int SnakeParts, int Tweens, int OpenFiles)
{
    /// <summary>Takes a sample after a full collection, so garbage not yet collected does not read as growth.</summary>
    public static SoakSample Take(FieldSetting_TimeAttack? field)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var meshes = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        var materials = new HashSet<Material>(ReferenceEqualityComparer.Instance);
        var textures = new HashSet<Texture>(ReferenceEqualityComparer.Instance);
        foreach (Renderer r in EngineObject.FindObjectsOfType<Renderer>(true))
        {
            if (r is MeshRenderer { DrawnMesh: { } mesh }) meshes.Add(mesh);
            if (r.SharedMaterial is not { } m || !materials.Add(m)) continue;
            if (m.GetTexture(Material.MainTexProperty) is { } t) textures.Add(t);
        }
        int pooled = 0;
        if (field?.ItemPools is { } pools)
            foreach (EGameItemType type in Enum.GetValues<EGameItemType>())
                pooled += pools.GetPool(type)?.Count ?? 0;
        return new SoakSample(GC.GetTotalMemory(false) / (1024d * 1024d), World.Current.ObjectCount,
            meshes.Count, materials.Count, textures.Count, pooled, SnakePart.RegistrySizes.Colliders, Tween.ActiveCount, OpenFileCount());
    }

    private static int OpenFileCount()
    {
        try { return Directory.GetFileSystemEntries("/proc/self/fd").Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return -1; }
    }

    public string Describe() => string.Format(CultureInfo.InvariantCulture,
        "heap={0:0.0}MB objects={1} meshes={2} materials={3} textures={4} pooled={5} parts={6} tweens={7} files={8}",
        ManagedMb, WorldObjects, Meshes, Materials, Textures, Pooled, SnakeParts, Tweens, OpenFiles);
}

internal sealed class SoakRunner : Behaviour
{
    /// <summary>Seconds of game time a round may run before it is started over (a stuck round must not end the soak).</summary>
    private const float RoundLimit = 240f;
    /// <summary>Seconds of game time the end of a round is left to play out (the boss fight, the result) before the next.</summary>
    private const float EndLinger = 12f;

    private static readonly KeyCode[] s_keys = { KeyCode.RightArrow, KeyCode.LeftArrow, KeyCode.UpArrow, KeyCode.DownArrow };

    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private double _length;
    private double _interval;
    private double _nextSample;
    private int _rounds;
    private int _deaths;
    private float _roundTime;
    private float _endTime = -1f;

    protected override void Start()
    {
        Application.TargetFrameRate = 0;
        _length = Seconds("VELLICOR_SOAK_SECONDS", 3600d);
        _interval = Seconds("VELLICOR_SOAK_SAMPLE_SECONDS", 60d);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "soak: {0:0} s of time-attack rounds, a sample every {1:0} s", _length, _interval));
        StartRound();
        Sample();
    }

    private static double Seconds(string name, double fallback)
    {
        string? text = Environment.GetEnvironmentVariable(name);
        if (text is null) return fallback;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v > 0 && double.IsFinite(v)) return v;
        Console.WriteLine($"soak: {name}={text} is not a positive number of seconds; {fallback:0} is used.");
        return fallback;
    }

    private void StartRound()
    {
        _rounds++;
        _roundTime = 0f;
        _endTime = -1f;
        GameStateManager.ReadyGame(EGameMode.TimeAttack, false);
        GameStateManager.StartGame(EGameMode.TimeAttack, false);
    }

    private void Sample()
    {
        _nextSample += _interval;
        SoakSample s = SoakSample.Take(GameModeManager.FieldSetting as FieldSetting_TimeAttack);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "soak: t={0:0}s rounds={1} deaths={2} frames={3} {4}",
            _wall.Elapsed.TotalSeconds, _rounds, _deaths, Time.FrameCount, s.Describe()));
        if (Environment.GetEnvironmentVariable("VELLICOR_SOAK_TRACE") is { Length: > 0 }) StaticCensus.PrintGrowth();
    }

    protected override void Update()
    {
        if (_wall.Elapsed.TotalSeconds >= _nextSample) Sample();
        if (_wall.Elapsed.TotalSeconds >= _length)
        {
            Release();
            Console.WriteLine("soak: done");
            World.Current.RequestQuit();
            return;
        }
        _roundTime += Time.DeltaTime;
        var field = GameModeManager.FieldSetting as FieldSetting_TimeAttack;
        Player_TimeAttack? player = field?.PlayerSnake;
        bool over = GameStateManager.State == EGameState.End || player is null || player.IsDead;
        if (over && _endTime < 0f)
        {
            _endTime = _roundTime;
            if (player is { IsDead: true }) _deaths++;
            if (Environment.GetEnvironmentVariable("VELLICOR_SOAK_TRACE") is { Length: > 0 })
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "soak: round {0} over after {1:0.0} s ({2}, player {3}, {4:0.0} s left)",
                    _rounds, _roundTime, GameStateManager.State, player is null ? "missing" : player.IsDead ? "dead" : "alive", field?.LeftTime ?? -1f));
        }
        if ((_endTime >= 0f && _roundTime - _endTime > EndLinger) || _roundTime > RoundLimit)
        {
            Release();
            StartRound();
            return;
        }
        if (_tapUp)
        {
            World.Current.Input.SetKey(KeyCode.Mouse0, false);
            _tapUp = false;
            return;
        }
        if (GameStateManager.State == EGameState.Ready && AnswerBoostOffer()) return;
        if (field is null || player is null || player.IsDead) { Release(); return; }
        Steer(field, player);
    }

    private bool _tapUp;

    /// <summary>
    /// The boost offer before a round waits for the player: once it takes input, the bot declines it
    /// the way a player does, with a tap beside the offers, or takes the first when they are all free
    /// (then there is nothing to decline).
    /// </summary>
    private bool AnswerBoostOffer()
    {
        BoostPopupView? popup = EngineObject.FindObjectOfType<BoostPopupView>();
        if (popup is null || !popup.IsInputOn || popup.IsClosing || popup.IsWaitingForVideo) return false;
        Vector2 at;
        if (popup.IsNoThanksShown) at = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.06f);
        else if (popup.Buttons.Count > 0 && popup.Buttons[0].Transform is RectTransform rt) at = rt.WorldRect.Center;
        else return false;
        Release();
        InputState input = World.Current.Input;
        input.SetPointer(at);
        input.SetKey(KeyCode.Mouse0, true);
        _tapUp = true;
        return true;
    }

    private static void Steer(FieldSetting_TimeAttack field, Player_TimeAttack player)
    {
        const float safe = TimeAttackTemplates.HALF_SIZE - 40f;
        Vector3 head = player.HeadTF.Position;
        Vector3 want = Vector3.Zero;
        float best = float.MaxValue;
        if (field.ItemPools?.GetPool(EGameItemType.Feed) is { } pool)
            foreach (GameItem feed in pool.GetActives())
            {
                if (!feed.GameObject.ActiveInHierarchy || feed.Claimed) continue;
                Vector3 fp = feed.Transform.Position;
                // Feed by the walls is left alone: chasing it would pin the snake to the wall.
                if (MathF.Abs(fp.x) > safe || MathF.Abs(fp.z) > safe) continue;
                float d = (fp - head).SqrMagnitude;
                if (d < best) { best = d; want = fp - head; }
            }
        foreach (IFieldSnake s in field.AllSnakes)
        {
            if (ReferenceEquals(s, player) || s.IsDead || s.Level <= player.Level) continue;
            Vector3 away = head - s.HeadTF.Position;
            if (away.SqrMagnitude < 30f * 30f) want = away;
        }
        if (MathF.Abs(head.x) > safe + 10f || MathF.Abs(head.z) > safe + 10f) want = -head;
        InputState input = World.Current.Input;
        input.SetKey(KeyCode.RightArrow, want.x > 1f);
        input.SetKey(KeyCode.LeftArrow, want.x < -1f);
        input.SetKey(KeyCode.UpArrow, want.z > 1f);
        input.SetKey(KeyCode.DownArrow, want.z < -1f);
    }

    private static void Release()
    {
        foreach (KeyCode k in s_keys) World.Current.Input.SetKey(k, false);
    }
}

/// <summary>
/// The sizes of every static collection in the game's assemblies, for tracing a growth the samples
/// show: two censuses a few rounds apart name the collections that keep growing.
/// </summary>
internal static class StaticCensus
{
    private static Dictionary<string, int> s_last = new();

    public static void PrintGrowth()
    {
        var now = new Dictionary<string, int>();
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            string? name = asm.GetName().Name;
            if (name is null || !(name.StartsWith("Vellicor", StringComparison.Ordinal) || name.StartsWith("Quillmark", StringComparison.Ordinal) || name is "Engine" or "Sdk" or "Engine.Raylib")) continue;
            Type[] types;
            try { types = asm.GetTypes(); } catch (System.Reflection.ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (Type t in types)
            {
                if (t.ContainsGenericParameters) continue;
                foreach (var f in t.GetFields(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
                {
                    object? v;
                    try { v = f.GetValue(null); } catch (Exception) { continue; }
                    int n = v switch
                    {
                        System.Collections.ICollection c => c.Count,
                        Delegate d => d.GetInvocationList().Length,
                        _ => -1,
                    };
                    if (n < 0 && v is not null)
                    {
                        // One level in: a static object's own collections and events.
                        foreach (var g in v.GetType().GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
                        {
                            object? w;
                            try { w = g.GetValue(v); } catch (Exception) { continue; }
                            int m = w switch { System.Collections.ICollection c => c.Count, Delegate d => d.GetInvocationList().Length, _ => -1 };
                            if (m >= 0) now[t.FullName + "." + f.Name + "." + g.Name] = m;
                        }
                        continue;
                    }
                    if (n >= 0) now[t.FullName + "." + f.Name] = n;
                }
            }
        }
        foreach (var (k, n) in now.OrderByDescending(p => p.Value - s_last.GetValueOrDefault(p.Key)).Take(12))
            if (s_last.Count > 0 && n > s_last.GetValueOrDefault(k)) Console.WriteLine($"soak: growth {k}: {s_last.GetValueOrDefault(k)} -> {n}");
        s_last = now;
    }
}
