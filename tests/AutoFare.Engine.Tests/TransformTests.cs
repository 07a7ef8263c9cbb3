/*
 * Checks how transforms nest: how a local pose becomes a world pose through the parents, how the
 * world setters work back to local values, and what reparenting keeps. It also pins the Euler
 * angle order and the LookAt and Translate helpers. The hierarchy tests open a TestHost before
 * they make any GameObject, while the two Euler tests are pure maths and need none. Results are
 * compared through Near or through quaternion dot products, because float rotations do not come
 * out exact.
 */
using System.Numerics;
using AutoFare.Engine.Scenes;

namespace AutoFare.Engine.Tests;

public class TransformTests
{
    /// <summary>
    /// Compares by distance rather than by component, so the error over the three axes together
    /// must stay under tol. The message prints both vectors because Assert.True alone would report
    /// neither.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// The steps build on one another: each later assertion relies on the pose the earlier setters
    /// left, so reordering them changes the expected numbers.
    /// </summary>
    [Fact]
    public void World_position_and_rotation_compose_through_parents_and_setters_invert_them()
    {
        using var t = new TestHost();
        var parent = new GameObject("P");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("C", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Yaw 90 turns +z to +x; scale 2 doubles the offset.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(1, 0, 0), child.Transform.Forward);

        // Setting the world position solves for the local one: (10,4,0) less the parent's (10,0,0)
        // is (0,4,0), the yaw leaves the y axis alone, and dividing by the scale of 2 gives
        // (0,2,0).
        child.Transform.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);
        // The parent is still yawed by 90, so a world rotation of identity needs a local rotation
        // that cancels that yaw.
        child.Transform.Rotation = Quaternion.Identity;
        Near(Vector3.UnitZ, child.Transform.Forward);

        // Moving, turning or scaling the parent moves the child's cached world pose.
        parent.Transform.LocalPosition = new Vector3(0, 0, 0);
        Near(new Vector3(0, 4, 0), child.Transform.Position);
        parent.Transform.LocalScale = Vector3.One;
        Near(new Vector3(0, 2, 0), child.Transform.Position);
        // This replaces the yaw instead of adding to it. A quarter turn about +x takes +y to +z,
        // so the local (0,2,0) ends up at (0,0,2).
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        Near(new Vector3(0, 0, 2), child.Transform.Position);
        // Rotate turns about the object's own axes; looking at its own place changes nothing.
        var turner = new GameObject("T").Transform;
        turner.Rotate(new Vector3(0, 90, 0));
        Near(Vector3.UnitX, turner.Forward);
        turner.LookAt(turner.Position);
        Near(Vector3.UnitX, turner.Forward);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_only_when_asked()
    {
        using var t = new TestHost();
        // The scene must be loaded first, because the end of the test looks for the objects among
        // the active scene's roots.
        t.Load("S", _ => { });
        var a = new GameObject("A");
        a.Transform.LocalPosition = new Vector3(5, 0, 0);
        var c = new GameObject("C");
        c.Transform.LocalPosition = new Vector3(1, 1, 1);
        // With keepWorld the local position absorbs the parent's offset: 1 - 5 = -4 on x. Without
        // it, as for D below, the local (1,1,1) stays and the world x becomes 5 + 1 = 6.
        c.Transform.SetParent(a.Transform, keepWorld: true);
        Near(new Vector3(1, 1, 1), c.Transform.Position);
        Near(new Vector3(-4, 1, 1), c.Transform.LocalPosition);
        var d = new GameObject("D");
        d.Transform.LocalPosition = new Vector3(1, 1, 1);
        d.Transform.SetParent(a.Transform);
        Near(new Vector3(6, 1, 1), d.Transform.Position);
        // D is already a child of A, so this would close a loop. The refused call must also leave
        // the hierarchy as it was, which the next assertions confirm.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(d.Transform));
        Assert.Equal(new[] { "C", "D" }, a.Transform.Children.Select(x => x.Name));
        Assert.Equal(1, d.Transform.SiblingIndex);
        // A root has no siblings under a parent, and -1 says so.
        Assert.Equal(-1, a.Transform.SiblingIndex);
        Assert.Equal("A/D", d.Path);
        // Moved back to the root: it leaves its parent's children and becomes a root of the scene.
        d.Transform.SetParent(null);
        Assert.Equal(new[] { "C" }, a.Transform.Children.Select(x => x.Name));
        Assert.Contains(d, t.Rt.Scenes.ActiveScene!.Roots);
        Assert.DoesNotContain(c, t.Rt.Scenes.ActiveScene.Roots);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 200, 100)]
    [InlineData(80, 300, 15)]
    [InlineData(90, 30, 0)]
    [InlineData(270, 120, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        // One rotation can have several sets of angles, so the angles that come back are turned
        // into a quaternion again and the rotations are compared, not the numbers.
        var q = Euler.FromEuler(new Vector3(x, y, z));
        var back = Euler.ToEuler(q);
        var q2 = Euler.FromEuler(back);
        // Same rotation (q and -q are equal rotations), angles in [0, 360).
        Assert.True(MathF.Abs(Quaternion.Dot(q, q2)) > 0.9999f, $"{back}");
        Assert.All(new[] { back.X, back.Y, back.Z }, a => Assert.InRange(a, 0f, 360f));
        // At a pitch of 90 or 270 yaw and roll turn about the same axis, so only their combination
        // is fixed and the exact angles need not return. The rows below 90 must give back their
        // own numbers.
        if (x < 90 && y < 360) Near(new Vector3(x, y, z), back, 0.05f);
    }

    [Fact]
    public void Euler_angles_apply_z_then_x_then_y()
    {
        var q = Euler.FromEuler(new Vector3(90, 90, 0));
        // A quaternion product applies its right operand first, so this is pitch and then yaw. In
        // the other order +z would go to +x and stay there, since pitch turns about x.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, q)) > 0.9999f);
        // Pitch 90 first points +z down; the yaw then leaves it pointing down.
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, q));
        var roll = Euler.FromEuler(new Vector3(0, 90, 90));
        // Roll first turns +x to +y; yaw keeps +y up.
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, roll));
    }

    [Theory]
    [InlineData(0, 0, 10)]
    [InlineData(10, 0, 0)]
    [InlineData(-3, 4, -5)]
    [InlineData(0, 10, 0.001)]
    public void LookAt_points_forward_at_the_target_and_keeps_right_level(float x, float y, float z)
    {
        // The parent's yaw of 70 makes sure LookAt converts its world rotation to a local one. The
        // last row looks almost straight up, with only 0.001 of horizontal distance left to take
        // the heading from.
        using var t = new TestHost();
        var parent = new GameObject("P");
        parent.Transform.LocalEulerAngles = new Vector3(0, 70, 0);
        var go = new GameObject("Cam", parent.Transform);
        go.Transform.Position = new Vector3(1, 2, 3);
        var target = new Vector3(1 + x, 2 + y, 3 + z);
        go.Transform.LookAt(target);
        Near(Vector3.Normalize(target - go.Transform.Position), go.Transform.Forward);
        Assert.Equal(0f, go.Transform.Right.Y, 3);
    }

    [Fact]
    public void Translate_moves_along_own_axes_by_default()
    {
        using var t = new TestHost();
        var go = new GameObject("G");
        go.Transform.EulerAngles = new Vector3(0, 90, 0);
        // After a yaw of 90 the object's own +z is world +x, so the first move goes to (2,0,0).
        // With selfSpace false the same offset goes along world z and gives (2,0,2).
        go.Transform.Translate(new Vector3(0, 0, 2));
        Near(new Vector3(2, 0, 0), go.Transform.Position);
        go.Transform.Translate(new Vector3(0, 0, 2), selfSpace: false);
        Near(new Vector3(2, 0, 2), go.Transform.Position);
        Near(-Vector3.UnitZ, go.Transform.Right);
    }
}
