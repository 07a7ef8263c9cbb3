using System.Numerics;
using AutoFare.Engine.Desktop.Graphics;
using AutoFare.Engine.Desktop.Hosting;
using AutoFare.Engine.Desktop.Input;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Input;
using Raylib_cs;
using GamepadButton = AutoFare.Engine.Input.GamepadButton;

namespace AutoFare.Engine.Desktop.Tests;

/// <summary>Tables and small rules of the window host that need no window.</summary>
public sealed class MappingTests
{
    [Fact]
    public void Every_key_maps_to_its_own_raylib_key()
    {
        var seen = new HashSet<KeyboardKey>();
        foreach (var k in Enum.GetValues<Key>())
        {
            if (k == Key.None) continue;
            var rk = KeyMap.Keys[(int)k];
            Assert.NotEqual(KeyboardKey.Null, rk);
            Assert.True(seen.Add(rk), $"{k} shares {rk} with another key");
        }
        Assert.Equal(KeyboardKey.Null, KeyMap.Keys[(int)Key.None]);
    }

    [Theory]
    [InlineData(Key.A, KeyboardKey.A)]
    [InlineData(Key.Z, KeyboardKey.Z)]
    [InlineData(Key.Digit0, KeyboardKey.Zero)]
    [InlineData(Key.Digit9, KeyboardKey.Nine)]
    [InlineData(Key.F1, KeyboardKey.F1)]
    [InlineData(Key.F12, KeyboardKey.F12)]
    [InlineData(Key.Escape, KeyboardKey.Escape)]
    [InlineData(Key.Backspace, KeyboardKey.Backspace)]
    [InlineData(Key.Left, KeyboardKey.Left)]
    [InlineData(Key.RightAlt, KeyboardKey.RightAlt)]
    [InlineData(Key.Slash, KeyboardKey.Slash)]
    public void Keys_map_by_meaning(Key key, KeyboardKey expected) => Assert.Equal(expected, KeyMap.Keys[(int)key]);

    [Fact]
    public void Every_gamepad_button_and_axis_has_a_raylib_one()
    {
        Assert.Equal(Enum.GetValues<GamepadButton>().Length, KeyMap.GamepadButtons.Length);
        Assert.Equal(KeyMap.GamepadButtons.Length, KeyMap.GamepadButtons.Distinct().Count());
        Assert.Equal(Enum.GetValues<AutoFare.Engine.Input.GamepadAxis>().Length, KeyMap.GamepadAxes.Length);
        Assert.Equal(Raylib_cs.GamepadButton.RightFaceDown, KeyMap.GamepadButtons[(int)GamepadButton.South]);
        Assert.Equal(Raylib_cs.GamepadButton.LeftFaceLeft, KeyMap.GamepadButtons[(int)GamepadButton.DPadLeft]);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    public void Triggers_read_from_zero_to_one(float raw, float expected) => Assert.Equal(expected, KeyMap.TriggerValue(raw), 4);

    [Fact]
    public void The_left_button_is_one_finger_through_its_phases()
    {
        var t = new TouchEmulation();
        var a = new Vector2(10, 700);
        var b = new Vector2(30, 650);
        Assert.False(t.Next(false, a, out _));
        Assert.True(t.Next(true, a, out var began));
        Assert.Equal(new Touch(0, a, TouchPhase.Began), began);
        Assert.True(t.Next(true, a, out var still));
        Assert.Equal(TouchPhase.Stationary, still.Phase);
        Assert.True(t.Next(true, b, out var moved));
        Assert.Equal(new Touch(0, b, TouchPhase.Moved), moved);
        Assert.True(t.Next(false, b, out var ended));
        Assert.Equal(TouchPhase.Ended, ended.Phase);
        Assert.False(t.Next(false, b, out _));
        Assert.True(t.Next(true, b, out var again));
        Assert.Equal(TouchPhase.Began, again.Phase);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/x")]
    [InlineData("not a url")]
    [InlineData("")]
    public void Only_web_and_mail_links_are_opened(string url) => Assert.Null(UrlOpener.StartInfoFor(url));

    [Fact]
    public void A_link_goes_to_the_opener_as_one_argument_without_a_shell()
    {
        var psi = UrlOpener.StartInfoFor("https://example.org/a b?x=1&y=$(rm -rf ~);z");
        Assert.NotNull(psi);
        if (OperatingSystem.IsWindows()) return;
        Assert.False(psi.UseShellExecute);
        Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", psi.FileName);
        Assert.Equal("", psi.Arguments);
        var arg = Assert.Single(psi.ArgumentList);
        Assert.StartsWith("https://example.org/a%20b?x=1&y=", arg, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(200, 100, 0, 0f)]
    [InlineData(200, 100, 25, 0.5f)]
    [InlineData(200, 100, 50, 1f)]
    [InlineData(200, 100, 80, 1f)]
    [InlineData(100, 300, 10, 0.2f)]
    [InlineData(0, 100, 10, 0f)]
    public void Pixel_radius_becomes_raylib_roundness(float w, float h, float radius, float expected) =>
        Assert.Equal(expected, RaylibGraphics.Roundness(new RectF(0, 0, w, h), radius), 4);

    [Fact]
    public void Frame_stats_keep_the_last_frames_in_order()
    {
        var s = new FrameStats(3);
        for (var i = 1; i <= 5; i++) s.Add(i, i / 2.0);
        Assert.Equal(5, s.Total);
        Assert.Equal(new double[] { 3, 4, 5 }, s.FrameTimes());
        Assert.Equal(new[] { 1.5, 2, 2.5 }, s.WorkTimes());
        Assert.Equal(4, FrameStats.Percentile(s.FrameTimes(), 50));
        Assert.Equal(5, FrameStats.Percentile(s.FrameTimes(), 99));
        Assert.Equal(0, FrameStats.Percentile(Array.Empty<double>(), 50));
    }

    [Theory]
    [InlineData(TraceLogLevel.Trace, AutoFare.Engine.Diagnostics.LogLevel.Development)]
    [InlineData(TraceLogLevel.Debug, AutoFare.Engine.Diagnostics.LogLevel.Development)]
    [InlineData(TraceLogLevel.Info, AutoFare.Engine.Diagnostics.LogLevel.Info)]
    [InlineData(TraceLogLevel.Warning, AutoFare.Engine.Diagnostics.LogLevel.Warning)]
    [InlineData(TraceLogLevel.Error, AutoFare.Engine.Diagnostics.LogLevel.Error)]
    [InlineData(TraceLogLevel.Fatal, AutoFare.Engine.Diagnostics.LogLevel.Error)]
    public void Raylib_levels_map_to_ours(TraceLogLevel level, AutoFare.Engine.Diagnostics.LogLevel expected) =>
        Assert.Equal(expected, AutoFare.Engine.Desktop.Hosting.RaylibLog.Map((int)level));

    [Fact]
    public void Platform_code_matches_the_system()
    {
        var expected = OperatingSystem.IsWindows() ? 7 : OperatingSystem.IsMacOS() ? 0 : 16;
        Assert.Equal(expected, DesktopPlatform.CodeForThisSystem());
    }
}

public sealed class GlyphAtlasTests
{
    // Every level down to 1x1, as a GL texture wants it: halved and floored, never below one pixel.
    [Theory]
    [InlineData(2048, 551, 12)]
    [InlineData(512, 512, 10)]
    [InlineData(3, 2, 2)]
    [InlineData(1, 1, 1)]
    public void The_mip_chain_has_every_level_down_to_one_pixel(int w, int h, int levels)
    {
        var (chain, count) = AutoFare.Engine.Desktop.Graphics.TextRenderer.MipChain(new byte[w * h * 2], w, h);
        Assert.Equal(levels, count);
        var bytes = 0;
        for (int l = 0, lw = w, lh = h; l < count; l++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2)) bytes += lw * lh * 2;
        Assert.Equal(bytes, chain.Length);
    }

    [Fact]
    public void Each_level_averages_the_alpha_of_the_two_by_two_above_it_and_stays_white()
    {
        // 4x2 level 0: alpha 0,100,200,255 / 40,60,0,255.
        byte[] alpha = [0, 100, 200, 255, 40, 60, 0, 255];
        var level0 = new byte[16];
        for (var i = 0; i < 8; i++) { level0[2 * i] = 255; level0[2 * i + 1] = alpha[i]; }
        var (chain, count) = AutoFare.Engine.Desktop.Graphics.TextRenderer.MipChain(level0, 4, 2);
        Assert.Equal(3, count);
        // Level 1 is 2x1: (0+100+40+60)/4 = 50, (200+255+0+255)/4 = 177.5 -> 178; level 2 is 1x1: (50+178)/2 pairs -> 114.
        Assert.Equal(new byte[] { 255, 50, 255, 178, 255, 114 }, chain[16..]);

        // With room after level 0 (the first page's unused rows), the levels go there: no second buffer.
        var roomy = new byte[64];
        Array.Copy(level0, roomy, 16);
        var (inPlace, _) = AutoFare.Engine.Desktop.Graphics.TextRenderer.MipChain(roomy, 4, 2);
        Assert.Same(roomy, inPlace);
        Assert.Equal(chain, inPlace[..chain.Length]);
    }
}
