using System.Text.RegularExpressions;
using AutoFare.Services.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;

namespace AutoFare.Services.Wallet;

/// <summary>The browser side of the sign-in: authorize page, sign-in form, approval and the redirect back.</summary>
internal static partial class AuthorizeEndpoints
{
    [GeneratedRegex(@"^[A-Za-z0-9_.]{3,30}\z")]
    private static partial Regex GamertagPattern();

    [GeneratedRegex(@"^[^@\s<>""]{1,64}@[^@\s<>""]+\.[^@\s<>""]+\z")]
    private static partial Regex EmailPattern();

    private const string ClientName = "AutoFare";

    public static async Task<Results<HtmlResult, RedirectHttpResult>> ShowAsync(HttpRequest request, ServicesOptions options, RedirectUris redirects, WalletStore store)
    {
        var q = request.Query;
        string clientId = q["client_id"].ToString(), redirectUri = q["redirect_uri"].ToString(), state = q["state"].ToString();
        // Without a known client and a registered redirect there is nowhere safe to send an error (RFC 6749, 4.1.2.1).
        if (!Secrets(options.WalletClientId, clientId))
        {
            return SignInPages.Problem("Unknown client_id.");
        }
        if (!redirects.IsRegistered(redirectUri))
        {
            return SignInPages.Problem("The redirect_uri is not registered for this client.");
        }
        var challenge = q["code_challenge"].ToString();
        // A missing parameter is a malformed request; only a named but unknown type is unsupported (RFC 6749, 4.1.2.1).
        var problem = string.IsNullOrEmpty(q["response_type"]) ? "invalid_request"
            : q["response_type"] != "code" ? "unsupported_response_type"
            : q["code_challenge_method"] != "S256" || !Pkce.IsChallenge(challenge) ? "invalid_request"
            : state.Length > 500 ? "invalid_request"
            : null;
        if (problem is not null)
        {
            return TypedResults.Redirect(Append(redirectUri, ("error", problem), ("error_description", "PKCE with S256 and response_type=code are required"), ("state", state)));
        }
        var scope = q["scope"].ToString();
        scope = scope.Length == 0 ? "user" : scope[..Math.Min(scope.Length, 100)];
        var requestId = await store.BeginAsync(clientId, redirectUri, challenge, scope, state).ConfigureAwait(false);
        return SignInPages.SignIn(requestId, ClientName);
    }

    public static async Task<HtmlResult> SignInAsync(HttpRequest request, WalletStore store)
    {
        if (!RequestBody.IsForm(request))
        {
            return SignInPages.Problem("The sign-in form must be posted as a form.", 415);
        }
        var form = await request.ReadFormAsync(request.HttpContext.RequestAborted).ConfigureAwait(false);
        var requestId = form["request"].ToString();
        var gamertag = form["gamertag"].ToString().Trim();
        var email = form["email"].ToString().Trim();
        var pending = requestId.Length is > 0 and < 100 ? await store.FindRequestAsync(requestId).ConfigureAwait(false) : null;
        if (pending is null)
        {
            return SignInPages.Problem("This sign-in has expired.");
        }
        if (!GamertagPattern().IsMatch(gamertag))
        {
            return SignInPages.SignIn(requestId, ClientName, "A gamer tag has 3 to 30 letters, digits, '_' or '.'.", gamertag, email);
        }
        if (email.Length > 254 || !EmailPattern().IsMatch(email))
        {
            return SignInPages.SignIn(requestId, ClientName, "Enter a valid e-mail address.", gamertag, email);
        }
        var wallet = await store.SignInAsync(requestId, gamertag, email).ConfigureAwait(false);
        if (wallet is null)
        {
            return SignInPages.SignIn(requestId, ClientName, "That gamer tag belongs to a wallet with another e-mail.", gamertag, email);
        }
        return SignInPages.Approve(requestId, ClientName, wallet.Gamertag, pending.Scope);
    }

    public static async Task<Results<HtmlResult, RedirectHttpResult>> ApproveAsync(HttpRequest request, WalletStore store)
    {
        if (!RequestBody.IsForm(request))
        {
            return SignInPages.Problem("The approval must be posted as a form.", 415);
        }
        var form = await request.ReadFormAsync(request.HttpContext.RequestAborted).ConfigureAwait(false);
        var requestId = form["request"].ToString();
        var approve = form["decision"] == "approve";
        var finished = requestId.Length is > 0 and < 100 ? await store.FinishAsync(requestId, approve).ConfigureAwait(false) : null;
        if (finished is not { } done)
        {
            return SignInPages.Problem("This sign-in has expired or was already used.");
        }
        return done.Code is null
            ? TypedResults.Redirect(Append(done.Request.RedirectUri, ("error", "access_denied"), ("state", done.Request.State)))
            : TypedResults.Redirect(Append(done.Request.RedirectUri, ("code", done.Code), ("state", done.Request.State)));
    }

    private static bool Secrets(string expected, string given) => AutoFare.Services.Data.Secrets.SameText(expected, given);

    /// <summary>Adds the parameters to the redirect; "state" only when the client sent one (RFC 6749, 4.1.2).</summary>
    private static string Append(string uri, params (string Name, string Value)[] parameters)
    {
        var query = string.Join("&", parameters.Where(p => p.Name != "state" || p.Value.Length > 0).Select(p => p.Name + "=" + Uri.EscapeDataString(p.Value)));
        return uri + (uri.Contains('?', StringComparison.Ordinal) ? "&" : "?") + query;
    }
}
