using System.Net;

namespace AutoFare.Services.Wallet;

/// <summary>
/// Checks a redirect URI against the registered ones. A loopback redirect may use any port
/// (RFC 8252, 7.3); scheme, host, path and query must match exactly.
/// </summary>
internal sealed class RedirectUris(ServicesOptions options)
{
    public bool IsRegistered(string candidate)
    {
        if (!Uri.TryCreate(candidate, UriKind.Absolute, out var uri) || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
        {
            return false;
        }
        foreach (var registered in options.WalletRedirectUris)
        {
            if (string.Equals(registered, candidate, StringComparison.Ordinal))
            {
                return true;
            }
            if (Uri.TryCreate(registered, UriKind.Absolute, out var reg) && IsLoopback(reg) && IsLoopback(uri) &&
                reg.Scheme == uri.Scheme &&
                string.Equals(reg.Host, uri.Host, StringComparison.OrdinalIgnoreCase) &&
                string.Equals(reg.AbsolutePath, uri.AbsolutePath, StringComparison.Ordinal) &&
                string.Equals(reg.Query, uri.Query, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    // Only IP literals count as loopback; "localhost" can be pointed elsewhere.
    private static bool IsLoopback(Uri uri) =>
        uri.Scheme == Uri.UriSchemeHttp && IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
}
