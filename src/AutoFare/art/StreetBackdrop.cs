using System.Numerics;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;

namespace AutoFare.Art;

/// <summary>
/// The menus' background: a three-wheeler driving up the street, seen from a camera that follows it
/// and slowly swings from one side of the street to the other (never out over the houses).
/// </summary>
public sealed class StreetBackdrop : Component
{
    StreetModels? models;
    Matrix4x4 autoMatrix = Matrix4x4.Identity;
    float angle;

    /// <summary>Degrees per second the swing advances.</summary>
    public float TurnRate { get; set; } = 9f;
    public float Radius { get; set; } = 12f;
    public float Height { get; set; } = 6.5f;
    /// <summary>Widest angle of the swing off the street's axis.</summary>
    public float Swing { get; set; } = 28f;
    /// <summary>Where in its swing the camera starts, so each screen opens on its own view; past 90 it looks back at the vehicle's front.</summary>
    public float StartAngle { get; set; } = 30f;

    static readonly SceneLighting lighting = new(
        Vector3.Normalize(new Vector3(-0.5f, -1f, 0.35f)), new Color(255, 236, 210), new Color(125, 130, 160),
        new Color(255, 196, 150), 45f, 140f, new Color(255, 186, 140));

    protected override void Awake()
    {
        models = StreetModels.Shared;
        angle = StartAngle;
    }

    protected override void LateUpdate()
    {
        // Unscaled time: the view keeps turning behind a paused screen or a full-screen ad.
        var dt = Runtime.Clock.UnscaledDeltaTime;
        angle = (angle + TurnRate * dt) % 360f;
        var t = (float)Runtime.Clock.UnscaledTime;
        var autoZ = (t * 3f % 70f) - 35f;
        autoMatrix = Matrix4x4.CreateTranslation(StreetModels.DrivingLane, 0f, autoZ);
        var focus = new Vector3(StreetModels.DrivingLane * 0.5f, 1.2f, autoZ);
        var swing = Swing * MathF.Sin(angle * MathF.PI / 180f) * MathF.PI / 180f;
        // Behind the vehicle for the first half of the circle of phases, in front of it for the second.
        var behind = StartAngle % 360f < 180f ? -1f : 1f;
        var eye = focus + new Vector3(MathF.Sin(swing) * Radius, Height, behind * MathF.Cos(swing) * Radius);
        Runtime.Loop.Camera = new CameraView(eye, focus + new Vector3(0, 1.5f, 0), Vector3.UnitY, 50f, 0.1f, 300f);
        Runtime.Loop.Lighting = lighting;
    }

    protected override void OnDraw3D(IGraphics g)
    {
        if (models is null) return;
        g.DrawMesh(models.Street, Matrix4x4.Identity, Color.White);
        g.DrawMesh(models.Auto, autoMatrix, Color.White);
    }

    protected override void OnDestroy()
    {
        Runtime.Loop.Camera = null;
        Runtime.Loop.Lighting = SceneLighting.Default;
    }
}
