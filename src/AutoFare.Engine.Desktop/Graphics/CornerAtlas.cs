using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace AutoFare.Engine.Desktop.Graphics;

/// <summary>
/// The corners of the interface's rounded rectangles and outlines, and its small circles and rings, drawn
/// once into a texture and then as one textured quad each. raylib fans every corner out in up to 24
/// slices (a circle in 18 quads, a ring in one a segment), and a software renderer pays for each thin
/// triangle: a button of five rounded layers was some 200 triangles, now about 30. The pixels stay
/// raylib's own: a corner is raylib's drawing of the whole shape into the atlas, shifted by whole pixels
/// and clipped to a pixel-aligned box around the corner, so the same rasterizer covers the same pixels;
/// the sides between the boxes are plain quads on the shape's own edges. A shape seen in two frames
/// running is drawn into the atlas before the next frame starts (never while a frame is being drawn), so
/// a moving one keeps raylib's path and fills nothing.
/// </summary>
sealed class CornerAtlas : IDisposable
{
    /// <summary>4 MiB, no depth buffer; a screen's corners take a tenth to a third of it.</summary>
    public const int Size = 1024;
    /// <summary>Boxes larger than this (radii near it) keep raylib's path.</summary>
    const int MaxBox = 192;
    /// <summary>rlgl's RL_QUADS.</summary>
    const int Quads = 7;
    /// <summary>A white block in the bottom rows, for the sides and raylib's own plain shapes.</summary>
    const int WhiteRows = 4;

    enum Kind : byte { Fill, Outline, Circle, Ring }

    readonly record struct Key(Kind Kind, byte Corner, int Segments, float OffX, float OffY, float Radius, float Thick, short W, short H, float From = 0f, float To = 0f);
    readonly record struct Cell(short X, short Y);

    struct Request
    {
        public Key Key;
        public Rectangle Rect;
        public float Roundness, Thick;
        public int BoxX, BoxY;
        public Vector2 Center;
    }

    RenderTexture2D target;
    readonly Dictionary<Key, Cell> cells = new(1024);
    HashSet<Key> seen = new(1024), seenBefore = new(1024);
    readonly List<Request> pending = new(512);
    int packX, packY, rowHeight;
    /// <summary>Asked for (the window's option); the texture itself is made once the first shapes are asked for twice.</summary>
    bool enabled;
    bool open;
    long frame, lastReset = long.MinValue / 2;

    public int Cached => cells.Count;
    public int Resets { get; private set; }
    /// <summary>The share of the atlas's rows taken so far.</summary>
    public float Filled => open ? (packY + rowHeight) / (float)Size : 0f;
    public uint TextureId => target.Texture.Id;

    public void Open() => enabled = true;

    /// <summary>The render texture, colour only: after the first frame, so the start neither waits for it nor holds it.</summary>
    bool Create()
    {
        enabled = false;
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return false;
        Rlgl.EnableFramebuffer(fbo);
        uint texture;
        unsafe { texture = Rlgl.LoadTexture(null, Size, Size, PixelFormat.UncompressedR8G8B8A8, 1); }
        Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = texture != 0 && Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = texture, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        if (!complete)
        {
            Raylib.UnloadRenderTexture(target);
            return false;
        }
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
        open = true;
        enabled = true;
        Reset();
        return true;
    }

    void Reset()
    {
        cells.Clear();
        packX = 0;
        packY = 0;
        rowHeight = 0;
        UseDefaultShapesTexture();
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        Raylib.DrawRectangle(0, Size - WhiteRows, WhiteRows, WhiteRows, new RColor(255, 255, 255, 255));
        Raylib.EndTextureMode();
        UseAtlasAsShapesTexture();
    }

    // raylib's plain shapes sample the atlas's white block: no change of texture between them and the corners.
    // Never while drawing into the atlas itself.
    void UseAtlasAsShapesTexture() => Raylib.SetShapesTexture(target.Texture, new Rectangle(1, 1, 2, 2));

    static void UseDefaultShapesTexture() =>
        Raylib.SetShapesTexture(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            new Rectangle(0, 0, 1, 1));

    /// <summary>Before a frame is drawn: the corners asked for twice go into the atlas.</summary>
    public void BeginFrame()
    {
        frame++;
        (seen, seenBefore) = (seenBefore, seen);
        seen.Clear();
        if (pending.Count == 0) return;
        if (!open && !Create())
        {
            pending.Clear();
            return;
        }
        var white = new RColor(255, 255, 255, 255);
        UseDefaultShapesTexture();
        Raylib.BeginTextureMode(target);
        foreach (var r in pending)
        {
            if (cells.ContainsKey(r.Key)) continue;
            if (!Allocate(r.Key.W, r.Key.H, out var cell))
            {
                // Full so soon again: this screen has more shapes than fit; the rest keep raylib's path.
                if (frame - lastReset < 600) break;
                // Full: start again (the screen changed a lot); what is asked for again comes back.
                lastReset = frame;
                Raylib.EndTextureMode();
                Reset();
                Resets++;
                UseDefaultShapesTexture();
                Raylib.BeginTextureMode(target);
                if (!Allocate(r.Key.W, r.Key.H, out cell)) continue;
            }
            // Whole pixels of shift keep every vertex's place within its pixel.
            var dx = cell.X - r.BoxX;
            var dy = cell.Y - r.BoxY;
            var moved = new Rectangle(r.Rect.X + dx, r.Rect.Y + dy, r.Rect.Width, r.Rect.Height);
            Raylib.BeginScissorMode(cell.X, cell.Y, r.Key.W, r.Key.H);
            var center = r.Center + new Vector2(dx, dy);
            switch (r.Key.Kind)
            {
                case Kind.Fill: Raylib.DrawRectangleRounded(moved, r.Roundness, r.Key.Segments, white); break;
                case Kind.Outline: Raylib.DrawRectangleRoundedLinesEx(moved, r.Roundness, r.Key.Segments, r.Thick, white); break;
                case Kind.Circle: Raylib.DrawCircleV(center, r.Key.Radius, white); break;
                default: Raylib.DrawRing(center, r.Key.Thick, r.Key.Radius, r.Key.From, r.Key.To, r.Key.Segments, white); break;
            }
            Raylib.EndScissorMode();
            cells[r.Key] = cell;
        }
        Raylib.EndTextureMode();
        UseAtlasAsShapesTexture();
        pending.Clear();
    }

    bool Allocate(int w, int h, out Cell cell)
    {
        // Shelves, one pixel apart so nearest sampling never reaches a neighbour.
        if (packX + w + 1 > Size)
        {
            packX = 0;
            packY += rowHeight + 1;
            rowHeight = 0;
        }
        if (packY + h + 1 > Size - WhiteRows - 1)
        {
            cell = default;
            return false;
        }
        cell = new Cell((short)packX, (short)packY);
        packX += w + 1;
        rowHeight = Math.Max(rowHeight, h);
        return true;
    }

    /// <summary>
    /// raylib's DrawRectangleRounded(rect, roundness, segments) from the atlas; false when this shape keeps
    /// raylib's path (too small for four separate corner boxes, too large a corner, no atlas).
    /// </summary>
    public bool Fill(Rectangle rect, float roundness, int segments, RColor color) => Fill(rect, roundness, segments, color, default);

    /// <summary>The same, leaving out the plain parts' pixels inside <paramref name="covered"/> (whole pixels only).</summary>
    public bool Fill(Rectangle rect, float roundness, int segments, RColor color, Rectangle covered)
    {
        if (!enabled || !(rect.Width >= 1 && rect.Height >= 1) || !float.IsFinite(rect.X + rect.Y + rect.Width + rect.Height) || !(roundness > 0f)) return false;
        roundness = MathF.Min(roundness, 1f);
        // raylib's own arithmetic, in floats, so the edges fall where its quads put them.
        var radius = rect.Width > rect.Height ? rect.Height * roundness / 2 : rect.Width * roundness / 2;
        if (radius <= 0f) return false;
        float left = rect.X, top = rect.Y, right = rect.X + rect.Width, bottom = rect.Y + rect.Height;
        var b = Boxes(left, left + radius, right - radius, right, top, top + radius, bottom - radius, bottom);
        if (!b.Valid) return false;
        Span<Cell> corner = stackalloc Cell[4];
        if (!Corners(Kind.Fill, b, left, top, right, bottom, radius, 0f, segments, rect, roundness, corner)) return false;

        // The pixels whose centres lie inside the cover: its edges moved in to whole pixels, so no pixel
        // centre falls on a cut and every other pixel is drawn exactly once, as by the whole quad.
        int cx0 = (int)MathF.Ceiling(covered.X), cy0 = (int)MathF.Ceiling(covered.Y);
        int cx1 = (int)MathF.Floor(covered.X + covered.Width), cy1 = (int)MathF.Floor(covered.Y + covered.Height);
        Begin(color, 64);
        Quad(corner[0], b.L0, b.T0, b.L1 - b.L0, b.T1 - b.T0);
        Quad(corner[1], b.R0, b.T0, b.R1 - b.R0, b.T1 - b.T0);
        Quad(corner[2], b.R0, b.B0, b.R1 - b.R0, b.B1 - b.B0);
        Quad(corner[3], b.L0, b.B0, b.L1 - b.L0, b.B1 - b.B0);
        PlainAround(b.L1, top, b.R0, b.T1, cx0, cy0, cx1, cy1);
        PlainAround(left, b.T1, right, b.B0, cx0, cy0, cx1, cy1);
        PlainAround(b.L1, b.B0, b.R0, bottom, cx0, cy0, cx1, cy1);
        Rlgl.End();
        Rlgl.SetTexture(0);
        return true;
    }

    /// <summary>raylib's DrawRectangleRoundedLinesEx(inner, roundness, segments, thick): a band outside the inner rectangle.</summary>
    public bool Outline(Rectangle inner, float roundness, int segments, float thick, RColor color)
    {
        // Thin outlines are lines in raylib, not quads.
        if (!enabled || !(thick > 1f) || !(roundness > 0f) || !float.IsFinite(inner.X + inner.Y + inner.Width + inner.Height + thick)) return false;
        roundness = MathF.Min(roundness, 1f);
        var radius = inner.Width > inner.Height ? inner.Height * roundness / 2 : inner.Width * roundness / 2;
        if (radius <= 0f) return false;
        float x = inner.X, y = inner.Y, right = inner.X + inner.Width, bottom = inner.Y + inner.Height;
        var b = Boxes(x - thick, x + radius, right - radius, right + thick, y - thick, y + radius, bottom - radius, bottom + thick);
        if (!b.Valid) return false;
        Span<Cell> corner = stackalloc Cell[4];
        if (!Corners(Kind.Outline, b, x, y, right, bottom, radius, thick, segments, inner, roundness, corner)) return false;

        Begin(color, 32);
        Quad(corner[0], b.L0, b.T0, b.L1 - b.L0, b.T1 - b.T0);
        Quad(corner[1], b.R0, b.T0, b.R1 - b.R0, b.T1 - b.T0);
        Quad(corner[2], b.R0, b.B0, b.R1 - b.R0, b.B1 - b.B0);
        Quad(corner[3], b.L0, b.B0, b.L1 - b.L0, b.B1 - b.B0);
        Plain(b.L1, y - thick, b.R0, y);
        Plain(b.L1, bottom, b.R0, bottom + thick);
        Plain(x - thick, b.T1, x, b.B0);
        Plain(right, b.T1, right + thick, b.B0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        return true;
    }

    /// <summary>raylib's DrawCircleV(center, radius): the whole circle is one box.</summary>
    public bool Circle(Vector2 center, float radius, RColor color) =>
        Whole(Kind.Circle, center, radius, 0f, 0f, 0f, 0, color);

    /// <summary>raylib's DrawRing(center, inner, outer, from, to, segments): the whole ring is one box.</summary>
    public bool Ring(Vector2 center, float inner, float outer, float from, float to, int segments, RColor color) =>
        Whole(Kind.Ring, center, outer, inner, from, to, segments, color);

    bool Whole(Kind kind, Vector2 center, float radius, float inner, float from, float to, int segments, RColor color)
    {
        if (!enabled || !(radius > 0f) || !float.IsFinite(center.X + center.Y + radius + inner + from + to)) return false;
        int x0 = (int)MathF.Floor(center.X - radius), x1 = (int)MathF.Ceiling(center.X + radius);
        int y0 = (int)MathF.Floor(center.Y - radius), y1 = (int)MathF.Ceiling(center.Y + radius);
        if (x1 - x0 > MaxBox || y1 - y0 > MaxBox) return false;
        var key = new Key(kind, 0, segments, center.X - x0, center.Y - y0, radius, inner, (short)(x1 - x0), (short)(y1 - y0), from, to);
        if (!cells.TryGetValue(key, out var cell))
        {
            if (seen.Add(key) && seenBefore.Contains(key) && pending.Count < pending.Capacity)
                pending.Add(new Request { Key = key, Center = center, BoxX = x0, BoxY = y0 });
            return false;
        }
        Begin(color, 4);
        Quad(cell, x0, y0, x1 - x0, y1 - y0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        return true;
    }

    readonly record struct Box(int L0, int L1, int R0, int R1, int T0, int T1, int B0, int B1)
    {
        public bool Valid => L1 <= R0 && T1 <= B0 && L1 - L0 <= MaxBox && R1 - R0 <= MaxBox && T1 - T0 <= MaxBox && B1 - B0 <= MaxBox;
    }

    /// <summary>Pixel-aligned boxes around the four corner squares: [L0,L1] and [R0,R1] across, [T0,T1] and [B0,B1] down.</summary>
    static Box Boxes(float left, float leftCenter, float rightCenter, float right, float top, float topCenter, float bottomCenter, float bottom) =>
        new((int)MathF.Floor(left), (int)MathF.Ceiling(leftCenter), (int)MathF.Floor(rightCenter), (int)MathF.Ceiling(right),
            (int)MathF.Floor(top), (int)MathF.Ceiling(topCenter), (int)MathF.Floor(bottomCenter), (int)MathF.Ceiling(bottom));

    /// <summary>The four corners' cells; false (and those missing asked for) when one is not in the atlas yet.</summary>
    bool Corners(Kind kind, in Box b, float left, float top, float right, float bottom, float radius, float thick, int segments,
        Rectangle rect, float roundness, Span<Cell> found)
    {
        var all = true;
        for (var k = 0; k < 4; k++)
        {
            var atRight = k is 1 or 2;
            var atBottom = k >= 2;
            var boxX = atRight ? b.R0 : b.L0;
            var boxY = atBottom ? b.B0 : b.T0;
            var w = atRight ? b.R1 - b.R0 : b.L1 - b.L0;
            var h = atBottom ? b.B1 - b.B0 : b.T1 - b.T0;
            // What lies in a box is set by where the shape's two edges there fall in it, the radius and the slices.
            var key = new Key(kind, (byte)k, segments, (atRight ? right : left) - boxX, (atBottom ? bottom : top) - boxY, radius, thick, (short)w, (short)h);
            if (cells.TryGetValue(key, out var cell))
            {
                found[k] = cell;
                continue;
            }
            all = false;
            if (!seen.Add(key)) continue;
            if (seenBefore.Contains(key) && pending.Count < pending.Capacity)
                pending.Add(new Request { Key = key, Rect = rect, Roundness = roundness, Thick = thick, BoxX = boxX, BoxY = boxY });
        }
        return all;
    }

    void Begin(RColor color, int vertices)
    {
        Rlgl.CheckRenderBatchLimit(vertices);
        Rlgl.SetTexture(target.Texture.Id);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
    }

    // rlgl's quads go top left, bottom left, bottom right, top right.
    static void Quad(Cell c, int x, int y, int w, int h)
    {
        // The render texture's rows run bottom up; each pixel's centre lands on its texel's centre.
        float u0 = c.X / (float)Size, u1 = (c.X + w) / (float)Size;
        float v0 = (Size - c.Y) / (float)Size, v1 = (Size - c.Y - h) / (float)Size;
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x, y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x, y + h);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x + w, y + h);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x + w, y);
    }

    /// <summary>A plain quad without the whole-pixel box [cx0,cx1]x[cy0,cy1]: up to four quads around it.</summary>
    static void PlainAround(float x0, float y0, float x1, float y1, int cx0, int cy0, int cx1, int cy1)
    {
        if (cx1 <= cx0 || cy1 <= cy0 || cx1 <= x0 || cx0 >= x1 || cy1 <= y0 || cy0 >= y1)
        {
            Plain(x0, y0, x1, y1);
            return;
        }
        float top = MathF.Max(y0, cy0), bottom = MathF.Min(y1, cy1);
        Plain(x0, y0, x1, top);
        Plain(x0, bottom, x1, y1);
        Plain(x0, top, MathF.Max(x0, cx0), bottom);
        Plain(MathF.Min(x1, cx1), top, x1, bottom);
    }

    static void Plain(float x0, float y0, float x1, float y1)
    {
        if (x1 <= x0 || y1 <= y0) return;
        const float u = 2f / Size, v = 2f / Size;
        Rlgl.TexCoord2f(u, v); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u, v); Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(u, v); Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(u, v); Rlgl.Vertex2f(x1, y0);
    }

    public void Dispose()
    {
        enabled = false;
        if (!open) return;
        open = false;
        UseDefaultShapesTexture();
        Raylib.UnloadRenderTexture(target);
    }
}
