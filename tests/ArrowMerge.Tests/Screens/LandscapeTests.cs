/*
 * Checks where the game screen and the menu put their pieces in windows of several shapes, and
 * that the board can still be played there. Positions come from the host as pixel rectangles whose
 * Y grows upwards; AssertInside, Overlaps and Round compare them. ShownTexts walks the active
 * objects of the current screen and works out the drawn height of each text, which must be at
 * least 12 pixels; the popup tests use it too. The board tests run in a PlayingGame, the menu
 * tests in a GameFixture over a host with a chosen window size.
 */
using System.Numerics;
using ArrowMerge.Game;
using ArrowMerge.Platform;
using ArrowMerge.Tests.Playing;
using BoostType = ArrowMerge.Game.BoostController.BoostType;

namespace ArrowMerge.Tests.Screens;

/// <summary>The game screen laid out for the window: portrait as on a phone, landscape beside the board on a wide one.</summary>
public sealed class LandscapeTests
{
    private static (Vector2 Min, Vector2 Max) Px(PlayingGame g, SceneObject o) => g.Host.ScreenRect(o);

    private static (Vector2 Min, Vector2 Max) Px(PlayingGame g, string name) => Px(g, g.Host.Get(name));

    /// <summary>
    /// Allows half a pixel beyond each edge, so that rounding in the layout does not fail a piece
    /// that lies flush with the window.
    /// </summary>
    private static void AssertInside((Vector2 Min, Vector2 Max) r, float w, float h, string what)
    {
        Assert.True(r.Min.X >= -0.5f && r.Min.Y >= -0.5f && r.Max.X <= w + 0.5f && r.Max.Y <= h + 0.5f, $"{what} {r} is off the {w}x{h} screen");
    }

    /// <summary>Every text on show, as tall in pixels as it is drawn (the scales of its parents included).</summary>
    internal static IEnumerable<(string Name, float Px)> ShownTexts(HeadlessHost host)
    {
        foreach (var root in host.Screen!.Roots)
        {
            var canvas = root.GetComponent<Canvas>();
            // Without a canvas there is no reference width to turn units into pixels, so such a
            // root is left out.
            if (canvas == null)
            {
                continue;
            }

            // The canvas's reference width fills the window's width. With a reference of 1080 a
            // window 540 wide gives 0.5, so a font size of 24 at scale 1 is 12 pixels tall.
            var pxPerUnit = host.Engine.Input.ScreenWidth / canvas.ReferenceWidth;
            foreach (var text in Texts(root))
            {
                var m = text.Owner.Rect.WorldMatrix;
                // The second row of the matrix is where the unit Y axis ends up, so its length is
                // the vertical scale, also for a text that is turned.
                var scale = new Vector2(m.M21, m.M22).Length();
                yield return (text.Owner.Name + " '" + text.Value + "'", text.FontSize * scale * pxPerUnit);
            }
        }
    }

    private static IEnumerable<Text> Texts(SceneObject o)
    {
        // An inactive object hides its whole subtree, so the walk stops here. A text that is
        // disabled, blank or transparent is only left out itself, and its children are still
        // visited.
        if (!o.ActiveSelf)
        {
            yield break;
        }

        if (o.GetComponent<Text>() is { Enabled: true } t && t.Value.Trim().Length > 0 && o.Rect.Alpha > 0f)
        {
            yield return t;
        }

        foreach (var c in o.Children)
        {
            foreach (var inner in Texts(c))
            {
                yield return inner;
            }
        }
    }

    [Theory]
    [InlineData(540f, 960f, false)]
    [InlineData(1366f, 768f, true)]
    [InlineData(1920f, 1080f, true)]
    [InlineData(2560f, 1440f, true)]
    [InlineData(900f, 500f, true)]
    public void Every_window_shape_gets_its_layout_and_the_board_plays_by_pointer(float w, float h, bool landscape)
    {
        // The 500 coins pay for the boost used at the end of the test.
        using var g = new PlayingGame(coins: 500, screenWidth: w, screenHeight: h);
        var layout = g.FindComponent<LandscapeLayout>()!;
        Assert.Equal(landscape, layout.IsLandscape);

        var board = Px(g, "Board");
        AssertInside(board, w, h, "the board");
        if (landscape)
        {
            // As large as the height allows, with the counters on its left and the waiting block and boosts on its right.
            Assert.InRange(board.Max.Y - board.Min.Y, 0.74f * h, h);
            foreach (var name in new[] { "LevelCounter", "Record", "CoinCounter", "BackButton" })
            {
                var r = Px(g, name);
                AssertInside(r, w, h, name);
                Assert.True(r.Max.X <= board.Min.X, name + " sits left of the board");
            }

            foreach (var o in g.Grid.boosts.Append(g.Grid.controlBlock_!))
            {
                var r = Px(g, o);
                AssertInside(r, w, h, o.Name);
                Assert.True(r.Min.X >= board.Max.X, o.Name + " sits right of the board");
            }
        }
        else
        {
            foreach (var name in new[] { "LevelCounter", "Record", "CoinCounter" })
            {
                // One pixel of overlap is allowed for rounding.
                Assert.True(Px(g, name).Min.Y >= board.Max.Y - 1f, name + " sits above the board");
            }

            foreach (var o in g.Grid.boosts.Append(g.Grid.controlBlock_!))
            {
                Assert.True(Px(g, o).Max.Y <= board.Min.Y, o.Name + " sits below the board");
            }
        }

        // The layers the drag formula and the tutorial rely on cover the whole screen, the board's layers the board.
        foreach (var name in new[] { "ControlParent", "BoostBar", "BoostCanvas" })
        {
            var r = Px(g, name);
            // Both corners are rounded first, because the comparison is exact and the layout works
            // in fractions.
            Assert.Equal((Vector2.Zero, new Vector2(w, h)), (Round(r.Min), Round(r.Max)));
        }

        foreach (var name in new[] { "AnimationArea", "EducationArea", "CursorArea" })
        {
            Assert.Equal((Round(board.Min), Round(board.Max)), (Round(Px(g, name).Min), Round(Px(g, name).Max)));
        }

        var texts = ShownTexts(g.Host).ToList();
        // Makes sure that texts were found at all; with an empty list the size check below would
        // pass without testing anything.
        Assert.Contains(texts, t => t.Name.StartsWith("Caption", StringComparison.Ordinal));
        Assert.DoesNotContain(texts, t => t.Px < 12f);

        // The waiting block dragged to a cell lands there; a boost dragged onto it acts on it.
        g.SetControl(2);
        g.Drag(g.ControlPx, g.CellPx(3, 1));
        g.SettleMove("the drop");
        Assert.Equal(2, g.Cell(3, 1).Number());
        g.Drag(g.BoostPx(BoostType.PlusOne), g.CellPx(3, 1));
        g.SettleMove("the boost");
        g.Host.Step(60);
        Assert.Equal(3, g.Cell(3, 1).Number());
        Assert.Equal(400, GameState.CoinsBallance());
        Assert.Empty(g.Host.ReportedErrors);
    }

    [Fact]
    public void A_resize_switches_the_layout_live_and_the_pieces_follow()
    {
        using var g = new PlayingGame();
        var layout = g.FindComponent<LandscapeLayout>()!;
        // Kept from before the resize, to be compared exactly once the window has its old shape
        // again: the round trip must not shift the waiting block.
        var portraitHome = g.ControlPx;
        Assert.False(layout.IsLandscape);

        g.Host.Engine.Input.SetScreenSize(1366f, 768f);
        // The layout has this one frame to react to the new size; the checks follow at once.
        g.Host.Step();
        Assert.True(layout.IsLandscape);
        Assert.True(Px(g, g.Grid.controlBlock_!).Min.X >= Px(g, "Board").Max.X, "the waiting block went beside the board");
        Assert.True(Px(g, "Record").Max.X <= Px(g, "Board").Min.X);
        Assert.True(g.Host.Get("Record").ActiveSelf, "beside the board there is room for the record");
        g.Drag(g.ControlPx, g.CellPx(0, 4));
        g.SettleMove("a landscape drop");
        Assert.False(g.Cell(0, 4).IsEmpty());

        g.Host.Engine.Input.SetScreenSize(540f, 960f);
        g.Host.Step();
        Assert.False(layout.IsLandscape);
        Assert.Equal(portraitHome, g.ControlPx);
        // Uses another cell than the landscape drop, because (0, 4) is taken by now. Each drop
        // proves that pointer positions match the layout of the moment.
        g.Drag(g.ControlPx, g.CellPx(4, 0));
        g.SettleMove("a portrait drop");
        Assert.False(g.Cell(4, 0).IsEmpty());
    }

    [Theory]
    [InlineData(540f, 960f)]
    [InlineData(1366f, 768f)]
    [InlineData(1920f, 1080f)]
    [InlineData(2560f, 1440f)]
    public void The_menu_is_centred_and_on_a_wide_window_larger_than_the_portrait_column_would_draw_it(float w, float h)
    {
        // GameState is static and keeps what an earlier test left, so it is reset before the host
        // and the fixture are built.
        GameState.ResetForTests();
        using var game = new GameFixture(new HeadlessHost(new HeadlessOptions { ScreenWidth = w, ScreenHeight = h }));
        game.Host.Step(2);
        var (min, max) = game.Host.ScreenRect(game.Host.Get("NewGameButton"));
        Assert.Equal(w / 2f, (min.X + max.X) / 2f, 1f);

        // In a portrait column of 9:16 of the height the button would be 680 of 1080 units of that width.
        var columnWidth = MathF.Min(w, h * 9f / 16f) * 680f / 1080f;
        Assert.True(max.X - min.X >= columnWidth - 0.5f, "the menu is smaller than the portrait column's");
        foreach (var name in new[] { "SoundButton", "LanguageButton", "ContinueButton", "HowToPlayButton", "Title" })
        {
            var o = game.Host.Get(name);
            // Only what is on show is measured: with no saved game the Continue button may be
            // hidden.
            if (o.ActiveInHierarchy)
            {
                AssertInside(game.Host.ScreenRect(o), w, h, name);
            }
        }

        Assert.False(Overlaps(game.Host.ScreenRect(game.Host.Get("HowToPlayButton")), game.Host.ScreenRect(game.Host.Get("SoundButton"))));
        // The switches and "F1 Keys" share no corner.
        foreach (var name in new[] { "SoundButton", "LanguageButton" })
        {
            Assert.False(Overlaps(game.Host.ScreenRect(game.Host.Get("KeysButton")), game.Host.ScreenRect(game.Host.Get(name))), "F1 Keys lies on " + name);
        }

        Assert.DoesNotContain(ShownTexts(game.Host), t => t.Px < 12f);
    }

    [Theory]
    [InlineData(540f, 960f)]
    [InlineData(1366f, 749f)]
    [InlineData(1120f, 768f)]
    [InlineData(2560f, 1440f)]
    public void With_a_game_to_continue_no_two_menu_controls_lie_on_each_other(float w, float h)
    {
        using var dir = new TempDataDir();
        File.WriteAllText(Path.Combine(dir.Path, "session.json"), "{\"level\":2,\"useBoostDialogShown\":false,\"boostStatus\":[],\"gridState\":["
            + "{\"number\":4,\"arrows\":[0],\"x\":1,\"y\":1,\"isMasterBlock\":false}]}");
        // This first run only writes the two flags to the store in the test's directory. It is
        // disposed before the second run starts there with the wanted window size and offers
        // Continue.
        using (new GameFixture(dir.Path))
        {
            Services.Store.SetInt("Edu", 1);
            Services.Store.SetInt("HasData", 1);
            Services.Store.Flush();
        }

        GameState.ResetForTests();
        using var game = new GameFixture(new HeadlessHost(new HeadlessOptions { DataDir = dir.Path, ScreenWidth = w, ScreenHeight = h }));
        game.Host.Step(2);
        Assert.True(game.Host.Get("ContinueButton").ActiveInHierarchy);
        string[] names = ["ContinueButton", "NewGameButton", "HowToPlayButton", "MergeSpotsButton", "SoundButton", "LanguageButton", "KeysButton"];
        foreach (var a in names)
        {
            AssertInside(game.Host.ScreenRect(game.Host.Get(a)), w, h, a);
            // The ordinal comparison keeps only names that sort after a, so each pair is tested
            // once and no button against itself: 21 pairs for 7 names.
            foreach (var b in names.Where(n => string.CompareOrdinal(n, a) > 0))
            {
                Assert.False(Overlaps(game.Host.ScreenRect(game.Host.Get(a)), game.Host.ScreenRect(game.Host.Get(b))), a + " lies on " + b);
            }
        }
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely touch do not overlap: one ending at X
    /// 10 and one starting at 10 are apart.
    /// </summary>
    private static bool Overlaps((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));
}
