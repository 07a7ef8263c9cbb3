using System.Numerics;
using AutoFare.Art.Meshes;
using AutoFare.Engine.Graphics;

namespace AutoFare.Art.City;

/// <summary>The windmill rotor, the direction arrow and its turn-around cue.</summary>
static class PropModels
{
    public static Mesh Windmill()
    {
        var b = new ModelBuilder();
        var white = Color.Hex(0xF3F3EE);
        var red = Color.Hex(0xD64541);
        b.Cylinder(Vector3.Zero, 0.18f, 6.5f, Color.Hex(0x8A9099), 6);
        b.Sphere(new Vector3(0, 6.6f, 0), 0.35f, red, 3, 6);
        // Three vertical blades on arms: an H-rotor that turns about its mast.
        for (var i = 0; i < 3; i++)
        {
            using (b.Push(Vector3.Zero, i * 120f))
            {
                b.Box(new Vector3(0, 1.2f, 1.4f), new Vector3(0.12f, 0.12f, 2.8f), white);
                b.Box(new Vector3(0, 5.2f, 1.4f), new Vector3(0.12f, 0.12f, 2.8f), white);
                b.Prism([new(2.6f, 0f), new(2.95f, 0.25f), new(3.1f, 6.1f), new(2.75f, 6.1f)], 0.55f, i == 0 ? red : white);
            }
        }
        return b.BuildOne("Windmill");
    }

    /// <summary>A two-sided rooftop billboard on a short post, turning about the post.</summary>
    public static Mesh TurningSign()
    {
        var b = new ModelBuilder();
        var frame = Color.Hex(0xF4C430);
        var board = Color.Hex(0x1D9BF0);
        var text = Color.Hex(0xF7F7F2);
        b.Cylinder(Vector3.Zero, 0.15f, 1.6f, Color.Hex(0x5A5F66), 6);
        b.Box(new Vector3(0, 2.8f, 0), new Vector3(6.4f, 2.6f, 0.3f), frame);
        b.Box(new Vector3(0, 2.8f, 0), new Vector3(6f, 2.2f, 0.36f), board);
        foreach (var s in new[] { -1f, 1f })
        {
            // Lettering strips and a three-wheeler's silhouette on both faces.
            var z = s * 0.19f;
            b.Quad(new(-2.6f, 3.2f, z), new(0.6f, 3.2f, z), new(0.6f, 3.6f, z), new(-2.6f, 3.6f, z), new Vector3(0, 0, s), text);
            b.Quad(new(-2.6f, 2.5f, z), new(-0.2f, 2.5f, z), new(-0.2f, 2.8f, z), new(-2.6f, 2.8f, z), new Vector3(0, 0, s), text);
            b.Quad(new(1.0f, 2.1f, z), new(2.6f, 2.1f, z), new(2.6f, 3.3f, z), new(1.0f, 3.3f, z), new Vector3(0, 0, s), frame);
        }
        return b.BuildOne("TurningSign");
    }

    public static Mesh Arrow()
    {
        var b = new ModelBuilder();
        var fill = Color.Hex(0xFFD23F);
        var edge = Color.Hex(0xE07A00);
        b.Extrude([new(-0.3f, -1f), new(0.3f, -1f), new(0.3f, 0.2f), new(-0.3f, 0.2f)], -0.12f, 0.12f, fill, null, true);
        b.Extrude([new(-0.8f, 0.2f), new(0.8f, 0.2f), new(0f, 1.1f)], -0.15f, 0.15f, fill, null, true);
        // A darker rim under the head so the point reads against bright roads.
        b.Extrude([new(-0.9f, 0.12f), new(0.9f, 0.12f), new(0f, 1.2f)], -0.2f, -0.15f, edge, null, true);
        return b.BuildOne("Arrow");
    }

    /// <summary>
    /// The turn-around cue: a U-turn arrow standing upright and facing -z (towards a chase camera behind
    /// the vehicle), up the near leg, over the top and down the far leg to its head on the <paramref name="right"/>
    /// side or the left. Origin at its middle, about 2 m wide and 2.3 m tall.
    /// </summary>
    public static Mesh UTurn(bool right)
    {
        var b = new ModelBuilder();
        var fill = Color.Hex(0xFFD23F);
        var edge = Color.Hex(0xE07A00);
        // The rim is the same shape a little larger, just behind the face: it outlines the cue against the sky and roads.
        Shape(0f, -0.12f, 0.12f, fill);
        Shape(0.09f, 0.12f, 0.2f, edge);
        return b.BuildOne(right ? "UTurnRight" : "UTurnLeft");

        void Shape(float grow, float z0, float z1, Color color)
        {
            var s = right ? 1f : -1f;
            const float radius = 0.62f, top = 0.35f, nearFoot = -1.05f, farFoot = -0.05f, headTip = -1.05f;
            var band = 0.2f + grow;
            // Near leg, up to where the bend starts.
            Slab(b, [new(-s * (radius - band), nearFoot - grow), new(-s * (radius + band), nearFoot - grow), new(-s * (radius + band), top), new(-s * (radius - band), top)], z0, z1, color);
            // The bend over the top, in short straight pieces.
            const int pieces = 10;
            for (var i = 0; i < pieces; i++)
            {
                float a0 = MathF.PI * i / pieces, a1 = MathF.PI * (i + 1) / pieces;
                Vector2 At(float a, float r) => new(-s * MathF.Cos(a) * r, top + MathF.Sin(a) * r);
                Slab(b, [At(a0, radius - band), At(a0, radius + band), At(a1, radius + band), At(a1, radius - band)], z0, z1, color);
            }
            // Far leg down to the head, and the head pointing down: back the way the vehicle came.
            Slab(b, [new(s * (radius - band), farFoot), new(s * (radius + band), farFoot), new(s * (radius + band), top), new(s * (radius - band), top)], z0, z1, color);
            var headHalf = 0.55f + 1.6f * grow;
            Slab(b, [new(s * radius - headHalf, farFoot + grow), new(s * radius + headHalf, farFoot + grow), new(s * radius, headTip - 1.6f * grow)], z0, z1, color);
        }
    }

    /// <summary>A convex outline in the x/y plane made solid between z0 (its front, facing -z) and z1.</summary>
    static void Slab(ModelBuilder b, ReadOnlySpan<Vector2> outline, float z0, float z1, Color color)
    {
        var n = outline.Length;
        var centre = Vector2.Zero;
        foreach (var p in outline) centre += p;
        centre /= n;
        Span<Vector3> front = stackalloc Vector3[n];
        Span<Vector3> back = stackalloc Vector3[n];
        for (var i = 0; i < n; i++)
        {
            front[i] = new Vector3(outline[i].X, outline[i].Y, z0);
            back[i] = new Vector3(outline[i].X, outline[i].Y, z1);
        }
        b.Polygon(front, -Vector3.UnitZ, color);
        b.Polygon(back, Vector3.UnitZ, color);
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            var mid = (outline[i] + outline[j]) / 2f - centre;
            b.Quad(front[i], front[j], back[j], back[i], new Vector3(mid.X, mid.Y, 0f), color);
        }
    }
}
