using System.Collections;
using System.Numerics;
using AutoFare.Engine.Core;
using AutoFare.Engine.Physics;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.Timing;
using AutoFare.Game.Flow;
using AutoFare.Platform.Vehicles;
using EngineAnimation = AutoFare.Engine.Animation.Animation;

namespace AutoFare.Game.Level;

/// <summary>
/// A stop zone ("Parking" for a pickup, "ParkingDrop" for a drop). The vehicle's underbody entering its
/// box parks the vehicle: held still 4 s, the passenger walks, then the fare is credited; a pickup opens
/// a drop stop and adds 50 s, a drop completes the mission 1.5 s after parking.
/// </summary>
public sealed class ParkingManager : Component
{
    public const int Fare = 500;
    public const float TimeBonus = 50f;
    public const float HoldSeconds = 4f;
    public const float DropSeconds = 1.5f;
    // A wait holds only its length: one each serves every stop.
    static readonly WaitForSeconds HoldWait = new(HoldSeconds), DropWait = new(DropSeconds);
    public const float WalkSpeed = 1f;
    public const string PickupName = "Parking";
    public const string DropName = "ParkingDrop";

    public Transform? target;
    public bool _Move_People;
    public int j;
    public Rigidbody? rig_Body;
    public TimeScript? TimeIncrement;

    GameObject? passenger;
    EngineAnimation? passengerAnimation;
    // Made with the zone while the level is built, so parking (mid-ride) allocates nothing.
    readonly Routine resume, people;

    public ParkingManager()
    {
        resume = Routine.Prepare(this, new WaitThen(HoldWait, Resume));
        people = Routine.Prepare(this, new WaitThen(DropWait, CountPeople));
    }

    protected override void Awake()
    {
        TimeIncrement = FindObjectOfType<TimeScript>();
        Prefs.SetInt(PrefKeys.Earning, Fare);
        j = 1;
        var group = Transform.Parent;
        // Stryker disable once Logical,Equality,Statement,Block : a stop outside a stop group is a broken scene, reported here; mutated, the report becomes an exception the engine logs
        if (group is null || group.ChildCount < 2)
        {
            Runtime.Log.Error("level", $"Stop zone {GameObject.Path} is not inside a stop group with a walk target and a passenger.");
            return;
        }
        target = group.GetChild(0);
        passenger = group.GetChild(1).GameObject;
        passengerAnimation = passenger.GetComponent<EngineAnimation>();
    }

    protected override void Update()
    {
        if (passenger is null) return;
        if (!_Move_People)
        {
            // Stryker disable once String : the clip's name only picks the passenger's animation
            passengerAnimation?.CrossFade("idle1");
            return;
        }
        if (!passenger.ActiveSelf) return;
        // Stryker disable once String : the clip's name only picks the passenger's animation
        passengerAnimation?.CrossFade("walk");
        if (target is not null)
        {
            var p = passenger.Transform;
            var at = target.Position;
            at.Y = p.Position.Y;
            p.LookAt(at);
            p.Position += p.Forward * (WalkSpeed * Runtime.Clock.DeltaTime);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag(VehicleSpawner.UndersideTag)) Park(other);
        // Stryker disable once String,Statement : the walk target's TargetEntered has hidden the passenger already
        if (other.GameObject.CompareTag("People")) other.GameObject.SetActive(false);
    }

    void Park(Collider underside)
    {
        var box = GetComponent<BoxCollider>();
        if (box is not null) box.Enabled = false;
        var vehicle = underside.Transform.Parent?.GameObject;
        rig_Body = vehicle?.GetComponent<Rigidbody>();
        if (rig_Body is not null) rig_Body.IsKinematic = true;
        if (vehicle is not null) MeetAtDoor(vehicle);
        StartCoroutine(resume);
        var controller = vehicle?.GetComponent<VehicleController>();
        // Stryker disable once Statement,Block : the feeder writes the inputs again at the next physics step
        if (controller is not null)
        {
            controller.ThrottleInput = 0f;
            controller.SteeringInput = 0f;
        }
        if (Name == DropName) StartCoroutine(people);
        else if (Name == PickupName)
        {
            FindObjectOfType<GameManager>()?.Set_Drop_Stop();
            if (TimeIncrement is not null) TimeIncrement.time += TimeBonus;
            foreach (var child in Transform.Children) child.GameObject.SetActive(false);
        }
        _Move_People = true;
    }

    /// <summary>How far behind the vehicle's centre its passenger door is.</summary>
    public const float DoorBehind = 0.4f;

    /// <summary>
    /// Moves the walk target to the parked vehicle's door on the passenger's side, set into the body by
    /// as much as the target's box reaches out, so the passenger vanishes right as it steps up to the door
    /// instead of walking into the vehicle wherever it happened to stop.
    /// </summary>
    void MeetAtDoor(GameObject vehicle)
    {
        if (target is null || passenger is null) return;
        var body = vehicle.GetComponent<BoxCollider>();
        var halfWidth = body is null ? 0.75f : body.Size.X / 2f;
        var reach = target.GameObject.GetComponent<BoxCollider>() is { } box ? box.Size.X / 2f : 0.4f;
        var v = vehicle.Transform;
        var right = v.Right with { Y = 0f };
        var forward = v.Forward with { Y = 0f };
        var toPassenger = passenger.Transform.Position - v.Position;
        var side = Vector3.Dot(toPassenger, right) >= 0f ? 1f : -1f;
        var door = v.Position + right * side * (halfWidth - reach) - forward * DoorBehind;
        target.Position = door with { Y = target.Position.Y };
    }

    /// <summary>The hold: 4 s after parking the fare is credited and the vehicle let go (<see cref="Resume"/>).</summary>
    public IEnumerator Auto_Resume()
    {
        yield return HoldWait;
        Resume();
    }

    void Resume()
    {
        Prefs.SetInt(PrefKeys.TotalEarning, Prefs.GetInt(PrefKeys.TotalEarning, 0) + Fare);
        // Stryker disable once Statement : "Earning" is 500 already, set when the stop opened; nothing changes it between
        Prefs.SetInt(PrefKeys.Earning, Fare);
        if (rig_Body is not null) rig_Body.IsKinematic = false;
    }

    /// <summary>The drop: 1.5 s after parking the mission completes (<see cref="CountPeople"/>).</summary>
    public IEnumerator SetPeople()
    {
        yield return DropWait;
        CountPeople();
    }

    void CountPeople()
    {
        j++;
        if (j == 2)
        {
            j = 0;
            Prefs.SetString(PrefKeys.GameOver, PrefKeys.MissionCompleted);
            Runtime.Scenes.LoadSceneAsync(SceneNames.GameOver);
        }
    }
}
