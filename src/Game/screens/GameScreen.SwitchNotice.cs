using System.Numerics;
using ArrowMerge.Platform;

namespace ArrowMerge.Game;

public static partial class GameScreen
{
    public const float SWITCH_NOTICE_TIME = 1.6f;

    /// <summary>How far below the board's top edge the notice of a sound or language switch sits.</summary>
    private const float SWITCH_NOTICE_DROP = 110f;

    private static readonly AnimationClip switchNoticeClip_ = new AnimationClip("SwitchNotice", SWITCH_NOTICE_TIME)
        .Track("SwitchNotice", TrackProperty.Alpha, new Keyframe(0f, 0f), new Keyframe(0.15f, 1f, Ease.OutQuad), new Keyframe(SWITCH_NOTICE_TIME - 0.35f, 1f), new Keyframe(SWITCH_NOTICE_TIME, 0f, Ease.InQuad))
        .Event(SWITCH_NOTICE_TIME, nameof(SwitchNotice.OnNoticeEnded));

    /// <summary>A pill over the board's top row that says what M or L has just switched; it takes no pointer.</summary>
    private static void BuildSwitchNotice(GameScreenContext ctx)
    {
        var holder = ctx.OverlayCanvas.CreateChild("SwitchNoticeHolder");
        holder.Rect.Stretch();
        var notice = ScreenWidgets.Place(holder, "SwitchNotice", new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0f, -BOARD_TOP - SWITCH_NOTICE_DROP), new Vector2(520f, 96f));
        notice.AddComponent(new Image { Shape = ImageShape.RoundedRect, Roundness = 1f, Color = Theme.Panel });
        var label = ScreenWidgets.Label(notice, "Label", SwitchNotice.SOUND_OFF_KEY, 44f, Theme.TextPrimary, bold: true);
        label.ShrinkToFit = true;
        notice.SetActive(false);
        holder.AddComponent(new Animator { DefaultState = "Idle" }).AddTriggeredClip("Show", switchNoticeClip_);
        holder.AddComponent(new SwitchNotice { notice = notice, label = label });
    }
}
