using System.Net.Sockets;
using System.Text;

namespace AutoFare.Engine.App;

/// <summary>
/// How a second start hands its launch link (an invite, a wallet return) to the game that owns the
/// data folder: a Unix domain socket in the folder, which only the folder's owner can reach.
/// The game holding the folder's lock listens; the second start connects, writes the link and closes.
/// </summary>
public sealed class LinkHandOver : IDisposable
{
    public const string FileName = "autofare.sock";
    /// <summary>Longer than any link the game takes; more is not a link.</summary>
    public const int MaxLinkBytes = 8 * 1024;
    static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(3);

    readonly Socket listener;
    readonly string path;
    readonly Action<string> onLink;
    readonly CancellationTokenSource stop = new();
    readonly Task loop;

    LinkHandOver(Socket listener, string path, Action<string> onLink)
    {
        this.listener = listener;
        this.path = path;
        this.onLink = onLink;
        loop = Task.Run(AcceptLoopAsync);
    }

    /// <summary>Socket path of a data folder.</summary>
    public static string PathFor(string dataDir) => Path.Combine(dataDir, FileName);

    /// <summary>
    /// Listens for links of later starts. Called by the holder of the folder's lock only, so a socket file
    /// found here is a dead game's and is replaced. <paramref name="onLink"/> runs on a background thread.
    /// </summary>
    public static LinkHandOver Listen(string dataDir, Action<string> onLink)
    {
        var path = PathFor(dataDir);
        try { File.Delete(path); }
        catch (IOException) { }
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Bind(new UnixDomainSocketEndPoint(path));
            socket.Listen(4);
        }
        catch
        {
            // Stryker disable once Statement : a socket that failed to bind holds no file and no address; the collector frees it
            socket.Dispose();
            throw;
        }
        return new LinkHandOver(socket, path, onLink);
    }

    async Task AcceptLoopAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket client;
            try { client = await listener.AcceptAsync(stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException) { continue; }
            await ReceiveAsync(client).ConfigureAwait(false);
        }
    }

    async Task ReceiveAsync(Socket client)
    {
        using (client)
        using (var cts = CancellationTokenSource.CreateLinkedTokenSource(stop.Token))
        {
            cts.CancelAfter(ReadTimeout);
            var buffer = new byte[MaxLinkBytes + 1];
            var length = 0;
            try
            {
                // Stryker disable once Equality : at a full buffer the link is too long either way: one more read into no room returns 0 or times out, and both drop it
                while (length < buffer.Length)
                {
                    // Stryker disable once Boolean : no synchronization context on the accept loop's thread
                    var n = await client.ReceiveAsync(buffer.AsMemory(length), SocketFlags.None, cts.Token).ConfigureAwait(false);
                    if (n == 0) break;
                    length += n;
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            if (length == 0 || length > MaxLinkBytes) return;
            string link;
            try { link = new UTF8Encoding(false, true).GetString(buffer, 0, length).Trim(); }
            catch (DecoderFallbackException) { return; }
            if (link.Length == 0 || link.Any(char.IsControl)) return;
            onLink(link);
        }
    }

    /// <summary>
    /// Sends the link to the game holding the folder; retries while that game is still starting and not
    /// yet listening. False when no game took it within the wait.
    /// </summary>
    public static async Task<bool> SendAsync(string dataDir, string link, TimeSpan wait)
    {
        var bytes = Encoding.UTF8.GetBytes(link);
        if (bytes.Length == 0 || bytes.Length > MaxLinkBytes) return false;
        var until = DateTime.UtcNow + wait;
        var endPoint = new UnixDomainSocketEndPoint(PathFor(dataDir));
        while (true)
        {
            try
            {
                using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                // Stryker disable once Boolean : the sender's caller waits on the task (StartupWait), so where it resumes does not matter
                await socket.ConnectAsync(endPoint).ConfigureAwait(false);
                // Stryker disable once Boolean : as above
                await socket.SendAsync(bytes, SocketFlags.None).ConfigureAwait(false);
                // Stryker disable once Statement : the socket's close right after ends the stream as well
                socket.Shutdown(SocketShutdown.Send);
                return true;
            }
            catch (SocketException)
            {
                // Stryker disable once Equality : a retry landing exactly on the end of the wait is a matter of chance
                if (DateTime.UtcNow >= until) return false;
                // Stryker disable once Boolean : as above, where the retry resumes does not matter
                await Task.Delay(100).ConfigureAwait(false);
            }
        }
    }

    public void Dispose()
    {
        if (stop.IsCancellationRequested) return;
        stop.Cancel();
        listener.Dispose();
        // Stryker disable once Statement : the loop ends on the cancel and the close either way; the wait only lets it finish before the folder is left
        try { loop.Wait(TimeSpan.FromSeconds(1)); }
        catch (AggregateException) { }
        // Stryker disable once Statement : the runtime removes a bound socket's file as the listener closes; this is for one that does not
        try { File.Delete(path); }
        catch (IOException) { }
        // Stryker disable once Statement : a cancellation source with no timer holds nothing the collector does not free
        stop.Dispose();
    }
}
