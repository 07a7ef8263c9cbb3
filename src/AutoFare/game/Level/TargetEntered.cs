using AutoFare.Engine.Physics;
using AutoFare.Engine.Scenes;

namespace AutoFare.Game.Level;

/// <summary>On a walk target: a passenger that reaches it vanishes.</summary>
public sealed class TargetEntered : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag("People")) other.GameObject.SetActive(false);
    }
}
