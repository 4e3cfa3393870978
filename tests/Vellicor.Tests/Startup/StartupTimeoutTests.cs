/*
 * Checks that a slow, silent or failing service delays the start-up only up to a limit. Each class
 * makes one service misbehave, either by holding back the consent callback or through the
 * simulation settings given to the base constructor. The test then launches, steps the game past
 * the limit and looks for the next step's log line. Waits are measured in game frames times the
 * frame time, so the speed of the machine has no effect.
 */
using Engine;
using Quillmark.Core;

namespace Vellicor.Tests.Startup;

public sealed class ConsentSafetyLimitTests : StartupTestBase
{
    [Fact]
    public void A_consent_flow_that_never_answers_holds_the_start_up_for_ten_seconds_then_it_goes_on_with_a_warning()
    {
        // Can be set here because the base's consent script reads it only when the start-up asks
        // for consent; the callback is then kept in ConsentDone.
        ConsentAnswersAtOnce = false;
        Launch();
        Game.StepSeconds(9.8);
        Assert.False(Logged("[Quillmark.App.Start] Proc ADJUST. Begin"));
        Assert.True(App.IsWaitingUMPProc);

        // Brackets the limit: 9.8 seconds is still waiting, 9.8 + 0.4 = 10.2 is past it.
        Game.StepSeconds(0.4);
        Assert.True(Logged("[Quillmark.App.Start] Proc ADJUST. Begin"));
        var warning = Assert.Single(Lines, l => l.Type == LogType.Warning && l.Text.Contains("consent", StringComparison.Ordinal));
        Assert.Contains("10 seconds", warning.Text);
        Assert.True(Game.StepUntil(() => App.IsInitialized, 600));

        // The flow's late answer is harmless.
        ConsentDone!();
        Assert.False(App.IsWaitingUMPProc);
    }

    [Fact]
    public void A_consent_answer_inside_the_limit_goes_on_in_the_next_frame_without_a_warning()
    {
        ConsentAnswersAtOnce = false;
        Launch();
        Game.StepSeconds(3);
        ConsentDone!();
        Game.Step();
        Assert.True(Logged("[Quillmark.App.Start] Proc ADJUST. Begin"));
        Assert.DoesNotContain(Lines, l => l.Type == LogType.Warning && l.Text.Contains("consent", StringComparison.Ordinal));
    }
}

public sealed class FirebaseBudgetTests : StartupTestBase
{
    /// <summary>
    /// The answer takes 20 seconds against a budget of 15, so the timeout comes first. The base
    /// turns on inline answers, and this runs after that.
    /// </summary>
    public FirebaseBudgetTests() : base(configure: c => c.Set("zeroLatency", false).Set("firebase.depsDelay", 20.0)) { }

    [Fact]
    public void The_dependency_check_gets_fifteen_seconds_and_a_late_answer_still_sets_the_flag()
    {
        Launch();
        Assert.True(Game.StepUntil(() => Logged("[Quillmark.App.Start] Proc Init Firebase. Begin"), 600));
        int begin = FrameOf("[Quillmark.App.Start] Proc Init Firebase. Begin");
        Assert.True(Game.StepUntil(() => App.IsInitialized, 2000));
        int end = FrameOf("[Quillmark.App.Start] Proc Init Firebase. End");
        double waited = (end - begin) * Game.FrameTime;
        // The wait ends on a whole frame, so up to 0.1 seconds over the budget is accepted, but
        // nothing under it.
        Assert.InRange(waited, 15.0, 15.1);
        Assert.True(Logged("[Quillmark.App.InitFirebase] STOP. Timeout"));
        Assert.False(App.IsInitedFirebase);

        // The answer is due about 5 seconds after the timeout (20 - 15), so the game has to be
        // stepped further.
        Assert.True(Game.StepUntil(() => App.IsInitedFirebase, 600));
    }
}

public sealed class FirebaseUnavailableTests : StartupTestBase
{
    public FirebaseUnavailableTests() : base(configure: c => c.Set("firebase.deps", "fail:UnavailableMissing")) { }

    [Fact]
    public void Unavailable_dependencies_log_the_status_and_the_start_up_goes_on_without_waiting_out_the_budget()
    {
        Launch();
        Assert.True(Game.StepUntil(() => App.IsInitialized, 600));
        Game.Step(2);
        // Hands over log messages still queued, so that the error line is in Lines before the
        // search.
        Log.DeliverPending();
        Assert.Contains(Lines, l => l.Type == LogType.Error && l.Text == "Could not resolve all Firebase dependencies UnavailableMissing");
        Assert.False(Logged("[Quillmark.App.InitFirebase] STOP. Timeout"));
        Assert.False(App.IsInitedFirebase);
    }
}

public sealed class ByteBrewBudgetTests : StartupTestBase
{
    public ByteBrewBudgetTests() : base(configure: c => c.Set("bb.init", "never")) { }

    [Fact]
    public void A_remote_config_service_that_never_starts_costs_five_seconds_then_the_start_up_goes_on()
    {
        Launch();
        Assert.True(Game.StepUntil(() => App.IsInitialized, 2000));
        int begin = FrameOf("[Quillmark.App.Start] Proc Update RemoteConfig. With ByteBrew. Begin");
        int stop = FrameOf("[Quillmark.App.Co_UpdateRemoteConfigWithByteBrew] STOP. Timeout");
        // FrameOf gives -1 for a missing line, so this catches a timeout that was never logged
        // before the time is worked out.
        Assert.True(stop > 0);
        Assert.InRange((stop - begin) * Game.FrameTime, 5.0, 5.1);
        Assert.True(FrameOf("[Quillmark.App.Start] Proc MobileNotification. Not USE") >= stop);
    }
}
