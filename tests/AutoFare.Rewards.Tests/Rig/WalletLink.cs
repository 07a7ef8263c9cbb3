namespace AutoFare.Rewards.Tests.Rig;

/// <summary>Links a wallet the way a player does: the game opens the authorize page, the player approves, the browser returns to the listener.</summary>
public static class WalletLink
{
    public static string NewTag() => "drv_" + Guid.NewGuid().ToString("N")[..10];

    /// <summary>Runs the sign-in up to the redirect the browser would follow; the game's listener is not called.</summary>
    public static async Task<string> ApprovedRedirectAsync(GameRig game, string gamertag)
    {
        var opened = game.Host.Platform.OpenedUrls.Count;
        game.Wallet.StartLogin();
        Assert.Equal(opened + 1, game.Host.Platform.OpenedUrls.Count);
        return await WalletSignIn.ApproveAsync(game.Host.Platform.OpenedUrls[^1], gamertag, gamertag + "@example.com");
    }

    /// <summary>Follows the redirect to the listener, as the browser does, and answers the page it showed.</summary>
    public static async Task<string> ReturnAsync(string redirect)
    {
        using var http = new HttpClient();
        return await http.GetStringAsync(redirect);
    }

    public static async Task LinkAsync(GameRig game, string gamertag)
    {
        var redirect = await ApprovedRedirectAsync(game, gamertag);
        var page = await ReturnAsync(redirect);
        Assert.Contains("return to the game", page, StringComparison.OrdinalIgnoreCase);
        Assert.True(game.RunUntil(() => game.Wallet.LoggedIn), "the wallet login did not complete");
    }
}
