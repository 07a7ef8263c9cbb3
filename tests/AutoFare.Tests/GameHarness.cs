using AutoFare.Engine.Core;
using AutoFare.Scenes;

namespace AutoFare.Tests;

/// <summary>The real scenes on the shared test host: a player who has answered the ads question and seen the earn panel, so the menu opens clear.</summary>
public sealed class GameHarness : TestHost
{
    public GameHarness(Action<GameRuntime>? beforeScenes = null)
    {
        Rt.Prefs.SetInt("UserConsent", 1);
        Rewards.PlayfabGameController.EarnSatBool = true;
        beforeScenes?.Invoke(Rt);
        SceneRegistry.RegisterAll(Rt.Scenes);
    }
}

/// <summary>A folder of a test's own, made at once and removed by <see cref="Delete"/>.</summary>
public static class TempDir
{
    public static string Make()
    {
        var d = TestHost.NewDataDir("dir");
        Directory.CreateDirectory(d);
        return d;
    }

    public static void Delete(string d) => TestHost.DeleteFolder(d);
}
