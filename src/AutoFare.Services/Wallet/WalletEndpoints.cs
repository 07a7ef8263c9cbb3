using Microsoft.AspNetCore.Builder;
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
        return group;
    }
}
