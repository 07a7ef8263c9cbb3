using System.Numerics;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;

namespace AutoFare.Engine.Desktop.Tests;

/// <summary>Shapes with known places on screen, for checking screenshots.</summary>
internal sealed class TestScene : Component
{
    public Mesh Cube = null!;
    public Vector3 CubeAt = new(3f, 0f, 0f);
    public bool Draw2D = true;
    /// <summary>More drawing for one test, after the fixed shapes.</summary>
    public Action<IGraphics>? ExtraUI;
    public SceneLighting Lighting = SceneLighting.Default with { FogStart = 500f, FogEnd = 600f };

    public static Mesh MakeCube(Color color)
    {
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var idx = new List<ushort>();
        Vector3[] normals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in normals)
        {
            var a = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var u = Vector3.Cross(n, a);
            var v = Vector3.Cross(n, u);
            var b = (ushort)pos.Count;
            foreach (var (su, sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                pos.Add((n + u * su + v * sv) * 0.5f);
                nor.Add(n);
            }
            idx.AddRange(new[] { b, (ushort)(b + 1), (ushort)(b + 2), b, (ushort)(b + 2), (ushort)(b + 3) });
        }
        return new Mesh(pos.ToArray(), nor.ToArray(), Enumerable.Repeat(color, pos.Count).ToArray(), idx.ToArray());
    }

    /// <summary>Frames in which the left button went down, and went up.</summary>
    public int LeftDowns, LeftUps;

    protected override void Update()
    {
        if (Runtime.Input.GetMouseButtonDown(AutoFare.Engine.Input.MouseButton.Left)) LeftDowns++;
        if (Runtime.Input.GetMouseButtonUp(AutoFare.Engine.Input.MouseButton.Left)) LeftUps++;
    }

    protected override void LateUpdate()
    {
        Runtime.Loop.Camera = new CameraView(new Vector3(0f, 4f, -10f), Vector3.Zero, Vector3.UnitY, 45f);
        Runtime.Loop.Lighting = Lighting;
    }

    protected override void OnDraw3D(IGraphics g)
    {
        g.DrawMesh(Cube, Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(CubeAt), Color.White);
    }

    protected override void OnDrawUI(IGraphics g)
    {
        ExtraUI?.Invoke(g);
        if (!Draw2D) return;
        g.DrawRect(new RectF(20, 300, 100, 100), new Color(255, 0, 0));
        g.DrawRectGradientV(new RectF(200, 20, 200, 100), new Color(255, 0, 0), new Color(0, 0, 255));
        // Clockwise on screen: raylib would drop it without the winding fix.
        g.DrawTriangle(new Vector2(500, 600), new Vector2(600, 600), new Vector2(550, 680), new Color(255, 255, 0));
        g.PushClip(new RectF(700, 20, 50, 50));
        g.PushClip(new RectF(725, 0, 200, 200));
        g.DrawRect(new RectF(600, 0, 300, 300), new Color(0, 0, 255));
        g.PopClip();
        g.PopClip();
        g.DrawRect(new RectF(20, 500, 400, 80), Color.Black);
        g.DrawText(Label, new Vector2(40, 515), 40, Color.White);
        g.DrawRoundedRect(new RectF(1000, 500, 200, 100), 30, new Color(0, 200, 200));
    }

    public const string Label = "Hello AutoFare";
}
