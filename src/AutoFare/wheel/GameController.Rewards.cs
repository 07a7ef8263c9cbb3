using System.Collections;
using AutoFare.Ads;
using AutoFare.Engine.Core;
using AutoFare.Engine.Timing;
using AutoFare.Platform.Mediation;

namespace AutoFare.Wheel.FortuneWheel;

/// <summary>The popup after a spin: claim, claim after a rewarded ad, close.</summary>
public sealed partial class GameController
{
    // Set while a won piece waits in the popup, so one spin is granted once even if a late
    // reward notification reaches DoubleReward after the popup was claimed.
    bool rewardPending;

    public IEnumerator RewardPopup(int rewardIndex)
    {
        GameLog.Info(Channel, rewardIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
        yield return new WaitForSeconds(0.1f);
        var piece = PiecesOfWheel[rewardIndex];
        if (rewardImagePopup is not null) rewardImagePopup.Sprite = piece.rewardIcon;
        if (rewardTextPopup is not null) rewardTextPopup.Content = Amount(piece.rewardAmount);
        if (piece.rewardAmount <= 0)
        {
            rewardMultiplier = 1;
            if (turnButton is not null) turnButton.Interactable = true;
        }
        else
        {
            rewardPending = true;
            if (claimNotice is not null) claimNotice.Content = "";
            popupPanel?.SetActive(true);
        }
    }

    public const string ClaimRefused = "The rewards could not be reached: nothing was added. Claim again once you are online.";
    bool claiming;

    public void ClaimReward()
    {
        if (!rewardPending || claiming) return;
        var piece = PiecesOfWheel[rewardIndex];
        // Sats count only once the services took them: until then the prize waits in the popup,
        // and a claim that cannot reach them says so instead of celebrating a prize that is lost.
        if (piece.rewardCategory == RewardEnum.Money && WheelHooks.AddPoint is null && AutoFare.Rewards.PlayfabGameController.Instance is { } rewards)
        {
            claiming = true;
            rewards.AddPoint(piece.rewardAmount, ok =>
            {
                claiming = false;
                if (IsDestroyed) return;
                if (ok) Grant(piece, credited: true);
                else
                {
                    GameLog.Warning(Channel, "The wheel prize could not be credited: the rewards are unreachable.");
                    if (claimNotice is not null) claimNotice.Content = ClaimRefused;
                }
            });
            return;
        }
        Grant(piece, credited: false);
    }

    void Grant(PieceFeatures piece, bool credited)
    {
        if (!rewardPending) return;
        rewardPending = false;
        if (confetiEffect is not null)
        {
            confetiEffect.MainTexture = piece.confetiIcon;
            confetiEffect.Play();
        }
        popupPanel?.SetActive(false);
        switch (piece.rewardCategory)
        {
            case RewardEnum.Money:
                if (!credited) AddPoint(piece.rewardAmount);
                break;
            case >= RewardEnum.Gold and <= RewardEnum.Gem4:
                break;
            default:
                GameLog.Info(Channel, NoRewardText);
                break;
        }
        rewardMultiplier = 1;
        if (turnButton is not null) turnButton.Interactable = true;
    }

    static void AddPoint(int amount)
    {
        if (WheelHooks.AddPoint is { } grant) grant(amount);
        else if (AutoFare.Rewards.PlayfabGameController.Instance is { } rewards) rewards.AddPoint(amount);
        else GameLog.Warning(Channel, "No rewards account to add the points to.");
    }

    public void DoubleReward()
    {
        rewardMultiplier = 1;
        GameLog.Info(Channel, "Rewards multiplier setted as " + rewardMultiplier.ToString(System.Globalization.CultureInfo.InvariantCulture));
        ClaimReward();
    }

    public void CallRewardedAd()
    {
        var manager = HomeScreen.instance;
        if (manager is null || !MediationSdk.Current.Rewarded.IsReady(manager.RewardedAdUnitId)) return;
        manager.ShowRewardedAd();
        DoubleReward();
    }

    public void ClosePanel()
    {
        rewardMultiplier = 1;
        if (turnButton is not null) turnButton.Interactable = true;
        if (WheelPanel is not null) Destroy(WheelPanel);
    }

    public void ClaimTurnCost()
    {
        GameLog.Info(Channel, "some");
        GameLog.Info(Channel, "should show reward");
        GameLog.Warning(Channel, "Here you should call your show rewarded ad function and when rewarded ad completed call DoubleReward() function as result.");
    }
}
