using System.Collections;
using System.Runtime.InteropServices;
using Engine;
using Engine.Json;
using Quillmark.BuildTools;
using Quillmark.Core.Reporting;

namespace Quillmark.Core;

/// <summary>
/// Reports the errors of developer builds to the developers' chat channel: a message, a thread reply
/// with the call stack and the device, and a screenshot in the thread; plus an error marker below the
/// realtime-database root. Each stack trace is reported once per process. It stays off unless a chat
/// token and a chat address are configured, and it never writes the token anywhere.
/// </summary>
public static class SlackLogger
{
    public const string JNN_COLOR = "color";
    public const string JNN_TITLE = "title";
    public const string JNN_TEXT = "text";
    public const string JNN_THREAD_TS = "ts";
    public const string PLATFORM_TYPE = "Android";
    public const string SCREENSHOT_FOLDER = "error_reports";

    private const string Tag = "SEND_TO_SLACK] ";

    private static readonly HashSet<int> _reportedHashes = new();
    private static readonly List<JSONObject> _additionalDatas = new();
    private static bool _reporting;
    private static int _screenshotSerial;
    private static bool _warnedBadAddress;

    public static bool IsInited { get; set; }

    /// <summary>
    /// Where the posting routines run. The application object installs its routine host here; until
    /// then they run on the world, which keeps them across scene loads as well.
    /// </summary>
    public static Func<IEnumerator, Coroutine>? RoutineHost { get; set; }

    /// <summary>Seconds of scaled time given to the screenshot to reach the disk.</summary>
    public const float ScreenshotWait = 2f;

    /// <summary>Reports started, for tools and tests.</summary>
    public static int ReportCount { get; private set; }

    public static void Init()
    {
        if (IsInited) return;
        IsInited = true;
        _additionalDatas.Add(Attachment("5040ff", "Device Name", "- " + Environment.MachineName));
        _additionalDatas.Add(Attachment("5040ff", "Device Model", "- " + $"{RuntimeInformation.OSArchitecture}, {Environment.ProcessorCount} cores"));
        _additionalDatas.Add(Attachment("5040ff", "Operating System", "- " + RuntimeInformation.OSDescription));
    }

    /// <summary>Reports one error line. Returns at once; the posting runs as a routine.</summary>
    public static void Send(string condition, string stackTrace)
    {
        // An error raised by the reporter's own work would report itself, over and over.
        if (_reporting) return;
        _reporting = true;
        try { SendCore(condition ?? string.Empty, stackTrace ?? string.Empty); }
        finally { _reporting = false; }
    }

    private static void SendCore(string condition, string stackTrace)
    {
        if (!BuildSetting.IS_DEV) return;
        if (!TryGetChat(out Uri? chat, out string token)) return;
        Init();
        int hash = StableHash(stackTrace);
        if (!_reportedHashes.Add(hash)) return;
        if (!condition.ToLowerInvariant().Contains("anzu", StringComparison.Ordinal)) SendErrorEvent();
        ReportCount++;
        IEnumerator routine = Guarded(Co_Send(chat!, token, condition, stackTrace));
        if (RoutineHost is { } host) host(routine);
        else World.Current.StartRoutine(routine);
    }

    /// <summary>True when the chat token and a usable chat address are set.</summary>
    private static bool TryGetChat(out Uri? chat, out string token)
    {
        token = BuildSetting.CHAT_TOKEN;
        chat = null;
        string host = BuildSetting.CHAT_HOST;
        if (string.IsNullOrEmpty(token) || string.IsNullOrEmpty(host)) return false;
        chat = ReportWebClient.ParseAllowed(host);
        if (chat is null && !_warnedBadAddress)
        {
            _warnedBadAddress = true;
            Log.Warning("[Quillmark.Core.SlackLogger] The chat address is not an https address; error reports stay off.");
        }
        return chat is not null;
    }

    /// <summary>FNV-1a over the text: equal traces give equal codes in every run.</summary>
    internal static int StableHash(string text)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in text)
            {
                h = (h ^ (byte)c) * 16777619;
                h = (h ^ (byte)(c >> 8)) * 16777619;
            }
            return (int)h;
        }
    }

    private static string PlatformPath => Application.Platform == RuntimePlatform.Android ? "aos" : "ios";

    /// <summary>The marker address of a folder such as "error_log/"; null when no database root is set.</summary>
    internal static Uri? MarkerAddress(string folder)
    {
        Uri? root = ReportWebClient.ParseAllowed(BuildSetting.DATABASE_ROOT);
        if (root is null) return null;
        string rel = folder + Application.Identifier.Replace('.', '_') + "/" + PlatformPath + "/"
            + Application.Version.Replace('.', '_') + ".json";
        return ReportWebClient.Below(root, rel);
    }

    private static void SendErrorEvent()
    {
        if (MarkerAddress("error_log/") is { } address) _ = ReportWebClient.Put(address, "1");
    }

    private static JSONObject Attachment(string color, string title, string text)
    {
        var o = new JSONObject();
        o[JNN_COLOR] = color;
        o[JNN_TITLE] = title;
        o[JNN_TEXT] = text;
        return o;
    }

    private static List<KeyValuePair<string, string>> Form(params (string Key, string Value)[] fields)
    {
        var list = new List<KeyValuePair<string, string>>(fields.Length + 2);
        foreach (var (k, v) in fields) list.Add(new(k, v));
        return list;
    }

    private static void AddCommon(List<KeyValuePair<string, string>> form)
    {
        form.Add(new("icon_emoji", ":" + BuildSetting.CODE + ":"));
        form.Add(new("username", Application.ProductName));
    }

    internal static string MessageText() =>
        "`Alert!`  `" + (BuildSetting.IS_DeployAll ? "QA" : "DEV") + "`  " + PLATFORM_TYPE + "  v" + Application.Version
        + "  " + Application.ProductName + "\n<@" + BuildSetting.DEVELOPER_ID + ">";

    /// <summary>Runs the routine with the reporting guard up, so its own errors are not reported.</summary>
    private static IEnumerator Guarded(IEnumerator inner)
    {
        while (true)
        {
            bool more;
            object? current;
            bool was = _reporting;
            _reporting = true;
            try
            {
                more = inner.MoveNext();
                current = more ? inner.Current : null;
            }
            finally { _reporting = was; }
            if (!more) yield break;
            yield return current;
        }
    }

    private static IEnumerator Co_Send(Uri chat, string token, string condition, string stackTrace)
    {
        Log.Info(Tag + "Begin.");
        string channel = BuildSetting.SLACK;
        Uri postMessage = ReportWebClient.Below(chat, "api/chat.postMessage");

        var main = new JSONArray { Attachment("ff5040", "Exception type", condition) };
        var form = Form(("token", token), ("channel", channel), ("text", MessageText()), ("attachments", main.ToString()));
        AddCommon(form);
        Task<ReportAnswer> request = ReportWebClient.PostForm(postMessage, form);
        yield return new WaitUntil(() => request.IsCompleted);
        ReportAnswer answer = request.Result;
        if (answer.Failed)
        {
            Log.Info(Tag + "Failed to send main message.");
            yield break;
        }
        Log.Info(Tag + "Send main message.");
        if (JSONNode.TryParse(answer.Body) is not JSONObject first)
        {
            Log.Info(Tag + "Failed to parse thread ts");
            yield break;
        }
        string threadTs = first[JNN_THREAD_TS].Value;

        var thread = new JSONArray();
        foreach (JSONObject a in _additionalDatas) thread.Add(a);
        thread.Add(Attachment("50ff40", "Callstack", stackTrace));
        form = Form(("token", token), ("thread_ts", threadTs), ("channel", channel), ("attachments", thread.ToString()));
        AddCommon(form);
        request = ReportWebClient.PostForm(postMessage, form);
        yield return new WaitUntil(() => request.IsCompleted);
        answer = request.Result;
        if (answer.Failed)
        {
            Log.Info(Tag + "Failed to send thread message.");
            yield break;
        }
        Log.Info(Tag + "Send thread message.");
        if (JSONNode.TryParse(answer.Body) is not JSONObject second)
        {
            Log.Info(Tag + "Failed to parse thread ts2");
            yield break;
        }
        threadTs = second[JNN_THREAD_TS].Value;

        // Each report has its own picture, so overlapping reports cannot swap screenshots.
        string relative = SCREENSHOT_FOLDER + "/screen_shot_" + (++_screenshotSerial).ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png";
        string? full = Storage.Resolve(relative);
        yield return new WaitForEndOfFrame();
        bool asked = false;
        if (full is not null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                if (File.Exists(full)) File.Delete(full);
                asked = World.Current.Backend.TakeScreenshot(full);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                asked = false;
            }
        }
        if (asked)
        {
            yield return null;
            yield return new WaitForEndOfFrame();
            yield return new WaitForSeconds(ScreenshotWait);
        }
        byte[]? png = null;
        if (asked && full is not null && File.Exists(full))
        {
            try { png = File.ReadAllBytes(full); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { png = null; }
        }
        if (png is null || png.Length == 0)
        {
            Log.Info(Tag + "Failed to make a Screenshop");
            yield break;
        }

        form = Form(("token", token), ("thread_ts", threadTs), ("channels", channel));
        AddCommon(form);
        request = ReportWebClient.PostMultipart(ReportWebClient.Below(chat, "api/files.upload"), form, "file", "screenshot.png", "image/png", png);
        yield return new WaitUntil(() => request.IsCompleted);
        answer = request.Result;
        TryDelete(full!);
        if (answer.Failed)
        {
            Log.Info(Tag + "Failed to send screenshop message.");
            yield break;
        }
        Log.Info(Tag + "Send screenshop message.");
        Log.Info(Tag + "End");
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Forgets what was reported and the installed host (tests, a new run).</summary>
    internal static void Reset()
    {
        _reportedHashes.Clear();
        _additionalDatas.Clear();
        IsInited = false;
        RoutineHost = null;
        ReportCount = 0;
        _reporting = false;
        _warnedBadAddress = false;
    }
}
