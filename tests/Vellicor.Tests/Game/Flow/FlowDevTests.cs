/*
 * Tests the developer tools: wiping the data folder, stepping through stages, counting play time
 * and opening the developer panel. The wipe has two modes. A folder marked as made by the game is
 * emptied, while in an unmarked one only files recognised by name are deleted and a warning counts
 * the rest. Assigning Storage.DataPath is what marks a new folder, so tests that change it must
 * put the old path back. Results are read from static state such as UserData, Storage and
 * LobbyView.
 */
using Engine;

namespace Vellicor.Tests.Flow;

public sealed class FlowDevTests : FlowFixture
{
    [Fact]
    public void ResetEmptiesTheDataFolderKeepsItsFoldersAndQuits()
    {
        string root = Storage.DataPath;
        Directory.CreateDirectory(Path.Combine(root, "sim", "deep"));
        File.WriteAllText(Path.Combine(root, "a.txt"), "a");
        File.WriteAllText(Path.Combine(root, "sim", "b.json"), "b");
        File.WriteAllText(Path.Combine(root, "sim", "deep", "c"), "c");
        Prefs.SetInt("some_key", 3);
        Prefs.Save();

        // Runs on the fixture's own data folder, which carries the game's mark, so even a.txt goes
        // although its name is not one of the game's.
        DevController.Reset();

        Assert.Empty(Directory.GetFiles(root, "*", SearchOption.AllDirectories));
        Assert.True(Directory.Exists(Path.Combine(root, "sim", "deep")));
        Assert.False(Prefs.HasKey("some_key"));
        // The quit request lands on the test game's device, which counts it.
        Assert.Equal(1, Game.Device.QuitCount);

        // Nothing is written after the wipe, not even by the panel's close callback.
        Assert.False(UserData.Save());
        Assert.Empty(Directory.GetFiles(root, "*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Both links lead to a file outside the data folder. The wipe may remove a link but must leave
    /// the target's content and its folder as they were.
    /// </summary>
    [Fact]
    public void ResetNeverFollowsALinkOutOfTheDataFolder()
    {
        string root = Storage.DataPath;
        string outside = Path.Combine(Path.GetTempPath(), "vellicor-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outside);
        try
        {
            string keep = Path.Combine(outside, "keep.txt");
            File.WriteAllText(keep, "mine");
            Directory.CreateSymbolicLink(Path.Combine(root, "linked"), outside);
            File.CreateSymbolicLink(Path.Combine(root, "linked-file"), keep);
            File.WriteAllText(Path.Combine(root, "save"), "x");

            DevController.DeleteFiles_FromDirectory(root);

            Assert.Equal("mine", File.ReadAllText(keep));
            Assert.Equal(new[] { keep }, Directory.GetFiles(outside));
            Assert.False(File.Exists(Path.Combine(root, "save")));
            // File.Exists follows links, and keep.txt is still there, so false means that the link
            // itself is gone.
            Assert.False(File.Exists(Path.Combine(root, "linked-file")));
        }
        finally
        {
            // Not part of the data folder, so nothing else in this test removes it.
            Directory.Delete(outside, true);
        }
    }

    /// <summary>
    /// Roots a wipe must refuse: blank values, the file system root, the working folder and its
    /// parent, the home folder and a folder that does not exist. The machine-dependent ones are
    /// looked up at run time.
    /// </summary>
    public static TheoryData<string?> UnsafeRoots => new()
    {
        null,
        "",
        "   ",
        "/",
        Environment.CurrentDirectory,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Path.GetDirectoryName(Environment.CurrentDirectory),
        "/no/such/folder/anywhere",
    };

    [Theory]
    [MemberData(nameof(UnsafeRoots))]
    public void ResetRefusesAFolderThatIsNotTheGamesOwn(string? root) =>
        Assert.False(DevController.IsSafeDataRoot(root, out _));

    [Fact]
    public void TheTestsDataFolderIsASafeRoot() =>
        Assert.True(DevController.IsSafeDataRoot(Storage.DataPath, out _));

    [Fact]
    public void A_folder_the_game_did_not_make_loses_only_the_games_own_files_and_a_line_says_what_was_left()
    {
        // A data folder from before the marker, or a folder named on the command line that holds other things.
        string root = Path.Combine(Path.GetTempPath(), "vellicor-notours-" + Guid.NewGuid().ToString("N")[..10]);
        // Sharing a folder with the game does not make a file the game's: logs/syslog and
        // sim/deep/c stay, while logs/log.txt and sim/records.jsonl go.
        string[] theirs = { "notes.txt", "photos/beach.jpg", "logs/syslog", "sim/deep/c", "Zm9vYmFy" };
        // Besides plain names, this covers a ".bad" copy and a temporary file, which is the name
        // with a leading dot and an added ".0123abcd.tmp".
        string[] ours = { "prefs.json", "VQBzAGUAcgBEAGEAdABhAA==", "VQBzAGUAcgBEAGEAdABhAA==.bad", "logs/log.txt", "sim/records.jsonl", "cache/startup.jitprofile", ".prefs.json.0123abcd.tmp" };
        try
        {
            foreach (string f in theirs.Concat(ours))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, f))!);
                File.WriteAllText(Path.Combine(root, f), f);
            }
            // The test made this folder and never assigned it to Storage.DataPath, so it carries
            // no mark and the wipe has to go by name.
            Assert.False(Storage.IsMadeByApp(root));

            // The return value is the number of files deleted, here the 7 names in ours.
            Assert.Equal(ours.Length, DevController.DeleteFiles_FromDirectory(root));

            // Sorted on both sides, because the order of a directory listing is not guaranteed.
            string[] left = Directory.GetFiles(root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f)).Order().ToArray();
            Assert.Equal(theirs.Order().ToArray(), left);
            // Each file was written with its own relative path as content, so a changed or swapped
            // file would show.
            Assert.All(theirs, f => Assert.Equal(f, File.ReadAllText(Path.Combine(root, f))));
            // The warning has to give the number left behind, 5 here, so that a partial wipe is
            // not taken for a full one.
            Assert.Contains(Logs.Lines, l => l.Type == LogType.Warning && l.Text.Contains("not a folder the game made") && l.Text.Contains($"{theirs.Length} other file(s) were left"));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// The mark depends on what the folder holds when it becomes the data path: a missing folder is
    /// created and marked, one that already contains theirs.txt is not.
    /// </summary>
    [Fact]
    public void A_new_or_empty_data_folder_is_marked_as_the_games_own_and_a_folder_holding_other_things_is_not()
    {
        string original = Storage.DataPath;
        Assert.True(Storage.IsMadeByApp(original));
        string fresh = Path.Combine(Path.GetTempPath(), "vellicor-fresh-" + Guid.NewGuid().ToString("N")[..10]);
        string used = Path.Combine(Path.GetTempPath(), "vellicor-used-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(used);
        File.WriteAllText(Path.Combine(used, "theirs.txt"), "x");
        try
        {
            Storage.DataPath = fresh;
            Assert.True(Storage.IsMadeByApp(fresh));
            Storage.DataPath = used;
            Assert.False(Storage.IsMadeByApp(used));
            // A wipe of the marked folder empties it, and the next start marks it again.
            Storage.DataPath = fresh;
            File.WriteAllText(Path.Combine(fresh, "anything"), "x");
            DevController.DeleteFiles_FromDirectory(fresh);
            // The file named "anything" is gone too, since a marked folder is emptied whatever the
            // names. The mark goes with it, which is why the path is assigned again below.
            Assert.Empty(Directory.GetFiles(fresh));
            Storage.DataPath = fresh;
            Assert.True(Storage.IsMadeByApp(fresh));
        }
        finally
        {
            // Restored before the deletions, so Storage does not keep pointing at a folder that no
            // longer exists.
            Storage.DataPath = original;
            Directory.Delete(fresh, true);
            Directory.Delete(used, true);
        }
    }

    /// <summary>
    /// A name counts only in its expected place: prefs.json is the game's at the top level but not
    /// under sub. The ".bad" ending and the dotted ".tmp" form of a known name are accepted, ".old"
    /// is not, and the folder marker itself counts as the game's.
    /// </summary>
    [Theory]
    [InlineData("prefs.json", true)]
    [InlineData("VQBzAGUAcgBEAGEAdABhAA==", true)]
    [InlineData("dwBvAHIAbABkAF8AcgBhAG4AawBpAG4AZwA=.bad", true)]
    [InlineData("sim/consent.json", true)]
    [InlineData(".UABsAGEAeQBlAHIARABhAHQAYQA=.0123abcd.tmp", true)]
    [InlineData(".data-folder", true)]
    [InlineData("a.txt", false)]
    [InlineData("passwd", false)]
    [InlineData("logs/other.log", false)]
    [InlineData("sub/prefs.json", false)]
    [InlineData("sub/VQBzAGUAcgBEAGEAdABhAA==", false)]
    [InlineData("Zm9vYmFy", false)]
    [InlineData("QUJD", false)]
    [InlineData("prefs.json.old", false)]
    public void The_games_own_files_are_known_by_name(string relative, bool own) =>
        Assert.Equal(own, DevController.IsGamesOwnFile(relative));

    [Fact]
    public void TheStageStepsMoveTheAttemptsAndGoBackToTheLobby()
    {
        EnterGameScene();
        UserData.Stage = 1;
        UserData.TotalAttemptCount = 0;
        UserData.StageAttemptCount = 4;
        int created = RecordingField.Created.Count;

        // There is no stage below 1, so neither the counters nor the number of fields may change.
        DevController.GoPreStage();
        Assert.Equal((1, 0, 4), (UserData.Stage, UserData.TotalAttemptCount, UserData.StageAttemptCount));
        Assert.Equal(created, RecordingField.Created.Count);

        DevController.GoNextStage();
        DevController.GoNextStage();
        // Stage goes 1 to 3 and the total 0 to 2, one per step, while the attempts on the stage
        // are cleared from 4 to 0. Each step also creates one new field.
        Assert.Equal((3, 2, 0), (UserData.Stage, UserData.TotalAttemptCount, UserData.StageAttemptCount));
        Assert.Equal(created + 2, RecordingField.Created.Count);
        Assert.Equal("STAGE 3", LobbyView.StageText);

        DevController.GoPreStage();
        // A real step back lowers the stage and the total by one each, unlike the call at stage 1.
        Assert.Equal((2, 1), (UserData.Stage, UserData.TotalAttemptCount));
        Assert.Equal(EGameState.Ready, GameStateManager.State);
    }

    [Fact]
    public void TimeAccumulatesInDoublePrecision()
    {
        Game.Step();
        UserData.PlayTime = 1e9;
        UserData.SessionTime = 0;
        // Sixteen calls within one frame each add the same frame time. At 1e9 the gap between
        // neighbouring floats is 64, so single precision would not move at all.
        for (int i = 0; i < 16; i++) DevController.UpdateDev();
        // A float would have lost every one of these sixteenths.
        Assert.Equal(1e9 + 16 * Game.FrameTime, UserData.PlayTime, 6);
        Assert.Equal(16 * Game.FrameTime, UserData.SessionTime, 9);
    }

    [Fact]
    public void ThePanelOpensWithTheSaveAsItsCloseAction()
    {
        BuildSettingDev();
        // Has to be registered before Init, which builds the panel from this template and hands it
        // the actions and the version.
        Resources.RegisterTemplate(DevController.PATH_DEV_VIEW, () =>
        {
            var go = new GameObject("DevView");
            go.AddComponent<RecordingPanel>();
            return go;
        });
        DevController.Init();
        RecordingPanel panel = Assert.IsType<RecordingPanel>(DevController.DevView);
        UserData.TotalAttemptCount = 7;

        DevController.Show();

        Assert.Same(DevController.Actions, panel.Given);
        Assert.Equal(Application.Version, panel.Version);
        Assert.True(panel.GameObject.IsKeptAcrossLoads);
        Assert.Equal(7, panel.Attempts);
        // Set while the panel is open. Load reads the stored data back, so getting 9 proves that
        // the close action saved the state at closing time, not at opening time.
        UserData.Stage = 9;
        panel.OnHide!();
        Assert.True(UserData.Load());
        Assert.Equal(9, UserData.Stage);
    }

    private static void BuildSettingDev() => Quillmark.BuildTools.BuildSetting.OverrideDeveloperBuild(true);

    [Fact]
    public void WithoutAPanelTemplateTheDeveloperButtonLeavesThePlayerInTheLobby()
    {
        BuildSettingDev();
        // This object has no IDevPanel component, so Init must log the missing prefab, leave
        // DevView null and not leave the object in the world. Show then only logs that the player
        // stays in the lobby.
        Resources.RegisterTemplate(DevController.PATH_DEV_VIEW, () => new GameObject("NotAPanel"));
        DevController.Init();
        Game.Step();

        Assert.Null(DevController.DevView);
        Assert.True(Logs.Contains(DevController.PATH_DEV_VIEW + "에 프리팹이 없습니다."));
        Assert.Null(GameObject.Find("NotAPanel"));
        DevController.Show();
        Assert.True(Logs.Contains("[Lobby] DevView 화면은 아직 연결되지 않았습니다. 로비에 머뭅니다."));
    }

    /// <summary>
    /// Keeps the arguments of Init and Show for the assertions. It never calls onHide itself; the
    /// test does so to act as the closing panel.
    /// </summary>
    private sealed class RecordingPanel : Behaviour, IDevPanel
    {
        public Action? OnHide;
        public int Attempts;
        public DevControllerActions? Given;
        public string? Version;

        public void Init(DevControllerActions actions, string version)
        {
            Given = actions;
            Version = version;
        }

        public void Show(Action onHide, int tryAttemptCount)
        {
            OnHide = onHide;
            Attempts = tryAttemptCount;
        }
    }
}
