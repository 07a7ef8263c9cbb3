using AutoFare.Engine.Core;

namespace AutoFare.Launch;

/// <summary>The settings of the running game, for scene builders that put them on their components.</summary>
public static class GameConfig
{
    static readonly RuntimeSlot<GameSettings> settings = new(() => new GameSettings());

    public static GameSettings Settings { get => settings.Value; set => settings.Value = value; }
}
