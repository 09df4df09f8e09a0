using ArrowMerge.Platform;

namespace ArrowMerge.Desktop;

/// <summary>
/// Where the window's client area sits on the desktop and whether it is maximised: chosen for the first
/// launch from the screen, remembered in the settings file between launches, and checked against the screens
/// there are now (a monitor may have gone, or shrunk). Positions are the client area's, as raylib sets them;
/// the window manager puts its title bar above.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Maximized)
{
    public const string XKey = "WindowX";
    public const string YKey = "WindowY";
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";
    public const string MaximizedKey = "WindowMaximized";

    /// <summary>
    /// The smallest window the game still reads in, in window units (times the screen's scale): the portrait
    /// game 432 wide draws its 1080 canvas units at 0.4 px each, so its smallest text (30 units) is 12 px tall;
    /// 768 high gives that width at 9:16, and the landscape layouts' fixed canvas heights more than that.
    /// </summary>
    public const int MinWidth = 432;
    public const int MinHeight = 768;

    /// <summary>Room kept above the client area for a title bar, in window units.</summary>
    public const int TitleBar = 32;

    /// <summary>
    /// The first window: the largest 9:16 client area that fits the work area with its title bar and a margin
    /// all round, centred; never below the minimum, unless the screen itself is smaller (then the whole work area).
    /// </summary>
    public static WindowPlacement FirstFor(PixelRect workArea, float scale = 1f)
    {
        int margin = Margin(workArea, scale), title = Scaled(TitleBar, scale);
        int height = workArea.Height - (2 * margin) - title;
        int width = (int)MathF.Floor(height * GameViewport.MaxAspect);
        if (width > workArea.Width - (2 * margin))
        {
            width = workArea.Width - (2 * margin);
            height = (int)MathF.Floor(width / GameViewport.MaxAspect);
        }
        var (minWidth, minHeight) = Minimum(workArea, scale);
        width = Math.Max(width, minWidth);
        height = Math.Max(height, minHeight);
        return Centred(workArea, width, height, title, maximized: false);
    }

    /// <summary>
    /// This placement made to fit the work areas there are now: on the screen that holds its centre (or the
    /// first one), no larger than that work area, and with its title bar inside it.
    /// </summary>
    public WindowPlacement FitInto(IReadOnlyList<PixelRect> workAreas, float scale = 1f)
    {
        if (workAreas.Count == 0)
        {
            return this;
        }

        PixelRect area = workAreas[0];
        bool onScreen = false;
        int cx = X + (Width / 2), cy = Y + (Height / 2);
        foreach (PixelRect a in workAreas)
        {
            if (a.Contains(cx, cy))
            {
                area = a;
                onScreen = true;
                break;
            }
        }

        int title = Scaled(TitleBar, scale);
        var (minWidth, minHeight) = Minimum(area, scale);
        int width = Math.Clamp(Width, minWidth, Math.Max(minWidth, area.Width));
        int height = Math.Clamp(Height, minHeight, Math.Max(minHeight, area.Height - title));
        if (!onScreen)
        {
            return Centred(area, width, height, title, Maximized);
        }

        int x = Math.Clamp(X, area.X, Math.Max(area.X, area.Right - width));
        int y = Math.Clamp(Y, area.Y + title, Math.Max(area.Y + title, area.Bottom - height));
        return new WindowPlacement(x, y, width, height, Maximized);
    }

    /// <summary>The placement kept in the settings file, or none when it holds none (or only part of one).</summary>
    public static WindowPlacement? Load(KeyValueStore store)
    {
        if (!store.HasKey(XKey) || !store.HasKey(YKey) || !store.HasKey(WidthKey) || !store.HasKey(HeightKey))
        {
            return null;
        }

        int width = store.GetInt(WidthKey, 0), height = store.GetInt(HeightKey, 0);
        if (width <= 0 || height <= 0)
        {
            return null;
        }

        return new WindowPlacement(store.GetInt(XKey, 0), store.GetInt(YKey, 0), width, height, store.GetInt(MaximizedKey, 0) == 1);
    }

    /// <summary>Writes the placement into the settings; the store is flushed when the program ends.</summary>
    public void Save(KeyValueStore store)
    {
        store.SetInt(XKey, X);
        store.SetInt(YKey, Y);
        store.SetInt(WidthKey, Width);
        store.SetInt(HeightKey, Height);
        store.SetInt(MaximizedKey, Maximized ? 1 : 0);
    }

    private static WindowPlacement Centred(PixelRect area, int width, int height, int title, bool maximized)
    {
        int x = area.X + Math.Max(0, (area.Width - width) / 2);
        int y = area.Y + title + Math.Max(0, (area.Height - title - height) / 2);
        return new WindowPlacement(x, y, width, height, maximized);
    }

    /// <summary>
    /// The smallest window for this screen: the game's minimum, but never more than the work area holds. Where
    /// the screen is too short for the minimum height, the minimum width shrinks to the portrait game's width at
    /// the height there is: more would be only bars beside the game.
    /// </summary>
    public static (int Width, int Height) Minimum(PixelRect area, float scale)
    {
        int height = Math.Min(Scaled(MinHeight, scale), Math.Max(1, area.Height - Scaled(TitleBar, scale)));
        int width = Math.Min(Scaled(MinWidth, scale), Math.Max(1, area.Width));
        if (height < Scaled(MinHeight, scale))
        {
            width = Math.Max(1, Math.Min(width, (int)MathF.Floor(height * GameViewport.MaxAspect)));
        }

        return (width, height);
    }

    private static int Margin(PixelRect area, float scale) => Math.Max(Scaled(12, scale), (int)MathF.Round(area.Height * 0.03f));

    private static int Scaled(int units, float scale) => (int)MathF.Round(units * Math.Max(1f, scale));
}
