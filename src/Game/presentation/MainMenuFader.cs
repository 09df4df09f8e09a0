using System.Diagnostics.CodeAnalysis;
using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>Fades the menu out; the fade's end opens the game screen.</summary>
public sealed class MainMenuFader : Component
{
    private Animator? animator_;

    protected override void OnCreated()
    {
        animator_ = GetComponent<Animator>();
        animator_?.SetBool("Hided", false);
    }

    public void FadeUi() => animator_?.SetBool("Hided", true);

    /// <summary>Animation event at the end of the fade-out.</summary>
    [SuppressMessage("Performance", "CA1822", Justification = "The fade-out clip calls it by name on this component.")]
    public void OnHided() => SceneLoader.PushScene(SceneLoader.Scenes.Game);
}
