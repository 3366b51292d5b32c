using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rampwreck.Desktop.Window;

/// <summary>
/// A second game started on a save another game plays on: a small window says so, with a button to quit, before
/// anything of the save is opened. Closing it, the button, Enter, Space or Escape quit.
/// </summary>
public static class FolderInUseWindow
{
    const int Width = 640, Height = 220;
    static readonly Rectangle QuitButton = new(Width / 2f - 80f, Height - 70f, 160f, 46f);

    /// <summary>Shows the notice until the player quits, or for <paramref name="frames"/> frames (tests), saving the last one to <paramref name="screenshot"/>.</summary>
    public static void Show(string message, int? frames = null, string? screenshot = null)
    {
        ArgumentNullException.ThrowIfNull(message);
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(Width, Height, "Rampwreck");
        if (!IsWindowReady()) return;
        try
        {
            SetExitKey(KeyboardKey.Null);
            SetTargetFPS(30);
            string text = message.StartsWith("Rampwreck: ", StringComparison.Ordinal) ? message["Rampwreck: ".Length..] : message;
            if (text.Length > 0) text = char.ToUpperInvariant(text[0]) + text[1..];
            string[] lines = Wrap(text, 20, Width - 48);
            for (int frame = 1; ; frame++)
            {
                var mouse = GetMousePosition();
                bool over = CheckCollisionPointRec(mouse, QuitButton);
                bool quit = WindowShouldClose() || (over && IsMouseButtonReleased(MouseButton.Left))
                    || IsKeyPressed(KeyboardKey.Enter) || IsKeyPressed(KeyboardKey.Space) || IsKeyPressed(KeyboardKey.Escape);
                bool last = quit || frame >= frames;
                BeginDrawing();
                ClearBackground(new Color(24, 28, 40, 255));
                DrawText("This save is in use", 24, 20, 28, new Color(255, 196, 64, 255));
                for (int i = 0; i < lines.Length; i++) DrawText(lines[i], 24, 62 + i * 24, 20, Color.RayWhite);
                DrawRectangleRounded(QuitButton, 0.3f, 8, over ? new Color(232, 96, 64, 255) : new Color(200, 72, 48, 255));
                int w = MeasureText("QUIT", 24);
                DrawText("QUIT", (int)(QuitButton.X + (QuitButton.Width - w) / 2), (int)(QuitButton.Y + 11), 24, Color.White);
                EndDrawing();
                if (last && screenshot != null) Screenshot.Save(Path.GetFullPath(screenshot));
                if (last) return;
            }
        }
        finally
        {
            CloseWindow();
        }
    }

    // Whole words to a line as wide as the window lets them be, at most four lines.
    static string[] Wrap(string text, int size, int width)
    {
        var lines = new List<string>();
        string line = "";
        foreach (string word in text.Split(' '))
        {
            string next = line.Length == 0 ? word : line + " " + word;
            if (MeasureText(next, size) <= width || line.Length == 0) line = next;
            else
            {
                lines.Add(line);
                line = word;
            }
        }
        if (line.Length > 0) lines.Add(line);
        return [.. lines.Take(4)];
    }

    static bool CheckCollisionPointRec(Vector2 point, Rectangle rect) =>
        point.X >= rect.X && point.X <= rect.X + rect.Width && point.Y >= rect.Y && point.Y <= rect.Y + rect.Height;
}
