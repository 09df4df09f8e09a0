using System.Numerics;
using ArrowMerge.Platform;
using D = ArrowMerge.Game.GridItem.Direction;

namespace ArrowMerge.Game;

/// <summary>
/// The pictures of the rules pages, made of what the board itself shows: pieces of board with empty cells,
/// blocks from the board's block template with its straight and corner arrows, crowns and master fire, and
/// the boost items' own pictures. Each builder fills a picture area 1000 units wide and 600 high.
/// </summary>
public static class HowToPlayPictures
{
    public const float WIDTH = 1000f;
    public const float HEIGHT = 600f;

    private const float STEP = BlockTemplates.CELL_STEP;
    private const float PADDING = BlockTemplates.CELL_SPACING;

    private static readonly D[] allSides_ = [D.Top, D.TopLeft, D.Left, D.BottomLeft, D.Bottom, D.BottomRight, D.Right, D.TopRight];

    /// <summary>A block of a picture: its place on the piece of board, number and arrows.</summary>
    private sealed record Piece(int Column, int Row, int Number, params D[] Arrows)
    {
        public bool Master { get; init; }

        public bool Crown { get; init; }
    }

    /// <summary>Two 2s whose arrows point at each other make a 3 where the placed block stands.</summary>
    public static void Merge(SceneObject area) =>
        BeforeAfter(area, 0f, 2, 1, [new(0, 0, 2, D.Right), new(1, 0, 2, D.Left)], [new(0, 0, 3, D.Right)]);

    /// <summary>Corner arrows: two 4s on a diagonal, pointing at each other, make a 5.</summary>
    public static void Diagonal(SceneObject area) =>
        BeforeAfter(area, 0f, 2, 2, [new(0, 1, 4, D.TopRight), new(1, 0, 4, D.BottomLeft)], [new(0, 1, 5, D.TopRight)]);

    /// <summary>A 2 placed between two 2s swallows both (4), then the 4 above it (5).</summary>
    public static void Chain(SceneObject area) =>
        BeforeAfter(Scaled(area, 0.8f), 0f, 3, 2,
            [new(0, 1, 2, D.Right), new(1, 1, 2, D.Left, D.Right, D.Top), new(2, 1, 2, D.Left), new(1, 0, 4, D.Bottom)],
            [new(1, 1, 5, D.Left, D.Right, D.Top)],
            gap: 360f);

    /// <summary>
    /// A meeting cell: two 3s point at the empty corner between them, which the merge spots mark with the 5 a
    /// 3 pointing back at both would make there; the waiting block that would make it stands beside.
    /// </summary>
    public static void Meeting(SceneObject area)
    {
        var (before, _) = BeforeAfter(area, 40f, 2, 2, [new(0, 0, 3, D.Bottom), new(1, 1, 3, D.Left)], [new(0, 1, 5, D.Top, D.Right)]);
        var spot = GameScreen.MergeSpotMark.Instantiate(before);
        Put(spot, before, 0, 1);
        GridItem.ShowNumber(spot.FindChild("Block"), 5);

        // The waiting block, smaller, under the piece of board as it waits under the board.
        var waiting = Board(area, new Vector2(-290f, -250f), 1, 1);
        waiting.GetComponent<Image>()!.Enabled = false;
        waiting.Rect.LocalScale = new Vector2(0.6f, 0.6f);
        Block(waiting, new(0, 0, 3, D.Top, D.Right));
    }

    /// <summary>At level 1 two 6s make a 7, above the largest allowed 6: the level rises, coins come, the 1s go.</summary>
    public static void LevelUp(SceneObject area)
    {
        BeforeAfter(area, 110f, 2, 1, [new(0, 0, 6, D.Right), new(1, 0, 6, D.Left)], [new(0, 0, 7, D.Right) { Crown = true }]);

        var coins = ScreenWidgets.Place(area, "Coins", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-250f, -180f), new Vector2(420f, 110f));
        ScreenWidgets.Place(coins, "Coin", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(80f, 80f))
            .AddComponent(new Image { Shape = ImageShape.IconCoin, Color = Theme.Accent });
        var amount = ScreenWidgets.Place(coins, "Amount", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(100f, 0f), new Vector2(320f, 90f));
        amount.AddComponent(new LocalizedText
        {
            Key = Counts.COINS_KEY,
            Count = GameState.BALLANCE_DELTA,
            Format = text => "+" + text,
            FontSize = 56f,
            Bold = true,
            Align = TextAlign.Left,
            Color = Theme.Accent,
        });

        // A 1 below the new level on its way out.
        var small = Board(area, new Vector2(290f, -180f), 1, 1);
        var one = Block(small, new(0, 0, 1, D.Top));
        one.Rect.LocalScale = new Vector2(0.75f, 0.75f);
        one.Rect.Alpha = 0.45f;
        Mark(small, ImageShape.Cross, Theme.Negative, 90f);
    }

    /// <summary>The master: it swallows a smaller block pointing at it; a larger block pointing at it swallows it; a smaller placed one does nothing.</summary>
    public static void Master(SceneObject area)
    {
        var scaled = Scaled(area, 0.8f);
        BeforeAfter(scaled, 250f, 2, 1, [new(0, 0, 1, D.Right), new(1, 0, 3) { Master = true }], [new(1, 0, 4) { Master = true }]);
        BeforeAfter(scaled, 0f, 2, 1, [new(0, 0, 3) { Master = true }, new(1, 0, 4, D.Left)], [new(1, 0, 5, D.Left)]);
        var (_, nothing) = BeforeAfter(scaled, -250f, 2, 1, [new(0, 0, 4) { Master = true }, new(1, 0, 2, D.Left)], null);
        Mark(nothing, ImageShape.Cross, Theme.Negative, 110f);
    }

    /// <summary>A board with no empty cell left: the game is over.</summary>
    public static void FullBoard(SceneObject area)
    {
        var scaled = Scaled(area, 0.75f);
        var board = Board(scaled, Vector2.Zero, 5, 3);

        // Neighbours differ and no two arrows meet, as on a board where nothing can merge any more.
        int[] numbers = [3, 1, 4, 2, 5, 2, 5, 3, 1, 4, 4, 2, 5, 3, 1];
        D[] arrows = [D.Top, D.Left, D.TopRight, D.Bottom, D.Right, D.BottomLeft, D.Top, D.Left, D.Right, D.Bottom, D.Left, D.TopLeft, D.Bottom, D.Top, D.Right];
        for (var i = 0; i < numbers.Length; i++)
        {
            Block(board, new(i % 5, i / 5, numbers[i], arrows[i]));
        }
    }

    /// <summary>One boost item's picture, price badge and all, as the boost bar shows it, a given size across.</summary>
    public static void Boost(SceneObject area, BoostController.BoostType type, float size)
    {
        var frame = ScreenWidgets.Place(area, "Boost", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(GameScreen.PICTURE_SIZE, GameScreen.PICTURE_SIZE));
        frame.Rect.LocalScale = new Vector2(size / GameScreen.PICTURE_SIZE, size / GameScreen.PICTURE_SIZE);
        var picture = GameScreen.BoostPictureTemplate(type).Instantiate(frame);
        picture.Rect.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        picture.Rect.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>A container scaled about the area's centre, for pictures wider than the area at board size.</summary>
    private static SceneObject Scaled(SceneObject area, float scale)
    {
        var o = ScreenWidgets.Place(area, "Scaled", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(WIDTH, HEIGHT));
        o.Rect.LocalScale = new Vector2(scale, scale);
        return o;
    }

    /// <summary>A piece of board, columns by rows, with an empty cell in every place.</summary>
    private static SceneObject Board(SceneObject parent, Vector2 centre, int columns, int rows)
    {
        var size = new Vector2((columns * STEP) + PADDING, (rows * STEP) + PADDING);
        var board = ScreenWidgets.Place(parent, "Board", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), centre, size);
        board.AddComponent(new Image { Shape = ImageShape.RoundedRect, Roundness = 0.08f, Color = Theme.BoardPanel });
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < columns; c++)
            {
                Put(BlockTemplates.EmptyCell.Instantiate(board), board, c, r);
            }
        }

        return board;
    }

    /// <summary>
    /// A piece of board before a move and, right of a "becomes" arrow, the same piece after it. Without an
    /// after, its place is left empty (for a mark that nothing happens).
    /// </summary>
    private static (SceneObject Before, SceneObject After) BeforeAfter(
        SceneObject parent, float y, int columns, int rows, Piece[] before, Piece[]? after, float gap = 290f)
    {
        var left = Board(parent, new Vector2(-gap, y), columns, rows);
        foreach (var piece in before)
        {
            Block(left, piece);
        }

        Then(parent, new Vector2(0f, y));
        if (after == null)
        {
            return (left, ScreenWidgets.Place(parent, "Nothing", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(gap, y), left.Rect.SizeDelta));
        }

        var right = Board(parent, new Vector2(gap, y), columns, rows);
        foreach (var piece in after)
        {
            Block(right, piece);
        }

        return (left, right);
    }

    /// <summary>A block of the board's template in its place on a piece of board, with its number and arrows.</summary>
    private static SceneObject Block(SceneObject board, Piece piece)
    {
        var block = BlockTemplates.ControlBlock.Instantiate(board);
        Put(block, board, piece.Column, piece.Row);
        GridItem.ShowNumber(block, piece.Number);

        // A master has arrows on every side and the fire the all-sides boost lights.
        foreach (var d in piece.Master ? allSides_ : piece.Arrows)
        {
            GridItem.CreateArrow(block, d, BlockTemplates.Arrow, BlockTemplates.SideArrow);
        }

        block.FindChild("Fire")?.SetActive(piece.Master);
        block.FindChild("Crown")?.SetActive(piece.Crown);
        return block;
    }

    private static void Put(SceneObject o, SceneObject board, int column, int row)
    {
        var size = board.Rect.SizeDelta;
        o.Rect.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        o.Rect.Pivot = new Vector2(0.5f, 0.5f);
        o.Rect.AnchoredPosition = new Vector2(((column + 0.5f) * STEP) + (PADDING / 2f) - (size.X / 2f), (size.Y / 2f) - ((row + 0.5f) * STEP) - (PADDING / 2f));
    }

    /// <summary>"Becomes": a large arrow pointing right, in the shape of a block's arrow.</summary>
    private static void Then(SceneObject parent, Vector2 at)
    {
        var o = ScreenWidgets.Place(parent, "Then", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), at, new Vector2(90f, 50f));
        o.Rect.LocalRotation = -90f;
        o.AddComponent(new Image { Shape = ImageShape.ArrowStraight, Color = Theme.TextSecondary });
    }

    private static void Mark(SceneObject parent, ImageShape shape, ColorF color, float size) =>
        ScreenWidgets.Place(parent, "Mark", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size))
            .AddComponent(new Image { Shape = shape, Color = color });
}
