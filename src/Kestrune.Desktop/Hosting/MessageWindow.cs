using System.Numerics;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// A small window with a message and an OK button, for what a player who started the game from a menu must see
/// before the program ends (no terminal shows them the line). It closes on OK, Enter, Space, Escape or the window's
/// close button, or after a given number of frames (scripted runs and tests), saving that frame when asked.
/// </summary>
public static class MessageWindow
{
    private const int Width = 520;
    private const int Height = 220;
    private const int Margin = 24;
    private const float TextSize = 20f;

    /// <summary>Shows the message until the player closes it; false when no window could be opened.</summary>
    public static bool Show(string title, string message, int? frames = null, string? screenshot = null)
    {
        RaylibWindow.PinGlLibrary();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(Width, Height, title);
        if (!Raylib.IsWindowReady())
        {
            Raylib.CloseWindow();
            return false;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(30);
        var fonts = new FontLibrary();
        fonts.Load();
        var font = fonts.Pick(TextSize);
        var lines = Wrap(message, font, Width - 2 * Margin);
        var button = new Rectangle(Width - Margin - 110, Height - Margin - 40, 110, 40);
        bool saved = screenshot is null;
        for (int frame = 1; !Raylib.WindowShouldClose(); frame++)
        {
            var mouse = Raylib.GetMousePosition();
            bool over = Raylib.CheckCollisionPointRec(mouse, button);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(30, 33, 40, 255));
            float y = Margin;
            foreach (var line in lines)
            {
                Raylib.DrawTextEx(font, line, new Vector2(Margin, y), TextSize, 1f, new Color(235, 235, 240, 255));
                y += TextSize * 1.35f;
            }
            Raylib.DrawRectangleRounded(button, 0.3f, 8, over ? new Color(90, 160, 255, 255) : new Color(60, 130, 230, 255));
            var ok = Raylib.MeasureTextEx(font, "OK", TextSize, 1f);
            Raylib.DrawTextEx(font, "OK", new Vector2(button.X + (button.Width - ok.X) / 2, button.Y + (button.Height - ok.Y) / 2),
                TextSize, 1f, Color.White);
            Raylib.EndDrawing();
            bool last = frames is { } n && frame >= n;
            if (last && screenshot is not null)
            {
                var image = Raylib.LoadImageFromScreen();
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(screenshot))!);
                saved = Raylib.ExportImage(image, Path.GetFullPath(screenshot));
                Raylib.UnloadImage(image);
            }
            if (last || (over && Raylib.IsMouseButtonReleased(MouseButton.Left))
                || Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.Space) || Raylib.IsKeyPressed(KeyboardKey.Escape))
                break;
        }
        fonts.Dispose(); // while the window's GL context still stands
        Raylib.CloseWindow();
        return saved;
    }

    /// <summary>Breaks the message into lines no wider than <paramref name="width"/> pixels, at spaces.</summary>
    private static List<string> Wrap(string message, Font font, float width)
    {
        var lines = new List<string>();
        string line = "";
        foreach (var whole in message.Split(' '))
        {
            // A word wider than the window (a long folder path) is cut where it reaches the edge.
            string word = whole;
            while (word.Length > 1 && Raylib.MeasureTextEx(font, word, TextSize, 1f).X > width)
            {
                int fit = word.Length - 1;
                while (fit > 1 && Raylib.MeasureTextEx(font, word[..fit], TextSize, 1f).X > width) fit--;
                if (line.Length > 0) lines.Add(line);
                lines.Add(word[..fit]);
                line = "";
                word = word[fit..];
            }
            string next = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Raylib.MeasureTextEx(font, next, TextSize, 1f).X > width)
            {
                lines.Add(line);
                line = word;
            }
            else line = next;
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }
}
