using System.Net;
using Microsoft.AspNetCore.Http;

namespace AutoFare.Services.Wallet;

/// <summary>The wallet's sign-in pages: plain HTML forms, every caller-given text encoded.</summary>
internal static class SignInPages
{
    public static HtmlResult SignIn(string requestId, string clientName, string? error = null, string gamertag = "", string email = "") => Page("Sign in to your wallet", $"""
        <p class="lead"><b>{E(clientName)}</b> wants to connect to your wallet.</p>
        {Error(error)}
        <form method="post" action="authorize">
          <input type="hidden" name="request" value="{E(requestId)}">
          <label for="gamertag">Gamer tag</label>
          <input id="gamertag" name="gamertag" value="{E(gamertag)}" autocomplete="username" required minlength="3" maxlength="30" pattern="[A-Za-z0-9_.]+">
          <label for="email">E-mail</label>
          <input id="email" name="email" type="email" value="{E(email)}" autocomplete="email" required maxlength="254">
          <p class="hint">A new gamer tag creates a wallet for that e-mail.</p>
          <button id="signin" type="submit">Continue</button>
        </form>
        """, 200);

    public static HtmlResult Approve(string requestId, string clientName, string gamertag, string scope) => Page("Approve access", $"""
        <p class="lead">Signed in as <b id="signed-in-as">{E(gamertag)}</b>.</p>
        <p><b>{E(clientName)}</b> asks to read your wallet profile (scope: {E(scope)}) and to send sats to it.</p>
        <form method="post" action="approve">
          <input type="hidden" name="request" value="{E(requestId)}">
          <button id="approve" name="decision" value="approve" type="submit">Approve</button>
          <button id="deny" name="decision" value="deny" type="submit" class="secondary">Deny</button>
        </form>
        """, 200);

    public static HtmlResult Problem(string message, int status = 400) => Page("Sign-in problem", $"""
        <p class="error" id="error">{E(message)}</p>
        <p>Close this window and start the login again from the game.</p>
        """, status);

    private static string Error(string? error) => error is null ? "" : $"""<p class="error" id="error">{E(error)}</p>""";

    private static string E(string text) => WebUtility.HtmlEncode(text);

    private static HtmlResult Page(string title, string body, int status) => new($$"""
        <!DOCTYPE html>
        <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{{E(title)}} · Wallet</title>
        <style>
          body { font-family: system-ui, sans-serif; background: #1b1530; color: #f3f0ff; display: flex; justify-content: center; padding: 3em 1em; }
          main { background: #2a2146; border-radius: 12px; padding: 2em; width: 100%; max-width: 26em; }
          h1 { font-size: 1.4em; margin-top: 0; } label { display: block; margin-top: 1em; }
          input { width: 100%; box-sizing: border-box; padding: .6em; margin-top: .3em; border-radius: 6px; border: 1px solid #6a5acd; }
          button { margin-top: 1.5em; padding: .7em 1.6em; border: 0; border-radius: 6px; background: #ff9f1c; color: #1b1530; font-weight: bold; cursor: pointer; }
          button.secondary { background: #5c4d8a; color: #f3f0ff; } .error { color: #ff6b6b; } .hint { color: #b8b0d9; font-size: .9em; }
        </style></head>
        <body><main><h1>{{E(title)}}</h1>
        {{body}}
        </main></body></html>
        """, status);
}

/// <summary>An HTML page answer with the headers every wallet page carries.</summary>
internal sealed class HtmlResult(string html, int status) : IResult
{
    public int StatusCode => status;

    public Task ExecuteAsync(HttpContext httpContext)
    {
        var response = httpContext.Response;
        response.StatusCode = status;
        response.ContentType = "text/html; charset=utf-8";
        response.Headers.CacheControl = "no-store";
        response.Headers.XFrameOptions = "DENY";
        response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; frame-ancestors 'none'";
        return response.WriteAsync(html, httpContext.RequestAborted);
    }
}
