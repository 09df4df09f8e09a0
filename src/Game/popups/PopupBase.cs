using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// The show and hide protocol every popup shares: the root opens with "Show", closes only once the show
/// animation has ended, and goes inactive when the hide animation reports back.
/// </summary>
public abstract class PopupBase : Component, IPopup
{
    protected bool shown_;
    protected bool readyToHide_;
    protected Animator? animator_;

    /// <summary>The sound played as the popup opens.</summary>
    protected abstract GameState.AudioType ShowSound { get; }

    public void Show(IPopup.PopupInitializer initializer)
    {
        SetUpContent(initializer);
        animator_ = Owner.GetComponent<Animator>();
        Owner.Parent?.SetActive(true);
        shown_ = true;
        animator_?.SetTrigger("Show");
        GameState.PlaySound(ShowSound);
    }

    public void OnShown() => readyToHide_ = true;

    public void OnHided()
    {
        Owner.Parent?.SetActive(false);
        CleanUp();
        animator_?.ResetTrigger("Hide");
        animator_?.ResetTrigger("Show");
        readyToHide_ = false;
        shown_ = false;
    }

    /// <summary>A request that comes while the popup is still opening is dropped, not queued.</summary>
    public void Hide()
    {
        if (readyToHide_)
        {
            animator_?.SetTrigger("Hide");
        }
    }

    public bool IsShown() => shown_;

    /// <summary>Copies the numbers the popup shows; runs first in <see cref="Show"/>.</summary>
    protected virtual void SetUpContent(IPopup.PopupInitializer initializer)
    {
    }

    /// <summary>Drops what the popup created for this opening; runs once the root is inactive.</summary>
    protected virtual void CleanUp()
    {
    }
}
