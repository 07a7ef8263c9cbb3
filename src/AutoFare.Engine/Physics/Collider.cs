using AutoFare.Engine.Scenes;

namespace AutoFare.Engine.Physics;

/// <summary>Base of every collider; a trigger reports entries and exits instead of colliding.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}

/// <summary>Something the world steps once per fixed step, after FixedUpdate (the physics simulation).</summary>
public interface IFixedStepper
{
    void Step(float dt);
}
