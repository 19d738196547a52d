using System.Numerics;
using Raylib_cs;

namespace Desktop.Platform;

/// <summary>
/// The window's last screen when the game cannot start or go on: a title and the reason, in raylib's built-in font (the
/// game's own font may be what is broken), until a key, a click, closing the window or a request to stop. The reason is
/// on standard error and in the log as well.
/// </summary>
internal static class FaultScreen
{
    private const int Margin = 24;
    private const int TitleSize = 30;
    private const int TextSize = 20;

    /// <summary>Shows the screen in the open window, or opens one for it; returns when the player dismisses it.</summary>
    public static void Show(string windowTitle, string title, string reason, Func<bool> stopRequested)
    {
        if (!Raylib.IsWindowReady())
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(App.DefaultWidth, App.DefaultHeight, windowTitle);
            if (!Raylib.IsWindowReady()) return;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(30);
        // Presses already waiting (the one that may have led here) do not dismiss the screen.
        while (Raylib.GetKeyPressed() != 0) { }
        while (!Raylib.WindowShouldClose() && !stopRequested())
        {
            if (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left)) break;
            int width = Raylib.GetScreenWidth();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(43, 29, 63, 255));
            float y = Margin * 2;
            y = Paragraph(title, TitleSize, y, width, new Color(255, 245, 98, 255)) + Margin;
            foreach (var line in reason.Split('\n'))
                y = Paragraph(line, TextSize, y, width, Color.RayWhite) + TextSize / 2f;
            Paragraph("Press any key to close.", TextSize, y + Margin, width, Color.LightGray);
            Raylib.EndDrawing();
        }
    }

    /// <summary>Draws text wrapped at spaces (and inside words too long for a line) from <paramref name="y"/>; returns the y below it.</summary>
    private static float Paragraph(string text, int size, float y, int width, Color colour)
    {
        var font = Raylib.GetFontDefault();
        float spacing = size / 10f;
        float room = Math.Max(size * 4, width - 2 * Margin);
        var line = "";
        foreach (var word in Pieces(text, font, size, spacing, room))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Raylib.MeasureTextEx(font, candidate, size, spacing).X > room)
            {
                Raylib.DrawTextEx(font, line, new Vector2(Margin, y), size, spacing, colour);
                y += size * 1.3f;
                line = word;
            }
            else line = candidate;
        }
        if (line.Length > 0)
        {
            Raylib.DrawTextEx(font, line, new Vector2(Margin, y), size, spacing, colour);
            y += size * 1.3f;
        }
        return y;
    }

    private static IEnumerable<string> Pieces(string text, Font font, int size, float spacing, float room)
    {
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // A path has no spaces: cut it where it would leave the window.
            var rest = word;
            while (rest.Length > 1 && Raylib.MeasureTextEx(font, rest, size, spacing).X > room)
            {
                int n = rest.Length - 1;
                while (n > 1 && Raylib.MeasureTextEx(font, rest[..n], size, spacing).X > room) n--;
                yield return rest[..n];
                rest = rest[n..];
            }
            yield return rest;
        }
    }
}
