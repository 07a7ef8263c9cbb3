using System.Collections.Concurrent;
using AutoFare.Services.Hosting;

namespace AutoFare.Services.Backend;

/// <summary>
/// Token buckets per client address (logins, new accounts) and per player (writes). A bucket holds
/// the whole allowance of its period and refills evenly, so a burst within it passes and a steady
/// flood past it is refused. Kept in memory with SQLite (one process); on PostgreSQL the buckets
/// are rows every instance shares, so a client spreading its calls over instances gets no more.
/// </summary>
internal sealed class RateLimits(ServicesOptions options, ServiceClock clock, Data.Db db)
{
    private const int MaxBuckets = 100_000;

    private readonly ConcurrentDictionary<string, Bucket> buckets = new(StringComparer.Ordinal);

    public bool TryLogin(string address) => Take("login:" + address, options.LoginsPerAddressPerMinute, TimeSpan.FromMinutes(1));

    public bool TryCreateAccount(string address) => Take("account:" + address, options.AccountsPerAddressPerHour, TimeSpan.FromHours(1));

    public bool TryWrite(string playerId) => Take("write:" + playerId, options.WritesPerPlayerPerMinute, TimeSpan.FromMinutes(1));

    public static BackendException Exceeded(string what) => new(new BackendError("APIClientRequestRateLimitExceeded", 1199, 429,
        $"Too many {what}; wait a little and try again"));

    private bool Take(string key, int perPeriod, TimeSpan period)
    {
        if (perPeriod <= 0)
        {
            return true;
        }
        var now = clock.UtcNow.UtcTicks;
        if (db.Kind == Data.StoreKind.Postgres)
        {
            return db.TakeSharedToken(key, perPeriod, period.Ticks, now);
        }
        if (buckets.Count > MaxBuckets)
        {
            // Full buckets hold nothing worth keeping; whoever is being limited stays.
            foreach (var (k, b) in buckets)
            {
                if (b.IsFull(now, perPeriod, period))
                {
                    buckets.TryRemove(k, out _);
                }
            }
        }
        return buckets.GetOrAdd(key, _ => new Bucket(perPeriod, now)).TryTake(now, perPeriod, period);
    }

    private sealed class Bucket(double tokens, long updated)
    {
        private readonly Lock gate = new();
        private double tokens = tokens;
        private long updated = updated;

        public bool TryTake(long now, int capacity, TimeSpan period)
        {
            lock (gate)
            {
                Refill(now, capacity, period);
                if (tokens < 1)
                {
                    return false;
                }
                tokens--;
                return true;
            }
        }

        public bool IsFull(long now, int capacity, TimeSpan period)
        {
            lock (gate)
            {
                Refill(now, capacity, period);
                return tokens >= capacity;
            }
        }

        private void Refill(long now, int capacity, TimeSpan period)
        {
            if (now > updated)
            {
                tokens = Math.Min(capacity, tokens + (capacity * (double)(now - updated) / period.Ticks));
                updated = now;
            }
        }
    }
}
