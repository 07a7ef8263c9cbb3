using AutoFare.Art.Meshes;
using AutoFare.Art.Vehicles;
using AutoFare.Engine.Core;
using AutoFare.Engine.Graphics;
using System.Numerics;
using AutoFare.Art;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;
using AutoFare.Ui;
using AutoFare.Game.Level;

namespace AutoFare.Game.Ride;

/// <summary>
/// The level's ghost: a translucent copy of a vehicle that follows a <see cref="GhostTrack"/> by the
/// player's own ride clock. It has no body, collider or trigger, takes no input and draws from no
/// generator, so the player's ride (and its recording) is the same with or without it.
/// </summary>
public sealed class GhostRider : Component
{
    public static readonly Color Tint = new(190, 225, 255, 110);
    /// <summary>How faint the ghost gets when the camera is about to pass through it.</summary>
    const byte NearAlpha = 28;
    static readonly Color GhostLabel = new(190, 225, 255);
    const float FadeFrom = 7f, FadeTo = 2.5f;

    static readonly RuntimeSlot<Action<GhostRider>?> source = new(() => null);
    /// <summary>Who looks for a ghost when a level starts (the rewards layer asks the services); none: no ghost.</summary>
    public static Action<GhostRider>? Source { get => source.Value; set => source.Value = value; }

    public TimeScript? Countdown;
    /// <summary>The level's interface, for the ghost's name tag.</summary>
    public GameObject? Hud;
    public int Episode;
    public GhostTrack? Track { get; private set; }
    /// <summary>The leader's shown name, when the services gave one.</summary>
    public string? Leader { get; private set; }
    /// <summary>The player's ride clock, as the ghost follows it.</summary>
    public float Clock { get; private set; }
    public GameObject? Model { get; private set; }
    public Text? NameTag { get; private set; }
    readonly List<MeshView> views = new();
    byte alpha = Tint.A;
    /// <summary>The model's wheels, rolling with the ghost's recorded speed and steering with its front wheel.</summary>
    public AutoFare.Platform.Vehicles.WheelSet? Wheels { get; private set; }

    /// <summary>Made last when the level is built, when something looks for ghosts in this runtime.</summary>
    public static GhostRider? Attach(GameRuntime rt, TimeScript countdown, GameObject? hud = null)
    {
        if (rt.GetSlot(source, () => null) is not { } find) return null;
        var ghost = new GameObject("Ghost").AddComponent<GhostRider>();
        ghost.Countdown = countdown;
        ghost.Hud = hud;
        ghost.Episode = rt.Prefs.GetInt(Flow.PrefKeys.CurrentEpisode, 0);
        find(ghost);
        return ghost;
    }

    /// <summary>The ghost appears and drives its track from where the player's ride clock stands.</summary>
    public void Show(GhostTrack track, string? leader)
    {
        if (IsDestroyed || Track is not null) return;
        Track = track;
        Leader = leader;
        var index = track.Vehicle >= 0 && track.Vehicle < VehicleModels.All.Count ? track.Vehicle : 0;
        Model = VehicleModels.Build(index, Transform);
        Model.GetComponentsInChildren(views, includeInactive: true);
        foreach (var v in views) v.Tint = Tint;
        Wheels = new AutoFare.Platform.Vehicles.WheelSet(Model.Transform);
        if (Hud is { IsDestroyed: false } hud)
        {
            var back = SceneKit.Panel(hud, "GhostTag");
            back.Place(0f, 0f, 24, 132, 440, 64);
            NameTag = SceneKit.Label(back.GameObject, "GhostName", "Ghost: " + (string.IsNullOrWhiteSpace(leader) ? "the best ride" : leader), 38f, GhostLabel);
            NameTag.Stretch();
        }
        Place();
        Runtime.Log.Info("ghosts", $"Ghost of {leader ?? "the leader"} on the road ({track.Count} poses, {track.Duration:0.0} s).");
    }

    protected override void LateUpdate()
    {
        var before = Clock;
        Clock = GhostTrack.Advance(Clock, Countdown, Runtime.Clock.DeltaTime);
        Place();
        if (Track is { } t && Wheels is { } w)
        {
            // Rolled by the distance the recorded speed covers over the ride clock's step (none while paused).
            var (speed, steer) = t.WheelsAt(Clock);
            w.Turn(speed * (Clock - before), steer);
        }
    }

    void Place()
    {
        if (Track is not { } t) return;
        var (p, r) = t.At(Clock);
        Transform.Position = p;
        Transform.Rotation = r;
        // A ghost right behind the player would stand in the camera's way: it fades as the camera nears it.
        var a = Tint.A;
        if (Runtime.Loop.Camera is { } cam)
        {
            var k = Math.Clamp((Vector3.Distance(cam.Position, p) - FadeTo) / (FadeFrom - FadeTo), 0f, 1f);
            a = (byte)MathF.Round(NearAlpha + (Tint.A - NearAlpha) * k);
        }
        if (a == alpha) return;
        alpha = a;
        var tint = Tint with { A = a };
        foreach (var v in views) v.Tint = tint;
    }
}
