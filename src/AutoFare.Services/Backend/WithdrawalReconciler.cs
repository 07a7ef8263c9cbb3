using AutoFare.Services.Data;
using AutoFare.Services.Hosting;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace AutoFare.Services.Backend;

/// <summary>
/// Asks the wallet what became of every withdrawal whose payment answer was unclear, once the
/// services listen and then every <see cref="ServicesOptions.ReconcileIntervalSeconds"/>; settles
/// or refunds from a definite answer and leaves the rest reserved, on the status page.
/// </summary>
internal sealed class WithdrawalReconciler(Db db, WalletClient wallet, ServiceClock clock, ServicesOptions options, ServiceAddresses addresses, ILogger<WithdrawalReconciler> log)
    : BackgroundService
{
    private const int Batch = 100;
    private readonly SemaphoreSlim oneAtATime = new(1, 1);

    public sealed record Pass(int Looked, int Settled, int Refunded, int Open);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // Stryker disable once Boolean : ConfigureAwait(true) is the same here: the services have no synchronisation context to come back to
        await addresses.Known.WaitAsync(stoppingToken).ConfigureAwait(false);
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                // Stryker disable once Boolean : ConfigureAwait(true) is the same here: the services have no synchronisation context to come back to
                await RunOnceAsync(stoppingToken).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning("Withdrawal reconciliation pass failed: {Reason}", e.Message);
            }
            // Stryker disable once Boolean : ConfigureAwait(true) is the same here: the services have no synchronisation context to come back to
            await Task.Delay(TimeSpan.FromSeconds(options.ReconcileIntervalSeconds), stoppingToken).ConfigureAwait(false);
        }
    }

    /// <summary>One pass over the unclear withdrawals, oldest first.</summary>
    public async Task<Pass> RunOnceAsync(CancellationToken ct)
    {
        // Stryker disable once Boolean : ConfigureAwait(true) is the same here: the services have no synchronisation context to come back to
        await oneAtATime.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            // Stryker disable once Boolean : ConfigureAwait(true) is the same here: the services have no synchronisation context to come back to
            await PendingWithdrawals.HandOverStaleAsync(db, clock.UnixSeconds, options.PendingWithdrawalGraceSeconds, ct).ConfigureAwait(false);
            // Stryker disable once Boolean : ConfigureAwait(true) is the same here: the services have no synchronisation context to come back to
            var open = await db.ReadAsync(c => c.Rows(
                "SELECT id, payment_id, reference FROM withdrawals WHERE status = 'unknown' ORDER BY id LIMIT $n",
                r => (Id: r.GetInt64(0), PaymentId: r.NullableString(1), Reference: r.NullableString(2)), ("$n", Batch))).ConfigureAwait(false);
            int settled = 0, refunded = 0, left = 0;
            foreach (var w in open)
            {
                // Stryker disable once Boolean : ConfigureAwait(true) is the same here: the services have no synchronisation context to come back to
                var answer = await wallet.LookUpAsync(w.PaymentId, w.Reference, ct).ConfigureAwait(false);
                var now = clock.UnixSeconds;
                switch (answer.Outcome)
                {
                    case PaymentOutcome.Paid:
                        if (await db.WriteAsync(c => PendingWithdrawals.Settle(c, w.Id, answer.PaymentId, "settled: the wallet confirmed the payment", now), ct).ConfigureAwait(false))
                        {
                            settled++;
                            log.LogInformation("Withdrawal {Id} settled: the wallet confirmed its payment", w.Id);
                        }
                        break;
                    case PaymentOutcome.Refused:
                        if (await db.WriteAsync(c => PendingWithdrawals.RefundOnce(c, w.Id, "refunded: " + answer.Reason, now), ct).ConfigureAwait(false))
                        {
                            refunded++;
                            log.LogInformation("Withdrawal {Id} refunded: {Reason}", w.Id, answer.Reason);
                        }
                        break;
                    default:
                        left++;
                        // Stryker disable once Boolean : ConfigureAwait(true) is the same here: the services have no synchronisation context to come back to
                        await db.WriteAsync(c =>
                        {
                            PendingWithdrawals.MarkUnknown(c, w.Id, answer.PaymentId, "still unclear: " + answer.Reason, now);
                            return 0;
                        }, ct).ConfigureAwait(false);
                        log.LogWarning("Withdrawal {Id} stays reserved, the wallet's answer is still unclear: {Reason}", w.Id, answer.Reason);
                        break;
                }
            }
            return new Pass(open.Count, settled, refunded, left);
        }
        finally
        {
            oneAtATime.Release();
        }
    }

    public override void Dispose()
    {
        // Stryker disable once Statement : a semaphore whose wait handle was never asked for holds nothing to free
        oneAtATime.Dispose();
        base.Dispose();
    }
}
