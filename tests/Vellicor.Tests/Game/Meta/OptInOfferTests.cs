/*
 * Checks three pieces of the opt-in offer: BrightDataManager, which answers the game's calls;
 * BrightDataHelper, which turns the SDK's device status into its own enum; and
 * BrightDataOfferPopup, which asks the player. The manager and helper keep static state, so the
 * constructor and Dispose both reset it and tests do not see one another's. With no SDK assigned,
 * the status comes from the simulated platform, which reports an unsupported device; tests that
 * need another answer assign BrightDataHelper.Sdk after the constructor has run.
 */
using Engine;
using Engine.Testing;
using Engine.UI;
using Quillmark.BrightData;
using Sdk;
using Sdk.Misc;

namespace Vellicor.Tests.Game;

/// <summary>The opt-in offer's answers to the lobby and settings, and its popup screen.</summary>
public sealed class OptInOfferTests : IDisposable
{
    private readonly TestGame _game = new(0.05);
    /// <summary>
    /// Field initializers run before the constructor body, so the capture already listens while the
    /// services are built and the statics are reset.
    /// </summary>
    private readonly LogCapture _logs = Log.Capture();
    private readonly PlatformServices _services;

    public OptInOfferTests()
    {
        StaticState.ResetForTests();
        _services = new PlatformServices(_game.World, SimConfig.ForTests());
        BrightDataManager.ResetForNewRun();
        BrightDataHelper.ResetForNewRun();
    }

    public void Dispose()
    {
        // The helper owns a game object, so it is reset while the game still exists; the game
        // itself goes last.
        BrightDataManager.ResetForNewRun();
        BrightDataHelper.ResetForNewRun();
        _logs.Dispose();
        StaticState.ResetForTests();
        _game.Dispose();
    }

    private sealed class FixedSdk(OptInDeviceStatus status) : IOptInDataSdk
    {
        public OptInDeviceStatus DeviceStatus => status;
        public bool IsOptIn => status == OptInDeviceStatus.Agreed;
        public void Start() { }
        public void ShowConsent() { }
        public void OptOut() { }
    }

    /// <summary>An SDK that fails whatever it is asked.</summary>
    private sealed class DownSdk : IOptInDataSdk
    {
        public OptInDeviceStatus DeviceStatus => throw new InvalidOperationException("sdk down");
        public bool IsOptIn => throw new InvalidOperationException("sdk down");
        public void Start() => throw new InvalidOperationException("sdk down");
        public void ShowConsent() => throw new InvalidOperationException("sdk down");
        public void OptOut() => throw new InvalidOperationException("sdk down");
    }

    [Fact]
    public void Init_answers_false_once_and_never_calls_the_other_callbacks()
    {
        var answers = new List<bool>();
        int selected = 0, hidden = 0;
        BrightDataManager.Init(_ => selected++, answers.Add, () => hidden++);
        BrightDataManager.Init(_ => selected++, answers.Add, () => hidden++);
        // Null callbacks are accepted, and the call still logs its BEGIN and END, which makes
        // three of each below.
        BrightDataManager.Init(null, null, null);
        // The extra frames give a delayed or repeated answer time to arrive before the counts are
        // checked.
        _game.Step(3);
        Assert.Equal(new[] { false }, answers);
        Assert.Equal(0, selected + hidden);
        Assert.True(BrightDataManager.IsInited);
        Assert.Equal(3, _logs.Lines.Count(l => l.Text == "[Quillmark.BrightDataManager.Init] BEGIN"));
        Assert.Equal(3, _logs.Lines.Count(l => l.Text == "[Quillmark.BrightDataManager.Init] END"));
    }

    [Fact]
    public void The_device_is_not_supported_so_the_player_is_never_opted_in()
    {
        Assert.Equal(BrightDataHelper.EDeviceStatus.NotSupportedDevice, BrightDataHelper.DeviceStatusEnum);
        Assert.False(BrightDataManager.IsBrightDataOptIn);
        Assert.True(_logs.Contains("[Quillmark.BrightDataHelper.DeviceStatusEnum] BEGIN"));
        Assert.True(_logs.Contains("[Quillmark.BrightDataHelper.DeviceStatusEnum] STOP | Not supported device"));
        // The stand-in recorded each question it was asked.
        Assert.Equal(2, _services.Recorder.Find(SimOptInData.Service, "DeviceStatus").Count());
    }

    [Theory]
    [InlineData(OptInDeviceStatus.Agreed, true)]
    [InlineData(OptInDeviceStatus.Disagreed, false)]
    [InlineData(OptInDeviceStatus.NoSelections, false)]
    [InlineData(OptInDeviceStatus.NotSupportedDevice, false)]
    public void Only_an_agreed_device_counts_as_opted_in(OptInDeviceStatus status, bool optIn)
    {
        BrightDataHelper.Sdk = new FixedSdk(status);
        // The casts compare the numbers of two separate enums, so renumbering one without the
        // other fails here.
        Assert.Equal((int)status, (int)BrightDataHelper.DeviceStatusEnum);
        Assert.Equal(optIn, BrightDataManager.IsBrightDataOptIn);
    }

    [Fact]
    public void The_helper_object_is_made_once_and_survives_scene_loads()
    {
        // The value is discarded: the read is made for its side effect of creating the helper
        // object.
        _ = BrightDataHelper.DeviceStatusEnum;
        GameObject? first = GameObject.Find(BrightDataHelper.ObjectName);
        Assert.NotNull(first);
        _game.LoadScene(0);
        _game.Step();
        _ = BrightDataHelper.DeviceStatusEnum;
        Assert.True(EngineObject.IsAlive(first));
        Assert.Same(first, BrightDataHelper.Manager!.GameObject);
        Assert.Equal(0, BrightDataHelper.Manager.PendingCount);
    }

    [Fact]
    public void A_throwing_sdk_reads_as_not_supported()
    {
        BrightDataHelper.Sdk = new DownSdk();
        Assert.Equal(BrightDataHelper.EDeviceStatus.NotSupportedDevice, BrightDataHelper.DeviceStatusEnum);
        // One failed read logs one exception: it is caught and reported, not passed on to the
        // caller.
        Assert.Equal(1, _logs.Count(LogType.Exception));
    }

    [Fact]
    public void The_bonus_button_opens_nothing()
    {
        BrightDataManager.Init(null, null, null);
        BrightDataManager.Show(true);
        BrightDataManager.Show(false);
        _game.Step(5);
        Assert.Null(GameObject.Find("BrightDataOfferPopup(Clone)"));
        Assert.Null(GameObject.Find("BrightDataOfferPopup"));
        Assert.Equal(0, _logs.Count(LogType.Error));
    }

    private static Button ButtonOf(BrightDataOfferPopup p, string name) => p.Transform.FindDeep(name)!.GameObject.GetComponent<Button>()!;

    [Fact]
    public void The_popup_shows_the_bonus_ignores_presses_while_moving_and_answers_once()
    {
        BrightDataOfferPopup? popup = BrightDataOfferPopup.Create();
        Assert.NotNull(popup);
        Assert.False(popup!.GameObject.ActiveSelf);
        var answers = new List<bool>();
        popup.OnAnswer += answers.Add;

        popup.Open(isOpenFromShop: true, bonusCoins: 500);
        Assert.True(popup.GameObject.ActiveSelf);
        Assert.Equal("+500", popup.Transform.FindDeep("Bonus")!.GameObject.GetComponent<Label>()!.Text);
        Assert.True(popup.IsInTransition);
        // The press is dropped, not queued: the answers checked after the transition still hold
        // one entry.
        ButtonOf(popup, "Agree").Press();
        Assert.Empty(answers);

        Assert.True(_game.StepUntil(() => !popup.IsInTransition, 60));
        ButtonOf(popup, "Agree").Press();
        // The first press settles the answer, so this one, made in the same frame, adds nothing.
        ButtonOf(popup, "Decline").Press();
        Assert.Equal(new[] { true }, answers);
        Assert.True(_game.StepUntil(() => !popup.GameObject.ActiveSelf, 60));

        popup.Open(false, -20);
        // A negative bonus is shown as zero, so -20 gives "+0".
        Assert.Equal("+0", popup.Transform.FindDeep("Bonus")!.GameObject.GetComponent<Label>()!.Text);
        Assert.True(_game.StepUntil(() => !popup.IsInTransition, 60));
        // Reopening allows one new answer, so the list grows from one entry to two.
        ButtonOf(popup, "Decline").Press();
        Assert.Equal(new[] { true, false }, answers);
    }
}
