/*
 * Runs the server load of the sheets against a small HTTP listener on this machine. A test puts
 * canned answers in LocalSheetServer, points DataBase.ServerUrl at it and calls RunServerLoad,
 * which steps the game until the load's callback reports a result. Afterwards the tables, the log
 * and the list of requested paths show what was downloaded and what came from the package. The
 * listener answers on another thread, so its state is shared under locks.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using Quillmark.Statics;

namespace Vellicor.Tests;

/// <summary>The server loader against a local listener on 127.0.0.1 (plain http under the test's rules).</summary>
public sealed class StaticsServerTests : StaticsTestBase
{
    private const string Stages = """[{"id":"","key":""},{"id":1,"boss_level":10},{"id":2,"boss_level":13}]""";
    private readonly LocalSheetServer _server = new();
    private readonly ScriptedSheetServerRules _rules = new();

    public StaticsServerTests()
    {
        Helper.ServerRules = _rules;
    }

    /// <summary>
    /// Rules and address are static, so they are put back here; otherwise later tests would run
    /// with the scripted rules and the address of a closed server.
    /// </summary>
    public override void Dispose()
    {
        Helper.ServerRules = HttpsSheetServerRules.Instance;
        DataBase.ServerUrl = string.Empty;
        _server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Starts the load as a routine and advances it by stepping frames, since nothing else moves
    /// the game forward. Null means the callback did not come within ten seconds, which fails both
    /// Assert.True and Assert.False.
    /// </summary>
    private bool? RunServerLoad(string root)
    {
        Resources.Root = root;
        Helper.Init(new Parser());
        bool? result = null;
        Game.World.StartRoutine(Helper.Co_LoadFromServer(ok => result = ok));
        var clock = Stopwatch.StartNew();
        while (result is null && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Game.Step();
            // Gives the listener's thread time to answer between frames.
            Thread.Sleep(1);
        }
        return result;
    }

    [Fact]
    public void DownloadsSheetsThePackageLacksAndKeepsPackagedVersions()
    {
        // The list asks for StageData 2, which the package has, and NameData 7, which it lacks, so
        // only NameData should be fetched. The served StageData has boss_level 999 to make a wrong
        // download visible.
        _server.Serve("/code/versions.json", """{"StageData":2,"NameData":7,"../evil":1}""");
        _server.Serve("/code/NameData/data.json", """[{"id":""},{"id":1,"name":"RemoteRyu"}]""");
        _server.Serve("/code/StageData/data.json", """[{"id":""},{"id":1,"boss_level":999}]""");
        string root = MakeAssets(("StageData_2.json", Stages));
        DataBase.ServerUrl = _server.BaseUrl + "/code/";
        using LogCapture log = Log.Capture();

        // The invalid sheet name is refused, so the load reports that not everything arrived.
        Assert.False(RunServerLoad(root));
        Assert.Equal(13, StageData.GetLastStageData()!.boss_level); // packaged version 2 wins
        Assert.Equal("RemoteRyu", NameData.DataList.Single().name);
        Assert.DoesNotContain(_server.Requests, r => r.Contains("evil"));
        Assert.DoesNotContain("/code/StageData/data.json", _server.Requests);
        Assert.True(log.Contains("invalid sheet \"../evil\""));
        // The downloaded list is also written to the game's data folder.
        Assert.Contains("NameData", File.ReadAllText(Path.Combine(Game.DataDir, "versions.txt")));
        Assert.True(log.Contains("path "));
    }

    [Fact]
    public void AFailedSheetDownloadIsReportedByName()
    {
        _server.Serve("/versions.json", """{"NameData":7}""");
        DataBase.ServerUrl = _server.BaseUrl;
        using LogCapture log = Log.Capture();
        // The list itself arrives, but NameData has no canned answer, so the server replies 404
        // and the load reports false.
        Assert.False(RunServerLoad(MakeAssets()));
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Text.Contains("NameData") && l.Text.Contains("HTTP 404"));
    }

    /// <summary>
    /// Covers text that is not JSON, JSON that is not an object, and, with null, a server that
    /// accepts the request but stays silent.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2,3]")]
    [InlineData(null)]
    public void AnUnusableVersionsAnswerFallsBackToThePackage(string? answer)
    {
        if (answer is null) _server.HangOn("/versions.json");
        else _server.Serve("/versions.json", answer);
        // Must stay well below the ten seconds RunServerLoad waits, so that the silent server
        // leads to the fallback and not to a null result.
        _rules.RequestTimeout = TimeSpan.FromMilliseconds(300);
        DataBase.ServerUrl = _server.BaseUrl;
        string root = MakeAssets(("versions.json", """{"StageData":2}"""), ("StageData_2.json", Stages));
        Assert.True(RunServerLoad(root));
        Assert.Equal(13, StageData.GetLastStageData()!.boss_level);
    }

    [Theory]
    [InlineData("http://example.com/statics", true)]
    [InlineData("ftp://127.0.0.1/statics", true)]
    [InlineData("not an address", true)]
    [InlineData("", true)]
    [InlineData("LOCAL", false)]
    public void OnlyHttpsIsUsedAndEverythingElseLoadsThePackage(string url, bool switchOn)
    {
        _server.Serve("/versions.json", """{"NameData":1}""");
        // Off: the shipped rules, which refuse plain http to this machine too.
        Helper.ServerRules = switchOn ? _rules : HttpsSheetServerRules.Instance;
        // LOCAL stands for the listener's real address, known only at run time. It is the row that
        // could actually reach the server, so there the empty request list shows that plain http
        // was refused before any connection.
        DataBase.ServerUrl = url == "LOCAL" ? _server.BaseUrl : url;
        string root = MakeAssets(("versions.json", """{"StageData":2}"""), ("StageData_2.json", Stages));
        Assert.True(RunServerLoad(root));
        Assert.NotNull(StageData.GetLastStageData());
        Assert.Empty(_server.Requests);
        Assert.Null(Helper.ServerAddress());
    }

    [Fact]
    public void HttpsAddressesAreAccepted()
    {
        Helper.ServerRules = HttpsSheetServerRules.Instance;
        DataBase.ServerUrl = "https://sheets.example.com/statics/code/";
        // The trailing slash is dropped, so a path can be appended with one slash whether or not
        // the setting ends in one.
        Assert.Equal("https://sheets.example.com/statics/code", Helper.ServerAddress()!.AbsoluteUri);
    }

    /// <summary>A tiny HTTP server on a free loopback port with canned answers.</summary>
    private sealed class LocalSheetServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly Dictionary<string, string> _answers = new();
        /// <summary>
        /// Paths that get no answer; guarded by the lock on _answers, like the answers themselves.
        /// </summary>
        private readonly HashSet<string> _hang = new();
        private readonly List<string> _requests = new();
        private readonly CancellationTokenSource _stop = new();

        public LocalSheetServer()
        {
            // Port 0 makes the system choose a free port. HttpListener needs a fixed number in its
            // prefix, so the probe finds one and must release it before the listener starts.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            BaseUrl = $"http://127.0.0.1:{port}";
            _listener.Prefixes.Add(BaseUrl + "/");
            _listener.Start();
            _ = Task.Run(Loop);
        }

        public string BaseUrl { get; }

        /// <summary>
        /// Returns a copy made under the lock, so a test can go through it while the loop adds
        /// requests.
        /// </summary>
        public IReadOnlyList<string> Requests { get { lock (_requests) return _requests.ToArray(); } }

        public void Serve(string path, string body) { lock (_answers) _answers[path] = body; }

        public void HangOn(string path) { lock (_answers) _hang.Add(path); }

        /// <summary>
        /// Serves one request at a time until the listener is closed. Closing makes the pending
        /// GetContextAsync throw, and the catch turns that into a normal end.
        /// </summary>
        private async Task Loop()
        {
            while (!_stop.IsCancellationRequested)
            {
                HttpListenerContext ctx;
                try { ctx = await _listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                string path = ctx.Request.Url!.AbsolutePath;
                lock (_requests) _requests.Add(path);
                string? body;
                bool hang;
                lock (_answers) { _answers.TryGetValue(path, out body); hang = _hang.Contains(path); }
                if (hang)
                {
                    // Holds the response open for five seconds, or until the server stops, and
                    // then aborts it. The wait is not awaited, so the loop can go on with other
                    // requests.
                    _ = Task.Delay(TimeSpan.FromSeconds(5), _stop.Token).ContinueWith(_ => ctx.Response.Abort());
                    continue;
                }
                byte[] bytes = Encoding.UTF8.GetBytes(body ?? "missing");
                ctx.Response.StatusCode = body is null ? 404 : 200;
                // Counts bytes, not characters, because UTF-8 text outside ASCII takes more than
                // one byte per character.
                ctx.Response.ContentLength64 = bytes.Length;
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Close();
        }
    }
}
