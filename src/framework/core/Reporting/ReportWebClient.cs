using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Quillmark.Core.Reporting;

/// <summary>The outcome of one report request. Failed covers transport errors, error statuses and empty bodies.</summary>
public sealed record ReportAnswer(bool Ok, int StatusCode, string Body, string Error)
{
    public bool Failed => !Ok || string.IsNullOrEmpty(Body);
}

/// <summary>
/// Real HTTP for the developer reports. Requests go only to https addresses (plain http is accepted
/// for loopback addresses, which local test servers use). Answers come back as tasks that a routine
/// polls each frame, so nothing of the game runs off the main thread.
/// </summary>
public static class ReportWebClient
{
    private static readonly HttpClient s_http = new() { Timeout = TimeSpan.FromSeconds(20) };

    /// <summary>Parses an address the reports may use; null for anything but https or loopback http.</summary>
    public static Uri? ParseAllowed(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return null;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out Uri? u)) return null;
        if (u.Scheme == Uri.UriSchemeHttps) return u;
        if (u.Scheme == Uri.UriSchemeHttp && IsLoopback(u)) return u;
        return null;
    }

    private static bool IsLoopback(Uri u) =>
        u.IsLoopback || (IPAddress.TryParse(u.DnsSafeHost, out IPAddress? ip) && IPAddress.IsLoopback(ip));

    /// <summary>The address <paramref name="relative"/> below <paramref name="root"/>, keeping the root's path.</summary>
    public static Uri Below(Uri root, string relative)
    {
        string s = root.AbsoluteUri;
        if (!s.EndsWith('/')) s += "/";
        return new Uri(s + relative.TrimStart('/'));
    }

    public static Task<ReportAnswer> PostForm(Uri address, IEnumerable<KeyValuePair<string, string>> fields) =>
        Send(new HttpRequestMessage(HttpMethod.Post, address) { Content = new FormUrlEncodedContent(fields) });

    public static Task<ReportAnswer> PostMultipart(Uri address, IEnumerable<KeyValuePair<string, string>> fields,
        string fileField, string fileName, string contentType, byte[] bytes)
    {
        var multi = new MultipartFormDataContent();
        foreach (var f in fields) multi.Add(new StringContent(f.Value ?? string.Empty, Encoding.UTF8), f.Key);
        var file = new ByteArrayContent(bytes);
        file.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        multi.Add(file, fileField, fileName);
        return Send(new HttpRequestMessage(HttpMethod.Post, address) { Content = multi });
    }

    public static Task<ReportAnswer> Put(Uri address, string body) =>
        Send(new HttpRequestMessage(HttpMethod.Put, address) { Content = new StringContent(body, Encoding.UTF8, "text/plain") });

    private static async Task<ReportAnswer> Send(HttpRequestMessage msg)
    {
        try
        {
            using HttpResponseMessage resp = await s_http.SendAsync(msg).ConfigureAwait(false);
            string body = await resp.Content.ReadAsStringAsync().ConfigureAwait(false);
            return new ReportAnswer(resp.IsSuccessStatusCode, (int)resp.StatusCode, body,
                resp.IsSuccessStatusCode ? string.Empty : $"status {(int)resp.StatusCode}");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
        {
            // The message names the failure, never the request body (which holds the token).
            return new ReportAnswer(false, 0, string.Empty, e.GetType().Name);
        }
        finally { msg.Dispose(); }
    }
}
