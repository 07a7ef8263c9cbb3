using AutoFare.Services.Data;
using AutoFare.Services.Hosting;
using System.Data.Common;

namespace AutoFare.Services.Wallet;

internal sealed record WalletRow(string Id, string Gamertag, string Email, long BalanceMsat, long Created);

internal sealed record AuthRequest(string ClientId, string RedirectUri, string Challenge, string Scope, string State, string? WalletId);

internal sealed record CodeGrant(string ClientId, string RedirectUri, string Challenge, string Scope, string WalletId);

internal sealed record PaymentRow(string Id, string WalletId, string Gamertag, long AmountMsat, string Description, string Status, long Created, string? Reference);

internal sealed record PaymentResult(PaymentRow? Payment, string? Refusal);

internal sealed record IssuedTokens(string AccessToken, string RefreshToken, int ExpiresIn, string Scope);

/// <summary>Wallets, pending sign-ins, single-use codes, tokens and the payment ledger. Secrets are stored hashed.</summary>
internal sealed class WalletStore(Db db, ServiceClock clock, ServicesOptions options)
{
    // A sign-in page may stay open a while; its code is what must be short-lived.
    private const int RequestLifetimeSeconds = 15 * 60;

    public Task<string> BeginAsync(string clientId, string redirectUri, string challenge, string scope, string state) => db.WriteAsync(c =>
    {
        var id = Secrets.NewToken();
        c.Run("DELETE FROM wallet_requests WHERE expires <= $now", ("$now", clock.UnixSeconds));
        c.Run("INSERT INTO wallet_requests (id_hash, client_id, redirect_uri, challenge, scope, state, expires) VALUES ($h, $c, $r, $ch, $s, $st, $e)",
            ("$h", Secrets.Hash(id)), ("$c", clientId), ("$r", redirectUri), ("$ch", challenge), ("$s", scope), ("$st", state),
            ("$e", clock.UnixSeconds + RequestLifetimeSeconds));
        return id;
    });

    public Task<AuthRequest?> FindRequestAsync(string requestId) => db.ReadAsync(c => c.Rows(
        "SELECT client_id, redirect_uri, challenge, scope, state, wallet_id FROM wallet_requests WHERE id_hash = $h AND expires > $now",
        r => new AuthRequest(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.NullableString(5)),
        ("$h", Secrets.Hash(requestId)), ("$now", clock.UnixSeconds)).FirstOrDefault());

    /// <summary>Signs in to the wallet of a gamer tag, or creates it; null when the tag belongs to another e-mail.</summary>
    public Task<WalletRow?> SignInAsync(string requestId, string gamertag, string email) => db.WriteAsync(c =>
    {
        var wallet = FindByTag(c, gamertag);
        if (wallet is null)
        {
            var id = Guid.NewGuid().ToString();
            c.Run("INSERT INTO wallets (id, gamertag, email, created) VALUES ($id, $g, $e, $t)", ("$id", id), ("$g", gamertag), ("$e", email), ("$t", clock.UnixSeconds));
            wallet = FindByTag(c, gamertag)!;
        }
        else if (!string.Equals(wallet.Email, email, StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }
        c.Run("UPDATE wallet_requests SET wallet_id = $w WHERE id_hash = $h", ("$w", wallet.Id), ("$h", Secrets.Hash(requestId)));
        return wallet;
    });

    /// <summary>Ends the sign-in: the request is consumed, and on approval a single-use code is issued.</summary>
    public Task<(AuthRequest Request, string? Code)?> FinishAsync(string requestId, bool approve) => db.WriteAsync<(AuthRequest, string?)?>(c =>
    {
        var hash = Secrets.Hash(requestId);
        var request = c.Rows("SELECT client_id, redirect_uri, challenge, scope, state, wallet_id FROM wallet_requests WHERE id_hash = $h AND expires > $now",
            r => new AuthRequest(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.NullableString(5)),
            ("$h", hash), ("$now", clock.UnixSeconds)).FirstOrDefault();
        if (request?.WalletId is null)
        {
            return null;
        }
        c.Run("DELETE FROM wallet_requests WHERE id_hash = $h", ("$h", hash));
        if (!approve)
        {
            return (request, null);
        }
        var code = Secrets.NewToken();
        c.Run("INSERT INTO wallet_codes (code_hash, client_id, redirect_uri, challenge, scope, wallet_id, expires) VALUES ($h, $c, $r, $ch, $s, $w, $e)",
            ("$h", Secrets.Hash(code)), ("$c", request.ClientId), ("$r", request.RedirectUri), ("$ch", request.Challenge), ("$s", request.Scope),
            ("$w", request.WalletId), ("$e", clock.UnixSeconds + options.WalletCodeLifetimeSeconds));
        return (request, code);
    });

    /// <summary>
    /// Claims a code once. A second use finds it spent and also revokes what the first use issued (RFC 6749, 4.1.2).
    /// </summary>
    public Task<CodeGrant?> ClaimCodeAsync(string code) => db.WriteAsync(c =>
    {
        var hash = Secrets.Hash(code);
        var claimed = c.Run("UPDATE wallet_codes SET used = 1 WHERE code_hash = $h AND used = 0 AND expires > $now", ("$h", hash), ("$now", clock.UnixSeconds));
        if (claimed == 0)
        {
            c.Run("DELETE FROM wallet_tokens WHERE code_hash = $h", ("$h", hash));
            return null;
        }
        return c.Rows("SELECT client_id, redirect_uri, challenge, scope, wallet_id FROM wallet_codes WHERE code_hash = $h",
            r => new CodeGrant(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4)), ("$h", hash)).First();
    });

    /// <summary>
    /// Issues an access and a refresh token of one family: the hash of the code that began it, carried
    /// through every refresh, so a reused code revokes the refreshed tokens too.
    /// </summary>
    public Task<IssuedTokens> IssueTokensAsync(string walletId, string clientId, string scope, string? codeHash) => db.WriteAsync(c =>
    {
        var now = clock.UnixSeconds;
        var access = Secrets.NewToken();
        var refresh = Secrets.NewToken();
        c.Run("DELETE FROM wallet_tokens WHERE expires <= $now", ("$now", now));
        Insert(c, access, "access", walletId, clientId, scope, codeHash, now + options.WalletAccessTokenLifetimeSeconds);
        Insert(c, refresh, "refresh", walletId, clientId, scope, codeHash, now + (30L * 24 * 3600));
        return new IssuedTokens(access, refresh, options.WalletAccessTokenLifetimeSeconds, scope);
    });

    /// <summary>Spends a refresh token (they rotate) and names its wallet and its family.</summary>
    public Task<(string WalletId, string Scope, string? Family)?> SpendRefreshAsync(string refreshToken, string clientId) => db.WriteAsync<(string, string, string?)?>(c =>
    {
        var hash = Secrets.Hash(refreshToken);
        var row = c.Rows("SELECT wallet_id, scope, code_hash FROM wallet_tokens WHERE token_hash = $h AND kind = 'refresh' AND client_id = $c AND expires > $now",
            r => (r.GetString(0), r.GetString(1), r.NullableString(2)), ("$h", hash), ("$c", clientId), ("$now", clock.UnixSeconds)).FirstOrDefault();
        if (row == default)
        {
            return null;
        }
        c.Run("DELETE FROM wallet_tokens WHERE token_hash = $h", ("$h", hash));
        return row;
    });

    public Task<WalletRow?> WalletForAccessTokenAsync(string token) => db.ReadAsync(c =>
    {
        var id = c.Scalar<string>("SELECT wallet_id FROM wallet_tokens WHERE token_hash = $h AND kind = 'access' AND expires > $now",
            ("$h", Secrets.Hash(token)), ("$now", clock.UnixSeconds));
        return id is null ? null : Find(c, "id", id);
    });

    /// <summary>
    /// Credits a wallet and records the payment, at most once per reference: a repeated reference
    /// answers the payment it already made. Refused (with the reason) when no wallet has the gamer
    /// tag, when the reference was closed unpaid, or when it was used for another payment.
    /// </summary>
    public Task<PaymentResult> PayAsync(string gamertag, long amountMsat, string description, string? reference) => db.WriteAsync(c =>
    {
        if (reference is not null)
        {
            var earlier = FindPayment(c, "reference", reference);
            if (earlier is not null)
            {
                var sameWallet = FindByTag(c, gamertag)?.Id == earlier.WalletId;
                return sameWallet && earlier.AmountMsat == amountMsat
                    ? new PaymentResult(earlier, null)
                    : new PaymentResult(null, "That payment reference was used for another payment");
            }
            if (c.Scalar<long>("SELECT COUNT(*) FROM wallet_closed_references WHERE reference = $r", ("$r", reference)) > 0)
            {
                return new PaymentResult(null, "That payment reference was closed without a payment");
            }
        }
        var wallet = FindByTag(c, gamertag);
        if (wallet is null)
        {
            return new PaymentResult(null, "No wallet has that gamer tag");
        }
        var id = Guid.NewGuid().ToString();
        c.Run("INSERT INTO wallet_payments (id, wallet_id, amount_msat, description, status, created, reference) VALUES ($id, $w, $a, $d, 'settled', $t, $r)",
            ("$id", id), ("$w", wallet.Id), ("$a", amountMsat), ("$d", description), ("$t", clock.UnixSeconds), ("$r", reference));
        c.Run("UPDATE wallets SET balance_msat = balance_msat + $a WHERE id = $w", ("$a", amountMsat), ("$w", wallet.Id));
        return new PaymentResult(FindPayment(c, "id", id), null);
    });

    public Task<PaymentRow?> FindPaymentAsync(string id) => db.ReadAsync(c => FindPayment(c, "id", id));

    /// <summary>
    /// The payment made with a reference; when none was, the reference is closed in the same step,
    /// so a request still on its way with it can no longer pay and "not paid" stays true.
    /// </summary>
    public Task<PaymentRow?> PaymentByReferenceOrCloseAsync(string reference) => db.WriteAsync(c =>
    {
        var payment = FindPayment(c, "reference", reference);
        if (payment is null)
        {
            c.Run("INSERT INTO wallet_closed_references (reference, closed) VALUES ($r, $t) ON CONFLICT (reference) DO NOTHING",
                ("$r", reference), ("$t", clock.UnixSeconds));
        }
        return payment;
    });

    /// <summary>The same inside a caller's transaction, for the start-up pass over this process's own ledger.</summary>
    public static PaymentRow? PaymentByReferenceOrClose(DbConnection c, string reference, long now)
    {
        var payment = FindPayment(c, "reference", reference);
        if (payment is null)
        {
            c.Run("INSERT INTO wallet_closed_references (reference, closed) VALUES ($r, $t) ON CONFLICT (reference) DO NOTHING", ("$r", reference), ("$t", now));
        }
        return payment;
    }

    // The column is one of our literals, never caller input.
    private static PaymentRow? FindPayment(DbConnection c, string column, string value) => c.Rows(
        $"SELECT p.id, p.wallet_id, w.gamertag, p.amount_msat, p.description, p.status, p.created, p.reference FROM wallet_payments p JOIN wallets w ON w.id = p.wallet_id WHERE p.{column} = $v",
        r => new PaymentRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetString(4), r.GetString(5), r.GetInt64(6), r.NullableString(7)),
        ("$v", value)).FirstOrDefault();

    public Task<WalletRow?> FindByTagAsync(string gamertag) => db.ReadAsync(c => FindByTag(c, gamertag));

    private static void Insert(DbConnection c, string token, string kind, string walletId, string clientId, string scope, string? codeHash, long expires) =>
        c.Run("INSERT INTO wallet_tokens (token_hash, kind, wallet_id, client_id, scope, code_hash, expires) VALUES ($h, $k, $w, $c, $s, $ch, $e)",
            ("$h", Secrets.Hash(token)), ("$k", kind), ("$w", walletId), ("$c", clientId), ("$s", scope), ("$ch", codeHash), ("$e", expires));

    private static WalletRow? FindByTag(DbConnection c, string gamertag) => Find(c, "gamertag", gamertag);

    // The column is one of our literals, never caller input.
    private static WalletRow? Find(DbConnection c, string column, string value) => c.Rows(
        $"SELECT id, gamertag, email, balance_msat, created FROM wallets WHERE {column} = $v",
        r => new WalletRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4)), ("$v", value)).FirstOrDefault();
}
