/*
 * Checks the simulated consent, analytics and remote config services, one test class for each. The
 * tests share a pattern: Create sets up the services with scripted answers, a call registers a
 * callback or returns a task, and stepping the game lets the answer arrive. Results are read from
 * the callbacks, from the service's state, or from the recorder, where an empty note means the
 * call was accepted without remark. Calling Create a second time in one test acts as a new launch
 * on the same data folder. Some answers come on worker threads, and those tests wait on wall-clock
 * time as well as stepping.
 */
using Engine;
using Sdk.Analytics;
using Sdk.Consent;

namespace Sdk.Tests;

public sealed class ConsentTests : SimTestBase
{
    /// <summary>
    /// Walks the consent flow as an app would: update, then load and show the form only if ads may
    /// not be requested yet. A null answer leaves the dialog open. The trace records which
    /// callbacks ran, and it is the same list the callbacks write to, so entries that arrive after
    /// the return still appear in it.
    /// </summary>
    private ConsentStatus RunFlow(DebugGeography geo, string? answer, out List<string> trace)
    {
        // The lambdas need this local because C# does not let them capture an out parameter.
        var t = new List<string>();
        trace = t;
        IConsentSdk c = S.Consent;
        c.Update(new ConsentRequestParameters(false, new ConsentDebugSettings(geo)), e => t.Add(e is null ? "updated" : "error:" + e.Message));
        Game.Step();
        // The form is skipped when consent is not required, when a stored choice already allows
        // ads, and when the update failed or never answered.
        if (!c.CanRequestAds() && t.Contains("updated"))
        {
            c.LoadForm((form, err) =>
            {
                if (form is null) { t.Add("form error:" + err!.Message); return; }
                t.Add("form");
                form.Show(e => t.Add("dismissed"));
            });
            Game.Step();
            // If the form failed to load there is no dialog on top, and the answer is simply not
            // given.
            if (answer is not null && S.Layer.TopModal is { } dialog) S.Layer.Press(dialog, answer);
            Game.Step();
        }
        return c.ConsentStatus;
    }

    /// <summary>
    /// Declining also ends as Obtained: the status says that an answer exists, and StoredChoice
    /// says which one it was. Only an unanswered dialog in the EEA leaves Required.
    /// </summary>
    [Theory]
    [InlineData(DebugGeography.NotEEA, null, ConsentStatus.NotRequired)]
    [InlineData(DebugGeography.EEA, "consent", ConsentStatus.Obtained)]
    [InlineData(DebugGeography.EEA, "decline", ConsentStatus.Obtained)]
    [InlineData(DebugGeography.EEA, null, ConsentStatus.Required)]
    public void Status_follows_region_and_answer(DebugGeography geo, string? answer, ConsentStatus expected)
    {
        Create();
        Assert.Equal(ConsentStatus.Unknown, S.Consent.ConsentStatus);
        Assert.Equal(expected, RunFlow(geo, answer, out _));
        Assert.Equal(expected is ConsentStatus.NotRequired or ConsentStatus.Obtained, S.Consent.CanRequestAds());
        if (answer is not null) Assert.Equal(answer == "consent", S.Consent.StoredChoice);
    }

    [Fact]
    public void The_choice_is_kept_for_the_next_launch_until_reset()
    {
        Create();
        RunFlow(DebugGeography.EEA, "decline", out _);
        Create(); // a new launch on the same data folder
        // No answer is given this time, so Obtained can only come from the choice stored by the
        // earlier launch.
        Assert.Equal(ConsentStatus.Obtained, RunFlow(DebugGeography.EEA, null, out _));
        Assert.False(S.Consent.StoredChoice);
        S.Consent.Reset();
        Assert.Equal(ConsentStatus.Required, RunFlow(DebugGeography.EEA, null, out _));
    }

    /// <summary>
    /// The text after "fail:" must arrive unchanged, with its spaces and apostrophe. The first two
    /// rows stop at the update; the third passes it and fails when the form is loaded.
    /// </summary>
    [Theory]
    [InlineData("ump.update.script", "fail:network error", "error:network error")]
    [InlineData("ump.update.script", "fail:Failed to read publisher's account configuration", "error:Failed to read publisher's account configuration")]
    [InlineData("ump.form.script", "fail:form gone", "form error:form gone")]
    public void Scripted_failures_reach_the_caller_with_their_message(string key, string script, string expected)
    {
        Create(c => c.Set(key, script));
        RunFlow(DebugGeography.EEA, "consent", out List<string> trace);
        Assert.Contains(expected, trace);
        Assert.DoesNotContain("dismissed", trace);
    }

    [Fact]
    public void A_never_answered_update_leaves_the_caller_waiting()
    {
        Create(c => c.Set("ump.update.script", "never"));
        RunFlow(DebugGeography.EEA, null, out List<string> trace);
        // RunFlow stepped only once, because it skips the form without an "updated" entry. These
        // frames give a late answer time to show up.
        Game.Step(600);
        Assert.Empty(trace);
        Assert.Equal(ConsentStatus.Unknown, S.Consent.ConsentStatus);
    }

    [Fact]
    public void Headless_answers_the_dialog_by_script_and_the_region_comes_from_configuration()
    {
        // The request below carries no debug settings, so the region comes from the geography
        // value here. The scripted answer after 0.2 seconds takes the place of a button press.
        Create(c => c.Set("autoResolve", true).Set("ump.answer", "decline").Set("ump.answerAfter", 0.2).Set("geography", "EEA"));
        var t = new List<string>();
        S.Consent.Update(new ConsentRequestParameters(), e => t.Add("updated"));
        Game.Step();
        S.Consent.LoadForm((form, _) => form!.Show(e => t.Add("dismissed")));
        Assert.True(Game.StepUntil(() => t.Contains("dismissed"), 60));
        Assert.False(S.Consent.StoredChoice);
        // The record holds the wording of the choice, not the script's word "decline".
        Assert.Contains(S.Recorder.All, r => r.Op == "Form.Answer" && r.Param("choice") == "Do not consent");
    }
}

public sealed class AnalyticsTests : SimTestBase
{
    [Fact]
    public void Calls_before_start_are_recorded_as_dropped()
    {
        Create();
        S.GameAnalytics.NewDesignEvent("early");
        S.Adjust.TrackEvent(new AdjustEvent("abc123"));
        S.ByteBrew.NewCustomEvent("ump_0100_call_init");
        S.GameAnalytics.Initialize();
        S.GameAnalytics.NewDesignEvent("late");
        // An empty app token does not count as a start, so the event tracked after it is dropped
        // like the one before.
        S.Adjust.Start(new AdjustConfig("", AdjustEnvironment.Sandbox));
        S.Adjust.TrackEvent(new AdjustEvent("abc123"));
        // Both events are recorded in call order: the early one with its reason, the late one with
        // an empty note.
        Assert.Equal(new[] { "dropped: not initialised", "" }, Ops(SimGameAnalytics.Service).Where(r => r.Op == "NewDesignEvent").Select(r => r.Note));
        Assert.All(Ops(SimAdjust.Service).Where(r => r.Op == "TrackEvent"), r => Assert.Equal("dropped: not started", r.Note));
        Assert.Equal("dropped: not initialised", Ops(SimByteBrew.Service).Single(r => r.Op == "NewCustomEvent").Note);
    }

    [Fact]
    public void Adjust_start_hides_the_app_token_and_the_secret()
    {
        Create(c => c.Set("recordFile", true));
        var cfg = new AdjustConfig("tok3nSecretValue", AdjustEnvironment.Production);
        cfg.SetAppSecret(1, 987654321, 123456789, 555555555, 424242424);
        S.Adjust.Start(cfg);
        // The event token repeats the app token on purpose: the value has to stay out of the file
        // here too, not only in the start record.
        S.Adjust.TrackEvent(new AdjustEvent("tok3nSecretValue"));
        Game.Step();
        string file = File.ReadAllText(S.Recorder.FilePath!);
        foreach (string s in new[] { "tok3nSecretValue", "987654321", "424242424" }) Assert.DoesNotContain(s, file);
        Assert.True(S.Adjust.IsStarted);
        Assert.Equal("", Ops(SimAdjust.Service).Last().Note);
    }

    [Fact]
    public void GameAnalytics_timers_exclude_paused_time_and_unknown_keys_give_zero()
    {
        Create();
        S.GameAnalytics.Initialize();
        S.GameAnalytics.StartTimer("revive");
        Game.StepSeconds(1.0);
        S.GameAnalytics.PauseTimer("revive");
        Game.StepSeconds(5.0);
        S.GameAnalytics.ResumeTimer("revive");
        Game.StepSeconds(0.5);
        long ms = S.GameAnalytics.StopTimer("revive");
        // 1.0 second before the pause and 0.5 after it make 1500 ms; the 5 paused seconds do not
        // count. The 50 ms on either side allow for whole frames.
        Assert.InRange(ms, 1450, 1550);
        // The first stop removed the timer, so the key is now unknown and gives zero.
        Assert.Equal(0, S.GameAnalytics.StopTimer("revive"));
    }

    [Fact]
    public void GameAnalytics_takes_impression_revenue_only_when_subscribed()
    {
        Create(c => c.Set("is.closeDelay", 0.0));
        S.GameAnalytics.Initialize();
        // One full cycle of load, show and close. Closing matters, since the second cycle needs
        // the first card gone.
        void ShowOne()
        {
            S.Mediation.Interstitial.Load("u");
            Game.Step(2);
            S.Mediation.Interstitial.Show("u", "p");
            Game.Step(2);
            S.Layer.Press(S.Layer.TopModal!, "close");
            Game.Step(2);
        }
        ShowOne();
        S.GameAnalytics.SubscribeMaxImpressions();
        ShowOne();
        // Two ads were shown but only the one after subscribing is recorded, so earlier
        // impressions are not caught up on.
        Assert.Single(Ops(SimGameAnalytics.Service), r => r.Op == "ILRD impression");
    }

    [Fact]
    public void Firebase_dependency_check_completes_on_a_worker_thread_and_flags_bad_names()
    {
        Create();
        int main = Environment.CurrentManagedThreadId;
        S.Firebase.LogEvent("before_ready");
        int? continuationThread = null;
        DependencyStatus? status = null;
        // TaskScheduler.Default sends the continuation to the thread pool. The status is assigned
        // last because the wait below watches it: once it is set, the thread id has been stored as
        // well.
        S.Firebase.CheckAndFixDependenciesAsync().ContinueWith(t => { continuationThread = Environment.CurrentManagedThreadId; status = t.GetAwaiter().GetResult(); }, TaskScheduler.Default);
        // The answer is due after the stand-in's latency; the continuation then runs on a worker thread,
        // which may need wall-clock time on a busy machine.
        Game.StepSeconds(1.0);
        Assert.True(SpinWait.SpinUntil(() => status is not null, 10_000));
        Assert.Equal(DependencyStatus.Available, status);
        Assert.NotEqual(main, continuationThread);
        Assert.True(S.Firebase.IsReady);
        // Breaks two rules in one call: the name starts with a digit, and the text has 101
        // characters, one over the limit. The event is still recorded with both parameters, and
        // its note lists both problems.
        S.Firebase.LogEvent("9bad-name", new Parameter("value", 1L), new Parameter("long_text", new string('x', 101)));
        S.Firebase.LogEvent(SimFirebase.EventAdImpression, new Parameter(SimFirebase.ParameterValue, 0.003));
        var logs = Ops(SimFirebase.Service).Where(r => r.Op == "LogEvent").ToList();
        Assert.Contains("before the dependency check", logs[0].Note);
        Assert.Contains("event name", logs[1].Note);
        Assert.Contains("over 100 characters", logs[1].Note);
        Assert.Equal("", logs[2].Note);
        Assert.Equal(new[] { "value", "long_text" }, logs[1].Params.Select(p => p.Key));
    }

    [Theory]
    [InlineData("never", null)]
    [InlineData("fail:UnavailableMissing", DependencyStatus.UnavailableMissing)]
    public async Task Firebase_dependency_check_can_fail_or_never_answer(string script, DependencyStatus? expected)
    {
        Create(c => c.Set("firebase.deps", script));
        Task<DependencyStatus> task = S.Firebase.CheckAndFixDependenciesAsync();
        Game.Step(120);
        // Completion may need wall-clock time after the frames, so wait only when an answer is
        // due. For "never" the task must still be open.
        if (expected is not null) Assert.True(SpinWait.SpinUntil(() => task.IsCompleted, 10_000));
        Assert.Equal(expected is not null, task.IsCompleted);
        // A failed check arrives as the task's result, not as an exception.
        if (expected is { } e) Assert.Equal(e, await task);
        Assert.False(S.Firebase.IsReady);
    }
}

public sealed class RemoteConfigTests : SimTestBase
{
    [Fact]
    public void Values_from_file_command_line_and_tests_come_back_exactly_as_written()
    {
        // Covers the awkward values: outer spaces, escaped quotes, Hangul, an empty string, a
        // number, an object and a null.
        Storage.WriteText("sim/remote_config.json", """
            { "IS_INTERVAL": " 12 ", "QUOTE": "say \"hi\" {x}", "HANGUL": "한글", "EMPTY": "", "IS_N_SECSHOW": "60", "NUM": 5, "OBJ": {"a": 1}, "NUL": null }
            """);
        // These pairs override the file, so IS_N_SECSHOW becomes "60;2" instead of "60".
        Create(rc: new[] { "AOA_ENABLE=0", "IS_N_SECSHOW=60;2" });
        ((SimByteBrew)S.ByteBrew).SetRemoteValue("PD_ON", "1");
        string? before = S.ByteBrew.GetRemoteConfigForKey("IS_INTERVAL", "dflt");
        bool answered = false;
        S.ByteBrew.RemoteConfigsUpdated(() => answered = true);
        Game.Step();
        Assert.True(answered);
        Assert.Equal("dflt", before); // nothing before the values arrive
        // Strings come back untouched, and an empty one counts as a value, so it does not give the
        // default. The number 5 becomes "5"; an object, a null and a missing key fall back to the
        // default.
        var expected = new Dictionary<string, string>
        {
            ["IS_INTERVAL"] = " 12 ", ["QUOTE"] = "say \"hi\" {x}", ["HANGUL"] = "한글", ["EMPTY"] = "",
            ["IS_N_SECSHOW"] = "60;2", ["AOA_ENABLE"] = "0", ["PD_ON"] = "1", ["NUM"] = "5", ["OBJ"] = "dflt", ["NUL"] = "dflt", ["MISSING"] = "dflt",
        };
        foreach (var (k, v) in expected) Assert.Equal(v, S.ByteBrew.GetRemoteConfigForKey(k, "dflt"));
    }

    [Fact]
    public void A_broken_file_logs_and_falls_back_to_defaults()
    {
        Storage.WriteText("sim/remote_config.json", "{ not json");
        // Capture starts before Create, so a message logged during setup is caught too.
        using var log = Log.Capture();
        Create();
        S.ByteBrew.RemoteConfigsUpdated(() => { });
        Game.Step();
        Assert.Equal("d", S.ByteBrew.GetRemoteConfigForKey("IS_INTERVAL", "d"));
        Assert.True(log.Contains("remote_config.json"));
    }

    /// <summary>
    /// "late" is still silent at 5.0 seconds and has answered by 8.1. "never" stays silent for the
    /// whole 30.
    /// </summary>
    [Theory]
    [InlineData("normal", 0.6, true)]
    [InlineData("late", 5.0, false)]
    [InlineData("late", 8.1, true)]
    [InlineData("never", 30.0, false)]
    public void Remote_config_answers_normal_late_or_never(string mode, double wait, bool answered)
    {
        Create(c => c.Set("zeroLatency", false).Set("rc.mode", mode));
        bool got = false;
        S.ByteBrew.RemoteConfigsUpdated(() => got = true);
        Game.StepSeconds(wait);
        Assert.Equal(answered, got);
    }

    [Fact]
    public void Remote_config_can_answer_from_a_worker_thread()
    {
        Create(c => c.Set("rc.worker", true));
        int mainThread = Environment.CurrentManagedThreadId;
        using var answered = new ManualResetEventSlim();
        int callbackThread = -1;
        // The thread id is stored before the event is set, so it is ready once the wait below
        // returns.
        S.ByteBrew.RemoteConfigsUpdated(() => { callbackThread = Environment.CurrentManagedThreadId; answered.Set(); });
        Game.Step();
        Assert.True(answered.Wait(TimeSpan.FromSeconds(10)));
        Assert.NotEqual(mainThread, callbackThread);
        Assert.Contains(Ops(SimByteBrew.Service), r => r.Op == "RemoteConfigsUpdated.Callback" && r.HasNote("worker thread"));
    }

    [Fact]
    public void ByteBrew_initialises_only_with_its_settings_object()
    {
        Create(c => c.Set("zeroLatency", false).Set("bb.initDelay", 0.3));
        S.ByteBrew.InitializeByteBrew();
        // Without the settings object the call has no effect, however many frames pass.
        Game.Step(60);
        Assert.False(S.ByteBrew.IsByteBrewInitialized());
        var template = Resources.Load<GameObject>(SimByteBrew.TemplatePath)!;
        EngineObject.Instantiate(template, null);
        // Initialisation has to be asked for again once the object exists. With a delay of 0.3
        // seconds it is unfinished after 0.2 and done after 0.4.
        S.ByteBrew.InitializeByteBrew();
        Game.StepSeconds(0.2);
        Assert.False(S.ByteBrew.IsByteBrewInitialized());
        Game.StepSeconds(0.2);
        Assert.True(S.ByteBrew.IsByteBrewInitialized());
    }
}
