using System.Numerics;
using AutoFare.Engine.Core;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Input;

namespace AutoFare.Engine.UI;

/// <summary>Something drawn above the whole game that takes all pointer input while it is up (a full-screen ad).</summary>
public interface IInputCapture
{
    bool CapturesInput { get; }
    /// <summary>Pointer events in screen pixels.</summary>
    void PointerDown(Vector2 screen);
    void PointerUp(Vector2 screen);
}

/// <summary>
/// Lays out and draws every canvas at the reference resolution scaled to the window, and routes
/// pointer presses to the topmost element under the pointer.
/// </summary>
public sealed class UIRoot
{
    readonly GameRuntime runtime;
    readonly List<Canvas> canvases = new();
    readonly List<(UIElement Element, RectF Rect)> hitList = new();
    readonly List<IInputCapture> captures = new();
    readonly Stack<float> alphaStack = new();
    UIElement? pressed;
    UIContext? ctx;
    Image? topShade, topShadeLastFrame;
    // The topmost opaque backdrop of the last frame; until the walk reaches it, nothing is drawn.
    Image? backdrop, backdropLastFrame;
    bool beneathBackdrop;

    internal UIRoot(GameRuntime runtime) => this.runtime = runtime;

    public float ReferenceWidth => runtime.Options.ReferenceWidth;
    public float ReferenceHeight => runtime.Options.ReferenceHeight;

    /// <summary>The canvas is never narrower or shorter than these shares of the reference size (1600x920 of 1920x1080).</summary>
    public const float MinCanvasWidthShare = 1600f / 1920f;
    public const float MinCanvasHeightShare = 920f / 1080f;

    /// <summary>
    /// Pixels per reference unit: the geometric mean of the width and height ratios, but never so
    /// large that the canvas gets narrower or shorter than the screens are laid out for (a 5:4
    /// window's width, a 21:9 one's height): a window beyond those shapes gets more room the other way.
    /// </summary>
    public float Scale
    {
        get
        {
            var w = Math.Max(1, runtime.App.ScreenWidth);
            var h = Math.Max(1, runtime.App.ScreenHeight);
            var s = MathF.Sqrt(w / ReferenceWidth * (h / ReferenceHeight));
            return MathF.Min(s, MathF.Min(w / (ReferenceWidth * MinCanvasWidthShare), h / (ReferenceHeight * MinCanvasHeightShare)));
        }
    }

    /// <summary>The canvas in reference units: 1920x1080 on a 16:9 window, wider or taller otherwise.</summary>
    public RectF CanvasRect
    {
        get
        {
            var s = Scale;
            return new RectF(0, 0, runtime.App.ScreenWidth / s, runtime.App.ScreenHeight / s);
        }
    }

    /// <summary>
    /// True while an opaque full-screen backdrop covers the screen (as of the last frame): the 3D
    /// view is skipped, and so is every element drawn before the backdrop.
    /// </summary>
    public bool ScreenCovered => backdropLastFrame is { IsActiveAndEnabled: true, IsDestroyed: false };

    /// <summary>
    /// How many full-screen press-takers (a dialog, a panel over the screen, the loading cover) lay over
    /// the screen in the last frame: 0 while the screen itself is what the player uses.
    /// </summary>
    public int LayersOver { get; private set; }

    /// <summary>The text field being typed in.</summary>
    public UIElement? Focused { get; set; }
    /// <summary>Keyboard and gamepad focus of buttons, fields and sliders.</summary>
    public UINavigation Navigation { get; } = new();
    public UIElement? Pressed => pressed;

    /// <summary>True while a full-screen overlay holds the input: the game beneath gets none.</summary>
    public bool InputCaptured
    {
        get
        {
            foreach (var c in captures) if (c.CapturesInput) return true;
            return false;
        }
    }

    public void AddCapture(IInputCapture c) { if (!captures.Contains(c)) captures.Add(c); }
    public void RemoveCapture(IInputCapture c) => captures.Remove(c);

    internal void Register(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    internal void Unregister(Canvas c) => canvases.Remove(c);

    public Vector2 ToReference(Vector2 screen) => screen / Scale;
    public Vector2 ToScreen(Vector2 reference) => reference * Scale;
    public RectF ToScreen(RectF reference) => reference.Scaled(Scale);

    /// <summary>Step 1 of the frame: pointer presses, drags, releases, wheel.</summary>
    internal void ProcessInput(InputState input)
    {
        IInputCapture? capture = null;
        // Stryker disable once Statement : two overlays capturing at once is not a case the game has; either one takes the presses
        foreach (var c in captures) if (c.CapturesInput) { capture = c; break; }
        input.Blocked = capture is not null;
        var screen = input.PointerScreen;
        var p = ToReference(screen);
        var down = input.GetMouseButtonDownRaw(MouseButton.Left);
        var up = input.GetMouseButtonUpRaw(MouseButton.Left);
        if (capture is not null)
        {
            if (pressed is not null) { pressed.OnPointerUp(p, false); pressed = null; }
            if (down) capture.PointerDown(screen);
            if (up) capture.PointerUp(screen);
            return;
        }
        if (down)
        {
            pressed = null;
            for (var i = hitList.Count - 1; i >= 0; i--)
            {
                var (e, r) = hitList[i];
                if (!e.IsActiveAndEnabled || !e.IsPressable || !r.Contains(p)) continue;
                if (e.OnPointerDown(p)) { pressed = e; break; }
            }
            if (Focused is not null && !ReferenceEquals(Focused, pressed)) Focused = null;
            Navigation.PointerUsed();
        }
        else if (pressed is not null && input.GetMouseButtonRaw(MouseButton.Left))
        {
            if (pressed.IsActiveAndEnabled) pressed.OnPointerDrag(p);
            else pressed = null;
        }
        if (up && pressed is not null)
        {
            var e = pressed;
            pressed = null;
            if (e.IsActiveAndEnabled) e.OnPointerUp(p, e.Rect.Contains(p));
        }
        if (input.MouseWheel != 0f)
        {
            for (var i = hitList.Count - 1; i >= 0; i--)
            {
                var (e, r) = hitList[i];
                if (e.IsActiveAndEnabled && e.WantsScroll && r.Contains(p)) { e.OnScroll(input.MouseWheel); break; }
            }
        }
        if (Focused is { IsActiveAndEnabled: false }) Focused = null;
        Navigation.Process(input, Focused);
    }

    /// <summary>True when the pointer is over an element that takes presses (so the game ignores the press).</summary>
    public bool IsPointerOverUI(Vector2 screen)
    {
        var p = ToReference(screen);
        for (var i = hitList.Count - 1; i >= 0; i--)
        {
            var (e, r) = hitList[i];
            if (e.IsActiveAndEnabled && e.IsPressable && r.Contains(p)) return true;
        }
        return false;
    }

    /// <summary>The screen-pixel centre of an element as last laid out (scripts click there).</summary>
    public Vector2 ScreenCenterOf(UIElement e) => ToScreen(e.Rect.Center);

    /// <summary>Lays out every canvas; the headless host calls this instead of drawing.</summary>
    internal void Draw(IGraphics g, bool draw)
    {
        // Stryker disable once Assignment : the context keeps nothing from one frame to the next; every field is set below
        ctx ??= new UIContext(g);
        ctx.Graphics = g;
        ctx.Scale = Scale;
        ctx.UnscaledTime = runtime.Clock.UnscaledTime;
        hitList.Clear();
        topShadeLastFrame = topShade;
        topShade = null;
        backdropLastFrame = backdrop;
        backdrop = null;
        beneathBackdrop = ScreenCovered;
        Navigation.BeginLayout();
        capturing = captureRequested;
        if (capturing)
        {
            captured.Clear();
            captureRequested = false;
            // Stryker disable once Boolean : set again at the end of the same pass
            LayoutCaptured = false;
        }
        layer = 0;
        clipRect = Unclipped;
        // Stryker disable once Equality : sorting one canvas changes nothing
        if (canvases.Count > 1) canvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
        var rect = CanvasRect;
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            ctx.Alpha = 1f;
            var t = c.Transform;
            for (var k = 0; k < t.ChildCount; k++) Walk(t.GetChild(k).GameObject, rect, draw, g);
        }
        Navigation.EndLayout();
        LayersOver = layer;
        if (capturing) LayoutCaptured = true;
        // Stryker disable once Boolean : the next pass sets it from the request first
        capturing = false;
        // Stryker disable once all : drawing only (the focus ring), covered by the screenshots
        if (draw) Navigation.Draw(ctx);
    }

    void Walk(Scenes.GameObject go, RectF parent, bool draw, IGraphics g, bool reachable = true)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var e = go.GetComponent<UIElement>();
        var rect = parent;
        // Stryker disable once Boolean : drawing only (an unmatched pop of the clip); the clip rectangle is put back as it was
        var clip = false;
        var savedClip = clipRect;
        var alpha = ctx!.Alpha;
        if (e is not null && e.Enabled)
        {
            rect = e.Layout(parent);
            ctx.Alpha = alpha * e.Alpha;
            var covered = e is Image { ScreenShade: true } shade && (topShade = shade) is not null
                && topShadeLastFrame is not null && !ReferenceEquals(shade, topShadeLastFrame) && topShadeLastFrame.IsActiveAndEnabled;
            // A dialog under another dialog's shade is laid out but not drawn: one dialog shows at a time.
            if (covered) { draw = false; reachable = false; }
            if (ReferenceEquals(e, backdropLastFrame)) beneathBackdrop = false;
            if (draw && e is Image img && img.HidesBeneath(ctx.Alpha) && CoversCanvas(rect)) backdrop = img;
            // Stryker disable once Equality : an alpha of exactly 0.001 is a matter of chance
            if (draw && !beneathBackdrop && ctx.Alpha > 0.001f) e.Draw(ctx, rect.Scaled(ctx.Scale));
            if (e.IsPressable || e.WantsScroll) hitList.Add((e, rect));
            // What a full-screen press-taker (a dialog's shade, the loading cover) hides cannot be reached by keys.
            if (reachable && e.IsPressable && CoversCanvas(rect))
            {
                Navigation.Blocker();
                layer++;
            }
            if (reachable) Navigation.Add(e);
            // Stryker disable once Equality : an alpha of exactly 0.001 is a matter of chance
            if (capturing) captured.Add(new LaidOutElement(e, rect, clipRect, layer, reachable && !beneathBackdrop && ctx.Alpha > 0.001f));
            if (e.ClipChildren)
            {
                clip = true;
                savedClip = clipRect;
                clipRect = clipRect.Intersect(rect);
                // Stryker disable once Boolean,Statement : drawing only, covered by the screenshots
                if (draw) g.PushClip(rect.Scaled(ctx.Scale));
            }
        }
        // By index: a foreach over the read-only list would allocate an enumerator every frame.
        var tr = go.Transform;
        for (var k = 0; k < tr.ChildCount; k++) Walk(tr.GetChild(k).GameObject, rect, draw, g, reachable);
        // Stryker disable once Logical,Boolean,Statement : drawing only, covered by the screenshots
        if (clip && draw) g.PopClip();
        if (clip) clipRect = savedClip;
        ctx.Alpha = alpha;
    }

    /// <summary>
    /// Before the 3D view: the screen rectangles this frame's interface will paint opaquely, laid out as the
    /// drawing walk lays them out and skipping what it will not draw (dialogs under another's shade, faded
    /// elements, everything while a backdrop comes up).
    /// </summary>
    internal void CollectOpaque(List<RectF> into)
    {
        // The walk that follows draws nothing before a backdrop it finds active: nothing can be counted on.
        if (backdrop is { IsActiveAndEnabled: true, IsDestroyed: false }) return;
        var scale = Scale;
        var canvas = CanvasRect;
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            var t = c.Transform;
            for (var k = 0; k < t.ChildCount; k++) CollectOpaque(t.GetChild(k).GameObject, canvas, 1f, Unclipped, scale, into);
        }
    }

    void CollectOpaque(Scenes.GameObject go, RectF parent, float alpha, RectF clip, float scale, List<RectF> into)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var e = go.GetComponent<UIElement>();
        var rect = parent;
        if (e is not null && e.Enabled)
        {
            rect = e.Layout(parent);
            alpha *= e.Alpha;
            // The drawing walk will skip a dialog under another dialog's shade (topShade becomes its last frame's).
            if (e is Image { ScreenShade: true } shade && topShade is not null && !ReferenceEquals(shade, topShade) && topShade.IsActiveAndEnabled) return;
            // Stryker disable once Equality : an alpha of exactly 0.001 is a matter of chance
            if (alpha > 0.001f && e.OpaqueArea(scale, alpha, rect.Scaled(scale), out var area))
            {
                area = area.Intersect(clip);
                if (area.Width >= 1f && area.Height >= 1f) into.Add(area);
            }
            if (e.ClipChildren) clip = clip.Intersect(rect.Scaled(scale).Inset(1f));
        }
        var tr = go.Transform;
        for (var k = 0; k < tr.ChildCount; k++) CollectOpaque(tr.GetChild(k).GameObject, rect, alpha, clip, scale, into);
    }

    internal static float CurrentAlpha(UIContext c) => c.Alpha;

    /// <summary>One element as the last captured layout placed it, in reference units.</summary>
    /// <param name="Clip">The clipping rectangle of its scrolling ancestors; a boundless one when none clips it.</param>
    /// <param name="Layer">Counts full-screen press-takers passed before it: only the highest layer can be used.</param>
    /// <param name="Shown">Drawn and reachable (not under another dialog, not faded out).</param>
    public readonly record struct LaidOutElement(UIElement Element, RectF Rect, RectF Clip, int Layer, bool Shown);

    static readonly RectF Unclipped = new(-1e7f, -1e7f, 2e7f, 2e7f);
    readonly List<LaidOutElement> captured = new();
    bool capturing, captureRequested;
    int layer;
    RectF clipRect;

    /// <summary>Asks for the rectangles of every element in the next layout pass (layout checks, tools).</summary>
    public void CaptureLayout() => captureRequested = true;

    /// <summary>What the last requested capture found, in drawing order; empty until one ran.</summary>
    public IReadOnlyList<LaidOutElement> CapturedLayout => captured;
    public bool LayoutCaptured { get; private set; }

    bool CoversCanvas(RectF r)
    {
        var c = CanvasRect;
        // Stryker disable once Equality : an edge exactly half a unit inside the canvas is a matter of chance
        return r.X <= c.X + 0.5f && r.Y <= c.Y + 0.5f && r.Right >= c.Right - 0.5f && r.Bottom >= c.Bottom - 0.5f;
    }
}
