using AutoFare.Engine.Core;

namespace AutoFare.Engine.Scenes;

/// <summary>A named thing in a scene: a transform, an active flag, a tag and components.</summary>
public sealed class GameObject
{
    readonly List<Component> components = new();
    bool activeSelf = true;
    bool lastActiveInHierarchy;

    public GameObject(string name = "GameObject", Transform? parent = null)
        : this(GameRuntime.Current.World, name, parent)
    {
    }

    internal GameObject(World world, string name, Transform? parent)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
        // Stryker disable once NullCoalescing : while a scene builds it is also the active one
        Scene = world.Scenes.BuildingScene ?? world.Scenes.ActiveScene;
        if (parent is not null) Transform.SetParent(parent);
        else Scene?.AddRoot(this);
        lastActiveInHierarchy = ActiveInHierarchy;
    }

    /// <summary>The world this object lives in (its runtime's).</summary>
    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Scene? Scene { get; internal set; }
    public bool IsDestroyed { get; private set; }
    public bool ActiveSelf => activeSelf;
    public ListView<Component> Components => new(components);

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.GameObject.activeSelf) return false;
            return !IsDestroyed;
        }
    }

    /// <summary>Full path from the root, such as "Menu/Play".</summary>
    public string Path => Transform.Parent is null ? Name : Transform.Parent.GameObject.Path + "/" + Name;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        // Stryker disable once Logical : an unchanged flag finds no activation change below
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        World.HierarchyActivationChanged(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    void Attach(Component c)
    {
        // Stryker disable once String : the text is for the developer; callers see the exception
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        c.Bind(this);
        components.Add(c);
        World.ComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        // An index loop: foreach over the read-only list would box an enumerator at every level.
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        for (var i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).GameObject.GetComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Finds a live object by name or path ("Canvas/Menu/Play") in the loaded scenes.</summary>
    public static GameObject? Find(string nameOrPath) => GameRuntime.Current.World.Find(nameOrPath);

    public static void Destroy(GameObject go) => go.World.Destroy(go);

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject go) => go.World.Keep(go);

    internal void ParentChanged()
    {
        if (Transform.Parent is null) Scene?.AddRoot(this);
        else Scene?.RemoveRoot(this);
        if (Transform.Parent is not null) Scene = Transform.Parent.GameObject.Scene;
        World.HierarchyActivationChanged(this);
    }

    /// <summary>Compares the hierarchy-active state with the last one seen; true when it changed.</summary>
    internal bool TakeActivationChange(out bool nowActive)
    {
        nowActive = ActiveInHierarchy;
        if (nowActive == lastActiveInHierarchy) return false;
        lastActiveInHierarchy = nowActive;
        return true;
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        lastActiveInHierarchy = false;
    }

    public override string ToString() => Path;
}
