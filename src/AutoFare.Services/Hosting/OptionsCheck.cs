namespace AutoFare.Services.Hosting;

/// <summary>Refuses settings the services cannot honour, naming every one, before anything listens.</summary>
internal static class OptionsCheck
{
    public static void Validate(ServicesOptions o)
    {
        var problems = new List<string>();
        void Need(bool ok, string problem)
        {
            if (!ok)
            {
                problems.Add(problem);
            }
        }

        Need(o.Port is >= 0 and <= 65535, "Port must be 0 to 65535");
        Need(!string.IsNullOrWhiteSpace(o.TitleId), "TitleId is required");
        Need(o.SessionHours > 0, "SessionHours must be positive");
        Need(o.PendingWithdrawalGraceSeconds >= 0, "PendingWithdrawalGraceSeconds must not be negative");
        Need(o.TrustedProxies.All(p => System.Net.IPAddress.TryParse(p, out _)), "TrustedProxies must hold IP addresses");
        Need(o.AddPointMaxPerCall > 0, "AddPointMaxPerCall must be positive");
        Need(o.AddPointDailyLimit >= o.AddPointMaxPerCall, "AddPointDailyLimit must be at least AddPointMaxPerCall");
        Need(o.DailyWithdrawAllowance > 0, "DailyWithdrawAllowance must be positive");
        Need(o.WalletDailyWithdrawAllowance > 0, "WalletDailyWithdrawAllowance must be positive");
        Need(o.WalletAccountsLimit > 0, "WalletAccountsLimit must be positive");
        Need(o.LoginsPerAddressPerMinute >= 0 && o.AccountsPerAddressPerHour >= 0 && o.WritesPerPlayerPerMinute >= 0, "rate limits must be 0 (off) or positive");
        Need(!string.IsNullOrEmpty(o.WalletClientId) && !string.IsNullOrEmpty(o.WalletClientSecret), "WalletClientId and WalletClientSecret are required");
        Need(!string.IsNullOrEmpty(o.WalletApiKey), "WalletApiKey is required");
        // The request body parser reads at most 32 levels, so a deeper bound could never be reached.
        Need(o.RealtimeDbMaxDepth is >= 1 and <= RequestBody.MaxJsonDepth, $"RealtimeDbMaxDepth must be 1 to {RequestBody.MaxJsonDepth}");
        Need(o.RealtimeDbRecordQuotaBytes > 0 && o.RealtimeDbTotalQuotaBytes >= o.RealtimeDbRecordQuotaBytes,
            "RealtimeDbRecordQuotaBytes must be positive and at most RealtimeDbTotalQuotaBytes");
        Need(o.WalletRedirectUris.Count > 0 && o.WalletRedirectUris.All(u => Uri.TryCreate(u, UriKind.Absolute, out _)), "WalletRedirectUris must hold absolute URIs");
        Need(string.IsNullOrWhiteSpace(o.WalletApiBaseUrl) || (Uri.TryCreate(o.WalletApiBaseUrl, UriKind.Absolute, out var w) && w.AbsolutePath.EndsWith('/')),
            "WalletApiBaseUrl must be an absolute address ending in '/'");
        Need(o.WalletCodeLifetimeSeconds > 0 && o.WalletAccessTokenLifetimeSeconds > 0, "wallet lifetimes must be positive");
        Need(o.WalletTimeoutSeconds is > 0 and <= 600, "WalletTimeoutSeconds must be 1 to 600");
        Need(o.ReconcileIntervalSeconds is > 0 and <= 86400, "ReconcileIntervalSeconds must be 1 to 86400");
        Need(o.AdFillRate is >= 0 and <= 1 && o.AdFillRateByFormat.Values.All(r => r is >= 0 and <= 1), "fill rates must be 0 to 1");
        Need(o.MaxRequestBodyBytes is >= 1024 and <= 64 * 1024 * 1024, "MaxRequestBodyBytes must be 1 KiB to 64 MiB");
        if (!string.IsNullOrWhiteSpace(o.WorldTimeZone))
        {
            try
            {
                TimeZoneInfo.FindSystemTimeZoneById(o.WorldTimeZone.Trim());
            }
            catch (TimeZoneNotFoundException)
            {
                problems.Add($"WorldTimeZone '{o.WorldTimeZone}' is not a known time zone");
            }
        }
        if (problems.Count > 0)
        {
            throw new ArgumentException("Invalid Services settings: " + string.Join("; ", problems));
        }
    }
}
