using System.Collections;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Physics;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.Timing;

namespace AutoFare.Engine.Tests;

public class FrameOrderTests
{
    sealed class Stepper(List<string> trace) : IFixedStepper
    {
        public void Step(float dt) => trace.Add("physics");
    }

    /// <summary>Notes every phase of the frame it takes part in.</summary>
    sealed class Phases : Component
    {
        public List<string> Trace = null!;

        protected internal override void Start()
        {
            InvokeRepeating(Delayed, 0f, 0.001f);
            StartCoroutine(EveryFrame());
            StartCoroutine(AfterFixed());
            StartCoroutine(EndOfFrame());
        }

        void Delayed() => Trace.Add("delayed");

        IEnumerator EveryFrame()
        {
            while (true) { yield return null; Trace.Add("routine"); }
        }

        IEnumerator AfterFixed()
        {
            while (true) { yield return WaitForFixedUpdate.Instance; Trace.Add("fixedRoutine"); }
        }

        IEnumerator EndOfFrame()
        {
            while (true) { yield return WaitForEndOfFrame.Instance; Trace.Add("endOfFrame"); }
        }

        protected internal override void FixedUpdate() => Trace.Add("FixedUpdate");
        protected internal override void Update() => Trace.Add("Update");
        protected internal override void LateUpdate() => Trace.Add("LateUpdate");
        protected internal override void OnDrawUI(IGraphics g) => Trace.Add("drawUI");
        protected internal override void OnDrawOverlay(IGraphics g) => Trace.Add("drawOverlay");
    }

    [Fact]
    public void One_frame_runs_its_phases_in_the_documented_order()
    {
        using var t = new TraceHost();
        t.Load("S", _ => new GameObject("P").AddComponent<Phases>().Trace = t.Trace);
        t.Rt.World.AddStepper(new Stepper(t.Trace));
        t.Host.Frame(0.02f); // starts everything; this frame also runs once
        t.Host.Frame(0.02f);
        t.Trace.Clear();
        t.Rt.MainThread.Post(() => t.Trace.Add("completion"));
        t.Host.Frame(0.045f); // two fixed steps
        Assert.Equal(new[]
        {
            "completion",
            "FixedUpdate", "physics", "fixedRoutine",
            "FixedUpdate", "physics", "fixedRoutine",
            "Update", "delayed", "routine", "LateUpdate", "drawUI", "drawOverlay", "endOfFrame",
        }, t.Trace);
    }

    /// <summary>In its first Update: a zero delay, a routine waiting a frame, and a new component.</summary>
    sealed class Spawner : Component
    {
        public List<string> Trace = null!;
        bool done;

        protected internal override void Update()
        {
            Trace.Add("Update");
            if (done) return;
            done = true;
            Invoke(() => Trace.Add("zero delay"), 0f);
            StartCoroutine(NextFrame());
            new GameObject("Late").AddComponent<Recorder>().Set("New", Trace);
        }

        IEnumerator NextFrame()
        {
            Trace.Add("routine started");
            yield return null;
            Trace.Add("routine resumed");
        }

        protected internal override void LateUpdate() => Trace.Add("LateUpdate");
    }

    [Fact]
    public void What_an_Update_starts_runs_in_the_same_frame_except_a_routines_next_frame_wait()
    {
        using var t = new TraceHost();
        t.Load("S", _ => new GameObject("P").AddComponent<Spawner>().Trace = t.Trace);
        t.Frame();
        var begun = 0;
        var frames = new List<string>();
        t.Rt.Loop.FrameBegun += () => begun++;
        t.Rt.Loop.BeforeDraw += () => frames.Add("draw");
        t.Rt.Loop.AfterFrame += () => frames.Add("after");
        Assert.Equal(new[]
        {
            "Update", "routine started", "zero delay", "New.Start", "LateUpdate", "New.LateUpdate",
        }, t.Trace.Where(s => !s.EndsWith("FixedUpdate", StringComparison.Ordinal)));
        t.Trace.Clear();
        t.Frame();
        Assert.Equal(new[] { "Update", "New.Update", "routine resumed", "LateUpdate", "New.LateUpdate" },
            t.Trace.Where(s => !s.EndsWith("FixedUpdate", StringComparison.Ordinal)));
        Assert.Equal(1, begun);
        Assert.Equal(new[] { "draw", "after" }, frames);
    }

    sealed class Drawer : Component
    {
        public List<string> Trace = null!;
        public int Layer;
        public override int DrawOrder => Layer;
        protected internal override void OnDrawUI(IGraphics g) => Trace.Add("ui:" + Name);
        protected internal override void OnDrawOverlay(IGraphics g) => Trace.Add("overlay:" + Name);
    }

    [Fact]
    public void Interface_and_overlay_drawing_goes_by_draw_order_then_creation_and_skips_what_is_switched_off()
    {
        using var t = new TraceHost();
        Drawer off = null!;
        t.Load("S", _ =>
        {
            foreach (var (name, order) in new[] { ("top", 5), ("a", 0), ("b", 0), ("off", 0), ("low", -2) })
            {
                var d = new GameObject(name).AddComponent<Drawer>();
                d.Trace = t.Trace;
                d.Layer = order;
                if (name == "off") off = d;
            }
        });
        off.Enabled = false;
        t.Frame();
        Assert.Equal(new[] { "ui:low", "ui:a", "ui:b", "ui:top", "overlay:low", "overlay:a", "overlay:b", "overlay:top" }, t.Trace);
    }

    [Fact]
    public void A_headless_run_ends_with_the_first_exit_code_or_0_when_the_game_quits_and_RunUntil_stops_at_its_condition_or_limit()
    {
        using (var t = new TestHost())
        {
            var frames = 0;
            t.Host.BeforeFrame += () => { if (++frames == 3) { t.Host.Exit(4); t.Host.Exit(5); } };
            Assert.Equal(4, t.Host.Run());
            Assert.Equal(3, frames);
        }
        using (var t = new TestHost())
        {
            var frames = 0;
            t.Host.BeforeFrame += () => { if (++frames == 2) t.Rt.App.Quit(); };
            Assert.Equal(0, t.Host.Run());
        }
        using (var t = new TestHost())
        {
            var frames = 0;
            t.Host.BeforeFrame += () => frames++;
            Assert.True(t.Host.RunUntil(() => frames >= 5, 1f));
            Assert.Equal(5, frames);
            Assert.False(t.Host.RunUntil(() => false, 0.5f));
            Assert.Equal(5 + (int)(0.5f / t.Host.Delta), frames);
        }
    }

    sealed class Loader : Component
    {
        public List<string> Trace = null!;
        public string Target = "B";
        public bool Async;
        public SceneLoad? Load;
        int frame;

        protected internal override void Start() => StartCoroutine(EndOfFrame());

        IEnumerator EndOfFrame()
        {
            while (true) { yield return WaitForEndOfFrame.Instance; Trace.Add("A.endOfFrame"); }
        }

        protected internal override void Update()
        {
            Trace.Add("A.Update");
            if (++frame == 2) Load = Async ? Runtime.Scenes.LoadSceneAsync(Target) : Runtime.Scenes.LoadScene(Target);
        }

        protected internal override void LateUpdate() => Trace.Add("A.LateUpdate");
        protected internal override void OnDestroy() => Trace.Add("A.OnDestroy");
    }

    [Fact]
    public void A_scene_load_happens_at_the_end_of_the_frame_that_asked_for_it()
    {
        using var t = new TraceHost();
        t.Rt.Scenes.Register("B", _ => new GameObject("B").AddComponent<Recorder>().Set("B", t.Trace));
        t.Load("A", _ => new GameObject("A").AddComponent<Loader>().Trace = t.Trace);
        t.Frame();
        t.Trace.Clear();
        t.Frame();
        Assert.Equal(new[] { "A.Update", "A.LateUpdate", "A.endOfFrame", "A.OnDestroy", "B.Awake", "B.OnEnable" }, t.Trace);
        Assert.Equal("B", t.Rt.Scenes.ActiveScene!.Name);
        t.Trace.Clear();
        t.Frame();
        Assert.Equal(new[] { "B.Start", "B.Update", "B.LateUpdate" }, t.Trace.Where(s => !s.EndsWith("FixedUpdate", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_background_load_completes_a_few_frames_later_while_the_old_scene_runs()
    {
        using var t = new TraceHost();
        Loader a = null!;
        t.Rt.Scenes.Register("B", _ => new GameObject("B").AddComponent<Recorder>().Set("B", t.Trace));
        t.Load("A", _ => { a = new GameObject("A").AddComponent<Loader>(); a.Trace = t.Trace; a.Async = true; });
        t.Frames(2); // the second frame asks for the load
        var load = a.Load!;
        Assert.False(load.IsDone);
        t.Trace.Clear();
        var frames = 0;
        while (!load.IsDone && frames < 20) { t.Frame(); frames++; }
        Assert.True(load.IsDone);
        Assert.InRange(frames, 2, SceneManager.BackgroundFrames + 1);
        // The old scene kept running every frame until the new one replaced it.
        Assert.Equal(frames, t.Trace.Count(s => s == "A.Update"));
        Assert.True(t.Trace.IndexOf("B.Awake") > t.Trace.LastIndexOf("A.endOfFrame"));
        Assert.Equal("B", t.Rt.Scenes.ActiveScene!.Name);
    }
}
