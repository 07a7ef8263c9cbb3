using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;

namespace AutoFare.Engine.Tests;

public class KeptObjectTests
{
    /// <summary>The usual singleton: the first one survives loads, later copies destroy themselves.</summary>
    sealed class Manager : Component
    {
        static readonly RuntimeSlot<Manager?> instance = new(() => null);
        public static Manager? Instance { get => instance.Value; set => instance.Value = value; }
        public int Starts;

        protected internal override void Awake()
        {
            if (Instance is not null && !ReferenceEquals(Instance, this))
            {
                Destroy(GameObject);
                return;
            }
            Instance = this;
            DontDestroyOnLoad(GameObject);
        }

        protected internal override void Start() => Starts++;
    }

    static void Build(Scene _)
    {
        var m = new GameObject("Manager");
        m.AddComponent<Manager>();
        new GameObject("Child", m.Transform);
        new GameObject("Level");
    }

    [Fact]
    public void A_kept_root_survives_loads_with_its_children_and_its_duplicates_are_destroyed()
    {
        using var t = new TestHost();
        t.Rt.Scenes.Register("A", Build);
        t.Rt.Scenes.Register("B", Build);
        t.Rt.Scenes.LoadNow("A");
        t.Frame();
        var first = Manager.Instance!;
        t.Rt.Scenes.LoadScene("B");
        t.Frames(2);
        Assert.Same(first, Manager.Instance);
        Assert.False(first.IsDestroyed);
        Assert.Equal(1, first.Starts);
        Assert.Single(Component.FindObjectsOfType<Manager>());
        Assert.NotNull(GameObject.Find("Manager/Child"));
        GameObject.DontDestroyOnLoad(first.GameObject); // kept twice is kept once
        Assert.Single(t.Rt.World.KeptRoots);
        Assert.Equal("B", t.Rt.Scenes.ActiveScene!.Name);
        var level = GameObject.Find("Level")!;
        Assert.True(t.Rt.World.IsKept(GameObject.Find("Manager/Child")!), "a kept root's child is kept with it");
        Assert.False(t.Rt.World.IsKept(level));
        Assert.Contains(level, t.Rt.Scenes.ActiveScene.Roots);
        // A kept object belongs to no scene, its children neither.
        Assert.Null(first.GameObject.Scene);
        Assert.Null(GameObject.Find("Manager/Child")!.Scene);
        GameObject.Destroy(level);
        GameObject.Destroy(first.GameObject);
        Assert.DoesNotContain(level, t.Rt.Scenes.ActiveScene.Roots);
        Assert.Empty(t.Rt.World.KeptRoots);
    }

    [Fact]
    public void Only_roots_can_be_kept()
    {
        using var t = new TestHost();
        GameObject child = null!;
        t.Rt.Scenes.Register("B", _ => { });
        t.Load("A", _ =>
        {
            var root = new GameObject("Root");
            child = new GameObject("Inner", root.Transform);
        });
        GameObject.DontDestroyOnLoad(child);
        Assert.True(t.Rt.Log.Contains("Only root objects"));
        Assert.Empty(t.Rt.World.KeptRoots);
        t.Rt.Scenes.LoadScene("B");
        t.Frame();
        Assert.True(child.IsDestroyed);
        Assert.Empty(t.Rt.World.KeptRoots);
    }
}
