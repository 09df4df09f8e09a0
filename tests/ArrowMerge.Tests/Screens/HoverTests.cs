/*
 * Moves a simulated mouse over the menu, the board and the tutorial board, and reads back the
 * pointer shape and the drawn look of a button. The cursor is read from the engine straight after
 * each move, while colour and width come from a draw list built for the current screen by Drawn.
 * Positions are taken from the live scene objects, so the tests do not depend on a fixed layout.
 */
using System.Numerics;
using ArrowMerge.Game;
using ArrowMerge.Platform;
using ArrowMerge.Tests.Playing;
using static ArrowMerge.Game.BoostController;

namespace ArrowMerge.Tests.Screens;

/// <summary>Every control answers the mouse: hover and pressed looks on buttons, the hand over what a click acts on.</summary>
public sealed class HoverTests
{
    /// <summary>The colour and the drawn width of an object's own image as the window would draw it this frame.</summary>
    private static (ColorF Color, float Width) Drawn(HeadlessHost host, SceneObject o)
    {
        // The draw commands are matched by geometry: the first image with the object's own size
        // whose centre, once transformed, lies within one pixel of the object's centre. The width
        // is the local width times the length of the transformed x axis, so an image 200 wide
        // drawn at scale 0.5 counts as 100.
        var list = new DrawList();
        list.Build(host.Screen);
        var c = list.Commands.First(c => c.Kind == DrawKind.Image && c.Size == o.Rect.LocalRect.Size
            && Vector2.Distance(Vector2.Transform(c.Min + (c.Size / 2f), c.World), o.Rect.WorldCenter) < 1f);
        return (c.Color, (c.Size.X * new Vector2(c.World.M11, c.World.M12).Length()));
    }

    [Fact]
    public void A_menu_button_is_lighter_under_the_mouse_darker_and_smaller_while_pressed_and_the_pointer_is_a_hand_over_it()
    {
        using var game = new GameFixture();
        var host = game.Host;
        var button = host.Get("NewGameButton");
        var (normal, width) = Drawn(host, button);
        var at = host.ScreenCenter(button);

        // A point 400 pixels away from the button's centre, used as a place where the pointer is
        // over nothing clickable.
        host.Move(new Vector2(at.X, at.Y + 400f));
        Assert.Equal(PointerCursor.Default, host.Engine.Cursor);
        host.Move(at);
        Assert.Equal(PointerCursor.Hand, host.Engine.Cursor);
        var (hovered, _) = Drawn(host, button);
        // Compares the sum of the three colour channels. The margin of 0.1 keeps a rounding
        // difference from passing as a change of look.
        Assert.True(hovered.R + hovered.G + hovered.B > normal.R + normal.G + normal.B + 0.1f, $"hovered {hovered} is not lighter than {normal}");

        host.Press(at);
        var (pressed, pressedWidth) = Drawn(host, button);
        Assert.True(pressed.R + pressed.G + pressed.B < normal.R + normal.G + normal.B - 0.1f, $"pressed {pressed} is not darker than {normal}");
        // The last argument is a tolerance of one pixel.
        Assert.Equal(width * UiLook.PressScale, pressedWidth, 1f);

        // Slid off while held: no longer pressed, and letting go there clicks nothing.
        host.Move(new Vector2(at.X, at.Y + 400f));
        Assert.Equal(normal, Drawn(host, button).Color);
        host.Release();
        Assert.Equal(MainMenuScreen.Name, game.ScreenName);

        // On the keys the hover look and the hand give way to the focus ring.
        host.Move(at);
        host.Key(Key.Down);
        Assert.Equal(PointerCursor.Default, host.Engine.Cursor);
        Assert.False(button.GetComponent<Button>()!.IsHovered);
    }

    [Fact]
    public void On_the_board_the_hand_shows_over_the_waiting_block_a_boost_on_sale_and_an_empty_cell_only()
    {
        using var g = new PlayingGame(coins: 100);
        // The block on (0, 0) provides the occupied cell, which must not show the hand, against
        // the empty cell (3, 3), which must.
        g.Place(0, 0, 3);

        PointerCursor Over(Vector2 px)
        {
            g.Host.Move(px);
            return g.Host.Engine.Cursor;
        }

        Assert.Equal(PointerCursor.Hand, Over(g.ControlPx));
        Assert.Equal(PointerCursor.Hand, Over(g.BoostPx(BoostType.Rotate)));
        Assert.Equal(PointerCursor.Hand, Over(g.CellPx(3, 3)));
        Assert.Equal(PointerCursor.Default, Over(g.CellPx(0, 0)));
        Assert.Equal(PointerCursor.Hand, Over(g.Host.ScreenCenter(g.Host.Get("BackButton"))));
        // A spot near the screen's corner, away from the controls tested above.
        Assert.Equal(PointerCursor.Default, Over(new Vector2(6f, 6f)));

        // A boost bought this game is covered: nothing to pick.
        GameState.WasteBoost(BoostType.Rotate);
        GameState.WasteBoost(BoostType.Rotate);
        g.Host.Step();
        Assert.Equal(PointerCursor.Default, Over(g.BoostPx(BoostType.Rotate)));
    }

    [Fact]
    public void In_the_tutorial_the_hand_shows_over_its_target_cell_only_and_hovering_writes_no_breadcrumbs()
    {
        using var game = new GameFixture();
        var host = game.Host;
        // The tutorial flag is not set in this test, so New game leads into the tutorial.
        host.Tap("NewGameButton");
        game.WaitForGameReady();
        var grid = host.Screen!.FindComponent<GridController>()!;
        host.StepUntil(() => grid.controlBlock_ != null, 120, "the first block");
        var (x, y) = GameScreen.TutorialFirstMove;
        Vector2 CellPx(int cx, int cy) => host.ScreenCenter(grid.gridModel_!.GetValue(cx, cy)!.GetEmptyBlock());
        // Counted before the first move, so that the comparison at the end covers all four hovers.
        var crumbs = host.Breadcrumbs.Count;

        host.Move(CellPx(x, y));
        Assert.Equal(PointerCursor.Hand, host.Engine.Cursor);
        // Another cell of the same board: being on the board is not enough, as the tutorial
        // accepts one target.
        host.Move(CellPx(x + 2, y + 1));
        Assert.Equal(PointerCursor.Default, host.Engine.Cursor);
        host.Move(host.ScreenCenter(grid.boosts[0]));
        Assert.Equal(PointerCursor.Default, host.Engine.Cursor);
        host.Move(host.ScreenCenter(grid.controlBlock_!));
        Assert.Equal(PointerCursor.Hand, host.Engine.Cursor);
        Assert.Equal(crumbs, host.Breadcrumbs.Count);
    }
}
