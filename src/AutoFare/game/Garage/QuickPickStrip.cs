using AutoFare.Art;
using AutoFare.Art.Vehicles;
using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Game.Flow;
using AutoFare.Ui;

namespace AutoFare.Game.Garage;

/// <summary>
/// A narrow vehicle pick beside the episode grid: step through the vehicles and drive an owned one
/// without going back to the garage. Keeps its name and status lines in step with the pick.
/// </summary>
public sealed class QuickPickStrip : Component
{
    public MySelectionScript? Pick;
    public Text? NameText;
    public Text? StatusText;

    /// <summary>Builds the strip in the right margin of a screen's canvas and returns its root.</summary>
    public static GameObject Build(Transform parent)
    {
        var root = new GameObject("QuickPick", parent);
        var panel = root.AddComponent<Image>();
        panel.Place(1f, 0.5f, -14, 70, 190, 760);
        panel.Color = UiTheme.PanelFill;
        panel.CornerRadius = 32f;
        panel.Outline = UiTheme.PanelEdge;
        panel.RaycastTarget = true;

        var pick = root.AddComponent<MySelectionScript>();
        var strip = root.AddComponent<QuickPickStrip>();
        strip.Pick = pick;

        SceneKit.Label(root, "Caption", "VEHICLE", 30f, UiTheme.AutoYellow).Place(0.5f, 0f, 0, 22, 170, 40);
        var container = new GameObject("Container", root.Transform);
        container.AddComponent<UIElement>().Place(0.5f, 0f, 0, 70, 170, 120);
        pick.Container = container;
        for (var k = 0; k < VehicleModels.All.Count; k++)
        {
            var entry = new GameObject(VehicleModels.All[k].EntryName, container.Transform);
            var glyph = entry.AddComponent<AutoGlyph>();
            glyph.Stretch();
            (glyph.Body, glyph.Roof) = AutoGlyph.Colours(k);
        }

        strip.NameText = SceneKit.Label(root, "Name", "", 34f, UiTheme.Cream);
        strip.NameText.Place(0.5f, 0f, 0, 200, 176, 90);
        strip.NameText.Wrap = true;
        SceneKit.Label(root, "PriceCaption", "Price", 26f, UiTheme.Cream.WithAlpha((byte)170)).Place(0.5f, 0f, 0, 300, 170, 34);
        pick.AutoPrice = SceneKit.Label(root, "AutoPrice", "0", 44f, UiTheme.AutoYellow);
        pick.AutoPrice.Place(0.5f, 0f, 0, 338, 170, 54);
        strip.StatusText = SceneKit.Label(root, "Status", "", 28f, UiTheme.Cream);
        strip.StatusText.Place(0.5f, 0f, 0, 396, 176, 40);

        var prev = SceneKit.RoundButton(root, "Previous", IconKind.Back, pick.PreviousButton);
        prev.Place(0.5f, 0f, -44, 470, 80, 80);
        prev.AddListener(strip.AfterStep);
        var next = SceneKit.RoundButton(root, "NextVehicle", IconKind.Next, pick.NextButton);
        next.Place(0.5f, 0f, 44, 470, 80, 80);
        next.AddListener(strip.AfterStep);

        var use = SceneKit.Button(root, "_Next", "Drive", UiTheme.Play, IconKind.None, pick.Next);
        use.Place(0.5f, 1f, 0, -30, 160, 110);
        use.LabelSize = 44f;
        pick._Next = use;

        // Opens on the vehicle chosen last, so the strip first shows what the player will drive.
        var count = VehicleModels.All.Count;
        pick.index = Math.Clamp(Prefs.GetInt(PrefKeys.Auto, 0), 0, count - 1);
        for (var k = 0; k < count; k++) container.Transform.GetChild(k).GameObject.SetActive(k == pick.index);
        return root;
    }

    protected override void Awake() => AfterStep();

    /// <summary>After an arrow: the price and the confirm button follow, then the name and status lines.</summary>
    public void AfterStep()
    {
        if (Pick is null || Pick.Count == 0) return;
        Pick.Buy_Or_NotBough();
        var name = Pick.EntryName(Pick.index);
        if (NameText is not null) NameText.Content = VehicleInfo.DisplayName(name);
        if (StatusText is not null)
        {
            StatusText.Content = !Garage_Manager.IsOwned(name, Pick.index) ? "Buy in garage"
                : Prefs.GetInt(PrefKeys.Auto, 0) == Pick.index ? "Driving" : "Owned";
        }
    }
}
