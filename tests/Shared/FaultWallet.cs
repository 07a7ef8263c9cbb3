using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace AutoFare.Tests.Shared;

/// <summary>What the wallet in front of the real one does with a payment.</summary>
public enum PaymentFault
{
    /// <summary>Passed on; the real answer comes back.</summary>
    Pass,
    /// <summary>Passed on and paid, then answered 500.</summary>
    PayThen500,
    /// <summary>Passed on and paid; the answer is held until <see cref="FaultWallet.Release"/>, past the client's limit.</summary>
    PayThenLate,
    /// <summary>Passed on and paid, then the connection is cut.</summary>
    PayThenReset,
    /// <summary>Refused for sure (400) without reaching the real wallet.</summary>
    Refuse,
    /// <summary>Held before it reaches the real wallet until <see cref="FaultWallet.Release"/>; it may pay long after the client gave up.</summary>
    LateBeforePaying,
    /// <summary>Passed on and paid, then answered 409 (a conflict on the reference), as a repeat of a paid reference may be.</summary>
    PayThen409,
    /// <summary>Answered 400 with a page that is no wallet answer (a proxy's), without reaching the real wallet.</summary>
    RefuseUnreadable,
    /// <summary>Passed on and paid; the answer says "processing" instead of the real status, with the payment's id.</summary>
    PayAnsweredProcessing,
    /// <summary>Passed on and paid; the answer says "completed", as another wallet may say for a payment made.</summary>
    PayAnsweredCompleted,
}

/// <summary>
/// An HTTP wallet on 127.0.0.1 (ephemeral port) that passes every call to a real wallet service and
/// breaks payments as told: the wallet that pays and then fails, answers late, or refuses.
/// </summary>
public sealed class FaultWallet : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly HttpClient upstream = new() { Timeout = TimeSpan.FromSeconds(60) };
    private readonly CancellationTokenSource stopping = new();
    private TaskCompletionSource gate = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private FaultWallet(WebApplication app) => this.app = app;

    /// <summary>The real wallet's base address (ending in "wallet/"); switch it to follow a restarted service.</summary>
    public Uri? Upstream { get; set; }

    /// <summary>Chooses the fault of each payment as it arrives.</summary>
    public Func<PaymentFault> NextPayment { get; set; } = () => PaymentFault.Pass;

    /// <summary>While true, status look-ups answer 500.</summary>
    public bool LookupsFail { get; set; }

    /// <summary>
    /// Rewrites every answer that comes back from the real wallet (the path after "wallet/", its
    /// status and JSON text) into what another wallet would say; unset, answers pass unchanged.
    /// </summary>
    public Func<string, int, string, (int Status, string Body)>? Reshape { get; set; }

    /// <summary>Answers a call itself (status and JSON text) without passing it on, while it returns a value.</summary>
    public Func<string, (int Status, string Body)?>? Answer { get; set; }

    /// <summary>Every payment seen: its reference, the fault applied and the real wallet's status (null when it never got there).</summary>
    public ConcurrentQueue<(string Reference, PaymentFault Fault, int? RealStatus)> Payments { get; } = new();

    /// <summary>Payments held by a late fault that have not finished yet.</summary>
    public int Held => Volatile.Read(ref held);

    private int held;

    /// <summary>The address to configure as the wallet's API base.</summary>
    public string Base => app.Urls.First().TrimEnd('/') + "/wallet/";

    public static async Task<FaultWallet> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var self = new FaultWallet(app);
        app.Map("/wallet/{**rest}", (HttpContext http, string? rest) => self.HandleAsync(http, rest ?? ""));
        await app.StartAsync();
        return self;
    }

    /// <summary>Lets every held payment go on; later held ones wait for the next release.</summary>
    public void Release()
    {
        var open = Interlocked.Exchange(ref gate, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        open.TrySetResult();
    }

    private async Task HandleAsync(HttpContext http, string rest)
    {
        var body = await ReadAsync(http.Request);
        if (Answer?.Invoke(rest) is { } canned)
        {
            await AnswerAsync(http, canned.Status, canned.Body);
            return;
        }
        var isPayment = http.Request.Method == "POST" && rest == "v0/gamertag/send-payment";
        var isLookup = http.Request.Method == "GET" && rest.StartsWith("v0/gamertag/transaction/", StringComparison.Ordinal);
        if (isLookup && LookupsFail)
        {
            await AnswerAsync(http, 500, """{"success":false,"message":"status look-up is down"}""");
            return;
        }
        if (!isPayment)
        {
            var (status, type, answer) = await ForwardAsync(http.Request, rest, body);
            await AnswerAsync(http, status, answer, type);
            return;
        }

        var fault = NextPayment();
        var reference = http.Request.Headers["Idempotency-Key"].ToString();
        if (fault == PaymentFault.Refuse)
        {
            Payments.Enqueue((reference, fault, null));
            await AnswerAsync(http, 400, """{"success":false,"message":"refused by the test wallet"}""");
            return;
        }
        if (fault == PaymentFault.RefuseUnreadable)
        {
            Payments.Enqueue((reference, fault, null));
            await AnswerAsync(http, 400, "<html><body>Bad Request</body></html>"u8.ToArray(), "text/html");
            return;
        }
        if (fault == PaymentFault.LateBeforePaying)
        {
            await HoldAsync();
        }
        var (realStatus, realType, realAnswer) = await ForwardAsync(http.Request, rest, body);
        Payments.Enqueue((reference, fault, realStatus));
        switch (fault)
        {
            case PaymentFault.PayThen500:
                await AnswerAsync(http, 500, """{"success":false,"message":"internal error"}""");
                return;
            case PaymentFault.PayThen409:
                await AnswerAsync(http, 409, """{"success":false,"message":"a payment with this reference exists"}""");
                return;
            case PaymentFault.PayThenReset:
                http.Abort();
                return;
            case PaymentFault.PayThenLate:
                await HoldAsync();
                break;
            case PaymentFault.PayAnsweredProcessing or PaymentFault.PayAnsweredCompleted:
                var word = fault == PaymentFault.PayAnsweredProcessing ? "processing" : "completed";
                realAnswer = System.Text.Encoding.UTF8.GetBytes(System.Text.Encoding.UTF8.GetString(realAnswer)
                    .Replace("\"status\":\"settled\"", "\"status\":\"" + word + "\"", StringComparison.Ordinal));
                break;
        }
        try
        {
            await AnswerAsync(http, realStatus, realAnswer, realType);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
        {
            // The client gave up long ago.
        }
    }

    private async Task HoldAsync()
    {
        Interlocked.Increment(ref held);
        try
        {
            await Volatile.Read(ref gate).Task.WaitAsync(stopping.Token);
        }
        finally
        {
            Interlocked.Decrement(ref held);
        }
    }

    private async Task<(int Status, string? Type, byte[] Body)> ForwardAsync(HttpRequest request, string rest, byte[] body)
    {
        var target = Upstream ?? throw new InvalidOperationException("no upstream wallet");
        using var message = new HttpRequestMessage(new HttpMethod(request.Method), new Uri(target, rest + request.QueryString.Value));
        if (body.Length > 0 || request.Method == "POST")
        {
            message.Content = new ByteArrayContent(body);
            if (request.ContentType is { } type)
            {
                message.Content.Headers.TryAddWithoutValidation("Content-Type", type);
            }
        }
        foreach (var name in new[] { "apikey", "usertoken", "Idempotency-Key", "Authorization" })
        {
            if (request.Headers.TryGetValue(name, out var value))
            {
                message.Headers.TryAddWithoutValidation(name, value.ToString());
            }
        }
        try
        {
            using var response = await upstream.SendAsync(message, stopping.Token);
            var answer = await response.Content.ReadAsByteArrayAsync(stopping.Token);
            if (Reshape is { } reshape)
            {
                var (status, text) = reshape(rest, (int)response.StatusCode, System.Text.Encoding.UTF8.GetString(answer));
                return (status, "application/json", System.Text.Encoding.UTF8.GetBytes(text));
            }
            return ((int)response.StatusCode, response.Content.Headers.ContentType?.ToString(), answer);
        }
        catch (HttpRequestException)
        {
            // The real wallet is down (a killed service): the caller sees a gateway error.
            return (502, "application/json", """{"success":false,"message":"upstream wallet unreachable"}"""u8.ToArray());
        }
    }

    private static async Task<byte[]> ReadAsync(HttpRequest request)
    {
        using var buffer = new MemoryStream();
        await request.Body.CopyToAsync(buffer);
        return buffer.ToArray();
    }

    private static Task AnswerAsync(HttpContext http, int status, string json) =>
        AnswerAsync(http, status, System.Text.Encoding.UTF8.GetBytes(json), "application/json");

    private static async Task AnswerAsync(HttpContext http, int status, byte[] body, string? type)
    {
        http.Response.StatusCode = status;
        if (type is not null)
        {
            http.Response.ContentType = type;
        }
        await http.Response.Body.WriteAsync(body);
    }

    public async ValueTask DisposeAsync()
    {
        await stopping.CancelAsync();
        await app.StopAsync();
        await app.DisposeAsync();
        upstream.Dispose();
        stopping.Dispose();
    }
}
