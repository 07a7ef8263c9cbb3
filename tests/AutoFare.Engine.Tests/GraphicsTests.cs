using System.Numerics;
using AutoFare.Engine.Audio;
using AutoFare.Engine.Graphics;

namespace AutoFare.Engine.Tests;

/// <summary>The drawing types' own rules: where a world point lands on screen, colours, rectangles, meshes, pictures.</summary>
public class GraphicsTests
{
    /// <summary>
    /// Ten units ahead makes the rows easy to work out. At 90 degrees the view reaches 10 up and,
    /// at aspect 2, 20 sideways, so x = 10 lands at 100 + 100 * 10 / 20 = 150 and y = 5 at 50 - 50
    /// * 5 / 10 = 25. At 60 degrees it reaches only 10 * tan 30 = 5.77 up, so y = 5 lands at 50 -
    /// 50 * 0.866 = 6.70.
    /// </summary>
    static readonly Vector3 Ahead = new(0, 0, 10);

    // A 200 x 100 screen (twice as wide as high); the camera at the origin looks along +z unless the row says.
    public static TheoryData<string, CameraView, Vector3, float, float, Vector2?> Projections => new()
    {
        { "straight ahead: the middle", new(Vector3.Zero, Ahead, Vector3.UnitY, 90f), Ahead, 200, 100, new Vector2(100, 50) },
        { "+x is on the right, the aspect widens x", new(Vector3.Zero, Ahead, Vector3.UnitY, 90f), new(10, 0, 10), 200, 100, new Vector2(150, 50) },
        { "+y is up on screen (smaller y)", new(Vector3.Zero, Ahead, Vector3.UnitY, 90f), new(0, 5, 10), 200, 100, new Vector2(100, 25) },
        { "a camera away from the origin", new(new(5, 2, -3), new(5, 2, 7), Vector3.UnitY, 90f), new(15, 2, 7), 200, 100, new Vector2(150, 50) },
        { "a narrower field of view spreads y", new(Vector3.Zero, Ahead, Vector3.UnitY, 60f), new(0, 5, 10), 200, 100, new Vector2(100, 6.69873f) },
        { "a narrower field of view spreads x", new(Vector3.Zero, Ahead, Vector3.UnitY, 60f), new(10, 0, 10), 200, 100, new Vector2(186.60254f, 50) },
        { "no up vector counts as +y", new(Vector3.Zero, Ahead, Vector3.Zero, 90f), new(0, 5, 10), 200, 100, new Vector2(100, 25) },
        { "a camera rolled onto its side", new(Vector3.Zero, Ahead, Vector3.UnitX, 90f), new(0, 5, 10), 200, 100, new Vector2(75, 50) },
        { "behind the camera", new(Vector3.Zero, Ahead, Vector3.UnitY, 90f), new(0, 0, -5), 200, 100, null },
        { "on the camera's plane", new(Vector3.Zero, Ahead, Vector3.UnitY, 90f), new(3, 0, 0), 200, 100, null },
        { "just in front, too near to place", new(Vector3.Zero, Ahead, Vector3.UnitY, 90f), new(0, 0, 1e-4f), 200, 100, null },
        { "a camera looking at its own place", new(Vector3.One, Vector3.One, Vector3.UnitY, 90f), Ahead, 200, 100, null },
        { "looking along its up vector", new(new(0, 10, 0), Vector3.Zero, Vector3.UnitY, 90f), Vector3.Zero, 200, 100, null },
        { "a screen of no width", new(Vector3.Zero, Ahead, Vector3.UnitY, 90f), Ahead, 0, 100, null },
        { "a screen of no height", new(Vector3.Zero, Ahead, Vector3.UnitY, 90f), Ahead, 200, 0, null },
    };

    /// <summary>
    /// A null expectation means the projection must return false, and the position it gives out is
    /// then not looked at. Otherwise the point may be off by less than a hundredth of a pixel,
    /// which leaves room for float rounding.
    /// </summary>
    [Theory]
    [MemberData(nameof(Projections))]
    public void A_world_point_lands_where_the_camera_shows_it_or_nowhere_when_behind(string row, CameraView view, Vector3 point, float width, float height, Vector2? expected)
    {
        var seen = CameraProjection.WorldToScreen(view, point, width, height, out var at);
        Assert.True(expected.HasValue == seen, row);
        if (expected is { } e) Assert.True(Vector2.Distance(e, at) < 0.01f, $"{row}: {at} instead of {e}");
    }

    [Fact]
    public void Colours_mix_scale_and_convert_by_their_channels()
    {
        Assert.Equal(new Color(0x12, 0x34, 0x56), Color.Hex(0x123456));
        // The top byte AB is ignored: alpha comes from the second argument, not from the number.
        Assert.Equal(new Color(0x12, 0x34, 0x56, 7), Color.Hex(0xAB123456, 7));
        // Half of 255 is 127.5, and the fraction is cut off, not rounded up. Factors outside 0 to
        // 1 are clamped, as the next two lines check.
        Assert.Equal(new Color(1, 2, 3, 127), new Color(1, 2, 3).WithAlpha(0.5f));
        Assert.Equal(255, new Color(1, 2, 3).WithAlpha(2f).A);
        Assert.Equal(0, new Color(1, 2, 3).WithAlpha(-1f).A);
        // The cast picks the overload that takes the alpha itself; as a float factor, 9 would be
        // clamped to full alpha.
        Assert.Equal(new Color(1, 2, 3, 9), new Color(1, 2, 3).WithAlpha((byte)9));
        // Scaling touches red, green and blue only and leaves alpha at 40. Doubling 200 stops at
        // 255 and does not wrap around.
        Assert.Equal(new Color(100, 50, 25, 40), new Color(200, 100, 50, 40).Scale(0.5f));
        Assert.Equal(new Color(255, 200, 0, 40), new Color(200, 100, 0, 40).Scale(2f));

        Color a = new(40, 100, 200, 255), b = new(120, 20, 100, 55);
        // A quarter of the way from a to b, alpha included: 40 + 80 / 4 = 60, 100 - 80 / 4 = 80,
        // 200 - 100 / 4 = 175, 255 - 200 / 4 = 205. Amounts beyond 0 and 1 give the end colours.
        Assert.Equal(new Color(60, 80, 175, 205), Color.Lerp(a, b, 0.25f));
        Assert.Equal(b, Color.Lerp(a, b, 2f));
        Assert.Equal(a, Color.Lerp(a, b, -1f));

        // Each channel is the product over 255 with the fraction dropped: 200 * 100 / 255 = 78.4
        // gives 78 and 100 * 50 / 255 = 19.6 gives 19. White is 255 throughout, so it changes
        // nothing.
        Assert.Equal(new Color(78, 19, 32, 78), new Color(200, 100, 64, 200).Multiply(new Color(100, 50, 128, 100)));
        Assert.Equal(new Color(200, 100, 64, 200), new Color(200, 100, 64, 200).Multiply(Color.White));
        Assert.Equal(new Vector4(1f, 0.2f, 0.6f, 0.4f), new Color(255, 51, 153, 102).ToVector4());
    }

    /// <summary>
    /// The rectangle under test spans x 10 to 40 and y 20 to 60. The true rows include points on
    /// all four edges, the false rows lie a tenth outside each one.
    /// </summary>
    public static TheoryData<float, float, bool> RectPoints => new()
    {
        { 10, 30, true }, { 40, 30, true }, { 20, 20, true }, { 20, 60, true }, { 25, 40, true },
        { 9.9f, 30, false }, { 40.1f, 30, false }, { 20, 19.9f, false }, { 20, 60.1f, false },
    };

    [Theory]
    [MemberData(nameof(RectPoints))]
    public void A_rectangle_holds_the_points_on_its_edges(float x, float y, bool inside)
    {
        var r = new RectF(10, 20, 30, 40);
        Assert.Equal(inside, r.Contains(new Vector2(x, y)));
        // An inset moves all four edges, so the position shifts by 2 while the width and height
        // lose 4: 30 becomes 26 and 40 becomes 36. A negative inset grows the rectangle the same
        // way.
        Assert.Equal(new RectF(12, 22, 26, 36), r.Inset(2));
        Assert.Equal(new RectF(8, 18, 34, 44), r.Inset(-2));
    }

    /// <summary>
    /// Takes the array lengths separately so that a test can make them disagree; the contents stay
    /// at their defaults.
    /// </summary>
    static Mesh Mesh(int vertices, int normals, int colors, params ushort[] indices) =>
        new(new Vector3[vertices], new Vector3[normals], new Color[colors], indices);

    [Fact]
    public void A_mesh_needs_every_vertex_whole_and_at_most_65535_of_them_and_knows_its_bounds()
    {
        Assert.Throws<ArgumentException>(() => Mesh(3, 2, 3));
        Assert.Throws<ArgumentException>(() => Mesh(3, 3, 2));
        // The three lengths agree here, so only the limit on the vertex count can refuse this
        // mesh; one vertex fewer is accepted below.
        Assert.Throws<ArgumentException>(() => Mesh(65536, 65536, 65536));
        Assert.Equal(65535, Mesh(65535, 65535, 65535).Positions.Length);

        // The lowest and highest values are spread over different vertices, so the bounds must be
        // taken axis by axis: the minimum has its x from the second vertex, y from the first and z
        // from the third. Six indices make two triangles, though they share their vertices.
        var tri = new Mesh([new(1, -2, 3), new(-4, 5, 0), new(2, 0, -6)], new Vector3[3], new Color[3], [0, 1, 2, 2, 1, 0]);
        Assert.Equal(new Vector3(-4, -2, -6), tri.BoundsMin);
        Assert.Equal(new Vector3(2, 5, 3), tri.BoundsMax);
        Assert.Equal(2, tri.TriangleCount);
        Assert.Equal("", tri.Name);

        // With no vertices there is nothing to measure, and the bounds must come out as zero, not
        // as the extreme start values of a minimum search.
        var empty = Mesh(0, 0, 0);
        Assert.Equal(Vector3.Zero, empty.BoundsMin);
        Assert.Equal(Vector3.Zero, empty.BoundsMax);
        Assert.Equal(0, empty.TriangleCount);
        Assert.True(empty.Id > tri.Id, "each mesh has an id of its own, for the window's upload cache");
    }

    [Fact]
    public void A_texture_needs_a_size_and_pixels_that_fit_it_and_counts_each_change_of_its_pixels()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture(0, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture(2, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture(-1, 3));
        // A texture needs four bytes a pixel, so 2 x 3 takes 24 and this array is one short.
        Assert.Throws<ArgumentException>(() => new Texture(2, 3, new byte[23]));

        var pixels = new byte[2 * 3 * 4];
        var tex = new Texture(2, 3, pixels);
        // The texture holds the caller's own array, not a copy, so writing to that array changes
        // the texture's pixels without raising Version.
        Assert.Same(pixels, tex.Pixels);
        Assert.Equal(0, tex.Version);
        Assert.True(tex.Smooth);
        Assert.Equal("", tex.Name);
        Assert.Null(new Texture(2, 3).Pixels);

        // The size is checked before anything changes: a refused array leaves Version at 0.
        Assert.Throws<ArgumentException>(() => tex.SetPixels(new byte[6]));
        Assert.Equal(0, tex.Version);
        var next = new byte[24];
        // Version counts the calls and does not compare arrays, so setting the same array twice
        // makes 2.
        tex.SetPixels(next);
        tex.SetPixels(next);
        Assert.Same(next, tex.Pixels);
        Assert.Equal(2, tex.Version);
        Assert.True(new Texture(1, 1).Id > tex.Id);

        // Without a region of its own a sprite covers the whole texture, in pixels.
        var whole = new Sprite(tex);
        Assert.Equal(new RectF(0, 0, 2, 3), whole.Region);
        Assert.Equal("", whole.Name);
        Assert.Equal(new RectF(1, 1, 1, 2), new Sprite(tex, new RectF(1, 1, 1, 2)).Region);
    }

    /// <summary>
    /// Builds only the first 24 bytes of a PNG: the signature, the length and name of the IHDR
    /// chunk, then width and height with the high byte first. A smaller length cuts the header
    /// short, and corrupt names one byte to spoil.
    /// </summary>
    static byte[] Png(int width, int height, int length = 24, int corrupt = -1)
    {
        var b = new byte[length];
        byte[] head = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R'];
        head.AsSpan(0, Math.Min(16, length)).CopyTo(b);
        for (var k = 0; k < 4 && 16 + k < length; k++) b[16 + k] = (byte)(width >> (24 - 8 * k));
        for (var k = 0; k < 4 && 20 + k < length; k++) b[20 + k] = (byte)(height >> (24 - 8 * k));
        // Flipping one bit always changes the byte; for a letter it only swaps the case, so P
        // becomes p and a check that ignored case would be caught.
        if (corrupt >= 0) b[corrupt] ^= 0x20;
        return b;
    }

    // A JPEG's start: the markers given, each FF xx followed by its segment (length first), then a few bytes of data.
    static byte[] Jpeg(params byte[][] segments) => [0xFF, 0xD8, .. segments.SelectMany(s => s), 0, 0, 0, 0];

    /// <summary>
    /// The length field counts its own two bytes but not the marker: an empty body gives 2, and 300
    /// bytes give 302, which needs the high byte as well.
    /// </summary>
    static byte[] Segment(byte marker, params byte[] body) => [0xFF, marker, (byte)((body.Length + 2) >> 8), (byte)(body.Length + 2), .. body];

    // A start-of-frame segment: precision 8, the height and width, one component.
    static byte[] Frame(byte marker, int width, int height) =>
        Segment(marker, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 1, 1, 0x11, 0);

    /// <summary>
    /// A 14-byte body, so its length field reads 16; a reader must step over it to reach the frame.
    /// </summary>
    static readonly byte[] App0 = Segment(0xE0, [.. "JFIF\0"u8, 1, 1, 0, 0, 1, 0, 1, 0, 0]);
    // A huffman table whose bytes would read as a 2570 x 2570 picture if taken for a frame.
    static readonly byte[] Huffman = Segment(0xC4, 0, 0x0A, 0x0A, 0x0A, 0x0A, 0, 0, 0, 0, 0);

    /// <summary>
    /// A size of 0, 0 means the bytes must be refused. The sides 65546 and 2^24 + 10 would both
    /// look like a valid 10 to a reader that dropped the high bytes. Segments that are no frame
    /// carry bytes that would read as 257 x 257 or 514 x 514, so taking the wrong marker for a
    /// frame gives a wrong size and not just a failure.
    /// </summary>
    public static TheoryData<string, byte[], int, int> Pictures => new()
    {
        { "PNG", Png(600, 400), 600, 400 },
        { "PNG, the largest side taken", Png(32767, 1), 32767, 1 },
        { "PNG, a side of 32768", Png(32768, 1), 0, 0 },
        { "PNG, a side of 65546", Png(65546, 1), 0, 0 },
        { "PNG, a side of 2^24 + 10", Png((1 << 24) + 10, 1), 0, 0 },
        { "PNG, tall", Png(1, 32768), 0, 0 },
        { "PNG, tall 65546", Png(1, 65546), 0, 0 },
        { "PNG, tall 2^24 + 10", Png(1, (1 << 24) + 10), 0, 0 },
        { "PNG, no width", Png(0, 10), 0, 0 },
        { "PNG, no height", Png(10, 0), 0, 0 },
        { "PNG cut short", Png(600, 400, 23), 0, 0 },
        { "PNG, first byte wrong", Png(600, 400, corrupt: 0), 0, 0 },
        { "PNG, P wrong", Png(600, 400, corrupt: 1), 0, 0 },
        { "PNG, N wrong", Png(600, 400, corrupt: 2), 0, 0 },
        { "PNG, G wrong", Png(600, 400, corrupt: 3), 0, 0 },
        { "PNG, I wrong", Png(600, 400, corrupt: 12), 0, 0 },
        { "PNG, H wrong", Png(600, 400, corrupt: 13), 0, 0 },
        { "PNG, D wrong", Png(600, 400, corrupt: 14), 0, 0 },
        { "PNG, R wrong", Png(600, 400, corrupt: 15), 0, 0 },
        { "JPEG, baseline", Jpeg(App0, Huffman, Frame(0xC0, 640, 480)), 640, 480 },
        { "JPEG, progressive", Jpeg(App0, Frame(0xC2, 300, 700)), 300, 700 },
        { "JPEG, the last frame kind", Jpeg(Frame(0xCF, 3, 2)), 3, 2 },
        { "JPEG, fill bytes and stand-alone markers first", Jpeg([0xFF, 0xFF, 0xD0, 0xFF, 0xD7, 0xFF, 0x01, 0xFF, 0xD8], Frame(0xC1, 70, 80)), 70, 80 },
        { "JPEG, arithmetic tables (C8, CC) are no frame", Jpeg(Segment(0xC8, 0, 1, 1, 1, 1, 0, 0), Segment(0xCC, 0, 2, 2, 2, 2, 0, 0), Frame(0xC0, 5, 6)), 5, 6 },
        { "JPEG, the marker before C0 is no frame", Jpeg(Segment(0xBF, 0, 1, 1, 1, 1, 0, 0), Frame(0xC0, 5, 6)), 5, 6 },
        { "JPEG, the marker after CF is no frame", Jpeg(Segment(0xDB, 0, 1, 1, 1, 1, 0, 0), Frame(0xC0, 5, 6)), 5, 6 },
        { "JPEG, a segment of more than 255 bytes first", Jpeg(Segment(0xE1, new byte[300]), Frame(0xC0, 5, 6)), 5, 6 },
        { "JPEG cut inside a marker", [0xFF, 0xD8, 0xFF, 0xE0, 0, 10, 0, 0, 0, 0, 0, 0, 0, 0, 0xFF, 0xE0], 0, 0 },
        { "JPEG, an empty segment first", Jpeg(Segment(0xE1), Frame(0xC0, 5, 6)), 5, 6 },
        { "JPEG, a frame of no width", Jpeg(Frame(0xC0, 0, 6)), 0, 0 },
        { "JPEG, a frame of no height", Jpeg(Frame(0xC0, 6, 0)), 0, 0 },
        { "JPEG, ends before its frame", Jpeg(App0, Huffman), 0, 0 },
        { "JPEG, a segment shorter than its length field", Jpeg([0xFF, 0xE1, 0, 1, 0, 0, 0, 0, 0, 0], Frame(0xC0, 5, 6)), 0, 0 },
        { "JPEG, a byte where a marker should be", Jpeg([0x00, 0xE0, 0, 4, 0, 0], Frame(0xC0, 5, 6)), 0, 0 },
        { "two JPEG bytes", [0xFF, 0xD8], 0, 0 },
        { "JPEG start, second byte wrong", [0xFF, 0xD9, .. Frame(0xC0, 5, 6), 0, 0, 0, 0], 0, 0 },
        { "not a picture", [1, 2, 3], 0, 0 },
        { "nothing", [], 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_pictures_size_is_read_from_its_header_and_anything_else_is_no_picture(string row, byte[] bytes, int width, int height)
    {
        var ok = ImageProbe.TryGetSize(bytes, out var w, out var h);
        // The comparison with zero binds first, so this asks whether success matches a row with a
        // real size.
        Assert.True(ok == width > 0, row);
        if (ok) Assert.Equal((width, height), (w, h));
        // The headless decoder must agree with the probe: a texture of the size in the header, or
        // null where the probe refuses the bytes.
        var tex = new NullGraphics().DecodeImage(bytes);
        Assert.Equal(ok ? (width, height) : ((int, int)?)null, tex is null ? null : (tex.Width, tex.Height));
    }

    [Fact]
    public void The_headless_graphics_counts_every_drawing_call_logs_texts_and_measures_text_by_its_length()
    {
        var g = new NullGraphics();
        Assert.Equal((1920, 1080), (g.Width, g.Height));
        var tex = new Texture(1, 1);
        var mesh = new Mesh([], [], [], []);
        var r = new RectF(0, 0, 1, 1);
        Action[] calls =
        [
            () => g.DrawMesh(mesh, Matrix4x4.Identity, Color.White),
            () => g.DrawLine3D(Vector3.Zero, Vector3.One, Color.White),
            () => g.DrawRect(r, Color.White),
            () => g.DrawRectGradientV(r, Color.White, Color.Black),
            () => g.DrawRoundedRect(r, 1, Color.White),
            () => g.DrawRoundedRectOutline(r, 1, 1, Color.White),
            () => g.DrawCircle(Vector2.Zero, 1, Color.White),
            () => g.DrawRing(Vector2.Zero, 1, 2, 0, 90, Color.White),
            () => g.DrawTriangle(Vector2.Zero, Vector2.UnitX, Vector2.UnitY, Color.White),
            () => g.DrawLine(Vector2.Zero, Vector2.One, 1, Color.White),
            () => g.DrawTexture(tex, r, r, Vector2.Zero, 0, Color.White),
            () => g.DrawText("unlogged", Vector2.Zero, 10, Color.White),
        ];
        // Checking after each call, not once at the end, shows which call failed to count or
        // counted twice.
        for (var i = 0; i < calls.Length; i++)
        {
            calls[i]();
            Assert.Equal(i + 1, g.DrawCalls);
        }
        // The list is set only after the twelve calls above, so it holds just the text drawn from
        // here on, while the call count runs on to 13.
        g.TextLog = [];
        g.DrawText("Fare", Vector2.Zero, 10, Color.White);
        Assert.Equal(["Fare"], g.TextLog);
        Assert.Equal(13, g.DrawCalls);
        // Four letters at size 20 give 44, or 11 a letter, and the height is the text size itself.
        Assert.Equal(new Vector2(44f, 20f), g.MeasureText("Fare", 20f));
    }

    [Fact]
    public void Without_a_device_sounds_are_silent_but_played_clips_and_loops_are_kept_track_of()
    {
        var audio = new NullAudio();
        Assert.False(audio.HasDevice);
        Assert.Equal(1f, audio.MasterVolume);
        var clip = new SoundClip("horn", new short[11025]);
        // No rate is given, and 11025 samples last half a second, so the default is 22050 a
        // second. The next clip names its rate: 22050 samples at 11025 last 2 seconds.
        Assert.Equal(0.5f, clip.Length);
        Assert.Equal(2f, new SoundClip("hum", new short[22050], 11025).Length);
        audio.Play(clip);
        Assert.Equal(["horn"], audio.Played);
        // The volume comes before the pitch. The voice returned is the caller's only handle here
        // for stopping the loop.
        var voice = audio.Loop(clip, 0.3f, 1.5f);
        Assert.Equal((0.3f, 1.5f, true), (voice.Volume, voice.Pitch, voice.IsPlaying));
        voice.Stop();
        Assert.False(voice.IsPlaying);
    }
}
