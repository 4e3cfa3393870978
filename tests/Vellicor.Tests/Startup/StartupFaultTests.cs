/*
 * Launches the app with one thing broken and checks whether the start-up stops with a clear cause
 * or carries on without harming the player's files. The constructor copies the packaged assets
 * into the test's data folder and points Resources there, so files can be deleted or replaced
 * freely. Faults come from real changes on disk, from ScriptedFileFaults or from service delegates
 * that throw, and they are set before Launch. The tests then read App.StartupError, the loading
 * screen, the log and the bytes left on disk.
 */
using System.Text;
using Engine;
using Engine.Testing;
using Quillmark.BuildTools;
using Quillmark.Core;

namespace Vellicor.Tests.Startup;

/// <summary>
/// Faults that the start-up cannot go on from, and the ones it must ride out, in a temporary copy of
/// the packaged assets: what the loading screen shows, what the run is asked to do, what stays on disk.
/// </summary>
public sealed class StartupFaultTests : StartupTestBase
{
    private readonly string _assets;

    public StartupFaultTests()
    {
        _assets = Path.Combine(Game.DataDir, "assets");
        CopyTree(ShippedAssets, _assets, skip: "fonts");
        Resources.Root = _assets;
    }

    public override void Dispose()
    {
        // GuardedFile's state is static, so it is reset here to keep one test's faults from
        // reaching the next.
        GuardedFile.ResetForNewRun();
        base.Dispose();
    }

    /// <summary>
    /// Copies recursively and leaves out folders with the skipped name at any depth. File.Copy does
    /// not overwrite, so the target must not already hold these files.
    /// </summary>
    private static void CopyTree(string from, string to, string skip)
    {
        Directory.CreateDirectory(to);
        foreach (string dir in Directory.GetDirectories(from))
            if (Path.GetFileName(dir) != skip) CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)), skip);
        foreach (string file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    }

    /// <summary>
    /// Matches a name such as StageData_*.json. Single throws when there is no match or more than
    /// one, so a renamed sheet fails here with a plain error.
    /// </summary>
    private string Sheet(string prefix) => Directory.GetFiles(Path.Combine(_assets, "text", "statics"), prefix + "_*.json").Single();

    /// <summary>
    /// Each row pairs a fault with text the reported cause must contain. For step-throws that is
    /// the exception's type name, not its message.
    /// </summary>
    [Theory]
    [InlineData("sheet-no-permission", "StageData")]
    [InlineData("sheet-folder", "StageData")]
    [InlineData("versions-no-permission", "versions")]
    [InlineData("step-throws", "InvalidOperationException")]
    [InlineData("awake-throws", "consent stand-in broke")]
    [InlineData("loading-screen-throws", "partner logo broke")]
    public void A_start_up_that_cannot_go_on_shows_the_cause_on_the_error_panel_and_asks_a_headless_run_to_quit(string fault, string cause)
    {
        switch (fault)
        {
            case "sheet-no-permission":
                string stage = Sheet("StageData");
                // The hook returns the exception to raise for this one path and null for other
                // paths, which lets those reads go ahead.
                ScriptedFileFaults.Install().Read = p => p == stage ? new UnauthorizedAccessException($"Access to the path '{p}' is denied.") : null;
                break;
            case "sheet-folder":
                string folder = Sheet("StageData");
                // A folder takes the file's place under the same name, so the path exists but
                // cannot be read as a file.
                File.Delete(folder);
                Directory.CreateDirectory(folder);
                break;
            case "versions-no-permission":
                string versions = Path.Combine(_assets, "text", "statics", "versions.json");
                ScriptedFileFaults.Install().Read = p => p == versions ? new UnauthorizedAccessException("Access denied.") : null;
                break;
            case "step-throws":
                Services.InitAnalytics = () => throw new InvalidOperationException("analytics back end broke");
                break;
            case "awake-throws":
                Services.RunConsent = _ => throw new IOException("consent stand-in broke");
                break;
            case "loading-screen-throws":
                BuildSetting.Reset(new BuildSettingAsset { _partnerLogo = "broken/partner-logo", _isOnDebugLogAtReleaseMode = true });
                // Throws for the partner logo path set just above and returns null for other
                // sprites, so the fault arises while the loading screen fetches its logo.
                Resources.RegisterLoader<Engine.UI.Sprite>(p => p == "broken/partner-logo" ? throw new InvalidDataException("partner logo broke") : null);
                break;
        }

        Launch();
        Assert.True(Game.StepUntil(() => App.StartupError is not null, 400));
        Assert.Contains(cause, App.StartupError);
        Assert.True(Game.World.QuitRequested);
        Assert.False(App.IsInitialized);

        // A window stays up: the screen shows the cause, not a bar that pretends to move.
        Loader loader = LiveLoader!;
        Game.StepSeconds(3);
        float timer = loader.LoadingTimer;
        Game.StepSeconds(1);
        // The timer must stand still for a whole second after the fault; otherwise the bar would
        // go on filling over the error.
        Assert.Equal(timer, loader.LoadingTimer);
        Assert.True(loader._errorPanel!.ActiveSelf);
        Assert.Contains(cause, loader._errorText!.Text);
        Assert.False(loader.GameSceneRequested);
    }

    [Fact]
    public void A_fault_in_the_loading_screen_after_the_game_scene_was_asked_for_only_removes_the_loading_screen()
    {
        // The loader asks this after requesting the game scene, so the game can go on and only the
        // loading screen is lost.
        Services.IsAppOpenAdAvailable = () => throw new InvalidOperationException("ad stand-in broke");
        Launch();
        Assert.True(Game.StepUntil(() => Logged("ad stand-in broke"), 900));
        Game.Step(3);
        Assert.Null(App.StartupError);
        Assert.False(Game.World.QuitRequested);
        Assert.Equal(1, Game.World.ActiveSceneIndex);
        Assert.Null(LiveLoader);
    }

    [Fact]
    public void A_missing_settings_asset_is_named_once_even_while_the_error_reporter_reads_it()
    {
        File.Delete(Path.Combine(_assets, "Quillmark", "BuildSetting.json"));
        // Drops the settings already in place, so that the next read has to look for the file just
        // deleted.
        BuildSetting.Reset();
        int reads = 0;
        // A receiver that reads the settings for every line, as the application's error reporter does.
        Log.MessageReceived += (_, _, _) => { reads++; _ = BuildSetting.IS_DEV; };
        string logFile = Path.Combine(Game.DataDir, "logs", "log.txt");
        Assert.True(Log.OpenFile(logFile));

        Launch();
        Assert.True(Game.StepUntil(() => App.IsInitialized, 600));
        // Closed before it is read back, so the count below is taken from a finished file.
        Log.CloseFile();

        // Logged from inside a receiver, the line goes to the file and the console but not round again.
        Assert.Single(File.ReadAllLines(logFile), l => l.Contains(" E ") && l.Contains(BuildSetting.RESOURCE_PATH));
        Assert.False(BuildSetting.IS_DEV);
        // The bound catches a loop in which reading the settings logs a line that calls the
        // receiver again.
        Assert.True(reads < 1000, $"{reads} lines reached the receivers");
    }

    [Theory]
    [InlineData("copy-fails")]
    [InlineData("no-permission")]
    [InlineData("folder")]
    public void A_save_record_that_cannot_be_kept_aside_is_never_written_over(string fault)
    {
        string path = Path.Combine(Game.DataDir, FileSaveUtil.StoredName(User.FILENAME));
        // Base64 over UTF-16 text, the form of a stored save, but the JSON breaks off after the
        // stage value. It therefore decodes and then fails to parse.
        byte[] original = Encoding.UTF8.GetBytes(Convert.ToBase64String(Encoding.Unicode.GetBytes("{\"coin\": 9000, \"stage\": 12,")));
        switch (fault)
        {
            case "copy-fails":
                File.WriteAllBytes(path, original);
                // Here the record can be read and found damaged, but the attempt to copy it aside
                // fails.
                ScriptedFileFaults.Install().Copy = p => p == path ? new IOException("No space left on device") : null;
                break;
            case "no-permission":
                File.WriteAllBytes(path, original);
                ScriptedFileFaults.Install().Read = p => p == path ? new UnauthorizedAccessException("Access denied.") : null;
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
        }

        Launch();
        Assert.True(Game.StepUntil(() => App.IsInitialized, 600));
        Assert.Null(App.StartupError);

        // The game runs on defaults in memory; saving them does not replace the player's record.
        Assert.Equal(0, User.Coin);
        User.Coin = 5;
        // The save must report failure, because writing 5 coins here would destroy the only copy
        // of the record.
        Assert.False(User.Save());
        // The check uses File directly, past the scripted read fault, so it sees the bytes really
        // on disk.
        if (fault == "folder") Assert.True(Directory.Exists(path));
        else Assert.Equal(original, File.ReadAllBytes(path));
        Assert.False(File.Exists(path + ".bad"));
        Assert.Contains(Lines, l => l.Type == LogType.Error && l.Text.Contains("\"UserData\"") && l.Text.Contains("left untouched"));
    }

    [Fact]
    public void An_unreadable_big_coin_amount_is_kept_aside_before_zero_is_saved_over_it()
    {
        string path = Path.Combine(Game.DataDir, FileSaveUtil.StoredName(User.FILENAME_BIGCOIN));
        // The trailing x makes the text no valid number, although the encoding around it is
        // intact.
        byte[] original = Encoding.UTF8.GetBytes(Convert.ToBase64String(Encoding.Unicode.GetBytes("123456789012345678901234567890x")));
        File.WriteAllBytes(path, original);

        Launch();
        Assert.True(Game.StepUntil(() => App.IsInitialized, 600));
        User.Coin = 1;
        // Unlike the records above, this one can be copied aside, so the save may go ahead and
        // must succeed.
        Assert.True(User.Save());

        // The copy must match byte for byte, still encoded, so the player's amount could be
        // recovered from it.
        Assert.Equal(original, File.ReadAllBytes(path + ".bad"));
        Assert.Equal(System.Numerics.BigInteger.Zero, User.BigCoin);
    }
}
