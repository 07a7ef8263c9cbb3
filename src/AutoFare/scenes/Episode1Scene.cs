using System.Numerics;
using AutoFare.Art;
using AutoFare.Art.Meshes;
using AutoFare.Art.City;
using AutoFare.Art.Vehicles;
using AutoFare.Engine.Core;
using AutoFare.Engine.Physics;
using AutoFare.Engine.Scenes;
using AutoFare.Game.Bot;
using AutoFare.Game.Level;
using AutoFare.Game.Level.Build;
using AutoFare.Game.Level.Hud;
using AutoFare.Game.Ride;
using AutoFare.Game.Sound;
using AutoFare.Platform.Vehicles;
using AutoFare.Ui;

namespace AutoFare.Scenes;

/// <summary>
/// The level: the town with its colliders, crash volumes, traffic and spinners; five pickup and five
/// drop stop groups (all closed); the chosen vehicle with the chase camera and the direction arrow;
/// the steering wheel, the pedals and the rest of the interface.
/// </summary>
public static class Episode1Scene
{
    public static void Build(Scene scene) => Build(scene, CityLayout.Episode1);

    /// <summary>The garage's vehicles in garage order, each driving as the garage's figures for it promise.</summary>
    public static IEnumerable<VehicleTemplate> VehicleTemplates()
    {
        for (var i = 0; i < VehicleModels.All.Count; i++)
        {
            var index = i;
            var info = VehicleModels.All[i];
            yield return new VehicleTemplate(info.EntryName, info.Tuning, root => VehicleModels.Build(index, root));
        }
    }

    const float CueLean = 45f;
    const float CueScale = 0.75f;

    /// <summary>The U-turn pictures over the vehicle, facing the chase camera, hidden until the goal lies behind.</summary>
    static TurnCue TurnCueFor(GameObject vehicle, LookTar arrow, MeshView arrowView, CityLayout layout)
    {
        var holder = new GameObject("TurnCue", vehicle.Transform);
        var cue = holder.AddComponent<TurnCue>();
        cue.Arrow = arrow;
        cue.ArrowView = arrowView;
        cue.Layout = layout;
        GameObject Picture(string name, bool right)
        {
            var go = new GameObject(name, holder.Transform);
            // Over the roof, below the countdown; leant back so that the sun lights its face whichever
            // way the vehicle heads (upright, a face towards the camera would often lie in shade).
            go.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
            go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, CueLean * MathF.PI / 180f);
            go.Transform.LocalScale = new Vector3(CueScale);
            MeshView.Attach(go, CityArt.UTurn(right));
            go.SetActive(false);
            return go;
        }
        cue.TurnLeft = Picture("TurnLeft", false);
        cue.TurnRight = Picture("TurnRight", true);
        return cue;
    }

    public static void Build(Scene scene, CityLayout layout)
    {
        // The ride log first: it takes the generator's state before anything draws from it.
        var ride = RideLog.Attach(GameRuntime.Current);
        // The session comes next, so that it picks the pickup stop before anything else starts.
        var manager = new GameObject("GameManager").AddComponent<GameManager>();
        var countdown = new GameObject("TimeScript").AddComponent<TimeScript>();

        var physics = PhysicsWorld.For(manager.GameObject.World.Runtime);
        physics.IgnoreLayerCollision(Layers.Traffic, Layers.Waypoint);

        // The scenery is only looked at (its meshes carry no collider): a ride driven again to check it goes without.
        if (!GameRuntime.Current.Options.Unseen) CityArt.BuildScenery(layout);
        WorldBuilder.Solids(layout);
        WorldBuilder.CrashZones(layout);
        manager._Pickup_Stops = StopBuilder.Container("PickupStops", layout.PickupStops);
        manager._Drop_Stops = StopBuilder.Container("DropStops", layout.DropStops);
        var loops = WorldBuilder.WaypointLoops(layout);
        WorldBuilder.Traffic(layout, loops);
        WorldBuilder.Spinners(layout);

        new GameObject("MeshPreloader").AddComponent<MeshPreloader>();
        var pedals = new GameObject("PedalButtons").AddComponent<PedalButtons>();
        var camera = new GameObject("Main Camera").AddComponent<ChaseCamera>();
        var blockers = ReferenceEquals(layout, CityLayout.Episode1) ? CameraBlockers.Episode1 : new CameraBlockers(CameraBlockers.For(layout));
        camera.Obstruction = blockers.FirstHitForCamera;
        var spawner = new GameObject("VehicleSpawner").AddComponent<VehicleSpawner>();
        spawner.Templates.AddRange(VehicleTemplates());
        spawner.SpawnPoint = layout.SpawnPoint;
        spawner.SpawnYawDegrees = layout.SpawnYawDegrees;
        spawner.Camera = camera;
        LookTar? arrow = null;
        TurnCue? cue = null;
        spawner.VehicleSpawned += vehicle =>
        {
            vehicle.AddComponent<MobileInputGet>();
            vehicle.AddComponent<VehicleRecovery>().Layout = layout;
            var a = new GameObject("Arrow", vehicle.Transform);
            a.Transform.LocalPosition = new Vector3(0f, 2.7f, 0f);
            var arrowView = MeshView.Attach(a, CityArt.Arrow());
            arrow = a.AddComponent<LookTar>();
            cue = TurnCueFor(vehicle, arrow, arrowView, layout);
        };
        var vehicle = spawner.Spawn(0);
        manager.Arrow = arrow;
        if (ride is not null)
        {
            ride.Countdown = countdown;
            ride.Vehicle = vehicle;
            ride.Manager = manager;
        }

        var wheel = new GameObject("SteeringWheel").AddComponent<Rotation>();
        wheel.touchRectTexture = WheelPicture.Make();
        var hud = LevelHud.Build(manager, countdown, pedals, layout);
        hud.TouchControls.Wheel = wheel;
        hud.Minimap.Vehicle = vehicle?.Transform;
        hud.Minimap.Arrow = arrow;
        hud.Distance.Vehicle = vehicle?.Transform;
        hud.Distance.Arrow = arrow;
        hud.Distance.Cue = cue;
        manager.Loading = SceneKit.LoadingOverlay();
        // The stops' zones and targets that come on mid-ride get their fixtures now, not then; the sound cues too.
        physics.PreloadInactive();
        DriveSounds.Prepare();
        // Last, so that nothing of the level waits for it: the leader's ghost comes when it comes.
        GhostRider.Attach(GameRuntime.Current, countdown, hud.Canvas);

        if (Autopilot.Enabled)
        {
            var bot = new GameObject("Autopilot").AddComponent<BotDriver>();
            bot.Layout = layout;
            bot.Manager = manager;
            bot.Pedals = pedals;
            bot.Spawner = spawner;
            bot.StartButton = hud.StartButton;
            if (Autopilot.HudOnly)
            {
                bot.Arrow = arrow;
                bot.Distance = hud.Distance;
            }
        }
    }
}
