/*
 * Runs the error reporter end to end against a local HTTP server, with settings supplied through
 * environment variables. A report is expected to post a main message, a reply in its thread and a
 * screenshot upload, plus a marker PUT to the database. Send only starts this work, so tests call
 * Pump to step the world and deliver log lines until a log condition holds. The captured
 * "SEND_TO_SLACK]" lines tell how a report ended, and the server's request list tells what was
 * sent.
 */
using System.Diagnostics;
using Engine;
using Engine.Testing;
using Quillmark.BuildTools;
using Quillmark.Core;

namespace Vellicor.Tests.Core;

/// <summary>A headless backend whose screenshots are written (a small fixed "PNG").</summary>
internal sealed class ScreenshotBackend : IBackend
{
    public static readonly byte[] Png = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3, 4 };
    private readonly HeadlessBackend _inner = new();
    public List<string> Shots { get; } = new();
    public bool IsHeadless => true;
    public int ScreenWidth => _inner.ScreenWidth;
    public int ScreenHeight => _inner.ScreenHeight;
    public bool ShouldClose => false;
    public void Attach(World world) => _inner.Attach(world);
    public double GetRealTime() => _inner.GetRealTime();
    public void PollInput(InputState input) { }
    public void BeginFrame() { }
    public void EndFrame() { }
    /// <summary>
    /// Writes the file before returning true, so the caller can read the picture at once; Shots
    /// keeps the path for checks after the file is gone.
    /// </summary>
    public bool TakeScreenshot(string path)
    {
        Shots.Add(path);
        File.WriteAllBytes(path, Png);
        return true;
    }
    public void Shutdown() { }
}

public sealed class SlackLoggerTests : IDisposable
{
    private const string Token = "qrzt-7598063580649-8806417028853-Hw7kNaQyRuM3pTsVb2EeJc9Z";
    private readonly TestGame _game = new();
    private readonly LocalChatServer _server = new();
    private readonly LogCapture _logs;

    public SlackLoggerTests()
    {
        StaticState.ResetForTests();
        SlackLogger.Reset();
        Configure(Token, _server.Address, _server.Address + "db/");
        BuildSetting.Reset(new BuildSettingAsset { _code = "vl", _developerId = "U42" });
        BuildSetting.OverrideDeveloperBuild(true);
        Application.Platform = RuntimePlatform.Android;
        _logs = Log.Capture();
    }

    /// <summary>
    /// A null value deletes the variable. The variables belong to the whole process, so Dispose
    /// passes four nulls; leaving out the channel would set it to the default again.
    /// </summary>
    private static void Configure(string? token, string? host, string? db, string? channel = "C-errors")
    {
        Environment.SetEnvironmentVariable(BuildSetting.Keys.ChatToken, token);
        Environment.SetEnvironmentVariable(BuildSetting.Keys.ChatHost, host);
        Environment.SetEnvironmentVariable(BuildSetting.Keys.DatabaseRoot, db);
        Environment.SetEnvironmentVariable(BuildSetting.Keys.ChatChannel, channel);
    }

    public void Dispose()
    {
        _logs.Dispose();
        Configure(null, null, null, null);
        BuildSetting.Reset();
        SlackLogger.Reset();
        _server.Dispose();
        StaticState.ResetForTests();
        _game.Dispose();
    }

    /// <summary>Steps frames of the current world until the condition holds or a few wall seconds pass.</summary>
    private static bool Pump(Func<bool> condition, double seconds = 5)
    {
        // Measured in wall time because the requests cross real sockets. The condition is tested
        // before each step, so one that already holds costs no frame, and once more after the time
        // runs out. Stepping World.Current means a world created by the test is the one that
        // advances.
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            World.Current.Step(1d / 60d);
            Log.DeliverPending();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>
    /// True once a reporter line appears that is neither "Begin." nor one of the "Send ..."
    /// progress lines, for instance "End" or a "Failed to ..." line. One such line is enough, so it
    /// suits tests with a single report.
    /// </summary>
    private bool Finished() => _logs.Texts.Any(t => t.StartsWith("SEND_TO_SLACK] ", StringComparison.Ordinal) && t != "SEND_TO_SLACK] Begin."
        && !t.StartsWith("SEND_TO_SLACK] Send main", StringComparison.Ordinal) && !t.StartsWith("SEND_TO_SLACK] Send thread", StringComparison.Ordinal)
        && !t.StartsWith("SEND_TO_SLACK] Send screenshop", StringComparison.Ordinal));

    /// <summary>
    /// Leaves out the marker, which goes to a path under /db/.
    /// </summary>
    private IEnumerable<ReceivedRequest> Chat => _server.Requests.Where(r => r.Path.StartsWith("/api/", StringComparison.Ordinal));

    [Fact]
    public void A_report_posts_the_message_the_thread_the_marker_and_its_own_screenshot()
    {
        var backend = new ScreenshotBackend();
        // Replaces the fixture's world with one whose screenshots succeed; with the fixture's own,
        // a report stops at the screenshot step.
        World.Create(backend);
        SlackLogger.Send("NullReferenceException: boom", "at Game.Update()\nat World.Step()");
        SlackLogger.Send("KeyNotFoundException: other", "at Other.Place()");
        // Two reports run, so both "End" lines are awaited. On a timeout the whole log becomes the
        // failure message.
        Assert.True(Pump(() => _logs.Texts.Count(t => t == "SEND_TO_SLACK] End") == 2), string.Join("\n", _logs.Texts));

        ReceivedRequest marker = _server.Requests.First(r => r.Method == "PUT");
        // The version shown as v1.0.0 in the message appears as 1_0_0 in the path.
        Assert.Equal("/db/error_log/com_quillmark_vellicor/aos/1_0_0.json", marker.Path);
        Assert.Equal("1", marker.Text);

        var posts = Chat.Where(r => r.Path == "/api/chat.postMessage").ToList();
        // Two reports, each with a main message and a thread reply.
        Assert.Equal(4, posts.Count);
        // Chosen by content, not position, since requests from the two reports may interleave. The
        // missing thread_ts separates a main message from a reply.
        ReceivedRequest main = posts.First(p => p.Text.Contains("boom", StringComparison.Ordinal) && p.Form.All(f => f.Key != "thread_ts"));
        Assert.Equal(new[] { "token", "channel", "text", "attachments", "icon_emoji", "username" }, main.Form.Select(f => f.Key));
        Assert.Equal(Token, main.Field("token"));
        Assert.Equal("C-errors", main.Field("channel"));
        Assert.Equal("`Alert!`  `DEV`  Android  v1.0.0  Vellicor\n<@U42>", main.Field("text"));
        Assert.Equal("[{\"color\":\"ff5040\",\"title\":\"Exception type\",\"text\":\"NullReferenceException: boom\"}]", main.Field("attachments"));
        Assert.Equal(":vl:", main.Field("icon_emoji"));

        ReceivedRequest thread = posts.First(p => p.Text.Contains("Game.Update", StringComparison.Ordinal));
        Assert.Equal(new[] { "token", "thread_ts", "channel", "attachments", "icon_emoji", "username" }, thread.Form.Select(f => f.Key));
        // This is the ts from the server's answer to the main message, which proves that the reply
        // was built from that answer.
        Assert.Equal("1700.0001", thread.Field("thread_ts"));
        string attachments = thread.Field("attachments");
        Assert.Contains("\"title\":\"Device Name\"", attachments);
        Assert.Contains("\"title\":\"Operating System\"", attachments);
        // The callstack is the last attachment, and its line break must arrive as a JSON escape,
        // not as a raw newline.
        Assert.EndsWith("{\"color\":\"50ff40\",\"title\":\"Callstack\",\"text\":\"at Game.Update()\\nat World.Step()\"}]", attachments);

        var uploads = Chat.Where(r => r.Path == "/api/files.upload").ToList();
        Assert.Equal(2, uploads.Count);
        Assert.All(uploads, u =>
        {
            Assert.StartsWith("multipart/form-data", u.ContentType);
            Assert.Contains("filename=screenshot.png", u.Text);
            Assert.Contains("image/png", u.Text);
            Assert.Contains("name=thread_ts", u.Text);
        });

        // Two reports at once: two pictures, each inside the data folder, removed once sent.
        Assert.Equal(2, backend.Shots.Distinct().Count());
        Assert.All(backend.Shots, p =>
        {
            Assert.StartsWith(Path.GetFullPath(Storage.DataPath), p);
            Assert.False(File.Exists(p));
        });
        Assert.DoesNotContain(_logs.Texts, t => t.Contains(Token, StringComparison.Ordinal));
    }

    /// <summary>
    /// Four direct calls and one nested error must give two reports. The stack trace is the key:
    /// "second text" repeats a known stack, and an empty stack counts as one stack, so "empty two"
    /// is dropped as well.
    /// </summary>
    [Fact]
    public void Each_stack_trace_is_reported_once_and_errors_raised_while_reporting_are_ignored()
    {
        // A receiver like the application object's: every error line goes to the reporter.
        Log.MessageReceived += (text, stack, type) => { if (type >= LogType.Error) SlackLogger.Send(text, stack); };
        // A broken secrets file makes the reporter's own settings read log an error mid-report.
        Environment.SetEnvironmentVariable(BuildSetting.Keys.ChatChannel, null);
        Storage.WriteText(BuildSetting.SECRETS_FILE, "{ broken");
        BuildSetting.Reset(new BuildSettingAsset { _code = "vl" });
        BuildSetting.OverrideDeveloperBuild(true);

        SlackLogger.Send("first text", "at Same.Stack()");
        // The settings error has been logged by the time the first Send returns, and the receiver
        // above passes it to Send again. The final assertion shows that this nested call posted
        // nothing.
        Assert.True(_logs.Contains("[BuildSetting] build_secrets.json is not a JSON object"));
        SlackLogger.Send("second text", "at Same.Stack()");
        SlackLogger.Send("empty one", "");
        SlackLogger.Send("empty two", "");
        Assert.Equal(2, SlackLogger.ReportCount);
        // With no screenshot support a report ends at this line, so two of them mean that both
        // reports are done.
        Assert.True(Pump(() => _logs.Texts.Count(t => t == "SEND_TO_SLACK] Failed to make a Screenshop") == 2));
        Assert.Equal(2, _server.Requests.Count(r => r.Method == "PUT"));
        // Form encoding turns spaces into '+', hence the search for "second+text".
        Assert.DoesNotContain(Chat, r => r.Text.Contains("second+text", StringComparison.Ordinal) || r.Text.Contains("empty+two", StringComparison.Ordinal));
        Assert.DoesNotContain(Chat, r => r.Text.Contains("BuildSetting", StringComparison.Ordinal));
    }

    /// <summary>
    /// The name is matched whatever its letter case, and only the marker is held back: the main
    /// message and the thread reply are still posted, which makes two chat requests either way.
    /// </summary>
    [Theory]
    [InlineData("anzu", false)]
    [InlineData("AnZu SDK crashed", false)]
    [InlineData("Ordinary failure", true)]
    public void Errors_naming_the_in_game_ads_sdk_write_no_marker(string text, bool marker)
    {
        SlackLogger.Send(text, "at " + text);
        Assert.True(Pump(Finished));
        Assert.Equal(marker, _server.Requests.Any(r => r.Method == "PUT"));
        Assert.Equal(2, Chat.Count());
    }

    /// <summary>
    /// A 200 answer with a body but no readable ts fails at parsing, while an error status or an
    /// empty body counts as a failed send. Neither leads to a reply or an upload.
    /// </summary>
    [Theory]
    [InlineData(200, "<html>not json</html>", "SEND_TO_SLACK] Failed to parse thread ts", 1)]
    [InlineData(200, "[1,2]", "SEND_TO_SLACK] Failed to parse thread ts", 1)]
    [InlineData(500, "{\"ok\":false}", "SEND_TO_SLACK] Failed to send main message.", 1)]
    [InlineData(200, "", "SEND_TO_SLACK] Failed to send main message.", 1)]
    public void A_bad_chat_answer_ends_the_report_after_the_main_message(int status, string body, string line, int chatRequests)
    {
        // Only the message post gets the bad answer; the marker and any other path are answered as
        // usual.
        _server.Responder = p => p == "/api/chat.postMessage" ? (status, body) : LocalChatServer.DefaultAnswer(p);
        SlackLogger.Send("failure", "at Bad.Answer()");
        Assert.True(Pump(Finished));
        Assert.True(_logs.Contains(line));
        Assert.Equal(chatRequests, Chat.Count());
        // A report that failed still uses up its stack trace, so the same stack is not tried
        // again.
        SlackLogger.Send("failure again", "at Bad.Answer()");
        Assert.Equal(1, SlackLogger.ReportCount);
    }

    /// <summary>
    /// Two posts and no upload: the message and its reply are already out when the screenshot
    /// fails.
    /// </summary>
    [Fact]
    public void Without_a_picture_the_report_ends_after_the_thread_reply()
    {
        SlackLogger.Send("headless", "at Headless.Run()");
        Assert.True(Pump(Finished));
        Assert.True(_logs.Contains("SEND_TO_SLACK] Failed to make a Screenshop"));
        Assert.Equal(2, Chat.Count(r => r.Path == "/api/chat.postMessage"));
        Assert.DoesNotContain(Chat, r => r.Path == "/api/files.upload");
    }

    /// <summary>
    /// Each row breaks one condition: no token, no host, a host that is not loopback, a scheme
    /// other than http, and a build that is not a developer build.
    /// </summary>
    [Theory]
    [InlineData("", "loopback", true)]
    [InlineData(Token, "", true)]
    [InlineData(Token, "http://example.com/", true)]
    [InlineData(Token, "ftp://127.0.0.1/", true)]
    [InlineData(Token, "loopback", false)]
    public void The_reporter_stays_off_without_a_token_a_safe_address_or_a_developer_build(string token, string host, bool dev)
    {
        // The word "loopback" is swapped for the server's address, whose port is known only at run
        // time. The database address stays valid, so an empty request list shows that the marker
        // was withheld too.
        Configure(token, host == "loopback" ? _server.Address : host, _server.Address + "db/");
        BuildSetting.Reset(new BuildSettingAsset());
        BuildSetting.OverrideDeveloperBuild(dev);
        SlackLogger.Send("off", "at Off.Report()");
        // The condition never holds, so this just runs frames for 0.3 s and gives an unwanted
        // request time to arrive.
        Pump(() => false, 0.3);
        Assert.Equal(0, SlackLogger.ReportCount);
        Assert.Empty(_server.Requests);
        Assert.DoesNotContain(_logs.Texts, t => t.Contains(Token, StringComparison.Ordinal));
    }
}
