using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;

namespace AutoFare.Engine.Physics;

/// <summary>
/// Delivers a contact to every component of the collider's object, and of its rigid body's object
/// when the collider sits on a child, as engines of this kind do.
/// </summary>
internal static class EventFanOut
{
    public static void Trigger(GameRuntime rt, Collider self, Collider other, bool enter)
    {
        var go = self.GameObject;
        Send(rt, go, other, enter ? Kind.Enter : Kind.Exit);
        var rbObject = self.AttachedRigidbody?.GameObject;
        if (rbObject is not null && !ReferenceEquals(rbObject, go)) Send(rt, rbObject, other, enter ? Kind.Enter : Kind.Exit);
    }

    public static void Collision(GameRuntime rt, Collider self, Collider other)
    {
        var go = self.GameObject;
        Send(rt, go, other, Kind.Collision);
        var rbObject = self.AttachedRigidbody?.GameObject;
        if (rbObject is not null && !ReferenceEquals(rbObject, go)) Send(rt, rbObject, other, Kind.Collision);
    }

    enum Kind { Enter, Exit, Collision }

    static void Send(GameRuntime rt, GameObject go, Collider other, Kind kind)
    {
        var list = go.Components;
        var n = list.Count;
        for (var i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed || !c.Enabled || !go.ActiveInHierarchy || !c.Awoken) continue;
            try
            {
                switch (kind)
                {
                    case Kind.Enter: c.OnTriggerEnter(other); break;
                    case Kind.Exit: c.OnTriggerExit(other); break;
                    default: c.OnCollisionEnter(other); break;
                }
            }
            catch (Exception e)
            {
                // One failing reaction must not stop the step.
                rt.Log.Error("engine", $"{kind} of {c.GetType().Name} on {go.Path} failed: {e}");
            }
        }
    }
}
