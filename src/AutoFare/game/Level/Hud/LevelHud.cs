using AutoFare.Art;
using AutoFare.Art.City;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Platform.Vehicles;
using AutoFare.Ui;

namespace AutoFare.Game.Level.Hud;

/// <summary>What the level's interface is made of, for the scene and the tests.</summary>
public sealed class LevelHudParts
{
    public required GameObject Canvas { get; init; }
    public required Text TimeLabel { get; init; }
    public required GameButton StartButton { get; init; }
    public required GameButton PauseButton { get; init; }
    public required GameObject PausePanel { get; init; }
    public required Minimap Minimap { get; init; }
    public required GoalDistance Distance { get; init; }
    public required IReadOnlyList<PedalButton> Pedals { get; init; }
    public required CountdownCues Cues { get; init; }
    public required Text BonusLabel { get; init; }
    public required TouchControls TouchControls { get; init; }
}

/// <summary>
/// The level's interface: countdown and coins at the top, pause at the top right with its panel, the
/// start button in the middle until pressed, the minimap in the top right corner, and the pedals at the
/// bottom right (the steering wheel draws itself at the bottom left).
/// </summary>
public static class LevelHud
{
    public static LevelHudParts Build(GameManager manager, TimeScript countdown, PedalButtons holder, CityLayout layout)
    {
        var canvas = SceneKit.Canvas("Hud", 10);

        var timeBack = SceneKit.Panel(canvas, "TimePanel");
        timeBack.Place(0.5f, 0f, 0, 24, 380, 110);
        var timeLabel = SceneKit.Label(timeBack.GameObject, "TimeText", TimeScript.Label((int)MathF.Round(countdown.time, MidpointRounding.ToEven)), 64f, UiTheme.AutoYellow);
        timeLabel.Stretch();
        countdown.TimeString = timeLabel;
        var bonus = SceneKit.Label(canvas, "TimeBonus", CountdownCues.Label(50), 60f, UiTheme.AutoGreen);
        bonus.Place(0.5f, 0f, 0, 140, 380, 80);
        var cues = timeBack.GameObject.AddComponent<CountdownCues>();
        cues.Countdown = countdown;
        cues.TimeLabel = timeLabel;
        cues.TimePanel = timeBack;
        cues.BonusLabel = bonus;

        var coinBack = SceneKit.Panel(canvas, "Coins");
        coinBack.Place(0f, 0f, 24, 24, 300, 96);
        var coinIcon = SceneKit.Widget<Image>(coinBack.GameObject, "CoinIcon");
        coinIcon.Place(0f, 0.5f, 20, 0, 60, 60);
        coinIcon.Color = UiTheme.AutoYellow;
        coinIcon.CornerRadius = 30f;
        coinIcon.Outline = new Color(201, 138, 0);
        var coinText = SceneKit.Label(coinBack.GameObject, "CoinText", "0", 54f, UiTheme.Cream, TextAlign.Left);
        coinText.Place(0f, 0.5f, 100, 0, 180, 80);
        coinBack.GameObject.AddComponent<CoinBalance>().Label = coinText;

        var pause = SceneKit.RoundButton(canvas, "Pause", IconKind.None, manager._Pause);
        pause.Label = "II";
        pause.IconOnly = false;
        pause.Place(1f, 0f, -24, 24, 120, 120);

        var map = SceneKit.Widget<Minimap>(canvas, "Minimap");
        // Above the pedals even in the short canvas of a 21:9 window.
        map.Place(1f, 0f, -24, 156, 240, 240);
        map.City = layout;

        var distance = SceneKit.Widget<GoalDistance>(canvas, "GoalDistance");
        distance.Stretch();

        var start = SceneKit.Button(canvas, "Start", "Start", UiTheme.Play, IconKind.Play, () => { });
        // Below the vehicle, so the guidance over it (the arrow or the U-turn cue, the metres, "Turn around")
        // can be read before the first press.
        start.Place(0.5f, 0.5f, 0, 300, 460, 170);
        start.AddListener(() => { countdown.OnPlyButtonClick(); start.GameObject.SetActive(false); });
        // The driving keys include the arrows: the level's buttons stay out of the keyboard focus,
        // and Enter or the pad's A press Start instead.
        start.Navigable = false;
        pause.Navigable = false;
        start.GameObject.AddComponent<PressOnSubmit>().Target = start;

        var pedals = new List<PedalButton>
        {
            Pedal(canvas, holder, Platform.Vehicles.Pedal.Throttle, "GO", new Color(43, 182, 115), -40, -40, 220, 300),
            Pedal(canvas, holder, Platform.Vehicles.Pedal.Brake, "BRAKE", new Color(242, 95, 92), -290, -40, 220, 240),
            Pedal(canvas, holder, Platform.Vehicles.Pedal.Handbrake, "DRIFT", new Color(66, 165, 245), -290, -310, 220, 150),
            Pedal(canvas, holder, Platform.Vehicles.Pedal.Boost, "BOOST", new Color(255, 138, 91), -40, -370, 220, 150),
        };

        var touch = canvas.AddComponent<TouchControls>();
        touch.Pedals.AddRange(pedals);

        var panel = PausePanel(manager);
        manager._Pause_Screen = panel;
        return new LevelHudParts
        {
            Canvas = canvas, TimeLabel = timeLabel, StartButton = start, PauseButton = pause, PausePanel = panel,
            Minimap = map, Distance = distance, Pedals = pedals, Cues = cues, BonusLabel = bonus, TouchControls = touch,
        };
    }

    static PedalButton Pedal(GameObject canvas, PedalButtons holder, Pedal pedal, string label, Color color, float x, float y, float w, float h)
    {
        var b = SceneKit.Widget<PedalButton>(canvas, pedal.ToString());
        b.Holder = holder;
        b.Pedal = pedal;
        b.Label = label;
        b.Color = color.WithAlpha((byte)215);
        b.Outline = new Color(255, 255, 255, 120);
        b.Place(1f, 1f, x, y, w, h);
        return b;
    }

    static GameObject PausePanel(GameManager manager)
    {
        var canvas = SceneKit.Canvas("PauseCanvas", 20);
        var screen = new GameObject("_Pause_Screen", canvas.Transform);
        var shade = screen.AddComponent<Image>();
        shade.Stretch();
        shade.Color = UiTheme.Shade;
        shade.RaycastTarget = true;
        // Named after the level so that its exits keep the paths "Episode1/Restart" and "Episode1/Menu".
        var panel = SceneKit.Panel(screen, "Episode1");
        panel.Place(0.5f, 0.5f, 0, 0, 760, 640);
        SceneKit.Label(panel.GameObject, "Title", "Paused", UiTheme.TitleSize, UiTheme.AutoYellow).Place(0.5f, 0f, 0, 40, 600, 110);
        var resume = SceneKit.Button(panel.GameObject, "Continue", "Continue", UiTheme.Play, IconKind.Play, manager._Continue);
        resume.Place(0.5f, 0f, 0, 180, 520, 130);
        // Escape and the pad's B continue, as the pause key does; the focus starts there too.
        resume.Cancel = true;
        resume.FirstSelected = true;
        SceneKit.Button(panel.GameObject, "Restart", "Restart", UiTheme.Primary, IconKind.Retry, manager._Restart).Place(0.5f, 0f, 0, 330, 520, 130);
        SceneKit.Button(panel.GameObject, "Menu", "Menu", UiTheme.Secondary, IconKind.Home, manager._Menu).Place(0.5f, 0f, 0, 480, 520, 130);
        screen.SetActive(false);
        return screen;
    }
}
