/*
 * Stands in for the chat service and the database over real HTTP, so reporter tests can inspect
 * what was sent. A background loop takes one request at a time, asks Responder for the answer,
 * records the request and then replies. The test thread reads the recorded list through a locked
 * snapshot. Disposing stops the listener, which ends the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vellicor.Tests.Core;

/// <summary>One request the local server received.</summary>
public sealed record ReceivedRequest(string Method, string Path, string ContentType, byte[] Body)
{
    public string Text => Encoding.UTF8.GetString(Body);

    /// <summary>The fields of a URL-encoded form, in order.</summary>
    public List<KeyValuePair<string, string>> Form =>
        Text.Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('=', 2))
            .Select(kv => new KeyValuePair<string, string>(WebUtility.UrlDecode(kv[0]), kv.Length > 1 ? WebUtility.UrlDecode(kv[1]) : ""))
            .ToList();

    /// <summary>
    /// Throws when the field is missing and returns the first value when it is repeated. Form
    /// splits a pair only at its first '=', so later ones stay in the value.
    /// </summary>
    public string Field(string name) => Form.First(f => f.Key == name).Value;
}

/// <summary>A plain HTTP server on 127.0.0.1 that answers like the chat service and the database.</summary>
public sealed class LocalChatServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly List<ReceivedRequest> _requests = new();
    private readonly CancellationTokenSource _stop = new();

    public LocalChatServer()
    {
        // Port 0 lets the system pick a free port, which the listener needs as a number in its
        // prefix. The probe must stop first, or it would still hold that port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Address = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(Address);
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public string Address { get; }

    /// <summary>Answers by path: status and body. The default answers like a working service.</summary>
    public Func<string, (int Status, string Body)> Responder { get; set; } = DefaultAnswer;

    public static (int, string) DefaultAnswer(string path) => path switch
    {
        "/api/chat.postMessage" => (200, "{\"ok\":true,\"ts\":\"1700.0001\"}"),
        "/api/files.upload" => (200, "{\"ok\":true}"),
        _ => (200, "1"),
    };

    /// <summary>
    /// Copies under the lock because Serve may be adding from another thread while a test
    /// enumerates.
    /// </summary>
    public IReadOnlyList<ReceivedRequest> Requests { get { lock (_requests) return _requests.ToArray(); } }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes this wait throw, which is the normal way out. Cancelling
            // _stop alone would not wake it, as the token is not passed in.
            try { ctx = await _listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            using var ms = new MemoryStream();
            await ctx.Request.InputStream.CopyToAsync(ms).ConfigureAwait(false);
            string path = ctx.Request.Url!.AbsolutePath;
            var (status, body) = Responder(path);
            // Recorded before the reply goes out, so a client that has its answer can already find
            // its request in Requests.
            lock (_requests) _requests.Add(new ReceivedRequest(ctx.Request.HttpMethod, path, ctx.Request.ContentType ?? "", ms.ToArray()));
            byte[] bytes = Encoding.UTF8.GetBytes(body);
            ctx.Response.StatusCode = status;
            ctx.Response.ContentLength64 = bytes.Length;
            await ctx.Response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
            ctx.Response.Close();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
    }
}
