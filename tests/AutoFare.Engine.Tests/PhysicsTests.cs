using System.Numerics;
using AutoFare.Engine.Core;
using AutoFare.Engine.Physics;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.Timing;

namespace AutoFare.Engine.Tests;

public class PhysicsTests
{
    /// <summary>Notes trigger and collision reports with the other collider's tag.</summary>
    sealed class Listener : Component
    {
        public List<string> Seen = new();
        protected internal override void OnTriggerEnter(Collider other) => Seen.Add("enter:" + other.Tag);
        protected internal override void OnTriggerExit(Collider other) => Seen.Add("exit:" + other.Tag);
        protected internal override void OnCollisionEnter(Collider other) => Seen.Add("hit:" + other.Tag);
    }

    static GameObject Zone(string tag, Vector3 at, Vector3 size)
    {
        var go = new GameObject("Zone") { Tag = tag };
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        go.AddComponent<Listener>();
        return go;
    }

    /// <summary>A root with a rigid body and, on a child, a trigger tagged "Underside".</summary>
    static (GameObject Root, GameObject Child) Car(Vector3 at, bool kinematic)
    {
        var root = new GameObject("Car") { Tag = "Player" };
        root.Transform.Position = at;
        var rb = root.AddComponent<Rigidbody>();
        rb.IsKinematic = kinematic;
        rb.Mass = 400f;
        root.AddComponent<BoxCollider>().Size = new Vector3(1.4f, 1.5f, 2.6f);
        root.AddComponent<Listener>();
        var child = new GameObject("Under", root.Transform) { Tag = "Underside" };
        var under = child.AddComponent<BoxCollider>();
        under.Size = new Vector3(1f, 0.2f, 2f);
        under.IsTrigger = true;
        child.AddComponent<Listener>();
        return (root, child);
    }

    /// <summary>A scene of one dynamic car at the origin: its rigid body.</summary>
    static Rigidbody DynamicCar(TestHost h)
    {
        Rigidbody rb = null!;
        h.Load("S", s => { (var root, _) = Car(Vector3.Zero, kinematic: false); rb = root.GetComponent<Rigidbody>()!; });
        return rb;
    }

    [Fact]
    public void A_kinematic_body_moved_by_its_transform_enters_and_leaves_a_static_trigger_reported_on_both_sides()
    {
        using var h = new TestHost();
        GameObject zone = null!, root = null!, child = null!;
        h.Load("S", s =>
        {
            zone = Zone("Stop", new Vector3(0, 0, 10), new Vector3(4, 1, 4));
            (root, child) = Car(Vector3.Zero, kinematic: true);
        });
        h.Frames(3);
        Assert.Empty(zone.GetComponent<Listener>()!.Seen);

        root.Transform.Position = new Vector3(0, 0, 10);
        h.Frames(3);
        var zoneSeen = zone.GetComponent<Listener>()!.Seen;
        Assert.Contains("enter:Underside", zoneSeen);
        Assert.Contains("enter:Player", zoneSeen);
        Assert.Equal(2, zoneSeen.Count);
        // The child hears its own entry, and the root hears the entries of its child's collider too.
        Assert.Equal(new[] { "enter:Stop" }, child.GetComponent<Listener>()!.Seen);
        Assert.Equal(2, root.GetComponent<Listener>()!.Seen.Count(s => s == "enter:Stop"));

        root.Transform.Position = new Vector3(0, 0, 30);
        h.Frames(3);
        Assert.Contains("exit:Underside", zoneSeen);
        Assert.Contains("exit:Player", zoneSeen);
    }

    [Fact]
    public void A_disabled_trigger_stops_reporting_and_leaves_silently()
    {
        using var h = new TestHost();
        GameObject zone = null!, root = null!;
        h.Load("S", s =>
        {
            zone = Zone("Stop", new Vector3(0, 0, 10), new Vector3(4, 1, 4));
            (root, _) = Car(Vector3.Zero, kinematic: true);
        });
        h.Frames(2);
        root.Transform.Position = new Vector3(0, 0, 10);
        h.Frames(2);
        var seen = zone.GetComponent<Listener>()!.Seen;
        Assert.Equal(2, seen.Count);
        zone.GetComponent<BoxCollider>()!.Enabled = false;
        root.Transform.Position = new Vector3(0, 0, 30);
        h.Frames(2);
        root.Transform.Position = new Vector3(0, 0, 10);
        h.Frames(2);
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void A_dynamic_body_is_stopped_by_a_static_wall_and_hears_the_hit()
    {
        using var h = new TestHost();
        GameObject root = null!, wall = null!;
        h.Load("S", s =>
        {
            wall = new GameObject("Wall") { Tag = "Building" };
            wall.Transform.Position = new Vector3(0, 0, 10);
            wall.AddComponent<BoxCollider>().Size = new Vector3(20, 5, 2);
            wall.AddComponent<Listener>();
            (root, _) = Car(Vector3.Zero, kinematic: false);
        });
        h.Frame();
        root.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 20);
        h.Frames(120);
        Assert.True(root.Transform.Position.Z < 9f, $"went through the wall: z = {root.Transform.Position.Z}");
        Assert.Contains("hit:Building", root.GetComponent<Listener>()!.Seen);
        // The wall hears it too.
        Assert.Contains("hit:Player", wall.GetComponent<Listener>()!.Seen);
    }

    // A step's travel beside the obstacle's depth: at 40 m/s a step is 0.8 m, past a 0.1 m railing and a
    // 0.35 m post (a vehicle crossing one in a step, or reaching deep enough to be pushed out the far side).
    [Theory]
    [InlineData("railing", 0.1f, 20f, 26f, 0f)]
    [InlineData("railing", 0.1f, 20f, 40f, 0f)]
    [InlineData("railing", 0.1f, 20f, 60f, 3f)]
    [InlineData("post", 0.35f, 0.35f, 26f, 0f)]
    [InlineData("post", 0.35f, 0.35f, 40f, 2f)]
    public void A_fast_body_stops_at_a_thin_obstacle_instead_of_passing_it(string what, float depth, float width, float speed, float spin)
    {
        using var h = new TestHost();
        GameObject root = null!;
        h.Load("S", s =>
        {
            var wall = new GameObject(what) { Tag = "Building" };
            wall.Transform.Position = new Vector3(0, 0, 12);
            wall.AddComponent<BoxCollider>().Size = new Vector3(width, 1, depth);
            // A small body too, so a step is longer than the body and the obstacle together.
            root = new GameObject("Ball");
            var rb = root.AddComponent<Rigidbody>();
            rb.Mass = 50f;
            root.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
            root.AddComponent<Listener>();
        });
        h.Frame();
        var body = root.GetComponent<Rigidbody>()!;
        body.Velocity = new Vector3(0, 0, speed);
        body.AngularVelocity = spin;
        var furthest = float.MinValue;
        for (var i = 0; i < 60; i++) { h.Frame(); furthest = MathF.Max(furthest, body.Position.Z); }
        // The near face is at 12 - depth / 2; the body's half is 0.15 (its corner reaches 0.22 turned).
        Assert.True(furthest < 12f - depth / 2f, $"{what} at {speed} m/s: reached z = {furthest}");
        Assert.Contains("hit:Building", root.GetComponent<Listener>()!.Seen);
    }

    // A static collider switched off keeps its fixture out of every contact; on again it blocks as it is now,
    // also when it was switched off from the start and given its fixture beforehand (PreloadInactive), or
    // resized or moved while it was off.
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, false)]
    [InlineData(false, false, true)]
    [InlineData(true, false, true)]
    [InlineData(false, false, false, true)]
    [InlineData(true, false, false, true)]
    public void A_wall_switched_off_lets_a_body_through_and_switched_on_again_stops_it(bool offFromTheStart, bool resizedMeanwhile, bool movedMeanwhile,
        bool scaledMeanwhile = false)
    {
        using var h = new TestHost();
        GameObject wall = null!, root = null!;
        h.Load("S", s =>
        {
            wall = new GameObject("Wall") { Tag = "Building" };
            wall.Transform.Position = new Vector3(0, 0, 10);
            wall.AddComponent<BoxCollider>().Size = new Vector3(20, 5, 1);
            if (offFromTheStart) wall.SetActive(false);
            (root, _) = Car(Vector3.Zero, kinematic: false);
        });
        if (offFromTheStart) PhysicsWorld.For(h.Rt).PreloadInactive();
        h.Frame();
        if (!offFromTheStart) { wall.SetActive(false); h.Frame(); }
        var body = root.GetComponent<Rigidbody>()!;
        body.Velocity = new Vector3(0, 0, 10);
        h.Frames(120);
        Assert.True(body.Position.Z > 14f, $"held by a wall that is off: z = {body.Position.Z}");
        Assert.DoesNotContain("hit:Building", root.GetComponent<Listener>()!.Seen);

        // Back to the start, the wall on again (wider in z when resized: its near face at 8 instead of 9.5).
        if (resizedMeanwhile) wall.GetComponent<BoxCollider>()!.Size = new Vector3(20, 5, 4);
        if (movedMeanwhile) wall.Transform.Position = new Vector3(0, 0, 12);
        if (scaledMeanwhile) wall.Transform.LocalScale = new Vector3(1, 1, 4);
        root.Transform.Position = Vector3.Zero;
        wall.SetActive(true);
        h.Frame();
        body.Velocity = new Vector3(0, 0, 10);
        h.Frames(120);
        var nearFace = resizedMeanwhile || scaledMeanwhile ? 8f : movedMeanwhile ? 11.5f : 9.5f;
        Assert.True(body.Position.Z < nearFace - 1f, $"went into the wall: z = {body.Position.Z}");
        Assert.True(body.Position.Z > nearFace - 2f, $"stopped short of the wall: z = {body.Position.Z}");
        Assert.Contains("hit:Building", root.GetComponent<Listener>()!.Seen);
    }

    [Fact]
    public void Yaw_follows_the_body_angle_with_the_sign_turned()
    {
        using var h = new TestHost();
        var rb = DynamicCar(h);
        h.Frame();
        // A positive yaw rate turns +z towards +x, as a positive yaw angle does.
        rb.AngularVelocity = 1f;
        h.Frames(30);
        var yaw = rb.Transform.EulerAngles.Y;
        Assert.InRange(yaw, 5f, 90f);
        Assert.True(rb.Forward.X > 0.1f);
        // The physics heading and the transform agree once the frame's smoothing settles.
        rb.AngularVelocity = 0f;
        h.Frames(3);
        Assert.True(Vector3.Distance(rb.Forward, rb.Transform.Forward) < 1e-3f);
    }

    [Fact]
    public void A_new_dynamic_body_stays_where_it_was_put_before_its_first_step()
    {
        using var h = new TestHost();
        GameObject root = null!;
        h.Load("S", s => (root, _) = Car(new Vector3(-2.5f, 0, -45f), kinematic: false));
        h.Frame();
        Assert.Equal(new Vector3(-2.5f, 0, -45f), root.Transform.Position);
        h.Frames(5);
        Assert.True(Vector3.Distance(new Vector3(-2.5f, 0, -45f), root.Transform.Position) < 1e-4f);
    }

    /// <summary>
    /// Game code that puts a moving body somewhere else (the reset key, a test) between two physics steps: a
    /// frame too short for a step must not draw the body back where the last steps left it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_dynamic_body_put_elsewhere_between_steps_stays_there(bool interpolated)
    {
        using var h = new TestHost();
        var rb = DynamicCar(h);
        rb.Interpolate = interpolated;
        h.Frames(3);
        rb.Velocity = new Vector3(0, 0, 4);
        h.Frames(3);
        var put = new Vector3(30, 0, -20);
        rb.Transform.Position = put;
        // Frames much shorter than a physics step: several in a row run none.
        for (var i = 0; i < 4; i++)
        {
            h.Frame(0.001f);
            Assert.True(Vector3.Distance(put, rb.Transform.Position) < 0.05f, $"frame {i}: the body is back at {rb.Transform.Position}");
            // Smoothed, the body itself goes there at once.
            if (interpolated) Assert.True(Vector3.Distance(put, rb.Position) < 0.05f, $"frame {i}: the body is at {rb.Position}");
        }
        // Nor do the steps after it: the smoothing starts from where it was put.
        for (var i = 0; i < 3; i++)
        {
            h.Frame();
            Assert.True(Vector3.Distance(put, rb.Transform.Position) < 1f, $"after step {i} the body is at {rb.Transform.Position}");
        }
        // Put elsewhere, it goes on at its speed.
        Assert.Equal(4f, rb.Velocity.Z, 2);
    }

    [Fact]
    public void The_steps_leave_a_kinematic_or_static_body_s_transform_as_game_code_set_it()
    {
        using var h = new TestHost();
        GameObject ramp = null!, sign = null!;
        var tilt = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        h.Load("S", s =>
        {
            (ramp, _) = Car(new Vector3(3, 1, 0), kinematic: true);
            ramp.Transform.Rotation = tilt;
            sign = new GameObject("Sign");
            sign.Transform.Position = new Vector3(-3, 2, 0);
            sign.Transform.Rotation = tilt;
            sign.AddComponent<BoxCollider>();
        });
        h.Frames(3);
        ramp.Transform.Position = new Vector3(3.5f, 1, 0.5f);
        h.Frames(3);
        foreach (var t in new[] { ramp.Transform, sign.Transform })
            Assert.True(Quaternion.Dot(tilt, t.Rotation) > 0.99999f, $"{t.GameObject.Name} turned to {t.Rotation}");
        Assert.Equal(new Vector3(3.5f, 1, 0.5f), ramp.Transform.Position);
    }

    /// <summary>Counts the entries and hits it hears; switches the other side's collider off, or its own.</summary>
    sealed class SwitchOff : Component
    {
        public int Heard;
        public bool Own;
        protected internal override void OnTriggerEnter(Collider other) { Heard++; other.Enabled = false; }
        protected internal override void OnCollisionEnter(Collider other)
        {
            Heard++;
            (Own ? GameObject.GetComponent<BoxCollider>()! : other).Enabled = false;
        }
    }

    // Of a pair that meets, the side made first hears first; a reaction switching the other side off keeps the
    // report from it.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_reaction_switching_the_other_side_of_a_trigger_pair_off_keeps_the_entry_from_it(bool zoneFirst)
    {
        using var h = new TestHost();
        GameObject zone = null!, probe = null!;
        h.Load("S", s =>
        {
            void MakeZone()
            {
                zone = new GameObject("Zone");
                zone.Transform.Position = new Vector3(0, 0, 10);
                var box = zone.AddComponent<BoxCollider>();
                box.Size = new Vector3(4, 1, 4);
                box.IsTrigger = true;
                zone.AddComponent<SwitchOff>();
            }
            void MakeProbe()
            {
                probe = new GameObject("Probe");
                probe.AddComponent<Rigidbody>().IsKinematic = true;
                probe.AddComponent<BoxCollider>();
                probe.AddComponent<SwitchOff>();
            }
            if (zoneFirst) { MakeZone(); MakeProbe(); }
            else { MakeProbe(); MakeZone(); }
        });
        h.Frames(3);
        probe.Transform.Position = new Vector3(0, 0, 10);
        h.Frames(3);
        Assert.Equal((zoneFirst ? 1 : 0, zoneFirst ? 0 : 1), (zone.GetComponent<SwitchOff>()!.Heard, probe.GetComponent<SwitchOff>()!.Heard));
    }

    [Fact]
    public void A_car_switching_its_collider_off_at_its_first_hit_hears_no_second_hit_of_the_same_step()
    {
        using var h = new TestHost();
        GameObject root = null!, left = null!, right = null!;
        h.Load("S", s =>
        {
            GameObject Wall(float x)
            {
                var wall = new GameObject("Wall") { Tag = "Building" };
                wall.Transform.Position = new Vector3(x, 0, 10);
                wall.AddComponent<BoxCollider>().Size = new Vector3(2, 5, 1);
                wall.AddComponent<Listener>();
                return wall;
            }
            left = Wall(-1);
            right = Wall(1);
            (root, _) = Car(Vector3.Zero, kinematic: false);
            root.AddComponent<SwitchOff>().Own = true;
        });
        h.Frame();
        root.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 10);
        h.Frames(120);
        Assert.Equal(1, root.GetComponent<SwitchOff>()!.Heard);
        Assert.Equal(new[] { "hit:Building" }, root.GetComponent<Listener>()!.Seen);
        Assert.Equal(1, left.GetComponent<Listener>()!.Seen.Count + right.GetComponent<Listener>()!.Seen.Count);
    }

    [Fact]
    public void A_collider_added_to_a_body_is_met_where_the_body_is_now_and_costs_a_moving_body_none_of_its_travel()
    {
        using var h = new TestHost();
        Rigidbody a = null!, b = null!;
        h.Load("S", s =>
        {
            a = Car(Vector3.Zero, kinematic: false).Root.GetComponent<Rigidbody>()!;
            b = Car(new Vector3(5, 0, 0), kinematic: false).Root.GetComponent<Rigidbody>()!;
        });
        h.Frames(2);
        // Put elsewhere by game code and given a bumper before any step: a ray finds the bumper there at once
        // and after the next step.
        a.Transform.Position = new Vector3(-20, 0, 0);
        var bumper = new GameObject("Bumper", a.Transform) { Tag = "Bumper" };
        bumper.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 0.5f);
        for (var i = 0; i < 2; i++)
        {
            Assert.True(PhysicsWorld.For(h.Rt).Raycast(new Vector3(-20, 0.5f, -5), new Vector3(-20, 0.5f, 20), out var hit, "Bumper"), $"ray {i}");
            Assert.Equal(4.75f, hit.Distance, 3);
            h.Frame(Clock.FixedDelta);
        }

        // Two cars side by side at the same speed; one gets a collider on the way, between two steps.
        a.Transform.Position = new Vector3(0, 0, 0);
        h.Frames(2);
        a.Velocity = b.Velocity = new Vector3(0, 0, 10);
        for (var i = 0; i < 7; i++) h.Frame();
        new GameObject("Mirror", b.Transform).AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        for (var i = 0; i < 7; i++)
        {
            h.Frame();
            Assert.Equal(a.Transform.Position.Z, b.Transform.Position.Z, 3);
        }
    }

    [Fact]
    public void A_body_pitched_nose_up_heads_the_way_its_underside_faces()
    {
        using var h = new TestHost();
        Rigidbody rb = null!;
        h.Load("S", s =>
        {
            var (root, _) = Car(Vector3.Zero, kinematic: true);
            root.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, -MathF.PI / 2f, 0f);
            rb = root.GetComponent<Rigidbody>()!;
        });
        h.Frames(2);
        var heading = new Vector3(MathF.Sin(0.5f), 0, MathF.Cos(0.5f));
        Assert.True(Vector3.Distance(heading, rb.Forward) < 1e-3f, $"the body faces {rb.Forward}");
    }

    [Fact]
    public void A_resting_body_put_into_a_wall_is_pushed_out_of_it()
    {
        using var h = new TestHost();
        GameObject root = null!;
        h.Load("S", s =>
        {
            var wall = new GameObject("Wall") { Tag = "Building" };
            wall.Transform.Position = new Vector3(0, 0, 10);
            wall.AddComponent<BoxCollider>().Size = new Vector3(20, 5, 1);
            (root, _) = Car(Vector3.Zero, kinematic: false);
        });
        // Long enough at rest for the body to fall asleep.
        h.RunFor(2f);
        root.Transform.Position = new Vector3(0, 0, 8.4f);
        h.RunFor(1f);
        var z = root.GetComponent<Rigidbody>()!.Position.Z;
        Assert.True(z < 9.5f - 1.3f + 0.02f, $"still in the wall at z = {z}");
        Assert.True(z > 7.5f, $"thrown back to z = {z}");
    }

    /// <summary>Adds a listener to its object at the first trigger entry it hears.</summary>
    sealed class Adder : Component
    {
        public Listener? Added;
        protected internal override void OnTriggerEnter(Collider other) => Added ??= GameObject.AddComponent<Listener>();
    }

    [Fact]
    public void A_component_added_by_a_reaction_hears_the_reports_after_it_and_not_the_one_that_added_it()
    {
        using var h = new TestHost();
        GameObject zone = null!, probe = null!;
        h.Load("S", s =>
        {
            zone = new GameObject("Zone");
            zone.Transform.Position = new Vector3(0, 0, 10);
            var box = zone.AddComponent<BoxCollider>();
            box.Size = new Vector3(4, 1, 4);
            box.IsTrigger = true;
            zone.AddComponent<Adder>();
            probe = new GameObject("Probe") { Tag = "Player" };
            probe.AddComponent<Rigidbody>().IsKinematic = true;
            probe.AddComponent<BoxCollider>();
        });
        h.Frames(3);
        probe.Transform.Position = new Vector3(0, 0, 10);
        h.Frames(3);
        var added = zone.GetComponent<Adder>()!.Added;
        Assert.NotNull(added);
        Assert.Empty(added.Seen);
        probe.Transform.Position = new Vector3(0, 0, 30);
        h.Frames(3);
        Assert.Equal(new[] { "exit:Player" }, added.Seen);
        Assert.DoesNotContain(h.Rt.Log.Lines, l => l.Level == Diagnostics.LogLevel.Error);
    }

    /// <summary>Puts its object somewhere else in the next fixed step, before the physics steps.</summary>
    sealed class FixedStepPutter : Component
    {
        public Vector3? PutAt;
        protected internal override void FixedUpdate()
        {
            if (PutAt is not { } p) return;
            Transform.Position = p;
            PutAt = null;
        }
    }

    /// <summary>Makes a trigger zone at its object in the next fixed step, before the physics steps.</summary>
    sealed class ZoneMaker : Component
    {
        public bool Make;
        public GameObject? Made;
        protected internal override void FixedUpdate()
        {
            if (!Make || Made is not null) return;
            Made = Zone("Pickup", Transform.Position, new Vector3(4, 1, 4));
        }
    }

    [Fact]
    public void A_wall_told_again_that_it_is_solid_reports_no_new_hit_of_a_car_pressed_against_it()
    {
        using var h = new TestHost();
        GameObject root = null!, wall = null!;
        h.Load("S", s =>
        {
            wall = new GameObject("Wall") { Tag = "Building" };
            wall.Transform.Position = new Vector3(0, 0, 5);
            wall.AddComponent<BoxCollider>().Size = new Vector3(20, 5, 1);
            (root, _) = Car(Vector3.Zero, kinematic: false);
        });
        var rb = root.GetComponent<Rigidbody>()!;
        var seen = root.GetComponent<Listener>()!.Seen;
        h.Frame();
        for (var i = 0; i < 90; i++) { rb.AddForce(new Vector3(0, 0, 5), ForceMode.Acceleration); h.Frame(); }
        Assert.Equal(new[] { "hit:Building" }, seen);
        for (var i = 0; i < 20; i++)
        {
            wall.GetComponent<BoxCollider>()!.IsTrigger = false;
            rb.AddForce(new Vector3(0, 0, 5), ForceMode.Acceleration);
            h.Frame();
        }
        Assert.Equal(new[] { "hit:Building" }, seen);
    }

    [Fact]
    public void A_zone_made_in_a_fixed_step_takes_part_in_that_very_step()
    {
        using var h = new TestHost();
        GameObject root = null!;
        h.Load("S", s => (root, _) = Car(new Vector3(0, 0, 5), kinematic: true));
        var maker = root.AddComponent<ZoneMaker>();
        h.Frames(3);
        maker.Make = true;
        h.Frame(Clock.FixedDelta);
        Assert.NotNull(maker.Made);
        Assert.Contains("enter:Pickup", root.GetComponent<Listener>()!.Seen);
    }

    [Fact]
    public void A_body_put_elsewhere_in_a_fixed_step_is_drawn_there_and_not_drawn_back()
    {
        using var h = new TestHost();
        var rb = DynamicCar(h);
        var putter = rb.GameObject.AddComponent<FixedStepPutter>();
        h.Frames(3);
        rb.Velocity = new Vector3(0, 0, 10);
        h.Frames(5);
        var put = new Vector3(30, 0, -20);
        putter.PutAt = put;
        for (var i = 0; i < 5; i++)
        {
            h.Frame();
            Assert.True(Vector3.Distance(put, rb.Transform.Position) < 1.5f, $"frame {i}: drawn at {rb.Transform.Position}");
        }
    }

    [Fact]
    public void Switching_to_kinematic_holds_the_body_and_back_lets_it_move()
    {
        using var h = new TestHost();
        var rb = DynamicCar(h);
        h.Frame();
        rb.Velocity = new Vector3(0, 0, 10);
        h.Frames(6);
        rb.IsKinematic = false; // already: nothing changes
        Assert.Equal(10f, rb.Velocity.Z, 1);
        rb.IsKinematic = true;
        var held = rb.Transform.Position;
        for (var i = 0; i < 20; i++) { rb.AddForce(new Vector3(0, 0, 5000)); h.Frame(); }
        Assert.True(Vector3.Distance(held, rb.Transform.Position) < 0.05f);
        rb.IsKinematic = false;
        for (var i = 0; i < 20; i++) { rb.AddForce(new Vector3(0, 0, 5000)); h.Frame(); }
        Assert.True(rb.Transform.Position.Z > held.Z + 0.2f);
    }

    [Fact]
    public void Time_scale_zero_freezes_the_physics()
    {
        using var h = new TestHost();
        var rb = DynamicCar(h);
        h.Frame();
        rb.Velocity = new Vector3(0, 0, 10);
        h.Frames(3);
        Time.TimeScale = 0f;
        var at = rb.Transform.Position;
        var steps = PhysicsWorld.Current.Steps;
        h.Frames(60);
        Assert.Equal(at, rb.Transform.Position);
        Assert.Equal(steps, PhysicsWorld.Current.Steps);
        Time.TimeScale = 1f;
        h.Frames(3);
        Assert.True(rb.Transform.Position.Z > at.Z);
    }

    [Fact]
    public void Ignored_layers_neither_collide_nor_trigger()
    {
        using var h = new TestHost();
        GameObject zone = null!, root = null!;
        h.Load("S", s =>
        {
            zone = Zone("Stop", new Vector3(0, 0, 10), new Vector3(4, 1, 4));
            zone.Layer = 3;
            (root, _) = Car(Vector3.Zero, kinematic: true);
            root.Layer = 5;
            root.Transform.GetChild(0).GameObject.Layer = 5;
        });
        var world = PhysicsWorld.Current;
        world.IgnoreLayerCollision(3, 5);
        h.Frame();
        root.Transform.Position = new Vector3(0, 0, 10);
        h.Frames(3);
        Assert.Empty(zone.GetComponent<Listener>()!.Seen);
        Assert.False(world.LayersCollide(5, 3));
        Assert.False(world.LayersCollide(3, 5));
        Assert.True(world.LayersCollide(3, 4));
        Assert.True(world.LayersCollide(4, 5));
        // Allowed again, the pair meets at once, on colliders made before the change too.
        world.IgnoreLayerCollision(3, 5, ignore: false);
        h.Frames(3);
        Assert.Equal(2, zone.GetComponent<Listener>()!.Seen.Count);
        Assert.True(world.LayersCollide(3, 5) && world.LayersCollide(5, 3));
        Assert.True(world.LayersCollide(3, 4)); // the other pairs of both layers stay as they were
        Assert.True(world.LayersCollide(5, 0));
        // Allowing a pair never ignored keeps it; the last layer is 31.
        world.IgnoreLayerCollision(3, 4, ignore: false);
        Assert.True(world.LayersCollide(3, 4) && world.LayersCollide(4, 3));
        world.IgnoreLayerCollision(31, 30);
        Assert.False(world.LayersCollide(30, 31));
        world.IgnoreLayerCollision(30, 31, ignore: false);
        Assert.True(world.LayersCollide(31, 30));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.IgnoreLayerCollision(3, 32));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.IgnoreLayerCollision(-1, 3));
    }

    [Fact]
    public void Each_force_mode_changes_the_velocity_by_its_own_rule_and_a_mass_that_is_no_mass_counts_as_one()
    {
        using var h = new TestHost();
        var rb = DynamicCar(h);
        rb.Mass = 4f;
        rb.Drag = 0f;
        rb.AngularDrag = 0f;
        h.Frame(0f);
        rb.AddForce(new Vector3(0, 0, 2), ForceMode.VelocityChange);
        Assert.Equal(2f, rb.Velocity.Z, 3);
        rb.AddForce(new Vector3(0, 0, 8), ForceMode.Impulse); // 8 N s on 4 kg
        Assert.Equal(4f, rb.Velocity.Z, 3);
        rb.AddForce(new Vector3(0, 0, 50), ForceMode.Acceleration);
        rb.AddForce(new Vector3(0, 0, 200)); // 50 m/s² on 4 kg
        h.Frame(Clock.FixedDelta);            // one step: +1 m/s from each
        Assert.Equal(6f, rb.Velocity.Z, 2);
        rb.AddTorque(1.5f, ForceMode.VelocityChange);
        Assert.Equal(1.5f, rb.AngularVelocity, 3);
        rb.AddTorque(50f, ForceMode.Acceleration); // 50 rad/s² whatever the inertia
        h.Frame(Clock.FixedDelta);
        Assert.Equal(2.5f, rb.AngularVelocity, 2);
        rb.AddTorque(4f * (1.4f * 1.4f + 2.6f * 2.6f) / 12f, ForceMode.Impulse); // the box's inertia at 4 kg: +1 rad/s
        Assert.Equal(3.5f, rb.AngularVelocity, 2);
        rb.AddTorque(4f * (1.4f * 1.4f + 2.6f * 2.6f) / 12f * 50f); // a torque for one step: +1 rad/s
        h.Frame(Clock.FixedDelta);
        Assert.Equal(4.5f, rb.AngularVelocity, 2);
        rb.Stop();
        // A force off the centre pushes as at the centre and turns the body too.
        rb.AddForceAtPosition(new Vector3(0, 0, 200), rb.Position + new Vector3(1, 0, 0));
        h.Frame(Clock.FixedDelta);
        Assert.Equal(1f, rb.Velocity.Z, 2);
        Assert.True(MathF.Abs(rb.AngularVelocity) > 1f, $"spins at {rb.AngularVelocity}");
        rb.Stop();
        Assert.Equal((0f, 0f), (rb.Velocity.Length(), rb.AngularVelocity));
        rb.IsKinematic = true;
        rb.AddForce(new Vector3(0, 0, 100), ForceMode.VelocityChange);
        Assert.Equal(0f, rb.Velocity.Z, 3);
        foreach (var bad in new[] { 0f, -3f, float.NaN, float.PositiveInfinity })
        {
            rb.Mass = bad;
            Assert.Equal(1f, rb.Mass);
        }
        rb.Mass = 2.5f;
        Assert.Equal(2.5f, rb.Mass);
        // A mass changed on a body in the world counts at once.
        rb.IsKinematic = false;
        rb.Mass = 2f;
        rb.AddForce(new Vector3(0, 0, 4), ForceMode.Impulse);
        Assert.Equal(2f, rb.Velocity.Z, 3);
    }

    [Fact]
    public void A_named_screen_world_reports_triggers_in_interface_space()
    {
        using var h = new TestHost();
        Listener pointer = null!;
        GameObject piece = null!;
        h.Load("S", s =>
        {
            var p = new GameObject("Pointer") { Tag = "Pointer" };
            p.Transform.Position = new Vector3(0, 100, 0);
            var c = p.AddComponent<CircleCollider>();
            c.Radius = 5f; c.IsTrigger = true; c.WorldName = "wheel";
            pointer = p.AddComponent<Listener>();
            piece = new GameObject("Piece") { Tag = "Piece3" };
            piece.Transform.Position = new Vector3(0, 0, 0);
            var rb = piece.AddComponent<Rigidbody>();
            rb.WorldName = "wheel";
            rb.IsKinematic = true;
            var b = piece.AddComponent<BoxCollider>();
            b.Size = new Vector3(10, 10, 1); b.IsTrigger = true; b.WorldName = "wheel";
        });
        Assert.Equal(PhysicsPlane.ScreenXY, PhysicsWorld.For(h.Rt, "wheel").Plane);
        Assert.Equal(PhysicsPlane.GroundXZ, PhysicsWorld.For(h.Rt, "yard", PhysicsPlane.GroundXZ).Plane);
        h.Frames(2);
        Assert.Empty(pointer.Seen);
        piece.Transform.Position = new Vector3(0, 98, 0);
        h.Frames(2);
        Assert.Equal(new[] { "enter:Piece3" }, pointer.Seen);
    }
    // A ray along +z from behind the car (its box reaches z = -1.3), past a trigger whose near face is at 5,
    // a wall at 9.5 and a wall tagged "Far" at 13: the nearest collider that counts, its point at the ray's
    // height and the distance along the ray.
    [Theory]
    [InlineData(null, false, false, false, "Player", 3.7f)]
    [InlineData(null, false, true, false, "Building", 14.5f)]
    [InlineData(null, true, true, false, "Stop", 10f)]
    [InlineData("Far", false, true, false, "Far", 18f)]
    [InlineData("Far", true, false, false, "Far", 18f)]
    [InlineData(null, false, true, true, "Far", 18f)]
    [InlineData("Nobody", true, true, false, null, 0f)]
    public void A_ray_reports_the_nearest_collider_that_counts_with_its_point_and_distance(
        string? tag, bool triggers, bool ignoreCar, bool wallOff, string? expected, float distance)
    {
        using var h = new TestHost();
        Rigidbody car = null!;
        GameObject wall = null!;
        h.Load("S", s =>
        {
            Zone("Stop", new Vector3(0, 0, 6), new Vector3(4, 1, 2));
            wall = new GameObject("Wall") { Tag = "Building" };
            wall.Transform.Position = new Vector3(0, 0, 10);
            wall.AddComponent<BoxCollider>().Size = new Vector3(6, 5, 1);
            var far = new GameObject("Far") { Tag = "Far" };
            far.Transform.Position = new Vector3(0, 0, 14);
            far.AddComponent<BoxCollider>().Size = new Vector3(6, 5, 2);
            (var root, _) = Car(Vector3.Zero, kinematic: true);
            car = root.GetComponent<Rigidbody>()!;
        });
        h.Frame();
        if (wallOff) { wall.GetComponent<BoxCollider>()!.Enabled = false; h.Frame(); }
        var world = PhysicsWorld.For(h.Rt);
        var from = new Vector3(0, 0.5f, -5);
        var found = world.Raycast(from, new Vector3(0, 0.5f, 20), out var hit, tag, triggers, ignoreCar ? car : null);
        Assert.Equal(expected is not null, found);
        if (expected is null) return;
        Assert.Equal(expected, hit.Collider.Tag);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.True(Vector3.Distance(from + new Vector3(0, 0, distance), hit.Point) < 1e-3f, $"point {hit.Point}");
        // A ray that ends short of everything, and one of no length, meet nothing.
        Assert.False(world.Raycast(from, new Vector3(0, 0.5f, -4), out _));
        Assert.False(world.Raycast(new Vector3(0, 0, 8), new Vector3(0, 3, 8), out _));
    }

    // A trigger zone and a kinematic probe put beside it (x and z from the zone), turned by a yaw: whether they
    // meet by their real shapes, also where only their bounding boxes overlap (the diagonal rows). Boxes are
    // 2 x 2 (a chamfer of 0.5; at most a third of the shorter side), a bar 4 x 0.4, a wide box 2 x 1, circles of
    // radius 1 (small: 0.2, tiny: 0.02); "offset" shapes sit 2 to the side of their object. The probe side is
    // the one that moves.
    [Theory]
    [InlineData("box", "box", 1.5f, 1.5f, 45f, true)]
    [InlineData("box", "box", 1.9f, 1.9f, 45f, false)]
    [InlineData("box", "box", 1.9f, 0f, 0f, true)]
    [InlineData("box", "box", 0f, 2.1f, 0f, false)]
    [InlineData("big box", "box", 1f, -1f, 30f, true)]
    [InlineData("box", "bar", -1.4f, -1.6f, 30f, false)]
    [InlineData("box", "bar", 1.4f, 1.6f, 30f, false)]
    [InlineData("box", "bar", -1f, -1.2f, 30f, true)]
    [InlineData("circle", "circle", 1.3f, 1.3f, 0f, true)]
    [InlineData("circle", "circle", 1.5f, 1.5f, 0f, false)]
    [InlineData("box", "circle", 1.6f, 1.6f, 0f, true)]
    [InlineData("box", "circle", 1.8f, 1.8f, 0f, false)]
    [InlineData("box", "circle", 0f, -1.9f, 0f, true)]
    [InlineData("box", "circle", 1.9f, 0f, 0f, true)]
    [InlineData("circle", "box", 1.6f, -1.6f, 0f, true)]
    [InlineData("circle", "box", -1.8f, 1.8f, 0f, false)]
    [InlineData("circle", "box", 1.6f, 1.6f, 45f, false)]
    [InlineData("big box", "small circle", 3f, 2f, 0f, true)]
    [InlineData("small circle", "big box", -3f, -2f, 30f, true)]
    [InlineData("box", "small circle", 0.9f, 0.9f, 0f, true)]
    [InlineData("chamfered box", "small circle", 0.9f, 0.9f, 0f, false)]
    [InlineData("chamfered box", "small circle", -0.9f, 0.9f, 0f, false)]
    [InlineData("chamfered box", "small circle", -0.9f, -0.9f, 0f, false)]
    [InlineData("chamfered box", "small circle", 0.9f, -0.9f, 0f, false)]
    [InlineData("chamfered box", "small circle", 1.25f, 0.7f, 0f, false)]
    [InlineData("chamfered box", "small circle", -1.25f, -0.7f, 0f, false)]
    [InlineData("chamfered box", "small circle", 0.7f, 1.25f, 0f, false)]
    [InlineData("chamfered box", "small circle", -0.7f, -1.25f, 0f, false)]
    [InlineData("chamfered box", "small circle", 0.9f, 0.45f, 0f, true)]
    [InlineData("chamfered box", "small circle", -0.45f, -0.9f, 0f, true)]
    [InlineData("chamfered box", "small circle", 0.9f, 0f, 0f, true)]
    [InlineData("over-chamfered wide box", "small circle", 0.95f, 0.35f, 0f, true)]
    [InlineData("over-chamfered wide box", "tiny circle", 0.6f, 0.45f, 0f, true)]
    [InlineData("NaN-chamfered box", "small circle", 0.9f, 0.9f, 0f, true)]
    [InlineData("infinitely chamfered box", "small circle", 0.9f, 0.9f, 0f, true)]
    [InlineData("mirrored box", "small circle", 0f, 0f, 0f, true)]
    [InlineData("offset box", "small circle", 2.9f, 0f, 0f, true)]
    [InlineData("offset box", "small circle", 0.5f, 0f, 0f, false)]
    [InlineData("offset circle", "small circle", 2.4f, 0f, 0f, true)]
    [InlineData("offset circle", "small circle", 0.4f, 0f, 0f, false)]
    [InlineData("solid box", "solid box", 0.5f, 0f, 0f, false)]
    public void A_trigger_meets_a_probe_by_their_shapes_not_their_bounding_boxes(string zone, string probe, float x, float z, float yaw, bool meet)
    {
        using var h = new TestHost();
        Listener heard = null!, probeHeard = null!;
        // Away from the origin, so that a shape's own place counts.
        var at = new Vector3(10, 0, -5);
        h.Load("S", s =>
        {
            var z0 = new GameObject("Zone") { Tag = "Zone" };
            z0.Transform.Position = at;
            Shape(z0, zone, trigger: !zone.StartsWith("solid"));
            heard = z0.AddComponent<Listener>();
            var p = new GameObject("Probe") { Tag = "Probe" };
            p.Transform.Position = at + new Vector3(x, 0, z);
            p.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
            p.AddComponent<Rigidbody>().IsKinematic = true;
            Shape(p, probe, trigger: false);
            probeHeard = p.AddComponent<Listener>();
        });
        h.Frames(3);
        Assert.Equal(meet ? new[] { "enter:Probe" } : Array.Empty<string>(), heard.Seen);
        Assert.Equal(meet ? new[] { "enter:Zone" } : Array.Empty<string>(), probeHeard.Seen);

        static void Shape(GameObject go, string what, bool trigger)
        {
            Collider c;
            if (what.EndsWith("circle"))
            {
                var circle = go.AddComponent<CircleCollider>();
                circle.Radius = what.StartsWith("small") ? 0.2f : what.StartsWith("tiny") ? 0.02f : what.StartsWith("offset") ? 0.5f : 1f;
                c = circle;
            }
            else
            {
                var box = go.AddComponent<BoxCollider>();
                box.Size = what.StartsWith("big") ? new Vector3(10, 1, 10)
                    : what == "bar" ? new Vector3(4, 1, 0.4f)
                    : what.EndsWith("wide box") ? new Vector3(2, 1, 1)
                    : new Vector3(2, 1, 2);
                box.Chamfer = what.StartsWith("chamfered") ? 0.5f : what.StartsWith("over") ? 5f : what.StartsWith("NaN") ? float.NaN : what.StartsWith("infinitely") ? float.PositiveInfinity : 0f;
                if (what.StartsWith("mirrored")) go.Transform.LocalScale = new Vector3(-1, 1, 1);
                c = box;
            }
            if (what.StartsWith("offset")) c.Center = new Vector3(2, 0, 0);
            c.IsTrigger = trigger;
        }
    }

    // The pair of a collider and a trigger is one pair whichever was made first and whichever side moves.
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void A_body_in_two_overlapping_zones_enters_each_once_and_leaves_each_once(bool carFirst, bool zonesMove)
    {
        using var h = new TestHost();
        GameObject root = null!;
        Listener a = null!, b = null!, off = null!;
        h.Load("S", s =>
        {
            if (carFirst) (root, _) = Car(new Vector3(0, 0, -20), kinematic: true);
            // Apart from each other, each under both of the car's colliders once it stands at z = 10.
            var za = Zone("A", new Vector3(0, 0, 8.9f), new Vector3(4, 1, 2));
            var zb = Zone("B", new Vector3(0, 0, 11.1f), new Vector3(4, 1, 2));
            if (zonesMove) { za.AddComponent<Rigidbody>().IsKinematic = true; zb.AddComponent<Rigidbody>().IsKinematic = true; }
            a = za.GetComponent<Listener>()!;
            b = zb.GetComponent<Listener>()!;
            // A switched-off component hears nothing.
            off = zb.AddComponent<Listener>();
            off.Enabled = false;
            if (!carFirst) (root, _) = Car(new Vector3(0, 0, -20), kinematic: true);
        });
        h.Frames(2);
        root.Transform.Position = new Vector3(0, 0, 10);
        h.Frames(3);
        Assert.Equal(new[] { "enter:Player", "enter:Underside" }, a.Seen.Order());
        Assert.Equal(new[] { "enter:Player", "enter:Underside" }, b.Seen.Order());
        Assert.Equal(4, root.GetComponent<Listener>()!.Seen.Count);
        root.Transform.Position = new Vector3(0, 0, 40);
        h.Frames(3);
        Assert.Equal(4, a.Seen.Count);
        Assert.Equal(new[] { "enter:Player", "enter:Underside", "exit:Player", "exit:Underside" }, b.Seen.Order());
        // The car's root hears its own collider's entries and exits and those of the trigger on its child.
        Assert.Equal(4, root.GetComponent<Listener>()!.Seen.Count(e => e.StartsWith("exit:")));
        Assert.Empty(off.Seen);
    }

    /// <summary>
    /// Frames of half a physics step at 10 m/s: the body moves 0.2 m on the frames that run a step and none
    /// on the others; drawn between its last two poses it moves 0.1 m every frame, a step behind the body.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_interpolated_body_is_drawn_between_its_last_two_steps_and_moves_evenly(bool interpolated)
    {
        using var h = new TestHost();
        var rb = DynamicCar(h);
        // Smoothing is on unless switched off.
        if (!interpolated) rb.Interpolate = false;
        rb.Drag = rb.AngularDrag = 0f;
        h.Frames(3);
        rb.Velocity = new Vector3(0, 0, 10);
        rb.AngularVelocity = 1f;
        for (var i = 0; i < 4; i++) h.Frame(Clock.FixedDelta / 2f);
        static float Heading(Vector3 f) => MathF.Atan2(f.X, f.Z);
        var last = rb.Transform.Position.Z;
        var lastHeading = Heading(rb.Transform.Forward);
        for (var i = 0; i < 8; i++)
        {
            h.Frame(Clock.FixedDelta / 2f);
            var z = rb.Transform.Position.Z;
            var heading = Heading(rb.Transform.Forward);
            var lag = rb.Position.Z - z;
            if (interpolated)
            {
                Assert.Equal(0.1f, z - last, 3);
                Assert.Equal(0.01f, heading - lastHeading, 4);
                Assert.InRange(lag, 0.1f - 1e-3f, 0.2f + 1e-3f);
            }
            else
            {
                Assert.True(MathF.Abs(z - last) < 1e-3f || MathF.Abs(z - last - 0.2f) < 1e-3f, $"frame {i}: moved {z - last}");
                Assert.Equal(0f, lag, 4);
            }
            last = z;
            lastHeading = heading;
        }
    }

    // A kinematic body follows its transform by a speed that reaches it in one step (what it pushes sees that
    // speed, and a turn goes the short way round); a move longer than 1.5 m or a turn beyond 1.2 rad is a jump
    // at no speed.
    [Theory]
    [InlineData(1.4f, 0f, 0f, 70f, 0f)]
    [InlineData(0f, 0f, 60f, 0f, 52.36f)]
    [InlineData(0f, 170f, 190f, 0f, 17.45f)]
    [InlineData(0f, -170f, -190f, 0f, -17.45f)]
    [InlineData(3f, 0f, 0f, 0f, 0f)]
    [InlineData(0.5f, 0f, 90f, 0f, 0f)]
    // Away from the origin, and after resting long enough to fall asleep.
    [InlineData(1.4f, 0f, 0f, 70f, 0f, 5f)]
    [InlineData(1.4f, 0f, 0f, 70f, 0f, -3f, 2f)]
    public void A_kinematic_body_reaches_its_moved_transform_within_one_step(float dx, float fromYaw, float yawDegrees, float speed, float spin,
        float fromX = 0f, float restSeconds = 0f)
    {
        using var h = new TestHost();
        Rigidbody rb = null!;
        h.Load("S", s =>
        {
            (var root, _) = Car(new Vector3(fromX, 0, 0), kinematic: true);
            root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, fromYaw * MathF.PI / 180f);
            rb = root.GetComponent<Rigidbody>()!;
        });
        h.Frames(2);
        h.RunFor(restSeconds);
        var target = new Vector3(fromX + dx, 0, 0);
        rb.Transform.Position = target;
        rb.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        var steps = PhysicsWorld.For(h.Rt).Steps;
        h.Frame(Clock.FixedDelta);
        Assert.Equal(steps + 1, PhysicsWorld.For(h.Rt).Steps);
        Assert.True(Vector3.Distance(target, rb.Position) < 1e-3f, $"the body is at {rb.Position}");
        Assert.True(Vector3.Distance(rb.Transform.Forward, rb.Forward) < 1e-3f, $"the body faces {rb.Forward}");
        Assert.Equal(speed, rb.Speed, 1);
        Assert.Equal(spin, rb.AngularVelocity, 1);
    }
    // A wall 10 m ahead of a car driving at 10 m/s, changed before the car gets there: what still stops it.
    [Theory]
    [InlineData("as it is", true)]
    [InlineData("made a trigger", false)]
    [InlineData("made a trigger and back", true)]
    [InlineData("destroyed", false)]
    [InlineData("on a layer the car's ignores", false)]
    [InlineData("on a layer the car's ignores from the start", false)]
    [InlineData("on another layer", true)]
    [InlineData("moved aside by its transform", false)]
    [InlineData("moved aside by its transform after some steps", false)]
    [InlineData("slid aside by its transform a metre a step", false)]
    [InlineData("moved aside with its parent after some steps", false)]
    [InlineData("on a kinematic body, switched off", false)]
    [InlineData("on a kinematic body, moved aside and refreshed", false)]
    [InlineData("given a kinematic body at run time", true)]
    [InlineData("switched off, given a kinematic body and switched on", true)]
    [InlineData("moved aside and refreshed", false)]
    [InlineData("on a kinematic body", true)]
    [InlineData("on a body that was then removed", true)]
    public void A_wall_changed_at_run_time_stops_a_car_only_while_it_is_solid_and_in_the_way(string change, bool stops)
    {
        using var h = new TestHost();
        GameObject wall = null!, root = null!;
        h.Load("S", s =>
        {
            wall = new GameObject("Wall") { Tag = "Building" };
            wall.Transform.Position = new Vector3(0, 0, 10);
            wall.AddComponent<BoxCollider>().Size = new Vector3(20, 5, 1);
            wall.AddComponent<Listener>();
            if (change.StartsWith("on a ") && change.Contains("body")) wall.AddComponent<Rigidbody>().IsKinematic = true;
            (root, _) = Car(Vector3.Zero, kinematic: false);
            if (change.Contains("layer"))
            {
                wall.Layer = 3;
                root.Layer = 5;
                root.Transform.GetChild(0).GameObject.Layer = 5;
            }
            if (change.EndsWith("from the start")) PhysicsWorld.For(h.Rt).IgnoreLayerCollision(3, 5);
        });
        h.Frame();
        var box = wall.GetComponent<BoxCollider>()!;
        switch (change)
        {
            case "made a trigger": box.IsTrigger = true; break;
            case "made a trigger and back": box.IsTrigger = true; h.Frame(); box.IsTrigger = false; break;
            case "destroyed": GameObject.Destroy(wall); break;
            case "on a layer the car's ignores": PhysicsWorld.For(h.Rt).IgnoreLayerCollision(3, 5); break;
            case "moved aside by its transform": wall.Transform.Position = new Vector3(30, 0, 10); break;
            case "moved aside by its transform after some steps": h.Frames(10); wall.Transform.Position = new Vector3(30, 0, 10); break;
            case "slid aside by its transform a metre a step":
                for (var x = 1; x <= 30; x++) { wall.Transform.Position = new Vector3(x, 0, 10); h.Frame(Clock.FixedDelta); }
                break;
            case "moved aside with its parent after some steps":
                var holder = new GameObject("Holder");
                wall.Transform.SetParent(holder.Transform, keepWorld: true);
                h.Frames(10);
                holder.Transform.Position = new Vector3(30, 0, 0);
                break;
            case "on a kinematic body, switched off": box.Enabled = false; break;
            case "on a kinematic body, moved aside and refreshed": box.Center = new Vector3(30, 0, 0); box.Refresh(); break;
            case "given a kinematic body at run time":
                var added = wall.AddComponent<Rigidbody>();
                added.IsKinematic = true;
                Assert.Same(added, box.AttachedRigidbody);
                break;
            case "moved aside and refreshed": box.Center = new Vector3(30, 0, 0); box.Refresh(); break;
            case "switched off, given a kinematic body and switched on":
                box.Enabled = false;
                h.Frame();
                var later = wall.AddComponent<Rigidbody>();
                later.IsKinematic = true;
                h.Frame();
                box.Enabled = true;
                Assert.Same(later, box.AttachedRigidbody);
                break;
            case "on a body that was then removed": Component.Destroy(wall.GetComponent<Rigidbody>()!); break;
        }
        h.Frame();
        var body = root.GetComponent<Rigidbody>()!;
        body.Velocity = new Vector3(0, 0, 10);
        h.Frames(120);
        var seen = root.GetComponent<Listener>()!.Seen;
        if (stops)
        {
            Assert.InRange(body.Position.Z, 7.5f, 9.5f - 1.3f + 0.05f);
            Assert.Contains("hit:Building", seen);
        }
        else
        {
            Assert.True(body.Position.Z > 14f, $"{change}: held at z = {body.Position.Z}");
            Assert.DoesNotContain("hit:Building", seen);
        }
        // A wall made a trigger reports the car passing through it.
        Assert.Equal(change == "made a trigger", seen.Contains("enter:Building"));
    }

    // Bounciness of a head-on hit at 10 m/s: the livelier of the two surfaces counts.
    [Theory]
    [InlineData(1f, 1f, -10f)]
    [InlineData(1f, 0f, -10f)]
    [InlineData(0f, 0.5f, -5f)]
    [InlineData(0.05f, 0.05f, -0.5f)]
    public void A_body_bounces_off_a_wall_by_the_livelier_surface(float car, float wallSurface, float after)
    {
        using var h = new TestHost();
        GameObject root = null!;
        h.Load("S", s =>
        {
            var wall = new GameObject("Wall") { Tag = "Building" };
            wall.Transform.Position = new Vector3(0, 0, 10);
            var w = wall.AddComponent<BoxCollider>();
            w.Size = new Vector3(20, 5, 1);
            w.Restitution = wallSurface;
            (root, _) = Car(Vector3.Zero, kinematic: false);
            root.GetComponent<BoxCollider>()!.Restitution = car;
        });
        h.Frame();
        var body = root.GetComponent<Rigidbody>()!;
        body.Drag = 0f;
        body.Velocity = new Vector3(0, 0, 10);
        h.Frames(60);
        Assert.Equal(after, body.Velocity.Z, 0);
        Assert.Equal(0f, body.Velocity.X, 1);
    }
    // The ground world moves bodies in x/z and turns them about y (a positive rate turns +z towards +x);
    // a screen world moves them in x/y and rolls them about z; the coordinate off the plane stays put.
    [Theory]
    [InlineData("", 1f, 0f, 2f, 2f, 2f, 5f)]
    [InlineData("wheel", 1f, 2f, 0f, 2f, 4f, 3f)]
    public void A_body_moves_and_turns_in_its_world_s_plane_and_keeps_the_coordinate_off_it(string worldName,
        float vx, float vy, float vz, float x, float y, float z)
    {
        using var h = new TestHost();
        Rigidbody rb = null!;
        h.Load("S", s =>
        {
            var go = new GameObject("Piece");
            go.Transform.Position = new Vector3(1, 2, 3);
            rb = go.AddComponent<Rigidbody>();
            rb.WorldName = worldName;
            rb.Drag = rb.AngularDrag = 0f;
            rb.Interpolate = false;
            var box = go.AddComponent<BoxCollider>();
            box.WorldName = worldName;
        });
        h.Frame(0f);
        rb.Velocity = new Vector3(vx, vy, vz);
        rb.AngularVelocity = 1f;
        for (var i = 0; i < 50; i++) h.Frame(Clock.FixedDelta);
        var at = rb.Transform.Position;
        Assert.True(Vector3.Distance(new Vector3(x, y, z), at) < 1e-3f, $"at {at}");
        Assert.True(Vector3.Distance(new Vector3(vx, vy, vz), rb.Velocity) < 1e-3f, $"velocity {rb.Velocity}");
        Assert.Equal(1f, rb.AngularVelocity, 3);
        var (turned, expected) = worldName.Length == 0
            ? (rb.Transform.Forward, new Vector3(MathF.Sin(1f), 0, MathF.Cos(1f)))
            : (rb.Transform.Right, new Vector3(MathF.Cos(1f), MathF.Sin(1f), 0));
        Assert.True(Vector3.Distance(expected, turned) < 1e-3f, $"turned to {turned}");
        Assert.True(Vector3.Distance(turned, worldName.Length == 0 ? rb.Forward : rb.Right) < 1e-3f);
        // A screen body's forward is its up (+y) turned by its roll.
        Assert.True(Vector3.Distance(worldName.Length == 0 ? rb.Transform.Forward : rb.Transform.Up, rb.Forward) < 1e-3f);
    }

    // A box's footprint is x/z on the ground and x/y in a screen world (the third size is its height); a
    // circle's radius grows with the larger scale of its plane's two axes. A small trigger is put where
    // only the right footprint reaches.
    [Theory]
    [InlineData("", "box", 0.4f, 4f, 0f, 0f, 1.5f, true)]
    [InlineData("", "box", 4f, 0.4f, 0f, 0f, 1.5f, false)]
    [InlineData("wheel", "box", 4f, 0.4f, 0f, 1.5f, 0f, true)]
    [InlineData("wheel", "box", 0.4f, 4f, 0f, 1.5f, 0f, false)]
    [InlineData("", "circle", 0f, 0f, 1.7f, 0f, 0f, true)]
    [InlineData("", "circle", 0f, 0f, 0f, 0f, 1.7f, true)]
    [InlineData("", "circle", 0f, 0f, 2.3f, 0f, 0f, false)]
    [InlineData("wheel", "circle", 0f, 0f, 0f, 1.7f, 0f, true)]
    [InlineData("wheel", "circle", 0f, 0f, 0f, 2.3f, 0f, false)]
    // Off its object's centre (1 along the plane's second axis, scaled 4 there): the circle's centre moves too.
    [InlineData("", "circle off centre", 0f, 0f, 0f, 0f, 5.9f, true)]
    [InlineData("wheel", "circle off centre", 0f, 0f, 0f, 5.9f, 0f, true)]
    public void A_shape_s_footprint_lies_in_its_world_s_plane(string worldName, string shape, float sizeY, float sizeZ,
        float x, float y, float z, bool meet)
    {
        using var h = new TestHost();
        Listener heard = null!;
        h.Load("S", s =>
        {
            var go = new GameObject("Piece") { Tag = "Piece" };
            var rb = go.AddComponent<Rigidbody>();
            rb.WorldName = worldName;
            rb.IsKinematic = true;
            if (shape == "box")
            {
                var box = go.AddComponent<BoxCollider>();
                box.Size = new Vector3(1, sizeY, sizeZ);
                box.WorldName = worldName;
            }
            else
            {
                // Radius 0.5 on an object scaled 4 along one axis of the plane and 3 along the other: 2.
                var offCentre = shape == "circle off centre";
                go.Transform.LocalScale = worldName.Length == 0 ? offCentre ? new Vector3(3, 1, 4) : new Vector3(4, 1, 3) : new Vector3(3, 4, 1);
                var circle = go.AddComponent<CircleCollider>();
                circle.WorldName = worldName;
                if (offCentre) circle.Center = worldName.Length == 0 ? Vector3.UnitZ : Vector3.UnitY;
            }
            var spot = new GameObject("Spot") { Tag = "Spot" };
            spot.Transform.Position = new Vector3(x, y, z);
            var c = spot.AddComponent<CircleCollider>();
            c.Radius = 0.1f;
            c.IsTrigger = true;
            c.WorldName = worldName;
            heard = spot.AddComponent<Listener>();
        });
        h.Frames(3);
        Assert.Equal(meet ? new[] { "enter:Piece" } : Array.Empty<string>(), heard.Seen);
    }
    [Fact]
    public void A_body_keeps_its_mass_when_a_collider_comes_or_goes()
    {
        using var h = new TestHost();
        var rb = DynamicCar(h);
        rb.Mass = 4f;
        rb.Drag = 0f;
        h.Frame(0f);
        var under = rb.Transform.GetChild(0).GameObject.GetComponent<BoxCollider>()!;
        foreach (var change in new Action[]
        {
            () => under.Enabled = false,
            () => under.Enabled = true,
            () => rb.GameObject.AddComponent<CircleCollider>().Radius = 2f,
            () => { rb.IsKinematic = true; rb.IsKinematic = false; },
        })
        {
            change();
            h.Frame(0f);
            rb.Velocity = Vector3.Zero;
            rb.AddForce(new Vector3(0, 0, 8), ForceMode.Impulse);
            Assert.Equal(2f, rb.Velocity.Z, 3);
        }
    }

    /// <summary>What the level does once it is built: every switched-off static collider of the world gets its body now.</summary>
    [Fact]
    public void Preloading_gives_the_switched_off_static_colliders_of_its_own_world_their_bodies_and_nothing_else()
    {
        using var h = new TestHost();
        GameObject marker = null!;
        h.Load("S", s =>
        {
            var on = new GameObject("On");
            on.AddComponent<BoxCollider>();
            marker = new GameObject("Marker");
            marker.Transform.Position = new Vector3(0, 0, 10);
            marker.AddComponent<BoxCollider>().Size = new Vector3(20, 5, 1);
            marker.SetActive(false);
            var elsewhere = new GameObject("Elsewhere");
            elsewhere.AddComponent<BoxCollider>().WorldName = "wheel";
            elsewhere.SetActive(false);
            var off = new GameObject("OffComponent");
            off.AddComponent<BoxCollider>().Enabled = false;
            // A collider under a rigid body moves with it: it is not a static one.
            var car = new GameObject("Car");
            car.AddComponent<Rigidbody>();
            new GameObject("Part", car.Transform).AddComponent<BoxCollider>();
            car.SetActive(false);
        });
        h.Frame();
        var world = PhysicsWorld.For(h.Rt);
        Assert.Equal(1, world.BodyCount);
        world.PreloadInactive();
        Assert.Equal(3, world.BodyCount);
        Assert.Equal(0, PhysicsWorld.For(h.Rt, "wheel").BodyCount);
        world.PreloadInactive();
        Assert.Equal(3, world.BodyCount);
        // Moved while off and switched on, the marker takes part with the body it has, where it is now: a
        // query at once sees it there.
        marker.Transform.Position = new Vector3(0, 0, 14);
        marker.SetActive(true);
        Assert.True(world.Raycast(new Vector3(0, 0, 0), new Vector3(0, 0, 20), out var hit));
        Assert.Equal("Marker", hit.Collider.GameObject.Name);
        Assert.Equal(13.5f, hit.Distance, 3);
        h.Frame();
        Assert.Equal(3, world.BodyCount);
    }

    // Driven by its speed, or (kinematic) by its transform.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_moving_away_from_a_wall_it_has_passed_is_not_drawn_back_to_it(bool kinematic)
    {
        using var h = new TestHost();
        Rigidbody rb = null!;
        h.Load("S", s =>
        {
            var wall = new GameObject("Wall") { Tag = "Building" };
            wall.Transform.Position = new Vector3(0, 0, 10);
            wall.AddComponent<BoxCollider>().Size = new Vector3(20, 5, 1);
            (var root, _) = Car(new Vector3(0, 0, 20), kinematic);
            rb = root.GetComponent<Rigidbody>()!;
        });
        h.Frame();
        rb.Drag = 0f;
        rb.Velocity = new Vector3(0, 0, 10);
        for (var i = 0; i < 10; i++)
        {
            if (kinematic) rb.Transform.Position += new Vector3(0, 0, 0.2f);
            h.Frame(Clock.FixedDelta);
        }
        Assert.Equal(22f, rb.Position.Z, 2);
    }
    [Fact]
    public void Once_its_rigid_body_is_removed_an_object_stays_where_it_is_put_and_its_collider_stands_there()
    {
        using var h = new TestHost();
        var rb = DynamicCar(h);
        var go = rb.GameObject;
        rb.Velocity = new Vector3(0, 0, 5);
        h.Frames(3);
        Component.Destroy(rb);
        h.Frame();
        go.Transform.Position = new Vector3(5, 0, 5);
        h.Frames(3);
        Assert.Equal(new Vector3(5, 0, 5), go.Transform.Position);
        var box = go.GetComponent<BoxCollider>()!;
        Assert.Null(box.AttachedRigidbody);
        Assert.True(PhysicsWorld.For(h.Rt).Raycast(new Vector3(5, 0, -5), new Vector3(5, 0, 15), out var hit));
        Assert.Same(box, hit.Collider);
        Assert.Equal(8.7f, hit.Distance, 3);
        // Nothing is left where the body was.
        Assert.False(PhysicsWorld.For(h.Rt).Raycast(new Vector3(0, 0, -5), new Vector3(0, 0, 15), out _));
    }

    // Drag takes its share of the speed a second (per step: 1 - drag x step); a negative drag counts as none.
    [Theory]
    [InlineData(0f, 0f, 10f, 2f)]
    [InlineData(-1f, -1f, 10f, 2f)]
    [InlineData(1f, 1f, 9.039f, 1.808f)]
    public void Drag_slows_a_body_and_a_negative_one_counts_as_none(float drag, float angularDrag, float speed, float spin)
    {
        using var h = new TestHost();
        var rb = DynamicCar(h);
        rb.Drag = drag;
        rb.AngularDrag = angularDrag;
        Assert.Equal((MathF.Max(0f, drag), MathF.Max(0f, angularDrag)), (rb.Drag, rb.AngularDrag));
        h.Frame(0f);
        rb.Velocity = new Vector3(0, 0, 10);
        rb.AngularVelocity = 2f;
        for (var i = 0; i < 5; i++) h.Frame(Clock.FixedDelta);
        Assert.Equal(speed, rb.Velocity.Z, 2);
        Assert.Equal(spin, rb.AngularVelocity, 2);
    }
    [Fact]
    public void A_body_whose_solid_collider_sits_on_a_child_hears_its_hits_on_both_objects()
    {
        using var h = new TestHost();
        GameObject root = null!, part = null!;
        h.Load("S", s =>
        {
            var wall = new GameObject("Wall") { Tag = "Building" };
            wall.Transform.Position = new Vector3(0, 0, 10);
            wall.AddComponent<BoxCollider>().Size = new Vector3(20, 5, 1);
            root = new GameObject("Cart");
            root.AddComponent<Rigidbody>().Mass = 50f;
            root.AddComponent<Listener>();
            part = new GameObject("Body", root.Transform);
            part.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
            part.AddComponent<Listener>();
        });
        h.Frame();
        root.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 10);
        h.Frames(90);
        Assert.Contains("hit:Building", part.GetComponent<Listener>()!.Seen);
        Assert.Contains("hit:Building", root.GetComponent<Listener>()!.Seen);
    }
}
