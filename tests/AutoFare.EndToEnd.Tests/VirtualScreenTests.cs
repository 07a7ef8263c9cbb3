using AutoFare.EndToEnd.Tests.Rig;

namespace AutoFare.EndToEnd.Tests;

public sealed class VirtualScreenTests
{
    // A killed Xvfb leaves its lock behind; counting such a number as taken lost one number per run
    // until every number of the range was gone and the suite could not start.
    [Theory]
    [InlineData("stale", false)]
    [InlineData("live", true)]
    [InlineData("unreadable", true)]
    [InlineData("socket only", true)]
    [InlineData("nothing", false)]
    public void A_display_number_is_taken_only_by_a_live_lock_or_a_socket_without_one(string left, bool taken)
    {
        var root = Directory.CreateTempSubdirectory("af-xlock").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, ".X11-unix"));
            var lockFile = Path.Combine(root, ".X7-lock");
            switch (left)
            {
                case "stale":
                    File.WriteAllText(lockFile, $"{int.MaxValue,10}\n");
                    File.WriteAllText(Path.Combine(root, ".X11-unix", "X7"), "");
                    break;
                case "live": File.WriteAllText(lockFile, $"{Environment.ProcessId,10}\n"); break;
                case "unreadable": File.WriteAllText(lockFile, "garbage"); break;
                case "socket only": File.WriteAllText(Path.Combine(root, ".X11-unix", "X7"), ""); break;
            }
            Assert.Equal(taken, VirtualScreen.InUse(7, root));
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void A_stopped_screen_leaves_no_lock_file_behind()
    {
        string display;
        using (var screen = new VirtualScreen()) display = screen.Display.TrimStart(':');
        Assert.False(File.Exists($"/tmp/.X{display}-lock"), "the lock file outlived the server");
        Assert.False(File.Exists($"/tmp/.X11-unix/X{display}"), "the socket outlived the server");
    }
}
