using System.Numerics;
using AutoFare.Engine.Scenes;

namespace AutoFare.Wheel.FortuneWheel;

/// <summary>A small circle in the wheel's plane (world x, y) that trigger volumes can sense.</summary>
public sealed class PinCollider2D : Component
{
    public float Radius = 8f;
    public Vector2 Center2D => new(Transform.Position.X, Transform.Position.Y);
}

/// <summary>
/// A circular trigger volume in the wheel's plane. After every physics step it compares the
/// colliders inside with those of the step before and reports entries and exits to the
/// <see cref="Stopper"/> on its object, as a 2D trigger would.
/// </summary>
public sealed class TriggerVolume2D : Component
{
    readonly HashSet<PinCollider2D> inside = new();
    readonly List<PinCollider2D> scratch = new();

    public float Radius = 60f;

    public bool Contains(PinCollider2D c) => inside.Contains(c);

    protected override void FixedUpdate()
    {
        var stopper = GetComponent<Stopper>();
        var centre = new Vector2(Transform.Position.X, Transform.Position.Y);
        FindObjectsOfType(scratch);
        foreach (var c in scratch)
        {
            var r = Radius + c.Radius;
            var overlaps = c.IsActiveAndEnabled && Vector2.DistanceSquared(centre, c.Center2D) <= r * r;
            if (overlaps && inside.Add(c)) stopper?.OnPinEnter(c);
            else if (!overlaps && inside.Remove(c)) stopper?.OnPinExit(c);
        }
        // Colliders destroyed while inside leave the volume too (a loop: a lambda here would allocate every step).
        gone.Clear();
        foreach (var c in inside) if (c.IsDestroyed) gone.Add(c);
        foreach (var c in gone)
        {
            inside.Remove(c);
            stopper?.OnPinExit(c);
        }
    }

    readonly List<PinCollider2D> gone = new();
}
