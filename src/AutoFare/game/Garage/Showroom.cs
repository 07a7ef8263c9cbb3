using System.Numerics;
using AutoFare.Art;
using AutoFare.Art.Meshes;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;

namespace AutoFare.Game.Garage;

/// <summary>The garage's room: tiled floor, walls with light strips, and the camera looking at the turntable.</summary>
public sealed class Showroom : Component
{
    public static readonly Vector3 Eye = new(0f, 2.5f, 7.2f);
    public static readonly Vector3 Focus = new(0f, 0.85f, 0f);

    static readonly SceneLighting lighting = new(
        Vector3.Normalize(new Vector3(-0.35f, -1f, -0.45f)), new Color(255, 240, 225), new Color(95, 100, 135),
        UiTheme.Ink, 18f, 40f, UiTheme.Ink);

    Mesh? room;
    float sway;

    public static Mesh RoomMesh() => ArtCache.Get("garage:room", BuildRoom);

    /// <summary>The stand: a low drum with stripes on top, so its turning shows.</summary>
    public static Mesh StandMesh() => ArtCache.Get("garage:stand", () =>
    {
        var b = new MeshBuilder();
        b.Cylinder(new Vector3(0, 0, 0), 2.4f, 0.18f, Color.Hex(0x3A4170), 40);
        b.Cylinder(new Vector3(0, 0.18f, 0), 2.25f, 0.04f, Color.Hex(0x59618F), 40);
        for (var i = 0; i < 8; i++)
        {
            var m = Matrix4x4.CreateRotationY(i * MathF.PI / 8f) * Matrix4x4.CreateTranslation(0, 0.225f, 0);
            b.Box(m, new Vector3(4.3f, 0.012f, 0.07f), UiTheme.AutoYellow.Scale(0.85f));
        }
        return b.Build("garage-stand");
    });

    static Mesh BuildRoom()
    {
        var b = new MeshBuilder();
        const int tiles = 12;
        const float tile = 2f;
        for (var x = 0; x < tiles; x++)
        {
            for (var z = 0; z < tiles; z++)
            {
                var c = (x + z) % 2 == 0 ? Color.Hex(0x2A2F52) : Color.Hex(0x323862);
                var centre = new Vector3((x - tiles / 2f + 0.5f) * tile, -0.05f, (z - tiles / 2f + 0.5f) * tile);
                b.Box(centre, new Vector3(tile, 0.1f, tile), c);
            }
        }
        var half = tiles * tile / 2f;
        var wall = Color.Hex(0x232848);
        b.Box(new Vector3(0, 3f, -half), new Vector3(half * 2, 6f, 0.3f), wall);
        b.Box(new Vector3(-half, 3f, 0), new Vector3(0.3f, 6f, half * 2), wall);
        b.Box(new Vector3(half, 3f, 0), new Vector3(0.3f, 6f, half * 2), wall);
        // Light strips and a skirting line in the game's yellow.
        for (var i = -3; i <= 3; i++) b.Box(new Vector3(i * 3f, 4.2f, -half + 0.2f), new Vector3(1.8f, 0.12f, 0.05f), UiTheme.Cream);
        b.Box(new Vector3(0, 0.15f, -half + 0.2f), new Vector3(half * 2, 0.1f, 0.05f), UiTheme.AutoYellow);
        // A plinth the stand sits in.
        b.Cylinder(new Vector3(0, -0.02f, 0), 2.7f, 0.04f, Color.Hex(0x1B1F3B), 40);
        return b.Build("garage-room");
    }

    protected override void Awake() => room = RoomMesh();

    protected override void LateUpdate()
    {
        // A slight drift of the camera keeps the room alive.
        sway = (float)(Runtime.Clock.UnscaledTime * 0.25);
        var eye = Eye + new Vector3(MathF.Sin(sway) * 0.6f, MathF.Sin(sway * 0.7f) * 0.1f, 0f);
        Runtime.Loop.Camera = new CameraView(eye, Focus, Vector3.UnitY, 40f, 0.1f, 120f);
        Runtime.Loop.Lighting = lighting;
    }

    protected override void OnDraw3D(IGraphics g)
    {
        if (room is not null) g.DrawMesh(room, Matrix4x4.Identity, Color.White);
    }

    protected override void OnDestroy()
    {
        Runtime.Loop.Camera = null;
        Runtime.Loop.Lighting = SceneLighting.Default;
    }
}
