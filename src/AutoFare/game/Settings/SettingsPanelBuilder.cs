using AutoFare.Art;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Ui;

namespace AutoFare.Game.Settings;

/// <summary>Lays out the settings panel: the view and sound column on the left, the driving keys on the right.</summary>
static class SettingsPanelBuilder
{
    // The card fits the short canvas of a 21:9 window (about 930 units high) and a 5:4 one's width,
    // eight rows on the left above Rate, the keys on the right above Reset and Close.
    const float RowH = 72f;
    const float KeyRowH = 74f;

    public static SettingsPanel Build(Transform canvas, Action? rate = null)
    {
        var host = new GameObject("SettingsPanel", canvas);
        host.AddComponent<UIElement>().Stretch();
        var panel = host.AddComponent<SettingsPanel>();

        var open = SceneKit.RoundButton(host, "SettingsButton", IconKind.None, panel.Open);
        // Beside Quit on the menu's bottom row, clear of the rewards header and the promo card.
        open.Place(0f, 1f, 780, -100, 124, 124);
        SceneKit.Widget<GearIcon>(open.GameObject, "Gear").Place(0.5f, 0.5f, 0, -6, 76, 76);

        var root = new GameObject("Settings", host.Transform);
        var dim = root.AddComponent<Image>();
        dim.Stretch();
        dim.Color = UiTheme.Shade;
        // The dim layer takes the presses, so nothing beneath reacts while the panel is up.
        dim.RaycastTarget = true;
        panel.Root = root;

        var card = SceneKit.Panel(root, "Card");
        card.Place(0.5f, 0.5f, 0, 0, 1500, 860);
        var c = card.GameObject;
        SceneKit.Label(c, "Title", "Settings", UiTheme.TitleSize, UiTheme.AutoYellow).Place(0.5f, 0f, 0, 30, 800, 100);

        var y = 150f;
        Row(c, "Sound", y);
        panel.SoundButton = SceneKit.Button(c, "Sound", "On", UiTheme.Play, IconKind.SpeakerOn, panel.ToggleSound);
        panel.SoundButton.Place(0f, 0f, 420, y, 260, 66);
        panel.SoundButton.LabelSize = 40f;
        y += RowH;
        panel.MusicSlider = SliderRow(c, "Music", "Music volume", y, 0f, 1f);
        y += RowH;
        panel.EffectsSlider = SliderRow(c, "Effects", "Effects volume", y, 0f, 1f);
        y += RowH;
        panel.DistanceSlider = SliderRow(c, "CameraDistance", "Camera distance", y, DisplaySettings.MinDistance, DisplaySettings.MaxDistance);
        y += RowH;
        Row(c, "Fullscreen", y);
        panel.FullscreenButton = SceneKit.Button(c, "Fullscreen", "Off", UiTheme.Secondary, IconKind.None, panel.ToggleFullscreen);
        panel.FullscreenButton.Place(0f, 0f, 420, y, 260, 66);
        panel.FullscreenButton.LabelSize = 40f;
        y += RowH;
        Row(c, "Ads", y);
        panel.AdsButton = SceneKit.Button(c, "AdsChoice", "Your choice", UiTheme.Secondary, IconKind.None, panel.OpenAdsChoice);
        panel.AdsButton.Place(0f, 0f, 420, y, 260, 66);
        panel.AdsButton.LabelSize = 36f;
        y += RowH;
        Row(c, "Map", y);
        panel.MapButton = SceneKit.Button(c, "MapTurns", "Turns", UiTheme.Secondary, IconKind.None, panel.ToggleMap);
        panel.MapButton.Place(0f, 0f, 420, y, 260, 66);
        panel.MapButton.LabelSize = 36f;
        y += RowH;
        Row(c, "Touch controls", y);
        panel.TouchButton = SceneKit.Button(c, "TouchControls", "Automatic", UiTheme.Secondary, IconKind.None, panel.NextTouchControls);
        panel.TouchButton.Place(0f, 0f, 420, y, 260, 66);
        panel.TouchButton.LabelSize = 36f;

        SceneKit.Label(c, "ControlsTitle", "Driving keys", 44f, UiTheme.AutoYellow, TextAlign.Left).Place(0f, 0f, 800, 140, 640, 56);
        var ky = 200f;
        foreach (var action in KeyBindings.Actions)
        {
            SceneKit.Label(c, "Label" + action, KeyBindings.Label(action), 36f, UiTheme.Cream, TextAlign.Left).Place(0f, 0f, 800, ky, 360, 66);
            var a = action;
            var b = SceneKit.Button(c, "Key" + action, "", UiTheme.Round, IconKind.None, () => panel.BeginRebind(a));
            b.Place(0f, 0f, 1170, ky, 270, 66);
            b.LabelSize = 36f;
            panel.KeyButtons[action] = b;
            ky += KeyRowH;
        }

        if (rate is not null)
        {
            var rateButton = SceneKit.Button(c, "Rate", "Rate AutoFare", UiTheme.Primary, IconKind.Star, rate);
            rateButton.Place(0f, 1f, 60, -30, 420, 90);
            rateButton.LabelSize = 40f;
        }
        var reset = SceneKit.Button(c, "ResetKeys", "Reset keys", UiTheme.Secondary, IconKind.Retry, panel.ResetKeys);
        reset.Place(0f, 1f, 790, -30, 330, 100);
        reset.LabelSize = 40f;
        var close = SceneKit.Button(c, "Close", "Close", UiTheme.Primary, IconKind.Back, panel.Close);
        close.Place(1f, 1f, -60, -30, 300, 100);
        close.LabelSize = 44f;
        close.Cancel = true;

        root.SetActive(false);
        return panel;
    }

    static void Row(GameObject card, string name, float y) =>
        SceneKit.Label(card, name + "Label", name, 36f, UiTheme.Cream, TextAlign.Left).Place(0f, 0f, 60, y, 340, 66);

    static Slider SliderRow(GameObject card, string name, string label, float y, float min, float max)
    {
        SceneKit.Label(card, name + "Label", label, 36f, UiTheme.Cream, TextAlign.Left).Place(0f, 0f, 60, y, 340, 66);
        var s = SceneKit.Widget<Slider>(card, name);
        s.Place(0f, 0f, 430, y + 15, 280, 36);
        s.Min = min;
        s.Max = max;
        s.FillColor = UiTheme.AutoYellow;
        return s;
    }
}

/// <summary>A cog wheel for the settings button.</summary>
public sealed class GearIcon : UIElement
{
    public Color Color { get; set; } = UiTheme.Ink;

    protected override void Draw(UIContext ctx, RectF r)
    {
        var g = ctx.Graphics;
        var o = r.Center;
        var u = MathF.Min(r.Width, r.Height) / 2f;
        var c = ctx.Fade(Color);
        for (var i = 0; i < 8; i++)
        {
            var a = i * 45f;
            g.DrawRing(o, u * 0.55f, u, a - 11f, a + 11f, c);
        }
        g.DrawRing(o, u * 0.3f, u * 0.72f, 0f, 360f, c);
    }
}
