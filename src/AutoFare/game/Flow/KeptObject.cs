using AutoFare.Engine.Scenes;

namespace AutoFare.Game.Flow;

/// <summary>The game's kept objects (sound, settings, notices): one each, on its own root kept across scene loads.</summary>
public static class KeptObject
{
    /// <summary>The live kept instance, or a new one on its own root object kept across scene loads.</summary>
    public static T Ensure<T>(T? current, Action<T> register) where T : Component, new()
    {
        if (current is { IsDestroyed: false }) return current;
        var go = new GameObject(typeof(T).Name);
        var made = go.AddComponent<T>();
        register(made);
        Component.DontDestroyOnLoad(go);
        return made;
    }
}
