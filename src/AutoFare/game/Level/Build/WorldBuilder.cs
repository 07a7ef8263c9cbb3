using System.Numerics;
using AutoFare.Art;
using AutoFare.Art.Meshes;
using AutoFare.Art.City;
using AutoFare.Engine.Physics;
using AutoFare.Engine.Scenes;

namespace AutoFare.Game.Level.Build;

/// <summary>The level's static colliders, crash volumes, traffic loops with their movers, and spinners.</summary>
public static class WorldBuilder
{
    public static GameObject Solids(CityLayout layout)
    {
        var root = new GameObject("Solids");
        foreach (var z in layout.Solids)
        {
            var go = new GameObject(z.Name, root.Transform) { Tag = z.Name };
            Place(go, z);
            if (IsRound(z.Name))
            {
                // Posts and trunks are round and slippery, so a vehicle that clips one slides off it.
                var post = go.AddComponent<CircleCollider>();
                post.Radius = MathF.Max(z.Size.X, z.Size.Z) / 2f;
                post.Friction = 0f;
            }
            else
            {
                var box = go.AddComponent<BoxCollider>();
                box.Size = z.Size;
                // Walls and fences are smooth enough to scrape along rather than grab the vehicle.
                box.Friction = 0.05f;
            }
        }
        return root;
    }

    /// <summary>Street furniture that stands on a round foot.</summary>
    public static bool IsRound(string name) => name is "LampPost" or "Tree" or "WindmillMast";

    public static GameObject CrashZones(CityLayout layout)
    {
        var root = new GameObject("CrashZones");
        foreach (var z in layout.CrashZones)
        {
            var go = new GameObject(z.Name, root.Transform);
            Place(go, z);
            var box = go.AddComponent<BoxCollider>();
            box.Size = z.Size;
            box.IsTrigger = true;
            go.AddComponent<LimitOut>();
        }
        return root;
    }

    static void Place(GameObject go, BoxZone z)
    {
        go.Transform.Position = z.Center;
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, z.YawDegrees * MathF.PI / 180f);
    }

    /// <summary>One waypoint parent per loop; children tagged "WP" in driving order.</summary>
    public static List<GameObject> WaypointLoops(CityLayout layout)
    {
        var loops = new List<GameObject>();
        for (var l = 0; l < layout.TrafficLoops.Count; l++)
        {
            var root = new GameObject("WPS" + l);
            var points = layout.TrafficLoops[l];
            for (var k = 0; k < points.Count; k++)
            {
                var wp = new GameObject("WP" + k, root.Transform) { Tag = "WP", Layer = Layers.Waypoint };
                wp.Transform.Position = points[k] + new Vector3(0, 1f, 0);
                var box = wp.AddComponent<BoxCollider>();
                box.Size = new Vector3(1.2f, 2f, 1.2f);
                box.IsTrigger = true;
            }
            loops.Add(root);
        }
        return loops;
    }

    public static GameObject Traffic(CityLayout layout, List<GameObject> loops)
    {
        var root = new GameObject("Traffic");
        for (var n = 0; n < layout.TrafficVehicles.Count; n++)
        {
            var spawn = layout.TrafficVehicles[n];
            Mover(root.Transform, "Traffic" + n, spawn.Position, spawn.YawDegrees, loops[spawn.Loop], spawn.StartWaypoint, spawn.Variant);
        }
        return root;
    }

    /// <summary>A traffic car: moved by its <see cref="WPSManager"/>, solid to the player, sensing waypoints with a small volume.</summary>
    public static WPSManager Mover(Transform parent, string name, Vector3 at, float yawDegrees, GameObject loop, int startIndex, int variant)
    {
        var car = new GameObject(name, parent) { Tag = "Traffic" };
        car.Transform.Position = at;
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        car.AddComponent<Rigidbody>().IsKinematic = true;
        var sense = car.AddComponent<CircleCollider>();
        sense.Radius = 0.5f;
        sense.IsTrigger = true;
        var mesh = CityArt.TrafficCar(variant);
        var body = new GameObject("Body", car.Transform) { Tag = "Traffic", Layer = Layers.Traffic };
        var solid = body.AddComponent<BoxCollider>();
        var size = mesh.BoundsMax - mesh.BoundsMin;
        solid.Size = new Vector3(MathF.Max(size.X, 1f), MathF.Max(size.Y, 1f), MathF.Max(size.Z, 2f));
        solid.Center = (mesh.BoundsMax + mesh.BoundsMin) / 2f;
        MeshView.Attach(body, mesh);
        var mover = car.AddComponent<WPSManager>();
        mover.WPSObj = loop;
        mover.i = startIndex;
        return mover;
    }

    public static GameObject Spinners(CityLayout layout)
    {
        var root = new GameObject("Spinners");
        foreach (var hub in layout.Spinners)
        {
            var go = new GameObject("Windmill", root.Transform);
            go.Transform.Position = hub;
            MeshView.Attach(go, CityArt.Windmill());
            go.AddComponent<Rotate>();
        }
        return root;
    }
}
