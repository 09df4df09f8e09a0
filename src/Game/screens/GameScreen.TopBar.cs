using System.Numerics;
using ArrowMerge.Platform;

namespace ArrowMerge.Game;

public static partial class GameScreen
{
    /// <summary>
    /// Length in seconds of a counter change. The rising number is fully visible from 0.1 to 0.42
    /// and gone at 0.6, while the main number swells from 0.5, peaks at 0.55 and is back to normal
    /// size as the end event fires. The inner key times are fixed, so a length of 0.55 or less
    /// would put the last keys out of order.
    /// </summary>
    public const float COUNTER_TIME = 0.6f;

    /// <summary>Height the record label needs, and what the rest of the screen takes beside it.</summary>
    public const float RECORD_HEIGHT = 80f;
    public const float RECORD_PADDING = 20f;
    /// <summary>
    /// A plain number, not a sum of the layout constants, so a change to the bar or board height
    /// does not reach it and it must be adjusted by hand.
    /// </summary>
    public const float RECORD_STATIC_HEIGHT = 1560f;

    /// <summary>The record's caption below the top of its area: the counters' captions sit 26 below their taller areas' tops.</summary>
    private const float RECORD_CAPTION_Y = (TOP_BAR / 2f) - 26f - (18f + ((RECORD_HEIGHT + 40f) / 2f));

    // The change rises out of the counter and fades; the label takes the new value at the end.
    private static readonly AnimationClip counterClip_ = new AnimationClip("CounterChange", COUNTER_TIME)
        .Track("FakeNumber", TrackProperty.OffsetY, new Keyframe(0f, -10f), new Keyframe(COUNTER_TIME, 34f, Ease.OutCubic))
        .Track("FakeNumber", TrackProperty.Scale, new Keyframe(0f, 0.6f), new Keyframe(0.15f, 1.15f, Ease.OutBack), new Keyframe(0.3f, 1f, Ease.InOutQuad))
        .Track("FakeNumber", TrackProperty.GraphicAlpha, new Keyframe(0f, 0f), new Keyframe(0.1f, 1f), new Keyframe(0.42f, 1f), new Keyframe(COUNTER_TIME, 0f, Ease.InQuad))
        .Track("Number", TrackProperty.Scale, new Keyframe(0f, 1f), new Keyframe(0.5f, 1f), new Keyframe(0.55f, 1.12f, Ease.OutQuad), new Keyframe(COUNTER_TIME, 1f, Ease.InQuad))
        .Event(COUNTER_TIME, "AfterAnimationEnded");

    /// <summary>Back button, level counter, record and coin counter along the top edge.</summary>
    static partial void BuildTopBar(GameScreenContext ctx)
    {
        // Full-canvas, so the record label can tell how tall the screen is.
        var hud = ctx.MainCanvas.CreateChild("Hud");
        hud.Rect.Stretch();

        var bar = ScreenWidgets.Place(hud, "TopBar", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(ETHALON_WIDTH, TOP_BAR));

        var back = ScreenWidgets.Place(bar, "BackButton", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(32f, 10f), new Vector2(116f, 116f));
        // Escape presses it when no popup is open.
        ScreenWidgets.IconButton(back, ImageShape.IconBack, 0.42f).IsCancel = true;
        back.AddComponent(new BackButton());

        var level = ScreenWidgets.Place(bar, "LevelCounter", new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(300f, 0f), new Vector2(260f, TOP_BAR));
        var levelCounter = BuildCounter(level, CountController.CounterType.Level, "game.level", icon: false);

        var record = ScreenWidgets.Place(bar, "Record", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 18f), new Vector2(240f, RECORD_HEIGHT + 40f));
        // On the line of the counters' captions: the record area stands higher in the bar than the counters.
        var caption = ScreenWidgets.Place(record, "Caption", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, RECORD_CAPTION_Y), new Vector2(240f, 50f));
        caption.AddComponent(new LocalizedText { Key = "game.record", FontSize = 32f, Color = Theme.TextSecondary });
        var crown = ScreenWidgets.Place(record, "Crown", new Vector2(0.5f, 0f), new Vector2(1f, 0f), new Vector2(-28f, 10f), new Vector2(44f, 30f));
        crown.AddComponent(new Image { Shape = ImageShape.Crown, Color = Theme.Crown });
        var value = ScreenWidgets.Place(record, "Value", new Vector2(0.5f, 0f), new Vector2(0f, 0f), new Vector2(-14f, 0f), new Vector2(120f, 60f));
        var recordText = value.AddComponent(new Text { Value = "1", FontSize = 50f, Bold = true, Align = TextAlign.Left, Color = Theme.TextPrimary });
        hud.AddComponent(new RecordStrController
        {
            staticHeight = RECORD_STATIC_HEIGHT,
            originHeight = RECORD_HEIGHT,
            topPadding = RECORD_PADDING,
            recordComponent = record,
            record = recordText,
            levelCounter = levelCounter,
        });

        BuildNextLevelGoal(bar);

        var coins = ScreenWidgets.Place(bar, "CoinCounter", new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-220f, 0f), new Vector2(300f, TOP_BAR));
        BuildCounter(coins, CountController.CounterType.Coins, "game.coins", icon: true);

        // Under the coins, on the goal's line: the key that lists the keys.
        MainMenuScreen.KeysLabel(bar, "KeysButton", new Vector2(1f, 0f), new Vector2(0.5f, 0.5f), new Vector2(-220f, 30f), new Vector2(230f, 50f), 30f);
    }

    /// <summary>
    /// Under the record, what the next level needs, as a sentence around a small block of that number: "Make
    /// [7] → level 2". The verb ends at the block and the rest starts after it, so either grows outwards in
    /// either language.
    /// </summary>
    private static void BuildNextLevelGoal(SceneObject bar)
    {
        var goal = ScreenWidgets.Place(bar, "NextLevelGoal", new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(0f, 30f), new Vector2(300f, 50f));
        var make = ScreenWidgets.Place(goal, "Make", new Vector2(0.5f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-64f, 0f), new Vector2(220f, 46f));
        make.AddComponent(new LocalizedText { Key = NextLevelGoal.MAKE_KEY, FontSize = 32f, Align = TextAlign.Right, Color = Theme.TextSecondary });
        var block = ScreenWidgets.Place(goal, "Block", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-34f, 0f), new Vector2(46f, 46f));
        block.AddComponent(new Image { Shape = ImageShape.RoundedRect, Roundness = 0.3f });
        var number = ScreenWidgets.Place(block, "Number", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(46f, 46f));
        number.AddComponent(new Text { FontSize = 30f, Bold = true, Color = Theme.TextPrimary });
        var level = ScreenWidgets.Place(goal, "Level", new Vector2(0.5f, 0.5f), new Vector2(0f, 0.5f), new Vector2(-2f, 0f), new Vector2(240f, 46f));
        var levelText = level.AddComponent(new LocalizedText { Key = NextLevelGoal.LEVEL_KEY, FontSize = 32f, Align = TextAlign.Left, Color = Theme.TextSecondary });
        goal.AddComponent(new NextLevelGoal { block = block, levelText = levelText });
    }

    /// <summary>A caption, the value, and the fake number that shows a change beneath it.</summary>
    internal static CountController BuildCounter(SceneObject o, CountController.CounterType type, string captionKey, bool icon)
    {
        var caption = ScreenWidgets.Place(o, "Caption", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -26f), new Vector2(300f, 50f));
        caption.AddComponent(new LocalizedText { Key = captionKey, FontSize = 32f, Color = Theme.TextSecondary });

        var number = ScreenWidgets.Place(o, "Number", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(icon ? 30f : 0f, -14f), new Vector2(220f, 90f));
        var numberText = number.AddComponent(new Text { Value = "0", FontSize = 66f, Bold = true, Color = Theme.TextPrimary });
        if (icon)
        {
            var coin = ScreenWidgets.Place(o, "Coin", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-96f, -14f), new Vector2(52f, 52f));
            coin.AddComponent(new Image { Shape = ImageShape.IconCoin, Color = Theme.Accent });
        }

        var fake = ScreenWidgets.Place(o, "FakeNumber", new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(icon ? 90f : 60f, 10f), new Vector2(200f, 60f));
        fake.AddComponent(new Text { Value = "+0", FontSize = 44f, Bold = true, Color = Theme.Positive });

        var animator = o.AddComponent(new Animator { DefaultState = "Idle" });
        animator.AddState("Idle");
        animator.AddTriggeredClip("Show", counterClip_);
        return o.AddComponent(new CountController
        {
            counterType = type,
            currentNumber = numberText,
            fakeNumber = fake,
            positiveColor = Theme.Positive,
            negativeColor = Theme.Negative,
        });
    }
}
