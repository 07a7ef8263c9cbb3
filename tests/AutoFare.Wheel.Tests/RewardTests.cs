using AutoFare.Engine.App;
using AutoFare.Engine.Scenes;
using AutoFare.Wheel.FortuneWheel;
using Reward = AutoFare.Wheel.FortuneWheel.GameController.RewardEnum;

namespace AutoFare.Wheel.Tests;

public sealed class RewardTests
{
    [Fact]
    public async Task A_zero_amount_piece_shows_no_popup_and_spinning_returns_after_a_tenth_of_a_second()
    {
        await using var rig = WheelRig.Start(w =>
        {
            WheelRig.Force(w, 3);
            w.PiecesOfWheel[3].rewardAmount = 0;
        });
        var w = rig.Wheel;
        rig.SpinButton.Click();
        Assert.True(rig.Host.RunUntil(() => !w.isStarted, 10f));
        Assert.False(rig.SpinButton.Interactable);
        rig.Host.RunFor(0.15f);
        Assert.False(rig.PopupOpen);
        Assert.True(rig.SpinButton.Interactable);
        Assert.Equal(1, w.rewardMultiplier);
        Assert.Empty(rig.Grants);
    }

    [Theory]
    [InlineData(Reward.Gold)]
    [InlineData(Reward.Life)]
    [InlineData(Reward.Energy)]
    [InlineData(Reward.Gem3)]
    public async Task Claiming_a_non_money_piece_plays_confetti_closes_the_popup_and_grants_nothing(Reward category)
    {
        await using var rig = WheelRig.Start(w =>
        {
            WheelRig.Force(w, 1);
            w.PiecesOfWheel[1].rewardCategory = category;
        });
        var w = rig.Wheel;
        rig.SpinToResult();
        Assert.True(rig.PopupOpen);
        Assert.False(rig.SpinButton.Interactable);
        Assert.Equal(w.PiecesOfWheel[1].rewardAmount.ToString(), w.rewardTextPopup!.Content);
        rig.ClaimButton.Click();
        Assert.Equal(1, w.confetiEffect!.Plays);
        Assert.Same(w.PiecesOfWheel[1].confetiIcon, w.confetiEffect.MainTexture);
        Assert.True(w.confetiEffect.IsPlaying);
        Assert.False(rig.PopupOpen);
        Assert.True(rig.SpinButton.Interactable);
        Assert.Empty(rig.Grants);
    }

    [Fact]
    public async Task A_none_piece_logs_the_angle_message_and_grants_nothing()
    {
        await using var rig = WheelRig.Start(w =>
        {
            WheelRig.Force(w, 2);
            w.PiecesOfWheel[2].rewardCategory = Reward.None;
        });
        rig.SpinToResult();
        rig.ClaimButton.Click();
        Assert.True(rig.Rt.Log.Contains("There is no reward for this angle, please check angles"));
        Assert.Empty(rig.Grants);
        Assert.True(rig.SpinButton.Interactable);
    }

    [Fact]
    public async Task Claiming_money_adds_the_amount_once()
    {
        await using var rig = WheelRig.Start(w =>
        {
            WheelRig.Force(w, 4);
            w.PiecesOfWheel[4].rewardAmount = 37;
        });
        rig.SpinToResult();
        rig.ClaimButton.Click();
        rig.ClaimButton.Click();
        rig.Wheel.ClaimReward(); // a stray second claim of the same spin
        rig.Host.Frames(10);
        Assert.Equal(new[] { 37 }, rig.Grants);
        Assert.Equal(1, rig.Wheel.rewardMultiplier);
    }

    [Fact]
    public async Task Watch_ad_without_a_ready_ad_does_nothing()
    {
        await using var rig = WheelRig.Start(w => WheelRig.Force(w, 0));
        rig.SpinToResult();
        rig.WatchAdButton.Click();
        Assert.True(rig.PopupOpen);
        Assert.Empty(rig.Grants);
        Assert.False(rig.SpinButton.Interactable);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Watch_ad_with_a_ready_ad_adds_the_amount_once_with_or_without_network(bool reachable)
    {
        await using var network = await AdNetwork.StartAsync();
        await using var rig = WheelRig.Start(w =>
        {
            WheelRig.Force(w, 4);
            w.PiecesOfWheel[4].rewardAmount = 25;
        }, adNetwork: network.Base);
        var unit = AutoFare.Ads.HomeScreen.instance!.RewardedAdUnitId;
        Assert.True(await rig.PumpUntil(() => rig.Sdk.Rewarded.IsReady(unit)), "the mediated rewarded ad did not load");
        rig.SpinToResult();
        Assert.True(rig.PopupOpen);
        if (!reachable) rig.Rt.App.Reachability = NetworkReachability.NotReachable;
        rig.WatchAdButton.Click();
        Assert.Equal(new[] { 25 }, rig.Grants);
        Assert.False(rig.PopupOpen);
        Assert.True(rig.SpinButton.Interactable);
        await rig.PumpUntil(() => rig.Sdk.IsShowingFullScreen, 1);
        Assert.Equal(reachable, rig.Sdk.IsShowingFullScreen);
        if (reachable)
        {
            // The ad runs to its end and grants the manager's own reward; the wheel grants nothing more.
            Assert.True(await rig.PumpUntil(() => rig.Sdk.ShownAdSecondsLeft == 0f || rig.Sdk.CloseShownAd(), 5));
            rig.Sdk.CloseShownAd();
            await rig.PumpUntil(() => !rig.Sdk.IsShowingFullScreen, 3);
        }
        Assert.Equal(new[] { 25 }, rig.Grants);
    }

    [Fact]
    public async Task The_wheel_loads_its_own_rewarded_unit_with_its_own_key_at_start()
    {
        await using var rig = WheelRig.Start();
        var settings = new WheelSettings();
        Assert.Equal(settings.SdkKey, rig.Sdk.SdkKey);
        Assert.Equal(86, settings.SdkKey.Length);
        Assert.Matches("^[0-9a-f]{16}$", settings.AdUnitId);
        Assert.True(rig.Sdk.Rewarded.LoadRequests >= 1);
    }

    [Fact]
    public async Task Failed_loads_of_the_wheel_unit_retry_with_a_doubling_delay()
    {
        await using var rig = WheelRig.Start();
        var w = rig.Wheel;
        rig.Rt.App.Reachability = NetworkReachability.NotReachable;
        w.InitializeRewardedAds();
        var loads = rig.Sdk.Rewarded.LoadRequests;
        rig.Host.Frames(2);
        Assert.Equal(1, w.retryAttempt);
        rig.Host.RunFor(1.9f);
        Assert.Equal(loads, rig.Sdk.Rewarded.LoadRequests);
        rig.Host.RunFor(0.2f);
        Assert.Equal(loads + 1, rig.Sdk.Rewarded.LoadRequests);
        rig.Host.Frames(2);
        Assert.Equal(2, w.retryAttempt);
    }

    [Fact]
    public async Task Closing_destroys_the_panel_and_a_new_panel_works_again()
    {
        await using var rig = WheelRig.Start();
        Assert.Same(rig.Wheel, GameController.ins);
        rig.Wheel.InitializeRewardedAds();
        rig.CloseButton.Click();
        rig.Host.Frame();
        Assert.True(rig.Panel.IsDestroyed);
        Assert.Null(GameObject.Find(LuckyWheelPanel.Name));
        Assert.Null(GameController.ins);

        var again = LuckyWheelPanel.Build(rig.Canvas);
        again.SetActive(true);
        rig.Host.Frame();
        var w = again.GetComponent<GameController>()!;
        Assert.Same(w, GameController.ins);
        WheelRig.Force(w, 7);
        w.turnButton!.Click();
        Assert.True(rig.Host.RunUntil(() => w.popupPanel!.ActiveSelf, 10f));
        Assert.Equal(7, w.rewardIndex);
    }
}
