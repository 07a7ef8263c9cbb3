using nkast.Aether.Physics2D.Collision.Shapes;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace AutoFare.Engine.Physics;

/// <summary>
/// Overlap of two convex shapes at their poses, by separating axes. Aether's own test builds distance
/// proxies with fresh arrays every call; the trigger pass runs this instead and allocates nothing.
/// </summary>
internal static class ShapeOverlap
{
    const int MaxVertices = 8;

    public static bool Test(Shape a, in ATransform xa, Shape b, in ATransform xb)
    {
        if (a is CircleShape ca && b is CircleShape cb)
        {
            var d = Point(ca.Position, xa) - Point(cb.Position, xb);
            var r = ca.Radius + cb.Radius;
            // Stryker disable once Equality : shapes exactly touching is a matter of chance
            return d.LengthSquared() <= r * r;
        }
        if (a is PolygonShape pa && b is PolygonShape pb) return Polygons(pa, xa, pb, xb);
        if (a is PolygonShape p1 && b is CircleShape c1) return PolygonCircle(p1, xa, c1, xb);
        if (a is CircleShape c2 && b is PolygonShape p2) return PolygonCircle(p2, xb, c2, xa);
        // Stryker disable once Boolean : only boxes and circles are made
        return false;
    }

    static AVec Point(AVec local, in ATransform xf)
    {
        var c = xf.q.R;
        var s = xf.q.i;
        return new AVec(c * local.X - s * local.Y + xf.p.X, s * local.X + c * local.Y + xf.p.Y);
    }

    static int World(PolygonShape p, in ATransform xf, Span<AVec> into)
    {
        var v = p.Vertices;
        var n = Math.Min(v.Count, into.Length);
        for (var i = 0; i < n; i++) into[i] = Point(v[i], xf);
        return n;
    }

    static bool Polygons(PolygonShape a, in ATransform xa, PolygonShape b, in ATransform xb)
    {
        Span<AVec> va = stackalloc AVec[MaxVertices];
        Span<AVec> vb = stackalloc AVec[MaxVertices];
        var na = World(a, xa, va);
        var nb = World(b, xb, vb);
        return !Separated(va[..na], vb[..nb]) && !Separated(vb[..nb], va[..na]);
    }

    /// <summary>True when an edge normal of <paramref name="edges"/> separates the two point sets.</summary>
    static bool Separated(ReadOnlySpan<AVec> edges, ReadOnlySpan<AVec> other)
    {
        for (var i = 0; i < edges.Length; i++)
        {
            var e = edges[(i + 1) % edges.Length] - edges[i];
            var axis = new AVec(-e.Y, e.X);
            Project(edges, axis, out var minA, out var maxA);
            Project(other, axis, out var minB, out var maxB);
            // Stryker disable once Equality : shapes exactly touching is a matter of chance
            if (maxA < minB || maxB < minA) return true;
        }
        return false;
    }

    static void Project(ReadOnlySpan<AVec> pts, AVec axis, out float min, out float max)
    {
        min = float.MaxValue;
        max = float.MinValue;
        for (var i = 0; i < pts.Length; i++)
        {
            var d = pts[i].X * axis.X + pts[i].Y * axis.Y;
            // Stryker disable once Equality : an equal value changes neither bound
            if (d < min) min = d;
            // Stryker disable once Equality : as above
            if (d > max) max = d;
        }
    }

    static bool PolygonCircle(PolygonShape p, in ATransform xp, CircleShape c, in ATransform xc)
    {
        Span<AVec> v = stackalloc AVec[MaxVertices];
        var n = World(p, xp, v);
        var centre = Point(c.Position, xc);
        var inside = true;
        var best = float.MaxValue;
        for (var i = 0; i < n; i++)
        {
            var a = v[i];
            var b = v[(i + 1) % n];
            var e = b - a;
            // Counter-clockwise winding: the centre is inside when it is left of every edge.
            // Stryker disable once Equality : a centre exactly on an edge is within the radius below anyway
            if (e.X * (centre.Y - a.Y) - e.Y * (centre.X - a.X) < 0f) inside = false;
            var len2 = e.LengthSquared();
            // Stryker disable once Equality,Conditional : a built box has no edge of no length
            var t = len2 > 0f ? Math.Clamp(((centre.X - a.X) * e.X + (centre.Y - a.Y) * e.Y) / len2, 0f, 1f) : 0f;
            var q = a + e * t;
            var d = (centre - q).LengthSquared();
            // Stryker disable once Equality : an equal distance changes nothing
            if (d < best) best = d;
        }
        // Stryker disable once Equality : shapes exactly touching is a matter of chance
        return inside || best <= c.Radius * c.Radius;
    }
}
