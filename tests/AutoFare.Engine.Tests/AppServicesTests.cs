using AutoFare.Engine.App;

namespace AutoFare.Engine.Tests;

public class AppServicesTests
{
    static bool IsDeviceId(string id) => id.Length == 32 && id.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    [Fact]
    public void The_device_id_is_made_once_per_install_kept_for_the_user_alone_and_read_back_after_a_restart()
    {
        if (OperatingSystem.IsWindows()) return;
        string id;
        string dir;
        using (var t = new TestHost { KeepData = true })
        {
            dir = t.DataDir;
            id = t.Rt.App.DeviceUniqueIdentifier;
            Assert.True(IsDeviceId(id), id);
            Assert.Equal(id, t.Rt.App.DeviceUniqueIdentifier);
            var file = Path.Combine(dir, "device-id");
            Assert.Equal(id, File.ReadAllText(file));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            Assert.False(File.Exists(file + ".tmp"));
        }
        // Written by hand with a line end, it is still the same id.
        File.WriteAllText(Path.Combine(dir, "device-id"), " " + id + "\n");
        using (var t = new TestHost(dataDir: dir)) Assert.Equal(id, t.Rt.App.DeviceUniqueIdentifier);
        TestHost.DeleteFolder(dir);
    }

    [Theory]
    [InlineData("31 hex digits", "0123456789abcdef0123456789abcde")]
    [InlineData("33 hex digits", "0123456789abcdef0123456789abcdef0")]
    [InlineData("32 characters, one not hex", "0123456789abcdef0123456789abcdeg")]
    [InlineData("32 characters, one hex", "0ggggggggggggggggggggggggggggggg")]
    [InlineData("empty", "")]
    public void A_damaged_device_id_is_replaced_by_a_new_one_that_a_restart_reads_back(string what, string damaged)
    {
        var dir = TestHost.NewDataDir("id");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "device-id"), damaged);
        string id;
        using (var t = new TestHost(dataDir: dir))
        {
            id = t.Rt.App.DeviceUniqueIdentifier;
            Assert.True(IsDeviceId(id), what);
            Assert.True(t.LoggedPart("device id file was damaged"), what);
        }
        using (var t = new TestHost(dataDir: dir)) Assert.Equal(id, t.Rt.App.DeviceUniqueIdentifier);
        TestHost.DeleteFolder(dir);
    }

    [Fact]
    public void A_device_id_that_cannot_be_stored_still_holds_for_the_whole_run()
    {
        using var t = new TestHost();
        // A folder where the file should be: nothing can be written there.
        Directory.CreateDirectory(Path.Combine(t.DataDir, "device-id"));
        var id = t.Rt.App.DeviceUniqueIdentifier;
        Assert.True(IsDeviceId(id), id);
        Assert.Equal(id, t.Rt.App.DeviceUniqueIdentifier);
        Assert.True(t.LoggedPart("device id could not be stored"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_page_goes_to_the_platforms_browser_and_one_no_browser_could_show_is_reported_on_the_next_frame(bool noBrowser)
    {
        var platform = new HeadlessPlatform { NoBrowser = noBrowser };
        using var t = new TestHost(platform: platform);
        var opening = new List<string>();
        var failed = new List<string>();
        t.Rt.App.UrlOpening += opening.Add;
        t.Rt.App.UrlFailed += failed.Add;
        t.Rt.App.OpenUrl("https://example.test/sign-in");
        Assert.Equal(["https://example.test/sign-in"], opening);
        Assert.Equal(["https://example.test/sign-in"], platform.OpenedUrls);
        // The platform may report from any thread: the game hears it on the main thread, in a frame.
        Assert.Empty(failed);
        t.Frame();
        Assert.Equal(noBrowser ? ["https://example.test/sign-in"] : [], failed);
        Assert.Equal(noBrowser, t.LoggedPart("No browser could be started: no browser on this machine"));
    }

    [Fact]
    public void Quit_clipboard_launch_link_and_a_link_that_opens_the_running_game()
    {
        using (var t = new TestHost())
        {
            Assert.Equal("", t.Rt.App.AbsoluteUrl);
            Assert.True(t.Rt.App.SetClipboardText("code"));
            Assert.Equal("code", t.Platform.Clipboard);
            t.Rt.App.Quit();
            Assert.True(t.Rt.App.QuitRequested);
            Assert.True(t.Platform.QuitRequested);
        }
        using (var t = new TestHost(launchLink: "autofare://invite?code=A"))
        {
            Assert.Equal("autofare://invite?code=A", t.Rt.App.AbsoluteUrl);
            var heard = new List<string>();
            t.Rt.App.DeepLinkActivated += heard.Add;
            t.Rt.Loop.QueueLink("autofare://wallet?code=B");
            Assert.Empty(heard);
            t.Frame();
            Assert.Equal(["autofare://wallet?code=B"], heard);
            Assert.Equal("autofare://wallet?code=B", t.Rt.App.AbsoluteUrl);
        }
    }

    [Fact]
    public void The_game_starts_focused_and_hears_each_change_of_focus_once()
    {
        using var t = new TestHost();
        var heard = new List<bool>();
        t.Rt.App.FocusChanged += heard.Add;
        Assert.True(t.Rt.App.IsFocused);
        foreach (var f in new[] { true, false, false, true, true })
        {
            t.Rt.Loop.QueueFocus(f);
            t.Frame();
            Assert.Equal(f, t.Rt.App.IsFocused);
        }
        Assert.Equal([false, true], heard);
    }

    [Theory]
    [InlineData(1920, 1080, ScreenOrientation.LandscapeLeft, ScreenOrientation.LandscapeLeft)]
    [InlineData(1920, 1080, ScreenOrientation.LandscapeRight, ScreenOrientation.LandscapeRight)]
    [InlineData(1920, 1080, ScreenOrientation.Portrait, ScreenOrientation.LandscapeLeft)]
    [InlineData(1920, 1080, ScreenOrientation.PortraitUpsideDown, ScreenOrientation.LandscapeLeft)]
    [InlineData(1000, 1000, ScreenOrientation.Portrait, ScreenOrientation.LandscapeLeft)]
    [InlineData(1080, 1920, ScreenOrientation.LandscapeLeft, ScreenOrientation.Portrait)]
    [InlineData(1080, 1920, ScreenOrientation.LandscapeRight, ScreenOrientation.Portrait)]
    [InlineData(1080, 1920, ScreenOrientation.PortraitUpsideDown, ScreenOrientation.PortraitUpsideDown)]
    [InlineData(1079, 1080, ScreenOrientation.Portrait, ScreenOrientation.Portrait)]
    public void A_window_taller_than_wide_is_portrait_and_keeps_the_asked_side_of_its_kind(int width, int height, ScreenOrientation asked, ScreenOrientation seen)
    {
        using var t = new TestHost(platform: new HeadlessPlatform { ScreenWidth = width, ScreenHeight = height });
        t.Rt.App.Orientation = asked;
        Assert.Equal(seen, t.Rt.App.CurrentOrientation);
    }
}
