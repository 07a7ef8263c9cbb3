using System.Numerics;
using AutoFare.Engine.Core;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Input;
using AutoFare.Engine.Scenes;
using AutoFare.Game.Flow;
using AutoFare.Platform.Vehicles;

namespace AutoFare.Game.Level;

/// <summary>
/// The on-screen steering wheel. Finger (or mouse) movement round its centre turns it, one sample
/// behind the finger; crossing the horizontal line through the centre is ignored so the jump between
/// 180 and -180 degrees never reaches the wheel. Released, it springs back. Publishes total / 180 as "steer".
/// </summary>
public sealed class Rotation : Component
{
    public const float Limit = 270f;
    /// <summary>Full lock, where the keyboard stops the wheel.</summary>
    public const float KeyLimit = 180f;
    const float Rad2Deg = 57.29578f;

    public float stx, sty;
    public RectF steeringRect, steeringRect2;
    public Texture? touchRectTexture;
    public Vector2 p1;
    public float angle1, angle2;
    public float total, prevtotal;
    public bool isClockwise;
    public bool isMouseUp;
    public float currentsteer;
    public int steeringTouchPoint;
    public int Platform;
    /// <summary>On screen and taking touches and clicks; hidden, the keys still steer.</summary>
    public bool Shown { get; set; } = true;

    /// <summary>Desktop hosts: the authoring codes 0 and 7, and the Linux players 13 and 16.</summary>
    public static bool IsDesktopCode(int code) => code is 0 or 7 or 13 or 16;

    /// <summary>Touch input: a phone, or a desktop run with --touch.</summary>
    public bool TouchMode => !IsDesktopCode(Platform) || Runtime.App.TouchMode;

    int layoutWidth, layoutHeight;

    protected override void Awake()
    {
        Platform = Runtime.App.PlatformCode;
        Layout();
    }

    /// <summary>
    /// The wheel's rectangles from the screen size. A phone's screen keeps its size; a desktop window may
    /// not have one yet when the level is built, and may be resized or made full screen, so a changed
    /// size lays the wheel out again.
    /// </summary>
    void Layout()
    {
        int w = Runtime.App.ScreenWidth, h = Runtime.App.ScreenHeight;
        layoutWidth = w;
        layoutHeight = h;
        stx = 0.03125f * w;
        sty = 0.5104167f * h;
        steeringRect = new RectF(stx, sty, 0.275f * w, 0.275f * w);
        steeringRect2 = new RectF(stx - 0.1125f * w, sty - 0.1875f * h, 0.5f * w, 0.5f * w);
    }

    float ScreenHeight => Runtime.App.ScreenHeight;

    /// <summary>Wheel centre in input coordinates (y up), with this frame's screen height.</summary>
    public Vector2 Centre => new(stx + steeringRect.Width / 2f, ScreenHeight - sty - steeringRect.Height / 2f);

    public float AngleOf(Vector2 p)
    {
        var c = Centre;
        return MathF.Atan2(p.Y - c.Y, p.X - c.X) * Rad2Deg;
    }

    /// <summary>A point of input coordinates lies in a drawing rectangle when (x, H - y) does.</summary>
    bool InTouchZone(Vector2 p) => steeringRect2.Contains(new Vector2(p.X, ScreenHeight - p.Y));

    void FollowScreenSize()
    {
        if (Runtime.App.ScreenWidth != layoutWidth || Runtime.App.ScreenHeight != layoutHeight) Layout();
    }

    protected override void Update()
    {
        FollowScreenSize();
        if (Prefs.GetInt(PrefKeys.PauseMenu, 0) != 0) return;
        var input = Runtime.Input;
        if (TouchMode) { if (Shown) TouchStep(input); }
        else DesktopStep(input);
        ReturnStep();
    }

    void TouchStep(InputState input)
    {
        var touches = input.Touches;
        if (touches.Count == 0) OnUp();
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.Phase == TouchPhase.Began && InTouchZone(t.Position))
            {
                OnDown(t.Position);
                steeringTouchPoint = i;
            }
            if (t.Phase == TouchPhase.Moved && InTouchZone(t.Position)) OnDrag(t.Position);
            else if ((t.Phase == TouchPhase.Ended || t.Phase == TouchPhase.Canceled) && i == steeringTouchPoint) OnUp();
        }
    }

    bool keyTurning;
    bool mouseOnWheel;

    /// <summary>
    /// Fastest turn of the body (degrees per second) the keys ask for. A key is all or nothing, so full lock
    /// at walking pace would swing the vehicle past a street corner before the driver can let go; the keys'
    /// lock shrinks with speed instead, down to what turns the vehicle this fast.
    /// </summary>
    public const float KeyTurnRate = 75f;
    /// <summary>How fast the keys wind the wheel (degrees per second), and unwind it when pressed the other way.</summary>
    public const float KeyWindSpeed = 480f;
    public const float KeyUnwindSpeed = 1200f;

    VehicleController? vehicle;

    /// <summary>The wheel angle the keys stop at now (degrees): full lock, less as the vehicle goes faster.</summary>
    public float KeyLock
    {
        get
        {
            // Stryker disable once Assignment : = finds the same vehicle again
            vehicle ??= FindObjectOfType<MobileInputGet>()?.controller;
            return KeyLimit * (vehicle?.SteeringForTurnRate(KeyTurnRate * MathF.PI / 180f) ?? 1f);
        }
    }

    void DesktopStep(InputState input)
    {
        // Unsmoothed: the smoothed axis fades out over a third of a second, and the wheel wound on with it
        // after the key was let go.
        var axis = input.GetAxisRaw("Horizontal");
        // The keys let go (and no mouse drag): the wheel springs back as it does for a lifted finger.
        if (axis == 0f && keyTurning && !input.GetMouseButton(MouseButton.Left))
        {
            keyTurning = false;
            isClockwise = total >= 0f;
            isMouseUp = true;
        }
        if (axis != 0f) keyTurning = true;
        if (axis != 0f)
        {
            isMouseUp = false;
            // The keys turn the wheel as far as the vehicle's full lock (half a turn) and no further: a
            // picture wound on towards 270 degrees would read as a turn the other way.
            var target = axis * KeyLock;
            var unwinding = total != 0f && (MathF.Sign(target - total) != MathF.Sign(total));
            total = MoveTowards(total, target, (unwinding ? KeyUnwindSpeed : KeyWindSpeed) * Runtime.Clock.DeltaTime);
            currentsteer = total / 180f;
            Prefs.SetFloat(PrefKeys.Steer, currentsteer);
        }
        // A click on a pedal or the pause button is that button's, not a grab of the wheel.
        if (input.GetMouseButtonDown(MouseButton.Left)) mouseOnWheel = Shown && !Runtime.UI.IsPointerOverUI(input.PointerScreen);
        if (!mouseOnWheel) return;
        if (input.GetMouseButtonDown(MouseButton.Left)) OnDown(input.MousePosition);
        else if (input.GetMouseButton(MouseButton.Left)) OnDrag(input.MousePosition);
        else if (input.GetMouseButtonUp(MouseButton.Left))
        {
            OnUp();
            // Stryker disable once Statement : with the button up nothing reads it, and the next press sets it anew
            mouseOnWheel = false;
        }
    }

    // Stryker disable once Equality : at exactly one step away both branches give the target
    static float MoveTowards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;

    void ReturnStep()
    {
        if (!isMouseUp) return;
        var w = Runtime.App.ScreenWidth;
        if (total > 0f)
        {
            total -= 0.0175f * w;
            if (total < 0f) { total = 0f; isMouseUp = false; }
            currentsteer = total / 180f;
            if (currentsteer < 1f) Prefs.SetFloat(PrefKeys.Steer, currentsteer);
        }
        else if (total < 0f)
        {
            total += 0.0175f * w;
            if (total > 0f) { total = 0f; isMouseUp = false; }
            currentsteer = total / 180f;
            if (currentsteer > -1f) Prefs.SetFloat(PrefKeys.Steer, currentsteer);
        }
        if (isClockwise)
        {
            total -= 14f;
            if (total < 0f) { total = 0f; isMouseUp = false; }
        }
        else
        {
            total += 14f;
            if (total > 0f) { total = 0f; isMouseUp = false; }
        }
        // Touch mode writes 0 every frame without a finger; the mouse and keys do not, so the
        // centred wheel says so itself instead of leaving the last few degrees of lock behind.
        if (total == 0f && !isMouseUp && !TouchMode) Prefs.SetFloat(PrefKeys.Steer, 0f);
        prevtotal = total;
    }

    public void OnDown(Vector2 touch)
    {
        isMouseUp = false;
        p1 = touch;
        angle1 = AngleOf(touch);
    }

    public void OnDrag(Vector2 touch)
    {
        angle2 = AngleOf(p1);
        total = Math.Clamp(total, -Limit, Limit);
        var a1 = (int)angle1;
        var a2 = (int)angle2;
        if (a1 == a2)
        {
            angle1 = angle2;
            p1 = touch;
            return;
        }
        if (a1 >= 1 && a2 >= 1)
        {
            total += a1 - a2;
            currentsteer = total / 180f;
            if (currentsteer > -1f) Prefs.SetFloat(PrefKeys.Steer, currentsteer);
        }
        else if (a1 <= -1 && a2 <= -1)
        {
            total += a1 - a2;
            currentsteer = total / 180f;
            if (currentsteer < 1f) Prefs.SetFloat(PrefKeys.Steer, currentsteer);
        }
        isClockwise = total >= prevtotal;
        prevtotal = total;
        angle1 = angle2;
        p1 = touch;
    }

    public void OnUp()
    {
        isMouseUp = true;
        angle1 = angle2;
        Prefs.SetFloat(PrefKeys.Steer, 0f);
    }

    /// <summary>The angle the picture was last drawn at.</summary>
    public float DrawnAngle { get; private set; }

    /// <summary>Drawn under the other immediate interface drawing, as at interface depth 2.</summary>
    public override int DrawOrder => -2;

    protected override void OnDrawUI(IGraphics g)
    {
        if (Prefs.GetInt(PrefKeys.PauseMenu, 0) != 0) return;
        FollowScreenSize();
        // Limited on every drawing pass too, so the picture never turns past the stops.
        total = Math.Clamp(total, -Limit, Limit);
        // A centred wheel shows what "steer" says, so that a driver writing it directly (the autopilot)
        // is seen turning the wheel; a player's own wheel writes total / 180 there, which is the same picture.
        DrawnAngle = total != 0f ? total : Math.Clamp(Prefs.GetFloat(PrefKeys.Steer, 0f), -1.5f, 1.5f) * 180f;
        // Stryker disable once all : drawing only, checked by the screenshots
        if (touchRectTexture is null || !Shown) return;
        var r = steeringRect;
        // Stryker disable once all : drawing only, checked by the screenshots
        g.DrawTexture(touchRectTexture, new RectF(0, 0, touchRectTexture.Width, touchRectTexture.Height), r,
            new Vector2(r.Width / 2f, r.Height / 2f), DrawnAngle, Color.White);
    }
}
