using System.Net;
using System.Net.Sockets;
using System.Text;

namespace AutoFare.Faults.Tests;

public enum ProxyMode
{
    /// <summary>Bytes flow both ways unchanged.</summary>
    Pass,
    /// <summary>Connections are accepted and requests read, but nothing is answered.</summary>
    Stall,
    /// <summary>Every connection is cut with a TCP reset (linger 0) as soon as it moves.</summary>
    Reset,
    /// <summary>Answers pass with every byte after the header block scrambled.</summary>
    Garble,
    /// <summary>The proxy answers each request itself with <see cref="FaultProxy.CannedAnswer"/>.</summary>
    Canned,
}

/// <summary>
/// A TCP proxy on 127.0.0.1 (ephemeral port) in front of one upstream. The mode is read on every
/// chunk, so pooled keep-alive connections meet a new fault as soon as it is switched on.
/// </summary>
public sealed class FaultProxy : IAsyncDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly List<TcpClient> open = [];
    readonly Task acceptLoop;
    volatile ProxyMode mode;
    int accepted;

    public FaultProxy(Uri upstream)
    {
        Upstream = upstream;
        listener.Start();
        acceptLoop = AcceptLoop();
    }

    /// <summary>Where connections go; switch it to follow a restarted service.</summary>
    public Uri Upstream { get; set; }
    public ProxyMode Mode { get => mode; set => mode = value; }
    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public int Accepted => Volatile.Read(ref accepted);
    /// <summary>The whole HTTP answer sent in <see cref="ProxyMode.Canned"/>.</summary>
    public byte[] CannedAnswer { get; set; } = Http(200, "application/json", "{}");

    /// <summary>The same address as the upstream's, with the host and port of the proxy.</summary>
    public string Front(Uri serviceAddress) => new UriBuilder(serviceAddress) { Host = "127.0.0.1", Port = Port }.Uri.ToString();

    public static byte[] Http(int status, string contentType, string body)
    {
        var b = Encoding.UTF8.GetBytes(body);
        var head = $"HTTP/1.1 {status} X\r\nContent-Type: {contentType}\r\nContent-Length: {b.Length}\r\nConnection: close\r\n\r\n";
        return [.. Encoding.ASCII.GetBytes(head), .. b];
    }

    /// <summary>Cuts every open connection (a restart of the network path).</summary>
    public void DropAll()
    {
        lock (open)
        {
            foreach (var c in open) Kill(c);
            open.Clear();
        }
    }

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            Interlocked.Increment(ref accepted);
            lock (open) open.Add(client);
            _ = Serve(client);
        }
    }

    async Task Serve(TcpClient client)
    {
        using var _ = client;
        TcpClient? upstream = null;
        try
        {
            var down = client.GetStream();
            switch (mode)
            {
                case ProxyMode.Reset: Kill(client); return;
                case ProxyMode.Canned: await ServeCanned(down); return;
            }
            upstream = new TcpClient();
            await upstream.ConnectAsync(Upstream.Host, Upstream.Port, stop.Token);
            var up = upstream.GetStream();
            var toUp = Pump(down, up, client, upstream, response: false);
            var toDown = Pump(up, down, client, upstream, response: true);
            await Task.WhenAny(toUp, toDown);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The upstream is down or a side went away: the client sees its connection end.
        }
        finally
        {
            upstream?.Dispose();
            lock (open) open.Remove(client);
        }
    }

    async Task ServeCanned(NetworkStream down)
    {
        var buf = new byte[16 * 1024];
        var seen = new StringBuilder();
        while (!seen.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            var n = await down.ReadAsync(buf, stop.Token);
            if (n == 0) return;
            seen.Append(Encoding.ASCII.GetString(buf, 0, n));
        }
        await down.WriteAsync(CannedAnswer, stop.Token);
        await down.FlushAsync(stop.Token);
    }

    async Task Pump(NetworkStream from, NetworkStream to, TcpClient client, TcpClient upstream, bool response)
    {
        var buf = new byte[16 * 1024];
        var inBody = false;
        var random = new Random(client.GetHashCode());
        while (true)
        {
            var n = await from.ReadAsync(buf, stop.Token);
            if (n == 0) { to.Socket.Shutdown(SocketShutdown.Send); return; }
            switch (mode)
            {
                case ProxyMode.Stall:
                    // Swallow everything; the other side waits for its own timeout.
                    continue;
                case ProxyMode.Reset:
                    Kill(client);
                    Kill(upstream);
                    return;
                case ProxyMode.Garble when response:
                    var start = 0;
                    if (!inBody)
                    {
                        var end = IndexOfHeaderEnd(buf.AsSpan(0, n));
                        if (end >= 0) { start = end; inBody = true; }
                        else start = n;
                    }
                    for (var i = start; i < n; i++) buf[i] = (byte)random.Next(1, 256);
                    break;
            }
            await to.WriteAsync(buf.AsMemory(0, n), stop.Token);
        }
    }

    static int IndexOfHeaderEnd(ReadOnlySpan<byte> s)
    {
        var i = s.IndexOf("\r\n\r\n"u8);
        return i < 0 ? -1 : i + 4;
    }

    static void Kill(TcpClient c)
    {
        try
        {
            c.Client.LingerState = new LingerOption(true, 0);
            c.Client.Close();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        listener.Stop();
        DropAll();
        await acceptLoop;
        stop.Dispose();
    }
}
