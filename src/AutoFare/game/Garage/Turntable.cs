using System.Numerics;
using AutoFare.Engine.Scenes;

namespace AutoFare.Game.Garage;

/// <summary>Turns its object slowly about the vertical axis: the garage's display stand.</summary>
public sealed class Turntable : Component
{
    /// <summary>Degrees per second.</summary>
    public float Speed { get; set; } = 18f;
    public float Angle { get; private set; }

    protected override void Update()
    {
        // Unscaled: the stand keeps turning behind a rewarded ad's pause.
        Angle = (Angle + Speed * Runtime.Clock.UnscaledDeltaTime) % 360f;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Angle * MathF.PI / 180f);
    }
}
