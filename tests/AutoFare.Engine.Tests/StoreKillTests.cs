using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using AutoFare.Engine.Diagnostics;
using AutoFare.Engine.Storage;
using Xunit.Abstractions;

namespace AutoFare.Engine.Tests;

public sealed class StoreKillTests(ITestOutputHelper output) : IDisposable
{
    const int Rounds = 25;
    static readonly TimeSpan Budget = TimeSpan.FromSeconds(40);
    readonly string dir = TestHost.NewDataDir();

    public void Dispose()
    {
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    static string ChildDll() =>
        typeof(StoreKillTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "StoreChildDll").Value!;

    [Fact]
    public async Task The_store_loads_after_every_SIGKILL_and_keeps_every_saved_key()
    {
        var dll = Path.GetFullPath(ChildDll());
        Assert.True(File.Exists(dll), $"child not built: {dll}");
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, PreferenceStore.FileName);
        var seed = Environment.TickCount;
        output.WriteLine($"seed {seed}");
        var rng = new Random(seed);
        var clock = Stopwatch.StartNew();
        var allSaved = new List<string>();
        int rounds = 0, midWrite = 0;

        for (; rounds < Rounds && clock.Elapsed < Budget; rounds++)
        {
            var reported = new ConcurrentQueue<(string Key, TimeSpan At)>();
            var errors = new ConcurrentQueue<string>();
            var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // Killed on purpose: only an orderly exit removes the runtime's diagnostic endpoints from the temp folder.
            psi.Environment["DOTNET_EnableDiagnostics"] = "0";
            psi.ArgumentList.Add(dll);
            psi.ArgumentList.Add(dir);
            psi.ArgumentList.Add(rounds.ToString(System.Globalization.CultureInfo.InvariantCulture));
            using var child = Process.Start(psi)!;
            child.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                if (e.Data == "ready") ready.TrySetResult();
                else if (e.Data.StartsWith("saved ", StringComparison.Ordinal)) reported.Enqueue((e.Data[6..], clock.Elapsed));
            };
            child.ErrorDataReceived += (_, e) => { if (!string.IsNullOrEmpty(e.Data)) errors.Enqueue(e.Data); };
            child.BeginOutputReadLine();
            child.BeginErrorReadLine();
            await ready.Task.WaitAsync(TimeSpan.FromSeconds(15));

            await Task.Delay(rng.Next(5, 1500));
            Assert.False(child.HasExited, "the child stopped by itself: " + string.Join("\n", errors));
            child.Kill();
            var killedAt = clock.Elapsed;
            await child.WaitForExitAsync();
            Assert.Empty(errors);
            if (File.Exists(file + ".tmp")) midWrite++;

            using var log = new Logger(null, false, false);
            using var store = PreferenceStore.Open(file, log);
            Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
            Assert.Empty(Directory.GetFiles(dir, "*.damaged-*"));
            // Every key printed was saved before the print; a second's margin is all the store promises.
            foreach (var (key, at) in reported)
            {
                if (killedAt - at >= TimeSpan.FromSeconds(1)) Assert.True(store.HasKey(key), $"round {rounds}: {key} saved at {at}, lost by the kill at {killedAt}");
                allSaved.Add(key);
            }
            foreach (var key in allSaved)
                Assert.True(store.HasKey(key), $"round {rounds}: lost {key}");
            // A kill before the first save returned may leave no file at all; the padding is
            // promised only once a save has been reported.
            if (allSaved.Count > 0) Assert.Equal(256 * 1024, store.GetString("padding").Length);
        }
        output.WriteLine($"{rounds} kills in {clock.Elapsed.TotalSeconds:F1} s, {midWrite} during a write, {allSaved.Count} keys kept");
        Assert.True(rounds >= 10, $"only {rounds} rounds fit in the time budget");
        Assert.True(allSaved.Count > rounds, "the child saved almost nothing");
    }
}
