using System.Numerics;
using AutoFare.Art.City;
using AutoFare.Engine.Core;
using AutoFare.Engine.Input;
using AutoFare.Engine.Scenes;
using AutoFare.Game.Flow;
using AutoFare.Game.Ride;
using AutoFare.Game.Settings;
using AutoFare.Platform.Vehicles;

namespace AutoFare.Game.Level;

/// <summary>
/// Puts a stuck vehicle back on the road, stopped in the left lane of the nearest road and facing along it
/// (the way towards the goal the arrow points at, or closer to where it faced when the goal lies straight
/// across the road): at once on the recover key, or on its own after a pedal
/// has been held for <see cref="StuckSeconds"/> without the vehicle getting anywhere.
/// </summary>
public sealed class VehicleRecovery : Component
{
    public const Key RecoverKey = Key.R;
    /// <summary>Seconds of a held pedal with the vehicle staying within <see cref="StuckRadius"/> metres.</summary>
    public const float StuckSeconds = 4f;
    public const float StuckRadius = 1f;
    /// <summary>Seconds stuck before the player is told about the recover key.</summary>
    public const float HintSeconds = 1.5f;
    public const string Hint = "Stuck? Press R to get back on the road";

    public CityLayout? Layout;

    VehicleController? controller;
    LookTar? arrow;
    Vector3 anchor;
    float stuckFor;
    bool padWasDown;

    /// <summary>Recoveries so far (tests, the log).</summary>
    public int Recoveries { get; private set; }
    /// <summary>Seconds the vehicle has been stuck with a pedal held (0 when it is not).</summary>
    public float StuckFor => stuckFor;

    protected override void Awake()
    {
        controller = GetComponent<VehicleController>();
        anchor = Transform.Position;
    }

    protected override void Update()
    {
        var body = controller?.Body;
        if (controller is null || body is null || Layout is null) return;
        // A stop holding the vehicle, or the pause, is not being stuck.
        if (body.IsKinematic || Prefs.GetInt(PrefKeys.PauseMenu, 0) != 0)
        {
            Settle();
            return;
        }
        if (AskedToRecover())
        {
            Recover();
            return;
        }
        var pressing = controller.ThrottleInput > 0.1f || controller.BrakeInput > 0.1f;
        var pos = Transform.Position;
        if (!pressing || Vector2.Distance(new Vector2(pos.X, pos.Z), new Vector2(anchor.X, anchor.Z)) > StuckRadius)
        {
            Settle();
            return;
        }
        var before = stuckFor;
        stuckFor += Runtime.Clock.DeltaTime;
        if (before < HintSeconds && stuckFor >= HintSeconds && !BoundToDriving(RecoverKey)) PlayerNotice.Say(Hint, StuckSeconds - HintSeconds);
        if (stuckFor >= StuckSeconds) Recover();
    }

    bool AskedToRecover()
    {
        var ride = RideLog.Current;
        if (ride is { Replaying: true }) return ride.Take(RideEventKind.Recover);
        var input = Runtime.Input;
        var pad = input.GetGamepadButton(GamepadButton.North);
        var padPressed = pad && !padWasDown;
        padWasDown = pad;
        var asked = (input.GetKeyDown(RecoverKey) && !BoundToDriving(RecoverKey)) || padPressed;
        if (asked) ride?.Record(RideEventKind.Recover);
        return asked;
    }

    void Settle()
    {
        anchor = Transform.Position;
        stuckFor = 0f;
    }

    static bool BoundToDriving(Key key)
    {
        foreach (var action in KeyBindings.Actions)
            if (KeyBindings.Get(action) == key) return true;
        return false;
    }

    /// <summary>Moves the vehicle onto the road now.</summary>
    public void Recover()
    {
        if (Layout is null || controller?.Body is not { } body) return;
        // Back on the road facing the goal's way saves a new player a U-turn they may not know they need.
        arrow ??= GetComponentInChildren<LookTar>();
        var goal = arrow?._Tar is { GameObject.IsDestroyed: false } t ? t.Position : (Vector3?)null;
        var (at, yaw) = PlaceOnRoad(Layout, Transform.Position, body.Forward, goal);
        Transform.Position = at;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        body.Stop();
        Recoveries++;
        Settle();
        // The camera starts behind the vehicle again rather than sweeping across town.
        var camera = FindObjectOfType<ChaseCamera>();
        if (camera?.Target == Transform) camera.Follow(Transform);
        Runtime.Log.Info("level", $"Vehicle put back on the road at ({at.X:0.#}, {at.Z:0.#}).");
    }

    /// <summary>Goals closer than this, in metres, to the line straight across the road leave the choice of way to the old heading.</summary>
    public const float GoalAheadMargin = 3f;

    /// <summary>
    /// The point in the left-hand lane of the road nearest to <paramref name="position"/> (traffic keeps
    /// left) and the yaw in radians along that road: the way towards <paramref name="goal"/> when it lies
    /// clearly one way along the road, otherwise the way closer to <paramref name="facing"/>.
    /// </summary>
    public static (Vector3 Position, float Yaw) PlaceOnRoad(CityLayout layout, Vector3 position, Vector3 facing, Vector3? goal = null)
    {
        var (best, point, _) = layout.NearestRoad(new Vector2(position.X, position.Z));
        if (best is null) return (position with { Y = 0f }, MathF.Atan2(facing.X, facing.Z));
        var dir = best.Direction;
        var along = goal is { } g ? Vector2.Dot(new Vector2(g.X, g.Z) - point, dir) : 0f;
        var way = MathF.Abs(along) > GoalAheadMargin ? along : Vector2.Dot(dir, new Vector2(facing.X, facing.Z));
        if (way < 0f) dir = -dir;
        var left = new Vector2(-dir.Y, dir.X);
        var lane = point + left * CityLayout.LaneOffset;
        return (new Vector3(lane.X, 0f, lane.Y), MathF.Atan2(dir.X, dir.Y));
    }
}
