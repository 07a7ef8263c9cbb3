using System.Numerics;
using AutoFare.Engine.Core;
using AutoFare.Engine.Desktop.Graphics;
using AutoFare.Engine.Desktop.Hosting;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Scenes;
using Color = AutoFare.Engine.Graphics.Color;

namespace AutoFare.Engine.Desktop.Tests;

/// <summary>The real window under Xvfb (Mesa's software renderer), one at a time.</summary>
[Collection(WindowCollection.Name)]
public sealed partial class WindowTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "af-window-" + Guid.NewGuid().ToString("N"));
    readonly VirtualDisplay display = VirtualDisplay.Open();

    public void Dispose()
    {
        display.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static readonly WindowOptions Small = new() { Width = 1280, Height = 720, VSync = false, TargetFps = 0, Audio = false };

    (DesktopHost Host, TestScene Scene) Open(Action<TestScene>? setup = null)
    {
        var host = new DesktopHost(new RuntimeOptions { DataDir = Path.Combine(dir, "data"), Seed = 1, ConsoleLog = false }, Small);
        TestScene scene = null!;
        host.Runtime.Scenes.Register("Test", _ =>
        {
            var go = new GameObject("Shapes");
            scene = go.AddComponent<TestScene>();
            scene.Cube = TestScene.MakeCube(new Color(40, 230, 40));
            setup?.Invoke(scene);
        });
        host.Runtime.Scenes.LoadNow("Test");
        return (host, scene);
    }

    Pixels Shot(DesktopHost host, string name)
    {
        var path = Path.Combine(dir, name);
        Assert.True(host.SaveScreenshot(path), "the screenshot was not written");
        // Keep the pictures for a look when asked to.
        if (Environment.GetEnvironmentVariable("AUTOFARE_TEST_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, name), overwrite: true);
        }
        var tex = RaylibGraphics.Decode(File.ReadAllBytes(path));
        Assert.NotNull(tex);
        return new Pixels(tex);
    }

    [Fact]
    public void A_real_click_shorter_than_a_frame_is_one_press_and_one_release()
    {
        var (host, scene) = Open();
        using (host)
        {
            host.Frames(5);
            // The press and the release go out back to back, between two frames: both land in the same poll.
            XClick.Left(display.Display, 640, 360);
            host.Frames(5);
            Assert.Equal(1, scene.LeftDowns);
            Assert.Equal(1, scene.LeftUps);
        }
    }

    /// <summary>
    /// Why the click hook reaches past raylib's public calls: none of them sees a click whose press and
    /// release land in one poll. When a raylib update makes this fail, the hook may give way to that call.
    /// </summary>
    [Fact]
    public void Raylibs_public_mouse_calls_miss_a_click_shorter_than_a_frame()
    {
        var (host, scene) = Open();
        using (host)
        {
            var seen = 0;
            // Read before each frame: the state of the last poll, as the input layer read it.
            host.BeforeFrame += () =>
            {
                if (Raylib_cs.Raylib.IsMouseButtonPressed(Raylib_cs.MouseButton.Left) || Raylib_cs.Raylib.IsMouseButtonReleased(Raylib_cs.MouseButton.Left)
                    || Raylib_cs.Raylib.IsGestureDetected(Raylib_cs.Gesture.Tap)) seen++;
            };
            host.Frames(5);
            XClick.Left(display.Display, 640, 360);
            host.Frames(5);
            Assert.Equal(1, scene.LeftDowns);
            Assert.Equal(0, seen);
            // A click held over frames they do see, press and release: the check above can fail.
            XClick.Half(display.Display, 640, 360, press: true);
            host.Frames(5);
            XClick.Half(display.Display, 640, 360, press: false);
            host.Frames(5);
            Assert.Equal(2, scene.LeftDowns);
            Assert.True(seen >= 2, $"raylib saw {seen} edges of a held click");
        }
    }

    [Fact]
    public void The_window_draws_the_scene_where_it_belongs()
    {
        var (host, _) = Open();
        using (host)
        {
            host.Frames(30);
            var p = Shot(host, "scene.png");
            Assert.Equal(1280, p.Width);
            Assert.Equal(720, p.Height);
            Assert.True(p.Variance() > 200, $"the frame looks blank (variance {p.Variance():F0})");

            // Screen-space drawing is not mirrored: the red square is on the left.
            Assert.Equal(new Color(255, 0, 0), p[70, 350]);
            Assert.NotEqual(new Color(255, 0, 0), p[1280 - 70, 350]);

            // A cube at +x appears right of the centre for a camera looking along +z.
            var (count, meanX) = p.Where(c => c.G > 80 && c.G > c.R + 50 && c.G > c.B + 50);
            Assert.True(count > 500, $"the cube is not visible ({count} green pixels)");
            Assert.True(meanX > 700, $"the cube is at x={meanX:F0}, not right of the centre");
            // The sun lights the top face; the front face gets the ambient light only.
            var (lit, _) = p.Where(c => c.G > 200 && c.G > c.R + 50 && c.G > c.B + 50);
            var (shaded, _) = p.Where(c => c.G is > 80 and < 160 && c.G > c.R + 50 && c.G > c.B + 50);
            Assert.True(lit > 300 && shaded > 300, $"no sunlit and shaded faces ({lit} lit, {shaded} shaded pixels)");

            // Gradient corners: red at the top on both sides, blue at the bottom.
            Assert.True(p[205, 22].R > 200 && p[395, 22].R > 200, "gradient top is not red");
            Assert.True(p[205, 118].B > 200 && p[395, 118].B > 200, "gradient bottom is not blue");

            // A clockwise triangle is still filled.
            Assert.Equal(new Color(255, 255, 0), p[550, 620]);

            // Nested clips intersect: blue only inside both (725..750, 20..70).
            Assert.Equal(new Color(0, 0, 255), p[737, 45]);
            Assert.NotEqual(new Color(0, 0, 255), p[710, 45]);
            Assert.NotEqual(new Color(0, 0, 255), p[800, 45]);
            Assert.NotEqual(new Color(0, 0, 255), p[737, 100]);

            // The rounded rectangle's corner is cut, its middle filled.
            Assert.Equal(new Color(0, 200, 200), p[1100, 550]);
            Assert.NotEqual(new Color(0, 200, 200), p[1001, 501]);
        }
    }

    [Fact]
    public void Fog_covers_meshes_beyond_its_end()
    {
        var fog = new Color(250, 120, 10);
        var (host, _) = Open(s =>
        {
            s.Draw2D = false;
            s.Lighting = SceneLighting.Default with { FogStart = 1f, FogEnd = 2f, FogColor = fog };
        });
        using (host)
        {
            host.Frames(3);
            var p = Shot(host, "fog.png");
            Assert.Equal(0, p.Where(c => c.G > 80 && c.G > c.R + 50 && c.G > c.B + 50).Count);
            var (fogged, meanX) = p.Where(c => Math.Abs(c.R - fog.R) < 6 && Math.Abs(c.G - fog.G) < 6 && Math.Abs(c.B - fog.B) < 6);
            Assert.True(fogged > 500 && meanX > 700, $"the cube is not drawn in the fog colour ({fogged} pixels at x={meanX:F0})");
        }
    }

    [Fact]
    public void Textures_keep_their_rows_rotate_clockwise_and_upload_again_when_changed()
    {
        // 2x2: red top left, green top right, blue bottom left, white bottom right.
        byte[] quads = { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255 };
        var tex = new Texture(2, 2, quads) { Smooth = false };
        var (host, _) = Open(s =>
        {
            s.Draw2D = false;
            s.ExtraUI = g =>
            {
                g.DrawTexture(tex, new RectF(0, 0, 2, 2), new RectF(100, 100, 200, 200), Vector2.Zero, 0f, Color.White);
                // A quarter turn clockwise about the centre: red moves to the top right.
                g.DrawTexture(tex, new RectF(0, 0, 2, 2), new RectF(400, 100, 200, 200), new Vector2(100, 100), 90f, Color.White);
            };
        });
        using (host)
        {
            host.Frames(2);
            var p = Shot(host, "texture.png");
            Assert.Equal(new Color(255, 0, 0), p[150, 150]);
            Assert.Equal(new Color(0, 255, 0), p[250, 150]);
            Assert.Equal(new Color(0, 0, 255), p[150, 250]);
            Assert.Equal(new Color(255, 255, 255), p[250, 250]);
            Assert.Equal(new Color(255, 0, 0), p[550, 150]);
            Assert.Equal(new Color(0, 0, 255), p[450, 150]);

            var yellow = (byte[])quads.Clone();
            yellow[1] = 255;
            tex.SetPixels(yellow);
            host.Frames(1);
            Assert.Equal(new Color(255, 255, 0), Shot(host, "texture2.png")[150, 150]);
        }
    }

    [Fact]
    public void Measured_text_matches_the_drawn_text()
    {
        var (host, _) = Open();
        using (host)
        {
            host.Frames(3);
            var measured = host.Graphics.MeasureText(TestScene.Label, 40);
            var p = Shot(host, "text.png");
            int left = int.MaxValue, right = -1, top = int.MaxValue, bottom = -1;
            for (var y = 500; y < 580; y++)
                for (var x = 20; x < 420; x++)
                    if (p[x, y].R > 128)
                    {
                        left = Math.Min(left, x);
                        right = Math.Max(right, x);
                        top = Math.Min(top, y);
                        bottom = Math.Max(bottom, y);
                    }
            Assert.True(right > left, "no text was drawn");
            Assert.True(host.Graphics.HasTrueTypeFont, "the system TTF (fonts-dejavu-core) was not loaded");
            var drawn = right - left + 1;
            Assert.InRange(drawn, measured.X - 8, measured.X + 2);
            Assert.InRange(left, 40, 46);
            Assert.InRange(bottom - top + 1, 20, 44);
        }
    }

    [Fact]
    public void A_letter_no_font_has_is_a_box_and_letters_beyond_the_main_font_come_from_the_fallback_fonts()
    {
        // U+0378 is unassigned: no font has it. 王 is in no Latin font: the CJK fallback (fonts-droid-fallback) draws it.
        const string none = "\u0378", cjk = "王";
        var (host, _) = Open(s =>
        {
            s.Draw2D = false;
            s.ExtraUI = g =>
            {
                g.DrawRect(new RectF(0, 0, 1280, 300), Color.Black);
                g.DrawText(none, new Vector2(100, 100), 80, Color.White);
                g.DrawText("?", new Vector2(400, 100), 80, Color.White);
                g.DrawText(cjk, new Vector2(700, 100), 80, Color.White);
            };
        });
        using (host)
        {
            host.Frames(3);
            var p = Shot(host, "letters.png");
            var box = InkBox(p, 80, 60, 300, 240);
            var mark = InkBox(p, 380, 60, 600, 240);
            var han = InkBox(p, 680, 60, 950, 240);
            Assert.True(box.Right > box.Left && mark.Right > mark.Left && han.Right > han.Left, "a letter was not drawn");
            // A hollow rectangle: ink on its four sides, none in its middle; a question mark is not that.
            int cx = (box.Left + box.Right) / 2, cy = (box.Top + box.Bottom) / 2;
            Assert.True(p[cx, cy].R < 60, "the box is not hollow");
            Assert.True(p[box.Left + 1, cy].R > 128 && p[box.Right - 1, cy].R > 128 && p[cx, box.Top + 1].R > 128 && p[cx, box.Bottom - 1].R > 128,
                "the box has no four sides");
            Assert.True(Math.Abs((box.Right - box.Left) - (mark.Right - mark.Left)) > 3 || p[(mark.Left + mark.Right) / 2, (mark.Top + mark.Bottom) / 2].R > 60,
                "the box looks like the question mark");
            // The Han letter is wide and square, as the fallback draws it, and is measured as drawn.
            var measured = host.Graphics.MeasureText(cjk, 80);
            Assert.InRange(han.Right - han.Left + 1, measured.X * 0.7f, measured.X + 2);
            Assert.InRange(han.Bottom - han.Top + 1, 40, 90);
            Assert.True(host.Runtime.Log.Contains("Font DroidSansFallbackFull.ttf loaded"), "the CJK fallback font was not loaded");
        }
    }

    static (int Left, int Top, int Right, int Bottom) InkBox(Pixels p, int x0, int y0, int x1, int y1)
    {
        int left = int.MaxValue, right = -1, top = int.MaxValue, bottom = -1;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (p[x, y].R > 128)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                    top = Math.Min(top, y);
                    bottom = Math.Max(bottom, y);
                }
        return (left, top, right, bottom);
    }

    [Fact]
    public void Exit_ends_the_run_with_its_code_and_the_store_is_saved()
    {
        var (host, _) = Open();
        using (host)
        {
            host.Runtime.Prefs.SetInt("coins", 42);
            host.BeforeFrame += () => { if (host.FrameCount == 5) host.Exit(3); };
            Assert.Equal(3, host.Run());
            Assert.InRange(host.FrameCount, 5, 6);
        }
        // The same install started headless: the folder is the test's, kept by the host.
        using var again = new TestHost(seed: null, dataDir: Path.Combine(dir, "data"));
        Assert.Equal(42, again.Rt.Prefs.GetInt("coins"));
    }

    [Fact]
    public void A_display_that_turns_the_next_window_away_is_an_error_and_not_a_crash()
    {
        // One window first, so that the GL library has been loaded and closed once in this process.
        var (host, _) = Open();
        using (host) host.Frames(2);
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        // The window layer reads the process's own environment, not .NET's copy of it.
        Assert.Equal(0, Libc.setenv("DISPLAY", ":4095", 1));
        try
        {
            var e = Assert.Throws<InvalidOperationException>(() => Open());
            Assert.Contains("could not be opened", e.Message, StringComparison.Ordinal);
        }
        finally
        {
            Libc.setenv("DISPLAY", display ?? "", 1);
        }
        // And the display, back, gives a window again.
        var (again, _) = Open();
        using (again)
        {
            again.Frames(2);
            Assert.True(again.FrameCount >= 2);
        }
    }

    static partial class Libc
    {
        [System.Runtime.InteropServices.LibraryImport("libc", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
        internal static partial int setenv(string name, string value, int overwrite);
    }

    [Fact]
    public void Raylib_log_lines_reach_our_log()
    {
        var (host, _) = Open();
        using (host)
        {
            host.Frames(2);
            Assert.Contains(host.Runtime.Log.Lines, l => l.Channel == "raylib" && l.Message.Contains("GL", StringComparison.Ordinal));
            Assert.Equal(16, host.Runtime.App.PlatformCode);
            Assert.Equal(1280, host.Runtime.App.ScreenWidth);
        }
    }

    [Fact]
    public void Pictures_decode_to_pixels_and_garbage_to_null()
    {
        var (host, _) = Open(s => s.Draw2D = false);
        using (host)
        {
            host.Frames(2);
            var path = Path.Combine(dir, "pic.png");
            Assert.True(host.SaveScreenshot(path));
            var tex = host.Graphics.DecodeImage(File.ReadAllBytes(path));
            Assert.NotNull(tex);
            Assert.Equal(1280 * 720 * 4, tex.Pixels!.Length);
            Assert.Null(host.Graphics.DecodeImage(new byte[] { 1, 2, 3 }));
            Assert.Null(host.Graphics.DecodeImage(Array.Empty<byte>()));
            var truncated = File.ReadAllBytes(path).AsSpan(0, 40).ToArray();
            Assert.Null(host.Graphics.DecodeImage(truncated));
        }
    }

    [Fact]
    public void Sound_calls_never_fail_with_or_without_a_device()
    {
        var (host, _) = Open();
        using (host)
        {
            var audio = host.Runtime.Audio;
            var clip = new AutoFare.Engine.Audio.SoundClip("beep", Enumerable.Range(0, 4410).Select(i => (short)(Math.Sin(i * 0.1) * 8000)).ToArray());
            audio.MasterVolume = 0.5f;
            audio.Play(clip, 0.8f, 1.2f);
            var voice = audio.Loop(clip, 0.3f, 0.9f);
            voice.Pitch = 1.5f;
            voice.Volume = 0.1f;
            host.Frames(3);
            Assert.True(voice.IsPlaying);
            Assert.Equal(1.5f, voice.Pitch);
            voice.Stop();
            host.Frames(1);
            Assert.False(voice.IsPlaying);
            audio.Play(new AutoFare.Engine.Audio.SoundClip("empty", Array.Empty<short>()));
        }
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "window";
}

internal sealed class Pixels
{
    readonly byte[] rgba;

    public Pixels(Texture t)
    {
        rgba = t.Pixels!;
        Width = t.Width;
        Height = t.Height;
    }

    public int Width { get; }
    public int Height { get; }

    public Color this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 4;
            return new Color(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }
    }

    public double Variance()
    {
        double sum = 0, sq = 0;
        var n = Width * Height;
        for (var i = 0; i < n; i++)
        {
            double l = rgba[i * 4] + rgba[i * 4 + 1] + rgba[i * 4 + 2];
            sum += l;
            sq += l * l;
        }
        var mean = sum / n;
        return sq / n - mean * mean;
    }

    public (int Count, double MeanX) Where(Func<Color, bool> test)
    {
        var count = 0;
        double sx = 0;
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                if (test(this[x, y])) { count++; sx += x; }
        return (count, count == 0 ? 0 : sx / count);
    }
}

/// <summary>A real left click on the X display through the X test extension.</summary>
static partial class XClick
{
    [System.Runtime.InteropServices.LibraryImport("libX11.so.6", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);
    [System.Runtime.InteropServices.LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
    [System.Runtime.InteropServices.LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);
    [System.Runtime.InteropServices.LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);
    [System.Runtime.InteropServices.LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);

    public static void Left(string display, int x, int y) => Send(display, x, y, true, true);

    /// <summary>Only the press (<paramref name="press"/>) or only the release of the left button.</summary>
    public static void Half(string display, int x, int y, bool press) => Send(display, x, y, press, !press);

    static void Send(string display, int x, int y, bool press, bool release)
    {
        var d = XOpenDisplay(display);
        Assert.True(d != IntPtr.Zero, $"cannot open X display {display}");
        try
        {
            XTestFakeMotionEvent(d, 0, x, y, 0);
            XSync(d, 0);
            if (press) XTestFakeButtonEvent(d, 1, 1, 0);
            if (release) XTestFakeButtonEvent(d, 1, 0, 0);
            XSync(d, 0);
        }
        finally
        {
            XCloseDisplay(d);
        }
    }
}
