using AutoFare.Art;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Platform.Sharing;
using AutoFare.TimeGates;
using AutoFare.Wheel.FortuneWheel;
using AutoFare.Rewards.Panels;
using static AutoFare.Rewards.Panels.PanelKit;

namespace AutoFare.Rewards.Wiring;

/// <summary>
/// Builds the kept rewards object: the account controller, the wallet login, the leaderboard, the
/// database record and the server time, with every rewards panel on their own canvas. A second
/// build (the menu loaded again) gives way to the kept one. It wires the lucky wheel in, which is
/// why it sits with the wiring: the rewards never import the wheel.
/// </summary>
public static class RewardsRoot
{
    public const int SortOrder = 60;

    public static GameObject Create(RewardsSettings s)
    {
        var root = new GameObject("Rewards");
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        // The controller comes first: on a duplicate it destroys the object before the others wake.
        var c = root.AddComponent<PlayfabGameController>();
        var wallet = root.AddComponent<ZBDLoginController>();
        var board = root.AddComponent<LeaderboardManager>();
        var db = root.AddComponent<FireBaseDatabaseController>();
        var invites = root.AddComponent<InviteTracker>();
        root.AddComponent<TimeManger>();
        // Over the server's midnight the withdrawn-today copy is asked for again.
        root.AddComponent<DayRollover>().DayChanged += c.CheckHasDayPassed;
        DesktopShareDialog.WebShareUrl = s.WebShareUrl;

        c.titleId = s.TitleId;
        c.WannaUseLeaderboard = s.WannaUseLeaderboard;
        c.ShowTournamentPanel = s.ShowTournamentPanel;
        c.satsRedeemedValue = s.SatsRedeemedValue;
        wallet.baseUrl = s.WalletBaseUrl;
        wallet.clientId = s.WalletClientId;
        wallet.redirectUrl = s.RedirectUrl;
        wallet.WannaUseFirebase = s.WannaUseFirebase;
        db.databaseUrl = s.RealtimeDbBaseUrl;
        db.authToken = s.RealtimeDbToken;

        // The loading indicator is the menu header's (RewardsStatus): it covers no button there.
        c.EarnSatPanel = InfoPanels.Earn(root);
        c.TournamentPanel = InfoPanels.Tournament(root, c);
        c.LeaderboardPanel = LeaderboardPanelView.Build(root, board);
        c.SharePanel = InvitePanelView.Build(root, s.StoreDetailsUrl, s.InvitePageUrl, invites);
        c.WithdrawPanel = WithdrawPanelView.Build(root, c, wallet, s);
        c.LuckyWheelFactory = () => LuckyWheelPanel.Build(root.Transform);
        c.LuckyWheelPanel = c.LuckyWheelFactory();
        NamePanel(root, c);
        Notice(root, c);
        return root;
    }

    static void NamePanel(GameObject root, PlayfabGameController c)
    {
        var (panel, card) = Modal(root, "UserNamePanel", "Your driver name", 1000, 560);
        Label(card, "Hint", "Pick the name other drivers see on the leaderboard.", 36f, UiTheme.Cream).Place(0.5f, 0f, 0, 100, 880, 60);
        var field = Widget<InputField>(card, "NameField");
        field.Place(0.5f, 0f, 0, 190, 760, 110);
        field.Placeholder = "3 to 25 letters";
        field.CharacterLimit = 25;
        field.CornerRadius = 28f;
        // The dialog is there to be typed into: no click on the field first.
        field.FocusWhenShown = true;
        // Enter in the field saves, as the button does.
        field.Submitted += _ => c.SetName();
        var notice = Label(card, "Notice", "", 34f, UiTheme.Danger.Face);
        notice.Place(0.5f, 0f, 0, 320, 880, 50);
        Button(card, "Confirm", "SAVE", UiTheme.Play, c.SetName).Place(0.5f, 1f, 0, -40, 380, 130);
        c.UserNamePanel = panel;
        c.UserNameField = field;
        c.UserNoticeText = notice;
    }

    static void Notice(GameObject root, PlayfabGameController c)
    {
        var (panel, card) = Modal(root, "NoticeMsg", "Notice", 900, 460);
        var text = Label(card, "ErrorMsg", "", 42f, UiTheme.Cream);
        text.Place(0.5f, 0f, 0, 110, 800, 170);
        text.Wrap = true;
        Button(card, "Ok", "OK", UiTheme.Primary, () => panel.SetActive(false)).Place(0.5f, 1f, 0, -36, 300, 120);
        c.NoticeMsg = panel;
        c.ErrorMsg = text;
    }
}
