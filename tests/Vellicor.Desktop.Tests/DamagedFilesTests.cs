/*
 * Damages one file or path in a private copy of the game, starts the executable on it in a child
 * process and judges it from outside: exit code, console text, log and the files left on disk. A
 * test makes an ExecutableRun, which lays out fresh folders, then plants the damage, then calls
 * ColdStart or Run; the exit code and captured text mean nothing before that call. Packaged
 * settings, fonts and sounds go through one shared body, StartOn. No two tests share a folder, so
 * they can run side by side.
 */
using System.Text;
using System.Text.Json;
using Quillmark.Core;

namespace Vellicor.Desktop.Tests;

// The executable started on damaged saves, preferences, stand-in files, packaged assets, folders and
// options: what the player gets (the game scene, or a stop with the cause and a non-zero exit) and
// what is left on disk.

/// <summary>Contents for damaged files.</summary>
internal static class Damaged
{
    public static string Stored(string logicalName) => FileSaveUtil.StoredName(logicalName);
    /// <summary>
    /// Wraps the text as UTF-16 bytes, then Base64, then plain bytes, so the outer layers decode
    /// and the damage sits in the inner text. "12x34" is 5 characters, 10 bytes, and so 16 Base64
    /// characters on disk.
    /// </summary>
    public static byte[] Encoded(string text) => Encoding.UTF8.GetBytes(Convert.ToBase64String(Encoding.Unicode.GetBytes(text)));
    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}

// Each class runs its rows one after another, and the classes run side by side: every row is its own process.

public sealed class DamagedSaveFileTests
{
    /// <summary>
    /// A row holds the path under the data folder, the text the log line must contain, and the
    /// bytes to plant. Saves are stored under an encoded file name but logged by their key in
    /// quotes, which is why the first two values differ for them.
    /// </summary>
    public static TheoryData<string, string, byte[]> DamagedDataFiles => new()
    {
        // The preferences: JSON of every kind that is not an object of typed entries, and bytes that are no JSON.
        { "prefs.json", "prefs.json", Damaged.Utf8("[1,2,3]") },
        { "prefs.json", "prefs.json", Damaged.Utf8("null") },
        { "prefs.json", "prefs.json", Damaged.Utf8("42") },
        { "prefs.json", "prefs.json", Damaged.Utf8("\"hello\"") },
        { "prefs.json", "prefs.json", Damaged.Utf8("{\"C_V\":{\"t\":5,\"v\":\"1.0.0\"}}") },
        { "prefs.json", "prefs.json", Damaged.Utf8("{\"C_V\":{\"t\":\"s\",\"v\":[1]},\"OK\":{\"t\":\"i\",\"v\":\"3\"}}") },
        { "prefs.json", "prefs.json", Damaged.Utf8("{\"C_V\":{\"t\":\"s\",") },
        { "prefs.json", "prefs.json", ExecutableRun.RandomBytes(4096) },
        // The save record, its big-coin amount and the consent marker (Base64 names and bodies).
        { Damaged.Stored("UserData"), "\"UserData\"", ExecutableRun.RandomBytes(3000, 11) },
        { Damaged.Stored("UserData"), "\"UserData\"", Damaged.Encoded("[1,2,3]") },
        { Damaged.Stored("UserData"), "\"UserData\"", Damaged.Encoded("{\"coin\": 12, \"stage\":") },
        { Damaged.Stored("UserData_BigCoin"), "\"UserData_BigCoin\"", Damaged.Encoded("12x34") },
        { Damaged.Stored("UserData_BigCoin"), "\"UserData_BigCoin\"", ExecutableRun.RandomBytes(64, 3) },
        { Damaged.Stored("qa_umph"), "\"qa_umph\"", Damaged.Utf8("*** not base64 ***") },
        // The consent stand-in's answer.
        { "sim/consent.json", "sim/consent.json", Damaged.Utf8("[true]") },
        { "sim/consent.json", "sim/consent.json", Damaged.Utf8("{\"accepted\":\"maybe\"}") },
        { "sim/consent.json", "sim/consent.json", ExecutableRun.RandomBytes(512, 5) },
    };

    /// <summary>
    /// The planted bytes must survive in a ".bad" copy while the game still reaches its scene with
    /// exit code 0. The comparison is on raw bytes, so a copy that was decoded and written again
    /// would fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedDataFiles))]
    public void A_damaged_data_file_is_kept_byte_for_byte_and_the_game_starts_on_defaults(string file, string named, byte[] content)
    {
        using var run = new ExecutableRun();
        // A fresh data folder has no "sim" folder, so the parent is made first; for files directly
        // in the data folder this changes nothing.
        Directory.CreateDirectory(Path.GetDirectoryName(run.Data(file))!);
        File.WriteAllBytes(run.Data(file), content);

        run.ColdStart();

        // Checked first because a run that hung was killed, and its exit code and text would then
        // mislead.
        Assert.False(run.TimedOut);
        Assert.True(run.ReachedGameScene, run.AllText);
        Assert.Equal(0, run.ExitCode);
        // Single demands exactly one matching error line: silence fails, and so does reporting the
        // same file twice.
        string line = Assert.Single(run.LogText.Split('\n'), l => l.Contains(" E ", StringComparison.Ordinal) && l.Contains(named, StringComparison.Ordinal));
        Assert.Contains(".bad", line);
        Assert.Equal(content, File.ReadAllBytes(run.Data(file) + ".bad"));
        // The game need not write preferences in this run, so their absence is accepted and only a
        // file that exists is checked.
        if (file == "prefs.json" && File.Exists(run.Data(file)))
        {
            // Whatever the game wrote back holds only entries it can read again.
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(run.Data(file)));
            // EnumerateObject throws when the root is not an object, so a planted array or number
            // still in place fails here. GetProperty throws likewise for an entry lacking "t" or
            // "v".
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                Assert.Equal(JsonValueKind.String, p.Value.GetProperty("t").ValueKind);
                Assert.Equal(JsonValueKind.String, p.Value.GetProperty("v").ValueKind);
            }
        }
    }
}

/// <summary>Files the game could not keep aside, or that are not files at all: left exactly as they were.</summary>
public sealed class UntouchedFileTests
{
    /// <summary>
    /// Same columns as the rows of the kept-aside test: path, text to find in the log, planted
    /// bytes.
    /// </summary>
    public static TheoryData<string, string, byte[]> UncopyableDataFiles => new()
    {
        { "prefs.json", "prefs.json", Damaged.Utf8("[1,2,3]") },
        { Damaged.Stored("UserData"), "\"UserData\"", Damaged.Encoded("{\"coin\": 9000, \"stage\":") },
        { Damaged.Stored("UserData_BigCoin"), "\"UserData_BigCoin\"", Damaged.Encoded("9000x") },
        { "sim/consent.json", "sim/consent.json", Damaged.Utf8("{\"accepted\":") },
    };

    /// <summary>
    /// With no copy possible, the damaged file is the player's last trace of the data. The game
    /// must start all the same, but may not overwrite that file with defaults.
    /// </summary>
    [Theory]
    [MemberData(nameof(UncopyableDataFiles))]
    public void A_damaged_file_whose_copy_cannot_be_made_is_left_untouched(string file, string named, byte[] content)
    {
        using var run = new ExecutableRun();
        Directory.CreateDirectory(Path.GetDirectoryName(run.Data(file))!);
        File.WriteAllBytes(run.Data(file), content);
        // A folder where the copy would go: the copy fails as on a full or read-only disk.
        Directory.CreateDirectory(run.Data(file) + ".bad");

        run.ColdStart();

        Assert.True(run.ReachedGameScene, run.AllText);
        Assert.Equal(0, run.ExitCode);
        // Compared after the whole run, so a save written late, or on quitting, would be caught
        // too.
        Assert.Equal(content, File.ReadAllBytes(run.Data(file)));
        Assert.Contains(run.LogText.Split('\n'), l => l.Contains(named, StringComparison.Ordinal) && l.Contains("left untouched", StringComparison.Ordinal));
    }

    /// <summary>
    /// The last row spells out its stored name because attribute arguments must be constants, so
    /// Damaged.Stored cannot be called here.
    /// </summary>
    [Theory]
    [InlineData("prefs.json", "prefs.json")]
    [InlineData("build_secrets.json", "build_secrets.json")]
    [InlineData("sim/consent.json", "sim/consent.json")]
    [InlineData("VQBzAGUAcgBEAGEAdABhAA==", "\"UserData\"")]
    public void A_folder_in_place_of_a_data_file_is_named_and_left_alone(string file, string named)
    {
        using var run = new ExecutableRun();
        // Creates the data file's path as a folder, with any missing parents, and puts a folder
        // inside it. Being non-empty, it also shows whether the game cleared the contents while
        // leaving the outer folder standing.
        Directory.CreateDirectory(Path.Combine(run.Data(file), "inside"));

        run.ColdStart();

        Assert.True(run.ReachedGameScene, run.AllText);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains(run.LogText.Split('\n'), l => l.Contains(named, StringComparison.Ordinal) && l.Contains("a folder is in its place", StringComparison.Ordinal));
        Assert.True(Directory.Exists(Path.Combine(run.Data(file), "inside")));
    }
}

/// <summary>Settings files the game only reads: named, ignored, left as they are.</summary>
public sealed class DamagedSettingsFileTests
{
    /// <summary>
    /// The rows cover valid JSON of the wrong kind, JSON cut short, and text that is no JSON.
    /// Unlike damaged saves, these files get no check for a ".bad" copy, just that their text is
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("sim/services.json", "[1,2,3]")]
    [InlineData("sim/services.json", "{\"zeroLatency\":")]
    [InlineData("sim/remote_config.json", "42")]
    [InlineData("sim/remote_config.json", "\u0000\u0001garbage")]
    public void A_damaged_settings_file_of_the_stand_ins_is_named_and_left_as_it_is(string file, string content)
    {
        using var run = new ExecutableRun();
        Directory.CreateDirectory(run.Data("sim"));
        File.WriteAllText(run.Data(file), content);

        run.ColdStart("--dev");

        Assert.True(run.ReachedGameScene, run.AllText);
        Assert.Equal(0, run.ExitCode);
        // Looks at standard output rather than the log file, so the message has to reach the
        // console of a --dev run.
        Assert.Contains(run.Output.Split('\n'), l => l.Contains(file, StringComparison.Ordinal));
        Assert.Equal(content, File.ReadAllText(run.Data(file)));
    }

    /// <summary>
    /// The rows are an array, a bare string and an object cut short. The last two contain the key
    /// name, so a message quoting the file or a parser's excerpt of it would show up in the output.
    /// </summary>
    [Theory]
    [InlineData("[1,2,3]")]
    [InlineData("\"VELLICOR_CHAT_TOKEN\"")]
    [InlineData("{\"VELLICOR_CHAT_TOKEN\":")]
    public void A_secrets_file_that_is_no_object_of_texts_is_ignored_without_echoing_it(string content)
    {
        using var run = new ExecutableRun();
        File.WriteAllText(run.Data("build_secrets.json"), content);

        run.ColdStart("--dev");

        Assert.True(run.ReachedGameScene, run.AllText);
        Assert.Equal(0, run.ExitCode);
        Assert.Single(run.LogText.Split('\n'), l => l.Contains("build_secrets.json", StringComparison.Ordinal) && l.Contains("ignored", StringComparison.Ordinal));
        // AllText joins standard output, standard error and the log file, so the name may appear
        // in none of the three.
        Assert.DoesNotContain("VELLICOR_CHAT_TOKEN", run.AllText);
        Assert.Equal(content, File.ReadAllText(run.Data("build_secrets.json")));
    }
}

/// <summary>Packaged settings assets: defaults, loaded once.</summary>
public sealed class DamagedPackagedFileTests
{
    /// <summary>
    /// Gives 19 rows: five kinds of damage for BuildSetting, then two kinds for each of seven other
    /// assets.
    /// </summary>
    public static TheoryData<string, string> DamagedSettingsAssets()
    {
        var rows = new TheoryData<string, string>();
        foreach (string damage in new[] { "random", "truncated", "array", "missing", "folder" })
            rows.Add("Quillmark/BuildSetting.json", damage);
        foreach (string asset in new[] { "Quillmark/AnalyticsV2Settings", "Quillmark/UpdateNotifySettings", "Quillmark/SimpleLoadingSettings", "Quillmark/SimpleToastMessageSettings", "Quillmark/AdjustEventSettings", "Quillmark/AmazonSetting", "FontManagerSettings" })
            foreach (string damage in new[] { "array", "folder" })
                rows.Add(asset + ".json", damage);
        return rows;
    }

    [Theory]
    [MemberData(nameof(DamagedSettingsAssets))]
    public void A_damaged_settings_asset_loads_defaults_once(string file, string damage) => StartOn(file, damage);

    /// <summary>
    /// Shared by the settings, font and sound tests. The path is relative to the assets folder and
    /// must name a shipped file, since its text is read before any damage is done. A new damage
    /// name needs its own case in the switch, because an unmatched name leaves the asset intact.
    /// </summary>
    internal static void StartOn(string file, string damage)
    {
        using var run = new ExecutableRun();
        string original = File.ReadAllText(run.Asset(file));
        switch (damage)
        {
            // Assets are links to the shipped files. ReplaceAsset deletes the link before writing;
            // writing through it would damage the build output that other runs link to.
            case "random": run.ReplaceAsset(file, ExecutableRun.RandomBytes(2048, 9)); break;
            // Cuts by characters, so a text of 100 keeps its first 50. For a font or sound,
            // reading as text also replaces bytes that are not valid UTF-8, so the result is
            // altered as well as shortened.
            case "truncated": run.ReplaceAsset(file, Damaged.Utf8(original[..(original.Length / 2)])); break;
            case "array": run.ReplaceAsset(file, Damaged.Utf8("[1,2,3]")); break;
            case "missing": File.Delete(run.Asset(file)); break;
            case "folder": run.FolderForAsset(file); break;
        }

        run.ColdStart();

        Assert.False(run.TimedOut);
        // The failure message is capped at 4000 characters, as a game stuck repeating an error
        // could fill the test report.
        Assert.True(run.ReachedGameScene, run.AllText[..Math.Min(run.AllText.Length, 4000)]);
        Assert.Equal(0, run.ExitCode);
        // A size limit catches an asset that is loaded, and complained about, again and again
        // instead of once.
        Assert.True(run.LogText.Length < 200_000, $"the log grew to {run.LogText.Length} characters");
        // For this asset the error must also appear exactly once; the others are held to the size
        // limit alone.
        if (file.Contains("BuildSetting", StringComparison.Ordinal))
            Assert.Single(run.LogText.Split('\n'), l => l.Contains(" E ", StringComparison.Ordinal) && l.Contains("Quillmark/BuildSetting", StringComparison.Ordinal));
    }
}

/// <summary>Packaged fonts, font data and sounds: the game starts without them.</summary>
public sealed class DamagedFontAndSoundTests
{
    /// <summary>
    /// Gives nine rows, three files by three kinds of damage.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles()
    {
        var rows = new TheoryData<string, string>();
        foreach (string file in new[] { "FontData/FontData_English.json", "fonts/DejaVuSans-Bold.ttf", "AudioClip/Click.wav" })
            foreach (string damage in new[] { "random", "truncated", "folder" })
                rows.Add(file, damage);
        return rows;
    }

    /// <summary>
    /// StartOn's single-error check looks for "BuildSetting" in the path, so it does not apply to
    /// these files.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_font_or_sound_leaves_the_game_starting(string file, string damage) => DamagedPackagedFileTests.StartOn(file, damage);
}

/// <summary>The static data: without it the game cannot run, so the start-up stops and says why.</summary>
public sealed class BrokenSheetTests
{
    /// <summary>
    /// The damage names are handled by the switch in the test below, which has an "empty" case that
    /// StartOn lacks.
    /// </summary>
    public static TheoryData<string, string> BrokenSheets => new()
    {
        { "text/statics/StageData_12.json", "folder" },
        { "text/statics/StageData_12.json", "random" },
        { "text/statics/StageData_12.json", "truncated" },
        { "text/statics/SkinData_9.json", "empty" },
        { "text/statics/versions.json", "folder" },
        { "text/statics/versions.json", "random" },
    };

    /// <summary>
    /// The opposite outcome to the other packaged files: no game scene, a non-zero exit code, and a
    /// line on standard error. A timeout is ruled out separately, because a killed process may also
    /// report a non-zero code.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenSheets))]
    public void A_sheet_that_cannot_be_read_stops_the_start_up_with_its_name_and_a_non_zero_exit(string file, string damage)
    {
        using var run = new ExecutableRun();
        string original = File.ReadAllText(run.Asset(file));
        switch (damage)
        {
            case "folder": run.FolderForAsset(file); break;
            case "random": run.ReplaceAsset(file, ExecutableRun.RandomBytes(4096, 13)); break;
            case "truncated": run.ReplaceAsset(file, Damaged.Utf8(original[..(original.Length / 2)])); break;
            case "empty": run.ReplaceAsset(file, Array.Empty<byte>()); break;
        }

        run.ColdStart();

        Assert.False(run.TimedOut);
        Assert.False(run.ReachedGameScene);
        Assert.NotEqual(0, run.ExitCode);
        // Drops the extension and whatever follows the first underscore: "StageData_12.json" gives
        // "StageData", and "versions.json" gives "versions".
        string name = Path.GetFileNameWithoutExtension(file).Split('_')[0];
        Assert.Contains(run.Errors.Split('\n'), l => l.Contains("could not", StringComparison.Ordinal) && l.Contains(name, StringComparison.Ordinal));
    }
}

/// <summary>Log, data and screenshot paths that cannot be used.</summary>
public sealed class UnusableFolderTests
{
    /// <summary>
    /// Losing the log file must not cost the player the game: it still starts, exits with 0 and
    /// warns exactly once.
    /// </summary>
    [Theory]
    [InlineData("log-file-is-a-folder", "could not be opened")]
    [InlineData("logs-is-a-file", "could not be opened")]
    [InlineData("disk-full", "could not be written")]
    public void A_log_file_that_cannot_be_used_leaves_the_log_on_the_console_with_one_warning(string setup, string warning)
    {
        using var run = new ExecutableRun();
        string logs = run.Data("logs");
        switch (setup)
        {
            case "log-file-is-a-folder": Directory.CreateDirectory(Path.Combine(logs, "log.txt")); break;
            case "logs-is-a-file": File.WriteAllText(logs, "not a folder"); break;
            case "disk-full":
                Directory.CreateDirectory(logs);
                // Linux's /dev/full opens normally but fails on writing with "no space left", so
                // this row reaches the write error rather than the open error.
                File.CreateSymbolicLink(Path.Combine(logs, "log.txt"), "/dev/full");
                break;
        }

        run.ColdStart("--dev");

        // Uses the two console streams instead of AllText. AllText would read log.txt, and in the
        // disk-full row that link leads to a device which yields zero bytes without end.
        Assert.True(run.ReachedGameScene, run.Output + run.Errors);
        Assert.Equal(0, run.ExitCode);
        string console = run.Output + run.Errors;
        Assert.Single(console.Split('\n'), l => l.Contains("[Log]", StringComparison.Ordinal) && l.Contains(warning, StringComparison.Ordinal));
        // The start-up lines of a developer build still reach the player's console.
        Assert.Contains("[Quillmark.App.Start] End", run.Output);
        Assert.DoesNotContain("Unhandled exception", console);
    }

    [Theory]
    [InlineData("existing-file")]
    [InlineData("under-a-file")]
    [InlineData("too-long")]
    public void A_data_folder_that_cannot_be_made_gives_one_message_and_exit_2(string setup)
    {
        using var run = new ExecutableRun();
        string blocker = Path.Combine(run.Root, "blocker");
        File.WriteAllText(blocker, "a file");
        // The folder is an existing file, a path below a file, or a single name of 5000
        // characters, longer than common file systems allow.
        string dir = setup switch
        {
            "existing-file" => blocker,
            "under-a-file" => Path.Combine(blocker, "data"),
            _ => Path.Combine(run.Root, new string('d', 5000)),
        };

        // Passing --data-dir here stops Run from adding the run's own usable folder.
        run.Run("--headless", "--frames", "5", "--data-dir", dir);

        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith("The data folder ", run.Errors.Trim());
        // One non-empty line in all; with the "   at " check below, this keeps stack traces out of
        // what the player sees.
        Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.DoesNotContain("   at ", run.Errors);
        Assert.Equal("a file", File.ReadAllText(blocker));
    }

    [Theory]
    [InlineData("under-a-file")]
    [InlineData("a-folder")]
    public void A_screenshot_that_cannot_be_saved_gives_one_message_and_exit_2_before_a_window_opens(string setup)
    {
        using var run = new ExecutableRun();
        string blocker = Path.Combine(run.Root, "blocker");
        File.WriteAllText(blocker, "a file");
        // The target is either a path below a plain file or an existing folder with the picture's
        // name; neither can be written as a file.
        string shot = setup == "under-a-file" ? Path.Combine(blocker, "shot.png") : Directory.CreateDirectory(Path.Combine(run.Root, "shot.png")).FullName;

        // Runs without --headless, since a screenshot is refused with that option.
        run.Run("--frames", "5", "--screenshot", shot);

        // This copy of the program has no native graphics library, and opening a window there ends
        // with 1. Getting 2 therefore shows that the path was checked first.
        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith("The screenshot ", run.Errors.Trim());
        Assert.DoesNotContain("   at ", run.Errors);
        Assert.Equal("a file", File.ReadAllText(blocker));
    }
}
