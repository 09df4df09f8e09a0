using ArrowMerge.Desktop;
using ArrowMerge.Platform;
using ArrowMerge.Tests.PlatformServices;

namespace ArrowMerge.Tests.Desktop;

public sealed class WindowPlacementTests
{
    /// <summary>The client area with room for a title bar above it, inside the work area.</summary>
    private static void AssertInside(PixelRect area, WindowPlacement p)
    {
        Assert.InRange(p.X, area.X, area.Right - p.Width);
        Assert.InRange(p.Y - WindowPlacement.TitleBar, area.Y, area.Bottom - p.Height);
    }

    [Theory]
    [InlineData(0, 0, 1920, 1040)] // a taskbar at the bottom
    [InlineData(0, 27, 1280, 997)] // a panel at the top
    [InlineData(1920, 0, 2560, 1400)] // a second monitor to the right
    [InlineData(0, 0, 768, 1326)] // a portrait monitor: the width limits it
    public void The_first_window_is_the_largest_portrait_window_that_fits_the_work_area_centred(int x, int y, int w, int h)
    {
        var area = new PixelRect(x, y, w, h);
        var p = WindowPlacement.FirstFor(area);

        AssertInside(area, p);
        Assert.False(p.Maximized);
        Assert.InRange(p.Width / (float)p.Height, 0.555f, 0.5626f); // 9:16, rounded down
        // A margin all round, but not much more: it fills the limiting side.
        int spare = Math.Min(area.Width - p.Width, area.Height - WindowPlacement.TitleBar - p.Height);
        Assert.InRange(spare, 20, (int)(0.08f * area.Height));
        // Centred.
        Assert.InRange((p.X - area.X) - (area.Right - p.X - p.Width), -1, 1);
    }

    [Fact]
    public void A_small_screen_gets_the_smallest_window_the_game_reads_in_and_a_tinier_one_the_whole_work_area()
    {
        var p = WindowPlacement.FirstFor(new PixelRect(0, 0, 1000, 830));
        Assert.Equal((WindowPlacement.MinWidth, WindowPlacement.MinHeight), (p.Width, p.Height));
        // Too short for the minimum height: as tall as the work area holds, and 9:16 (wider would be only bars).
        p = WindowPlacement.FirstFor(new PixelRect(0, 0, 1366, 768));
        Assert.Equal((414, 768 - WindowPlacement.TitleBar), (p.Width, p.Height));
        AssertInside(new PixelRect(0, 0, 1366, 768), p);
        p = WindowPlacement.FirstFor(new PixelRect(0, 0, 320, 240));
        Assert.Equal((117, 240 - WindowPlacement.TitleBar), (p.Width, p.Height));
    }

    [Fact]
    public void On_a_scaled_screen_the_margins_title_bar_and_minimum_grow_with_it()
    {
        var p = WindowPlacement.FirstFor(new PixelRect(0, 0, 3840, 2160), scale: 2f);
        var single = WindowPlacement.FirstFor(new PixelRect(0, 0, 1920, 1080));
        Assert.InRange(p.Height, (2 * single.Height) - 2, (2 * single.Height) + 2);
        var small = WindowPlacement.FirstFor(new PixelRect(0, 0, 1280, 1700), scale: 2f);
        Assert.Equal((2 * WindowPlacement.MinWidth, 2 * WindowPlacement.MinHeight), (small.Width, small.Height));
        // A 2x screen of 768 rows cannot hold the doubled minimum: the window still fits it.
        var laptop = WindowPlacement.FirstFor(new PixelRect(0, 0, 1366, 768), scale: 2f);
        Assert.True(laptop.Y - (2 * WindowPlacement.TitleBar) >= 0 && laptop.Y + laptop.Height <= 768, laptop.ToString());
    }

    public static TheoryData<string, WindowPlacement, WindowPlacement> Remembered() => new()
    {
        { "where it was", new(500, 100, 450, 800, false), new(500, 100, 450, 800, false) },
        { "maximised stays maximised", new(500, 100, 450, 800, true), new(500, 100, 450, 800, true) },
        { "on the second monitor", new(2500, 200, 600, 1000, false), new(2500, 200, 600, 1000, false) },
        // The second monitor is gone: centred on the first, same size.
        { "on a monitor that is gone", new(5000, 200, 450, 800, false), new(735, 156, 450, 800, false) },
        // Too tall for the screen now: as tall as fits, title bar inside.
        { "taller than the screen", new(100, 0, 540, 1200, false), new(100, 32, 540, 1048, false) },
        { "hanging off the first monitor's right edge", new(1600, 250, 450, 800, false), new(1470, 250, 450, 800, false) },
        { "smaller than the minimum", new(100, 100, 50, 60, false), new(100, 100, WindowPlacement.MinWidth, WindowPlacement.MinHeight, false) },
    };

    [Theory]
    [MemberData(nameof(Remembered))]
    public void A_remembered_placement_is_made_to_fit_the_screens_there_are_now(string what, WindowPlacement saved, WindowPlacement expected)
    {
        PixelRect[] areas = [new(0, 0, 1920, 1080), new(1920, 0, 2560, 1440)];
        var placed = saved.FitInto(areas);
        Assert.True(expected == placed, what + ": " + placed);
    }

    [Fact]
    public void The_placement_is_kept_in_the_settings_file_and_a_partial_or_broken_one_is_ignored()
    {
        using var services = new TempServices();
        var store = Services.Store;
        Assert.Null(WindowPlacement.Load(store));

        var p = new WindowPlacement(-1200, 40, 450, 800, true);
        p.Save(store);
        store.Flush();
        Assert.Contains("\"WindowMaximized\":1", File.ReadAllText(store.FilePath), StringComparison.Ordinal);
        Assert.Equal(p, WindowPlacement.Load(new KeyValueStore(Services.Files)));

        store.SetInt(WindowPlacement.WidthKey, 0);
        Assert.Null(WindowPlacement.Load(store));
        store.DeleteKey(WindowPlacement.WidthKey);
        Assert.Null(WindowPlacement.Load(store));
    }
}
