using AutoFare.Engine.Desktop.Hosting;

namespace AutoFare.Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class VirtualDisplayTests
{
    [Fact]
    public void Without_Xvfb_and_DISPLAY_opening_fails_with_a_clear_message()
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var empty = Directory.CreateTempSubdirectory("af-nopath").FullName;
        try
        {
            Environment.SetEnvironmentVariable("PATH", empty);
            Environment.SetEnvironmentVariable("DISPLAY", null);
            var e = Assert.Throws<InvalidOperationException>(() => VirtualDisplay.Open());
            Assert.Contains("Xvfb is not installed", e.Message, StringComparison.Ordinal);
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Directory.Delete(empty);
        }
    }

    [Fact]
    public void A_started_display_is_stopped_on_dispose()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            using var given = VirtualDisplay.Open();
            Assert.False(given.Started);
            return;
        }
        var d = VirtualDisplay.Open();
        var socket = $"/tmp/.X11-unix/X{d.Display.TrimStart(':')}";
        Assert.True(d.Started);
        Assert.True(File.Exists(socket));
        d.Dispose();
        Assert.Null(Environment.GetEnvironmentVariable("DISPLAY"));
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (File.Exists(socket) && DateTime.UtcNow < deadline) Thread.Sleep(50);
        Assert.False(File.Exists(socket), "Xvfb was left running");
    }

    [Theory]
    [InlineData("stale", false)]
    [InlineData("live", true)]
    [InlineData("socket only", true)]
    [InlineData("nothing", false)]
    public void A_display_number_is_taken_only_by_a_live_lock_or_a_socket_without_one(string left, bool taken)
    {
        var root = Directory.CreateTempSubdirectory("af-xlock").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, ".X11-unix"));
            var lockFile = Path.Combine(root, ".X7-lock");
            if (left == "stale") File.WriteAllText(lockFile, $"{int.MaxValue,10}\n");
            if (left == "live") File.WriteAllText(lockFile, $"{Environment.ProcessId,10}\n");
            if (left is "stale" or "socket only") File.WriteAllText(Path.Combine(root, ".X11-unix", "X7"), "");
            Assert.Equal(taken, VirtualDisplay.InUse(7, root));
        }
        finally { Directory.Delete(root, true); }
    }
}
