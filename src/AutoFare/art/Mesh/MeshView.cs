using System.Numerics;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;

namespace AutoFare.Art.Meshes;

/// <summary>Draws one mesh at its object's placement, tinted; skips meshes beyond the camera's reach.</summary>
public sealed class MeshView : Component
{
    public Mesh? Mesh { get; set; }
    public Color Tint { get; set; } = Color.White;

    /// <summary>Large static chunks turn this on: they are skipped when wholly behind the camera or past its far plane.</summary>
    public bool Cull { get; set; }

    /// <summary>Adds a view of <paramref name="mesh"/> to an object.</summary>
    public static MeshView Attach(GameObject go, Mesh mesh, Color? tint = null)
    {
        var view = go.AddComponent<MeshView>();
        view.Mesh = mesh;
        view.Tint = tint ?? Color.White;
        return view;
    }

    protected override void OnDraw3D(IGraphics g)
    {
        var mesh = Mesh;
        if (mesh is null) return;
        var world = Transform.LocalToWorld;
        if (Cull && Runtime.Loop.Camera is { } cam && !Visible(mesh, world, cam)) return;
        g.DrawMesh(mesh, world, Tint);
    }

    /// <summary>Sphere-against-view test: cheap, conservative (never hides what might show).</summary>
    public static bool Visible(Mesh mesh, in Matrix4x4 world, in CameraView cam)
    {
        var centre = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) / 2f, world);
        var radius = (mesh.BoundsMax - mesh.BoundsMin).Length() / 2f;
        var toCentre = centre - cam.Position;
        var dist = toCentre.Length();
        if (dist - radius > cam.Far) return false;
        if (dist <= radius) return true;
        var forward = cam.Target - cam.Position;
        if (forward.LengthSquared() < 1e-8f) return true;
        forward = Vector3.Normalize(forward);
        // Behind the camera by more than the radius: out of view whatever the field of view.
        return Vector3.Dot(toCentre, forward) > -radius;
    }
}
