using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Loopdrive.Desktop;

/// <summary>
/// A small window that shows one message and closes when the player closes it, presses a key or a
/// mouse button, or after a while: how a program started from a desktop icon, with no console to be
/// seen, says why it will not start.
/// </summary>
static class NoticeWindow
{
    const int Width = 760, Height = 180, FontSize = 20;

    /// <param name="frames">How many frames it stays at most (about 30 a second).</param>
    public static void Show(IReadOnlyList<string> lines, int frames)
    {
        SetTraceLogLevel(TraceLogLevel.None);
        SetConfigFlags(ConfigFlags.VSyncHint);
        InitWindow(Width, Height, "Loopdrive");
        SetTargetFPS(30);
        for (int frame = 0; frame < frames && !WindowShouldClose(); frame++)
        {
            if (frame > 0 && (GetKeyPressed() != 0 || IsMouseButtonPressed(MouseButton.Left))) break;
            BeginDrawing();
            ClearBackground(new Color(24, 26, 32, 255));
            for (int i = 0; i < lines.Count; i++)
                DrawText(Fit(lines[i]), 24, 28 + i * (FontSize + 14), FontSize, i == 0 ? new Color(255, 200, 80, 255) : Color.RayWhite);
            EndDrawing();
        }
        CloseWindow();
    }

    /// <summary>A line too wide for the window loses its start (a long folder path keeps its end).</summary>
    static string Fit(string line)
    {
        while (line.Length > 4 && MeasureText(line, FontSize) > Width - 48) line = "..." + line[4..];
        return line;
    }
}
