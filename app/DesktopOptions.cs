using System.Globalization;

namespace Vellicor.Desktop;

/// <summary>The executable's command-line options.</summary>
public sealed class DesktopOptions
{
    public bool Help { get; private set; }
    public bool Dev { get; private set; }
    public string? DataDir { get; private set; }
    public int? Seed { get; private set; }
    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public int Width { get; private set; } = 540;
    public string? Demo { get; private set; }
    public int Height { get; private set; } = 960;
    public bool MeasureColdStart { get; private set; }
    private readonly List<string> _sim = new();
    private readonly List<string> _rc = new();

    /// <summary>Settings of the service stand-ins (KEY=VALUE), in order.</summary>
    public IReadOnlyList<string> Sim => _sim;

    /// <summary>Remote-configuration values (KEY=VALUE), in order.</summary>
    public IReadOnlyList<string> Rc => _rc;

    public const string Usage = """
        Vellicor: a 3D snake arcade game.

        Usage: dotnet run --project app -- [options]

        Options:
          --help               Show this help and exit.
          --dev                Developer build: developer overlays and panels.
          --data-dir DIR       Keep saves, preferences and logs in DIR instead of the per-user data folder.
          --seed N             Seed the random generator with N for a reproducible run.
          --headless           Run without a window (nothing is drawn; everything else runs).
          --frames N           Run N frames, then quit.
          --screenshot FILE    With a window: save the last frame as a PNG file.
          --size WxH           Window size in pixels (default 540x960).
          --demo NAME          Show a demo scene instead of the game (engine, ui, sdk, ...).
          --ui-demo            Show the UI toolkit demo (the same as --demo ui).
          --sim KEY=VALUE      A setting of the service stand-ins (repeatable; over sim/services.json).
          --rc KEY=VALUE       A remote-configuration value (repeatable; over sim/remote_config.json).
          --measure-cold-start Headless start to the first frame of the game scene with instant
                               stand-ins; prints the time and exits.
        """;

    /// <summary>Parses the arguments; on a bad argument returns null and sets <paramref name="error"/>.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new DesktopOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--help": case "-h": o.Help = true; break;
                case "--dev": o.Dev = true; break;
                case "--headless": o.Headless = true; break;
                case "--data-dir":
                    o.DataDir = Next();
                    if (string.IsNullOrWhiteSpace(o.DataDir)) { error = "--data-dir needs a folder."; return null; }
                    break;
                case "--seed":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed)) { error = "--seed needs a whole number."; return null; }
                    o.Seed = seed;
                    break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int frames) || frames < 1) { error = "--frames needs a positive whole number."; return null; }
                    o.Frames = frames;
                    break;
                case "--screenshot":
                    o.Screenshot = Next();
                    if (string.IsNullOrWhiteSpace(o.Screenshot)) { error = "--screenshot needs a file name."; return null; }
                    break;
                case "--demo":
                    o.Demo = Next() ?? string.Empty;
                    if (o.Demo.Length == 0) { error = "--demo needs a name."; return null; }
                    break;
                case "--ui-demo": o.Demo = "ui"; break;
                case "--measure-cold-start":
                    o.MeasureColdStart = true;
                    o.Headless = true;
                    // The stand-ins answer at once and settle their dialogs by themselves.
                    o._sim.InsertRange(0, new[] { "zeroLatency=true", "autoResolve=true", "ump.answerAfter=0", "recordFile=false" });
                    break;
                case "--sim":
                case "--rc":
                    {
                        string pair = Next() ?? string.Empty;
                        if (pair.IndexOf('=') <= 0) { error = $"{a} needs KEY=VALUE."; return null; }
                        (a == "--sim" ? o._sim : o._rc).Add(pair);
                        break;
                    }
                case "--size":
                    {
                        string[] parts = (Next() ?? string.Empty).Split('x');
                        if (parts.Length != 2 || !int.TryParse(parts[0], out int w) || !int.TryParse(parts[1], out int h) || w < 100 || h < 100)
                        {
                            error = "--size needs WIDTHxHEIGHT, each at least 100.";
                            return null;
                        }
                        o.Width = w;
                        o.Height = h;
                        break;
                    }
                default:
                    error = $"Unknown option: {a}";
                    return null;
            }
        }
        if (o.Screenshot is not null && o.Headless)
        {
            error = "--screenshot needs a window; drop --headless.";
            return null;
        }
        return o;
    }
}
