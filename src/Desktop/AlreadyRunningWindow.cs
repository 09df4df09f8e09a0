using System.Numerics;
using ArrowMerge.Game;
using Raylib_cs;

namespace ArrowMerge.Desktop;

/// <summary>
/// What a second copy of the game shows before it leaves: a small window saying, in both languages, that the
/// game is already running with this data folder. It writes nothing anywhere (the folder belongs to the copy
/// that runs) and closes by itself after a few seconds, on a click or a key, or when the window is closed.
/// </summary>
public static class AlreadyRunningWindow
{
    public const int Width = 560;
    public const int Height = 240;
    public const float ShowSeconds = 8f;

    private const string English = "ArrowMerge is already running";
    private const string Russian = "Игра ArrowMerge уже запущена";
    private const string EnglishHint = "with this data folder. Switch to that window.";
    private const string RussianHint = "с этой папкой данных. Переключитесь на её окно.";

    /// <summary>Shows the message until it is dismissed; <paramref name="frames"/> and <paramref name="screenshotPath"/> as for the game.</summary>
    public static void Show(string fontPath, string dataDir, int? frames, string? screenshotPath, Func<bool> stopRequested, TextWriter log)
    {
        if (!DesktopWindow.Open(Width, Height))
        {
            log.WriteLine(DesktopWindow.NotOpenedMessage);
            return;
        }

        Font? loaded = FontLoader.Load(fontPath, 48);
        Font font = loaded ?? Raylib.GetFontDefault();
        try
        {
            Color background = RaylibRenderer.ToColor(Theme.Background);
            Color panel = RaylibRenderer.ToColor(Theme.Panel);
            Color primary = RaylibRenderer.ToColor(Theme.TextPrimary);
            Color secondary = RaylibRenderer.ToColor(Theme.TextSecondary);
            Color accent = RaylibRenderer.ToColor(Theme.Accent);
            string folder = Shorten(dataDir, 60);
            float shown = 0f;
            for (int frame = 1; ; frame++)
            {
                shown += Raylib.GetFrameTime();
                bool last = Raylib.WindowShouldClose() || stopRequested()
                    || (frames is { } n ? frame >= n : shown >= ShowSeconds || Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.GetKeyPressed() != 0);

                Raylib.BeginDrawing();
                Raylib.ClearBackground(background);
                float w = Raylib.GetScreenWidth();
                var box = new Rectangle(16, 16, w - 32, Raylib.GetScreenHeight() - 32);
                Raylib.DrawRectangleRounded(box, 0.12f, 12, panel);
                Raylib.DrawRectangleRounded(new Rectangle(box.X, box.Y, 8, box.Height), 1f, 6, accent);
                Line(font, English, 40, 34, 30, primary);
                Line(font, EnglishHint, 40, 72, 21, secondary);
                Line(font, Russian, 40, 112, 30, primary);
                Line(font, RussianHint, 40, 150, 21, secondary);
                Line(font, folder, 40, 190, 18, secondary);
                if (last && screenshotPath is not null)
                {
                    DesktopWindow.SaveScreenshot(screenshotPath, log);
                }

                Raylib.EndDrawing();
                if (last)
                {
                    break;
                }
            }
        }
        finally
        {
            if (loaded is { } f)
            {
                Raylib.UnloadFont(f);
            }

            Raylib.CloseWindow();
        }
    }

    private static void Line(Font font, string text, float x, float y, float size, Color color) =>
        Raylib.DrawTextEx(font, text, new Vector2(x, y), size, 0f, color);

    /// <summary>A long path keeps its end, where the folder's own name is.</summary>
    internal static string Shorten(string path, int max) => path.Length <= max ? path : "…" + path[^(max - 1)..];
}
