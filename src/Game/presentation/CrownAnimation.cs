using System.Diagnostics.CodeAnalysis;
using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>Sits on a block's crown and plays the crown sound when the crown's animation starts.</summary>
public sealed class CrownAnimation : Component
{
    [SuppressMessage("Performance", "CA1822", Justification = "The crown's clip calls it by name on this component.")]
    public void OnAnimationStarted() => GameState.PlaySound(GameState.AudioType.Crown);

    // Nothing of its own to reset.
    protected override bool Reusable => true;
}
