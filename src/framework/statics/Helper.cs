/*
 * Loads the game's sheets in two ways: Load reads the packaged files at once, and
 * Co_LoadFromServer runs as a routine that downloads what the package lacks. Init must run first,
 * as both use the one stored Helper and throw without it. Either way the versions list maps sheet
 * names to versions, the text of each sheet found goes through TryParseSheet to the parser, and
 * the callback receives the result. The server route falls back to LoadFromResources when the
 * address or the versions list is unusable. The Helper and the last accepted versions list are
 * static state, which ResetForTests clears.
 */
using System.Collections;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;
using Engine.Json;

namespace Quillmark.Statics;

/// <summary>
/// Loads the versions list and every sheet it names, in its order, and hands each text to the parser.
/// A sheet that breaks the JSON reader or a record rule ends the load with false and an error naming it.
/// </summary>
public sealed partial class Helper
{
    public const string POST_FIX = ".json";
    public const string VERSION = "versions";
    public const string DATA = "data";
    public const string SEP = "/";

    private const string PathFormat = "text{0}statics{1}{2}_{3}";
    private const int MaxDownloadBytes = 8 * 1024 * 1024;

    public delegate void LoadingListener(bool isSuccess);

    private static Helper? singleton;
    /// <summary>
    /// Replaced only once a list has parsed as a JSON object, so a broken list leaves the former
    /// one in place.
    /// </summary>
    private static JSONObject? staticVersionSet;
    /// <summary>
    /// While null, TryParseSheet hands the text to nobody and still reports success.
    /// </summary>
    private IParser? _parser;

    /// <summary>Which server addresses the loader reaches and how long a request may take; https only unless a test installed its own.</summary>
    internal static ISheetServerRules ServerRules { get; set; } = HttpsSheetServerRules.Instance;

    /// <summary>The versions list as last loaded, written back as JSON text; "" before the first load.</summary>
    public static string staticVersions => staticVersionSet?.ToString() ?? string.Empty;

    private static string URL => DataBase.ServerUrl.Trim().TrimEnd('/');

    public static void Init(IParser parser)
    {
        singleton = new Helper { _parser = parser };
    }

    public static void Load(LoadingListener? callback)
    {
        Helper helper = singleton ?? throw new InvalidOperationException("Helper.Load needs Helper.Init first.");
        bool ok = helper.LoadFromResources();
        callback?.Invoke(ok);
    }

    /// <summary>
    /// Sheet Locale at version 3 gives text/statics/Locale_3, without the extension that ReadSheet
    /// adds for its direct path.
    /// </summary>
    private static string SheetPath(string fileName, int version) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, PathFormat, "/", "/", fileName, version);

    /// <summary>The packaged text of one sheet version; false when the asset is missing or cannot be read.</summary>
    public bool LoadData(string fileName, int version, out string? loadedString)
    {
        // Missing and unreadable both come out as false here; LoadFromResources calls ReadSheet
        // itself because it skips the first and stops at the second.
        FileRead read = ReadSheet(fileName, version);
        loadedString = read.Text;
        return loadedString is not null;
    }

    /// <summary>
    /// Set by LoadFromResources; while null, as in a server load with no packaged load before it,
    /// ReadSheet goes straight to the resource lookup.
    /// </summary>
    private string? _folder;

    /// <summary>One sheet version: straight from the sheet folder (found once from the versions list)
    /// for the common case, else through the resource lookup's probing. Never throws.</summary>
    private FileRead ReadSheet(string fileName, int version)
    {
        // The name becomes part of a file path here, so one that fails the pattern goes to the
        // resource lookup instead.
        if (_folder is not null && SheetNamePattern().IsMatch(fileName))
        {
            FileRead direct = GuardedFile.ReadBytes(Path.Combine(_folder, fileName + "_" + version.ToString(System.Globalization.CultureInfo.InvariantCulture) + POST_FIX));
            // An unreadable file is returned as it is, so the lookup cannot hide it; just a
            // missing one is tried again below.
            if (direct.Status != FileReadStatus.Missing) return direct;
        }
        return Resources.ReadPackaged(SheetPath(fileName, version));
    }

    public void SaveToLocal(string fileName, int version, string loadedString) { }

    private bool LoadFromResources()
    {
        string? versionsFile = Resources.ResolvePackaged("text/statics/versions");
        FileRead versionsRead = Resources.ReadPackaged("text/statics/versions");
        string? text = versionsRead.Text;
        // The list's own location gives the sheet folder, which must be set before the loop below
        // calls ReadSheet.
        _folder = versionsFile is null ? null : Path.GetDirectoryName(versionsFile);
        if (versionsRead.Status == FileReadStatus.Unreadable)
        {
            Log.Error($"[Quillmark.Statics.Helper] the versions list text/statics/versions could not be read ({versionsRead.Problem}); no sheet was loaded.");
            return false;
        }
        if (text is null)
        {
            Log.Error("[Quillmark.Statics.Helper] the versions list text/statics/versions is missing; no sheet was loaded.");
            return false;
        }
        JSONObject? versions = ReadVersions(text, "text/statics/versions");
        if (versions is null) return false;
        // Stored before the sheets are read, so staticVersions shows this list even when a sheet
        // fails later.
        staticVersionSet = versions;

        foreach (KeyValuePair<string, JSONNode> member in versions.Members)
        {
            int version = Cell.ToInt(member.Value.Value);
            FileRead read = ReadSheet(member.Key, version);
            // A listed sheet that is not packaged is passed over without a log line and does not
            // fail the load.
            if (read.Status == FileReadStatus.Missing) continue;
            if (read.Status == FileReadStatus.Unreadable)
            {
                Log.Error($"[Quillmark.Statics.Helper] sheet {member.Key} (version {version}) could not be read: {read.Problem}.");
                return false;
            }
            // The first bad sheet ends the load; records of the sheets before it stay in place, as
            // nothing here undoes them.
            if (!TryParseSheet(member.Key, version, read.Text!)) return false;
        }
        return true;
    }

    private static JSONObject? ReadVersions(string text, string source)
    {
        JSONNode? node;
        try { node = JSONNode.Parse(text); }
        catch (JsonException e)
        {
            Log.Error($"[Quillmark.Statics.Helper] the versions list {source} is not valid JSON: {e.Message}");
            return null;
        }
        if (node is JSONObject obj) return obj;
        Log.Error($"[Quillmark.Statics.Helper] the versions list {source} is not a JSON object.");
        return null;
    }

    private bool TryParseSheet(string name, int version, string text)
    {
        // The exception types listed below become a log line and false; any other type passes on
        // up and ends the load with an exception.
        try
        {
            _parser?.ParseStatic(name, text);
            return true;
        }
        catch (Exception e) when (e is JsonException or StaticDataException or FormatException or InvalidOperationException or OverflowException or ArgumentException or InvalidCastException or KeyNotFoundException or IndexOutOfRangeException or NullReferenceException)
        {
            Log.Error($"[Quillmark.Statics.Helper] sheet {name} (version {version}) could not be loaded: {e.Message}");
            return false;
        }
    }

    // ---- Server loader ----

    [GeneratedRegex("^[A-Za-z0-9_]{1,64}$")]
    private static partial Regex SheetNamePattern();

    /// <summary>The server address when it may be used: https only (plain http to this machine only
    /// under the test switch). Null, with a log line, otherwise.</summary>
    internal static Uri? ServerAddress()
    {
        // An empty address logs a warning, a malformed or refused one an error; each returns null,
        // on which Co_LoadFromServer uses the packaged sheets.
        string url = URL;
        if (url.Length == 0)
        {
            Log.Warning("[Quillmark.Statics.Helper] no sheet server address is set; using the packaged sheets.");
            return null;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri))
        {
            Log.Error($"[Quillmark.Statics.Helper] the sheet server address \"{url}\" is not an absolute address; using the packaged sheets.");
            return null;
        }
        if (!ServerRules.Allows(uri))
        {
            Log.Error($"[Quillmark.Statics.Helper] refused the sheet server address \"{url}\": only https is allowed; using the packaged sheets.");
            return null;
        }
        return uri;
    }

    /// <summary>
    /// Loads the versions list from the server and each sheet from the package when it has that
    /// version, else from the server. Every request has a time-out; an unusable versions answer falls
    /// back to the packaged sheets. Not started by the game: it is here for a build that serves sheets.
    /// </summary>
    internal static IEnumerator Co_LoadFromServer(LoadingListener? callback)
    {
        // As an iterator, this body starts at the first step of the routine, so the exception
        // comes then and not at the call.
        Helper helper = singleton ?? throw new InvalidOperationException("Helper.Co_LoadFromServer needs Helper.Init first.");
        Uri? server = ServerAddress();
        if (server is null)
        {
            callback?.Invoke(helper.LoadFromResources());
            yield break;
        }
        // AbsoluteUri ends in a slash when the address has no path, which would double the one SEP
        // adds.
        string baseUrl = server.AbsoluteUri.TrimEnd('/');

        Download versionsRequest = Download.Start(baseUrl + SEP + VERSION + POST_FIX);
        while (!versionsRequest.IsDone) yield return null;
        string? text = versionsRequest.Text;
        JSONObject? versions = text is null ? null : JSONNode.TryParse(text) as JSONObject;
        if (text is null || versions is null)
        {
            Log.Warning($"[Quillmark.Statics.Helper] the server's versions list was unusable ({versionsRequest.Failure ?? "not a JSON object"}); using the packaged sheets.");
            callback?.Invoke(helper.LoadFromResources());
            yield break;
        }

        staticVersionSet = versions;
        if (Storage.WriteText("versions.txt", text)) Log.Info("path " + Storage.Resolve("versions.txt"));

        // Turns false for a skipped name or a failed download while the loop goes on; a sheet that
        // cannot be parsed ends the routine at once instead.
        bool allLoaded = true;
        foreach (KeyValuePair<string, JSONNode> member in versions.Members)
        {
            string name = member.Key;
            // The name comes from the server and goes into a file path and an address, so it is
            // checked before either use.
            if (!SheetNamePattern().IsMatch(name))
            {
                Log.Error($"[Quillmark.Statics.Helper] the server's versions list names an invalid sheet \"{name}\"; skipped.");
                allLoaded = false;
                continue;
            }
            int version = Cell.ToInt(member.Value.Value);
            if (!helper.LoadData(name, version, out string? sheet) || sheet is null)
            {
                // The address is the base, the sheet name and data.json; the version is not part
                // of it.
                Download sheetRequest = Download.Start(baseUrl + SEP + name + SEP + DATA + POST_FIX);
                while (!sheetRequest.IsDone) yield return null;
                sheet = sheetRequest.Text;
                if (sheet is null)
                {
                    Log.Error($"[Quillmark.Statics.Helper] sheet {name} (version {version}) could not be downloaded: {sheetRequest.Failure}");
                    allLoaded = false;
                    continue;
                }
                helper.SaveToLocal(name, version, sheet);
            }
            if (!helper.TryParseSheet(name, version, sheet))
            {
                callback?.Invoke(false);
                yield break;
            }
        }
        callback?.Invoke(allLoaded);
    }

    /// <summary>One GET with a time-out and a size cap, polled by the routine each frame.</summary>
    private sealed class Download
    {
        /// <summary>
        /// One client serves all downloads. Redirects are off, so an answer cannot lead to an
        /// address that ServerRules has not seen; a redirect status then counts as a failure.
        /// </summary>
        private static readonly HttpClient s_client = new(new SocketsHttpHandler { AllowAutoRedirect = false })
        {
            Timeout = Timeout.InfiniteTimeSpan, // each request carries its own time-out
        };

        private Task<string?> _task = Task.FromResult<string?>(null);

        public string? Failure { get; private set; }
        public bool IsDone => _task.IsCompleted;
        public string? Text => _task.IsCompletedSuccessfully ? _task.Result : null;

        public static Download Start(string url)
        {
            var d = new Download();
            d._task = d.Run(new Uri(url));
            return d;
        }

        private async Task<string?> Run(Uri uri)
        {
            // One token covers headers and body, so the time-out limits the whole request and not
            // each read.
            TimeSpan timeout = ServerRules.RequestTimeout;
            using var cts = new CancellationTokenSource(timeout);
            try
            {
                using HttpResponseMessage response = await s_client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                {
                    Failure = $"HTTP {(int)response.StatusCode}";
                    return null;
                }
                // Without a declared length the comparison with null is false, and the count in
                // the loop below does the work.
                if (response.Content.Headers.ContentLength > MaxDownloadBytes)
                {
                    Failure = "the answer is too large";
                    return null;
                }
                await using Stream stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
                using var buffer = new MemoryStream();
                byte[] chunk = new byte[16 * 1024];
                int read;
                while ((read = await stream.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
                {
                    // Checked before the write: exactly 8,388,608 bytes pass, one more does not.
                    if (buffer.Length + read > MaxDownloadBytes)
                    {
                        Failure = "the answer is too large";
                        return null;
                    }
                    buffer.Write(chunk, 0, read);
                }
                // The array from GetBuffer can be longer than the content, so the length is
                // passed. GetString keeps a byte order mark, which is no part of the JSON text, so
                // it is trimmed.
                return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length).TrimStart('\uFEFF');
            }
            catch (OperationCanceledException)
            {
                // The token is cancelled by nothing but its timer, so a cancellation here means
                // the time ran out.
                Failure = $"no answer within {timeout.TotalSeconds:0.#} s";
                return null;
            }
            catch (Exception e) when (e is HttpRequestException or IOException)
            {
                Failure = e.Message;
                return null;
            }
        }
    }

    internal static void ResetForTests()
    {
        singleton = null;
        staticVersionSet = null;
        ServerRules = HttpsSheetServerRules.Instance;
        DataBase.ServerUrl = string.Empty;
    }
}
