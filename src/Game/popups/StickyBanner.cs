using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>Marks the banner-advert area; it has no behaviour of its own.</summary>
public sealed class StickyBanner : Component
{
}
