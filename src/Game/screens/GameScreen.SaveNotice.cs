using System.Numerics;
using ArrowMerge.Platform;

namespace ArrowMerge.Game;

public static partial class GameScreen
{
    /// <summary>Height of the save notice, in the gap between the top bar and the board.</summary>
    public const float SAVE_NOTICE_HEIGHT = 34f;

    /// <summary>
    /// The save notice: a quiet pill under the top bar, in front of everything but taking no pointer, so it
    /// never stands between the player and the board or a popup.
    /// </summary>
    static partial void BuildSaveNotice(GameScreenContext ctx)
    {
        var holder = ctx.OverlayCanvas.CreateChild("SaveNoticeHolder");
        holder.Rect.Stretch();
        var notice = ScreenWidgets.Place(holder, "SaveNotice", new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0f, -TOP_BAR - 15f), new Vector2(600f, SAVE_NOTICE_HEIGHT));
        notice.AddComponent(new Image { Shape = ImageShape.RoundedRect, Roundness = 1f, Color = Theme.Panel });
        var dot = ScreenWidgets.Place(notice, "Dot", new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(26f, 0f), new Vector2(12f, 12f));
        dot.AddComponent(new Image { Shape = ImageShape.Circle, Color = Theme.Accent });
        var label = ScreenWidgets.Place(notice, "Label", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(10f, 0f), new Vector2(540f, SAVE_NOTICE_HEIGHT));
        label.AddComponent(new LocalizedText { Key = "game.saveFailing", FontSize = 30f, Color = Theme.TextSecondary });
        holder.AddComponent(new SaveNotice { notice = notice });
    }
}
