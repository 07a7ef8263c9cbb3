using AutoFare.Engine.Animation;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.UI;
using Anim = AutoFare.Engine.Animation.Animation;

namespace AutoFare.Game.Garage;

/// <summary>The balance's "Blinko" clip: the number pulses and flashes a few times after a purchase, then rests as it was.</summary>
public static class Blinko
{
    public const float Length = 0.9f;
    public const int Pulses = 3;

    public static AnimationClip Clip(Color rest, Color flash) => new(Garage_Manager.BlinkoClip, Length, false, (go, t) =>
    {
        if (go.GetComponent<Text>() is not { } text) return;
        var done = t >= Length;
        // |sin| gives one bump per pulse; the end lands exactly on rest.
        var bump = done ? 0f : MathF.Abs(MathF.Sin(t / Length * Pulses * MathF.PI));
        text.Scale = 1f + 0.28f * bump;
        text.Color = Color.Lerp(rest, flash, bump);
    });

    /// <summary>Gives a text the animation with its clip.</summary>
    public static Anim Attach(Text text, Color flash)
    {
        var anim = text.GameObject.AddComponent<Anim>();
        anim.AddClip(Clip(text.Color, flash));
        return anim;
    }
}
