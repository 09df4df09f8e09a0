namespace ArrowMerge.Platform;

/// <summary>The shape the mouse pointer takes over what lies under it.</summary>
public enum PointerCursor
{
    Default,

    /// <summary>Over something a click acts on: a button, the waiting block, a boost.</summary>
    Hand,
}
