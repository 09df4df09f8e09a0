namespace ArrowMerge.Platform;

/// <summary>
/// What the engine asks of a component's type when the component first comes live or animates: whether it
/// has a per-frame hook, and which methods its animator's events call. The answers are kept for the process
/// (reflection, and several kilobytes the first time a type is asked); asked for a whole tree ahead, a hidden
/// popup's first opening or a block's first crown asks nothing new in the middle of a move. Safe on any
/// thread: a tree built off the main thread fills the same caches.
/// </summary>
internal static class TypeLookups
{
    public static void Warm(SceneObject o)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            _ = Engine.OverridesUpdate(comps[i]);
            if (comps[i] is Animator a)
            {
                a.WarmEventMethods();
            }
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Warm(children[i]);
        }
    }
}
