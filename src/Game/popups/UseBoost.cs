namespace ArrowMerge.Game;

/// <summary>The hint offered once per game when the board is nearly full; its content is fixed.</summary>
public sealed class UseBoost : PopupBase
{
    protected override GameState.AudioType ShowSound => GameState.AudioType.Dialog;
}
