/*
 * Tests the developer tools: wiping the data folder, stepping through stages, counting play time
 * and opening the developer panel. The tests call DevController directly and read the results from
 * static state such as UserData, Storage and LobbyView. The wipe tests work on real files,
 * including links that lead out of the folder. The panel tests register an object template first,
 * because DevController.Init builds the panel from it.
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
        int quits = 0;
        // Replaces the quit action with a counter, so the test can check that Reset asks to quit
        // exactly once.
        DevController.Quit = () => quits++;

        DevController.Reset();

        Assert.Empty(Directory.GetFiles(root, "*", SearchOption.AllDirectories));
        Assert.True(Directory.Exists(Path.Combine(root, "sim", "deep")));
        // The value was also saved to disk above, so the wipe has to clear it from Prefs as well
        // as remove the files.
        Assert.False(Prefs.HasKey("some_key"));
        Assert.Equal(1, quits);

        // Nothing is written after the wipe, not even by the panel's close callback.
        Assert.False(UserData.Save());
        Assert.Empty(Directory.GetFiles(root, "*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Puts a linked folder and a linked file inside the data folder, both leading to a file
    /// elsewhere. The wipe may remove links but must not reach what they point to.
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
            // File.Exists looks through a link to its target. As keep.txt still exists, false here
            // means that the link itself was removed.
            Assert.False(File.Exists(Path.Combine(root, "linked-file")));
        }
        finally
        {
            // This folder lies outside the data folder, so the test has to delete it itself, even
            // after a failed assertion.
            Directory.Delete(outside, true);
        }
    }

    /// <summary>
    /// Blank values, the file system root, the working folder and its parent, the user's home and a
    /// folder that does not exist. Several are looked up at run time because they differ between
    /// machines.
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
    public void TheStageStepsMoveTheAttemptsAndGoBackToTheLobby()
    {
        EnterGameScene();
        UserData.Stage = 1;
        UserData.TotalAttemptCount = 0;
        UserData.StageAttemptCount = 4;
        int created = RecordingField.Created.Count;

        // Stage 1 is the lowest, so stepping back changes no counter and creates no field.
        DevController.GoPreStage();
        Assert.Equal((1, 0, 4), (UserData.Stage, UserData.TotalAttemptCount, UserData.StageAttemptCount));
        Assert.Equal(created, RecordingField.Created.Count);

        DevController.GoNextStage();
        DevController.GoNextStage();
        // Two steps forward take the stage from 1 to 3 and the total from 0 to 2, and the attempts
        // on the stage drop from 4 to 0.
        Assert.Equal((3, 2, 0), (UserData.Stage, UserData.TotalAttemptCount, UserData.StageAttemptCount));
        Assert.Equal(created + 2, RecordingField.Created.Count);
        Assert.Equal("STAGE 3", LobbyView.StageText);

        DevController.GoPreStage();
        // Going back takes one off both the stage and the total: 3 to 2 and 2 to 1.
        Assert.Equal((2, 1), (UserData.Stage, UserData.TotalAttemptCount));
        Assert.Equal(EGameState.Ready, GameStateManager.State);
    }

    [Fact]
    public void TimeAccumulatesInDoublePrecision()
    {
        Game.Step();
        UserData.PlayTime = 1e9;
        UserData.SessionTime = 0;
        // No frame is stepped between the calls, so each adds the same frame time. Near 1e9
        // neighbouring floats are 64 apart, far more than one frame.
        for (int i = 0; i < 16; i++) DevController.UpdateDev();
        // A float would have lost every one of these sixteenths.
        Assert.Equal(1e9 + 16 * Game.FrameTime, UserData.PlayTime, 6);
        Assert.Equal(16 * Game.FrameTime, UserData.SessionTime, 9);
    }

    [Fact]
    public void ThePanelOpensWithTheSaveAsItsCloseAction()
    {
        BuildSettingDev();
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
        // Changed after the panel opened and before it closes, so Load can bring back 9 only if
        // the close action saved the current state.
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
        // The template builds an object without an IDevPanel component. Init must then leave
        // DevView null, log the missing prefab and not keep the object around.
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
    /// Stores what DevController hands over and does nothing else. OnHide runs only when the test
    /// calls it, which stands for the user closing the panel.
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
