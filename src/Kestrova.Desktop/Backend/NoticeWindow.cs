using System.Numerics;
using Kestrova.Setup;
using Raylib_cs;

namespace Kestrova.Desktop.Backend;

/// <summary>
/// A small window that tells the player why the game did not start, for a player who launched it from a
/// desktop and would never see the console. It closes on any key, a click, its close button, or by itself.
/// The caller has checked that a display answers.
/// </summary>
public static class NoticeWindow
{
    public const int Width = 640;
    public const int Height = 220;
    public const int Fps = 30;
    /// <summary>Closes by itself after this long, so a launch nobody watches still ends.</summary>
    public const int SecondsShown = 30;

    // The game's own colours, so the notice reads as part of it.
    private static readonly Color Background = Colors.ToRaylib(GameTheme.Value.Panel with { A = 255 });
    private static readonly Color Accent = Colors.ToRaylib(GameTheme.Value.Accent);
    private static readonly Color Text = Colors.ToRaylib(GameTheme.Value.Text);
    private static readonly Color Hint = Colors.ToRaylib(GameTheme.Value.TextDim);

    /// <summary>
    /// Shows <paramref name="message"/> under <paramref name="title"/>; returns the frames it was shown for. A
    /// <paramref name="screenshot"/> path gets a PNG of the last frame, as the game's window does.
    /// </summary>
    public static int Show(string title, string message, bool hidden = false, int? maxFrames = null, string? screenshot = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(hidden ? ConfigFlags.HiddenWindow : 0);
        Raylib.InitWindow(Width, Height, "Kestrova");
        Raylib.SetTargetFPS(Fps);
        bool ownsFont = File.Exists(RaylibHost.FontPath);
        var font = ownsFont ? Raylib.LoadFontEx(RaylibHost.FontPath, 40, null, 0) : Raylib.GetFontDefault();
        if (ownsFont && !Raylib.IsFontValid(font))
        {
            ownsFont = false;
            font = Raylib.GetFontDefault();
        }
        var lines = Wrap(font, message, 20, Width - 60);
        int limit = maxFrames ?? SecondsShown * Fps;
        int frames = 0;
        try
        {
            while (!Raylib.WindowShouldClose() && frames < limit)
            {
                // The first frames ignore input: the key or click that launched the game must not close it unseen.
                if (frames > Fps / 2 && (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left))) break;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Background);
                Raylib.DrawRectangle(0, 0, 8, Height, Accent);
                Raylib.DrawTextEx(font, title, new Vector2(30, 24), 28, 0, Accent);
                for (int i = 0; i < lines.Count; i++) Raylib.DrawTextEx(font, lines[i], new Vector2(30, 72 + i * 26), 20, 0, Text);
                Raylib.DrawTextEx(font, "Press any key to close", new Vector2(30, Height - 40), 18, 0, Hint);
                frames++;
                if (screenshot != null && frames == limit) Shoot(screenshot);
                Raylib.EndDrawing();
            }
        }
        finally
        {
            if (ownsFont) Raylib.UnloadFont(font);
            Raylib.CloseWindow();
        }
        return frames;
    }

    private static void Shoot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
    }

    /// <summary>Breaks <paramref name="text"/> at spaces into lines no wider than <paramref name="width"/> pixels.</summary>
    private static List<string> Wrap(Font font, string text, float size, float width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var tried = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Raylib.MeasureTextEx(font, tried, size, 0).X > width)
            {
                lines.Add(line);
                line = word;
            }
            else line = tried;
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }
}
