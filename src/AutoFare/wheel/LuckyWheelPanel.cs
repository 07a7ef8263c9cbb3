using System.Numerics;
using AutoFare.Art;
using AutoFare.Engine.Animation;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Ui;
using Reward = AutoFare.Wheel.FortuneWheel.UIProfileController.RewardEnum;

namespace AutoFare.Wheel.FortuneWheel;

/// <summary>
/// Builds the lucky-wheel panel under a canvas. The panel is returned inactive: the rewards
/// controller shows it with <c>SetActive(true)</c>, which creates the wheel. Closing destroys it.
/// </summary>
public static class LuckyWheelPanel
{
    /// <summary>Centre of the side card and the title, right of the screen's middle.</summary>
    const float SideX = 470f;
    public const string Name = "LuckyWheelPanel";

    /// <summary>
    /// Shows the given panel, or builds a new one under the canvas when there is none or the last
    /// one was closed (closing destroys it). Returns the panel shown.
    /// </summary>
    public static GameObject Open(GameObject? panel, Transform canvas, WheelSettings? settings = null)
    {
        if (panel is null || panel.IsDestroyed) panel = Build(canvas, settings);
        panel.SetActive(true);
        return panel;
    }

    public static GameObject Build(Transform canvas, WheelSettings? settings = null)
    {
        settings ??= new WheelSettings();
        using var _ = canvas.GameObject.World.Deferred();
        var root = new GameObject(Name, canvas);
        root.SetActive(false);
        var shade = root.AddComponent<Image>();
        shade.Stretch();
        // Opaque: the menu beneath is not drawn while the wheel is up.
        shade.Color = new Color(16, 20, 52);
        shade.GradientBottom = new Color(40, 18, 70);
        shade.Backdrop = true;
        shade.RaycastTarget = true;

        var wheel = root.AddComponent<GameController>();
        wheel.WheelPanel = root;
        wheel.turnCost = settings.TurnCost;
        wheel.adUnitId = settings.AdUnitId;
        wheel.sdkKey = settings.SdkKey;
        wheel.controlResultReward = true;
        wheel.useCustomBackgrounds = true;
        wheel.PiecesOfWheel = WheelContent.Pieces();
        wheel.categoryIcons = WheelContent.CategoryIconTable();
        wheel.CustomBackgrounds = WheelContent.CustomBackgrounds();
        wheel.piecePrefab = WheelContent.BuildPiece;

        // The wheel on the left and its card on the right fit from a 5:4 window's width to a 21:9 one's height.
        Label(root, "LUCKY WHEEL", 72f, UiTheme.AutoYellow).Place(0.5f, 0f, SideX, 40, 420, 100);

        var view = new GameObject("Wheel", root.Transform).AddComponent<WheelView>();
        view.Place(0.5f, 0.5f, -360, 10, 840, 840);
        view.Controller = wheel;
        wheel.wheelParent = new GameObject("WheelParent", view.Transform).Transform;
        var pointer = new GameObject("Pointer", view.Transform);
        pointer.Transform.LocalPosition = new Vector3(0, WheelContent.PinRadius, 0);
        pointer.AddComponent<Animator>();
        view.Pointer = pointer.AddComponent<Stopper>();
        pointer.AddComponent<TriggerVolume2D>().Radius = 60f;

        BuildSide(root, wheel);
        var profile = root.AddComponent<UIProfileController>();
        profile.UIProfileElements = BuildProfile(root);
        BuildPopup(root, wheel);

        var close = Button(root, "X", UiTheme.Danger, 64f);
        close.Place(1f, 0f, -30, 30, 90, 90);
        close.AddListener(wheel.ClosePanel);
        close.Cancel = true;

        var confetti = new GameObject("Confetti", root.Transform).AddComponent<ConfettiEffect>();
        confetti.Stretch();
        wheel.confetiEffect = confetti;
        return root;
    }

    static void BuildSide(GameObject root, GameController wheel)
    {
        var card = new GameObject("Side", root.Transform).AddComponent<Image>();
        card.Place(0.5f, 0.5f, SideX, -5, 560, 620);
        card.Color = UiTheme.PanelFill;
        card.CornerRadius = 40;
        card.Outline = UiTheme.PanelEdge;
        card.Shadow = true;

        Label(card.GameObject, "ON THE PIN", UiTheme.BodySize, UiTheme.Cream).Place(0.5f, 0f, 0, 40, 500, 60);
        var slot = new GameObject("HeaderSlot", card.Transform).AddComponent<Image>();
        slot.Place(0.5f, 0f, 0, 140, 420, 170);
        slot.Color = new Color(0, 0, 0, 70);
        slot.CornerRadius = 30;
        var icon = new GameObject("RewardImageHeader", slot.Transform).AddComponent<Image>();
        icon.Place(0f, 0.5f, 50, 0, 130, 130);
        icon.PreserveAspect = true;
        icon.GameObject.SetActive(false);
        var amount = Label(slot.GameObject, "", 84f, Color.White);
        amount.GameObject.Name = "RewardTextHeader";
        amount.Place(1f, 0.5f, -30, 0, 210, 120);
        amount.GameObject.SetActive(false);
        wheel.rewardImageHeader = icon;
        wheel.rewardTextHeader = amount;

        var spin = Button(card.GameObject, "SPIN", UiTheme.Play, 72f);
        spin.Place(0.5f, 0f, 0, 330, 440, 150);
        spin.AddListener(wheel.TurnWheel);
        wheel.turnButton = spin;

        Label(card.GameObject, "Turn cost", UiTheme.BodySize, UiTheme.Cream).Place(0.5f, 0f, -90, 515, 260, 60);
        var cost = Label(card.GameObject, "", 52f, UiTheme.AutoYellow);
        cost.GameObject.Name = "TurnCostText";
        cost.Place(0.5f, 0f, 80, 515, 90, 60);
        wheel.turnCostText = cost;
        var more = Button(card.GameObject, "+", UiTheme.Primary, 56f);
        more.Place(0.5f, 0f, 180, 505, 80, 80);
        more.AddListener(wheel.ClaimTurnCost);
    }

    static UIProfileController.MultiDimensional[] BuildProfile(GameObject root)
    {
        var row = new GameObject("Profile", root.Transform).AddComponent<ChipRow>();
        row.Place(0.5f, 1f, SideX, -20, 560, 76);
        var order = new[] { Reward.Gold, Reward.Energy, Reward.Life, Reward.Gem1, Reward.Gem2, Reward.Gem3, Reward.Gem4, Reward.Money };
        var elements = new UIProfileController.MultiDimensional[order.Length];
        for (var i = 0; i < order.Length; i++)
        {
            var chip = new GameObject("Profile " + order[i], row.Transform).AddComponent<Image>();
            chip.Place(0.5f, 0.5f, 0, 0, 76, 76);
            chip.Color = new Color(0, 0, 0, 80);
            chip.CornerRadius = 38;
            var pic = new GameObject("Icon", chip.Transform).AddComponent<Image>();
            pic.Stretch(8, 8, 8, 8);
            pic.Sprite = WheelIcons.Icon(Enum.Parse<GameController.RewardEnum>(order[i].ToString()));
            chip.GameObject.SetActive(false);
            elements[i] = new UIProfileController.MultiDimensional { rewardType = order[i], UIElement = chip.GameObject };
        }
        return elements;
    }

    static void BuildPopup(GameObject root, GameController wheel)
    {
        var popup = new GameObject("Popup", root.Transform);
        var dim = popup.AddComponent<Image>();
        dim.Stretch();
        dim.Color = UiTheme.Shade;
        dim.RaycastTarget = true;
        var card = new GameObject("Card", popup.Transform).AddComponent<Image>();
        card.Place(0.5f, 0.5f, 0, 0, 780, 740);
        card.Color = UiTheme.Cream;
        card.GradientBottom = Color.Hex(0xFFE2A8);
        card.CornerRadius = 48;
        card.Shadow = true;
        Label(card.GameObject, "YOU WON!", UiTheme.TitleSize, UiTheme.Ink).Place(0.5f, 0f, 0, 45, 700, 110);
        var glow = new GameObject("Glow", card.Transform).AddComponent<Image>();
        glow.Place(0.5f, 0f, 0, 165, 240, 240);
        glow.Color = new Color(255, 201, 40, 90);
        glow.CornerRadius = 120;
        var icon = new GameObject("RewardImagePopup", card.Transform).AddComponent<Image>();
        icon.Place(0.5f, 0f, 0, 185, 200, 200);
        icon.PreserveAspect = true;
        var amount = Label(card.GameObject, "", 96f, UiTheme.Ink);
        amount.GameObject.Name = "RewardTextPopup";
        amount.Place(0.5f, 0f, 0, 385, 400, 100);
        var notice = Label(card.GameObject, "", 28f, UiTheme.Danger.Face);
        notice.GameObject.Name = "ClaimNotice";
        notice.Place(0.5f, 0f, 0, 486, 700, 70);
        notice.Wrap = true;
        wheel.claimNotice = notice;
        var claim = Button(card.GameObject, "CLAIM", UiTheme.Play, UiTheme.ButtonTextSize);
        claim.Place(0.5f, 1f, -180, -45, 330, 120);
        claim.AddListener(wheel.ClaimReward);
        var ad = Button(card.GameObject, "WATCH AD", UiTheme.Secondary, 44f);
        ad.Icon = IconKind.Play;
        ad.Place(0.5f, 1f, 180, -45, 330, 120);
        ad.AddListener(wheel.CallRewardedAd);
        popup.SetActive(false);
        wheel.popupPanel = popup;
        wheel.rewardImagePopup = icon;
        wheel.rewardTextPopup = amount;
    }

    static Text Label(GameObject parent, string content, float size, Color color)
    {
        var t = new GameObject("Label", parent.Transform).AddComponent<Text>();
        t.Content = content;
        t.FontSize = size;
        t.Color = color;
        return t;
    }

    static GameButton Button(GameObject parent, string label, ButtonStyle style, float size)
    {
        // Names without spaces, so scripts can click them by path.
        var b = new GameObject(label.Replace(" ", "", StringComparison.Ordinal) + "Button", parent.Transform).AddComponent<GameButton>();
        b.Label = label;
        b.Style = style;
        b.LabelSize = size;
        return b;
    }
}
