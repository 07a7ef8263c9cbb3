namespace AutoFare.Engine.Graphics;

/// <summary>
/// A picture. Made from pixels in code (RGBA, top row first) or decoded from a file's bytes by
/// the graphics backend. The window host uploads it to the GPU on first use.
/// </summary>
public sealed class Texture
{
    static int nextId;

    public Texture(int width, int height, byte[]? rgba = null)
    {
        // Stryker disable once String : the text is for the developer; callers see the exception
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a size.");
        // Stryker disable once String : the text is for the developer; callers see the exception
        if (rgba is not null && rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
        Id = Interlocked.Increment(ref nextId);
    }

    public int Id { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA bytes, top row first; null when the pixels live only on the GPU or were never decoded.</summary>
    public byte[]? Pixels { get; private set; }
    /// <summary>Raised each time the pixels change, so a backend re-uploads.</summary>
    public int Version { get; private set; }
    public string Name { get; set; } = "";
    /// <summary>Linear filtering (smooth) or nearest (crisp pixel art).</summary>
    public bool Smooth { get; set; } = true;
    /// <summary>Backend data (GPU handle); owned by the host that drew it.</summary>
    public object? BackendData { get; set; }

    public void SetPixels(byte[] rgba)
    {
        // Stryker disable once String : the text is for the developer; callers see the exception
        if (rgba.Length != Width * Height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        Pixels = rgba;
        Version++;
    }
}

/// <summary>A texture region drawn as a picture in the interface.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, RectF? region = null)
    {
        Texture = texture;
        Region = region ?? new RectF(0, 0, texture.Width, texture.Height);
    }

    public Texture Texture { get; }
    public RectF Region { get; }
    public string Name { get; set; } = "";
}
