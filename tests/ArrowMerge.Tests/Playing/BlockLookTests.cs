using System.Numerics;
using ArrowMerge.Game;
using ArrowMerge.Platform;
using static ArrowMerge.Game.BoostController;
using D = ArrowMerge.Game.GridItem.Direction;

namespace ArrowMerge.Tests.Playing;

/// <summary>
/// What a block shows, by the screen rectangles of its parts: every arrow on its own edge or corner of the
/// block and pointing out of it, whichever template it came from and however it was turned; the crown on the
/// top edge clear of the arrows around it; numbers and arrows in an ink that reads on every block colour.
/// </summary>
public sealed class BlockLookTests
{
    // ---- ink ----

    /// <summary>WCAG 2 relative luminance of 8-bit sRGB.</summary>
    private static double Luminance(byte r, byte g, byte b)
    {
        static double Lin(byte c)
        {
            double v = c / 255.0;
            return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        }

        return (0.2126 * Lin(r)) + (0.7152 * Lin(g)) + (0.0722 * Lin(b));
    }

    private static double Contrast(ColorF a, ColorF b)
    {
        static byte B(float v) => (byte)Math.Round(v * 255f);
        double la = Luminance(B(a.R), B(a.G), B(a.B)), lb = Luminance(B(b.R), B(b.G), B(b.B));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    [Fact]
    public void Every_block_colour_has_an_ink_that_reads_at_4_5_to_1_and_white_is_kept_wherever_it_reads()
    {
        var failing = new List<string>();
        for (var n = 0; n < 54; n++)
        {
            var fill = GridItem.ColorOf(n);
            var ink = Theme.InkOn(fill);
            if (Contrast(fill, ink) < 4.5)
            {
                failing.Add(n + ": " + Contrast(fill, ink).ToString("F2", System.Globalization.CultureInfo.InvariantCulture));
            }

            if (Contrast(fill, ColorF.White) >= 4.5)
            {
                Assert.Equal(ColorF.White, ink);
            }
        }

        Assert.Empty(failing);
    }

    [Fact]
    public void The_number_and_the_arrows_take_the_ink_of_the_blocks_colour_as_it_grows()
    {
        using var g = new PlayingGame();
        var cell = g.Place(2, 2, 3, D.Left, D.TopRight);
        var block = cell.GetControlBlock()!;
        AssertInk(block, Theme.InkOn(GridItem.ColorOf(3)));
        Assert.NotEqual(ColorF.White, Theme.InkOn(GridItem.ColorOf(3)));

        cell.Increase(16); // 19, a deep red: white reads there
        AssertInk(block, ColorF.White);
    }

    private static void AssertInk(SceneObject block, ColorF ink)
    {
        Assert.Equal(ink, block.FindChild("Number")!.GetComponent<Text>()!.Color);
        var glyphs = block.Children.Where(BlockTemplates.IsArrow).SelectMany(a => a.Children).Select(c => c.GetComponent<Image>()!.Color).ToList();
        Assert.NotEmpty(glyphs);
        Assert.All(glyphs, c => Assert.Equal(ink, c));
    }

    // ---- arrows ----

    /// <summary>The glyph an arrow shows: exactly one of its two.</summary>
    private static SceneObject Shown(SceneObject arrow)
    {
        var shown = arrow.Children.Where(c => c.ActiveSelf).ToList();
        Assert.Single(shown);
        return shown[0];
    }

    /// <summary>
    /// The arrow's glyph lies inside the block, on the edge or corner of its direction (its centre out along
    /// the direction, well away from the block's middle), and points out of the block.
    /// </summary>
    private static void AssertOnItsSide(HeadlessHost host, SceneObject block, SceneObject arrow, D d)
    {
        var glyph = Shown(arrow);
        var (min, max) = host.ScreenRect(glyph);
        var (bMin, bMax) = host.ScreenRect(block);
        const float Slack = 0.5f;
        Assert.True(min.X >= bMin.X - Slack && min.Y >= bMin.Y - Slack && max.X <= bMax.X + Slack && max.Y <= bMax.Y + Slack,
            d + ": glyph " + min + ".." + max + " is not inside the block " + bMin + ".." + bMax);

        var (dx, dy) = GridItem.GetDirectionOffset(d);
        var want = Vector2.Normalize(new Vector2(dx, -dy)); // canvas and screen y point up
        var offset = ((min + max) / 2f) - ((bMin + bMax) / 2f);
        Assert.True(Vector2.Dot(Vector2.Normalize(offset), want) > 0.998f, d + ": glyph sits at " + offset + " from the centre");

        // Its point is at that edge's middle or in that corner; straight glyphs point up in their own frame,
        // corner glyphs up and to the left.
        var corner = glyph.Name == BlockTemplates.ARROW_CORNER;
        var (lMin, lSize) = glyph.Rect.LocalRect;
        var tip = Vector2.Transform(corner ? new Vector2(lMin.X, lMin.Y + lSize.Y) : new Vector2(lMin.X + (lSize.X / 2f), lMin.Y + lSize.Y), glyph.Rect.WorldMatrix);
        var (wMin, wMax) = block.Rect.WorldBounds;
        var half = (wMax.X - wMin.X) / 2f;
        var target = ((wMin + wMax) / 2f) + (new Vector2(dx, -dy) * half);
        Assert.True(Vector2.Distance(tip, target) <= 0.2f * 2f * half, d + ": the point is " + Vector2.Distance(tip, target) + " units from its " + (GridItem.IsDirectionSided(d) ? "corner" : "edge"));

        var local = corner ? Vector2.Normalize(new Vector2(-1f, 1f)) : Vector2.UnitY;
        var pointing = Vector2.Normalize(Vector2.TransformNormal(local, glyph.Rect.WorldMatrix));
        Assert.True(Vector2.Dot(pointing, want) > 0.998f, d + ": glyph points " + pointing);
    }

    public static TheoryData<bool, D> EveryTemplateAndDirection()
    {
        var data = new TheoryData<bool, D>();
        foreach (var corner in new[] { false, true })
        {
            for (var d = D.Top; d <= D.TopRight; d++)
            {
                data.Add(corner, d);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(EveryTemplateAndDirection))]
    public void Either_arrow_template_turned_to_any_direction_sits_on_that_edge_or_corner(bool corner, D d)
    {
        using var g = new PlayingGame();
        var block = g.Place(2, 2, 4).GetControlBlock()!;
        var arrow = GridItem.PrepareArrow((corner ? BlockTemplates.SideArrow : BlockTemplates.Arrow).Instantiate(block), d);
        g.Host.Step(2);

        AssertOnItsSide(g.Host, block, arrow, d);
    }

    [Fact]
    public void The_rotate_boost_keeps_each_arrow_object_and_puts_it_on_its_new_side()
    {
        using var g = new PlayingGame(coins: 100);
        var cell = g.Place(2, 2, 4, D.Top, D.TopRight, D.Left);
        var objects = cell.GetDirections().Select(d => cell.GetDirectionArrow(d)).ToList();

        g.Drag(g.BoostPx(BoostType.Rotate), g.CellPx(2, 2));
        g.SettleMove("the rotated block's move");

        // They swing round inside the block, then rest on their new sides.
        var block = cell.GetControlBlock()!;
        var (bMin, bMax) = g.Host.ScreenRect(block);
        for (var frame = 0; frame < (int)(BlockTemplates.ARROW_TURN_TIME * 120f) + 4; frame++)
        {
            foreach (var arrow in objects)
            {
                var (min, max) = g.Host.ScreenRect(Shown(arrow!));
                Assert.True(min.X >= bMin.X - 0.5f && min.Y >= bMin.Y - 0.5f && max.X <= bMax.X + 0.5f && max.Y <= bMax.Y + 0.5f, "frame " + frame + ": an arrow swings out of its block");
            }

            g.Host.Step();
        }

        Assert.Equal([D.TopRight, D.Right, D.TopLeft], cell.GetDirections());
        Assert.Equal(objects, cell.GetDirections().Select(d => cell.GetDirectionArrow(d)).ToList());
        foreach (var d in cell.GetDirections())
        {
            AssertOnItsSide(g.Host, cell.GetControlBlock()!, cell.GetDirectionArrow(d)!, d);
        }
    }

    [Fact]
    public void The_next_level_popups_largest_block_has_all_eight_corner_template_arrows_on_their_sides()
    {
        using var g = new PlayingGame();
        g.Place(2, 2, 6, D.Left);
        g.SetControl(6, D.Right);

        g.Drag(g.ControlPx, g.CellPx(1, 2)); // 6 and 6 make 7, above level 1 + 5
        var popup = (NextLevel)g.Grid.NLPopup!;
        g.Host.StepUntil(() => popup.Arrows.Count == 16, 600, "the popup's arrows");
        g.Host.Step(60); // the rest of its show animation

        var largest = popup.Arrows.Where(a => a.Parent == popup.maxBlock).ToList();
        Assert.Equal(8, largest.Count);
        Assert.All(largest, a => Assert.Equal("SideArrow(Clone)", a.Name));
        for (var d = D.Top; d <= D.TopRight; d++)
        {
            AssertOnItsSide(g.Host, popup.maxBlock!, largest[(int)d], d);
            AssertOnItsSide(g.Host, popup.minBlock!, popup.Arrows.Where(a => a.Parent == popup.minBlock).ElementAt((int)d), d);
        }
    }

    // ---- crown ----

    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    [Fact]
    public void The_crown_pops_in_on_the_top_edge_clear_of_the_top_arrow_and_of_the_arrow_above_at_every_frame()
    {
        using var g = new PlayingGame();
        var crowned = g.Place(2, 2, 6, D.Top).GetControlBlock()!;
        var above = g.Place(2, 1, 2, D.Bottom);
        var ownArrow = Shown(g.Cell(2, 2).GetDirectionArrow(D.Top)!);
        var aboveArrow = Shown(above.GetDirectionArrow(D.Bottom)!);
        var crown = crowned.FindChild("Crown")!;
        g.SetControl(1, D.Bottom);

        g.Drag(g.ControlPx, g.CellPx(4, 4)); // any move: its sweep crowns the block at the maximum
        g.Host.StepUntil(() => crown.ActiveSelf, 300, "the crown");
        for (var frame = 0; frame < 60; frame++)
        {
            var rect = g.Host.ScreenRect(crown);
            Assert.False(Overlap(rect, g.Host.ScreenRect(ownArrow)), "frame " + frame + ": the crown covers the block's top arrow");
            Assert.False(Overlap(rect, g.Host.ScreenRect(aboveArrow)), "frame " + frame + ": the crown covers the bottom arrow of the block above");
            g.Host.Step();
        }

        var (min, max) = g.Host.ScreenRect(crown);
        var (bMin, bMax) = g.Host.ScreenRect(crowned);
        Assert.True(min.Y < bMax.Y && max.Y > bMax.Y, "the crown does not stand on the top edge: " + min.Y + ".." + max.Y + " against " + bMax.Y);
        Assert.Equal((bMin.X + bMax.X) / 2f, (min.X + max.X) / 2f, 0.5f);
        Assert.True(max.X - min.X >= (bMax.X - bMin.X) * 0.3f, "the crown is too small to see");
    }

    [Fact]
    public void A_crown_is_never_covered_by_the_block_above_it_and_stays_inside_the_boards_frame()
    {
        using var g = new PlayingGame();
        var below = g.Place(2, 2, 6);
        var above = g.Place(2, 1, 6);
        var top = g.Place(0, 0, 6, D.Right);
        g.SetControl(1);
        g.Drag(g.ControlPx, g.CellPx(4, 4));
        var crowns = new[] { below, above, top }.Select(c => c.GetControlBlock()!.FindChild("Crown")!).ToArray();
        g.Host.StepUntil(() => crowns.All(c => c.ActiveSelf), 300, "the crowns");
        g.Host.Step(60);

        // It stays in the gap above its block, so the block above (a crowned one too) covers nothing of it.
        var crown = g.Host.ScreenRect(crowns[0]);
        Assert.True(crown.Max.Y <= g.Host.ScreenRect(above.GetControlBlock()!).Min.Y + 0.01f, "the block above covers the crown");
        Assert.True(g.Host.ScreenRect(crowns[1]).Max.Y <= g.Host.ScreenRect(g.Cell(2, 0).GetEmptyBlock()).Min.Y + 0.01f);

        // The top row's crown stays within the board's panel.
        var panel = g.Host.ScreenRect(g.Host.Get("BoardPanel"));
        Assert.True(g.Host.ScreenRect(crowns[2]).Max.Y <= panel.Max.Y, "the top row's crown pokes out of the board's frame");
    }
}
