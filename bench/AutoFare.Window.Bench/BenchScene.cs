using System.Numerics;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;

namespace AutoFare.Window.Bench;

/// <summary>A street of ~300 boxes under a turning camera, with an interface on top: a menu-like load.</summary>
internal sealed class BenchScene : Component
{
    readonly List<(Mesh Mesh, Matrix4x4 World)> items = new();
    float angle;

    public static void Build(int meshes)
    {
        var root = new GameObject("Street");
        var scene = root.AddComponent<BenchScene>();
        var rng = new Random(7);
        var shared = new Mesh[8];
        for (var i = 0; i < shared.Length; i++)
            shared[i] = Box(new Color((byte)rng.Next(60, 255), (byte)rng.Next(60, 255), (byte)rng.Next(60, 255)));
        for (var i = 0; i < meshes; i++)
        {
            var side = i % 2 == 0 ? -1f : 1f;
            var z = (i / 2) * 4f - meshes;
            var h = 2f + (float)rng.NextDouble() * 10f;
            var world = Matrix4x4.CreateScale(3f, h, 3f) * Matrix4x4.CreateTranslation(side * (8f + (float)rng.NextDouble() * 6f), h / 2f, z);
            scene.items.Add((i % 3 == 0 ? Box(new Color(200, 200, 210)) : shared[i % shared.Length], world));
        }
        BuildInterface();
    }

    static void BuildInterface()
    {
        var canvas = new GameObject("Menu");
        canvas.AddComponent<Canvas>();
        var title = new GameObject("Title", canvas.Transform).AddComponent<Text>();
        title.Place(0.5f, 0.15f, 0, 0, 1200, 160);
        title.Content = "AutoFare";
        title.FontSize = 140;
        string[] labels = { "Play", "More Games", "Quit" };
        for (var i = 0; i < labels.Length; i++)
        {
            var b = new GameObject(labels[i], canvas.Transform).AddComponent<Button>();
            b.Place(0.5f, 0.45f, 0, i * 170, 520, 140);
            b.CornerRadius = 40;
            b.Shadow = true;
            b.Outline = new Color(255, 255, 255, 160);
            b.Color = new Color(255, 170, 30);
            var t = new GameObject("Label", b.Transform).AddComponent<Text>();
            t.Stretch();
            t.Content = labels[i];
            t.FontSize = 64;
        }
        var bar = new GameObject("Coins", canvas.Transform).AddComponent<Image>();
        bar.Place(1f, 0f, -40, 40, 360, 100);
        bar.Pivot = new Vector2(1f, 0f);
        bar.CornerRadius = 50;
        bar.Color = new Color(0, 0, 0, 140);
        var coins = new GameObject("Amount", bar.Transform).AddComponent<Text>();
        coins.Stretch();
        coins.Content = "12 500";
        coins.FontSize = 56;
    }

    protected override void LateUpdate()
    {
        angle += Runtime.Clock.DeltaTime * 0.2f;
        var eye = new Vector3(MathF.Sin(angle) * 30f, 14f, MathF.Cos(angle) * 30f);
        Runtime.Loop.Camera = new CameraView(eye, new Vector3(0, 3, 0), Vector3.UnitY, 55f, 0.1f, 400f);
    }

    protected override void OnDraw3D(IGraphics g)
    {
        foreach (var (mesh, world) in items) g.DrawMesh(mesh, world, Color.White);
    }

    static Mesh Box(Color color)
    {
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var idx = new List<ushort>();
        Vector3[] normals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in normals)
        {
            var u = Vector3.Cross(n, MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY);
            var v = Vector3.Cross(n, u);
            var b = (ushort)pos.Count;
            pos.Add((n - u - v) * 0.5f); pos.Add((n + u - v) * 0.5f); pos.Add((n + u + v) * 0.5f); pos.Add((n - u + v) * 0.5f);
            for (var k = 0; k < 4; k++) nor.Add(n);
            idx.AddRange(new[] { b, (ushort)(b + 1), (ushort)(b + 2), b, (ushort)(b + 2), (ushort)(b + 3) });
        }
        return new Mesh(pos.ToArray(), nor.ToArray(), Enumerable.Repeat(color, pos.Count).ToArray(), idx.ToArray());
    }
}
