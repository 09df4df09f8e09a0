using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// A small notice on the game screen while saving fails (a full disk, a folder that went away, settings that
/// could not be read and so are not written): the player keeps playing, and knows the progress may not be
/// kept. It takes no pointer and goes away with the next save that works.
/// </summary>
public sealed class SaveNotice : Component
{
    /// <summary>The notice itself: shown while saving fails, hidden otherwise.</summary>
    public SceneObject? notice;

    private bool shown_;

    protected override void OnCreated()
    {
        if (notice == null)
        {
            Errors.Report("[SaveNotice] No notice object found");
            return;
        }

        shown_ = Failing();
        notice.SetActive(shown_);
    }

    protected override void OnUpdate()
    {
        if (notice == null)
        {
            return;
        }

        var failing = Failing();
        if (failing == shown_)
        {
            return;
        }

        shown_ = failing;
        notice.SetActive(failing);
        Services.Crash.Breadcrumb("[SaveNotice] saving fails: " + failing.ToString());
    }

    private static bool Failing() => Services.Files is { SavesFailing: true };
}
