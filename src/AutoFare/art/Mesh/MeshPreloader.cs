using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;

namespace AutoFare.Art.Meshes;

/// <summary>
/// At the scene's first 3D draw, hands every mesh of the scene (inactive objects too) to the
/// graphics to make ready. A mesh first seen mid-play (a marker that turns on, a block that comes
/// into view) would otherwise be uploaded in that frame: a hitch, and managed bytes in a frame that
/// should allocate none.
/// </summary>
public sealed class MeshPreloader : Component
{
    bool done;

    protected override void OnDraw3D(IGraphics g)
    {
        if (done) return;
        done = true;
        var views = new List<MeshView>();
        FindObjectsOfType(views, includeInactive: true);
        foreach (var view in views)
            if (view.Mesh is { } mesh) g.Preload(mesh);
    }
}
