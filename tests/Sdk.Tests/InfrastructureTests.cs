/*
 * Checks what the simulated services share: the scheduler, the call recorder, the clock,
 * full-screen modals and the web client, along with app-open ads, store reviews and in-game
 * billboards. Apart from the test that drives a recorder directly, each test calls Create with its
 * settings and starts an operation. It then steps Game, because answers are delivered and records
 * written during frames. Modals are operated by pressing named buttons on S.Layer. WebClientTests
 * also needs real time to pass, since its answers come over a local socket.
 */
using System.Net;
using System.Net.Sockets;
using Engine;
using Engine.Json;
using Sdk.Ads;
using Sdk.Misc;
using WebRequest = Sdk.Misc.WebRequest;

namespace Sdk.Tests;

public sealed class InfrastructureTests : SimTestBase
{
    [Fact]
    public void Answers_arrive_on_the_main_thread_by_due_time_then_schedule_order()
    {
        // Zero latency is switched off because the test depends on the delays being kept.
        Create(c => c.Set("zeroLatency", false));
        int main = Environment.CurrentManagedThreadId;
        var order = new List<string>();
        var threads = new List<int>();
        void Add(string s) { order.Add(s); threads.Add(Environment.CurrentManagedThreadId); }
        S.Scheduler.After(0.5, () => Add("b"));
        S.Scheduler.After(0.2, () => Add("a"));
        S.Scheduler.After(0.5, () => Add("c"));
        S.Scheduler.After(0, () => { Add("now"); S.Scheduler.After(0, () => Add("chained")); });
        // Post is called from another thread, yet its callback must run on the main one. Join
        // makes sure it is queued before the first step.
        var worker = new Thread(() => S.Scheduler.Post(() => Add("posted")));
        worker.Start();
        worker.Join();
        Game.Step();
        // A zero delay scheduled from inside a callback waits for the next frame, so "chained" is
        // still absent here.
        Assert.Equal(new[] { "posted", "now" }, order);
        Game.Step();
        Assert.Equal("chained", order[^1]);
        Game.StepSeconds(1);
        // "a" is due at 0.2 and goes first although it was scheduled after "b"; "b" and "c" are
        // both due at 0.5 and keep the order in which they were scheduled.
        Assert.Equal(new[] { "posted", "now", "chained", "a", "b", "c" }, order);
        Assert.All(threads, t => Assert.Equal(main, t));
    }

    [Fact]
    public void A_full_screen_ad_freezes_the_scene_but_answers_keep_coming()
    {
        // With no close delay the ad's close button can be pressed as soon as the test wants it.
        Create(c => c.Set("zeroLatency", false).Set("is.closeDelay", 0.0));
        var go = new GameObject("counter");
        var counter = go.AddComponent<Counter>();
        S.Mediation.Interstitial.Load("u");
        Game.StepSeconds(1.1);
        S.Mediation.Interstitial.Show("u", "p");
        // Read after Show and before any step, so a single Update while the ad is up would make
        // the comparison fail.
        int before = counter.Updates;
        bool bid = false;
        S.Amazon.Initialize("a");
        S.Amazon.RequestBannerBid(320, 50, "s", _ => bid = true, _ => { });
        Game.StepSeconds(0.5);
        Assert.Equal(before, counter.Updates);
        Assert.True(bid);
        Assert.True(counter.Paused);
        S.Layer.Press(S.Layer.TopModal!, "close");
        Game.Step(2);
        Assert.True(counter.Updates > before);
        Assert.False(counter.Paused);
    }

    /// <summary>
    /// Counts its own frames and keeps the last pause state it was told, which shows from inside
    /// the scene whether it is frozen.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int Updates;
        public bool Paused;
        protected override void Update() => Updates++;
        protected override void OnApplicationPause(bool paused) => Paused = paused;
    }

    [Fact]
    public void Records_go_to_the_jsonl_file_in_order_with_their_parameters()
    {
        Create(c => c.Set("recordFile", true));
        S.GameAnalytics.Initialize();
        S.GameAnalytics.NewAdEvent(Analytics.GAAdAction.FailedShow, Analytics.GAAdType.Interstitial, "applovin", "lobby", Analytics.GAAdError.NoFill);
        S.Haptics.Play(HapticPreset.LightImpact);
        Game.Step();
        string[] lines = File.ReadAllLines(Storage.Resolve("sim/records.jsonl")!);
        // One line per call: Initialize, NewAdEvent and Play, which puts the ad event at index 1.
        Assert.Equal(3, lines.Length);
        JSONNode ad = JSONNode.Parse(lines[1]);
        Assert.Equal("NewAdEvent", ad["op"].Value);
        Assert.Equal("FailedShow", ad["name"].Value);
        // Parameters are stored as a list of key and value pairs, so their order can be checked
        // too.
        Assert.Equal(new[] { "type", "sdkName", "placement", "noAdReason" }, ad["params"].Select(p => p["key"].Value));
        Assert.Equal("Play", JSONNode.Parse(lines[2])["op"].Value);
        Game.Step();
        Assert.Equal(3, File.ReadAllLines(Storage.Resolve("sim/records.jsonl")!).Length); // appended once, not again
    }

    /// <summary>
    /// Drives a recorder directly, with a clock fixed at 0. If the limit were 1000, the calls would
    /// be n0 to n2006; memory would then hold between 750 and 1000 of them, ending with n2006,
    /// while the file would get all 2007.
    /// </summary>
    [Fact]
    public void A_long_session_keeps_a_bounded_number_of_records_in_memory_the_newest_last_and_every_one_in_the_file()
    {
        var recorder = new Sdk.SimRecorder(() => 0d, writeFile: true);
        int total = Sdk.SimRecorder.MaxInMemory * 2 + 7;
        for (int i = 0; i < total; i++) recorder.Add("soak", "call", "n" + i);
        Assert.InRange(recorder.Count, Sdk.SimRecorder.MaxInMemory * 3 / 4, Sdk.SimRecorder.MaxInMemory);
        IReadOnlyList<Sdk.SimRecord> kept = recorder.All;
        Assert.Equal("n" + (total - 1), kept[^1].Name);
        // What is kept is the newest run of calls, in order.
        int first = int.Parse(kept[0].Name[1..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(Enumerable.Range(first, kept.Count).Select(i => "n" + i), kept.Select(r => r.Name));
        // The folder is made by hand before Flush writes the file.
        Directory.CreateDirectory(Path.GetDirectoryName(recorder.FilePath!)!);
        recorder.Flush();
        // Dropping a record from memory must not lose it before it has been written.
        Assert.Equal(total, File.ReadAllLines(recorder.FilePath!).Length);
    }

    [Fact]
    public void An_oversized_records_file_is_moved_aside_at_the_first_write_of_a_run()
    {
        string path = Storage.Resolve("sim/records.jsonl")!;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // SetLength gives the file its size without writing content, one byte over the limit. The
        // stream is closed before the recorder needs the file.
        using (var fs = new FileStream(path, FileMode.Create)) fs.SetLength(Sdk.SimRecorder.MaxFileBytes + 1);
        Create(c => c.Set("recordFile", true));
        S.Haptics.Play(HapticPreset.LightImpact);
        Game.Step();
        Assert.Single(File.ReadAllLines(path));
        // The old file becomes records.1.jsonl with its length unchanged, and the new one starts
        // with the single haptics record.
        Assert.Equal(Sdk.SimRecorder.MaxFileBytes + 1, new FileInfo(Path.ChangeExtension(path, ".1.jsonl")).Length);
    }

    [Fact]
    public void Background_emulation_pauses_moves_the_clock_and_resumes()
    {
        Create();
        var pauses = new List<bool>();
        Game.World.ApplicationPaused += pauses.Add;
        DateTime before = S.Clock.UtcNow;
        S.SendToBackground(95);
        // The pause is raised inside SendToBackground itself; the resume follows in the next
        // frame.
        Assert.Equal(new[] { true }, pauses);
        Game.Step();
        Assert.Equal(new[] { true, false }, pauses);
        // The clock jumps by the 95 seconds asked for; the extra second leaves room for the frame
        // that was stepped.
        Assert.InRange((S.Clock.UtcNow - before).TotalSeconds, 95, 96);
    }

    [Fact]
    public void App_open_ad_events_come_in_order_and_a_null_value_is_scriptable()
    {
        Create(c => c.Set("aoa.paidNull", true));
        IAppOpenAd? ad = null;
        LoadAdError? error = null;
        // Each Load takes the next outcome from the queue: the first succeeds and the second
        // fails.
        S.AppOpen.LoadScript.Enqueue(Outcome.Ok, Outcome.Fail(3, "No fill."));
        S.AppOpen.Load("aoa", new AdRequest(), (a, e) => { ad = a; error = e; });
        Game.Step();
        Assert.NotNull(ad);
        var ev = new List<string>();
        // Handlers are attached between loading and showing, so the list catches the sequence from
        // its first event.
        ad!.OnAdFullScreenContentOpened += () => ev.Add("opened");
        ad.OnAdImpressionRecorded += () => ev.Add("impression");
        ad.OnAdPaid += v => ev.Add(v is null ? "paid:null" : "paid:" + v.ValueMicros);
        ad.OnAdFullScreenContentClosed += () => ev.Add("closed");
        ad.Show();
        Game.Step();
        Assert.True(S.AppOpen.IsShowing);
        Assert.True(S.Layer.Press(S.Layer.TopModal!, "continue"));
        Game.Step();
        Assert.Equal(new[] { "opened", "impression", "paid:null", "closed" }, ev);
        Assert.False(S.AppOpen.IsShowing);
        S.AppOpen.Load("aoa", new AdRequest(), (a, e) => { ad = a; error = e; });
        Game.Step();
        // Both Load callbacks write to the same variables, so the failed load must have passed a
        // null ad to clear the first one.
        Assert.Null(ad);
        Assert.Equal("No fill.", error!.Message);
    }

    /// <summary>
    /// "fail:N" picks an error by number and a bare "fail" uses a default that differs between
    /// request and launch. The unknown number 77 falls back to ErrorRequestingFlow. A null
    /// launchAnswer means that the launch is never attempted, because the request returned no
    /// ReviewInfo.
    /// </summary>
    [Theory]
    [InlineData("fail:1", "ok", ReviewErrorCode.ErrorRequestingFlow, null)]
    [InlineData("fail:3", "ok", ReviewErrorCode.PlayStoreNotFound, null)]
    [InlineData("fail", "ok", ReviewErrorCode.PlayStoreNotFound, null)]
    [InlineData("fail:77", "ok", ReviewErrorCode.ErrorRequestingFlow, null)]
    [InlineData("ok", "fail:2", ReviewErrorCode.NoError, ReviewErrorCode.ErrorLaunchingFlow)]
    [InlineData("ok", "fail", ReviewErrorCode.NoError, ReviewErrorCode.ErrorLaunchingFlow)]
    [InlineData("ok", "fail:3", ReviewErrorCode.NoError, ReviewErrorCode.PlayStoreNotFound)]
    public void The_review_service_can_answer_each_of_its_error_codes(string request, string launch, ReviewErrorCode requestAnswer, ReviewErrorCode? launchAnswer)
    {
        Create(c => c.Set("review.request.script", request).Set("review.launch.script", launch));
        ReviewErrorCode? requested = null, launched = null;
        ReviewInfo? info = null;
        S.StoreReview.RequestReviewFlow((i, code) =>
        {
            info = i;
            requested = code;
            // Launching from inside the request's callback is the normal flow; the info object
            // exists only if the request succeeded.
            if (i is not null) S.StoreReview.LaunchReviewFlow(i, c => launched = c);
        });
        Game.StepSeconds(1);
        Assert.Equal(requestAnswer, requested);
        Assert.Equal(requestAnswer == ReviewErrorCode.NoError, info is not null);
        Assert.Equal(launchAnswer, launched);
        // A failed launch shows nothing to the player.
        Assert.Null(S.Layer.TopModal);
    }

    [Fact]
    public void Opt_in_offer_is_never_supported_and_review_dialog_answers_without_a_rating()
    {
        Create();
        Assert.Equal(OptInDeviceStatus.NotSupportedDevice, S.OptInData.DeviceStatus);
        Assert.False(S.OptInData.IsOptIn);
        ReviewErrorCode? result = null;
        S.StoreReview.RequestReviewFlow((info, _) => S.StoreReview.LaunchReviewFlow(info!, c => result = c));
        Game.Step();
        var dialog = S.Layer.TopModal!;
        // Press returns false while the button cannot be used, here until a star is chosen.
        Assert.False(S.Layer.Press(dialog, "submit")); // no star yet
        S.Layer.Press(dialog, "star4");
        S.Layer.Press(dialog, "submit");
        Game.Step();
        Assert.Equal(ReviewErrorCode.NoError, result);
        // The callback gets only a result code, so the rating is read from the simulated service
        // instead.
        Assert.Equal(4, S.StoreReview.LastRating);
    }

    [Fact]
    public void Billboard_visibility_follows_the_camera()
    {
        Create();
        IInGameAdTexture t = S.InGameAds.CreateTexture("board");
        t.SetPlacement(new Vector3(0, 0, 0), new Vector3(0.5f, 0, 0), new Vector3(0, 0.5f, 0));
        Matrix4x4 vp = Matrix4x4.Identity;
        // Keeps w at 1, so world positions equal clip positions and a board at the origin is in
        // the middle of the view.
        vp.m32 = 0; vp.m33 = 1;
        // The lambda captures the variable, not its current value, so the change to vp below
        // reaches the service without setting ViewProjection again.
        S.InGameAds.ViewProjection = () => vp;
        int v0 = t.Texture.Version;
        Game.Step(10);
        Assert.Equal(100f, t.VisibilityScore);
        // Shifts x by 5, well outside the visible range of -1 to 1.
        vp.m03 = 5f; // the board moves out of view
        Game.Step();
        Assert.True(t.VisibilityScore <= 0f);
        // The version has risen since before the first step, so the texture was redrawn along the
        // way.
        Assert.True(t.Texture.Version > v0);
    }
}

public sealed class WebClientTests : SimTestBase
{
    /// <summary>
    /// Binding to port 0 lets the system choose an unused port. It is released again so that
    /// HttpListener, which needs a definite number in its prefix, can take it.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>Steps frames while real time passes, for answers that come over the network.</summary>
    private bool StepUntilReal(Func<bool> done)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < 5000)
        {
            if (done()) return true;
            Thread.Sleep(5);
            Game.Step();
        }
        return done();
    }

    /// <summary>
    /// With no web.address set the client is disabled, but the callback still runs, with Ok false,
    /// and the attempt is recorded with the note "off".
    /// </summary>
    [Fact]
    public void Off_without_an_address()
    {
        Create();
        WebResult? r = null;
        S.Web.Send(new WebRequest { Method = "PUT", Url = "https://db.example/test_log/x.json", Body = "1" }, x => r = x);
        Game.Step();
        Assert.False(S.Web.Enabled);
        Assert.False(r!.Ok);
        Assert.Contains(S.Recorder.All, x => x.Service == SimWebClient.Service && x.HasNote("off"));
    }

    [Fact]
    public void Speaks_http_to_the_configured_address_only_and_hides_tokens()
    {
        int port = FreePort();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        var seen = new List<(string Method, string Path, string Body)>();
        // Answers exactly two requests and then ends, which is why the test can wait for the task
        // to complete. The list is locked because this code runs on pool threads.
        Task server = Task.Run(async () =>
        {
            for (int i = 0; i < 2; i++)
            {
                HttpListenerContext ctx = await listener.GetContextAsync();
                using var reader = new StreamReader(ctx.Request.InputStream);
                string body = await reader.ReadToEndAsync();
                lock (seen) seen.Add((ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, body));
                byte[] answer = "{\"ok\":true,\"ts\":\"1.2\"}"u8.ToArray();
                ctx.Response.OutputStream.Write(answer);
                ctx.Response.Close();
            }
        });
        Create(c => c.Set("web.address", $"http://127.0.0.1:{port}/").Set("recordFile", true));
        var results = new List<WebResult>();
        int main = Environment.CurrentManagedThreadId;
        int? thread = null;
        // The host in Url is ignored: the request reaches the local listener with its path kept. A
        // relative Url, as in the next request, is joined to the same address.
        S.Web.Send(new WebRequest { Method = "PUT", Url = "https://elsewhere.example/error_log/app/aos/1_0_0.json", Body = "1" }, r => { results.Add(r); thread = Environment.CurrentManagedThreadId; });
        Assert.True(StepUntilReal(() => results.Count == 1));
        S.Web.Send(new WebRequest { Url = "api/chat.postMessage", Form = new[] { KeyValuePair.Create("token", "qrzt-secret-token-value"), KeyValuePair.Create("text", "Alert!") } }, results.Add);
        // The second request is sent only after the first was answered, which fixes the order of
        // the entries in seen.
        Assert.True(StepUntilReal(() => results.Count == 2));
        Assert.True(SpinWait.SpinUntil(() => server.IsCompleted, 10_000));
        Assert.Equal(main, thread);
        Assert.All(results, r => Assert.True(r.Ok));
        Assert.Equal(("PUT", "/error_log/app/aos/1_0_0.json", "1"), seen[0]);
        Assert.Equal("/api/chat.postMessage", seen[1].Path);
        Assert.Contains("token=qrzt-secret-token-value", seen[1].Body);
        // One more frame, so that the records are on disk before the file is searched. The server
        // did receive the token, so its absence from the file means that the recorder left it out.
        Game.Step();
        Assert.DoesNotContain("qrzt-secret-token-value", File.ReadAllText(S.Recorder.FilePath!));
    }
}
