using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// The menu's switch for the merge spots: its caption says whether they are on, and a click turns them the other
/// way and stores it, for players who want the puzzle bare.
/// </summary>
public sealed class MergeSpotsSwitch : Component
{
    public const string ON_KEY = "menu.merge_spots.on";
    public const string OFF_KEY = "menu.merge_spots.off";

    public LocalizedText? label;

    private Button? button_;

    protected override void OnCreated()
    {
        button_ = GetComponent<Button>();
        if (button_ == null)
        {
            Errors.Report("[MergeSpotsSwitch] No merge spots button component found");
        }
        else
        {
            button_.AddListener(OnButtonClicked);
        }

        Refresh();
    }

    protected override void OnDisabled() => button_?.RemoveAllListeners();

    private void OnButtonClicked()
    {
        Services.Crash.Breadcrumb("[MergeSpotsSwitch] Merge spots button pressed. On: " + (GameState.MergeSpotsOn() ? "True" : "False"));
        GameState.PlaySound(GameState.AudioType.ButtonPressed);
        GameState.SwitchMergeSpots();
        Refresh();
    }

    private void Refresh()
    {
        var key = GameState.MergeSpotsOn() ? ON_KEY : OFF_KEY;
        if (label != null && label.Key != key)
        {
            label.Key = key;
            label.Refresh();
        }
    }
}
