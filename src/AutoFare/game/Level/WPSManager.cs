using AutoFare.Engine.Physics;
using AutoFare.Engine.Scenes;

namespace AutoFare.Game.Level;

/// <summary>
/// A traffic mover: faces the waypoint it approaches and moves 5 units a second towards it; any
/// waypoint (tagged "WP") its trigger volume reaches advances the index, wrapping to 0 after the last.
/// </summary>
public sealed class WPSManager : Component
{
    public const float Speed = 5f;

    public GameObject? WPSObj;
    public int i;
    public Transform? Target;

    protected override void Awake()
    {
        if (WPSObj is null || WPSObj.Transform.ChildCount == 0)
        {
            Runtime.Log.Error("level", $"Mover {GameObject.Path} has no waypoints.");
            return;
        }
        Target = WPSObj.Transform.GetChild(Math.Clamp(i, 0, WPSObj.Transform.ChildCount - 1));
    }

    protected override void Update()
    {
        if (Target is null) return;
        var at = Target.Position;
        at.Y = Transform.Position.Y;
        Transform.LookAt(at);
        Transform.Position += Transform.Forward * (Speed * Runtime.Clock.DeltaTime);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (WPSObj is null || !other.GameObject.CompareTag("WP")) return;
        var count = WPSObj.Transform.ChildCount;
        if (i < count - 1) i++;
        else i = 0;
        Target = WPSObj.Transform.GetChild(i);
    }
}
