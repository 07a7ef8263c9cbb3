using System.Numerics;
using AutoFare.Engine.Core;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.UI;

namespace AutoFare.Wheel.FortuneWheel;

/// <summary>A burst of confetti flakes drawn over the panel; the flakes take the material's main texture.</summary>
public sealed class ConfettiEffect : UIElement
{
    struct Flake
    {
        public Vector2 Pos, Vel;
        public float Angle, Spin, Life, Size;
        public Color Tint;
    }

    static readonly Color[] Tints = { Color.White, Color.Hex(0xFFE082), Color.Hex(0x90CAF9), Color.Hex(0xF48FB1), Color.Hex(0xA5D6A7) };
    readonly List<Flake> flakes = new();

    /// <summary>The texture of the flakes (the renderer material's main texture).</summary>
    public Texture? MainTexture { get; set; }
    public int Count { get; set; } = 140;
    public int Plays { get; private set; }
    public bool IsPlaying => flakes.Count > 0;

    public void Play()
    {
        Plays++;
        var rng = Runtime.Random;
        for (var i = 0; i < Count; i++)
        {
            var a = rng.Range(-MathF.PI * 0.95f, -MathF.PI * 0.05f);
            var speed = rng.Range(600f, 1700f);
            flakes.Add(new Flake
            {
                Pos = new Vector2(rng.Range(-300f, 300f), rng.Range(-60f, 120f)),
                Vel = new Vector2(MathF.Cos(a) * speed, MathF.Sin(a) * speed),
                Angle = rng.Range(0f, 360f),
                Spin = rng.Range(-540f, 540f),
                Life = rng.Range(1.6f, 2.6f),
                Size = rng.Range(18f, 34f),
                Tint = Tints[rng.Range(0, Tints.Length)],
            });
        }
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        for (var i = flakes.Count - 1; i >= 0; i--)
        {
            var f = flakes[i];
            f.Vel.Y += 1400f * dt;
            f.Vel *= MathF.Pow(0.35f, dt);
            f.Pos += f.Vel * dt;
            f.Angle += f.Spin * dt;
            f.Life -= dt;
            if (f.Life <= 0f) flakes.RemoveAt(i);
            else flakes[i] = f;
        }
    }

    protected override void Draw(UIContext ctx, RectF r)
    {
        if (flakes.Count == 0) return;
        var g = ctx.Graphics;
        var k = ctx.Scale;
        var origin = r.Center;
        foreach (var f in flakes)
        {
            var alpha = (byte)(255 * MathF.Min(1f, f.Life / 0.5f));
            var s = f.Size * k;
            var p = origin + f.Pos * k;
            var tint = ctx.Fade(f.Tint with { A = alpha });
            if (MainTexture is { } tex)
                g.DrawTexture(tex, new RectF(0, 0, tex.Width, tex.Height), new RectF(p.X, p.Y, s, s), new Vector2(s / 2, s / 2), f.Angle, tint);
            else g.DrawCircle(p, s / 2, tint);
        }
    }
}
