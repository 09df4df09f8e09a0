namespace ArrowMerge.Game;

/// <summary>
/// A fixed rectangle of slots indexed [x, y], x across from the left, y down from the top. Reads outside
/// give the empty value and writes outside are dropped, so neighbour lookups need no edge checks.
/// </summary>
public sealed class GridModel2<T>
{
    private readonly int width_;
    private readonly int height_;
    private readonly T[,] grid_;

    /// <summary>Fills row by row from the top, left to right within a row: that is also the cells' drawing order.</summary>
    public GridModel2(int width, int height, Func<int, int, T> gridItemFabric)
    {
        width_ = Math.Max(width, 0);
        height_ = Math.Max(height, 0);
        grid_ = new T[width_, height_];
        for (var y = 0; y < height_; y++)
        {
            for (var x = 0; x < width_; x++)
            {
                grid_[x, y] = gridItemFabric(x, y);
            }
        }
    }

    public int GetWidth() => width_;

    public int GetHeight() => height_;

    public T? GetValue(int x, int y) => InRange(x, y) ? grid_[x, y] : default;

    public void SetValue(int x, int y, T value)
    {
        if (InRange(x, y))
        {
            grid_[x, y] = value;
        }
    }

    private bool InRange(int x, int y) => x >= 0 && y >= 0 && x < width_ && y < height_;
}
