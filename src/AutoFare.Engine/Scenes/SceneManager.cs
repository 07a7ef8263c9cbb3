using AutoFare.Engine.Core;

namespace AutoFare.Engine.Scenes;

/// <summary>
/// Scenes are built by code: a builder per name creates the objects. A load at once happens at
/// the end of the current frame; a background load completes a few frames later while the old
/// scene keeps running.
/// </summary>
public sealed class SceneManager
{
    /// <summary>Frames a background load takes.</summary>
    public const int BackgroundFrames = 3;

    readonly GameRuntime runtime;
    readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    // Room to start with: a ride's outcome queues its load without growing the list.
    readonly List<SceneLoad> pending = new(4);

    internal SceneManager(GameRuntime runtime) => this.runtime = runtime;

    public Scene? ActiveScene { get; private set; }
    internal Scene? BuildingScene { get; private set; }
    public event Action<Scene>? SceneLoaded;
    public IEnumerable<string> Registered => builders.Keys;
    public int LoadsCompleted { get; private set; }

    public void Register(string name, Action<Scene> builder) => builders[name] = builder;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Loads the scene at the end of this frame. An unknown name is logged, not thrown.</summary>
    public SceneLoad? LoadScene(string name) => Queue(name, 0);

    /// <summary>Loads in the background: done on a later frame; the current scene runs until then.</summary>
    public SceneLoad? LoadSceneAsync(string name) => Queue(name, BackgroundFrames);

    SceneLoad? Queue(string name, int frames)
    {
        if (!builders.ContainsKey(name))
        {
            runtime.Log.Error("engine", $"Scene '{name}' couldn't be loaded: it is not one of the game's scenes.");
            return null;
        }
        var load = new SceneLoad(name, frames);
        pending.Add(load);
        return load;
    }

    /// <summary>Builds the scene now (start-up, tests). Replaces the active scene.</summary>
    public Scene LoadNow(string name)
    {
        if (!builders.TryGetValue(name, out var builder))
            // Stryker disable once String : exception text
            throw new ArgumentException($"Unknown scene '{name}'.", nameof(name));
        Unload();
        var scene = new Scene(name);
        ActiveScene = scene;
        BuildingScene = scene;
        try
        {
            using (runtime.World.Deferred())
            {
                builder(scene);
            }
        }
        catch (Exception e)
        {
            runtime.Log.Error("engine", $"Building scene '{name}' failed: {e}");
        }
        // Stryker disable once Block : the built scene is the active one until the next build sets both; they would differ only after the teardown, when nothing is made
        finally
        {
            BuildingScene = null;
        }
        scene.IsLoaded = true;
        LoadsCompleted++;
        runtime.Log.Info("engine", $"Scene '{name}' loaded.");
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>End of frame: the first load that is due wins; later ones of the same frame follow it.</summary>
    internal void ProcessPending()
    {
        // Stryker disable once Statement : with nothing pending the loop below finds nothing due
        if (pending.Count == 0) return;
        SceneLoad? due = null;
        foreach (var p in pending)
        {
            if (p.FramesLeft > 0) { p.FramesLeft--; continue; }
            due ??= p;
        }
        if (due is null) return;
        // Stryker disable once Statement : the RemoveRange below removes the due load too, it is among the first ones
        pending.Remove(due);
        // Loads requested before this one belonged to the scene being replaced.
        var survivors = pending.Count;
        runtime.Prefs.Flush();
        LoadNow(due.Name);
        due.IsDone = true;
        // A load asked for by the old scene dies with it unless it was asked after the new scene began.
        pending.RemoveRange(0, survivors);
    }

    public int PendingLoads => pending.Count;

    void Unload()
    {
        var old = ActiveScene;
        if (old is null) return;
        foreach (var root in old.Roots.ToArray())
            runtime.World.Destroy(root);
        old.IsLoaded = false;
        // Stryker disable once Statement : the frame's end compacts too; every pass skips destroyed components meanwhile
        runtime.World.Compact();
    }

    internal void UnloadAll()
    {
        Unload();
        foreach (var k in runtime.World.KeptRoots.ToArray()) runtime.World.Destroy(k);
        // Stryker disable once Statement : the teardown's last step; every pass skips destroyed components
        runtime.World.Compact();
        ActiveScene = null;
    }
}
