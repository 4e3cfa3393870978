using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.UI;
using Quillmark.Core;
using Quillmark.Statics;
using Vellicor.Autoplay;
using Vellicor.Skin;
using Vellicor.UI;
using Vellicor.WorldRanking;

namespace Vellicor.Desktop;

/// <summary>
/// --soak: the scripted player plays the real game from its first start for a set wall-clock time,
/// every open mode in turn (time attack until the others open, as a new player does), with a lobby
/// errand between rounds (the settings, the skin shop, the world ranking, an upgrade), and prints what
/// the process holds at every sample: the managed heap, the live engine objects, the meshes, materials
/// and textures the scene draws with, the field items, the snake parts the contact registries know,
/// running tweens and open files. A long run shows whether any of them grows.
/// </summary>
internal sealed class SoakRun
{
    private static readonly EGameMode[] s_modes = { EGameMode.TimeAttack, EGameMode.Infinite, EGameMode.Team };

    /// <summary>Seconds of game time a round or an errand may take before the soak reports it stuck and quits.</summary>
    private const double StuckSeconds = 600d;

    private readonly World _world;
    private readonly ScriptedPlayer _player;
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private readonly double _length;
    private readonly double _interval;
    private readonly bool _trace;
    private double _nextSample;
    private int _roundsSeen;
    private int _nextMode;
    private int _errandIndex;
    private Errand? _errand;
    private double _progressAt;
    private readonly Dictionary<EGameMode, int> _rounds = new();
    private int _errands;

    public SoakRun(World world, double seconds, double sampleSeconds)
    {
        _world = world;
        _length = seconds;
        _interval = sampleSeconds;
        _trace = Environment.GetEnvironmentVariable("VELLICOR_SOAK_TRACE") is { Length: > 0 };
        _player = new ScriptedPlayer(world.Input) { Mode = EGameMode.TimeAttack };
        if (_trace) _player.Screen += s => Console.WriteLine("soak: screen " + s);
        foreach (EGameMode m in s_modes) _rounds[m] = 0;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "soak: {0:0} s of rounds of every open mode, a sample every {1:0} s", _length, _interval));
        Sample();
        _player.Tick();
    }

    public ScriptedPlayer Player => _player;

    /// <summary>After the first round (time attack), goes on with the next mode instead of a second time-attack round.</summary>
    public void TakeModesInTurnFromTheFirst() => _nextMode = 1;

    /// <summary>Ends the run now as one that went as asked (the gallery has all its pictures).</summary>
    public void Finish()
    {
        if (Finished || Failure is not null) return;
        Finished = true;
        Console.WriteLine("soak: done early " + Totals());
        _world.RequestQuit();
    }

    /// <summary>The player runs into rivals in every mode, not only in the infinite run (--reckless).</summary>
    public bool AlwaysReckless { get; set; }

    /// <summary>Seconds an errand's screen stays open before it is closed (the gallery photographs it meanwhile).</summary>
    public double HoldSeconds { get; set; }

    /// <summary>Raised with the errand's name ("settings", "skin shop", ...) when its screen is up.</summary>
    public event Action<string>? ErrandShown;

    /// <summary>True once the time is up and the run quit on its own; false when it was stopped or got stuck.</summary>
    public bool Finished { get; private set; }

    /// <summary>Why the run stopped early, if it did.</summary>
    public string? Failure { get; private set; }

    public void AfterFrame()
    {
        if (Finished || Failure is not null) return;
        double now = _wall.Elapsed.TotalSeconds;
        if (now >= _nextSample) Sample();
        if (now >= _length)
        {
            Finished = true;
            Console.WriteLine("soak: done " + Totals());
            _world.RequestQuit();
            return;
        }
        if (_player.RoundsDone > _roundsSeen)
        {
            _roundsSeen = _player.RoundsDone;
            if (_player.Mode is { } played) _rounds[played]++;
            // The player keeps what every reward screen showed; an hour of rounds needs none of it.
            _player.Rewards.Clear();
            _progressAt = Time.UnscaledTimeAsDouble;
            // Between two rounds: one errand in the lobby, then the next open mode.
            _errand = Errand.Next(_errandIndex++);
            _player.Mode = null;
        }
        if (_errand is not null && _player.Idle && Lobby.View is { IsShown: true } lobby)
        {
            if (_errand.Step(_player, lobby, HoldSeconds, name => ErrandShown?.Invoke(name)))
            {
                if (_trace) Console.WriteLine("soak: errand " + _errand.Name + (_errand.Done ? " done" : " given up " + _errand.Where));
                if (_errand.Done) _errands++;
                _errand = null;
                _player.Mode = NextMode();
                // An infinite run lasts until the snake dies: the player runs into a rival to end it
                // (through the revive offer and the game over) instead of feeding for good.
                _player.Reckless = AlwaysReckless || _player.Mode == EGameMode.Infinite;
                _progressAt = Time.UnscaledTimeAsDouble;
            }
        }
        if (Time.UnscaledTimeAsDouble - _progressAt > StuckSeconds)
        {
            Failure = string.Format(CultureInfo.InvariantCulture, "nothing moved on for {0:0} s of game time (state {1}, mode {2}, errand {3}, last: {4})",
                StuckSeconds, GameStateManager.State, GameModeManager.CurrentMode, _errand?.Name ?? "none", _player.LastAction);
            Console.WriteLine("soak: stuck: " + Failure);
            _world.RequestQuit();
            return;
        }
        _player.Tick();
    }

    /// <summary>The next mode in turn that is open; time attack is always open.</summary>
    private EGameMode NextMode()
    {
        // What the mode list would show if opened now (the list itself refreshes it when it opens).
        GameModeManager.RefreshUnlockCount();
        for (int i = 0; i < s_modes.Length; i++)
        {
            EGameMode m = s_modes[(_nextMode + i) % s_modes.Length];
            if (m == EGameMode.TimeAttack || GameModeManager.GetInfo(m) is { IsUnlock: true })
            {
                _nextMode = (_nextMode + i + 1) % s_modes.Length;
                return m;
            }
        }
        return EGameMode.TimeAttack;
    }

    private string Totals() => string.Format(CultureInfo.InvariantCulture,
        "rounds={0} (time attack {1}, infinite {2}, team {3}) errands={4} revives={5} boosts={6}",
        _roundsSeen, _rounds[EGameMode.TimeAttack], _rounds[EGameMode.Infinite], _rounds[EGameMode.Team], _errands, _player.RevivesTaken, _player.BoostsTaken);

    private void Sample()
    {
        _nextSample += _interval;
        SoakSample s = SoakSample.Take();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "soak: t={0:0}s {1} frames={2} {3}",
            _wall.Elapsed.TotalSeconds, Totals(), Time.FrameCount, s.Describe()));
        if (_trace) StaticCensus.PrintGrowth();
    }

    /// <summary>
    /// One thing a player does in the lobby between rounds, pressed through the screens as a player
    /// presses them: open a screen, wait for it, close it and wait for the lobby again.
    /// </summary>
    private sealed class Errand
    {
        private readonly Func<LobbyView, Button?> _open;
        private readonly Func<bool> _isOpen;
        private readonly Func<Button?> _close;
        private int _stage;
        private int _waits;
        private double _openedAt = -1d;

        private Errand(string name, Func<LobbyView, Button?> open, Func<bool> isOpen, Func<Button?> close)
        {
            Name = name;
            _open = open;
            _isOpen = isOpen;
            _close = close;
        }

        public string Name { get; }
        public bool Done { get; private set; }

        /// <summary>Where the errand stood when it ended, for the trace.</summary>
        public string Where => _stage switch { 0 => "before opening", 1 => "waiting for the screen", _ => "waiting for the lobby" } + $" ({_waits} frames)";

        public static Errand Next(int index) => (index % 4) switch
        {
            0 => new Errand("settings", l => l.ButtonOf("GameSetting"),
                () => Lobby.SettingView is SettingView { IsShown: true, IsInputOn: true },
                () => CloseOf(Lobby.SettingView as Component, "Close")),
            1 => new Errand("skin shop", l => l.ButtonOf("Skin"),
                () => SkinShopManager.View is { IsShown: true },
                () => SkinShopManager.View?.BackButton),
            2 => new Errand("world ranking", l => l.ButtonOf("WorldRanking"),
                () => WorldRankingManager.WorldRankingView is { IsShown: true, IsInSequence: false },
                () => CloseOf(WorldRankingManager.WorldRankingView, "Close")),
            // An upgrade of the start level when the purse holds its price; pressing it is the whole errand.
            _ => new Errand("upgrade", _ => User.Coin >= UpgradeButton.GetPrice(EUpgradeType.Level)
                    ? EngineObject.FindObjectsOfType<UpgradeButton>().FirstOrDefault(u => u.Type == EUpgradeType.Level && u.GameObject.ActiveInHierarchy)?.MainButton
                    : null,
                () => true, () => null),
        };

        private static Button? CloseOf(Component? view, string name) =>
            view is null || !EngineObject.IsAlive(view) ? null
                : view.GetComponentsInChildren<Button>().FirstOrDefault(b => b.GameObject.Name == name && ScriptedPlayer.IsShown(b));

        /// <summary>Takes the errand's next step; true when it is over (done or given up).</summary>
        public bool Step(ScriptedPlayer player, LobbyView lobby, double holdSeconds, Action<string> shown)
        {
            switch (_stage)
            {
                case 0:
                    if (!lobby.IsStartButtonShown) return ++_waits > 300;
                    if (!player.Press(_open(lobby), Name)) return true;
                    _stage = 1;
                    _waits = 0;
                    return false;
                case 1:
                    if (!_isOpen()) return ++_waits > 300;
                    if (_openedAt < 0d)
                    {
                        _openedAt = Time.UnscaledTimeAsDouble;
                        shown(Name);
                    }
                    if (Time.UnscaledTimeAsDouble - _openedAt < holdSeconds) return false;
                    Button? close = _close();
                    if (close is null) { Done = true; return true; }
                    if (!player.Press(close, Name + " close")) return ++_waits > 300;
                    _stage = 2;
                    _waits = 0;
                    return false;
                default:
                    if (lobby.IsStartButtonShown && !_isOpen()) { Done = true; return true; }
                    return ++_waits > 300;
            }
        }
    }
}

/// <summary>One sample of what the process holds.</summary>
public readonly record struct SoakSample(
    double ManagedMb, int WorldObjects, int Meshes, int Materials, int Textures, int Items, int SnakeParts, int Tweens, int OpenFiles)
{
    /// <summary>Takes a sample after a full collection, so garbage not yet collected does not read as growth.</summary>
    public static SoakSample Take()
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
        int items = EngineObject.FindObjectsOfType<GameItem>(true).Count;
        return new SoakSample(GC.GetTotalMemory(false) / (1024d * 1024d), World.Current.ObjectCount,
            meshes.Count, materials.Count, textures.Count, items, SnakePart.RegistrySizes.Colliders, Tween.ActiveCount, OpenFileCount());
    }

    private static int OpenFileCount()
    {
        try { return Directory.GetFileSystemEntries("/proc/self/fd").Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return -1; }
    }

    public string Describe() => string.Format(CultureInfo.InvariantCulture,
        "heap={0:0.0}MB objects={1} meshes={2} materials={3} textures={4} items={5} parts={6} tweens={7} files={8}",
        ManagedMb, WorldObjects, Meshes, Materials, Textures, Items, SnakeParts, Tweens, OpenFiles);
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
