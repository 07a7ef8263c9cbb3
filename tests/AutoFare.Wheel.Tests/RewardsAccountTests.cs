using AutoFare.Ads;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Rewards;
using AutoFare.Rewards.Panels;
using AutoFare.Rewards.Wiring;
using AutoFare.Services;
using AutoFare.Wheel.FortuneWheel;

namespace AutoFare.Wheel.Tests;

/// <summary>The wheel opened from the balance header and granting through the real rewards account and local services.</summary>
public sealed class RewardsAccountTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_money_piece_adds_its_amount_to_the_account_once_on_either_path(bool watchAd)
    {
        var servicesDir = TestHost.NewDataDir("services");
        using var host = new TestHost(seed: 3);
        await using var connection = await RewardsWiring.StartAsync(new RewardsSettings { RedirectPort = 0, ShowTournamentPanel = 0 },
            host.Rt, new ServicesOptions { DataDir = servicesDir, AdFillRate = 1.0 });
        var rt = host.Rt.MakeCurrent();
        AdsBootstrap.Configure(new AdsSettings { RewardedSeconds = 1, InterstitialSeconds = 1, AppOpenSeconds = 1 }, connection.AdNetworkBaseUrl);
        fetchBalance header = null!;
        GameObject rewardsRoot = null!;
        rt.Scenes.Register("Menu", _ =>
        {
            rewardsRoot = RewardsRoot.Create(RewardsWiring.Settings);
            AdsBootstrap.Create();
            var canvas = new GameObject("MenuCanvas");
            canvas.AddComponent<Canvas>();
            header = RewardsHeader.Build(canvas.Transform);
        });
        rt.Scenes.LoadNow("Menu");
        var account = PlayfabGameController.Instance!;
        Assert.True(await host.PumpUntil(() => rt.Log.Contains("Successfully logged in to PlayFab."), 15), "no login");
        await host.PumpUntil(() => false, 0.5);
        var before = account.Totalsats;

        account.LuckyWheelPanel = LuckyWheelPanel.Build(rewardsRoot.Transform);
        header.LuckyPanel();
        host.Frame();
        var wheel = GameController.ins!;
        Assert.True(wheel.WheelPanel!.ActiveInHierarchy);
        WheelRig.Force(wheel, 2);
        wheel.PiecesOfWheel[2].rewardCategory = GameController.RewardEnum.Money;
        wheel.PiecesOfWheel[2].rewardAmount = 7;
        wheel.turnButton!.Click();
        Assert.True(host.RunUntil(() => wheel.popupPanel!.ActiveSelf, 10f));

        var name = watchAd ? "WATCHADButton" : "CLAIMButton";
        var list = new List<Button>();
        wheel.WheelPanel.GetComponentsInChildren(list, includeInactive: true);
        var button = list.First(b => b.Name == name);
        if (watchAd)
        {
            var unit = HomeScreen.instance!.RewardedAdUnitId;
            Assert.True(await host.PumpUntil(() => AutoFare.Platform.Mediation.MediationSdk.Current.Rewarded.IsReady(unit), 15), "no rewarded ad");
        }
        button.Click();
        Assert.True(await host.PumpUntil(() => account.Totalsats == before + 7, 15), $"balance {account.Totalsats}, expected {before + 7}");
        // Let the read-back and any late reward notification arrive: the balance stays.
        await host.PumpUntil(() => false, 3);
        Assert.Equal(before + 7, account.Totalsats);
        Assert.Equal(1, rt.Log.Lines.Count(l => l.Message == "ADD"));

        // Closed and opened again from the header: a fresh wheel.
        wheel.ClosePanel();
        host.Frame();
        account.LuckyWheelPanel = LuckyWheelPanel.Open(account.LuckyWheelPanel, rewardsRoot.Transform);
        host.Frame();
        Assert.NotSame(wheel, GameController.ins);
        Assert.True(GameController.ins!.firstSpin);
        TestHost.DeleteFolder(servicesDir);
    }

    [Fact]
    public async Task A_money_prize_claimed_when_the_services_are_gone_is_refused_with_a_message_and_stays_to_claim()
    {
        var servicesDir = TestHost.NewDataDir("services");
        using var host = new TestHost(seed: 3);
        var connection = await RewardsWiring.StartAsync(new RewardsSettings { RedirectPort = 0, ShowTournamentPanel = 0, BackendTimeoutSeconds = 2 },
            host.Rt, new ServicesOptions { DataDir = servicesDir });
        var rt = host.Rt.MakeCurrent();
        GameObject rewardsRoot = null!;
        rt.Scenes.Register("Menu", _ =>
        {
            rewardsRoot = RewardsRoot.Create(RewardsWiring.Settings);
            var canvas = new GameObject("MenuCanvas");
            canvas.AddComponent<Canvas>();
            RewardsHeader.Build(canvas.Transform);
        });
        rt.Scenes.LoadNow("Menu");
        var account = PlayfabGameController.Instance!;
        Assert.True(await host.PumpUntil(() => rt.Log.Contains("Successfully logged in to PlayFab."), 15), "no login");
        await host.PumpUntil(() => false, 0.5);
        var before = account.Totalsats;
        // The services go away after the login (the machine went offline).
        await connection.DisposeAsync();

        account.OpenLuckyWheelPanel();
        host.Frame();
        var wheel = GameController.ins!;
        WheelRig.Force(wheel, 2);
        wheel.PiecesOfWheel[2].rewardCategory = GameController.RewardEnum.Money;
        wheel.PiecesOfWheel[2].rewardAmount = 7;
        wheel.turnButton!.Click();
        Assert.True(host.RunUntil(() => wheel.popupPanel!.ActiveSelf, 10f));
        wheel.ClaimReward();
        Assert.True(await host.PumpUntil(() => wheel.claimNotice!.Content.Length > 0, 15), "the refused claim said nothing");
        // Not read as won: the prize waits in its popup, nothing celebrates, the balance is as it was.
        Assert.Equal(GameController.ClaimRefused, wheel.claimNotice!.Content);
        Assert.True(wheel.popupPanel!.ActiveSelf);
        Assert.False(wheel.confetiEffect!.IsPlaying);
        Assert.Equal(before, account.Totalsats);
        Assert.Contains(rt.Log.Lines, l => l.Message.StartsWith("The wheel prize could not be credited", StringComparison.Ordinal));
        TestHost.DeleteFolder(servicesDir);
    }
}
