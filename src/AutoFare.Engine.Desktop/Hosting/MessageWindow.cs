using System.Diagnostics;
using System.Numerics;
using AutoFare.Engine.Desktop.Graphics;
using Raylib_cs;

namespace AutoFare.Engine.Desktop.Hosting;

/// <summary>
/// A small window with a few lines of text, for a start that cannot become the game (another copy
/// already runs). It closes on a key, a click, its close button or after a few seconds, and writes no file.
/// </summary>
public static class MessageWindow
{
    /// <summary>Shows the message; false when no window could be opened (no display).</summary>
    public static bool Show(string title, string message, TimeSpan shownFor, string? fontPath = null)
    {
        // Raylib's start-up lines would go to the console, where the message itself is already written.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        Raylib.InitWindow(560, 170, title);
        if (!Raylib.IsWindowReady()) return false;
        try
        {
            Raylib.SetTargetFPS(30);
            Raylib.SetExitKey(KeyboardKey.Null);
            using var text = new TextRenderer(TextRenderer.FindSystemFont(fontPath), null);
            var watch = Stopwatch.StartNew();
            var lines = message.Split('\n');
            while (!Raylib.WindowShouldClose() && watch.Elapsed < shownFor)
            {
                // Frames from the opening itself are not the player's answer.
                if (watch.Elapsed > TimeSpan.FromMilliseconds(300)
                    && (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left))) break;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(24, 28, 38, 255));
                var y = 34f;
                foreach (var line in lines)
                {
                    text.Draw(line, new Vector2(28, y), 26, new Color(240, 240, 245, 255));
                    y += 36;
                }
                text.Draw("Press any key to close.", new Vector2(28, 170 - 40), 18, new Color(160, 165, 180, 255));
                Raylib.EndDrawing();
            }
            return true;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
