using System.Numerics;

namespace AutoFare.Engine.Graphics;

/// <summary>
/// Where a world point shows on screen for a camera view, as the window draws it: the world is
/// left-handed (a camera looking along +z sees +x on its right), the vertical field of view is FovY.
/// </summary>
public static class CameraProjection
{
    /// <summary>Screen pixels (origin top left, y down); false when the point is behind the camera.</summary>
    public static bool WorldToScreen(in CameraView view, Vector3 point, float width, float height, out Vector2 screen)
    {
        screen = default;
        var forward = view.Target - view.Position;
        if (forward.LengthSquared() < 1e-10f || width <= 0f || height <= 0f) return false;
        forward = Vector3.Normalize(forward);
        var up0 = view.Up.LengthSquared() > 1e-8f ? view.Up : Vector3.UnitY;
        var right = Vector3.Cross(up0, forward);
        if (right.LengthSquared() < 1e-10f) return false;
        right = Vector3.Normalize(right);
        var up = Vector3.Cross(forward, right);
        var d = point - view.Position;
        var z = Vector3.Dot(d, forward);
        if (z <= 1e-4f) return false;
        var t = MathF.Tan(Math.Clamp(view.FovY, 1f, 179f) * 0.5f * MathF.PI / 180f);
        var ndcX = Vector3.Dot(d, right) / (z * t * (width / height));
        var ndcY = Vector3.Dot(d, up) / (z * t);
        screen = new Vector2((ndcX + 1f) * 0.5f * width, (1f - ndcY) * 0.5f * height);
        return true;
    }
}
