using System.Net.Http.Headers;
using System.Text;
using AutoFare.Engine.Core;

namespace AutoFare.Platform.Web;

/// <summary>
/// GET, URL-encoded form POST and JSON PUT with a timeout and a size limit on the answer. The task
/// never faults: a failure is a <see cref="WebResult"/>. The callback forms hand the result to the
/// main thread of the runtime that started the request.
/// </summary>
public static class WebRequests
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);
    public const long DefaultMaxBytes = 1024 * 1024;

    // One connection pool for the process; the timeout is per request, not on the client.
    static readonly HttpClient http = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(10),
        AllowAutoRedirect = false,
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    public static Task<WebResult> GetAsync(string url, TimeSpan? timeout = null, long maxBytes = DefaultMaxBytes) =>
        SendAsync(() => new HttpRequestMessage(HttpMethod.Get, url), timeout, maxBytes);

    public static Task<WebResult> PostFormAsync(string url, IEnumerable<KeyValuePair<string, string>> fields, TimeSpan? timeout = null, long maxBytes = DefaultMaxBytes) =>
        SendAsync(() => new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(fields) }, timeout, maxBytes);

    public static Task<WebResult> PutJsonAsync(string url, string json, TimeSpan? timeout = null, long maxBytes = DefaultMaxBytes) =>
        SendAsync(() => new HttpRequestMessage(HttpMethod.Put, url) { Content = JsonBody(json) }, timeout, maxBytes);

    public static Task<WebResult> PostJsonAsync(string url, string json, IEnumerable<KeyValuePair<string, string>>? headers = null, TimeSpan? timeout = null, long maxBytes = DefaultMaxBytes) =>
        SendAsync(() =>
        {
            var m = new HttpRequestMessage(HttpMethod.Post, url) { Content = JsonBody(json) };
            foreach (var (k, v) in headers ?? []) m.Headers.TryAddWithoutValidation(k, v);
            return m;
        }, timeout, maxBytes);

    /// <summary>Starts a GET; the result reaches <paramref name="done"/> on the main thread.</summary>
    public static void Get(string url, Action<WebResult> done, TimeSpan? timeout = null) => OnMainThread(GetAsync(url, timeout), done);

    public static void PutJson(string url, string json, Action<WebResult>? done = null, TimeSpan? timeout = null) => OnMainThread(PutJsonAsync(url, json, timeout), done);

    public static void PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, Action<WebResult> done, TimeSpan? timeout = null) =>
        OnMainThread(PostFormAsync(url, fields, timeout), done);

    /// <summary>Hands a finished request to the main thread of the current runtime.</summary>
    public static void OnMainThread(Task<WebResult> task, Action<WebResult>? done)
    {
        var main = GameRuntime.Current.MainThread;
        _ = Deliver();

        async Task Deliver()
        {
            var result = await task.ConfigureAwait(false);
            if (done is not null) main.Post(() => done(result));
        }
    }

    static StringContent JsonBody(string json)
    {
        var c = new StringContent(json, Encoding.UTF8);
        c.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return c;
    }

    static async Task<WebResult> SendAsync(Func<HttpRequestMessage> make, TimeSpan? timeout, long maxBytes)
    {
        var limit = timeout ?? DefaultTimeout;
        using var cts = new CancellationTokenSource(limit);
        try
        {
            using var request = make();
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (response.Content.Headers.ContentLength > maxBytes)
                return WebResult.Failed($"The answer is larger than {maxBytes} bytes", (int)response.StatusCode);
            var text = await ReadLimitedAsync(response.Content, maxBytes, cts.Token).ConfigureAwait(false);
            if (text is null) return WebResult.Failed($"The answer is larger than {maxBytes} bytes", (int)response.StatusCode);
            return WebResult.FromStatus(response.StatusCode, text);
        }
        catch (OperationCanceledException)
        {
            return WebResult.Failed($"Request timed out after {limit.TotalSeconds:0.#} s") with { TimedOut = true };
        }
        catch (HttpRequestException e)
        {
            return WebResult.Failed("Cannot connect to destination host: " + e.Message);
        }
        catch (System.Net.Sockets.SocketException e)
        {
            // A reset while the body is read arrives bare, not wrapped in an HttpRequestException.
            return WebResult.Failed("The connection was reset: " + e.Message);
        }
        catch (Exception e) when (e is UriFormatException or InvalidOperationException or IOException or ArgumentException)
        {
            return WebResult.Failed("Request failed: " + e.Message);
        }
    }

    static async Task<string?> ReadLimitedAsync(HttpContent content, long maxBytes, CancellationToken ct)
    {
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > maxBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        var charset = content.Headers.ContentType?.CharSet;
        var encoding = Encoding.UTF8;
        if (!string.IsNullOrEmpty(charset))
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"')); }
            catch (ArgumentException) { }
        }
        return encoding.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
