using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using AutoFare.Engine.App;
using AutoFare.Engine.Core;
using AutoFare.Engine.Diagnostics;
using AutoFare.Engine.Hosting;

namespace AutoFare.Engine.Tests;

/// <summary>Tests that change what the whole process shares (the console, the environment, its signals) run alone.</summary>
[CollectionDefinition(nameof(ProcessWide), DisableParallelization = true)]
public sealed class ProcessWide;

[Collection(nameof(ProcessWide))]
public class ProcessWideTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Console_lines_go_to_standard_output_and_warnings_and_errors_to_standard_error(bool console)
    {
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        var (output, error) = (new StringWriter(), new StringWriter());
        Console.SetOut(output);
        Console.SetError(error);
        try
        {
            using var log = new Logger(null, true, console);
            log.Dev("c", "dev-line");
            log.Info("c", "info-line");
            log.Warning("c", "warn-line");
            log.Error("c", "error-line");
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
        static string[] Messages(StringWriter w) =>
            w.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries).Select(l => l[13..]).ToArray();
        Assert.Equal(console ? ["DEV  [c] dev-line", "INFO [c] info-line"] : [], Messages(output));
        Assert.Equal(console ? ["WARN [c] warn-line", "ERR  [c] error-line"] : [], Messages(error));
    }

    [Fact]
    public void The_default_data_folder_follows_the_users_data_home()
    {
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var home = TestHost.NewDataDir("xdg");
        Directory.CreateDirectory(home);
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", home);
            Assert.Equal(Path.Combine(home, "AutoFare"), DataFolder.Default());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", old);
            TestHost.DeleteFolder(home);
        }
    }

    [Fact]
    public void A_termination_signal_asks_the_game_to_quit_instead_of_ending_the_process()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var signals = QuitSignals.Register();
        Assert.False(signals.Raised);
        Assert.Null(signals.Signal);
        // Were the signal not taken, the system would end this test process here.
        using (var kill = Process.Start(new ProcessStartInfo("kill", ["-TERM", Environment.ProcessId.ToString(CultureInfo.InvariantCulture)]) { UseShellExecute = false })!)
            kill.WaitForExit();
        var watch = Stopwatch.StartNew();
        while (!signals.Raised && watch.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(10);
        Assert.True(signals.Raised);
        Assert.Equal(PosixSignal.SIGTERM, signals.Signal);
    }

    [Fact]
    public void The_process_runtime_serves_every_flow_with_none_of_its_own_until_it_ends()
    {
        var dir = TestHost.NewDataDir("process");
        try
        {
            GameRuntime? rt = null;
            GameRuntimeTests.RunInCleanFlow(() =>
                rt = new GameRuntime(new RuntimeOptions { DataDir = dir, ConsoleLog = false }, new HeadlessPlatform()).MakeProcessRuntime());
            GameRuntimeTests.RunInCleanFlow(() =>
            {
                Assert.True(GameRuntime.HasCurrent);
                Assert.Same(rt, GameRuntime.Current);
            });
            GameRuntimeTests.RunInCleanFlow(() => rt!.Dispose());
            GameRuntimeTests.RunInCleanFlow(() => Assert.False(GameRuntime.HasCurrent));
        }
        finally
        {
            TestHost.DeleteFolder(dir);
        }
    }
}
