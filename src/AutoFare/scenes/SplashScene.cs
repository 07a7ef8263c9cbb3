using AutoFare.Art;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Game.Flow;
using AutoFare.Ui;

namespace AutoFare.Scenes;

/// <summary>The first screen: the title on a dusk sky while the splash routine runs.</summary>
public static class SplashScene
{
    public static void Build(Scene scene)
    {
        var canvas = SceneKit.Canvas("Splash");
        var sky = SceneKit.Widget<Image>(canvas, "Sky");
        sky.Stretch();
        sky.Color = UiTheme.SkyDeep;
        sky.GradientBottom = UiTheme.Dusk;
        SceneKit.Widget<CitySilhouette>(canvas, "City").Place(0.5f, 1f, 0, 0, 2400, 420);

        SceneKit.Widget<TitleLogo>(canvas, "Logo").Place(0.5f, 0.42f, 0, 0, 1150, 360);
        var bar = SceneKit.Widget<TimedBar>(canvas, "Progress");
        bar.Place(0.5f, 1f, 0, -120, 760, 34);
        bar.Seconds = SplashManager.SplashSeconds;
        SceneKit.Label(canvas, "Tip", "Pick up passengers, beat the clock!", 40f, UiTheme.Cream).Place(0.5f, 1f, 0, -180, 1200, 60);

        new GameObject("SplashManager").AddComponent<SplashManager>();
    }
}
