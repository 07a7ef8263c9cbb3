using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace AutoFare.Services.Wallet;

internal static class WalletEndpoints
{
    public static RouteGroupBuilder MapWallet(this RouteGroupBuilder group)
    {
        group.MapGet("/v0/oauth2/authorize", AuthorizeEndpoints.ShowAsync);
        group.MapPost("/v0/oauth2/authorize", AuthorizeEndpoints.SignInAsync);
        group.MapPost("/v0/oauth2/approve", AuthorizeEndpoints.ApproveAsync);
        group.MapPost("/v1/oauth2/token", WalletApiEndpoints.TokenAsync);
        group.MapGet("/v1/oauth2/user", WalletApiEndpoints.UserAsync);
        group.MapPost("/v0/gamertag/send-payment", WalletApiEndpoints.SendPaymentAsync);
        group.MapGet("/v0/gamertag/transaction/{id}", WalletApiEndpoints.TransactionAsync);
        group.MapGet("/v0/gamertag/transaction/reference/{reference}", WalletApiEndpoints.TransactionByReferenceAsync);
        group.MapGet("/.well-known/oauth-authorization-server", Metadata);
        return group;
    }

    /// <summary>
    /// The metadata also at the host's well-known address, plain and with the issuer's path inserted
    /// (RFC 8414, 3.1), since the wallet is the only authorization server here.
    /// </summary>
    public static IEndpointRouteBuilder MapWalletMetadata(this IEndpointRouteBuilder app)
    {
        app.MapGet("/.well-known/oauth-authorization-server", Metadata);
        app.MapGet("/.well-known/oauth-authorization-server/" + Hosting.ServicePaths.Wallet.TrimEnd('/'), Metadata);
        return app;
    }

    private static IResult Metadata(Hosting.ServiceAddresses addresses, HttpResponse response)
    {
        response.Headers.CacheControl = "max-age=3600";
        return TypedResults.Json(WalletApiEndpoints.Metadata(addresses));
    }
}
