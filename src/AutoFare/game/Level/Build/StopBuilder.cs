using System.Numerics;
using AutoFare.Art;
using AutoFare.Art.Meshes;
using AutoFare.Art.City;
using AutoFare.Engine.Animation;
using AutoFare.Engine.Physics;
using AutoFare.Engine.Scenes;
using EngineAnimation = AutoFare.Engine.Animation.Animation;

namespace AutoFare.Game.Level.Build;

/// <summary>
/// Builds the stop groups: child 0 the walk target, child 1 the passenger with "idle1" and "walk"
/// clips and a collider tagged "People", child 2 the zone ("Parking" or "ParkingDrop") with its marker.
/// </summary>
public static class StopBuilder
{
    public static GameObject Container(string name, IReadOnlyList<StopSpot> stops)
    {
        var root = new GameObject(name);
        foreach (var stop in stops) Group(root.Transform, stop);
        return root;
    }

    public static GameObject Group(Transform parent, StopSpot stop)
    {
        var group = new GameObject((stop.Drop ? "Drop" : "Pickup") + stop.Index, parent);
        // The group stands at its stop on the ground (its children are placed in the world below, and so
        // local to it), so that whatever aims at or reads the group (the arrow, the map) finds the stop.
        group.Transform.Position = stop.ZoneCenter with { Y = 0f };
        group.SetActive(false);

        var target = new GameObject("WalkTarget", group.Transform);
        target.Transform.Position = stop.WalkTarget + new Vector3(0, 1f, 0);
        var targetBox = target.AddComponent<BoxCollider>();
        targetBox.Size = new Vector3(0.8f, 2f, 0.8f);
        targetBox.IsTrigger = true;
        target.AddComponent<TargetEntered>();

        Passenger(group.Transform, stop);

        var zone = new GameObject(stop.ZoneName, group.Transform);
        zone.Transform.Position = stop.ZoneCenter;
        zone.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, stop.YawDegrees * MathF.PI / 180f);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = stop.ZoneSize;
        box.IsTrigger = true;
        zone.AddComponent<ParkingManager>();
        CityArt.AddStopMarker(zone.Transform, stop);
        CityArt.AddStopBeacon(zone.Transform, stop);
        return group;
    }

    static void Passenger(Transform group, StopSpot stop)
    {
        var person = new GameObject("Passenger", group) { Tag = "People" };
        person.Transform.Position = stop.PassengerPosition;
        person.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, stop.PassengerYawDegrees * MathF.PI / 180f);
        // A kinematic body so its collider meets the static walk target and zone as it walks.
        person.AddComponent<Rigidbody>().IsKinematic = true;
        var c = person.AddComponent<CircleCollider>();
        c.Radius = 0.3f;
        c.IsTrigger = true;
        var model = new GameObject("Model", person.Transform);
        MeshView.Attach(model, CityArt.Passenger(stop.Index + (stop.Drop ? 3 : 0)));
        var anim = person.AddComponent<EngineAnimation>();
        anim.AddClip(new AnimationClip("idle1", 2f, true, (go, t) => Pose(go, MathF.Sin(t * MathF.PI) * 0.02f, 0f)));
        anim.AddClip(new AnimationClip("walk", 0.8f, true, (go, t) =>
        {
            var phase = t / 0.8f * MathF.PI * 2f;
            Pose(go, MathF.Abs(MathF.Sin(phase)) * 0.06f, MathF.Sin(phase) * 0.08f);
        }));
        // The drop stop's passenger rode in the vehicle; the stop does not bring one out.
        if (stop.Drop) person.SetActive(false);
    }

    /// <summary>A bob of the body and a sway about the vertical axis.</summary>
    static void Pose(GameObject person, float bob, float sway)
    {
        if (person.Transform.ChildCount == 0) return;
        var model = person.Transform.GetChild(0);
        model.LocalPosition = new Vector3(0f, bob, 0f);
        model.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, sway);
    }
}
