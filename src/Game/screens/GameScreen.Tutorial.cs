using System.Globalization;
using System.Numerics;
using ArrowMerge.Platform;
using D = ArrowMerge.Game.GridItem.Direction;

namespace ArrowMerge.Game;

/// <summary>
/// The tutorial section: the script of the first game, its instruction texts and boost descriptions on the
/// boost layer, the border of the target cell, the dimmed backdrop and the tap control of the description
/// stages.
/// </summary>
public static partial class GameScreen
{
    /// <summary>The three scripted moves: 1 on the left of the centre, 1 in the centre pointing back, 2 below it.</summary>
    public static readonly (int x, int y) TutorialFirstMove = (1, 2);
    public static readonly (int x, int y) TutorialSecondMove = (2, 2);
    public static readonly (int x, int y) TutorialLastMove = (2, 3);

    /// <summary>The border put on the current target cell: a gently pulsing outline around the cell.</summary>
    public static Template TutorialBorder { get; } = new("EducationBorder", BuildTutorialBorder);

    private const float DESCRIPTION_WIDTH = 1000f;
    private const float DESCRIPTION_HEIGHT = 440f;
    private const float DESCRIPTION_BOTTOM = 352f;

    /// <summary>The centre of the gap between the board's bottom edge and the waiting block's top edge.</summary>
    private const float INSTRUCTION_Y = (CONTROL_HOME_Y + BlockTemplates.CELL_SIZE + (1920f - BOARD_TOP - BOARD_SIZE)) / 2f;

    private static readonly AnimationClip borderPulse_ = new AnimationClip("Pulse", 1.2f) { Loop = true, Ambient = true }
        .Track(string.Empty, TrackProperty.GraphicAlpha, new Keyframe(0f, 1f), new Keyframe(0.6f, 0.45f, Ease.InOutQuad), new Keyframe(1.2f, 1f, Ease.InOutQuad));

    /// <summary>
    /// The keyboard cursor's ring pulses once as it shows, then stands still: a looping pulse kept a keyboard
    /// player's game drawing every frame for the ambient loops' seconds after each key, where a click lets it rest.
    /// </summary>
    private static readonly AnimationClip cursorPulse_ = new AnimationClip("Pulse", 0.6f)
        .Track(string.Empty, TrackProperty.GraphicAlpha, new Keyframe(0f, 1f), new Keyframe(0.3f, 0.45f, Ease.InOutQuad), new Keyframe(0.6f, 1f, Ease.InOutQuad));

    static partial void BuildTutorial(GameScreenContext ctx)
    {
        var layer = ctx.BoostCanvas;

        // Behind both tutorial layers and the animation canvas, over everything else of the main canvas.
        var backdrop = ctx.MainCanvas.CreateChild("EducationBackdrop");
        backdrop.Rect.Stretch();
        backdrop.AddComponent(new Image { Color = Theme.Dim });
        backdrop.SetActive(false);

        // The tap control lies under everything else of the layer; it only answers outside the move stages.
        var tap = layer.CreateChild("EducationTap");
        tap.Rect.Stretch();
        var tapImage = tap.AddComponent(new Image { Color = ColorF.Clear });
        // Enter and Space press it (the tutorial's own keys); a focus ring round the whole screen would say nothing.
        var tapButton = tap.AddComponent(new Button { Focusable = false });

        var first = Instruction(layer, "FirstMoveEducationText", "edu.move1");
        var second = Instruction(layer, "SecondMoveEducationText", "edu.move2");
        var last = Instruction(layer, "LastMoveEducationText", "edu.move3");

        var boosts = new SceneObject?[4];
        var descriptions = new SceneObject[4];
        for (var i = 0; i < BarOrder.Length; i++)
        {
            var type = BarOrder[i];
            boosts[i] = ctx.Boosts.Count > i ? ctx.Boosts[i] : null;
            var centreX = (i - ((BarOrder.Length - 1) * 0.5f)) * BOOST_STEP;
            descriptions[i] = BoostDescription(layer, type, centreX);
        }

        var closing = ClosingText(layer);

        var education = ctx.MainCanvas.CreateChild("Education");
        var edu = education.AddComponent(new EduController
        {
            firstMove = TutorialFirstMove,
            secondMove = TutorialSecondMove,
            lastMove = TutorialLastMove,
            borderPrebuf = TutorialBorder,
            educationCanvas = ctx.EducationCanvas.FindChild("EducationArea") ?? ctx.EducationCanvas,
            boostCanvas = layer,
            controlParent = ctx.ControlParent,
            firstMoveDirections = [D.Right],
            secondMoveDirections = [D.Left, D.Bottom],
            lastMoveDirections = [D.Top],
            firstMoveMergeDirection = D.Right,
            secondMoveMergeDirection = D.Bottom,
            firstMoveEducationText = first,
            secondMoveEducationText = second,
            lastMoveEducationText = last,
            firstMoveEducationNumber = 1,
            secondMoveEducationNumber = 1,
            lastMoveEducationNumber = 2,
            plusOneBoostDescription = descriptions[0],
            rotateBoostDescription = descriptions[1],
            removeBoostDescription = descriptions[2],
            allSidesBoostDescription = descriptions[3],
            plusOneBoost = boosts[0],
            rotateBoost = boosts[1],
            removeBoost = boosts[2],
            allSidesBoost = boosts[3],
            educationText = closing,
        });
        education.AddComponent(new TutorialLayers { education = edu, boostCanvas = layer, backdrop = backdrop, tap = tapImage, tapButton = tapButton });
        tapButton.AddScreenListener(() =>
        {
            if (!edu.IsMoveStage())
            {
                edu.SwitchEducationStage();
            }
        });

        // The layer is shown by the tutorial when it starts; a game without one never sees it.
        layer.SetActive(false);
        ctx.Education = education;
    }

    private static SceneObject Instruction(SceneObject layer, string name, string key)
    {
        var o = ScreenWidgets.Place(layer, name, new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(0f, INSTRUCTION_Y), new Vector2(1000f, 150f));
        o.AddComponent(new Image { Shape = ImageShape.RoundedRect, Roundness = 0.3f, Color = Theme.Panel });
        var labelText = ScreenWidgets.Label(o, "Label", key, 38f, Theme.TextPrimary);
        // The card is narrower beside the board of a landscape window.
        labelText.ShrinkToFit = true;
        var label = labelText.Owner.Rect;
        label.SizeDelta = new Vector2(0f, -KEYS_HINT_HEIGHT);
        label.AnchoredPosition = new Vector2(0f, KEYS_HINT_HEIGHT / 2f);

        // The same move by keys, in a smaller line under the instruction.
        var keys = ScreenWidgets.Place(o, "Keys", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 6f), new Vector2(940f, KEYS_HINT_HEIGHT));
        keys.AddComponent(new LocalizedText { Key = "edu.keys", FontSize = 30f, Color = Theme.TextSecondary, ShrinkToFit = true });
        return o;
    }

    private const float KEYS_HINT_HEIGHT = 40f;

    /// <summary>A description above its boost item, with a pointer down to it.</summary>
    private static SceneObject BoostDescription(SceneObject layer, BoostController.BoostType type, float boostX)
    {
        var o = layer.CreateChild(type.ToString() + "BoostDescription");
        o.Rect.Stretch();

        var pointer = ScreenWidgets.Place(o, "Pointer", new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(boostX, DESCRIPTION_BOTTOM), new Vector2(40f, 40f));
        pointer.Rect.LocalRotation = 45f;
        pointer.AddComponent(new Image { Color = Theme.Panel });

        var limit = (ETHALON_WIDTH - DESCRIPTION_WIDTH) / 2f - 30f;
        var panelX = Math.Clamp(boostX, -limit, limit);
        var panel = ScreenWidgets.Place(o, "Panel", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(panelX, DESCRIPTION_BOTTOM), new Vector2(DESCRIPTION_WIDTH, DESCRIPTION_HEIGHT));
        panel.AddComponent(new Image { Shape = ImageShape.RoundedRect, Roundness = 0.16f, Color = Theme.Panel });
        var text = PanelLine(panel, "Text", BoostTextKey(type), 34f, Theme.TextPrimary, bold: false, top: 92f, height: 220f);
        // Each says how it is dropped, by pointer or by keys; all sides only says what it does.
        if (type != BoostController.BoostType.AllSides)
        {
            KeysText.Follow(text);
        }

        // Stacked to what each says: the title, right under it the text, then what becomes of the waiting block
        // and the hint; the panel grows up from the pointer as far as they need.
        panel.AddComponent(new StackedLines
        {
            lines =
            [
                PanelLine(panel, "Title", BoostTitleKey(type), 54f, Theme.Accent, bold: true, top: 20f, height: 70f),
                text,
                PanelLine(panel, "Waiting", WaitingBlockKey(type), 34f, Theme.Accent, bold: true, top: 318f, height: 50f),
                PanelLine(panel, "Hint", "edu.tap", 30f, Theme.TextSecondary, bold: false, top: 376f, height: 46f),
            ],
        });
        return o;
    }

    internal static string BoostTitleKey(BoostController.BoostType type) => "edu.boost." + type.ToString().ToLowerInvariant() + ".title";

    internal static string BoostTextKey(BoostController.BoostType type) => "edu.boost." + type.ToString().ToLowerInvariant() + ".text";

    /// <summary>What the boost does to the waiting block, from the same rule the board plays by.</summary>
    internal static string WaitingBlockKey(BoostController.BoostType type) =>
        BoostController.UsesUpMove(type) ? "edu.boost.uses_waiting" : "edu.boost.keeps_waiting";

    /// <summary>
    /// The closing card: first how the level rises (the goal of every game, which the moves never showed) and
    /// that the merge spots show where to merge, then "You're ready!" with the boosts' price and the rules.
    /// </summary>
    private static SceneObject ClosingText(SceneObject layer)
    {
        var o = ScreenWidgets.Place(layer, "EducationText", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 120f), new Vector2(900f, 840f));
        o.AddComponent(new Image { Shape = ImageShape.RoundedRect, Roundness = 0.07f, Color = Theme.Panel });
        PanelLine(o, "LevelTitle", "edu.level.title", 50f, Theme.Accent, bold: true, top: 36f, height: 70f);
        PanelLine(o, "LevelText", "edu.level.text", 36f, Theme.TextPrimary, bold: false, top: 112f, height: 190f).Format =
            text => Localization.Fill(text, GameState.LEVEL_DELTA.ToString(CultureInfo.InvariantCulture), FIRST_LEVEL_GOAL.ToString(CultureInfo.InvariantCulture));
        PanelLine(o, "Title", "edu.done.title", 66f, Theme.Accent, bold: true, top: 330f, height: 90f);
        PanelLine(o, "Text", "edu.done.text", 42f, Theme.TextPrimary, bold: false, top: 430f, height: 300f).Format =
            text => Localization.Fill(text, Counts.Coins(GameState.BOOST_PRICE), Services.Localization.Get(MainMenuScreen.HOW_TO_PLAY_KEY));
        PanelLine(o, "Hint", "edu.tap", 32f, Theme.TextSecondary, bold: false, top: 766f, height: 50f);
        return o;
    }

    /// <summary>The number that raises level 1: one above the largest block allowed there.</summary>
    internal const int FIRST_LEVEL_GOAL = 1 + GameState.LEVEL_DELTA + 1;

    /// <summary>A label across a panel, its top edge a distance below the panel's top.</summary>
    private static LocalizedText PanelLine(SceneObject panel, string name, string key, float size, ColorF color, bool bold, float top, float height)
    {
        var o = ScreenWidgets.Place(panel, name, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -top), new Vector2(panel.Rect.SizeDelta.X - 60f, height));
        return o.AddComponent(new LocalizedText { Key = key, FontSize = size, Color = color, Bold = bold });
    }

    private static void BuildTutorialBorder(SceneObject root)
    {
        // Slightly larger than the cell, still inside the spacing around it.
        root.Rect.Stretch();
        root.Rect.SizeDelta = new Vector2(BlockTemplates.CELL_SPACING - 2f, BlockTemplates.CELL_SPACING - 2f);
        root.AddComponent(new Image { Shape = ImageShape.Border, Roundness = 0.05f, Color = Theme.Accent });
        var animator = root.AddComponent(new Animator { DefaultState = "Pulse" });
        animator.AddState("Pulse", borderPulse_);
    }

    /// <summary>
    /// Keeps the screen around the tutorial in step with its layer: the backdrop is shown while the layer is,
    /// and the tap control catches the pointer only in the description stages, so the board's drops and the
    /// top bar stay usable during the moves.
    /// </summary>
    private sealed class TutorialLayers : Component
    {
        public EduController? education;
        public SceneObject? boostCanvas;
        public SceneObject? backdrop;
        public Image? tap;
        public Button? tapButton;

        protected override void OnUpdate()
        {
            if (education == null || boostCanvas == null || backdrop == null || tap == null)
            {
                return;
            }

            var shown = boostCanvas.ActiveSelf;
            if (backdrop.ActiveSelf != shown)
            {
                backdrop.SetActive(shown);
            }

            // Whatever joined the main canvas later must stay under the backdrop.
            var parent = backdrop.Parent;
            if (shown && parent != null && backdrop.SiblingIndex != parent.Children.Count - 1)
            {
                backdrop.SiblingIndex = parent.Children.Count - 1;
            }

            tap.RaycastTarget = shown && !education.IsMoveStage();

            // In the descriptions Enter or Space is the tap.
            var input = Engine.Input;
            if (tap.RaycastTarget && (input.Consume(Key.Enter) | input.Consume(Key.Space)))
            {
                tapButton?.Click();
            }
        }
    }
}
