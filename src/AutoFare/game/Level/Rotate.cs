using System.Numerics;
using AutoFare.Engine.Scenes;

namespace AutoFare.Game.Level;

/// <summary>A spinner: turns about the vertical axis at 100 degrees a second.</summary>
public sealed class Rotate : Component
{
    public Vector3 angle;

    protected override void Awake() => angle = Transform.EulerAngles;

    protected override void Update()
    {
        angle.Y += 100f * Runtime.Clock.DeltaTime;
        if (angle.Y >= 360f) angle.Y -= 360f;
        Transform.EulerAngles = angle;
    }
}
