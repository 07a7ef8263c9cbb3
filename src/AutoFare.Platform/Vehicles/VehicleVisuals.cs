using System.Numerics;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;

namespace AutoFare.Platform.Vehicles;

/// <summary>
/// Turns the model's wheels ("WheelFront", "WheelRearL", "WheelRearR") with the speed and the
/// steering, and draws the boost flame behind the vehicle while it boosts.
/// </summary>
public sealed class VehicleVisuals : Component
{
    VehicleController? controller;
    WheelSet? wheels;
    float flicker;

    /// <summary>The model's wheels as this vehicle turns them (tests compare the ghost's with them).</summary>
    public WheelSet? Wheels => wheels;
    Mesh? flame;
    bool flamePreloaded;

    public float FlameLength { get; private set; }

    protected override void Start()
    {
        controller = GetComponent<VehicleController>();
        wheels = new WheelSet(Transform);
        // Made up front: building it at the first boost would allocate mid-drive.
        flame = FlameMesh();
    }

    protected override void Update()
    {
        if (controller is null) return;
        var dt = Runtime.Clock.DeltaTime;
        wheels?.Turn(controller.ForwardSpeed * dt, controller.SteerAngle);
        flicker += dt * 40f;
        var wanted = controller.IsBoosting ? 1.1f + 0.25f * MathF.Sin(flicker) : 0f;
        FlameLength += (wanted - FlameLength) * Math.Clamp(dt * 14f, 0f, 1f);
    }

    protected override void OnDraw3D(IGraphics g)
    {
        if (flame is null || controller is null) return;
        if (FlameLength < 0.05f)
        {
            // Made ready once before the first boost, so the flame's first frame uploads nothing.
            if (!flamePreloaded) { g.Preload(flame); flamePreloaded = true; }
            return;
        }
        var length = controller.Handling.BodySize.Z;
        var m = Matrix4x4.CreateScale(1f, 1f, FlameLength)
            * Matrix4x4.CreateTranslation(0f, 0.45f, -length / 2f - 0.05f)
            * Transform.LocalToWorld;
        g.DrawMesh(flame, m, Color.White);
    }

    /// <summary>A cone pointing backwards (-z), yellow at the nozzle and red at the tip.</summary>
    static Mesh FlameMesh()
    {
        const int sides = 10;
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var col = new List<Color>();
        var idx = new List<ushort>();
        var tip = new Vector3(0f, 0f, -1f);
        for (var i = 0; i < sides; i++)
        {
            var a0 = i * MathF.PI * 2f / sides;
            var a1 = (i + 1) * MathF.PI * 2f / sides;
            var p0 = new Vector3(MathF.Cos(a0) * 0.22f, MathF.Sin(a0) * 0.22f, 0f);
            var p1 = new Vector3(MathF.Cos(a1) * 0.22f, MathF.Sin(a1) * 0.22f, 0f);
            var n = Vector3.Normalize(Vector3.Cross(p1 - p0, tip - p0));
            var b = (ushort)pos.Count;
            pos.AddRange([p0, p1, tip]);
            nor.AddRange([n, n, n]);
            col.AddRange([new Color(255, 230, 90), new Color(255, 230, 90), new Color(255, 70, 20, 200)]);
            idx.AddRange([b, (ushort)(b + 1), (ushort)(b + 2), b, (ushort)(b + 2), (ushort)(b + 1)]);
        }
        return new Mesh(pos.ToArray(), nor.ToArray(), col.ToArray(), idx.ToArray()) { Name = "BoostFlame" };
    }

    internal static Transform? FindDeep(Transform t, string name)
    {
        foreach (var c in t.Children)
        {
            if (c.Name == name) return c;
            var f = FindDeep(c, name);
            if (f is not null) return f;
        }
        return null;
    }
}

/// <summary>
/// A model's three wheels ("WheelFront", "WheelRearL", "WheelRearR"): all roll with the distance
/// driven, the front one also turns with the steering. The vehicle's visuals and the ghost use it.
/// </summary>
public sealed class WheelSet
{
    public const float WheelRadius = 0.3f;
    readonly Transform? front, rearL, rearR;
    readonly Quaternion frontBase, rearLBase, rearRBase;

    public WheelSet(Transform model)
    {
        front = VehicleVisuals.FindDeep(model, "WheelFront");
        rearL = VehicleVisuals.FindDeep(model, "WheelRearL");
        rearR = VehicleVisuals.FindDeep(model, "WheelRearR");
        if (front is not null) frontBase = front.LocalRotation;
        if (rearL is not null) rearLBase = rearL.LocalRotation;
        if (rearR is not null) rearRBase = rearR.LocalRotation;
    }

    /// <summary>The wheels' roll so far, radians (0 to 2 pi).</summary>
    public float Spin { get; private set; }
    /// <summary>The front wheel's turn, degrees (positive to the right).</summary>
    public float Steer { get; private set; }
    public bool Found => front is not null || rearL is not null || rearR is not null;

    /// <summary>Rolls on by a distance (metres, negative backwards) and sets the front wheel's turn.</summary>
    public void Turn(float distance, float steerDegrees)
    {
        Spin = (Spin + distance / WheelRadius) % (MathF.PI * 2f);
        Steer = steerDegrees;
        var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitX, Spin);
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerDegrees * MathF.PI / 180f);
        if (front is not null) front.LocalRotation = steer * frontBase * roll;
        if (rearL is not null) rearL.LocalRotation = rearLBase * roll;
        if (rearR is not null) rearR.LocalRotation = rearRBase * roll;
    }
}
