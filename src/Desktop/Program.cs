using System.Numerics;
using Raylib_cs;

namespace ArrowMerge.Desktop;

/// <summary>
/// A stand-in main menu that exercises the desktop pieces (options, font, sound, script, capture)
/// until the engine's screens are drawn here.
/// </summary>
public static class Program
{
    const float CanvasWidth = 540f;
    const float CanvasHeight = 960f;

    static readonly Color Background = new(24, 27, 38, 255);

    public static int Main(string[] args)
    {
        CommandLineResult parsed = CommandLine.Parse(args, Console.Out, Console.Error);
        if (parsed.Options is not { } options)
            return parsed.ExitCode;

        string? fontPath = FontLocator.Find(options.FontPath, out string? fontProblem);
        if (fontPath is null)
        {
            Console.Error.WriteLine(fontProblem);
            return 1;
        }

        AutomationScript? script = null;
        if (options.ScriptPath is not null)
        {
            try
            {
                script = AutomationScript.Load(options.ScriptPath);
            }
            catch (ScriptParseException e)
            {
                Console.Error.WriteLine($"error: {e.Message}");
                return CommandLine.UsageErrorExitCode;
            }
        }

        DesktopWindow.Open(options.WindowWidth, options.WindowHeight);
        Font? loaded = FontLoader.Load(fontPath);
        if (loaded is not { } font)
        {
            Console.Error.WriteLine($"The font '{fontPath}' could not be read; name another TTF file with {FontLocator.OptionName} PATH.");
            Raylib.CloseWindow();
            return 1;
        }

        // A bold face for the title and numbers when the system has one; the regular face otherwise.
        string? boldPath = FontLocator.Find(options.FontPath, out _, bold: true);
        Font bold = (boldPath is null || boldPath == fontPath ? null : FontLoader.Load(boldPath)) ?? font;

        using var audio = new RaylibAudio(Console.Error, options.Mute);
        var menu = new DemoMenu(font, bold, audio);
        ScriptRunner? runner = script is null ? null : new ScriptRunner(script, menu);

        int frame = 0;
        while (true)
        {
            bool closing = Raylib.WindowShouldClose();
            runner?.Step(Raylib.GetFrameTime());
            menu.Update();
            bool last = closing || menu.QuitRequested || (options.Frames is { } n && frame + 1 >= n);

            Raylib.BeginDrawing();
            menu.Draw();
            menu.SavePendingScreenshots();
            if (last && options.ScreenshotPath is not null)
                DesktopWindow.SaveScreenshot(options.ScreenshotPath, Console.Error);
            Raylib.EndDrawing();
            frame++;
            if (last)
                break;
        }

        if (bold.Texture.Id != font.Texture.Id)
            Raylib.UnloadFont(bold);
        Raylib.UnloadFont(font);
        audio.Dispose();
        Raylib.CloseWindow();

        if (runner?.Error is { } error)
        {
            Console.Error.WriteLine($"error: {error}");
            return 1;
        }
        return 0;
    }

    /// <summary>The placeholder menu: two buttons the mouse or a script can press.</summary>
    sealed class DemoMenu(Font font, Font bold, RaylibAudio audio) : IScriptTarget
    {
        readonly List<string> screenshots_ = [];
        Vector2 scriptPointer_ = new(-1f, -1f);
        bool scriptDown_;
        bool scriptDriven_;
        string? pressed_;
        string? chosen_;
        float scale_ = 1f;
        Vector2 origin_;

        public bool QuitRequested { get; private set; }

        static readonly string[] Numbers = ["1", "2", "3", "4", "5"];

        static readonly (string Name, Rectangle Rect, string Label, Color Color)[] Buttons =
        [
            ("NewGameButton", new Rectangle(90, 560, 360, 84), "Новая игра / New game", new Color(86, 170, 120, 255)),
            ("ContinueButton", new Rectangle(90, 664, 360, 84), "Продолжить / Continue", new Color(74, 126, 196, 255)),
        ];

        public void Update()
        {
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            // Portrait canvas: scale with the width, and centre it with bars when the window is wider.
            scale_ = MathF.Min(w / CanvasWidth, h / CanvasHeight);
            origin_ = new Vector2((w - CanvasWidth * scale_) / 2f, (h - CanvasHeight * scale_) / 2f);

            Vector2 pointer = scriptDriven_ ? scriptPointer_ : Raylib.GetMousePosition();
            bool down = scriptDriven_ ? scriptDown_ : Raylib.IsMouseButtonDown(MouseButton.Left);
            string? hit = HitButton(pointer);
            if (down && pressed_ is null)
                pressed_ = hit ?? "";
            else if (!down && pressed_ is not null)
            {
                if (pressed_.Length > 0 && pressed_ == hit)
                {
                    audio.Play(5);
                    chosen_ = hit;
                }
                pressed_ = null;
            }
        }

        string? HitButton(Vector2 window)
        {
            Vector2 p = (window - origin_) / scale_;
            foreach (var b in Buttons)
            {
                if (Raylib.CheckCollisionPointRec(p, b.Rect))
                    return b.Name;
            }
            return null;
        }

        Rectangle ToWindow(Rectangle r) =>
            new(origin_.X + r.X * scale_, origin_.Y + r.Y * scale_, r.Width * scale_, r.Height * scale_);

        public void Draw()
        {
            Raylib.ClearBackground(new Color(12, 13, 18, 255));
            Raylib.DrawRectangleRec(ToWindow(new Rectangle(0, 0, CanvasWidth, CanvasHeight)), Background);

            DrawCentred(bold, "ArrowMerge", 150f, 64f, Color.RayWhite);
            DrawCentred(font, "— Новая игра / New game —", 226f, 26f, new Color(190, 196, 214, 255));

            // A little board of rounded tiles as a taste of the game screen.
            Color[] tiles = [new(232, 98, 92, 255), new(242, 170, 76, 255), new(96, 186, 126, 255), new(88, 150, 220, 255), new(170, 112, 214, 255)];
            for (int i = 0; i < 5; i++)
            {
                var r = ToWindow(new Rectangle(58 + i * 86, 320, 78, 78));
                Raylib.DrawRectangleRounded(r, 0.28f, 8, tiles[i]);
                DrawCentredIn(bold, Numbers[i], r, 40f, Color.White);
            }
            Raylib.DrawRectangleRounded(ToWindow(new Rectangle(58, 420, 424, 90)), 0.2f, 8, new Color(36, 40, 56, 255));
            DrawCentredIn(font, "Собери одинаковые числа · Merge equal numbers", ToWindow(new Rectangle(58, 420, 424, 90)), 17f, new Color(160, 166, 186, 255));

            foreach (var b in Buttons)
            {
                Color c = pressed_ == b.Name ? Darken(b.Color) : b.Color;
                var r = ToWindow(b.Rect);
                if (chosen_ == b.Name)
                {
                    // A ring marks the last button clicked, so a click shows in a screenshot.
                    float g = 5f * scale_;
                    Raylib.DrawRectangleRounded(new Rectangle(r.X - g, r.Y - g, r.Width + 2 * g, r.Height + 2 * g), 0.45f, 12, Color.RayWhite);
                }
                Raylib.DrawRectangleRounded(r, 0.45f, 12, c);
                DrawCentredIn(bold, b.Label, r, 24f, Color.White);
            }

            if (scriptDriven_ && scriptPointer_.X >= 0f)
                Raylib.DrawCircleV(scriptPointer_, 8f * scale_, new Color(255, 255, 255, scriptDown_ ? 200 : 110));
        }

        static Color Darken(Color c) => new((byte)(c.R * 3 / 4), (byte)(c.G * 3 / 4), (byte)(c.B * 3 / 4), c.A);

        void DrawCentred(Font font, string text, float canvasY, float canvasSize, Color color)
        {
            float size = canvasSize * scale_;
            Vector2 m = Raylib.MeasureTextEx(font, text, size, 0f);
            float x = origin_.X + (CanvasWidth * scale_ - m.X) / 2f;
            Raylib.DrawTextEx(font, text, new Vector2(MathF.Round(x), MathF.Round(origin_.Y + canvasY * scale_)), size, 0f, color);
        }

        void DrawCentredIn(Font font, string text, Rectangle r, float canvasSize, Color color)
        {
            float size = canvasSize * scale_;
            Vector2 m = Raylib.MeasureTextEx(font, text, size, 0f);
            var at = new Vector2(MathF.Round(r.X + (r.Width - m.X) / 2f), MathF.Round(r.Y + (r.Height - m.Y) / 2f));
            Raylib.DrawTextEx(font, text, at, size, 0f, color);
        }

        public void SavePendingScreenshots()
        {
            foreach (string path in screenshots_)
                DesktopWindow.SaveScreenshot(path, Console.Error);
            screenshots_.Clear();
        }

        public bool TryGetObjectCenter(string name, out float x, out float y)
        {
            foreach (var b in Buttons)
            {
                if (b.Name == name)
                {
                    var r = ToWindow(b.Rect);
                    x = r.X + r.Width / 2f;
                    y = r.Y + r.Height / 2f;
                    return true;
                }
            }
            x = y = 0f;
            return false;
        }

        public void PointerDown(float x, float y) { scriptDriven_ = true; scriptPointer_ = new(x, y); scriptDown_ = true; }
        public void PointerMove(float x, float y) { scriptDriven_ = true; scriptPointer_ = new(x, y); }
        public void PointerUp(float x, float y) { scriptDriven_ = true; scriptPointer_ = new(x, y); scriptDown_ = false; }
        public void Screenshot(string path) => screenshots_.Add(path);
        public void Quit() => QuitRequested = true;
    }
}
