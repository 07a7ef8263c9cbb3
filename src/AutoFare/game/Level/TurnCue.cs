using System.Numerics;
using AutoFare.Art.City;
using AutoFare.Art.Meshes;
using AutoFare.Engine.Scenes;

namespace AutoFare.Game.Level;

/// <summary>
/// What the guidance over the vehicle says about the goal's bearing. The flat arrow reads well for a goal
/// ahead or to a side, but a goal behind has it pointing at the chase camera, seen edge-on: then a U-turn
/// arrow facing the camera replaces it (its head on the side with room to turn), or, for a goal just
/// behind, the HUD says to back up.
/// </summary>
public enum TurnAdvice
{
    None,
    TurnAround,
    BackUp,
}

/// <summary>
/// Sits on the vehicle next to the direction arrow and swaps the arrow's picture for the U-turn cue while
/// the goal lies behind. The arrow itself keeps facing its goal all the time (the map, the metres and the
/// bot read it).
/// </summary>
public sealed class TurnCue : Component
{
    /// <summary>The cue comes on beyond this angle between the heading and the goal, in degrees...</summary>
    public const float ShowAbove = 100f;
    /// <summary>...and goes once the vehicle has turned to within this one, so it does not flicker at the edge.</summary>
    public const float HideBelow = 90f;
    /// <summary>A goal behind and closer than this, in metres, is reached by backing up, not by a U-turn.</summary>
    public const float BackUpWithin = 15f;
    public const string TurnAroundText = "Turn around";
    public const string BackUpText = "Back up";

    public LookTar? Arrow;
    /// <summary>The arrow's picture, hidden while the U-turn cue shows.</summary>
    public MeshView? ArrowView;
    public GameObject? TurnLeft;
    public GameObject? TurnRight;
    public CityLayout? Layout;

    public TurnAdvice Advice { get; private set; }
    /// <summary>The U-turn's side while one is advised: +1 to the right, -1 to the left.</summary>
    public int Side { get; private set; }
    /// <summary>The goal's bearing from the heading in degrees, positive to the right; 0 without a goal.</summary>
    public float Bearing { get; private set; }

    /// <summary>The text the HUD shows with the metres, or null.</summary>
    public string? Text => Advice switch
    {
        TurnAdvice.TurnAround => TurnAroundText,
        TurnAdvice.BackUp => BackUpText,
        _ => null,
    };

    /// <summary>Where the metres go under the guidance: under the U-turn's feet while it shows, else null (under the arrow).</summary>
    public Vector3? LabelAnchor => Advice == TurnAdvice.TurnAround && (Side > 0 ? TurnRight : TurnLeft) is { } cue
        ? Vector3.Transform(new Vector3(0f, -1.1f, 0f), cue.Transform.LocalToWorld)
        : null;

    /// <summary>Signed angle in degrees from <paramref name="forward"/> to the direction from <paramref name="from"/> to <paramref name="goal"/> on the ground; positive to the right.</summary>
    public static float BearingTo(Vector3 forward, Vector3 from, Vector3 goal)
    {
        var f = new Vector2(forward.X, forward.Z);
        var d = new Vector2(goal.X - from.X, goal.Z - from.Z);
        if (f.LengthSquared() < 1e-10f || d.LengthSquared() < 1e-10f) return 0f;
        // The world is left-handed: facing +z, +x is on the right.
        var right = new Vector2(f.Y, -f.X);
        return MathF.Atan2(Vector2.Dot(d, right), Vector2.Dot(d, f)) * 180f / MathF.PI;
    }

    /// <summary>
    /// The side of a U-turn: the one with room. On a road, that is across the road's middle from where the
    /// vehicle is (in the left lane or at the curb, a turn to the left would run onto the sidewalk), also
    /// when it stands at an angle, as after pulling into a stop; in the middle of a road, off one or square
    /// across one, the goal's side.
    /// </summary>
    public static int UTurnSide(CityLayout? layout, Vector3 position, Vector3 forward, float bearing)
    {
        var goalSide = bearing < 0f ? -1 : 1;
        var f = new Vector2(forward.X, forward.Z);
        if (layout is null || f.LengthSquared() < 1e-10f) return goalSide;
        f = Vector2.Normalize(f);
        var p = new Vector2(position.X, position.Z);
        // The road it runs along: at a crossing the one across is as near, and says nothing about room.
        RoadStrip? road = null;
        var nearest = Vector2.Zero;
        var along = 0f;
        // By index: a foreach over the read-only list would box its enumerator, each time the cue comes on.
        var roads = layout.Roads;
        for (var i = 0; i < roads.Count; i++)
        {
            var r = roads[i];
            var ab = r.B - r.A;
            var q = r.A + ab * Math.Clamp(Vector2.Dot(p - r.A, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
            if (Vector2.Distance(p, q) > r.Width / 2f) continue;
            var a = MathF.Abs(Vector2.Dot(r.Direction, f));
            if (road is null || a > along) { road = r; nearest = q; along = a; }
        }
        if (road is null || along < MinAlong) return goalSide;
        var offsetRight = Vector2.Dot(p - nearest, new Vector2(f.Y, -f.X));
        if (MathF.Abs(offsetRight) < 1f) return goalSide;
        return offsetRight < 0f ? 1 : -1;
    }

    /// <summary>Cosine of the largest angle to the road at which its sides still say where the room is (about 66 degrees).</summary>
    const float MinAlong = 0.4f;

    protected override void LateUpdate()
    {
        var goal = Arrow?._Tar;
        if (goal is null || goal.GameObject.IsDestroyed)
        {
            Bearing = 0f;
            Show(TurnAdvice.None);
            return;
        }
        var vehicle = Transform.Parent ?? Transform;
        var from = vehicle.Position;
        Bearing = BearingTo(vehicle.Forward, from, goal.Position);
        var behind = MathF.Abs(Bearing) > (Advice == TurnAdvice.None ? ShowAbove : HideBelow);
        if (!behind) { Show(TurnAdvice.None); return; }
        var metres = new Vector2(goal.Position.X - from.X, goal.Position.Z - from.Z).Length();
        var advice = metres < BackUpWithin ? TurnAdvice.BackUp : TurnAdvice.TurnAround;
        // The side is chosen as the cue comes on and kept through the turn, while the vehicle swings across the road.
        if (advice == TurnAdvice.TurnAround && Advice != TurnAdvice.TurnAround) Side = UTurnSide(Layout, from, vehicle.Forward, Bearing);
        Show(advice);
    }

    void Show(TurnAdvice advice)
    {
        if (advice != TurnAdvice.TurnAround) Side = 0;
        Advice = advice;
        var uTurn = advice == TurnAdvice.TurnAround;
        if (ArrowView is not null && ArrowView.Enabled == uTurn) ArrowView.Enabled = !uTurn;
        SetActive(TurnLeft, uTurn && Side < 0);
        SetActive(TurnRight, uTurn && Side > 0);
    }

    static void SetActive(GameObject? go, bool on)
    {
        if (go is not null && go.ActiveSelf != on) go.SetActive(on);
    }
}
