using AutoFare.Engine.Scenes;

namespace AutoFare.Engine.Tests;

public class LifecycleTests
{
    sealed class NeedsField : Component
    {
        public int Speed;
        public int SeenInAwake = -1;
        public int SeenInEnable = -1;
        protected internal override void Awake() => SeenInAwake = Speed;
        protected internal override void OnEnable() => SeenInEnable = Speed;
    }

    [Fact]
    public void Awake_and_OnEnable_wait_until_the_builder_has_set_fields()
    {
        using var t = new TraceHost();
        NeedsField? c = null;
        t.Load("S", _ =>
        {
            c = new GameObject("A").AddComponent<NeedsField>();
            Assert.Equal(-1, c.SeenInAwake);
            c.Speed = 7;
        });
        Assert.Equal(7, c!.SeenInAwake);
        Assert.Equal(7, c.SeenInEnable);
    }

    [Fact]
    public void Deferred_scope_holds_back_Awake_for_objects_built_at_run_time()
    {
        using var t = new TraceHost();
        t.Load("S", _ => { });
        NeedsField c;
        using (t.Rt.World.Deferred())
        {
            // The inner scope's end is not the outermost one: nothing wakes yet.
            using (t.Rt.World.Deferred()) c = new GameObject("Spawned").AddComponent<NeedsField>();
            c.Speed = 3;
        }
        Assert.Equal(3, c.SeenInAwake);
        // Outside a scope a component wakes at once.
        var now = new GameObject("Now").AddComponent<NeedsField>();
        Assert.Equal(0, now.SeenInAwake);
    }

    sealed class DiesInAwake : Recorder
    {
        protected internal override void Awake()
        {
            base.Awake();
            Destroy(this);
        }
    }

    sealed class FocusProbe : Component
    {
        public List<bool> Seen = new();
        protected internal override void OnApplicationFocus(bool hasFocus) => Seen.Add(hasFocus);
    }

    [Fact]
    public void Enabled_switches_call_OnDisable_and_OnEnable_each_time_and_a_disabled_component_gets_no_steps_but_its_OnDestroy()
    {
        using var t = new TraceHost();
        Recorder r = null!, asleep = null!;
        FocusProbe heard = null!, off = null!;
        t.Load("S", _ =>
        {
            r = new GameObject("R").AddComponent<Recorder>().Set("r", t.Trace);
            // Switched before it woke: it wakes first, then is enabled once.
            var early = new GameObject("E").AddComponent<Recorder>().Set("e", t.Trace);
            early.Enabled = false;
            early.Enabled = true;
            heard = new GameObject("F").AddComponent<FocusProbe>();
            off = new GameObject("G").AddComponent<FocusProbe>();
            // Disabled when it wakes: no OnEnable, even when its object is switched off later.
            asleep = new GameObject("L").AddComponent<Recorder>().Set("l", t.Trace);
            asleep.Enabled = false;
            ((Recorder)new GameObject("D").AddComponent<DiesInAwake>()).Set("d", t.Trace);
        });
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "e.Awake", "e.OnEnable", "l.Awake", "d.Awake", "d.OnDestroy" }, t.Trace);
        asleep.GameObject.SetActive(false);
        asleep.GameObject.SetActive(true);
        Assert.DoesNotContain("l.OnEnable", t.Trace);
        t.Frame();
        t.Trace.Clear();
        r.Enabled = false;
        r.Enabled = true;
        r.Enabled = false;
        t.Frames(2);
        Assert.Equal(new[] { "r.OnDisable", "r.OnEnable", "r.OnDisable" }, t.Trace.Where(s => s.StartsWith("r.", StringComparison.Ordinal)));
        var count = t.Rt.World.ComponentCount;
        Component.Destroy(r);
        Component.Destroy(r); // a second destroy does nothing
        Assert.True(r.IsDestroyed);
        Assert.Null(r.GameObject.GetComponent<Recorder>());
        t.Frame();
        Assert.Equal("r.OnDestroy", t.Trace.Last(s => s.StartsWith("r.", StringComparison.Ordinal)));
        Assert.Single(t.Trace, "r.OnDestroy");
        Assert.Equal(4, t.Trace.Count(s => s.StartsWith("r.", StringComparison.Ordinal)));
        Assert.Equal(count - 1, t.Rt.World.ComponentCount);

        off.Enabled = false;
        t.Rt.Loop.QueueFocus(false);
        t.Frame();
        Assert.False(t.Rt.App.IsFocused);
        t.Rt.Loop.QueueFocus(true);
        t.Frame();
        Assert.True(t.Rt.App.IsFocused);
        Assert.Equal(new[] { false, true }, heard.Seen);
        Assert.Empty(off.Seen);
    }

    sealed class Marker : Component { }

    [Fact]
    public void Look_ups_walk_children_and_parents_and_skip_what_is_inactive_unless_asked()
    {
        using var t = new TraceHost();
        GameObject root = null!, hidden = null!, leaf = null!, open = null!;
        Marker deep = null!;
        t.Load("S", _ =>
        {
            root = new GameObject("Root");
            root.AddComponent<FocusProbe>();
            hidden = new GameObject("Hidden", root.Transform);
            leaf = new GameObject("Leaf", hidden.Transform);
            deep = leaf.AddComponent(new Marker());
            open = new GameObject("Open", root.Transform);
            open.AddComponent<Marker>();
        });
        hidden.SetActive(false);
        Assert.Same(open.GetComponent<Marker>(), root.GetComponentInChildren<Marker>());
        Assert.Same(deep, root.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Null(hidden.GetComponentInChildren<Marker>());
        var found = new List<Marker>();
        root.GetComponentsInChildren(found);
        Assert.Single(found);
        found.Clear();
        root.GetComponentsInChildren(found, includeInactive: true);
        Assert.Equal(2, found.Count);
        Assert.Same(root.GetComponent<FocusProbe>(), leaf.GetComponentInParent<FocusProbe>());
        Assert.Null(root.GetComponentInParent<Marker>());
        Assert.True(open.TryGetComponent<Marker>(out _));
        Assert.False(root.TryGetComponent<Marker>(out _));
        Component.FindObjectsOfType(found);
        Assert.Single(found);
        Component.FindObjectsOfType(found, includeInactive: true);
        Assert.Equal(2, found.Count);
        Assert.Same(deep, Component.FindObjectOfType<Marker>(includeInactive: true));
        Assert.Same(open.GetComponent<Marker>(), Component.FindObjectOfType<Marker>());
        Assert.Same(open, GameObject.Find("Root/Open"));
        Assert.Same(open, GameObject.Find("Open"));
        Assert.Null(GameObject.Find("Root/Hidden"));
        Assert.Null(GameObject.Find("Root/Nothing"));
        Assert.Null(GameObject.Find("Leaf"));
        GameObject.Destroy(open);
        Assert.Null(Component.FindObjectOfType<Marker>());
        Assert.Throws<InvalidOperationException>(() => open.AddComponent<Marker>());
    }

    [Fact]
    public void SetActive_calls_OnDisable_and_OnEnable_on_the_object_and_its_children()
    {
        using var t = new TraceHost();
        GameObject parent = null!;
        t.Load("S", _ =>
        {
            parent = new GameObject("P");
            parent.AddComponent<Recorder>().Set("p", t.Trace);
            new GameObject("C", parent.Transform).AddComponent<Recorder>().Set("c", t.Trace);
        });
        t.Frame();
        t.Trace.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "p.OnDisable", "c.OnDisable" }, t.Trace);
        t.Frame();
        Assert.Equal(2, t.Trace.Count); // nothing ticks while inactive
        t.Trace.Clear();
        parent.SetActive(true);
        Assert.Equal(new[] { "p.OnEnable", "c.OnEnable" }, t.Trace);
    }

    [Fact]
    public void A_component_on_an_inactive_object_wakes_when_the_object_is_first_activated()
    {
        using var t = new TraceHost();
        GameObject go = null!;
        t.Load("S", _ =>
        {
            go = new GameObject("Hidden");
            go.SetActive(false);
            go.AddComponent<Recorder>().Set("h", t.Trace);
        });
        t.Frames(2);
        Assert.Empty(t.Trace);
        go.SetActive(true);
        Assert.Equal(new[] { "h.Awake", "h.OnEnable" }, t.Trace);
        t.Frame();
        Assert.Equal(new[] { "h.Awake", "h.OnEnable", "h.Start", "h.Update", "h.LateUpdate" },
            t.Trace.Where(s => !s.EndsWith("FixedUpdate", StringComparison.Ordinal)));
    }

    [Fact]
    public void Start_runs_once_before_the_first_Update_and_a_disabled_component_starts_when_enabled()
    {
        using var t = new TraceHost();
        Recorder late = null!;
        t.Load("S", _ =>
        {
            new GameObject("A").AddComponent<Recorder>().Set("a", t.Trace);
            late = new GameObject("B").AddComponent<Recorder>().Set("b", t.Trace);
            late.Enabled = false;
        });
        t.Frames(3);
        Assert.Equal(1, t.Trace.Count(s => s == "a.Start"));
        Assert.True(t.Trace.IndexOf("a.Start") < t.Trace.IndexOf("a.Update"));
        Assert.DoesNotContain("b.Start", t.Trace);
        Assert.DoesNotContain("b.Update", t.Trace);
        late.Enabled = true;
        t.Frame();
        var b = t.Trace.Where(s => s.StartsWith("b.", StringComparison.Ordinal) && !s.EndsWith("FixedUpdate", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "b.Awake", "b.OnEnable", "b.Start", "b.Update", "b.LateUpdate" }, b);
    }

    sealed class OnlyAwake : Component
    {
        protected internal override void Awake() { }
    }

    sealed class UpdateCounter : Component
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void Only_components_that_override_a_step_are_ticked()
    {
        using var t = new TraceHost();
        UpdateCounter counter = null!;
        t.Load("S", _ =>
        {
            for (var i = 0; i < 50; i++) new GameObject("Idle" + i).AddComponent<OnlyAwake>();
            counter = new GameObject("Counter").AddComponent<UpdateCounter>();
        });
        var updaters = (System.Collections.IList)typeof(World)
            .GetField("updaters", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .GetValue(t.Rt.World)!;
        Assert.Single(updaters);
        t.Frames(3);
        Assert.Equal(3, counter.Updates);
    }

    sealed class Destroyer : Component
    {
        public GameObject? Victim;
        public bool Self;
        protected internal override void Update()
        {
            if (Victim is not null) { Destroy(Victim); Victim = null; }
            if (Self) Destroy(GameObject);
        }
    }

    [Fact]
    public void Destroying_during_Update_stops_the_victim_at_once_and_calls_OnDisable_then_OnDestroy()
    {
        using var t = new TraceHost();
        t.Load("S", _ =>
        {
            var victim = new GameObject("Victim");
            new GameObject("Killer").AddComponent<Destroyer>().Victim = victim;
            victim.AddComponent<Recorder>().Set("v", t.Trace);
            new GameObject("Suicide").AddComponent<Destroyer>().Self = true;
        });
        t.Trace.Clear();
        t.Frames(3);
        // The killer ticks first, so the victim never gets an Update or LateUpdate.
        Assert.Equal(new[] { "v.Start", "v.OnDisable", "v.OnDestroy" }, t.Trace.Where(s => !s.EndsWith("FixedUpdate", StringComparison.Ordinal)));
        Assert.Null(GameObject.Find("Victim"));
        Assert.Null(GameObject.Find("Suicide"));
        Assert.NotNull(GameObject.Find("Killer"));
    }

    [Fact]
    public void A_destroyed_child_leaves_its_parent_by_the_end_of_the_frame()
    {
        using var t = new TraceHost();
        GameObject parent = null!;
        t.Load("S", _ =>
        {
            parent = new GameObject("List");
            new GameObject("Old", parent.Transform);
        });
        // The usual rebuild: destroy every child while walking them, then add new ones.
        foreach (var child in parent.Transform.Children) GameObject.Destroy(child.GameObject);
        new GameObject("New", parent.Transform);
        t.Frame();
        Assert.Equal(1, parent.Transform.ChildCount);
        Assert.Equal("New", parent.Transform.GetChild(0).Name);
        Assert.Null(parent.Transform.Find("Old"));
    }

    sealed class Boom : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("kaboom");
    }

    [Fact]
    public void A_throwing_component_is_logged_and_the_others_keep_running()
    {
        using var t = new TraceHost();
        UpdateCounter after = null!;
        t.Load("S", _ =>
        {
            new GameObject("Bad").AddComponent<Boom>();
            after = new GameObject("Good").AddComponent<UpdateCounter>();
        });
        t.Frames(3);
        Assert.Equal(3, after.Updates);
        Assert.True(t.Rt.Log.Contains("kaboom"));
        Assert.Contains(t.Rt.Log.Lines, l => l.Level == Diagnostics.LogLevel.Error && l.Message.Contains("Update of Boom on Bad", StringComparison.Ordinal));
    }
}

public class QuitTests
{
    sealed class SavesOnQuit : Component
    {
        public List<string> Trace = null!;
        protected internal override void OnApplicationQuit()
        {
            Trace.Add($"{GameObject.Name} quit");
            Core.Prefs.SetInt("quitSeen", 1);
        }
        protected internal override void OnDestroy() => Trace.Add($"{GameObject.Name} destroy");
    }

    [Fact]
    public void Ending_the_runtime_tells_components_the_game_quits_before_tearing_them_down_and_keeps_what_they_wrote()
    {
        var dir = TestHost.NewDataDir();
        var trace = new List<string>();
        using (var t = new TraceHost(dataDir: dir) { KeepData = false })
        {
            t.Load("S", _ =>
            {
                new GameObject("Q").AddComponent<SavesOnQuit>().Trace = trace;
                // Never woken (its object was off from the start): it hears neither.
                var asleep = new GameObject("Asleep");
                asleep.SetActive(false);
                asleep.AddComponent<SavesOnQuit>().Trace = trace;
                // Kept across loads: torn down after the scene.
                var kept = new GameObject("Kept");
                GameObject.DontDestroyOnLoad(kept);
                kept.AddComponent<SavesOnQuit>().Trace = trace;
            });
            t.Frame();
            t.Host.Dispose();
            Assert.Equal(new[] { "Q quit", "Kept quit", "Q destroy", "Kept destroy" }, trace);
            using var store = Storage.PreferenceStore.Open(Path.Combine(dir, Storage.PreferenceStore.FileName), null);
            Assert.Equal(1, store.GetInt("quitSeen"));
        }
    }
}

public class QuitBeforeFrameTests
{
    [Fact]
    public void A_quit_asked_before_a_frame_ends_the_run_there_and_one_asked_in_a_frame_lets_that_frame_finish()
    {
        // Before the frame (a signal, a script): no update, and the scene load that frame would have built never starts.
        using (var t = new TraceHost())
        {
            t.Load("S", _ => new GameObject("A").AddComponent<Recorder>().Set("a", t.Trace));
            t.Frame();
            var built = false;
            t.Rt.Scenes.Register("Heavy", _ => built = true);
            t.Rt.Scenes.LoadScene("Heavy");
            t.Trace.Clear();
            t.Host.BeforeFrame += () => t.Rt.App.Quit();
            Assert.Equal(0, t.Host.Run());
            Assert.DoesNotContain("a.Update", t.Trace);
            Assert.False(built, "the queued scene was built after the quit");
        }
        // Inside a frame (a button's Quit): that frame runs to its end, as before.
        using (var t = new TraceHost())
        {
            var late = 0;
            t.Load("S", _ =>
            {
                var go = new GameObject("Q");
                go.AddComponent<QuitsInUpdate>();
                go.AddComponent<CountsLate>().Seen = () => late++;
            });
            Assert.Equal(0, t.Host.Run());
            Assert.Equal(1, late);
        }
    }

    sealed class QuitsInUpdate : Component
    {
        protected internal override void Update() => Runtime.App.Quit();
    }

    sealed class CountsLate : Component
    {
        public Action Seen = null!;
        protected internal override void LateUpdate() => Seen();
    }
}

static class RecorderExtensions
{
    public static Recorder Set(this Recorder r, string label, List<string> trace)
    {
        r.Label = label;
        r.Trace = trace;
        return r;
    }
}
