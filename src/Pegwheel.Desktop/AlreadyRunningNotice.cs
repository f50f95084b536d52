using Raylib_cs;

namespace Pegwheel.Desktop;

/// <summary>
/// A small window that tells a user who started the app a second time (from a menu, where no
/// console shows) that it already runs with that data folder. It reads and writes nothing in the
/// folder, closes on a click, a key or its close button, and by itself after a few seconds.
/// </summary>
static class AlreadyRunningNotice
{
    const int Width = 520, Height = 170;
    const double ShownSeconds = 12;
    const string Footer = "Click or press a key to close.";

    public static void Show(string message)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(Width, Height, Program.Title);
        if (!Raylib.IsWindowReady())
            return;
        try
        {
            var codepoints = (message + Footer).EnumerateRunes().Select(r => r.Value).Append('?').Distinct().ToArray();
            var font = Raylib.LoadFontEx(Path.Combine(AppContext.BaseDirectory, "Assets", "DejaVuSans.ttf"), 18, codepoints, codepoints.Length);
            var lines = Wrap(font, message, Width - 40);
            Raylib.SetTargetFPS(30);
            var start = Raylib.GetTime();
            while (!Raylib.WindowShouldClose() && Raylib.GetTime() - start < ShownSeconds
                   && Raylib.GetKeyPressed() == 0 && !Raylib.IsMouseButtonPressed(MouseButton.Left))
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(250, 246, 238, 255));
                for (var i = 0; i < lines.Count; i++)
                    Raylib.DrawTextEx(font, lines[i], new Vector2(20, 24 + i * 26), 18, 0, new Color(40, 40, 48, 255));
                Raylib.DrawTextEx(font, Footer, new Vector2(20, Height - 36), 18, 0, new Color(110, 110, 120, 255));
                Raylib.EndDrawing();
            }
            Raylib.UnloadFont(font);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Breaks the message at spaces (and inside a word too long for a line, such as a path).</summary>
    static List<string> Wrap(Font font, string text, int width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var next = line.Length == 0 ? word : line + " " + word;
            if (Raylib.MeasureTextEx(font, next, 18, 0).X <= width)
            {
                line = next;
                continue;
            }
            if (line.Length > 0)
                lines.Add(line);
            line = word;
            while (line.Length > 1 && Raylib.MeasureTextEx(font, line, 18, 0).X > width)
            {
                var cut = line.Length - 1;
                while (cut > 1 && Raylib.MeasureTextEx(font, line[..cut], 18, 0).X > width)
                    cut--;
                lines.Add(line[..cut]);
                line = line[cut..];
            }
        }
        if (line.Length > 0)
            lines.Add(line);
        return lines;
    }
}
