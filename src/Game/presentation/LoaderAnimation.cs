using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>The game screen's loading overlay: shown while the board restores, then hidden, which unmutes sound.</summary>
public sealed class LoaderAnimation : Component
{
    private bool canBeHided_;
    private Animator? animator_;
    private bool subscribed_;

    /// <summary>Animation event at the start of the show animation.</summary>
    public void OnReadyToLoad()
    {
        animator_ = GetComponent<Animator>();
        Owner.SetActive(true);
        if (GameState.Loaded())
        {
            Hide();
        }
        else if (!subscribed_)
        {
            subscribed_ = true;
            GameState.SubscribeGameRestored(Hide);
        }
    }

    /// <summary>Animation event at the end of the show animation.</summary>
    public void OnShown()
    {
        canBeHided_ = true;
        Hide();
    }

    /// <summary>Animation event at the end of the hide animation.</summary>
    public void OnHided()
    {
        Owner.SetActive(false);
        animator_?.ResetTrigger("Hide");
        GameState.DisableForseAudioOff();
        Unsubscribe();
    }

    protected override void OnDestroyed() => Unsubscribe();

    private void Hide()
    {
        if (canBeHided_)
        {
            animator_?.SetTrigger("Hide");
        }
    }

    private void Unsubscribe()
    {
        if (subscribed_)
        {
            subscribed_ = false;
            GameState.UnsubscribeGameRestored(Hide);
        }
    }
}
