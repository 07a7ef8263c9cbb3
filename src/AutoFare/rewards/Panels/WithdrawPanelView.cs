using AutoFare.Art;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.TimeGates;
using static AutoFare.Rewards.Panels.PanelKit;

namespace AutoFare.Rewards.Panels;

/// <summary>The withdraw panel: balance, the day's progress, the wallet, the cash-out button with its cooldown, and the daily gate.</summary>
internal static class WithdrawPanelView
{
    public static GameObject Build(GameObject root, PlayfabGameController c, ZBDLoginController wallet, RewardsSettings s)
    {
        var (panel, card) = Modal(root, "WithdrawPanel", "Withdraw sats", 1400, 860);

        var balance = Inset(card, "Balance");
        balance.Place(0.5f, 0f, 0, 90, 1240, 150);
        SatCoin(balance.GameObject, "Coin").Place(0f, 0.5f, 40, 0, 110, 110);
        Label(balance.GameObject, "Caption", "Your balance", 34f, UiTheme.Cream.WithAlpha((byte)190), TextAlign.Left).Place(0f, 0f, 180, 18, 400, 44);
        c.RedeemSatsTxt = Label(balance.GameObject, "RedeemSatsTxt", "0 sats", 70f, Gold, TextAlign.Left);
        c.RedeemSatsTxt.Place(0f, 1f, 180, -14, 600, 84);

        var linked = Label(balance.GameObject, "GamerTag", "No wallet linked yet", 38f, UiTheme.Cream, TextAlign.Right);
        linked.Place(1f, 0f, -40, 24, 460, 50);
        var email = Label(balance.GameObject, "Email", "", 28f, UiTheme.Cream.WithAlpha((byte)170), TextAlign.Right);
        email.Place(1f, 1f, -40, -28, 460, 40);
        wallet.GamerTagText = linked;
        wallet.emailText = email;

        Label(card, "TodayCaption", "Withdrawn today", 34f, UiTheme.Cream, TextAlign.Left).Place(0f, 0f, 80, 270, 500, 50);
        var bar = Widget<Slider>(card, "FillSlider");
        bar.Place(0f, 0f, 80, 330, 1000, 56);
        bar.Interactable = false;
        bar.RaycastTarget = false;
        bar.FillColor = PanelKit.SatOrange;
        bar.KnobColor = Color.Clear;
        c.FillSlider = bar;
        c.FillText = Label(card, "FillText", "0/" + c.satsRedeemedValue, 44f, Gold);
        c.FillText.Place(1f, 0f, -80, 320, 200, 76);

        var cooldown = Inset(card, "Cooldown");
        cooldown.Place(0.5f, 0f, 0, 420, 1240, 150);
        var ringBack = Widget<Image>(cooldown.GameObject, "ProgressBack");
        ringBack.Place(0f, 0.5f, 30, 0, 110, 110);
        ringBack.Color = new Color(255, 255, 255, 40);
        ringBack.CornerRadius = 55f;
        var progress = Widget<Image>(cooldown.GameObject, "Progress");
        progress.Place(0f, 0.5f, 30, 0, 110, 110);
        progress.Color = UiTheme.AutoGreen;
        progress.CornerRadius = 55f;
        progress.FillMethod = FillMethod.Radial360;
        progress.FillAmount = 0f;
        var label = Label(cooldown.GameObject, "TimeLabel", "", 38f, UiTheme.Cream, TextAlign.Left);
        label.Place(0f, 0.5f, 170, 0, 1040, 110);

        var cashOut = Button(card, "CashOut", "CASH OUT", UiTheme.Play, () => c.Withdraw(0));
        cashOut.Place(0.5f, 1f, 230, -150, 520, 140);
        Button(card, "LinkWallet", "LINK WALLET", UiTheme.Secondary, c.LinkWallet).Place(0.5f, 1f, -330, -150, 520, 140);

        var gateText = Label(card, "DayGateText", "", 32f, UiTheme.Cream.WithAlpha((byte)200), TextAlign.Left);
        gateText.Place(0f, 1f, 80, -40, 820, 60);
        Action? askFirst = null;
        var gateButton = Button(card, "StartDay", "START DAY", UiTheme.Primary, () => askFirst?.Invoke());
        gateButton.LabelSize = 34f;
        gateButton.Place(1f, 1f, -80, -26, 300, 90);

        var timer = panel.AddComponent<TimeCashOutMnager>();
        timer.timeLabel = label;
        timer.timerButton = cashOut;
        timer._progress = progress;
        timer.hours = s.CooldownHours;
        timer.minutes = s.CooldownMinutes;
        timer.seconds = s.CooldownSeconds;
        timer.DataName = s.CooldownStartKey;
        timer.DataName_2 = s.CooldownDayKey;

        var gate = panel.AddComponent<DayChecker>();
        gate.remainingTimeText = gateText;
        askFirst = StartDayConfirm(root, gate);
        return panel;
    }

    public const string StartDayText = "START DAY starts a 24-hour wait: the next day of cash-outs begins when it ends. Start it now?";
    public const string StartDayAgainText = "A day is already running. Starting again begins a new 24-hour wait from now. Start it again?";

    /// <summary>START DAY asks first: it starts (or restarts) the 24-hour wait.</summary>
    static Action StartDayConfirm(GameObject root, DayChecker gate)
    {
        var (panel, card) = Modal(root, "StartDayConfirm", "Start the day?", 1000, 560);
        var text = Label(card, "Text", StartDayText, 40f, UiTheme.Cream);
        text.Place(0.5f, 0f, 0, 100, 880, 220);
        text.Wrap = true;
        Button(card, "No", "NOT NOW", UiTheme.Secondary, () => panel.SetActive(false)).Place(0.5f, 1f, -220, -36, 380, 120);
        Button(card, "Yes", "START", UiTheme.Play, () =>
        {
            panel.SetActive(false);
            // The window's text waits for the re-check instead of saying "once in a day" or an old countdown.
            gate.ClearRemainingTimeText();
            gate.SetTime();
        }).Place(0.5f, 1f, 220, -36, 380, 120);
        return () =>
        {
            text.Content = gate.StartNow ? StartDayAgainText : StartDayText;
            panel.SetActive(true);
        };
    }
}
