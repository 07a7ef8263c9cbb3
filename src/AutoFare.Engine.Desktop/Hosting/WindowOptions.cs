namespace AutoFare.Engine.Desktop.Hosting;

/// <summary>How the game window opens.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "AutoFare";
    public bool Resizable { get; init; } = true;
    /// <summary>The smallest window the screens are laid out and tested for (their text stays readable).</summary>
    public int MinWidth { get; init; } = 640;
    public int MinHeight { get; init; } = 480;
    public bool VSync { get; init; } = true;
    public bool Fullscreen { get; init; }
    /// <summary>Frame cap; 0 runs as fast as the machine (and vsync) allow.</summary>
    public int TargetFps { get; init; } = 60;
    public bool MsaaX4 { get; init; }
    /// <summary>A TTF file for all text; when unset a system font is looked for.</summary>
    public string? FontPath { get; init; }
    /// <summary>Open the audio device (off for tests and benchmarks that need no sound).</summary>
    public bool Audio { get; init; } = true;
    /// <summary>
    /// Draws each frame into a texture first and copies it onto the window, so <see cref="DesktopHost.SaveScreenshot"/>
    /// can save the last frame at any time. Off, frames go straight onto the window (a software renderer
    /// spends a good part of a frame on that copy) and <see cref="DesktopHost.DrawAndSave"/> saves a frame
    /// as it draws it.
    /// </summary>
    public bool KeepFrames { get; init; } = true;
    /// <summary>Lights the triangles with one normal at their corners once a vertex (the same colours, less work); off, every pixel is lit.</summary>
    public bool VertexLighting { get; init; } = true;
    /// <summary>
    /// Draws the rounded corners of the interface from a texture of corners drawn once (the same pixels, a
    /// few quads instead of a fan of slices each); off, every corner is raylib's fan each frame.
    /// </summary>
    public bool CornerAtlas { get; init; } = true;
    /// <summary>
    /// Skips the meshes whose bounds lie wholly outside the camera's view (the same picture; a software
    /// renderer otherwise transforms and clips every vertex of them); off, every mesh is sent.
    /// </summary>
    public bool ViewCulling { get; init; } = true;
    /// <summary>
    /// The 3D view is not shaded where the interface paints opaquely over it this frame (the same picture;
    /// the depth test drops those fragments first); off, the whole view is shaded and then covered.
    /// </summary>
    public bool CoverUnderInterface { get; init; } = true;
    /// <summary>
    /// An interface layer is not filled where an opaque layer drawn next covers it (a button's shadow under
    /// its lip, the lip under its face; the same picture); off, every layer is filled whole.
    /// </summary>
    public bool CoverLayers { get; init; } = true;
    /// <summary>How many frame times <see cref="DesktopHost.Stats"/> keeps.</summary>
    public int StatsFrames { get; init; } = 1200;
}
