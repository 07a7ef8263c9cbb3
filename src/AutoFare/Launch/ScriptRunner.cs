using System.Globalization;
using AutoFare.Engine.Core;
using AutoFare.Engine.Hosting;
using AutoFare.Engine.Input;
using AutoFare.Engine.Storage;
using AutoFare.Engine.UI;

namespace AutoFare.Launch;

/// <summary>
/// Plays a parsed script against the running game, one step after another before each frame.
/// Clicks are real pointer presses at the widget's centre, so whatever covers it takes the press,
/// as it would from a player. Waits count game-loop time, which a pause does not stop.
/// </summary>
public sealed class ScriptRunner
{
    public const int Passed = 0;
    public const int ExpectationFailed = 1;
    public const int BadScript = 2;
    /// <summary>Frames a click waits for its widget's first layout before giving up.</summary>
    const int LayoutFrames = 3;

    readonly IGameHost host;
    readonly IReadOnlyList<ScriptStep> steps;
    readonly string name;
    readonly TextWriter errors;
    int index;
    double waitUntil = -1;
    int clickPhase;
    int layoutWaits;
    UIElement? target;

    public ScriptRunner(IGameHost host, IReadOnlyList<ScriptStep> steps, string name, TextWriter errors)
    {
        this.host = host;
        this.steps = steps;
        this.name = name;
        this.errors = errors;
        host.BeforeFrame += Step;
    }

    GameRuntime Rt => host.Runtime;
    public bool Finished { get; private set; }
    public int? ExitCode { get; private set; }

    void Step()
    {
        if (Finished) return;
        try
        {
            while (!Finished && index < steps.Count)
            {
                if (!Run(steps[index])) return;
                index++;
            }
            if (!Finished) Finish(Passed, null);
        }
        catch (Exception e)
        {
            Finish(ExpectationFailed, $"line {Current.Line}: the step failed: {e.Message}");
        }
    }

    ScriptStep Current => steps[Math.Min(index, steps.Count - 1)];

    /// <summary>
    /// Called when the game has stopped on its own (its Quit button): the exit code the run ends with.
    /// Steps left unchecked fail the run; a last click whose release ended the game does not.
    /// </summary>
    public int EndedByGame()
    {
        if (Finished) return ExitCode ?? Passed;
        // A click whose release made the game quit is done; the step after it is the first left.
        var next = steps[Math.Min(index, steps.Count - 1)] is ClickStep && clickPhase == 2 ? index + 1 : index;
        if (next >= steps.Count) return Passed;
        var message = $"line {steps[next].Line}: the game quit before the script reached its end.";
        errors.WriteLine($"{name}: {message}");
        Rt.Log.Error("script", message);
        return ExpectationFailed;
    }

    /// <summary>Runs or continues a step; true when it is done and the next may start in this frame.</summary>
    bool Run(ScriptStep step)
    {
        switch (step)
        {
            case WaitStep w:
                var now = Rt.Clock.UnscaledTime;
                if (waitUntil < 0) waitUntil = now + w.Seconds;
                // A small slack so 1/60 s frames that add up to the wait are not one frame short.
                if (now + 1e-6 < waitUntil) return false;
                waitUntil = -1;
                return true;
            case WaitLinkStep l:
                if (Rt.App.AbsoluteUrl == l.Link) { waitUntil = -1; return true; }
                var at = Rt.Clock.UnscaledTime;
                if (waitUntil < 0) waitUntil = at + l.Seconds;
                if (at + 1e-6 < waitUntil) return false;
                waitUntil = -1;
                Fail(l, $"no link {l.Link} opened the game within {l.Seconds.ToString(CultureInfo.InvariantCulture)} s.");
                return true;
            case ClickStep c:
                return Click(c);
            case TapStep t:
                return Tap(t);
            case TypeStep t:
                // The characters reach the field in the next frame; the next step waits for that frame,
                // or a press on another widget would take the focus away first.
                if (typed) { typed = false; return true; }
                if (Rt.UI.Focused is null) { Fail(t, "type: no text field has the focus (click one first)."); return true; }
                Rt.Input.TypeText(t.Text);
                typed = true;
                return false;
            case KeyStep k:
                Rt.Input.SetKey(k.Key, k.Down);
                return true;
            case SetPrefStep s:
                SetPref(s);
                return true;
            case ExpectPrefStep e:
                var problem = CheckPref(Rt.Prefs, e.Key, e.Value);
                if (problem is not null) Fail(e, problem);
                return true;
            case ExpectSceneStep e:
                var scene = Rt.Scenes.ActiveScene?.Name ?? "(none)";
                if (scene != e.Scene) Fail(e, $"expected scene '{e.Scene}', but '{scene}' is open.");
                return true;
            case ScreenshotStep s:
                Screenshot(s);
                return true;
            case QuitStep:
                Finish(Passed, null);
                return true;
            case ExpectLayoutStep l:
                return ExpectLayout(l);
            default:
                throw new InvalidOperationException($"No runner for {step.GetType().Name}.");
        }
    }

    bool Click(ClickStep c)
    {
        if (clickPhase == 0)
        {
            var go = Engine.Scenes.GameObject.Find(c.Widget);
            if (go is null || !go.ActiveInHierarchy) { Fail(c, $"click {c.Widget}: no active widget of that name or path."); return true; }
            var element = go.GetComponent<Button>() ?? go.GetComponent<UIElement>();
            if (element is null || !element.IsActiveAndEnabled || !element.RaycastTarget)
            {
                Fail(c, $"click {c.Widget}: '{go.Path}' is not something that can be clicked.");
                return true;
            }
            if (element is Button { Interactable: false }) { Fail(c, $"click {c.Widget}: '{go.Path}' is not interactable."); return true; }
            if (element.Rect.Width <= 0 || element.Rect.Height <= 0)
            {
                // Built this frame and not laid out yet.
                if (++layoutWaits <= LayoutFrames) return false;
                Fail(c, $"click {c.Widget}: '{go.Path}' has no size on screen.");
                return true;
            }
            layoutWaits = 0;
            target = element;
            PressAt(Rt.UI.ScreenCenterOf(element));
            return false;
        }
        if (clickPhase == 1 && !ReferenceEquals(Rt.UI.Pressed, target))
        {
            var by = Rt.UI.Pressed is { } p ? $"'{p.GameObject.Path}'" : "nothing";
            Rt.Log.Warning("script", $"line {c.Line}: the press on {c.Widget} was taken by {by}.");
        }
        return Release();
    }

    bool typed;
    bool layoutAsked;

    /// <summary>Asks the next frame for its rectangles, then checks them.</summary>
    bool ExpectLayout(ExpectLayoutStep step)
    {
        if (!layoutAsked)
        {
            Rt.UI.CaptureLayout();
            layoutAsked = true;
            return false;
        }
        if (!Rt.UI.LayoutCaptured) return false;
        layoutAsked = false;
        var problems = LayoutCheck.Problems(Rt.UI);
        var size = $"{Rt.App.ScreenWidth}x{Rt.App.ScreenHeight}";
        if (problems.Count > 0) Fail(step, $"expect-layout at {size}: " + string.Join("; ", problems));
        else Rt.Log.Info("script", $"line {step.Line}: the layout at {size} holds ({LayoutCheck.Checked(Rt.UI)} elements).");
        return true;
    }

    bool Tap(TapStep t)
    {
        if (clickPhase != 0) return Release();
        var k = Rt.App.ScreenHeight / Rt.UI.ReferenceHeight;
        PressAt(new System.Numerics.Vector2(t.X * Rt.App.ScreenWidth / Rt.UI.ReferenceWidth, t.Y * k));
        return false;
    }

    // A press takes three frames: down at the point, up, then the pointer handed back to the player.
    void PressAt(System.Numerics.Vector2 screen)
    {
        Rt.Input.SetPointer(screen);
        Rt.Input.SetMouseButton(MouseButton.Left, true);
        clickPhase = 1;
    }

    /// <summary>The press's later frames; true once the pointer is handed back.</summary>
    bool Release()
    {
        if (clickPhase == 1)
        {
            Rt.Input.SetMouseButton(MouseButton.Left, false);
            clickPhase = 2;
            return false;
        }
        Rt.Input.ReleasePointerOverride();
        clickPhase = 0;
        target = null;
        return true;
    }

    void SetPref(SetPrefStep s)
    {
        switch (s.Type)
        {
            case PrefType.Int: Rt.Prefs.SetInt(s.Key, int.Parse(s.Value, CultureInfo.InvariantCulture)); break;
            case PrefType.Float: Rt.Prefs.SetFloat(s.Key, float.Parse(s.Value, CultureInfo.InvariantCulture)); break;
            default: Rt.Prefs.SetString(s.Key, s.Value); break;
        }
    }

    /// <summary>Null when the stored value matches, read as whatever type the key holds; otherwise what differs.</summary>
    public static string? CheckPref(PreferenceStore prefs, string key, string expected)
    {
        if (!prefs.HasKey(key)) return $"expected {key} = {expected}, but the key is absent.";
        // A key holds one type; a read of another type returns the default, so two defaults tell them apart.
        if (prefs.GetInt(key, int.MinValue) == prefs.GetInt(key, int.MaxValue))
        {
            var v = prefs.GetInt(key);
            return int.TryParse(expected, NumberStyles.Integer, CultureInfo.InvariantCulture, out var e) && e == v
                ? null : $"expected {key} = {expected}, but it is {v.ToString(CultureInfo.InvariantCulture)} (int).";
        }
        if (!float.IsNaN(prefs.GetFloat(key, float.NaN)))
        {
            var v = prefs.GetFloat(key);
            return float.TryParse(expected, NumberStyles.Float, CultureInfo.InvariantCulture, out var e) && MathF.Abs(e - v) <= 1e-6f * MathF.Max(1f, MathF.Abs(v))
                ? null : $"expected {key} = {expected}, but it is {v.ToString(CultureInfo.InvariantCulture)} (float).";
        }
        var s = prefs.GetString(key);
        return s == expected ? null : $"expected {key} = \"{expected}\", but it is \"{s}\" (string).";
    }

    void Screenshot(ScreenshotStep s)
    {
        var full = Path.GetFullPath(s.Path);
        var dir = Path.GetDirectoryName(full);
        if (dir is not null) Directory.CreateDirectory(dir);
        if (host.SaveScreenshot(full)) Rt.Log.Info("script", $"Screenshot saved to {full}.");
        else Rt.Log.Warning("script", $"line {s.Line}: no screenshot taken (nothing is drawn in this host).");
    }

    void Fail(ScriptStep step, string message) => Finish(ExpectationFailed, $"line {step.Line}: {message}");

    void Finish(int code, string? message)
    {
        Finished = true;
        ExitCode = code;
        Rt.Input.ClearInjected();
        if (message is not null)
        {
            errors.WriteLine($"{name}: {message}");
            Rt.Log.Error("script", message);
        }
        else Rt.Log.Info("script", $"{name}: passed.");
        host.Exit(code);
    }
}
