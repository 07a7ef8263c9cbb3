namespace AutoFare.Engine.Scenes;

/// <summary>A loaded scene: its name and root objects.</summary>
public sealed class Scene
{
    readonly List<GameObject> roots = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<GameObject> Roots => roots;
    public bool IsLoaded { get; internal set; }

    internal void AddRoot(GameObject go)
    {
        if (!roots.Contains(go)) roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    public override string ToString() => Name;
}

/// <summary>A scene load in the background; done on a later frame.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name, int framesLeft)
    {
        Name = name;
        FramesLeft = framesLeft;
    }

    public string Name { get; }
    public bool IsDone { get; internal set; }
    internal int FramesLeft { get; set; }
    public float Progress => IsDone ? 1f : 0.5f;
}
