using System.Numerics;
using ArrowMerge.Platform;

namespace ArrowMerge.Game;

public static partial class GameScreen
{
    public const float POPUP_SHOW = 0.3f;
    public const float POPUP_HIDE = 0.25f;

    /// <summary>The next-level popup opens more slowly so the level change can be seen.</summary>
    public const float NEXT_LEVEL_SHOW = 0.7f;

    /// <summary>It also waits this long before it starts to show, so the grown block that raised the level is seen first.</summary>
    public const float NEXT_LEVEL_HOLD = 0.4f;

    /// <summary>The next-level title's width: the close cross starts 335 units right of the panel's centre.</summary>
    public const float NEXT_LEVEL_TITLE_WIDTH = 540f;

    /// <summary>Banner area limits handed to the ad positioner.</summary>
    public const float BANNER_MAX = 120f;
    public const float BANNER_MIN = 90f;
    public const float BANNER_PADDING = 12f;

    static partial void BuildPopups(GameScreenContext ctx)
    {
        BuildBanner(ctx);

        var trigger = ctx.PopupCanvas.CreateChild("AdTrigger");
        var banner = trigger.AddComponent(new RewardedBanner());
        // The board's reward handler is found when the outcome arrives: the board section is built after this one.
        banner.onAdShown.AddListener((rewarded, type) => ctx.Screen.FindComponent<GridController>()?.OnRewarded(rewarded, type));
        ctx.AdTrigger = trigger;

        ctx.Popups["GameOver"] = BuildGameOver(ctx, banner);
        ctx.Popups["UseBoost"] = BuildUseBoost(ctx);
        ctx.Popups["NextLevel"] = BuildNextLevel(ctx);
        ctx.Popups["NotEnoughCoins"] = BuildCoinBoost(ctx, banner, IPopup.PopupType.NotEnoughCoins, "playing.nec.title", "playing.nec.text", "playing.nec.missing");
        ctx.Popups["AdPlice"] = BuildCoinBoost(ctx, banner, IPopup.PopupType.AdPlice, "playing.ad.title", "playing.ad.text", null);
    }

    private static void BuildBanner(GameScreenContext ctx)
    {
        // The room below the board: the waiting block and the boost bar take a fixed part, the banner the rest.
        var zone = ctx.MainCanvas.CreateChild("BannerZone");
        zone.Rect.SetAnchors(Vector2.Zero, Vector2.One);
        zone.Rect.Pivot = new Vector2(0.5f, 0f);
        zone.Rect.AnchoredPosition = Vector2.Zero;
        zone.Rect.SizeDelta = new Vector2(0f, -(BOARD_TOP + BOARD_SIZE));

        var area = zone.CreateChild("Banner");
        area.Rect.SetAnchors(Vector2.Zero, new Vector2(1f, 0f));
        area.Rect.Pivot = new Vector2(0.5f, 0f);
        area.Rect.AnchoredPosition = new Vector2(0f, 10f);
        area.Rect.SizeDelta = new Vector2(-60f, BANNER_MIN);
        area.AddComponent(new StickyBanner());

        // There are no adverts: the area is left bare, and holds the hint line until a game's first move.
        var hint = area.CreateChild("FirstMoveHint");
        hint.Rect.Stretch();
        hint.AddComponent(new LocalizedText { Key = FirstMoveHint.FIRST_MOVE_KEY, FontSize = 40f, Color = Theme.TextSecondary, ShrinkToFit = true });
        hint.SetActive(false);
        area.AddComponent(new FirstMoveHint { hint = hint });

        zone.AddComponent(new AdPositioner
        {
            maximumHeight = BANNER_MAX,
            minimumHeight = BANNER_MIN,
            topPadding = BANNER_PADDING,
            staticHeight = BOOST_BOTTOM + 420f,
            adComponent = area,
        });
    }

    private static SceneObject BuildGameOver(GameScreenContext ctx, RewardedBanner trigger)
    {
        var (popup, panel) = PopupFrame(ctx, "GameOver", new Vector2(820f, 900f));
        Label(panel, "Title", "playing.gameover.title", new Vector2(0f, 340f), 72f, Theme.TextPrimary);
        Label(panel, "LevelCaption", "playing.gameover.level", new Vector2(-180f, 190f), 40f, Theme.TextSecondary);
        Label(panel, "RecordCaption", "playing.gameover.record", new Vector2(180f, 190f), 40f, Theme.TextSecondary);
        var level = Number(panel, "LevelTxt", new Vector2(-180f, 90f), 96f, Theme.TextPrimary);
        var record = Number(panel, "RecordTxt", new Vector2(180f, 90f), 96f, Theme.Accent);
        var component = popup.AddComponent(new GameOver { levelTxt = level, recordTxt = record });

        var again = PopupButton(panel, "NewGameButton", "playing.gameover.newgame", new Vector2(0f, -150f), Theme.ButtonPrimary);
        // No advertising service: the trigger answers "no reward" at once, and the board starts over.
        again.GetComponent<Button>()!.AddScreenListener(() => trigger.Show((int)IPopup.PopupType.GameOver));
        again.AddComponent(new ClosePopupButton { parentPopup = popup });

        // Merely hiding this popup would leave a full board whose waiting block can go nowhere, and the menu
        // would then offer no Continue for it: every other way out of it leads to the menu, as Back does.
        PopupButton(panel, "MenuButton", "playing.gameover.menu", new Vector2(0f, -300f), Theme.ButtonSecondary)
            .AddComponent(new BackButton());
        CloseCross(panel).AddComponent(new BackButton());
        AddPopupAnimator(popup, POPUP_SHOW, [(POPUP_SHOW * 0.5f, nameof(component.OnRecordReadyForShow))]);
        return popup;
    }

    private static SceneObject BuildUseBoost(GameScreenContext ctx)
    {
        var (popup, panel) = PopupFrame(ctx, "UseBoost", new Vector2(820f, 780f));
        // A little smaller than the other titles, so that the English one keeps clear of the close cross.
        Label(panel, "Title", "playing.useboost.title", new Vector2(0f, 280f), 56f, Theme.TextPrimary).Bold = true;
        // The text right under the title: no band of nothing between them.
        var text = Label(panel, "Text", "playing.useboost.text", new Vector2(0f, USE_BOOST_TEXT_Y), 42f, Theme.TextSecondary);
        text.Owner.Rect.SizeDelta = new Vector2(720f, 130f);

        // A picture of each boost, shown when a drop would buy it: a flat tile with its icon and name, plainly
        // not a control (the bar's round items with their price badges are what the player drags).
        var row = panel.CreateChild("Boosts");
        row.Rect.AnchoredPosition = new Vector2(0f, -10f);
        var pictures = new SceneObject[BarOrder.Length];
        for (var i = 0; i < BarOrder.Length; i++)
        {
            pictures[i] = PlainBoostPicture(row, BarOrder[i]);
        }
        popup.AddComponent(new UseBoost
        {
            text = text,
            canBuyKey = "playing.useboost.text",
            allUsedKey = "playing.useboost.used",
            shortOfCoinsKey = "playing.useboost.coins",
            pictures = pictures,
            pictureTypes = [.. BarOrder],
            pictureStep = USE_BOOST_PICTURE + 56f,
            textY = USE_BOOST_TEXT_Y,
            textAloneY = 20f,
        });
        PopupButton(panel, "OkButton", "playing.ok", new Vector2(0f, -270f), Theme.ButtonPrimary)
            .AddComponent(new ClosePopupButton { parentPopup = popup });
        CloseCross(panel).AddComponent(new ClosePopupButton { parentPopup = popup });
        AddPopupAnimator(popup, POPUP_SHOW, []);
        return popup;
    }

    /// <summary>Side of a boost picture in the running-out-of-room offer.</summary>
    public const float USE_BOOST_PICTURE = 120f;

    /// <summary>Where the offer's text sits when boosts are shown under it: close under the title.</summary>
    private const float USE_BOOST_TEXT_Y = 170f;

    /// <summary>The picture of a boost in the offer: its icon on a flat tile and its name under it; nothing to press.</summary>
    private static SceneObject PlainBoostPicture(SceneObject row, BoostController.BoostType type)
    {
        var picture = row.CreateChild("Offer" + type.ToString());
        picture.Rect.SizeDelta = new Vector2(USE_BOOST_PICTURE, USE_BOOST_PICTURE);
        picture.AddComponent(new Image { Shape = ImageShape.RoundedRect, Roundness = 0.25f, Color = Theme.ButtonSecondary });
        ScreenWidgets.Icon(picture, "Icon", GamePictures.Of(type), 0.6f, Theme.TextPrimary);
        var name = ScreenWidgets.Place(picture, "Name", new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(USE_BOOST_PICTURE + 50f, 44f));
        name.AddComponent(new LocalizedText { Key = BoostTitleKey(type), FontSize = 30f, Color = Theme.TextSecondary, ShrinkToFit = true });
        return picture;
    }

    private static SceneObject BuildNextLevel(GameScreenContext ctx)
    {
        // Wider than the other popups: the captions under the sample blocks name their numbers.
        var (popup, panel) = PopupFrame(ctx, "NextLevel", new Vector2(900f, 900f));
        // Narrower than the other titles, so that the longer Russian one keeps clear of the close cross.
        var title = Label(panel, "Title", "playing.nextlevel.title", new Vector2(0f, 340f), 64f, Theme.TextPrimary);
        title.Bold = true;
        title.Owner.Rect.SizeDelta = new Vector2(NEXT_LEVEL_TITLE_WIDTH, 90f);
        Label(panel, "LevelCaption", "playing.nextlevel.level", new Vector2(0f, 250f), 40f, Theme.TextSecondary);
        var level = Number(panel, "LevelTxt", new Vector2(0f, 150f), 110f, Theme.Accent);
        var minBlock = SampleBlock(panel, "MinBlock", "MinNumber", new Vector2(-215f, -80f));
        var maxBlock = SampleBlock(panel, "MaxBlock", "MaxNumber", new Vector2(215f, -80f));
        var minCaption = Label(panel, "MinCaption", "playing.nextlevel.min", new Vector2(-215f, -232f), 36f, Theme.TextSecondary);
        var maxCaption = Label(panel, "MaxCaption", "playing.nextlevel.max", new Vector2(215f, -232f), 36f, Theme.TextSecondary);
        minCaption.Owner.Rect.SizeDelta = maxCaption.Owner.Rect.SizeDelta = new Vector2(420f, 60f);
        var component = popup.AddComponent(new NextLevel
        {
            minCaption = minCaption,
            maxCaption = maxCaption,
            levelTxt = level,
            minBlock = minBlock,
            maxBlock = maxBlock,
            arrow = BlockTemplates.Arrow,
            sideArrow = BlockTemplates.SideArrow,
        });
        component.PrepareArrows();
        PopupButton(panel, "ContinueButton", "playing.continue", new Vector2(0f, -350f), Theme.ButtonPrimary)
            .AddComponent(new ClosePopupButton { parentPopup = popup });
        CloseCross(panel).AddComponent(new ClosePopupButton { parentPopup = popup });
        AddPopupAnimator(popup, NEXT_LEVEL_SHOW,
        [
            (NEXT_LEVEL_SHOW * 0.5f, nameof(component.OnLevelReadyToChange)),
            (NEXT_LEVEL_SHOW * 0.7f, nameof(component.OnBlocksReadyToShow)),
        ], NEXT_LEVEL_HOLD);
        return popup;
    }

    /// <summary>
    /// The boost-offer popup: a title, the boost's picture, a line of text and (for too few coins) how many are
    /// missing. Its OK and its X both answer the board as a refused advert would, which sends the boost that
    /// waits for this popup home.
    /// </summary>
    private static SceneObject BuildCoinBoost(GameScreenContext ctx, RewardedBanner trigger, IPopup.PopupType type, string titleKey, string textKey, string? missingKey)
    {
        var (popup, panel) = PopupFrame(ctx, type.ToString(), new Vector2(820f, 820f));
        Label(panel, "Title", titleKey, new Vector2(0f, 300f), 52f, Theme.TextPrimary).Bold = true;

        var frame = panel.CreateChild("BoostParent");
        frame.Rect.AnchoredPosition = new Vector2(0f, 140f);
        frame.Rect.SizeDelta = new Vector2(PICTURE_SIZE, PICTURE_SIZE);
        // The picture is made 30 units square; the frame scales it up to a boost item's size.
        frame.Rect.LocalScale = new Vector2(BOOST_SIZE / PICTURE_SIZE, BOOST_SIZE / PICTURE_SIZE);

        var text = Label(panel, "Text", textKey, new Vector2(0f, -20f), 38f, Theme.TextSecondary);
        text.Owner.Rect.SizeDelta = new Vector2(720f, 110f);
        text.Format = static raw => Localization.Fill(raw, Counts.Coins(GameState.BOOST_PRICE));

        LocalizedText? missing = null;
        if (missingKey != null)
        {
            missing = Label(panel, "Missing", missingKey, new Vector2(0f, -120f), 44f, Theme.Accent);
            missing.Bold = true;
        }

        var component = popup.AddComponent(new CoinBoost
        {
            amountText = missing,
            boostParent = frame,
            plusOneBoost = BoostPictureTemplate(BoostController.BoostType.PlusOne),
            rotateBoost = BoostPictureTemplate(BoostController.BoostType.Rotate),
            removeBoost = BoostPictureTemplate(BoostController.BoostType.Remove),
            allSidesBoost = BoostPictureTemplate(BoostController.BoostType.AllSides),
        });
        foreach (var control in new[] { PopupButton(panel, "OkButton", "playing.ok", new Vector2(0f, -300f), Theme.ButtonPrimary), CloseCross(panel) })
        {
            control.GetComponent<Button>()!.AddScreenListener(() => trigger.Show((int)type));
            control.AddComponent(new ClosePopupButton { parentPopup = popup });
        }

        AddPopupAnimator(popup, POPUP_SHOW, [(POPUP_SHOW * 0.5f, nameof(component.OnBoostReadyToShown))]);
        return popup;
    }

    /// <summary>
    /// Root (shown and hidden by the popup) over the popup object (the component and its animator) with the
    /// dimmed backdrop and the rounded panel; every popup starts hidden.
    /// </summary>
    private static (SceneObject Popup, SceneObject Panel) PopupFrame(GameScreenContext ctx, string name, Vector2 size)
    {
        var root = ctx.PopupCanvas.CreateChild(name + "Root");
        root.Rect.Stretch();
        var popup = root.CreateChild(name);
        popup.Rect.Stretch();
        var backdrop = popup.CreateChild("Backdrop");
        backdrop.Rect.Stretch();
        backdrop.AddComponent(new Image { Color = Theme.Dim, RaycastTarget = true });
        var panel = popup.CreateChild("Panel");
        panel.Rect.SizeDelta = size;
        panel.Rect.AnchoredPosition = new Vector2(0f, 60f);
        panel.AddComponent(new Image { Shape = ImageShape.RoundedRect, Roundness = 0.12f, Color = Theme.Panel, RaycastTarget = true });
        root.SetActive(false);
        return (popup, panel);
    }

    /// <summary>The popup's show and hide clips; <paramref name="hold"/> keeps it unseen that long at the start of its show.</summary>
    private static void AddPopupAnimator(SceneObject popup, float showLength, (float Time, string Method)[] events, float hold = 0f)
    {
        var hidden = new AnimationClip("Hidden", 0.1f) { Loop = true }
            .Track("Panel", TrackProperty.Alpha, new Keyframe(0f, 0f))
            .Track("Backdrop", TrackProperty.GraphicAlpha, new Keyframe(0f, 0f));
        var show = new AnimationClip("Show", hold + showLength)
            .Track("Backdrop", TrackProperty.GraphicAlpha, new Keyframe(0f, 0f), new Keyframe(hold, 0f), new Keyframe(hold + POPUP_SHOW, 1f, Ease.OutQuad))
            .Track("Panel", TrackProperty.Alpha, new Keyframe(0f, 0f), new Keyframe(hold, 0f), new Keyframe(hold + (POPUP_SHOW * 0.8f), 1f, Ease.OutQuad))
            .Track("Panel", TrackProperty.Scale, new Keyframe(0f, 0.85f), new Keyframe(hold, 0.85f), new Keyframe(hold + POPUP_SHOW, 1f, Ease.OutBack));
        foreach (var (time, method) in events)
        {
            show.Event(hold + time, method);
        }

        show.Event(hold + showLength, nameof(IPopup.OnShown));
        var hide = new AnimationClip("Hide", POPUP_HIDE)
            .Track("Backdrop", TrackProperty.GraphicAlpha, new Keyframe(0f, 1f), new Keyframe(POPUP_HIDE, 0f, Ease.InQuad))
            .Track("Panel", TrackProperty.Alpha, new Keyframe(0f, 1f), new Keyframe(POPUP_HIDE, 0f, Ease.InQuad))
            .Track("Panel", TrackProperty.Scale, new Keyframe(0f, 1f), new Keyframe(POPUP_HIDE, 0.9f, Ease.InQuad))
            .Event(POPUP_HIDE, nameof(IPopup.OnHided));

        var animator = new Animator { DefaultState = "Hidden" };
        animator.AddState("Hidden", hidden)
            .AddState("Show", show, "Open")
            .AddState("Open")
            .AddState("Hide", hide, "Hidden")
            .AddTransition(new AnimatorTransition(null, "Show", "Show"))
            .AddTransition(new AnimatorTransition("Open", "Hide", "Hide"));
        popup.AddComponent(animator);
    }

    private static LocalizedText Label(SceneObject parent, string name, string key, Vector2 position, float size, ColorF color)
    {
        var o = parent.CreateChild(name);
        o.Rect.AnchoredPosition = position;
        o.Rect.SizeDelta = new Vector2(720f, size * 1.4f);
        return o.AddComponent(new LocalizedText { Key = key, FontSize = size, Color = color, Bold = size >= 60f });
    }

    private static Text Number(SceneObject parent, string name, Vector2 position, float size, ColorF color)
    {
        var o = parent.CreateChild(name);
        o.Rect.AnchoredPosition = position;
        o.Rect.SizeDelta = new Vector2(300f, size * 1.3f);
        return o.AddComponent(new Text { FontSize = size, Color = color, Bold = true });
    }

    private static SceneObject PopupButton(SceneObject panel, string name, string key, Vector2 position, ColorF color)
    {
        var o = panel.CreateChild(name);
        o.Rect.AnchoredPosition = position;
        o.Rect.SizeDelta = new Vector2(560f, 130f);
        o.AddComponent(new Image { Shape = ImageShape.RoundedRect, Roundness = 0.5f, Color = color, RaycastTarget = true });
        o.AddComponent(new Button());
        var label = o.CreateChild("Label");
        label.Rect.Stretch();
        label.AddComponent(new LocalizedText { Key = key, FontSize = 48f, Bold = true, Color = Theme.TextPrimary });
        return o;
    }

    /// <summary>The round X in the panel's corner; the caller gives it what it does.</summary>
    private static SceneObject CloseCross(SceneObject panel)
    {
        var o = panel.CreateChild("CloseButton");
        o.Rect.SetAnchors(Vector2.One, Vector2.One);
        o.Rect.AnchoredPosition = new Vector2(-70f, -70f);
        o.Rect.SizeDelta = new Vector2(90f, 90f);
        o.AddComponent(new Image { Shape = ImageShape.Circle, Color = Theme.ButtonDark, RaycastTarget = true });
        // Escape presses it.
        o.AddComponent(new Button { IsCancel = true });
        var cross = o.CreateChild("Cross");
        cross.Rect.Stretch();
        cross.Rect.SizeDelta = new Vector2(-44f, -44f);
        cross.AddComponent(new Image { Shape = ImageShape.Cross, Color = Theme.TextSecondary });
        return o;
    }

    private static SceneObject SampleBlock(SceneObject panel, string name, string labelName, Vector2 position)
    {
        var block = panel.CreateChild(name);
        block.Rect.AnchoredPosition = position;
        block.Rect.SizeDelta = new Vector2(190f, 190f);
        block.AddComponent(new Image { Shape = ImageShape.RoundedRect, Roundness = 0.18f });
        var number = block.CreateChild(labelName);
        number.Rect.Stretch();
        number.Rect.SizeDelta = new Vector2(BlockTemplates.NUMBER_INSET, 0f);
        number.AddComponent(new Text { FontSize = BlockTemplates.NUMBER_SIZE, Bold = true, ShrinkToFit = true, Color = Theme.TextPrimary });
        return block;
    }
}
