/*
 * Runs the app's start-up in a headless game and checks the order and frames of its log lines and
 * the state it leaves behind. Most tests load the first scene with Launch, step frames until a
 * condition holds, then read the captured Lines and Events, the simulated services or App's flags.
 * A version or build setting that a test needs is put in place before Launch, so the start-up
 * already runs with it. The secret parser and the language preference are tested by calling App
 * directly, with no scene loaded.
 */
using Engine;
using Quillmark.Core;
using Quillmark.Statics;
using Sdk.Analytics;

namespace Vellicor.Tests.Startup;

public sealed class StartupSequenceTests : StartupTestBase
{
    /// <summary>
    /// The bare line P + "Begin" can't be confused with a step's line in a substring search,
    /// because there "Proc" follows the prefix.
    /// </summary>
    private const string P = "[Quillmark.App.Start] ";

    /// <summary>
    /// Matched by exact text and by relative order, so other log lines may come in between. Steps
    /// marked "Not USE" log a single line instead of a Begin and End pair.
    /// </summary>
    private static readonly string[] Order =
    {
        P + "Begin",
        P + "Proc UMP. Begin", P + "Proc UMP. End",
        P + "Proc ADJUST. Begin", P + "Proc ADJUST. End",
        P + "Proc Facebook. Begin", P + "Proc Facebook. End",
        P + "Proc Statics. Begin", P + "Proc Statics. End",
        P + "Proc AudioManager. Begin", P + "Proc AudioManager. End",
        P + "Proc Analytics v2. Begin", P + "Proc Analytics v2. End",
        P + "Proc AdManager. Begin", P + "Proc AdManager. End",
        P + "Proc Advertiser Tracking. Facebook. enabled: True. Begin", P + "Proc Advertiser Tracking. Facebook. enabled: True. End",
        P + "Proc Update RemoteConfig. with GA. Not USE",
        P + "Proc Update RemoteConfig. With ByteBrew. Begin", P + "Proc Update RemoteConfig. With ByteBrew. End",
        P + "Proc MobileNotification. Not USE",
        P + "Proc AppOpenAd. Begin", P + "Proc AppOpenAd. End",
        P + "Proc Init Firebase. Begin", P + "Proc Init Firebase. End",
        P + "Proc. Foot tail",
        P + "End",
    };

    [Fact]
    public void Steps_log_begin_and_end_in_order_one_step_a_frame_and_the_app_is_initialised_only_at_the_end()
    {
        Launch();
        bool initialisedBeforeFirebaseEnd = false;
        Log.MessageReceived += (text, _, _) =>
        {
            // The |= keeps a true once seen, so a later matching line can't clear it.
            if (text == P + "Proc Init Firebase. Begin") initialisedBeforeFirebaseEnd |= App.IsInitialized;
        };
        Assert.True(Game.StepUntil(() => App.IsInitialized, 600));
        // Extra frames leave room for closing lines logged after the flag goes up.
        Game.Step(2);

        int last = -1;
        foreach (string line in Order)
        {
            int i = Lines.FindIndex(l => l.Text == line);
            // One comparison covers both failures: a missing line gives -1, which is never greater
            // than last, and a line out of order gives an index at or below last.
            Assert.True(i > last, $"\"{line}\" is missing or out of order");
            last = i;
        }
        Assert.False(initialisedBeforeFirebaseEnd);
        Assert.True(DataBase.Initialized);

        // Consent answered in the frame it was asked: still one frame after Begin, then straight to Adjust.
        int begin = FrameOf(P + "Begin");
        Assert.Equal(begin + 1, FrameOf(P + "Proc ADJUST. Begin"));
        // Neighbours must be exactly one frame apart: if Adjust begins in frame 12, Facebook must
        // begin in 13 and Statics in 14. The unused GA step takes a frame as well.
        string[] perFrame = { "Proc ADJUST. Begin", "Proc Facebook. Begin", "Proc Statics. Begin", "Proc AudioManager. Begin", "Proc Analytics v2. Begin", "Proc AdManager. Begin", "Proc Advertiser Tracking. Facebook. enabled: True. Begin", "Proc Update RemoteConfig. with GA. Not USE", "Proc Update RemoteConfig. With ByteBrew. Begin" };
        for (int k = 1; k < perFrame.Length; k++)
            Assert.Equal(FrameOf(P + perFrame[k - 1]) + 1, FrameOf(P + perFrame[k]));

        Assert.True(S.Adjust.IsStarted);
        Assert.Equal(AdjustEnvironment.Production, ((SimAdjust)S.Adjust).Config!.Environment);
        Assert.Contains(("analytics.init", ""), Events);
        Assert.Contains(("appopen.load", ""), Events);
        // Waited for separately, since IsInitialized can be true while the Firebase flag is still
        // unset.
        Assert.True(Game.StepUntil(() => App.IsInitedFirebase, 60));
    }

    [Fact]
    public void An_empty_adjust_token_logs_only_the_begin_line_and_the_start_up_goes_on()
    {
        // This replaces the whole asset from the base constructor, so the release log switch has
        // to be set again along with the empty token.
        Quillmark.BuildTools.BuildSetting.Reset(new Quillmark.BuildTools.BuildSettingAsset { _adjust = "", _isOnDebugLogAtReleaseMode = true });
        Launch();
        Assert.True(Game.StepUntil(() => App.IsInitialized, 600));
        Assert.True(Logged(P + "Proc ADJUST. Begin"));
        Assert.False(Logged(P + "Proc ADJUST. End"));
        Assert.False(S.Adjust.IsStarted);
    }

    /// <summary>
    /// The second case has spaces, a negative number and 55555555555, which is above the int limit
    /// of 2147483647 and so needs long. The rejected cases have too few parts, too many, or one
    /// that isn't a number.
    /// </summary>
    [Theory]
    [InlineData("(1, 2, 3, 4, 5)", true)]
    [InlineData(" ( 123456789 ,-2,3 , 4,55555555555 ) ", true)]
    [InlineData("1,2,3,4", false)]
    [InlineData("1,2,x,4,5", false)]
    [InlineData("1,2,3,4,5,6", false)]
    [InlineData("1", false)]
    [InlineData("", false)]
    public void The_adjust_secret_needs_five_integers(string text, bool accepted)
    {
        Assert.Equal(accepted, App.TryParseAdjustSecret(text, out long[] parts));
        // Rejected text still yields an array, of length 0, and not null.
        Assert.Equal(accepted ? 5 : 0, parts.Length);
    }

    [Fact]
    public void A_second_application_object_removes_itself()
    {
        Launch();
        // The first App gets a frame to itself, so the one added next is plainly the second.
        Game.Step();
        var second = new GameObject("App2");
        second.AddComponent<App>();
        Game.Step();
        Assert.True(second.IsDestroyed);
        Assert.Single(EngineObject.FindObjectsOfType<App>());
    }

    /// <summary>
    /// Accepted versions have three parts, the last being 0. The case 1.0.00 shows that the last
    /// part is not judged by its numeric value, which would also be 0.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", false)]
    [InlineData("2.5.0", false)]
    [InlineData("1.0", true)]
    [InlineData("1.0.1", true)]
    [InlineData("1.0.0.0", true)]
    [InlineData("1.0.00", true)]
    public void A_release_build_with_a_bad_version_sends_invalid_ver_and_quits(string version, bool rejected)
    {
        Application.Version = version;
        Launch();
        // A rejected version is also expected to reach the End line; quitting is requested without
        // cutting the sequence short.
        Assert.True(Game.StepUntil(() => Logged(P + "End"), 600));
        Assert.Equal(rejected, Events.Contains(("invalid_ver", "version=" + version)));
        Assert.Equal(rejected ? 1 : 0, Game.Device.QuitCount);
    }

    [Fact]
    public void The_routine_host_swaps_and_releases_routines()
    {
        Launch();
        Game.Step();
        int a = 0, b = 0;
        // The routine never finishes by itself, so a counter that stands still proves its
        // coroutine was stopped.
        System.Collections.IEnumerator Count(Action tick) { while (true) { tick(); yield return null; } }
        Coroutine? handle = null;
        App.SwapCoroutine(ref handle, null);
        Assert.Null(handle);
        App.SwapCoroutine(ref handle, Count(() => a++));
        Game.Step(3);
        App.SwapCoroutine(ref handle, Count(() => b++));
        // Taken after the swap, so any further growth of a would mean the replaced routine still
        // runs.
        int aAtSwap = a;
        Game.Step(3);
        Assert.Equal(aAtSwap, a);
        Assert.True(b >= 3);
        App.ReleaseCoroutine(ref handle);
        int bAtRelease = b;
        Game.Step(2);
        Assert.Equal(bAtRelease, b);
        Assert.Null(handle);
    }

    [Fact]
    public void The_language_reads_the_preference_once_and_an_unknown_number_reads_as_english()
    {
        // 99 matches no language. Reading falls back to English but leaves the stored 99
        // untouched.
        Prefs.SetInt(App.PREF_LANGUAGE, 99);
        Assert.Equal(ELanguage.English, App.Language);
        Assert.Equal(99, Prefs.GetInt(App.PREF_LANGUAGE, 0));
        // English is already the current value, so setting it doesn't count as a change; only the
        // switch to Korean below does.
        App.Language = ELanguage.English;
        Assert.False(Prefs.HasKey(App.PREF_CHANGED_LANGUAGE));
        App.Language = ELanguage.Korean;
        Assert.Equal((int)ELanguage.Korean, Prefs.GetInt(App.PREF_LANGUAGE, 0));
        Assert.True(App.IsChangedLanguage);
    }
}
