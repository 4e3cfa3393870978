using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Vellicor.Desktop;

/// <summary>The executable's command-line options.</summary>
public sealed class DesktopOptions
{
    /// <summary>The exit code of a command line that cannot be run (a bad option or value, an unusable folder or file).</summary>
    public const int UsageExitCode = 2;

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
    /// <summary>Wall-clock seconds a cold-start measurement may take before it gives up; no option sets it.</summary>
    public double ColdStartLimitSeconds { get; internal set; } = 60d;
    public bool Autoplay { get; private set; }
    /// <summary>Seconds of wall time the scripted player plays every mode for, sampling what the process holds; null: no soak.</summary>
    public int? Soak { get; private set; }
    public int SoakSample { get; private set; } = 60;
    /// <summary>With --autoplay or --soak in a window: the folder that receives a picture of each screen the player meets; null: none.</summary>
    public string? Shots { get; private set; }
    /// <summary>Shows the bottom banner from the start, as the game does from the fourth attempt on.</summary>
    public bool Banner { get; private set; }
    /// <summary>With --autoplay or --soak: the scripted player runs into bigger rivals in every mode, so each round ends in the revive offer and the game over.</summary>
    public bool Reckless { get; private set; }
    /// <summary>Where the frame log goes; null: VELLICOR_FRAME_LOG, or no log.</summary>
    public string? FrameLog { get; private set; }
    private readonly List<string> _sim = new();
    private readonly List<string> _rc = new();

    /// <summary>Settings of the service stand-ins (KEY=VALUE), in order.</summary>
    public IReadOnlyList<string> Sim => _sim;

    /// <summary>Remote-configuration values (KEY=VALUE), in order.</summary>
    public IReadOnlyList<string> Rc => _rc;

    /// <summary>The stand-in settings that make a cold-start measurement answer at once.</summary>
    private static readonly string[] s_instantStandIns = { "zeroLatency=true", "autoResolve=true", "ump.answerAfter=0", "recordFile=false" };

    /// <summary>The options as the parser knows them; one set per command line, so parses never share state.</summary>
    private sealed class Symbols
    {
        public readonly Option<bool> Dev = new("--dev") { Description = "Developer build: developer overlays and panels." };
        public readonly Option<string?> DataDir = new("--data-dir")
        {
            Description = "Keep saves, preferences and logs in DIR instead of the per-user data folder.",
            HelpName = "DIR",
            CustomParser = r => NonBlank(r, "--data-dir needs a folder."),
        };
        public readonly Option<int?> Seed = new("--seed")
        {
            Description = "Seed the random generator with N for a reproducible run.",
            HelpName = "N",
            CustomParser = r => WholeNumber(r, "--seed needs a whole number.", int.MinValue),
        };
        public readonly Option<bool> Headless = new("--headless") { Description = "Run without a window (nothing is drawn; everything else runs)." };
        public readonly Option<int?> Frames = new("--frames")
        {
            Description = "Run N frames, then quit.",
            HelpName = "N",
            CustomParser = r => WholeNumber(r, "--frames needs a positive whole number.", 1),
        };
        public readonly Option<string?> Screenshot = new("--screenshot")
        {
            Description = "With a window: save the last frame as a PNG file (use with --frames).",
            HelpName = "FILE",
            CustomParser = r => NonBlank(r, "--screenshot needs a file name."),
        };
        public readonly Option<(int W, int H)?> Size = new("--size")
        {
            Description = "Window size in pixels (default 540x960).",
            HelpName = "WxH",
            CustomParser = ParseSize,
        };
        public readonly Option<string?> Demo = new("--demo")
        {
            Description = "Show a demo scene instead of the game (engine, ui, sdk, render-bench, ...).",
            HelpName = "NAME",
            CustomParser = r => NonBlank(r, "--demo needs a name."),
        };
        public readonly Option<bool> UiDemo = new("--ui-demo") { Description = "Show the UI toolkit demo (the same as --demo ui).", Hidden = true };
        public readonly Option<string[]> SimPairs = new("--sim")
        {
            Description = "A setting of the service stand-ins (repeatable; over sim/services.json).",
            HelpName = "KEY=VALUE",
            CustomParser = r => Pairs(r, "--sim"),
            Arity = ArgumentArity.ZeroOrMore,
        };
        public readonly Option<string[]> RcPairs = new("--rc")
        {
            Description = "A remote-configuration value (repeatable; over sim/remote_config.json).",
            HelpName = "KEY=VALUE",
            CustomParser = r => Pairs(r, "--rc"),
            Arity = ArgumentArity.ZeroOrMore,
        };
        public readonly Option<bool> MeasureColdStart = new("--measure-cold-start")
        {
            Description = "Headless start to the first frame that shows the lobby, with instant stand-ins; prints the time and exits.",
        };

        public readonly Option<bool> Autoplay = new("--autoplay")
        {
            Description = "Let the scripted player play one time-attack round through injected pointer input, back to the lobby, then quit.",
        };

        public readonly Option<int?> Soak = new("--soak")
        {
            Description = "Let the scripted player play every open mode for N seconds of wall time, printing what the process holds at each sample, then quit.",
            HelpName = "N",
            CustomParser = r => WholeNumber(r, "--soak needs a positive whole number of seconds.", 1),
        };
        public readonly Option<int?> SoakSample = new("--soak-sample")
        {
            Description = "With --soak: seconds between two samples (default 60).",
            HelpName = "N",
            CustomParser = r => WholeNumber(r, "--soak-sample needs a positive whole number of seconds.", 1),
        };

        public readonly Option<string?> Shots = new("--shots")
        {
            Description = "With --autoplay or --soak in a window: save a PNG of each screen the scripted player meets into DIR (it looks at each for a moment).",
            HelpName = "DIR",
            CustomParser = r => NonBlank(r, "--shots needs a folder."),
        };
        public readonly Option<bool> Banner = new("--banner")
        {
            Description = "Show the bottom banner from the start, as the game does from the fourth attempt on.",
        };
        public readonly Option<bool> Reckless = new("--reckless")
        {
            Description = "With --autoplay or --soak: the scripted player runs into bigger rivals in every mode, so each round ends in the revive offer and the game over.",
        };
        public readonly Option<string?> FrameLog = new("--frame-log")
        {
            Description = "Write one line per frame (interval, bytes allocated, collections, screen) and a summary to FILE.",
            HelpName = "FILE",
            CustomParser = r => NonBlank(r, "--frame-log needs a file name."),
        };

        public readonly RootCommand Root;

        public Symbols()
        {
            Root = new RootCommand("Vellicor: a 3D snake arcade game.");
            // The game has one version, the build's; a --version option would only shadow --help's list.
            foreach (Option o in Root.Options.Where(o => o is VersionOption).ToList()) Root.Options.Remove(o);
            foreach (Option o in new Option[] { Dev, DataDir, Seed, Headless, Frames, Screenshot, Size, Demo, UiDemo, SimPairs, RcPairs, MeasureColdStart, Autoplay, Soak, SoakSample, Shots, Banner, Reckless, FrameLog })
                Root.Options.Add(o);
            Root.Validators.Add(r =>
            {
                // Presence, not value: reading the value of an option whose own parse failed throws.
                bool Given(Option o) => r.GetResult(o) is not null;
                if (Given(Screenshot) && r.GetValue(Headless))
                    r.AddError("--screenshot needs a window; drop --headless.");
                if (r.GetValue(Autoplay) && (Given(Demo) || r.GetValue(UiDemo) || r.GetValue(MeasureColdStart)))
                    r.AddError("--autoplay plays the game; it cannot be combined with --demo or --measure-cold-start.");
                if (Given(Soak) && (r.GetValue(Autoplay) || Given(Demo) || r.GetValue(UiDemo) || r.GetValue(MeasureColdStart)))
                    r.AddError("--soak plays the game; it cannot be combined with --autoplay, --demo or --measure-cold-start.");
                if (Given(SoakSample) && !Given(Soak))
                    r.AddError("--soak-sample needs --soak.");
                if (Given(Shots) && (r.GetValue(Headless) || !(r.GetValue(Autoplay) || Given(Soak))))
                    r.AddError("--shots needs --autoplay or --soak in a window.");
                if (r.GetValue(Reckless) && !(r.GetValue(Autoplay) || Given(Soak)))
                    r.AddError("--reckless needs --autoplay or --soak.");
            });
        }

        public DesktopOptions Read(ParseResult r)
        {
            var o = new DesktopOptions
            {
                Dev = r.GetValue(Dev),
                DataDir = r.GetValue(DataDir),
                Seed = r.GetValue(Seed),
                Headless = r.GetValue(Headless),
                Frames = r.GetValue(Frames),
                Screenshot = r.GetValue(Screenshot),
                Demo = r.GetValue(UiDemo) ? "ui" : r.GetValue(Demo),
                MeasureColdStart = r.GetValue(MeasureColdStart),
                Autoplay = r.GetValue(Autoplay),
                Soak = r.GetValue(Soak),
                SoakSample = r.GetValue(SoakSample) ?? 60,
                Shots = r.GetValue(Shots),
                Banner = r.GetValue(Banner),
                Reckless = r.GetValue(Reckless),
                FrameLog = r.GetValue(FrameLog),
            };
            if (r.GetValue(Size) is { } size) (o.Width, o.Height) = size;
            if (o.MeasureColdStart)
            {
                o.Headless = true;
                // The stand-ins answer at once and settle their dialogs by themselves; pairs given on the line still win.
                o._sim.AddRange(s_instantStandIns);
            }
            o._sim.AddRange(r.GetValue(SimPairs) ?? Array.Empty<string>());
            o._rc.AddRange(r.GetValue(RcPairs) ?? Array.Empty<string>());
            return o;
        }
    }

    private static string? NonBlank(ArgumentResult r, string message)
    {
        string? value = r.Tokens.Count > 0 ? r.Tokens[^1].Value : null;
        // "--data-dir --headless" is a forgotten folder, not a folder named "--headless".
        if (string.IsNullOrWhiteSpace(value) || IsOptionName(r, value)) { r.AddError(message); return null; }
        return value;
    }

    private static bool IsOptionName(ArgumentResult r, string value)
    {
        if (!value.StartsWith('-')) return false;
        for (SymbolResult? s = r.Parent; s is not null; s = s.Parent)
            if (s is CommandResult c) return c.Command.Options.Any(o => o.Name == value || o.Aliases.Contains(value));
        return false;
    }

    private static int? WholeNumber(ArgumentResult r, string message, int min)
    {
        string? text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : null;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) || value < min)
        {
            r.AddError(message);
            return null;
        }
        return value;
    }

    private const int MinSide = 100;

    /// <summary>Larger windows than this fail inside the windowing system (an X error that ends the process), so they are refused here.</summary>
    private const int MaxSide = 8192;

    private static (int W, int H)? ParseSize(ArgumentResult r)
    {
        string[] parts = (r.Tokens.Count > 0 ? r.Tokens[^1].Value : string.Empty).Split('x');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            || w < MinSide || h < MinSide || w > MaxSide || h > MaxSide)
        {
            r.AddError($"--size needs WIDTHxHEIGHT, each from {MinSide} to {MaxSide}.");
            return null;
        }
        return (w, h);
    }

    private static string[] Pairs(ArgumentResult r, string name)
    {
        var pairs = new List<string>();
        if (r.Tokens.Count == 0) r.AddError($"{name} needs KEY=VALUE.");
        foreach (Token t in r.Tokens)
        {
            if (t.Value.IndexOf('=') <= 0)
            {
                r.AddError($"{name} needs KEY=VALUE.");
                return Array.Empty<string>();
            }
            pairs.Add(t.Value);
        }
        return pairs.ToArray();
    }

    /// <summary>Parses the arguments; on a bad argument returns null and sets <paramref name="error"/> (the first problem).</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var symbols = new Symbols();
        ParseResult result = symbols.Root.Parse(args);
        if (result.Errors.Count > 0)
        {
            error = result.Errors[0].Message;
            return null;
        }
        error = null;
        return symbols.Read(result);
    }

    /// <summary>
    /// Runs a command line: --help prints the options and returns 0; a bad option or value prints the
    /// problem (with the nearest option names for a typo) and returns <see cref="UsageExitCode"/>;
    /// otherwise <paramref name="run"/> gets the options and its result is returned.
    /// </summary>
    public static int Invoke(IReadOnlyList<string> args, Func<DesktopOptions, int> run, TextWriter? output = null, TextWriter? errorOutput = null)
    {
        var symbols = new Symbols();
        symbols.Root.SetAction(r => run(symbols.Read(r)));
        ParseResult result = symbols.Root.Parse(args);
        var config = new InvocationConfiguration
        {
            Output = output ?? Console.Out,
            Error = errorOutput ?? Console.Error,
            EnableDefaultExceptionHandler = false,
        };
        if (result.Errors.Count > 0)
        {
            // The parser's own error action lists the problems and the typo suggestions; the long help stays out of it.
            if (result.Action is ParseErrorAction errorAction) errorAction.ShowHelp = false;
            result.Invoke(config);
            config.Error.WriteLine("Run with --help for the options.");
            return UsageExitCode;
        }
        return result.Invoke(config);
    }
}
