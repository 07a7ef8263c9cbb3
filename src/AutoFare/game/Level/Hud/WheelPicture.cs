using AutoFare.Engine.Graphics;

namespace AutoFare.Game.Level.Hud;

/// <summary>The steering wheel picture, painted in code: a rim with grips, three spokes, a hub and a top mark.</summary>
public static class WheelPicture
{
    public static Texture Make(int size = 256)
    {
        var px = new byte[size * size * 4];
        var c = (size - 1) / 2f;
        var outer = size / 2f - 2f;
        var inner = outer * 0.78f;
        var hub = outer * 0.24f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            float dx = x - c, dy = y - c;
            var r = MathF.Sqrt(dx * dx + dy * dy);
            var a = MathF.Atan2(dy, dx);
            Color? col = null;
            if (r <= outer && r >= inner)
            {
                // Darker grips left and right, a yellow mark at twelve o'clock.
                var top = MathF.Abs(a + MathF.PI / 2f) < 0.12f;
                var grip = MathF.Abs(MathF.Cos(a)) > 0.8f;
                col = top ? new Color(255, 201, 40) : grip ? new Color(40, 44, 60) : new Color(62, 68, 92);
                var shade = 1f - 0.35f * MathF.Abs((r - (inner + outer) / 2f) / ((outer - inner) / 2f));
                col = col.Value.Scale(shade);
            }
            else if (r < hub) col = r < hub * 0.55f ? new Color(255, 201, 40) : new Color(52, 58, 80);
            else if (r < inner && Spoke(a, dx, dy, outer * 0.075f)) col = new Color(150, 158, 180);
            if (col is not { } k) continue;
            // Soft edge on the outer rim.
            var alpha = Math.Clamp(outer - r + 1f, 0f, 1f);
            var i = (y * size + x) * 4;
            px[i] = k.R; px[i + 1] = k.G; px[i + 2] = k.B; px[i + 3] = (byte)(255 * alpha);
        }
        return new Texture(size, size, px) { Name = "SteeringWheel" };
    }

    /// <summary>Spokes to the left, right and down (a three-spoke wheel).</summary>
    static bool Spoke(float a, float dx, float dy, float halfWidth) =>
        (MathF.Abs(dy) < halfWidth) || (dy > 0f && MathF.Abs(dx) < halfWidth);
}
