using System.Globalization;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;

namespace AutoFare.Launch;

/// <summary>
/// Judges a captured layout as a player sees it: every element the player can see stays inside the
/// window, and none lies over a control it does not belong to. Only the top layer counts (the open
/// dialog, or the screen when none is open); what a dialog's shade covers cannot be used anyway.
/// </summary>
public static class LayoutCheck
{
    /// <summary>Reference units an edge may stray before it counts (rounding of anchored sizes).</summary>
    const float Slack = 1f;

    public static List<string> Problems(UIRoot ui)
    {
        var canvas = ui.CanvasRect;
        var items = Visible(ui);
        var problems = new List<string>();
        foreach (var (e, r) in items)
        {
            if (r.X < canvas.X - Slack || r.Y < canvas.Y - Slack || r.Right > canvas.Right + Slack || r.Bottom > canvas.Bottom + Slack)
                problems.Add($"{e.GameObject.Path} {Show(r)} leaves the window {Show(canvas)}");
        }
        for (var i = 0; i < items.Count; i++)
        {
            var (a, ra) = items[i];
            for (var j = 0; j < items.Count; j++)
            {
                if (i == j) continue;
                var (b, rb) = items[j];
                // Each pair once when both are controls; an element against every control otherwise.
                if (!b.RaycastTarget || (a.RaycastTarget && j < i)) continue;
                if (Related(a.Transform, b.Transform)) continue;
                var o = ra.Intersect(rb);
                if (o.Width > Slack && o.Height > Slack)
                    problems.Add($"{a.GameObject.Path} {Show(ra)} lies over {b.GameObject.Path} {Show(rb)}");
            }
        }
        // The banner and the MREC are drawn over the interface by the ad layer: nothing of the screen may sit under them.
        if (Platform.Mediation.MediationSdk.Existing is { } sdk)
        {
            foreach (var (format, name) in new[] { (sdk.Banner, "banner"), (sdk.MRec, "MREC") })
            {
                if (!format.AnyShowing) continue;
                var ad = format.PlaceOn(new System.Numerics.Vector2(canvas.Width, canvas.Height));
                foreach (var (e, r) in items)
                {
                    var o = r.Intersect(ad);
                    if (o.Width > Slack && o.Height > Slack) problems.Add($"{e.GameObject.Path} {Show(r)} lies under the {name} {Show(ad)}");
                }
            }
        }
        return problems;
    }

    /// <summary>How many elements the last check looked at.</summary>
    public static int Checked(UIRoot ui) => Visible(ui).Count;

    /// <summary>Shown elements of the top layer that draw something, as the player sees them (clipped by their scroll view).</summary>
    static List<(UIElement Element, RectF Rect)> Visible(UIRoot ui)
    {
        var all = ui.CapturedLayout;
        var top = 0;
        foreach (var l in all) if (l.Shown) top = Math.Max(top, l.Layer);
        var canvas = ui.CanvasRect;
        var list = new List<(UIElement, RectF)>();
        foreach (var l in all)
        {
            if (!l.Shown || l.Layer != top) continue;
            // Bare holders draw nothing; a full-window layer (shade, backdrop) is under everything by design.
            if (l.Element.GetType() == typeof(UIElement)) continue;
            if (Covers(l.Rect, canvas)) continue;
            var r = l.Rect.Intersect(l.Clip);
            // Scrolled out of its view: not seen.
            if (r.Width < Slack || r.Height < Slack) continue;
            if (l.Element is Text t && t.Content.Length == 0) continue;
            list.Add((l.Element, r));
        }
        return list;
    }

    static bool Covers(RectF r, RectF c) =>
        r.X <= c.X + Slack && r.Y <= c.Y + Slack && r.Right >= c.Right - Slack && r.Bottom >= c.Bottom - Slack;

    /// <summary>One inside the other: a button's label, a card's row.</summary>
    static bool Related(Transform a, Transform b)
    {
        for (var p = a.Parent; p is not null; p = p.Parent) if (ReferenceEquals(p, b)) return true;
        for (var p = b.Parent; p is not null; p = p.Parent) if (ReferenceEquals(p, a)) return true;
        return false;
    }

    static string Show(RectF r) => string.Create(CultureInfo.InvariantCulture, $"({r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0})");
}
