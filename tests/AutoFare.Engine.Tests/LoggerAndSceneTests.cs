using AutoFare.Engine.Core;
using AutoFare.Engine.Diagnostics;
using AutoFare.Engine.Scenes;

namespace AutoFare.Engine.Tests;

public class LoggerTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Development_lines_are_written_only_in_development_mode_and_everything_goes_to_the_data_folder(bool dev)
    {
        string file;
        using (var t = new TestHost(development: dev))
        {
            GameLog.Dev("engine", "dev-line");
            GameLog.Info("engine", "info-line");
            GameLog.Warning("engine", "warn-line");
            GameLog.Error("store", "error-line");
            Assert.Equal(dev, t.Rt.Log.Contains("dev-line"));
            Assert.Equal(new[] { LogLevel.Info, LogLevel.Warning, LogLevel.Error },
                t.Rt.Log.Lines.Where(l => l.Message.EndsWith("-line", StringComparison.Ordinal) && l.Level != LogLevel.Development).Select(l => l.Level));
            file = Path.Combine(t.DataDir, Logger.FileName);
            var text = File.ReadAllText(file);
            Assert.Equal(dev, text.Contains("dev-line", StringComparison.Ordinal));
            Assert.Contains("ERR  [store] error-line", text, StringComparison.Ordinal);
            Assert.Contains("WARN [engine] warn-line", text, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Lines_from_many_threads_all_arrive()
    {
        using var log = new Logger(null, false, false);
        Parallel.For(0, 2000, i => log.Info("t", "n" + i));
        Assert.Equal(2000, log.Lines.Count);
    }
}

public class SceneManagerTests
{
    [Fact]
    public void An_unknown_scene_name_is_logged_not_thrown()
    {
        using var t = new TestHost();
        t.Load("Menu", _ => new GameObject("M"));
        Assert.Null(t.Rt.Scenes.LoadScene("Nowhere"));
        Assert.Null(t.Rt.Scenes.LoadSceneAsync("Nowhere"));
        t.Frames(5);
        Assert.Equal("Menu", t.Rt.Scenes.ActiveScene!.Name);
        Assert.Contains(t.Rt.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("'Nowhere'", StringComparison.Ordinal));
    }

    [Fact]
    public void The_first_of_two_loads_in_a_frame_wins()
    {
        using var t = new TestHost();
        var built = new List<string>();
        foreach (var n in new[] { "A", "B", "C" }) t.Rt.Scenes.Register(n, _ => built.Add(n));
        var a = t.Rt.Scenes.LoadNow("A");
        built.Clear();
        var loaded = new List<string>();
        t.Rt.Scenes.SceneLoaded += s => loaded.Add(s.Name);
        var completed = t.Rt.Scenes.LoadsCompleted;
        var first = t.Rt.Scenes.LoadScene("B")!;
        var second = t.Rt.Scenes.LoadScene("C")!;
        t.Frames(3);
        Assert.Equal(new[] { "B" }, built);
        Assert.Equal(new[] { "B" }, loaded);
        Assert.Equal(completed + 1, t.Rt.Scenes.LoadsCompleted);
        Assert.True(first.IsDone);
        Assert.False(second.IsDone);
        Assert.Equal(0, t.Rt.Scenes.PendingLoads);
        Assert.False(a.IsLoaded);
        Assert.True(t.Rt.Scenes.ActiveScene!.IsLoaded);
        // Building a scene now is for start-up and tests: an unknown name there is a mistake in the caller.
        Assert.Throws<ArgumentException>(() => t.Rt.Scenes.LoadNow("Nowhere"));
    }

    [Fact]
    public void A_load_asked_for_while_the_new_scene_builds_is_kept()
    {
        using var t = new TestHost();
        var built = new List<string>();
        t.Rt.Scenes.Register("Splash", _ => { built.Add("Splash"); t.Rt.Scenes.LoadScene("Menu"); });
        t.Rt.Scenes.Register("Menu", _ => built.Add("Menu"));
        t.Rt.Scenes.Register("Start", _ => { });
        t.Rt.Scenes.LoadNow("Start");
        t.Rt.Scenes.LoadScene("Splash");
        t.Frames(3);
        Assert.Equal(new[] { "Splash", "Menu" }, built);
        Assert.Equal("Menu", t.Rt.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void A_builder_that_throws_is_logged_and_the_game_goes_on()
    {
        using var t = new TestHost();
        t.Rt.Scenes.Register("Bad", _ => { new GameObject("Half"); throw new InvalidOperationException("builder broke"); });
        t.Rt.Scenes.LoadNow("Bad");
        t.Frame();
        Assert.True(t.Rt.Log.Contains("builder broke"));
        Assert.NotNull(GameObject.Find("Half"));
    }
}
