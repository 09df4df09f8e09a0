using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>The eight arrow directions, counter-clockwise from Top in 45-degree steps, and their rules.</summary>
public partial class GridItem
{
    /// <summary>The names are also the arrow objects' trigger names and appear in log lines.</summary>
    public enum Direction
    {
        Center = -1,
        Top = 0,
        TopLeft = 1,
        Left = 2,
        BottomLeft = 3,
        Bottom = 4,
        BottomRight = 5,
        Right = 6,
        TopRight = 7,
    }

    // Board y grows downward, so Top is (0, -1).
    private static readonly (int Dx, int Dy)[] DirectionOffsets =
    [
        (0, -1), (-1, -1), (-1, 0), (-1, 1), (0, 1), (1, 1), (1, 0), (1, -1),
    ];

    private static readonly Direction[] RotatedDirections =
    [
        Direction.TopRight, Direction.Top, Direction.TopLeft, Direction.Left,
        Direction.BottomLeft, Direction.Bottom, Direction.BottomRight, Direction.Right,
    ];

    private static bool IsRealDirection(Direction d) => d >= Direction.Top && d <= Direction.TopRight;

    // The enumerator names, looked up rather than made: a direction's ToString boxes it, and every arrow of
    // every move sets and resets a trigger per direction.
    private static readonly string[] DirectionNames = [.. RotatedDirections.Select(static (_, i) => ((Direction)i).ToString())];

    /// <summary>The enumerator name of a direction ("Top", "TopLeft"...), the arrows' trigger names.</summary>
    public static string NameOf(Direction d) =>
        IsRealDirection(d) ? DirectionNames[(int)d] : d == Direction.Center ? nameof(Direction.Center) : d.ToString();

    /// <summary>The next direction clockwise; Center or an unknown value gives Center with a reported error.</summary>
    public static Direction GetRotatedDirection(Direction lastDirection)
    {
        if (!IsRealDirection(lastDirection))
        {
            Errors.Report("[CountController] Unreacheble code");
            return Direction.Center;
        }

        return RotatedDirections[(int)lastDirection];
    }

    /// <summary>True for the four diagonals, whose arrows use the corner template.</summary>
    public static bool IsDirectionSided(Direction dir)
    {
        if (!IsRealDirection(dir))
        {
            Errors.ReportCrashOnly("Unreacheble code. Direction: " + dir.ToString());
            return false;
        }

        return ((int)dir & 1) == 1;
    }

    /// <summary>The direction pointing back: (d + 4) mod 8; Center stays Center.</summary>
    public static Direction GetOppositeDirection(Direction dir) =>
        IsRealDirection(dir) ? (Direction)(((int)dir + 4) % 8) : Direction.Center;

    /// <summary>The step to the neighbour a direction points at; (0, 0) for Center or an unknown value.</summary>
    public static (int Dx, int Dy) GetDirectionOffset(Direction dir) =>
        IsRealDirection(dir) ? DirectionOffsets[(int)dir] : (0, 0);
}
