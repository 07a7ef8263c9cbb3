using System.Globalization;
using System.Numerics;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Input;

namespace AutoFare.Engine.UI;

/// <summary>A one-line text entry with keyboard editing; focused by a press.</summary>
public class InputField : Image
{
    string text = "";

    public InputField()
    {
        RaycastTarget = true;
        CornerRadius = 18f;
        Color = new Color(255, 255, 255, 235);
    }

    public string Text
    {
        get => text;
        set
        {
            var v = value ?? "";
            // The limit counts letters as the player sees them (and as the services count a name):
            // a letter with its accents, a pair of surrogates or an emoji sequence is one.
            // Stryker disable once Equality : a text of exactly the limit is kept whole either way
            if (CharacterLimit > 0 && v.Length > CharacterLimit)
            {
                var letters = new StringInfo(v);
                // Stryker disable once Equality : cutting a text of exactly the limit to the limit keeps it whole
                if (letters.LengthInTextElements > CharacterLimit) v = letters.SubstringByTextElements(0, CharacterLimit);
            }
            if (v == text) return;
            text = v;
            ValueChanged?.Invoke(text);
        }
    }

    // Stryker disable once String : drawing only (the hint in an empty field)
    public string Placeholder { get; set; } = "";
    public int CharacterLimit { get; set; }
    public float FontSize { get; set; } = 44f;
    public Color TextColor { get; set; } = new(30, 30, 40);
    public bool Interactable { get; set; } = true;
    public bool IsFocused => ReferenceEquals(Runtime.UI.Focused, this);
    public event Action<string>? ValueChanged;
    public event Action<string>? EndEdit;
    /// <summary>Enter in the field: the form's confirm action (the field gives up the focus first).</summary>
    public event Action<string>? Submitted;

    public void Focus() => Runtime.UI.Focused = this;

    /// <summary>
    /// Takes the keys as soon as it shows, for a dialog that is there to be typed into; while another
    /// dialog stands over it, once that one is gone (the keys are that dialog's until then).
    /// </summary>
    public bool FocusWhenShown { get; set; }
    bool focusPending;

    protected internal override void OnEnable()
    {
        // Stryker disable once Statement : the base does nothing (kept so that one that does is not skipped)
        base.OnEnable();
        focusPending = FocusWhenShown;
    }

    protected internal override bool CanNavigate => Navigable && Interactable;
    protected internal override void OnSubmit() => Focus();

    protected internal override bool OnPointerDown(Vector2 p)
    {
        if (Interactable) Runtime.UI.Focused = this;
        return true;
    }

    protected internal override void Update()
    {
        // The keyboard's reach is the top layer of the last layout: this field is on it once nothing covers it.
        if (focusPending && Interactable && Runtime.UI.Navigation.Candidates.Contains(this))
        {
            focusPending = false;
            if (Runtime.UI.Focused is null) Focus();
        }
        if (!IsFocused) return;
        var input = Runtime.Input;
        var typed = input.TypedText;
        // Stryker disable once Equality : nothing typed adds nothing
        if (typed.Length > 0)
        {
            var clean = new string(typed.Where(c => !char.IsControl(c)).ToArray());
            // Stryker disable once Equality : adding nothing is no change
            if (clean.Length > 0) Text = text + clean;
        }
        // Backspace takes the last whole letter, never half of one.
        if (input.GetKeyDown(Key.Backspace) && text.Length > 0)
            Text = text[..StringInfo.ParseCombiningCharacters(text)[^1]];
        var enter = input.GetKeyDown(Key.Enter);
        if (enter || input.GetKeyDown(Key.Escape))
        {
            Runtime.UI.Focused = null;
            EndEdit?.Invoke(text);
            if (enter) Submitted?.Invoke(text);
        }
    }

    // Stryker disable all : drawing only (text, caret, focus outline), covered by the screenshots
    protected internal override void Draw(UIContext ctx, RectF r)
    {
        base.Draw(ctx, r);
        var g = ctx.Graphics;
        var size = FontSize * ctx.Scale;
        var pad = 20f * ctx.Scale;
        var shown = text.Length == 0 ? Placeholder : text;
        var color = text.Length == 0 ? new Color(120, 120, 130) : TextColor;
        var y = r.Y + (r.Height - size) / 2f;
        g.PushClip(r);
        g.DrawText(shown, new Vector2(r.X + pad, y), size, ctx.Fade(color));
        if (IsFocused && ((int)(ctx.UnscaledTime * 2) & 1) == 0)
        {
            var w = text.Length == 0 ? 0f : g.MeasureText(text, size).X;
            g.DrawRect(new RectF(r.X + pad + w + 4, y, 3 * ctx.Scale, size), ctx.Fade(TextColor));
        }
        g.PopClip();
        if (IsFocused) g.DrawRoundedRectOutline(r, CornerRadius * ctx.Scale, 4 * ctx.Scale, ctx.Fade(new Color(255, 190, 40)));
    }
}
