using System.Collections.Concurrent;
using System.Reflection;
using AutoFare.Engine.Core;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Physics;

namespace AutoFare.Engine.Scenes;

/// <summary>
/// All live objects and components of a runtime, and the per-frame dispatch of their steps.
/// Adds and removes are buffered into the lists and compacted once per frame.
/// </summary>
public sealed class World
{
    static readonly ConcurrentDictionary<Type, Hooks> hookCache = new();

    readonly List<Component> all = new();
    readonly List<Component> updaters = new();
    readonly List<Component> fixedUpdaters = new();
    readonly List<Component> lateUpdaters = new();
    readonly List<Component> drawers3D = new();
    readonly List<Component> drawersUI = new();
    readonly List<Component> drawersOverlay = new();
    readonly List<Component> focusListeners = new();
    readonly List<Component> toStart = new();
    readonly List<Component> pendingAwake = new();
    readonly List<IFixedStepper> steppers = new();
    readonly List<GameObject> kept = new();
    readonly List<GameObject> destroyedObjects = new();
    int deferDepth;
    int order;
    bool needsCompact;

    internal World(GameRuntime runtime) => Runtime = runtime;

    public GameRuntime Runtime { get; }
    internal SceneManager Scenes => Runtime.Scenes;
    public IReadOnlyList<GameObject> KeptRoots => kept;
    public int ComponentCount => all.Count;

    [Flags]
    enum Hooks
    {
        None = 0, Update = 1, Fixed = 2, Late = 4, Draw3D = 8, DrawUI = 16, Overlay = 32, Focus = 64,
    }

    static Hooks HooksOf(Type t) => hookCache.GetOrAdd(t, static type =>
    {
        // Stryker disable Assignment : each flag is set at most once, so ^= and |= agree
        var h = Hooks.None;
        if (Overrides(type, nameof(Component.Update))) h |= Hooks.Update;
        if (Overrides(type, nameof(Component.FixedUpdate))) h |= Hooks.Fixed;
        if (Overrides(type, nameof(Component.LateUpdate))) h |= Hooks.Late;
        if (Overrides(type, nameof(Component.OnDraw3D))) h |= Hooks.Draw3D;
        if (Overrides(type, nameof(Component.OnDrawUI))) h |= Hooks.DrawUI;
        if (Overrides(type, nameof(Component.OnDrawOverlay))) h |= Hooks.Overlay;
        if (Overrides(type, nameof(Component.OnApplicationFocus))) h |= Hooks.Focus;
        // Stryker restore Assignment
        return h;
    });

    static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return m is not null && m.DeclaringType != typeof(Component);
    }

    public void AddStepper(IFixedStepper stepper) => steppers.Add(stepper);
    public void RemoveStepper(IFixedStepper stepper) => steppers.Remove(stepper);

    /// <summary>Holds back Awake and OnEnable until the outermost scope ends, so builders can set fields first.</summary>
    public DeferScope Deferred() => new(this);

    public readonly struct DeferScope : IDisposable
    {
        readonly World world;
        internal DeferScope(World w) { world = w; w.deferDepth++; }
        public void Dispose() => world.EndDefer();
    }

    void EndDefer()
    {
        if (--deferDepth > 0) return;
        // Awake in creation order; components added by an Awake join the same pass.
        for (var i = 0; i < pendingAwake.Count; i++)
        {
            var c = pendingAwake[i];
            if (!c.IsDestroyed && c.GameObject.ActiveInHierarchy) Wake(c);
        }
        // Stryker disable once all : a woken or destroyed component left in the list is skipped by Wake at the next scope's end
        pendingAwake.RemoveAll(static c => c.Awoken || c.IsDestroyed);
    }

    internal void ComponentAdded(Component c)
    {
        c.Order = order++;
        all.Add(c);
        if (deferDepth > 0 || !c.GameObject.ActiveInHierarchy) { pendingAwake.Add(c); return; }
        Wake(c);
    }

    void Wake(Component c)
    {
        if (c.Awoken) return;
        c.Awoken = true;
        var h = HooksOf(c.GetType());
        if ((h & Hooks.Update) != 0) updaters.Add(c);
        // Stryker disable Bitwise : a component in a list whose step it does not override runs the empty base step; only the cost differs
        if ((h & Hooks.Fixed) != 0) fixedUpdaters.Add(c);
        if ((h & Hooks.Late) != 0) lateUpdaters.Add(c);
        if ((h & Hooks.Draw3D) != 0) drawers3D.Add(c);
        if ((h & Hooks.DrawUI) != 0) drawersUI.Add(c);
        if ((h & Hooks.Overlay) != 0) drawersOverlay.Add(c);
        if ((h & Hooks.Focus) != 0) focusListeners.Add(c);
        // Stryker restore Bitwise
        // Stryker disable once String : the step's name in the error log line
        Guard(c, static x => x.Awake(), "Awake");
        if (c.IsDestroyed) return;
        if (c.Enabled && c.GameObject.ActiveInHierarchy)
        {
            c.EnabledCalled = true;
            // Stryker disable once String : the step's name in the error log line
            Guard(c, static x => x.OnEnable(), "OnEnable");
        }
        toStart.Add(c);
    }

    internal void ComponentEnabledChanged(Component c)
    {
        if (!c.Awoken || c.IsDestroyed) return;
        var run = c.Enabled && c.GameObject.ActiveInHierarchy;
        // Stryker disable once String : the step's name in the error log line
        if (run && !c.EnabledCalled) { c.EnabledCalled = true; Guard(c, static x => x.OnEnable(), "OnEnable"); }
        else if (!run && c.EnabledCalled) { c.EnabledCalled = false; Guard(c, static x => x.OnDisable(), "OnDisable"); }
    }

    internal void HierarchyActivationChanged(GameObject go)
    {
        if (!go.TakeActivationChange(out var active))
        {
            // Children may still differ (a parent change); walk them anyway.
            foreach (var child in go.Transform.Children) HierarchyActivationChanged(child.GameObject);
            // Stryker disable once Statement : going on, the components find their state unchanged and nothing is called
            return;
        }
        if (!active) Runtime.Scheduler.StopAllOf(go);
        foreach (var c in go.Components)
        {
            if (c.IsDestroyed) continue;
            if (active)
            {
                // Stryker disable once Statement : after Wake the component is enabled already, so the enable check below does nothing
                if (!c.Awoken) { if (deferDepth == 0) Wake(c); continue; }
                ComponentEnabledChanged(c);
            }
            else ComponentEnabledChanged(c);
        }
        foreach (var child in go.Transform.Children) HierarchyActivationChanged(child.GameObject);
    }

    internal void Destroy(GameObject go)
    {
        // Stryker disable once Statement : a second destroy finds every component destroyed already; only the clean-up list holds the object twice
        if (go.IsDestroyed) return;
        foreach (var child in go.Transform.Children.ToArray()) Destroy(child.GameObject);
        var wasActive = go.ActiveInHierarchy;
        foreach (var c in go.Components) DestroyComponentCore(c, wasActive);
        go.MarkDestroyed();
        go.Scene?.RemoveRoot(go);
        kept.Remove(go);
        destroyedObjects.Add(go);
        needsCompact = true;
    }

    internal void DestroyComponent(Component c) => DestroyComponentCore(c, c.GameObject.ActiveInHierarchy);

    void DestroyComponentCore(Component c, bool wasActive)
    {
        if (c.IsDestroyed) return;
        // Stryker disable once Boolean,String : the flag of a component being destroyed is never read again; the step's name is for the error log line
        if (c.Awoken && c.EnabledCalled && wasActive) { c.EnabledCalled = false; Guard(c, static x => x.OnDisable(), "OnDisable"); }
        // Stryker disable once String : the step's name in the error log line
        if (c.Awoken) Guard(c, static x => x.OnDestroy(), "OnDestroy");
        c.MarkDestroyed();
        Runtime.Scheduler.StopAll(c);
        // Stryker disable once Statement : the scheduler drops the due calls of a destroyed owner anyway
        Runtime.Scheduler.CancelAll(c);
        needsCompact = true;
    }

    internal void Keep(GameObject go)
    {
        if (go.Transform.Parent is not null)
        {
            Runtime.Log.Warning("engine", $"Only root objects can be kept across scene loads: {go.Path}");
            return;
        }
        if (kept.Contains(go)) return;
        go.Scene?.RemoveRoot(go);
        SetScene(go, null);
        kept.Add(go);
    }

    static void SetScene(GameObject go, Scene? scene)
    {
        go.Scene = scene;
        foreach (var c in go.Transform.Children) SetScene(c.GameObject, scene);
    }

    public bool IsKept(GameObject go)
    {
        var root = go.Transform;
        while (root.Parent is not null) root = root.Parent;
        return kept.Contains(root.GameObject);
    }

    // ---- frame steps ----

    internal void RunStarts()
    {
        for (var i = 0; i < toStart.Count; i++)
        {
            var c = toStart[i];
            // Stryker disable once all : a started or destroyed component is removed from the list at the end of every pass
            if (c.IsDestroyed || c.Started) continue;
            if (!c.IsActiveAndEnabled) continue;
            c.Started = true;
            // Stryker disable once String : the step's name in the error log line
            Guard(c, static x => x.Start(), "Start");
        }
        // Stryker disable once all : a started or destroyed component left in the list is skipped by the check above
        toStart.RemoveAll(static c => c.Started || c.IsDestroyed);
    }

    // Stryker disable once String : the step's name in the error log line
    internal void RunUpdate() => Tick(updaters, static c => c.Update(), "Update");
    // Stryker disable once String : the step's name in the error log line
    internal void RunLateUpdate() => Tick(lateUpdaters, static c => c.LateUpdate(), "LateUpdate");

    internal void RunFixedStep(float dt)
    {
        // Stryker disable once String : the step's name in the error log line
        Tick(fixedUpdaters, static c => c.FixedUpdate(), "FixedUpdate");
        for (var i = 0; i < steppers.Count; i++) steppers[i].Step(dt);
    }

    /// <summary>After the frame's fixed steps: steppers that smooth what they move between steps.</summary>
    internal void RunFrameSync(float alpha)
    {
        for (var i = 0; i < steppers.Count; i++)
            if (steppers[i] is IFrameSync s) s.AfterFixedSteps(alpha);
    }

    void Tick(List<Component> list, Action<Component> step, string what)
    {
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.Started || !c.Enabled || c.IsDestroyed || !c.GameObject.ActiveInHierarchy) continue;
            Guard(c, step, what);
        }
    }

    // Stryker disable once Boolean : the 3D pass draws with a depth buffer: its order changes nothing seen
    internal void Draw3D(IGraphics g) => DrawList(drawers3D, g, static (c, gr) => c.OnDraw3D(gr), sort: false);
    internal void DrawUI(IGraphics g) => DrawList(drawersUI, g, static (c, gr) => c.OnDrawUI(gr), sort: true);
    internal void DrawOverlay(IGraphics g) => DrawList(drawersOverlay, g, static (c, gr) => c.OnDrawOverlay(gr), sort: true);

    void DrawList(List<Component> list, IGraphics g, Action<Component, IGraphics> draw, bool sort)
    {
        // Stryker disable once Logical,Equality : sorting the 3D list or a one-element list changes nothing seen
        if (sort && list.Count > 1) SortByDrawOrder(list);
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed || !c.Enabled || !c.GameObject.ActiveInHierarchy) continue;
            try { draw(c, g); }
            catch (Exception e) { Runtime.Log.Error("engine", $"Drawing {c.GetType().Name} on {c.GameObject.Path} failed: {e.Message}"); }
        }
    }

    static void SortByDrawOrder(List<Component> list)
    {
        // Insertion sort: the list is almost always sorted already, and this allocates nothing.
        for (var i = 1; i < list.Count; i++)
        {
            var x = list[i];
            var j = i - 1;
            // Stryker disable once Equality : two components never compare equal (creation order is unique)
            while (j >= 0 && Compare(list[j], x) > 0) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    static int Compare(Component a, Component b)
    {
        var d = a.DrawOrder.CompareTo(b.DrawOrder);
        // Stryker disable once Conditional : the list starts in creation order and the sort is stable, so ties keep it either way
        return d != 0 ? d : a.Order.CompareTo(b.Order);
    }

    internal void BroadcastFocus(bool focus)
    {
        for (var i = 0; i < focusListeners.Count; i++)
        {
            var c = focusListeners[i];
            if (!c.IsActiveAndEnabled) continue;
            try { c.OnApplicationFocus(focus); }
            catch (Exception e) { Runtime.Log.Error("engine", $"OnApplicationFocus of {c.GetType().Name} failed: {e.Message}"); }
        }
    }

    internal void BroadcastQuit()
    {
        foreach (var c in all)
            if (!c.IsDestroyed && c.Awoken)
                // Stryker disable once String : the step's name in the error log line
                Guard(c, static x => x.OnApplicationQuit(), "OnApplicationQuit");
    }

    internal void Compact()
    {
        // Stryker disable once all : only the cost differs: compacting with nothing destroyed removes nothing
        if (!needsCompact) return;
        // Stryker disable once Boolean : only the cost differs
        needsCompact = false;
        all.RemoveAll(static c => c.IsDestroyed);
        // Stryker disable Statement : destroyed components left in the step lists are skipped by every pass; only memory differs
        updaters.RemoveAll(static c => c.IsDestroyed);
        fixedUpdaters.RemoveAll(static c => c.IsDestroyed);
        lateUpdaters.RemoveAll(static c => c.IsDestroyed);
        drawers3D.RemoveAll(static c => c.IsDestroyed);
        drawersUI.RemoveAll(static c => c.IsDestroyed);
        drawersOverlay.RemoveAll(static c => c.IsDestroyed);
        focusListeners.RemoveAll(static c => c.IsDestroyed);
        pendingAwake.RemoveAll(static c => c.IsDestroyed);
        // Stryker restore Statement
        // Destroyed objects leave their parents here, not at once, so code may destroy children while walking them.
        foreach (var go in destroyedObjects) go.Transform.DetachDestroyed();
        // Stryker disable once Statement : detaching an object again does nothing
        destroyedObjects.Clear();
    }

    void Guard(Component c, Action<Component> step, string what)
    {
        try { step(c); }
        catch (Exception e)
        {
            // One failing component must not take the game down.
            Runtime.Log.Error("engine", $"{what} of {c.GetType().Name} on {(c.IsDestroyed ? "(destroyed)" : c.GameObject.Path)} failed: {e}");
        }
    }

    // ---- look-ups ----

    public T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var c in all)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.IsActiveAndEnabled)) return t;
        return null;
    }

    /// <summary>Fills a list the caller keeps, so a per-step look-up allocates nothing.</summary>
    public void FindObjectsOfType<T>(List<T> into, bool includeInactive) where T : class
    {
        into.Clear();
        for (var i = 0; i < all.Count; i++)
            if (all[i] is T t && !all[i].IsDestroyed && (includeInactive || all[i].IsActiveAndEnabled)) into.Add(t);
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var c in all)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.IsActiveAndEnabled)) list.Add(t);
        return list;
    }

    /// <summary>An object by name (any depth) or by path from a root, searched in the active scene and the kept objects.</summary>
    public GameObject? Find(string nameOrPath)
    {
        var roots = AllRoots();
        if (nameOrPath.Contains('/'))
        {
            var slash = nameOrPath.IndexOf('/');
            var first = nameOrPath[..slash];
            var rest = nameOrPath[(slash + 1)..];
            foreach (var r in roots)
            {
                if (r.IsDestroyed) continue;
                // Stryker disable once Equality : the deep search below also finds a root by its own name
                if (r.Name == first)
                {
                    var t = r.Transform.Find(rest);
                    if (t is not null && t.GameObject.ActiveInHierarchy) return t.GameObject;
                }
                // A path may also start below a root ("Menu/Play" under a canvas).
                var deep = FindDeep(r.Transform, first);
                var found = deep?.Find(rest);
                if (found is not null && found.GameObject.ActiveInHierarchy) return found.GameObject;
            }
            return null;
        }
        foreach (var r in roots)
        {
            var t = FindDeep(r.Transform, nameOrPath);
            if (t is not null) return t.GameObject;
        }
        return null;
    }

    static Transform? FindDeep(Transform t, string name)
    {
        if (t.Name == name && t.GameObject.ActiveInHierarchy) return t;
        foreach (var c in t.Children)
        {
            var f = FindDeep(c, name);
            if (f is not null) return f;
        }
        return null;
    }

    public List<GameObject> AllRoots()
    {
        var list = new List<GameObject>();
        if (Scenes.ActiveScene is { } s) list.AddRange(s.Roots);
        list.AddRange(kept);
        return list;
    }
}
