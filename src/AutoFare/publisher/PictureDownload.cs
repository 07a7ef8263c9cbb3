namespace AutoFare.Publisher;

/// <summary>How one picture download ended: the file's bytes, or the reason there are none.</summary>
public sealed record PictureAnswer(byte[]? Bytes, string Error)
{
    public bool Ok => Bytes is not null;
}

/// <summary>GET of a picture file with a timeout and a size limit. The task never faults.</summary>
public static class PictureDownload
{
    static readonly HttpClient http = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(10),
        AllowAutoRedirect = false,
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    public static async Task<PictureAnswer> GetAsync(string url, TimeSpan timeout, long maxBytes)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return new PictureAnswer(null, $"HTTP/1.1 {(int)response.StatusCode} {response.StatusCode}");
            if (response.Content.Headers.ContentLength > maxBytes) return TooLarge(maxBytes);
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = await stream.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > maxBytes) return TooLarge(maxBytes);
                buffer.Write(chunk, 0, n);
            }
            return new PictureAnswer(buffer.ToArray(), "");
        }
        catch (OperationCanceledException)
        {
            return new PictureAnswer(null, $"Request timed out after {timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            return new PictureAnswer(null, "Cannot connect to destination host: " + e.Message);
        }
        catch (Exception e) when (e is UriFormatException or InvalidOperationException or IOException or ArgumentException)
        {
            return new PictureAnswer(null, "Request failed: " + e.Message);
        }
    }

    static PictureAnswer TooLarge(long maxBytes) => new(null, $"The answer is larger than {maxBytes} bytes");
}
