using System.Globalization;
using AutoFare.Art;
using AutoFare.Engine.Core;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Game.Flow;
using AutoFare.Game.Outcome;
using AutoFare.Game.Settings;
using AutoFare.Ui;

namespace AutoFare.Scenes;

/// <summary>The outcome screen: one of three result cards, the coins card, and Menu, Restart and Next.</summary>
public static class GameOverScene
{
    public static void Build(Scene scene)
    {
        KeptServices.Ensure();
        var (canvas, loading) = SceneKit.Screen("GameOver", 80f, 90, 200);
        var manager = new GameObject("GameOverController").AddComponent<GameOver>();
        manager.Loading = loading;

        var number = Prefs.GetInt(PrefKeys.CurrentEpisode, 0);
        var episode = number > 0 ? "Episode " + number.ToString(CultureInfo.InvariantCulture) : "This episode";
        manager._Episode_Completed = Completed(canvas, episode, out manager._Unlocked_Notice);
        manager._Episode_Failed = Failed(canvas, episode);
        manager._Time_Up = TimeUp(canvas, episode);
        (manager.Earning, manager.EarningCaption, manager._Total_Earning) = Coins(canvas);

        // Card, coins and buttons stacked to fit the short canvas of a 21:9 window (about 930 units high).
        SceneKit.Button(canvas, "Menu", "Menu", UiTheme.Secondary, IconKind.Home, manager.Menu).Place(0.5f, 1f, -460, -40, 320, 120);
        var restart = SceneKit.Button(canvas, "Restart", "Restart", UiTheme.Primary, IconKind.Retry, manager.Restart);
        restart.Place(0.5f, 1f, 0, -40, 380, 120);
        // The focus starts on Restart, or on Next once that is open.
        restart.FirstSelected = true;
        var next = SceneKit.Button(canvas, "Next", "Next", UiTheme.Play, IconKind.Next, manager._Next_Episode);
        next.Place(0.5f, 1f, 460, -40, 320, 120);
        next.Interactable = false;
        manager.Next = next;
        Mrec(canvas, restart);
    }

    /// <summary>
    /// The MREC at the bottom centre while the outcome shows. On a canvas tall enough the result cards and
    /// the coins card move up above it, and Restart moves over Menu, left of it. On a short, wide canvas
    /// (21:9) there is no room above it: the result card goes to the top, the coins card beside the MREC
    /// on the right, above Next.
    /// </summary>
    static void Mrec(GameObject canvas, UIElement restart)
    {
        var spot = new GameObject("MrecSpot").AddComponent<Ads.AdSpot>();
        spot.Mrec = true;
        var cards = new List<UIElement>();
        foreach (var name in new[] { "_Episode_Completed", "_Episode_Failed", "_Time_Up" })
            if (canvas.Transform.Find(name)?.GameObject.GetComponent<UIElement>() is { } card) cards.Add(card);
        var coins = canvas.Transform.Find("Coins")?.GameObject.GetComponent<UIElement>();
        spot.MovesFor = size => MrecMoves(size, cards, coins, restart);
    }

    // The result card's and the coins card's places without the MREC (see Card and Coins).
    const float CardY = -150f, CardHeight = 480f, CoinsY = 215f, CoinsWidth = 1100f, CoinsHeight = 130f;
    const float Gap = 24f;

    internal static List<(UIElement, System.Numerics.Vector2, System.Numerics.Vector2)> MrecMoves(
        System.Numerics.Vector2 canvas, List<UIElement> cards, UIElement? coins, UIElement restart)
    {
        var moves = new List<(UIElement, System.Numerics.Vector2, System.Numerics.Vector2)>();
        var mrec = Platform.Mediation.AdViewFormat.SizeOf(Platform.Mediation.AdFormat.MRec);
        float mrecWidth = mrec.X, mrecHeight = mrec.Y;
        // Room above the MREC for the card, a gap and the coins card cut down to its numbers' row.
        var above = canvas.Y - mrecHeight - 2 * Gap;
        if (above >= CardHeight + Gap + CoinsHeight - 40f)
        {
            foreach (var card in cards) moves.Add((card, new(0, -140), default));
            if (coins is not null) moves.Add((coins, new(0, -180), new(0, -40)));
        }
        else
        {
            // The card's top a gap below the canvas's top; the coins card right of the MREC, its top level with the MREC's.
            var cardY = Gap + CardHeight / 2f - canvas.Y / 2f;
            foreach (var card in cards) moves.Add((card, new(0, cardY - CardY), default));
            if (coins is not null)
            {
                var width = MathF.Min(CoinsWidth, (canvas.X - mrecWidth) / 2f - 2 * Gap);
                var x = mrecWidth / 2f + Gap + width / 2f;
                var y = canvas.Y / 2f - mrecHeight + CoinsHeight / 2f;
                moves.Add((coins, new(x, y - CoinsY), new(width - CoinsWidth, 0)));
            }
        }
        moves.Add((restart, new(-460, -160), default));
        return moves;
    }

    static GameObject Card(GameObject canvas, string name, Color edge)
    {
        var card = SceneKit.Panel(canvas, name);
        card.Place(0.5f, 0.5f, 0, -150, 1100, 480);
        card.Outline = edge;
        card.OutlineWidth = 5f;
        card.GameObject.AddComponent<PopIn>();
        card.GameObject.SetActive(false);
        return card.GameObject;
    }

    static GameObject Completed(GameObject canvas, string episode, out Text unlocked)
    {
        var card = Card(canvas, "_Episode_Completed", UiTheme.AutoGreen);
        // Inside the card's top edge: with the MREC up the card sits at the window's top, and the rays would be cut off.
        SceneKit.Widget<RayBurst>(card, "Rays").Place(0.5f, 0f, 0, -8, 760, 400);
        SceneKit.Label(card, "Heading", "MISSION COMPLETED", 92f, UiTheme.AutoYellow).Place(0.5f, 0f, 0, 180, 1000, 110);
        SceneKit.Label(card, "Episode", episode + " cleared, passenger delivered", UiTheme.BodySize, UiTheme.Cream).Place(0.5f, 0f, 0, 290, 1000, 60);
        for (var i = 0; i < 3; i++)
        {
            var star = SceneKit.Widget<StarShape>(card, "Star" + (i + 1).ToString(CultureInfo.InvariantCulture));
            var middle = i == 1;
            star.Place(0.5f, 0f, (i - 1) * 220, middle ? -10 : 30, middle ? 210 : 170, middle ? 210 : 170);
            star.GameObject.AddComponent<PopIn>().Delay = 0.25f + 0.2f * i;
        }
        unlocked = SceneKit.Label(card, "Unlocked", "", 48f, UiTheme.AutoGreen);
        unlocked.Place(0.5f, 1f, 0, -40, 900, 70);
        unlocked.GameObject.AddComponent<PopIn>().Delay = 0.9f;
        unlocked.GameObject.SetActive(false);
        return card;
    }

    static GameObject Failed(GameObject canvas, string episode)
    {
        var card = Card(canvas, "_Episode_Failed", UiTheme.Danger.Face);
        BadgeAt(card, "Sign", BadgeKind.Crash);
        SceneKit.Label(card, "Heading", "MISSION FAILED", 92f, UiTheme.Danger.Face).Place(0.5f, 0f, 0, 270, 1000, 110);
        SceneKit.Label(card, "Episode", episode + ": you crashed before the drop-off.", UiTheme.BodySize, UiTheme.Cream).Place(0.5f, 0f, 0, 380, 1000, 60);
        return card;
    }

    static GameObject TimeUp(GameObject canvas, string episode)
    {
        var card = Card(canvas, "_Time_Up", UiTheme.Dusk);
        BadgeAt(card, "Clock", BadgeKind.Clock);
        SceneKit.Label(card, "Heading", "Time is up", 92f, UiTheme.Dusk).Place(0.5f, 0f, 0, 270, 1000, 110);
        SceneKit.Label(card, "Episode", episode + ": the countdown ran out before the drop-off.", UiTheme.BodySize, UiTheme.Cream).Place(0.5f, 0f, 0, 380, 1000, 60);
        return card;
    }

    static void BadgeAt(GameObject card, string name, BadgeKind kind)
    {
        var badge = SceneKit.Widget<Badge>(card, name);
        badge.Kind = kind;
        badge.Place(0.5f, 0f, 0, 50, 200, 200);
    }

    /// <summary>The mission's fare and the balance, shown whatever the result.</summary>
    static (Text Earning, Text Caption, Text Total) Coins(GameObject canvas)
    {
        var card = SceneKit.Panel(canvas, "Coins");
        card.Place(0.5f, 0.5f, 0, 215, 1100, 130);
        var go = card.GameObject;
        SceneKit.Widget<Badge>(go, "Coin").Place(0f, 0.5f, 40, 0, 96, 96);
        var caption = SceneKit.Label(go, "EarningCaption", GameOver.FareCaption, 34f, UiTheme.Cream.WithAlpha((byte)190), TextAlign.Left);
        caption.Place(0f, 0.5f, 170, -30, 300, 44);
        var earning = SceneKit.Label(go, "Earning", "0", 60f, UiTheme.AutoYellow, TextAlign.Left);
        earning.Place(0f, 0.5f, 170, 22, 380, 70);
        SceneKit.Label(go, "TotalCaption", "Balance", 34f, UiTheme.Cream.WithAlpha((byte)190), TextAlign.Right).Place(1f, 0.5f, -50, -30, 400, 44);
        var total = SceneKit.Label(go, "_Total_Earning", "0", 60f, UiTheme.Cream, TextAlign.Right);
        total.Place(1f, 0.5f, -50, 22, 480, 70);
        return (earning, caption, total);
    }
}
