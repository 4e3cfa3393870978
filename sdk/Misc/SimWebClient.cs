/*
 * Sends web requests over HTTP to one configured address and hands each outcome back through the
 * scheduler. Send records the call, builds the message and starts SendAsync, which awaits the
 * answer and posts a closing step that lowers the in-flight count, records the answer and runs the
 * caller's handler. Without a usable address _base and _http both stay null, and Send answers with
 * a failure instead.
 */
using System.Net.Http.Headers;
using System.Text;
using Engine;

namespace Sdk.Misc;

/// <summary>A web request of the chat and realtime-database reports.</summary>
public sealed class WebRequest
{
    public string Method { get; init; } = "POST";
    /// <summary>A path, or a full address whose path is kept (the host is always the configured one).</summary>
    public string Url { get; init; } = "/";
    /// <summary>
    /// Sent as plain text, and only when neither Form nor File is set.
    /// </summary>
    public string? Body { get; init; }
    /// <summary>Form fields in order; sent URL-encoded, or multipart when a file is attached.</summary>
    public IReadOnlyList<KeyValuePair<string, string>>? Form { get; init; }
    public (string Field, string FileName, string ContentType, byte[] Bytes)? File { get; init; }
}

/// <summary>
/// StatusCode 0 means that no HTTP answer arrived: the client is off, the message could not be
/// built, or the transfer failed or timed out. Error is empty when Ok is true.
/// </summary>
public sealed record WebResult(bool Ok, int StatusCode, string Body, string Error);

public interface IWebClient
{
    /// <summary>False when no address is configured: every request then fails at once.</summary>
    bool Enabled { get; }
    /// <summary>Sends the request; <paramref name="done"/> runs on the main thread.</summary>
    void Send(WebRequest request, Action<WebResult> done);
}

/// <summary>
/// Real HTTP to one configured address ("web.address"); requests never reach any other host. Form
/// fields that look like credentials are recorded masked, and bodies are never recorded.
/// </summary>
public sealed class SimWebClient : IWebClient, IDisposable
{
    public const string Service = "Web";
    /// <summary>
    /// Matched as parts of a field name, ignoring case, so "access_token" and "Authorization" are
    /// masked, and so is "monkey" because it contains "key".
    /// </summary>
    private static readonly string[] s_secretFields = { "token", "secret", "key", "password", "auth" };
    private readonly SimContext _ctx;
    private readonly Uri? _base;
    private readonly HttpClient? _http;

    public SimWebClient(SimContext ctx)
    {
        _ctx = ctx;
        string address = ctx.Config.GetString("web.address", string.Empty).Trim();
        if (address.Length > 0)
        {
            // A value that does not parse, or has another scheme such as ftp, leaves both fields
            // null, which is what Enabled and Send test.
            if (Uri.TryCreate(address, UriKind.Absolute, out Uri? u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps))
            {
                _base = u;
                _http = new HttpClient { Timeout = TimeSpan.FromSeconds(ctx.Config.GetDouble("web.timeout", 10, 0.1, 300)) };
            }
            else Log.Warning($"[Sdk.Web] web.address is not an http(s) address; the web client stays off.");
        }
    }

    public bool Enabled => _base is not null;
    public int InFlight => _inFlight;
    /// <summary>
    /// Raised in Send and lowered in the posted step of SendAsync, possibly on different threads,
    /// hence Interlocked. It still counts a request whose answer has arrived but has not been
    /// handed out.
    /// </summary>
    private int _inFlight;

    private Uri Target(string url)
    {
        // Some platforms parse "/a/b" as an absolute file address, so the scheme is checked before
        // the text is taken as a full address. With a base path of "/api/", both "v1/a?x=1" and
        // "/v1/a?x=1" become "/api/v1/a?x=1".
        string pathAndQuery = Uri.TryCreate(url, UriKind.Absolute, out Uri? abs) && (abs.Scheme == Uri.UriSchemeHttp || abs.Scheme == Uri.UriSchemeHttps)
            ? abs.PathAndQuery : "/" + (url ?? string.Empty).TrimStart('/');
        string basePath = _base!.AbsolutePath.TrimEnd('/');
        return new Uri(_base, basePath + pathAndQuery);
    }

    public void Send(WebRequest request, Action<WebResult> done)
    {
        // Built before the address check because both the refused and the sent request record
        // these fields.
        SimParam[] ps = (request.Form ?? Array.Empty<KeyValuePair<string, string>>())
            .Select(f => IsSecretField(f.Key) ? SimParam.Secret(f.Key, f.Value) : SimParam.Text(f.Key, Shorten(f.Value))).ToArray();
        if (_base is null || _http is null)
        {
            _ctx.Record(Service, request.Method, PathOf(request.Url), "off: no address configured", ps);
            // The failure goes through the scheduler, like a real answer, rather than calling the
            // handler directly from here.
            _ctx.Scheduler.After(0, () => done?.Invoke(new WebResult(false, 0, string.Empty, "web client off")));
            return;
        }
        Uri target = Target(request.Url);
        // AbsolutePath leaves the query out of the record, and a file is noted only by its size.
        _ctx.Record(Service, request.Method, target.AbsolutePath, request.File is { } f0 ? $"with a file of {f0.Bytes.Length} bytes" : "", ps);
        HttpRequestMessage msg;
        // A malformed method or content type throws here and becomes a failed result, so the
        // caller still gets an answer.
        try { msg = Build(request, target); }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidOperationException)
        {
            _ctx.Scheduler.After(0, () => done?.Invoke(new WebResult(false, 0, string.Empty, e.Message)));
            return;
        }
        // Counted only once the message is built: the failure path above never reaches the step
        // that lowers the count.
        Interlocked.Increment(ref _inFlight);
        _ = SendAsync(msg, target.AbsolutePath, request.Method, done);
    }

    /// <summary>
    /// An HTTP error such as 404 keeps its status and body with Ok false; a network failure or
    /// timeout gives status 0 and the exception's message.
    /// </summary>
    private async Task SendAsync(HttpRequestMessage msg, string path, string method, Action<WebResult> done)
    {
        WebResult result;
        try
        {
            using HttpResponseMessage resp = await _http!.SendAsync(msg).ConfigureAwait(false);
            string body = await resp.Content.ReadAsStringAsync().ConfigureAwait(false);
            result = new WebResult(resp.IsSuccessStatusCode, (int)resp.StatusCode, body, resp.IsSuccessStatusCode ? string.Empty : resp.ReasonPhrase ?? "error");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            result = new WebResult(false, 0, string.Empty, e.Message);
        }
        finally { msg.Dispose(); }
        // After ConfigureAwait(false) this code may be on a pool thread, so the record and the
        // caller's handler are moved to the scheduler.
        _ctx.Scheduler.Post(() =>
        {
            Interlocked.Decrement(ref _inFlight);
            _ctx.Record(Service, method + ".Answer", path, result.Ok ? "answer" : "answer: failed", SimParam.Long("status", result.StatusCode), SimParam.Long("bodyLength", result.Body.Length));
            done?.Invoke(result);
        });
    }

    /// <summary>
    /// A file takes precedence over plain form fields, and those over Body. With a file, the form
    /// fields travel as parts ahead of it.
    /// </summary>
    private static HttpRequestMessage Build(WebRequest r, Uri target)
    {
        var msg = new HttpRequestMessage(new HttpMethod(r.Method), target);
        if (r.File is { } file)
        {
            var multi = new MultipartFormDataContent();
            foreach (var f in r.Form ?? Array.Empty<KeyValuePair<string, string>>()) multi.Add(new StringContent(f.Value ?? string.Empty, Encoding.UTF8), f.Key);
            var bytes = new ByteArrayContent(file.Bytes);
            bytes.Headers.ContentType = MediaTypeHeaderValue.Parse(file.ContentType);
            multi.Add(bytes, file.Field, file.FileName);
            msg.Content = multi;
        }
        else if (r.Form is not null) msg.Content = new FormUrlEncodedContent(r.Form);
        else if (r.Body is not null) msg.Content = new StringContent(r.Body, Encoding.UTF8, "text/plain");
        return msg;
    }

    private static bool IsSecretField(string key) => s_secretFields.Any(s => key.Contains(s, StringComparison.OrdinalIgnoreCase));
    /// <summary>
    /// A value of 250 characters is recorded as its first 200 plus "...".
    /// </summary>
    private static string Shorten(string? v) => v is null ? string.Empty : v.Length <= 200 ? v : v[..200] + "...";
    private static string PathOf(string url) => Uri.TryCreate(url, UriKind.Absolute, out Uri? u) ? u.AbsolutePath : url;

    public void Dispose() => _http?.Dispose();
}
