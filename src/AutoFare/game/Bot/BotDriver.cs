using System.Numerics;
using AutoFare.Art.City;
using AutoFare.Engine.Core;
using AutoFare.Engine.Physics;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Game.Flow;
using AutoFare.Game.Level;
using AutoFare.Platform.Vehicles;

namespace AutoFare.Game.Bot;

/// <summary>
/// Drives the spawned vehicle like a player would: presses the start button, then works the pedals and
/// writes "steer", following the road graph to the open pickup stop, waits out the hold, and drives
/// on to the drop stop. Slows for corners and for traffic ahead, and backs out when stuck.
/// </summary>
public sealed class BotDriver : Component
{
    public CityLayout? Layout;
    public GameManager? Manager;
    public PedalButtons? Pedals;
    public VehicleSpawner? Spawner;
    public Button? StartButton;
    /// <summary>
    /// Set together, they make the bot drive as a player does: the goal is where the arrow points, as far
    /// as the distance under it says, and the way there is found on the map's roads. It never looks at a stop.
    /// </summary>
    public LookTar? Arrow;
    public Level.Hud.GoalDistance? Distance;

    public bool SeesOnlyTheHud => Arrow is not null && Distance is not null;

    RoutePlanner? planner;
    List<Vector2> route = new();
    int segment;
    ParkingManager? goal;
    float stuckFor;
    float reverseFor;
    float replanIn;

    public IReadOnlyList<Vector2> Route => route;

    /// <summary>Drives this tour instead of the mission (a showcase or a long measured drive).</summary>
    public void Cruise(List<Vector2> tour)
    {
        cruising = true;
        route = tour;
        segment = 0;
    }

    bool cruising;
    public string State { get; private set; } = "waiting";

    protected override void Start()
    {
        if (Layout is not null) planner = new RoutePlanner(Layout);
        StartButton?.Click();
    }

    protected override void LateUpdate()
    {
        var vehicle = Spawner?.Spawned?.GetComponent<VehicleController>();
        var body = vehicle?.Body;
        if (vehicle is null || body is null || Pedals is null || planner is null || Manager is null) return;
        if (Prefs.GetInt(PrefKeys.PauseMenu, 0) != 0) { Release(); return; }
        var dt = Runtime.Clock.DeltaTime;
        if (dt <= 0f) return;
        if (body.IsKinematic) { State = "holding"; Release(); return; }

        if (cruising)
        {
            State = "driving";
            if (segment < route.Count - 2) Drive(vehicle, body, dt);
            else { State = "done"; Release(); }
            return;
        }
        replanIn -= dt;
        if (SeesOnlyTheHud)
        {
            if (GoalFromHud(body) is not { } seen) { State = "done"; Release(); return; }
            // The arrow turned to a new stop (or the first sight of one): find the way to it.
            if (hudGoal is not { } known || Vector2.Distance(known, seen) > 6f || route.Count < 2 || replanIn <= 0f && OffRoute(body))
            {
                hudGoal = seen;
                var at = new Vector3(seen.X, 0f, seen.Y);
                route = planner.Plan(body.Position, body.Forward, at, Layout!.NearestNode(at));
                segment = 0;
                replanIn = 1f;
            }
            State = "driving";
            Drive(vehicle, body, dt);
            return;
        }
        var current = ActiveGoal();
        if (current is null) { State = "done"; Release(); return; }
        if (!ReferenceEquals(current, goal) || route.Count < 2 || replanIn <= 0f && OffRoute(body))
        {
            goal = current;
            Replan(body, current);
        }
        State = "driving";
        Drive(vehicle, body, dt);
    }

    Vector2? hudGoal;

    /// <summary>The goal as a player reads it: along the arrow's heading, the metres written under it.</summary>
    Vector2? GoalFromHud(Rigidbody body)
    {
        var metres = Distance!.Shown;
        if (metres < 0 || Arrow!._Tar is null) return null;
        var f = Arrow.Transform.Forward;
        var heading = new Vector2(f.X, f.Z);
        if (heading.LengthSquared() < 1e-8f) return hudGoal;
        var from = Arrow.Transform.Position;
        return new Vector2(from.X, from.Z) + Vector2.Normalize(heading) * metres;
    }

    ParkingManager? cachedZone;
    bool cachedForDrop;

    ParkingManager? ActiveGoal()
    {
        var m = Manager!;
        if (cachedZone is null || cachedForDrop != m.DropChosen)
        {
            var container = m.DropChosen ? m._Drop_Stops : m._Pickup_Stops;
            var index = m.DropChosen ? m._Station_Drop_Flag : m._Station_Pickup_Flag;
            if (container is null || index >= container.Transform.ChildCount) return null;
            cachedZone = container.Transform.GetChild(index).GameObject.GetComponentInChildren<ParkingManager>();
            cachedForDrop = m.DropChosen;
        }
        var zone = cachedZone;
        // A zone that already took the vehicle has switched its box off.
        return zone is not null && zone.GetComponent<BoxCollider>() is { Enabled: true } ? zone : null;
    }

    void Replan(Rigidbody body, ParkingManager zone)
    {
        var node = Layout!.NearestNode(zone.Transform.Position);
        route = planner!.Plan(body.Position, body.Forward, zone.Transform.Position, node);
        segment = 0;
        replanIn = 1f;
    }

    bool OffRoute(Rigidbody body)
    {
        var p = new Vector2(body.Position.X, body.Position.Z);
        var (closest, _) = Closest(p);
        return Vector2.Distance(closest, p) > 9f;
    }

    void Drive(VehicleController vehicle, Rigidbody body, float dt)
    {
        var h = vehicle.Handling;
        var pos = new Vector2(body.Position.X, body.Position.Z);
        var fwd3 = body.Forward;
        var fwd = Vector2.Normalize(new Vector2(fwd3.X, fwd3.Z) + new Vector2(0f, 1e-6f));
        var right = new Vector2(fwd.Y, -fwd.X);
        var speed = vehicle.ForwardSpeed;
        var (_, seg) = Closest(pos);
        segment = seg;
        var look = LookAhead(pos, 4.5f + MathF.Abs(speed) * 0.45f);
        var to = look - pos;
        var alpha = MathF.Atan2(Vector2.Dot(to, right), Vector2.Dot(to, fwd));
        var ld = MathF.Max(to.Length(), 1f);
        // Pure pursuit: the wheel angle that puts the look-ahead point on the vehicle's arc.
        var wheel = MathF.Atan(2f * h.Wheelbase * MathF.Sin(alpha) / ld) * 180f / MathF.PI;
        var share = Math.Clamp(MathF.Abs(speed) / h.TopSpeed, 0f, 1f);
        var lockDeg = h.SteerAngleLowSpeed + (h.SteerAngleHighSpeed - h.SteerAngleLowSpeed) * share;
        var steer = Math.Clamp(wheel / lockDeg, -1f, 1f);
        var target = TargetSpeed(pos, h);
        // The way on lies behind: turn about slowly towards the middle of the road (traffic keeps left,
        // so the middle is on the right), rather than whichever way the angle happens to round.
        if (MathF.Abs(alpha) > 1.75f)
        {
            steer = 1f;
            target = MathF.Min(target, 3.5f);
        }
        // Still pointing well away from the way on: keep it slow until it lines up.
        else if (MathF.Abs(alpha) > 0.9f)
        {
            steer = MathF.Sign(alpha);
            target = MathF.Min(target, 5f);
        }
        // A car ahead: keep behind it.
        if (PhysicsWorld.For(Runtime).Raycast(body.Position + new Vector3(0, 0.6f, 0) + fwd3 * 1.6f,
                body.Position + new Vector3(0, 0.6f, 0) + fwd3 * (3f + MathF.Max(speed, 0f) * 1.1f + 4f), out var hit, "Traffic", ignore: body))
            target = MathF.Min(target, MathF.Max(0f, (hit.Distance - 3f) * 0.9f));

        float throttle = 0f, brake = 0f;
        if (reverseFor > 0f)
        {
            reverseFor -= dt;
            brake = 1f;
            steer = -steer;
        }
        else
        {
            var err = target - speed;
            if (err > 0f) throttle = Math.Clamp(err * 0.45f + 0.2f, 0f, 1f);
            else if (err < -0.8f) brake = Math.Clamp(-err * 0.25f, 0.15f, 1f);
            // Pressing on and going nowhere: something is in the way.
            stuckFor = throttle > 0.3f && MathF.Abs(speed) < 0.4f ? stuckFor + dt : 0f;
            if (stuckFor > 1.5f) { reverseFor = 1.2f; stuckFor = 0f; }
        }
        var boost = throttle > 0.9f && speed > 8f && DistanceToTurn(pos) > 70f;
        Pedals!.SetScripted(Pedal.Throttle, throttle);
        Pedals.SetScripted(Pedal.Brake, brake);
        Pedals.SetScripted(Pedal.Handbrake, 0f);
        Pedals.SetScripted(Pedal.Boost, boost ? 1f : 0f);
        Prefs.SetFloat(PrefKeys.Steer, steer);
    }

    void Release()
    {
        Pedals?.SetScripted(Pedal.Throttle, 0f);
        Pedals?.SetScripted(Pedal.Brake, 0f);
        Pedals?.SetScripted(Pedal.Boost, 0f);
    }

    /// <summary>Corners and the stop ask for lower speeds; the car must be able to brake down to them in time.</summary>
    float TargetSpeed(Vector2 pos, VehicleHandling h)
    {
        const float decel = 5f;
        var cruise = MathF.Min(h.TopSpeed * 0.92f, 16f);
        var target = cruise;
        var travelled = Vector2.Distance(pos, route[Math.Min(segment + 1, route.Count - 1)]);
        for (var i = segment + 1; i < route.Count && travelled < 90f; i++)
        {
            float corner;
            if (i == route.Count - 1) corner = 4.5f;
            else
            {
                var a = Vector2.Normalize(route[i] - route[i - 1] + new Vector2(1e-6f, 0f));
                var b = Vector2.Normalize(route[i + 1] - route[i] + new Vector2(1e-6f, 0f));
                var dot = Vector2.Dot(a, b);
                corner = dot > 0.95f ? cruise : dot > 0.3f ? 9f : dot > -0.5f ? 6.5f : 3.5f;
            }
            target = MathF.Min(target, MathF.Sqrt(corner * corner + 2f * decel * MathF.Max(0f, travelled - 3f)));
            if (i + 1 < route.Count) travelled += Vector2.Distance(route[i], route[i + 1]);
        }
        return target;
    }

    float DistanceToTurn(Vector2 pos)
    {
        var d = Vector2.Distance(pos, route[Math.Min(segment + 1, route.Count - 1)]);
        for (var i = segment + 1; i < route.Count - 1; i++)
        {
            var a = Vector2.Normalize(route[i] - route[i - 1] + new Vector2(1e-6f, 0f));
            var b = Vector2.Normalize(route[i + 1] - route[i] + new Vector2(1e-6f, 0f));
            if (Vector2.Dot(a, b) < 0.95f) return d;
            d += Vector2.Distance(route[i], route[i + 1]);
        }
        return d;
    }

    /// <summary>Nearest point of the route at or after the current segment.</summary>
    (Vector2 Point, int Segment) Closest(Vector2 p)
    {
        var best = route[^1];
        var bestSeg = route.Count - 2;
        var bestD = float.MaxValue;
        for (var i = Math.Max(0, segment); i < route.Count - 1 && i <= segment + 3; i++)
        {
            var q = ClosestOnSegment(route[i], route[i + 1], p);
            var d = Vector2.DistanceSquared(q, p);
            if (d < bestD) { bestD = d; best = q; bestSeg = i; }
        }
        return (best, Math.Max(bestSeg, 0));
    }

    Vector2 LookAhead(Vector2 p, float distance)
    {
        var point = ClosestOnSegment(route[segment], route[segment + 1], p);
        var left = distance;
        for (var i = segment; i < route.Count - 1; i++)
        {
            var end = route[i + 1];
            var d = Vector2.Distance(point, end);
            if (d >= left) return point + (end - point) / MathF.Max(d, 1e-4f) * left;
            left -= d;
            point = end;
        }
        return route[^1];
    }

    static Vector2 ClosestOnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        if (len2 < 1e-6f) return a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }
}
