using System.Numerics;
using AutoFare.Art;
using AutoFare.Art.Meshes;
using AutoFare.Art.Vehicles;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Game.Garage;
using AutoFare.Game.Outcome;
using AutoFare.Game.Settings;
using AutoFare.Ui;

namespace AutoFare.Scenes;

/// <summary>
/// The garage: a showroom with the vehicle on a turning stand, its name and handling on the left, price
/// and buy on the right, the balance top right, arrows either side, watch-video, Back and Select below.
/// </summary>
public static class GarageScene
{
    public static void Build(Scene scene)
    {
        KeptServices.Ensure();
        new GameObject("Showroom").AddComponent<Showroom>();
        var loading = SceneKit.LoadingOverlay();
        var canvas = SceneKit.Canvas("Garage");
        SceneKit.Shade(canvas, 0, 150);
        var manager = new GameObject("Garage_Manager").AddComponent<Garage_Manager>();
        manager._Loading = loading;
        (manager.cylinder, manager._Container) = Stand();

        SceneKit.Title(canvas, "Garage");
        manager._TotalEarning = Balance(canvas);
        Stats(canvas, manager);
        (manager._Curent_Auto_Price, manager._Buy) = PriceCard(canvas, manager);

        // Between the cards and the stand, clear of both down to a 5:4 window.
        SceneKit.RoundButton(canvas, "P", IconKind.Back, manager.P).Place(0.5f, 0.5f, -320, 40, 100, 100);
        SceneKit.RoundButton(canvas, "N", IconKind.Next, manager.N).Place(0.5f, 0.5f, 320, 40, 100, 100);

        var watch = SceneKit.Button(canvas, "WatchThis", "+500  Watch video", UiTheme.Secondary, IconKind.Play, manager.WatchThis);
        watch.Place(0.5f, 1f, 0, -60, 600, 140);
        watch.LabelSize = 48f;
        var back = SceneKit.Button(canvas, "Back", "Back", UiTheme.Secondary, IconKind.Back, manager.Back);
        back.Place(0f, 1f, 60, -60, 320, 140);
        back.Cancel = true;
        var next = SceneKit.Button(canvas, "Next", "Select", UiTheme.Play, IconKind.Next, manager.Next);
        next.FirstSelected = true;
        next.Place(1f, 1f, -60, -60, 360, 140);
        manager._Next = next.GameObject;

        // The banner at the bottom centre; the watch-video button steps up clear of it.
        var banner = new GameObject("BannerSpot").AddComponent<Ads.AdSpot>();
        banner.LiftBy = 48f;
        banner.Lift.Add(watch);

        var freeCoins = Publisher.FreeCoinsPanel.Build(SceneKit.Canvas("GaragePanels", 50));
        var coins = SceneKit.Button(canvas, "FreeCoins", "Free coins", UiTheme.Primary, IconKind.Star, freeCoins.Open);
        coins.Place(0f, 0f, 50, 50, 340, 110);
        coins.LabelSize = 42f;
    }

    /// <summary>The turning stand with every vehicle on it; only the first is shown.</summary>
    static (GameObject Cylinder, GameObject Container) Stand()
    {
        var cylinder = new GameObject("cylinder");
        MeshView.Attach(cylinder, Showroom.StandMesh());
        cylinder.AddComponent<Turntable>();
        var container = new GameObject("_Container", cylinder.Transform);
        container.Transform.LocalPosition = new Vector3(0, 0.23f, 0);
        for (var k = 0; k < VehicleModels.All.Count; k++)
            VehicleModels.Build(k, container.Transform).SetActive(k == 0);
        return (cylinder, container);
    }

    static Text Balance(GameObject canvas)
    {
        var pill = SceneKit.Panel(canvas, "Balance");
        pill.Place(1f, 0f, -50, 50, 420, 110);
        pill.CornerRadius = 55f;
        SceneKit.Widget<Badge>(pill.GameObject, "Coin").Place(0f, 0.5f, 20, 0, 76, 76);
        var total = SceneKit.Label(pill.GameObject, "_TotalEarning", "0", 60f, UiTheme.AutoYellow, TextAlign.Right);
        total.Place(1f, 0.5f, -34, 0, 280, 80);
        Blinko.Attach(total, UiTheme.Cream);
        return total;
    }

    static void Stats(GameObject canvas, Garage_Manager manager)
    {
        var card = SceneKit.Panel(canvas, "Info");
        card.Place(0f, 0.5f, 40, -20, 370, 540);
        var go = card.GameObject;
        var stats = go.AddComponent<StatsCard>();
        stats.Garage = manager;
        stats.CountText = SceneKit.Label(go, "Count", "", 30f, UiTheme.Cream.WithAlpha((byte)170), TextAlign.Left);
        stats.CountText.Place(0f, 0f, 30, 30, 310, 40);
        stats.NameText = SceneKit.Label(go, "Name", "", 66f, UiTheme.AutoYellow, TextAlign.Left);
        stats.NameText.Place(0f, 0f, 30, 72, 310, 80);
        for (var i = 0; i < 4; i++)
        {
            var y = 170 + i * 72;
            var label = SceneKit.Label(go, "Stat" + i, "", 32f, UiTheme.Cream, TextAlign.Left);
            label.Place(0f, 0f, 30, y, 310, 36);
            var track = SceneKit.Widget<Image>(go, "Track" + i);
            track.Place(0f, 0f, 30, y + 40, 310, 22);
            track.Color = UiTheme.Ink.WithAlpha((byte)200);
            track.CornerRadius = 11f;
            var bar = SceneKit.Widget<Image>(track.GameObject, "Bar");
            bar.Stretch();
            bar.Color = UiTheme.AutoGreen;
            bar.CornerRadius = 11f;
            bar.FillMethod = FillMethod.Horizontal;
            bar.FillAmount = 0f;
            stats.Bars.Add(bar);
            stats.BarLabels.Add(label);
        }
        stats.StatusText = SceneKit.Label(go, "Status", "", 32f, UiTheme.AutoGreen, TextAlign.Left);
        stats.StatusText.Place(0f, 1f, 30, -28, 310, 40);
    }

    static (Text Price, GameObject Buy) PriceCard(GameObject canvas, Garage_Manager manager)
    {
        var card = SceneKit.Panel(canvas, "PriceCard");
        card.Place(1f, 0.5f, -40, -20, 340, 340);
        var go = card.GameObject;
        SceneKit.Label(go, "Caption", "Price", 34f, UiTheme.Cream.WithAlpha((byte)180)).Place(0.5f, 0f, 0, 30, 300, 44);
        SceneKit.Widget<Badge>(go, "Coin").Place(0.5f, 0f, -120, 92, 64, 64);
        var price = SceneKit.Label(go, "_Curent_Auto_Price", "0", 76f, UiTheme.AutoYellow);
        price.Place(0.5f, 0f, 30, 80, 260, 90);
        var buy = SceneKit.Button(go, "_Buy", "Buy", UiTheme.Primary, IconKind.None, manager._Buy_Auto);
        buy.Place(0.5f, 1f, 0, -40, 280, 130);
        buy.GameObject.SetActive(false);
        // In the buy button's place once the vehicle is owned.
        var owned = SceneKit.Label(go, "Owned", "Owned", 52f, UiTheme.AutoGreen);
        owned.Place(0.5f, 1f, 0, -70, 280, 70);
        manager.Refreshed += () => owned.GameObject.SetActive(!buy.GameObject.ActiveSelf);
        // Under the card: why a purchase was refused.
        var notice = SceneKit.Label(go, "Notice", "", 34f, UiTheme.Danger.Face);
        notice.Place(0.5f, 1f, 0, 50, 340, 50);
        notice.GameObject.SetActive(false);
        manager._Notice = notice;
        return (price, buy.GameObject);
    }
}
