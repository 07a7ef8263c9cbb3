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

    // Stryker disable once String : the other two kinds keep their prefixes, so this key can never be one of theirs
    public bool TryLogin(string address) => Take("login:" + address, options.LoginsPerAddressPerMinute, TimeSpan.FromMinutes(1));

    // Stryker disable once String : the other two kinds keep their prefixes, so this key can never be one of theirs
    public bool TryCreateAccount(string address) => Take("account:" + address, options.AccountsPerAddressPerHour, TimeSpan.FromHours(1));

    // Stryker disable once String : the other two kinds keep their prefixes, so this key can never be one of theirs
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
        // Stryker disable once Equality,Boolean : a full bucket dropped early comes back full; the bound only keeps the memory in check
        if (buckets.Count > MaxBuckets)
        {
            Sweep(now);
        }
        return buckets.GetOrAdd(key, _ => new Bucket(perPeriod, period, now)).TryTake(now);
    }

    /// <summary>
    /// Drops the full buckets: they hold nothing worth keeping, whoever is being limited stays. Each
    /// is judged by its own allowance (a login's would call a player's half-spent writes full).
    /// </summary>
    private void Sweep(long now)
    {
        foreach (var (k, b) in buckets)
        {
            // Stryker disable once Block,Statement : keeping a full bucket only costs memory; it answers as a new one would
            if (b.IsFull(now))
            {
                buckets.TryRemove(k, out _);
            }
        }
    }

    private sealed class Bucket(int capacity, TimeSpan period, long updated)
    {
        private readonly Lock gate = new();
        private double tokens = capacity;
        private long updated = updated;

        public bool TryTake(long now)
        {
            lock (gate)
            {
                Refill(now);
                if (tokens < 1)
                {
                    return false;
                }
                tokens--;
                return true;
            }
        }

        public bool IsFull(long now)
        {
            lock (gate)
            {
                Refill(now);
                return tokens >= capacity;
            }
        }

        private void Refill(long now)
        {
            if (now > updated)
            {
                tokens = Math.Min(capacity, tokens + (capacity * (double)(now - updated) / period.Ticks));
                updated = now;
            }
        }
    }
}
