using System.Numerics;
using ArrowMerge.Game;
using ArrowMerge.Tests.Playing;
using static ArrowMerge.Game.GridItem;

namespace ArrowMerge.Tests.Performance;

/// <summary>The merge spots are worked out every frame the block is held: those frames must feed the collector nothing.</summary>
public sealed class MergeSpotsAllocationTests
{
    [Fact]
    public void Frames_holding_the_block_with_merge_spots_marked_allocate_nothing()
    {
        using var g = new PlayingGame();
        // Two spots: (2, 2) makes 4, (1, 3) makes 5; aiming at either gives it the chain preview instead.
        g.Place(2, 1, 3, Direction.Bottom);
        g.Place(0, 3, 3, Direction.Right);
        g.Place(1, 2, 4, Direction.Bottom);
        g.SetControl(3, Direction.Top, Direction.Left);
        var spots = g.FindComponent<MergeSpots>()!;
        Vector2[] aims = [g.CellPx(4, 0), g.CellPx(2, 2), g.CellPx(1, 3)];

        g.Host.Press(g.ControlPx);
        void Frame(int i) => g.Host.Move(aims[i / 20 % 3] + (new Vector2(MathF.Cos(i * 0.3f), MathF.Sin(i * 0.3f)) * 20f));

        // One round first: each mark's label takes its number once.
        for (var i = 0; i < 60; i++)
        {
            Frame(i);
        }

        var marked = new int[3];
        var bytes = AllocationTests.Allocated(g.Host, 600, i =>
        {
            Frame(i);
            marked[Math.Min(spots.MarkedCount, 2)]++;
        });

        // Two spots while aiming elsewhere, one while aiming at a spot.
        Assert.True(marked[2] > 150 && marked[1] > 300, $"marked counts {string.Join(",", marked)}");
        Assert.Equal(0, bytes);
    }
}
