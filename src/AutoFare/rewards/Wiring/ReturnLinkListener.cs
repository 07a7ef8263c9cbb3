using System.Net;
using System.Net.Sockets;
using System.Text;
using AutoFare.Engine.Core;

namespace AutoFare.Rewards.Wiring;

/// <summary>
/// The desktop end of the wallet sign-in (RFC 8252, loopback redirect): a listener on 127.0.0.1 that
/// answers the redirect path alone with a "return to the game" page and hands the full link to the
/// game as a link that opened it. The query is never echoed or logged.
/// </summary>
public sealed class ReturnLinkListener : IAsyncDisposable
{
    const int MaxRequestBytes = 16 * 1024;
    static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(5);

    readonly TcpListener listener;
    readonly GameRuntime runtime;
    readonly string path;
    readonly CancellationTokenSource stop = new();
    readonly Task loop;

    ReturnLinkListener(TcpListener listener, GameRuntime runtime, string path)
    {
        this.listener = listener;
        this.runtime = runtime;
        this.path = path;
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        loop = Task.Run(AcceptLoopAsync);
    }

    public int Port { get; }
    public string RedirectUrl => $"http://127.0.0.1:{Port}{path}";
    int linksReceived;

    public int LinksReceived => Volatile.Read(ref linksReceived);

    /// <summary>Binds 127.0.0.1 on the port asked for; when it is taken, a free port instead.</summary>
    public static ReturnLinkListener Start(GameRuntime runtime, string path, int port)
    {
        if (!path.StartsWith('/')) path = "/" + path;
        TcpListener l;
        try
        {
            l = new TcpListener(IPAddress.Loopback, port);
            l.Start();
        }
        catch (SocketException) when (port != 0)
        {
            runtime.Log.Warning("rewards", $"Port {port} for the wallet return is taken; using a free port, so a restarted game cannot take an older sign-in.");
            l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
        }
        return new ReturnLinkListener(l, runtime, path);
    }

    async Task AcceptLoopAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException) { continue; }
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    async Task ServeAsync(TcpClient client)
    {
        using (client)
        using (var cts = CancellationTokenSource.CreateLinkedTokenSource(stop.Token))
        {
            cts.CancelAfter(ReadTimeout);
            try
            {
                var stream = client.GetStream();
                var head = await ReadHeadAsync(stream, cts.Token).ConfigureAwait(false);
                var target = head is null ? null : RequestTarget(head);
                if (target is null) { await AnswerAsync(stream, 400, "Bad request", "This address only takes the wallet sign-in.").ConfigureAwait(false); return; }
                var q = target.IndexOf('?', StringComparison.Ordinal);
                var targetPath = q < 0 ? target : target[..q];
                if (!string.Equals(targetPath, path, StringComparison.Ordinal))
                {
                    await AnswerAsync(stream, 404, "Not found", "This address only takes the wallet sign-in.").ConfigureAwait(false);
                    return;
                }
                var link = "http://127.0.0.1:" + Port + target;
                Interlocked.Increment(ref linksReceived);
                runtime.MainThread.Post(() => runtime.Loop.QueueLink(link));
                await AnswerAsync(stream, 200, "You can return to the game", "The wallet sign-in is complete. Switch back to AutoFare to finish linking your wallet; you can close this tab.").ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // A browser that hangs up or stalls gets nothing; the game is not affected.
            }
        }
    }

    static async Task<string?> ReadHeadAsync(NetworkStream stream, CancellationToken ct)
    {
        var buffer = new byte[MaxRequestBytes];
        var length = 0;
        while (length < buffer.Length)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(length), ct).ConfigureAwait(false);
            if (n == 0) return null;
            length += n;
            var text = Encoding.ASCII.GetString(buffer, 0, length);
            var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end >= 0) return text[..end];
        }
        return null;
    }

    /// <summary>The target of a GET request line in origin form ("/path?query"); null for anything else.</summary>
    internal static string? RequestTarget(string head)
    {
        var lineEnd = head.IndexOf("\r\n", StringComparison.Ordinal);
        var line = lineEnd < 0 ? head : head[..lineEnd];
        var parts = line.Split(' ');
        if (parts.Length != 3 || parts[0] != "GET" || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal)) return null;
        var target = parts[1];
        if (!target.StartsWith('/') || target.Any(c => c <= ' ' || c > '~')) return null;
        return target;
    }

    static async Task AnswerAsync(NetworkStream stream, int status, string title, string message)
    {
        var html = "<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>AutoFare</title>"
            + "<style>body{font-family:system-ui,sans-serif;background:#1b1f3b;color:#fff6e0;text-align:center;padding-top:12vh}"
            + "h1{color:#ffc928}</style></head><body><h1>" + WebUtility.HtmlEncode(title) + "</h1><p>" + WebUtility.HtmlEncode(message) + "</p></body></html>";
        var body = Encoding.UTF8.GetBytes(html);
        var reason = status switch { 200 => "OK", 404 => "Not Found", _ => "Bad Request" };
        var head = $"HTTP/1.1 {status} {reason}\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {body.Length}\r\n"
            + "Cache-Control: no-store\r\nReferrer-Policy: no-referrer\r\nX-Content-Type-Options: nosniff\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head)).ConfigureAwait(false);
        await stream.WriteAsync(body).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        if (stop.IsCancellationRequested) return;
        await stop.CancelAsync().ConfigureAwait(false);
        listener.Stop();
        try { await loop.ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        stop.Dispose();
    }
}
