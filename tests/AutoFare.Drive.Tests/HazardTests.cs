using System.Numerics;
using AutoFare.Engine.Physics;
using AutoFare.Engine.Scenes;
using AutoFare.Game.Level;
using AutoFare.Game.Level.Build;
using AutoFare.Scenes;

namespace AutoFare.Drive.Tests;

public class HazardTests
{
    /// <summary>A square loop of four waypoints 40 apart and one mover built as the level builds them.</summary>
    static (WPSManager Mover, GameObject Loop) Square(TestHost h, int start)
    {
        WPSManager mover = null!;
        GameObject loop = null!;
        h.Load("S", s =>
        {
            PhysicsWorld.For(h.Rt).IgnoreLayerCollision(Layers.Traffic, Layers.Waypoint);
            loop = new GameObject("WPS");
            Vector3[] corners = [new(0, 0, 0), new(40, 0, 0), new(40, 0, 40), new(0, 0, 40)];
            for (var k = 0; k < 4; k++)
            {
                var wp = new GameObject("WP" + k, loop.Transform) { Tag = "WP", Layer = Layers.Waypoint };
                wp.Transform.Position = corners[k];
                var b = wp.AddComponent<BoxCollider>();
                b.Size = new Vector3(1.2f, 2f, 1.2f);
                b.IsTrigger = true;
            }
            var at = Vector3.Lerp(corners[(start + 3) % 4], corners[start], 0.5f);
            mover = WorldBuilder.Mover(new GameObject("Traffic").Transform, "Car", at, 0f, loop, start, 0);
        });
        return (mover, loop);
    }

    [Fact]
    public void A_mover_starting_at_2_heads_for_waypoint_2_first()
    {
        using var h = new TestHost();
        var (mover, loop) = Square(h, 2);
        Assert.Same(loop.Transform.GetChild(2), mover.Target);
        var before = Vector3.Distance(mover.Transform.Position, mover.Target!.Position);
        h.Frames(60);
        Assert.Equal(2, mover.i);
        Assert.InRange(before - Vector3.Distance(mover.Transform.Position, mover.Target.Position), 4.8f, 5.2f);
    }

    [Fact]
    public void A_mover_on_four_waypoints_turns_to_waypoint_0_after_waypoint_3_and_keeps_going_round()
    {
        using var h = new TestHost();
        var (mover, loop) = Square(h, 3);
        // 20 units to waypoint 3 at 5 a second.
        h.Host.RunFor(4.5f);
        Assert.Equal(0, mover.i);
        Assert.Same(loop.Transform.GetChild(0), mover.Target);
        h.Host.RunFor(8f);
        Assert.Equal(1, mover.i);
        // A full round more: each waypoint advances it once.
        h.Host.RunFor(32f);
        Assert.Equal(1, mover.i);
    }

    [Fact]
    public void A_spinner_turns_100_degrees_a_second_about_the_vertical()
    {
        using var h = new TestHost();
        Rotate spinner = null!;
        h.Load("S", s =>
        {
            var go = new GameObject("Spin");
            go.Transform.EulerAngles = new Vector3(0, 30, 0);
            spinner = go.AddComponent<Rotate>();
        });
        h.Frame();
        var start = spinner.Transform.EulerAngles.Y;
        h.Frames(60);
        Assert.Equal(30f + 100f * 61f / 60f, spinner.angle.Y, 1);
        Assert.Equal(100f, spinner.Transform.EulerAngles.Y - start, 1);
    }

    [Fact]
    public void Fewer_than_five_stop_groups_is_a_scene_error_reported_at_load()
    {
        using var h = new TestHost();
        h.Rt.Scenes.Register("GameOver", _ => { });
        h.Load("Short", s =>
        {
            var layout = Art.City.CityLayout.Episode1;
            Episode1Scene.Build(s, layout);
            var manager = Component.FindObjectOfType<GameManager>(includeInactive: true)!;
            // Take two drop groups away before the scene wakes up.
            for (var k = 0; k < 2; k++)
            {
                var group = manager._Drop_Stops!.Transform.GetChild(3);
                group.SetParent(null);
                Component.Destroy(group.GameObject);
            }
        });
        h.Frame();
        Assert.True(h.Rt.Log.Contains("Scene error: _Drop_Stops holds 3 stop groups; the level needs 5."));
        Assert.False(h.Rt.Log.Contains("_Pickup_Stops holds"));
    }
}
