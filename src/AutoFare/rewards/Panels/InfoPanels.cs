using AutoFare.Art;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Ui;
using static AutoFare.Rewards.Panels.PanelKit;

namespace AutoFare.Rewards.Panels;

/// <summary>The earn and tournament panels: what the rewards are and where to see the ranking.</summary>
internal static class InfoPanels
{
    public static GameObject Earn(GameObject root)
    {
        var (panel, card) = Modal(root, "EarnSatPanel", "Earn real sats!", 1200, 700);
        SatCoin(card, "Coin").Place(0.5f, 0f, 0, 100, 170, 170);
        var body = Label(card, "Body", "Every completed ride earns you 1 sat. Spin the lucky wheel for more, then withdraw up to 200 sats a day to your wallet.", 40f, UiTheme.Cream);
        body.Place(0.5f, 0f, 0, 300, 1040, 200);
        body.Wrap = true;
        Button(card, "Go", "LET'S DRIVE", UiTheme.Play, () => panel.SetActive(false), IconKind.Play).Place(0.5f, 1f, 0, -40, 520, 140);
        return panel;
    }

    /// <summary>What the board ranks by: the sats the services confirmed this week (their default period; the board starts again each Monday).</summary>
    public const string TournamentText = "Every sat you earn this week counts: 1 for each ride you win, plus your lucky-wheel prizes. The ten drivers who earn the most top the leaderboard, which starts again every Monday!";

    public static GameObject Tournament(GameObject root, PlayfabGameController c)
    {
        var (panel, card) = Modal(root, "TournamentPanel", "Tournament", 1100, 720);
        var trophy = Widget<IconView>(card, "Trophy");
        trophy.Icon = IconKind.Star;
        trophy.Color = Gold;
        trophy.Place(0.5f, 0f, 0, 90, 170, 170);
        var body = Label(card, "Body", TournamentText, 38f, UiTheme.Cream);
        body.Place(0.5f, 0f, 0, 280, 980, 220);
        body.Wrap = true;
        Button(card, "Leaderboard", "LEADERBOARD", UiTheme.Secondary, () =>
        {
            panel.SetActive(false);
            c.OpenLeaderboardPanel();
        }, IconKind.Star).Place(0.5f, 1f, 0, -40, 560, 140);
        return panel;
    }
}
