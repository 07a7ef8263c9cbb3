/*
 * Follows what components hear when their objects are moved, switched off, destroyed or looked up.
 * Tests of lifecycle calls give a Recorder component the host's trace list, clear the list once
 * the setup is done, and compare what is left after the step under test. Objects made inside the
 * callback given to Open belong to the scene being opened. The last test leaves objects aside and
 * checks how a scene load reports its progress.
 */
using AutoFare.Engine.Scenes;

namespace AutoFare.Engine.Tests;

/// <summary>What moving, switching off and looking up objects in a hierarchy does to their components.</summary>
public class HierarchyTests
{
    [Fact]
    public void Moved_under_a_switched_off_parent_an_object_is_disabled_and_moved_out_again_enabled()
    {
        using var t = new TraceHost();
        GameObject off = null!, mover = null!;
        t.Open("S", _ =>
        {
            off = new GameObject("Off");
            mover = new GameObject("Mover");
            mover.AddComponent<Recorder>().Trace = t.Trace;
        });
        off.SetActive(false);
        // Clears what the setup recorded, so that the list below holds only what the change of
        // parent causes.
        t.Trace.Clear();
        mover.Transform.SetParent(off.Transform);
        Assert.Equal(["?.OnDisable"], t.Trace);
        Assert.False(mover.ActiveInHierarchy);
        mover.Transform.SetParent(null);
        Assert.Equal(["?.OnDisable", "?.OnEnable"], t.Trace);

        // A component switched off itself hears nothing when its object goes off and on.
        mover.GetComponent<Recorder>()!.Enabled = false;
        t.Trace.Clear();
        mover.SetActive(false);
        mover.SetActive(true);
        Assert.Empty(t.Trace);
    }

    [Fact]
    public void A_destroyed_object_switched_on_again_stays_dead()
    {
        using var t = new TraceHost();
        GameObject go = null!;
        t.Open("S", _ =>
        {
            go = new GameObject("Gone");
            go.AddComponent<Recorder>().Trace = t.Trace;
        });
        // The object is off before it is destroyed, and a frame then runs so that the destruction
        // goes through before it is switched on again.
        go.SetActive(false);
        GameObject.Destroy(go);
        t.Frame();
        t.Trace.Clear();
        go.SetActive(true);
        t.Frame();
        Assert.Empty(t.Trace);
        Assert.False(go.ActiveInHierarchy);
        Assert.False(go.ActiveSelf);

        // A component destroyed before its object was ever on never wakes.
        var later = new GameObject("Later");
        later.SetActive(false);
        // Added while the object is off, so it has not woken yet; switching the object on would
        // wake it if the Destroy before that did not hold.
        var unborn = later.AddComponent<Recorder>();
        unborn.Trace = t.Trace;
        Component.Destroy(unborn);
        later.SetActive(true);
        t.Frame();
        Assert.Empty(t.Trace);
    }

    /// <summary>
    /// A component that is not a Recorder, so the search for a Recorder has children and components
    /// to pass over and must still find nothing.
    /// </summary>
    sealed class Marker : Component { }

    [Fact]
    public void Look_ups_find_the_first_match_and_nothing_without_one_and_a_new_object_is_untagged()
    {
        using var t = new TestHost();
        GameObject root = null!;
        t.Open("S", _ =>
        {
            root = new GameObject("Root");
            new GameObject("Twin", root.Transform).AddComponent<Marker>();
            new GameObject("Twin", root.Transform);
            // The leaf goes under the second Twin, so a path search that tried every Twin would
            // find it.
            new GameObject("Leaf", root.Transform.GetChild(1));
        });
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.Same(root.Transform.GetChild(0), root.Transform.Find("Twin"));
        Assert.Null(root.Transform.Find("Twin/Leaf")); // the path follows the first "Twin"
        Assert.Equal("Untagged", root.Tag);

        // Setting the parent it already has keeps its place among its siblings.
        var first = root.Transform.GetChild(0);
        // Taking the child out and adding it again at the end would put it behind the second Twin.
        first.SetParent(root.Transform);
        Assert.Same(first, root.Transform.GetChild(0));
    }

    [Fact]
    public void A_scene_loads_progress_is_half_until_it_is_done()
    {
        using var t = new TestHost();
        t.Rt.Scenes.Register("A", _ => { });
        t.Open("A");
        t.Rt.Scenes.Register("B", _ => { });
        var load = t.Rt.Scenes.LoadSceneAsync("B")!;
        // Read before any frame has run since the load was asked for; the frames run below are
        // what finish it.
        Assert.Equal(0.5f, load.Progress);
        Assert.True(t.RunUntil(() => load.IsDone, 2f));
        Assert.Equal(1f, load.Progress);
    }
}
