using System.Globalization;
using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>Opened when the board is full; the level and record appear when the animation reaches them.</summary>
public sealed class GameOver : PopupBase
{
    public Text? recordTxt;
    public Text? levelTxt;

    private IPopup.PopupInitializer popupInitializer_;

    protected override GameState.AudioType ShowSound => GameState.AudioType.GameOverDialog;

    protected override void SetUpContent(IPopup.PopupInitializer initializer) => popupInitializer_ = initializer;

    /// <summary>Animation event: the numbers are filled here so the record already holds this game's level.</summary>
    public void OnRecordReadyForShow()
    {
        if (levelTxt != null)
        {
            levelTxt.Value = popupInitializer_.level.ToString(CultureInfo.InvariantCulture);
        }

        if (recordTxt != null)
        {
            recordTxt.Value = GameState.Record().ToString(CultureInfo.InvariantCulture);
        }
    }
}
