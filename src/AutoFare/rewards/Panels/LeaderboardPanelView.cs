using AutoFare.Art;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Ui;
using static AutoFare.Rewards.Panels.PanelKit;

namespace AutoFare.Rewards.Panels;

/// <summary>The leaderboard panel: the winner's banner, ten rows, the player's own row and when the board starts again; it refreshes when opened.</summary>
internal static class LeaderboardPanelView
{
    public const int Rows = 10;

    // Ten rows and the player's own fit the short canvas of a 21:9 window (about 930 units high).
    const float CardHeight = 860f;
    const float RowStep = 54f;
    const float FirstRowTop = 182f;

    public static GameObject Build(GameObject root, LeaderboardManager board)
    {
        var (panel, card) = Modal(root, "LeaderboardPanel", "Leaderboard", 1300, CardHeight);

        var banner = Inset(card, "Winner", Gold.WithAlpha((byte)50));
        banner.Place(0.5f, 0f, 0, 80, 1160, 90);
        var star = Widget<IconView>(banner.GameObject, "Star");
        star.Icon = IconKind.Star;
        star.Color = Gold;
        star.Place(0f, 0.5f, 24, 0, 64, 64);
        board.WinnerTxt = Label(banner.GameObject, "WinnerTxt", "", 42f, Gold, TextAlign.Left);
        board.WinnerTxt.Place(0f, 0.5f, 110, -17, 620, 52);
        // What the button races, or why it cannot: under the winner, beside the button.
        board.RaceTxt = Label(banner.GameObject, "RaceTxt", "", 26f, UiTheme.Cream.WithAlpha((byte)220), TextAlign.Left);
        board.RaceTxt.Place(0f, 0.5f, 110, 24, 640, 34);
        board.RaceButton = Button(banner.GameObject, "RaceLeader", LeaderboardManager.RaceLabel, UiTheme.Play, board.RaceTheLeader);
        board.RaceButton.LabelSize = 32f;
        board.RaceButton.Interactable = false;
        board.RaceButton.Place(1f, 0.5f, -12, 0, 380, 72);
        board.Panel = panel;
        board.LoadingFactory = SceneKit.LoadingOverlay;

        board.RankTxt = new Text[Rows];
        board.NameTxt = new Text[Rows];
        board.ScoreTxt = new Text[Rows];
        board.Rows = new GameObject[Rows];
        for (var i = 0; i < Rows; i++)
        {
            var row = Inset(card, "Row" + i, i % 2 == 0 ? new Color(255, 255, 255, 26) : new Color(255, 255, 255, 12));
            row.Place(0.5f, 0f, 0, FirstRowTop + i * RowStep, 1160, 50);
            row.CornerRadius = 16f;
            board.Rows[i] = row.GameObject;
            // Until the board arrives no empty bars are drawn.
            row.GameObject.SetActive(false);
            (board.RankTxt[i], board.NameTxt[i], board.ScoreTxt[i]) = RowTexts(row.GameObject, i == 0 ? Gold : UiTheme.Cream);
        }

        board.FewTxt = Label(card, "FewTxt", LeaderboardManager.FewLine(0, Rows), 38f, UiTheme.Cream.WithAlpha((byte)210));
        board.FewTxt.Wrap = true;
        PlaceFewLine(board.FewTxt, 0);
        board.OnFewLinePlaced = PlaceFewLine;

        var own = Inset(card, "OwnRow", UiTheme.AutoGreen.WithAlpha((byte)90));
        own.Place(0.5f, 1f, 0, -OwnRowBottom, 1160, OwnRowHeight);
        own.Outline = UiTheme.AutoGreen;
        (board.URankTxt, board.UNameTxt, board.UScoreTxt) = RowTexts(own.GameObject, UiTheme.Cream);
        board.UNameTxt.Content = "You";
        board.URankTxt.Content = "-";
        board.UScoreTxt.Content = "0";
        // Under the own row: when the board starts again; shown once the services give the period's end.
        board.ResetTxt = Label(card, "ResetTxt", "", 28f, UiTheme.Cream.WithAlpha((byte)200));
        board.ResetTxt.Place(0.5f, 1f, 0, -8, 1160, 36);
        board.ResetTxt.GameObject.SetActive(false);

        var refresh = panel.AddComponent<OnEnableScriptLeaderboard>();
        refresh.DelayTime = 0.1f;
        refresh.InvokeFunc.Add(board.GetTopPlayers);
        refresh.InvokeFunc.Add(board.CheckLeaderRide);
        return panel;
    }

    // The own row sits above the reset line at the card's foot.
    const float OwnRowBottom = 46f, OwnRowHeight = 74f, OwnRowTop = CardHeight - OwnRowBottom - OwnRowHeight;

    // Below the last shown row, above the own row: with nine rows the space is short, and the line keeps inside it.
    static void PlaceFewLine(Text line, int entries)
    {
        var top = FirstRowTop + entries * RowStep + 6;
        line.Place(0.5f, 0f, 0, top, 1100, MathF.Min(110, OwnRowTop - top));
    }

    static (Text Rank, Text Name, Text Score) RowTexts(GameObject row, Color color)
    {
        var rank = Label(row, "Rank", "", 36f, color, TextAlign.Left);
        rank.Place(0f, 0.5f, 30, 0, 110, 50);
        var name = Label(row, "Name", "", 36f, color, TextAlign.Left);
        name.Place(0f, 0.5f, 150, 0, 760, 50);
        var score = Label(row, "Score", "", 36f, color, TextAlign.Right);
        score.Place(1f, 0.5f, -30, 0, 220, 50);
        return (rank, name, score);
    }
}
