using AutoFare.Engine.Input;
using AutoFare.Engine.Storage;

namespace AutoFare.Engine.Core;

/// <summary>The clock of the current runtime, for game code.</summary>
public static class Time
{
    /// <summary>Scaled frame delta (the fixed delta inside fixed steps).</summary>
    public static float DeltaTime => GameRuntime.Current.Clock.FrameDelta;
    public static float UnscaledDeltaTime => GameRuntime.Current.Clock.UnscaledDeltaTime;
    public static float FixedDeltaTime => Timing.Clock.FixedDelta;
    /// <summary>Scaled seconds since start: the game clock.</summary>
    public static float Now => (float)GameRuntime.Current.Clock.Time;
    public static float UnscaledNow => (float)GameRuntime.Current.Clock.UnscaledTime;
    public static long FrameCount => GameRuntime.Current.Clock.FrameCount;

    public static float TimeScale
    {
        get => GameRuntime.Current.Clock.TimeScale;
        set => GameRuntime.Current.Clock.TimeScale = value;
    }
}

/// <summary>The preference store of the current runtime.</summary>
public static class Prefs
{
    static PreferenceStore Store => GameRuntime.Current.Prefs;
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void Save() => Store.Save();
}

/// <summary>The log of the current runtime.</summary>
public static class GameLog
{
    public static void Dev(string channel, string message) => GameRuntime.Current.Log.Dev(channel, message);
    public static void Info(string channel, string message) => GameRuntime.Current.Log.Info(channel, message);
    public static void Warning(string channel, string message) => GameRuntime.Current.Log.Warning(channel, message);
    public static void Error(string channel, string message) => GameRuntime.Current.Log.Error(channel, message);
}

/// <summary>The shared random generator of the current runtime.</summary>
public static class Rng
{
    public static int Range(int minInclusive, int maxExclusive) => GameRuntime.Current.Random.Range(minInclusive, maxExclusive);
    public static float Range(float min, float max) => GameRuntime.Current.Random.Range(min, max);
    public static float Value => GameRuntime.Current.Random.Value;
    public static void InitState(int seed) => GameRuntime.Current.Random.InitState(seed);
}

/// <summary>Input of the current runtime.</summary>
public static class GameInput
{
    public static InputState State => GameRuntime.Current.Input;
}
