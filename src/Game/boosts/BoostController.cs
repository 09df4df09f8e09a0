using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>One boost item of the boost bar: dragged onto a block to change it.</summary>
public sealed class BoostController : Component
{
    public enum BoostType
    {
        None = 0,
        PlusOne = 1,
        Rotate = 2,
        Remove = 3,
        AllSides = 4,
    }

    public enum BoostPayment
    {
        Coins = 0,
        Ad = 1,
        None = 2,
    }
}
