using AutoFare.Engine.Core;

namespace AutoFare.Engine.Hosting;

/// <summary>What the window host and the headless host have in common, for scripts and tools.</summary>
public interface IGameHost
{
    GameRuntime Runtime { get; }
    /// <summary>Runs before every frame (scripted input, the bot).</summary>
    event Action? BeforeFrame;
    /// <summary>Writes the last drawn frame as a PNG; false where nothing is drawn (headless).</summary>
    bool SaveScreenshot(string path);
    /// <summary>Runs frames until the game quits; returns the exit code asked for.</summary>
    int Run();
    /// <summary>Asks the loop to stop after this frame with the exit code.</summary>
    void Exit(int code);
}
