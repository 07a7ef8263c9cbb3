using System.Globalization;
using System.Numerics;
using AutoFare.Art;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.UI;

namespace AutoFare.Game.Level.Hud;

/// <summary>The distance to the active stop in metres, written just under the direction arrow over the vehicle.</summary>
public sealed class GoalDistance : UIElement
{
    public Engine.Scenes.Transform? Vehicle { get; set; }
    public LookTar? Arrow { get; set; }
    /// <summary>Says "Turn around" or "Back up" under the metres while the goal lies behind.</summary>
    public TurnCue? Cue { get; set; }

    /// <summary>The whole metres on show; -1 while there is no goal.</summary>
    public int Shown { get; private set; } = -1;
    /// <summary>Where the text was last centred, in screen pixels.</summary>
    public Vector2 ShownAt { get; private set; }
    /// <summary>The advice last written under the metres, or null.</summary>
    public string? AdviceShown { get; private set; }

    // Made once: the distance changes every frame, its text must not cost a string each time.
    static readonly string[] labels = MakeLabels(1000);

    static string[] MakeLabels(int count)
    {
        var list = new string[count];
        for (var i = 0; i < count; i++) list[i] = i.ToString(CultureInfo.InvariantCulture) + " m";
        return list;
    }

    public static string Label(int metres) =>
        metres >= 0 && metres < labels.Length ? labels[metres] : metres.ToString(CultureInfo.InvariantCulture) + " m";

    /// <summary>Horizontal distance from the vehicle to the arrow's target, or -1 without one.</summary>
    public int Measure()
    {
        if (Arrow?._Tar is not { } goal || Vehicle is not { } v || v.GameObject.IsDestroyed) return -1;
        var d = goal.Position - v.Position;
        return (int)MathF.Round(new Vector2(d.X, d.Z).Length());
    }

    protected override void Draw(UIContext ctx, RectF r)
    {
        Shown = Measure();
        AdviceShown = null;
        if (Shown < 0 || Arrow is null || !Arrow.GameObject.ActiveInHierarchy) return;
        var app = Runtime.App;
        var anchor = Cue?.LabelAnchor ?? Arrow.Transform.Position;
        if (Runtime.Loop.Camera is not { } view || !CameraProjection.WorldToScreen(view, anchor, app.ScreenWidth, app.ScreenHeight, out var at)) return;
        var g = ctx.Graphics;
        // Under the arrow (or the U-turn cue), clear of the vehicle's roof below it.
        var centre = at + new Vector2(0f, 34f * ctx.Scale);
        ShownAt = centre;
        var below = Pill(ctx, Label(Shown), centre, 40f, new Color(22, 26, 58, 190), UiTheme.AutoYellow);
        if (Cue?.Text is not { } advice) return;
        AdviceShown = advice;
        // Larger and warmer than the metres: this is what to do now.
        Pill(ctx, advice, new Vector2(centre.X, below + 38f * ctx.Scale), 52f, new Color(224, 122, 0, 230), UiTheme.Cream);
    }

    /// <summary>Text on a rounded backing centred at <paramref name="centre"/>; returns the backing's bottom edge.</summary>
    static float Pill(UIContext ctx, string text, Vector2 centre, float size, Color back, Color color)
    {
        var g = ctx.Graphics;
        size *= ctx.Scale;
        var m = g.MeasureText(text, size);
        var r = new RectF(centre.X - m.X / 2f - 14f * ctx.Scale, centre.Y - m.Y / 2f - 4f * ctx.Scale, m.X + 28f * ctx.Scale, m.Y + 8f * ctx.Scale);
        g.DrawRoundedRect(r, r.Height / 2f, ctx.Fade(back));
        g.DrawText(text, new Vector2(centre.X - m.X / 2f, centre.Y - m.Y / 2f), size, ctx.Fade(color));
        return r.Y + r.Height;
    }
}
