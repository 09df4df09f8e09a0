using System.Globalization;
using System.Numerics;
using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// The main menu's data: a logo of three merging blocks, the title, New game, Continue and How to play, the
/// sound and language switches, the rules pages, and the fade-out whose end opens the game.
/// </summary>
public static partial class MainMenuScreen
{
    public const string Name = "MainMenu";
    public const float FADE_TIME = 0.3f;

    /// <summary>Distance between the centres of the menu's buttons, top to bottom.</summary>
    public const float BUTTON_STEP = 180f;
    public const float BUTTON_HEIGHT = 150f;

    /// <summary>Height of the sound and language switches' bottom edge, low enough to leave room for three buttons.</summary>
    public const float SWITCHES_BOTTOM = 96f;

    /// <summary>The menu canvases' height in a landscape window: the portrait menu's column, a little shorter.</summary>
    public const float LANDSCAPE_HEIGHT = 1600f;

    /// <summary>
    /// The empty track path means the object that carries the animator, so the whole menu fades and
    /// grows by 6 percent together. The event sits on the last keyframe and names a method of
    /// MainMenuFader, so that component must stay on the same object as the animator.
    /// </summary>
    private static readonly AnimationClip fadeClip_ = new AnimationClip("MenuFade", FADE_TIME)
        .Track("", TrackProperty.Alpha, new Keyframe(0f, 1f), new Keyframe(FADE_TIME, 0f, Ease.InQuad))
        .Track("", TrackProperty.Scale, new Keyframe(0f, 1f), new Keyframe(FADE_TIME, 1.06f, Ease.OutQuad))
        .Event(FADE_TIME, nameof(MainMenuFader.OnHided));

    /// <summary>
    /// The first and last keys are both 0, so the loop restarts without a jump; the logo is 14
    /// units up at the halfway point.
    /// </summary>
    private static readonly AnimationClip logoClip_ = new AnimationClip("LogoFloat", 2.4f) { Loop = true, Ambient = true }
        .Track("", TrackProperty.OffsetY, new Keyframe(0f, 0f), new Keyframe(1.2f, 14f, Ease.InOutQuad), new Keyframe(2.4f, 0f, Ease.InOutQuad));

    public static void Build(Screen screen)
    {
        var camera = screen.CreateRoot("Main Camera");
        screen.MainCamera = camera;
        ScreenSounds.AddSoundPlayer(camera);
        camera.AddComponent(new CrashReportingInitializer());

        var canvas = screen.CreateCanvas("Canvas", 0, GameScreen.ETHALON_WIDTH).Owner;
        var bg = canvas.CreateChild("Background");
        bg.Rect.Stretch();
        bg.AddComponent(new Image { Color = Theme.Background });

        var menu = canvas.CreateChild("Menu");
        menu.Rect.Stretch();
        var animator = menu.AddComponent(new Animator { DefaultState = "Idle" });
        animator.AddState("Idle");
        animator.AddState("Hide", fadeClip_);
        animator.AddTransition(new AnimatorTransition(null, "Hide", Flag: "Hided", FlagValue: true));
        var fader = menu.AddComponent(new MainMenuFader());

        BuildLogo(menu);

        var title = ScreenWidgets.Place(menu, "Title", new Vector2(0.5f, 0.6f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 170f));
        title.AddComponent(new LocalizedText { Key = "menu.title", FontSize = 150f, Bold = true, Color = Theme.TextPrimary });
        var subtitle = ScreenWidgets.Place(menu, "Subtitle", new Vector2(0.5f, 0.6f), new Vector2(0.5f, 0.5f), new Vector2(0f, -130f), new Vector2(1000f, 70f));
        subtitle.AddComponent(new LocalizedText { Key = "menu.subtitle", FontSize = 44f, Color = Theme.TextSecondary });

        var controller = new MenuController { fader = fader };

        // Without a saved game Continue is hidden, and How to play moves up into its place.
        var column = ScreenWidgets.Place(menu, "MenuButtons", new Vector2(0.5f, 0.4f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        column.AddComponent(new ButtonColumn { step = BUTTON_STEP });
        var newGame = ScreenWidgets.Place(column, "NewGameButton", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(680f, BUTTON_HEIGHT));
        ScreenWidgets.TextButton(newGame, "menu.new_game", Theme.ButtonPrimary, controller.AskNewGame, 64f);
        controller.newGameFace = newGame.GetComponent<Image>();
        var cont = ScreenWidgets.Place(column, "ContinueButton", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -BUTTON_STEP), new Vector2(680f, BUTTON_HEIGHT));
        // A returning player's keys land on Continue: Enter by habit must not start over.
        ScreenWidgets.TextButton(cont, "menu.continue", Theme.ButtonDark, controller.ContinueGame, 64f).IsDefault = true;
        controller.continueButton = cont;
        controller.continueFace = cont.GetComponent<Image>();
        var rules = ScreenWidgets.Place(column, "HowToPlayButton", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -2f * BUTTON_STEP), new Vector2(680f, BUTTON_HEIGHT));
        var rulesButton = ScreenWidgets.TextButton(rules, HOW_TO_PLAY_KEY, Theme.ButtonDark, null, 64f);

        var sound = ScreenWidgets.Place(menu, "SoundButton", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(-110f, SWITCHES_BOTTOM), new Vector2(160f, 160f));
        ScreenWidgets.SoundButton(sound);
        var language = ScreenWidgets.Place(menu, "LanguageButton", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(110f, SWITCHES_BOTTOM), new Vector2(160f, 160f));
        ScreenWidgets.LanguageButton(language);
        menu.AddComponent(controller);
        var keys = BuildNewcomerControls(menu);

        var howTo = BuildHowToPlay(canvas);
        rulesButton.AddScreenListener(howTo.Open);
        howTo.openButton = rulesButton;

        controller.confirm = BuildNewGameConfirm(screen.CreateCanvas("ConfirmCanvas", 25, GameScreen.ETHALON_WIDTH).Owner, controller);

        var help = KeyHelpPanel.Build(screen.CreateCanvas("HelpCanvas", 30, GameScreen.ETHALON_WIDTH).Owner);
        help.Owner.AddComponent(new EscapeKey());

        // A wide window centres the menu on a shorter canvas, so it is drawn larger; the rules' frame, made for
        // the portrait canvas, is scaled down to the height it gets.
        var frame = howTo.Owner.FindChild("Frame");
        var layout = camera.AddComponent(new LandscapeLayout
        {
            portraitWidth = GameScreen.ETHALON_WIDTH,
            landscapeHeight = LANDSCAPE_HEIGHT,
            switched = (landscape, size) =>
            {
                if (frame != null)
                {
                    var k = landscape ? MathF.Min(1f, size.Y / FRAME_HEIGHT) : 1f;
                    frame.Rect.LocalScale = new Vector2(k, k);
                }
            },
        });

        // The switches go to the top corner, out of the way of the buttons on the shorter canvas.
        var corner = new Vector2(1f, 1f);
        layout.Move(sound, _ => LandscapeLayout.Placement.At(corner, corner, new Vector2(-250f, -50f), sound.Rect.SizeDelta));
        layout.Move(language, _ => LandscapeLayout.Placement.At(corner, corner, new Vector2(-50f, -50f), language.Rect.SizeDelta));
        // The merge spots switch takes the switches' place at the bottom: where it stands in portrait, the
        // shorter canvas's third button (How to play under Continue and New game) would cover it.
        if (menu.FindChild("MergeSpotsButton") is { } spots)
        {
            layout.Move(spots, _ => LandscapeLayout.Placement.Of(spots.Rect) with { Position = new Vector2(0f, SWITCHES_BOTTOM + (MERGE_SPOTS_HEIGHT / 2f)) });
        }

        // "F1 Keys" keeps the corner's row, left of the switches that took its place, level with their middles.
        layout.Move(keys, _ => LandscapeLayout.Placement.At(corner, corner, new Vector2(-450f, -50f - ((sound.Rect.SizeDelta.Y - keys.Rect.SizeDelta.Y) / 2f)), keys.Rect.SizeDelta));
    }

    /// <summary>Three blocks whose arrows point at one another: the game in one picture.</summary>
    private static void BuildLogo(SceneObject menu)
    {
        var logo = ScreenWidgets.Place(menu, "Logo", new Vector2(0.5f, 0.75f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620f, 190f));
        var float_ = logo.AddComponent(new Animator { DefaultState = "Float" });
        float_.AddState("Float", logoClip_);

        (int Number, float[] Arrows)[] blocks = [(1, [-90f]), (1, [90f, -90f]), (1, [90f])];
        for (var i = 0; i < blocks.Length; i++)
        {
            // Centres fall at -215, 0 and 215, so 180-wide blocks stand 35 apart and span 610 of
            // the logo's 620.
            var b = ScreenWidgets.Place(logo, "Block" + i, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 215f, 0f), new Vector2(180f, 180f));
            // Adding the index makes the blocks show 1, 2 and 3, and the colour follows the same
            // sum as the number drawn below.
            var color = GridItem.ColorOf(blocks[i].Number + i);
            var ink = Theme.InkOn(color);
            b.AddComponent(new Image { Shape = ImageShape.RoundedRect, Roundness = 0.2f, Color = color });
            var number = b.CreateChild("Number");
            number.Rect.Stretch();
            number.AddComponent(new Text { Value = (blocks[i].Number + i).ToString(CultureInfo.InvariantCulture), FontSize = BlockTemplates.NUMBER_SIZE, Bold = true, Color = ink });
            foreach (var turn in blocks[i].Arrows)
            {
                // The holder fills the block, so turning it carries the shape from the top edge to
                // a side: -90 points right, 90 left.
                var arrow = b.CreateChild("Arrow");
                arrow.Rect.Stretch();
                arrow.Rect.LocalRotation = turn;
                var shape = ScreenWidgets.Place(arrow, "Shape", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -BlockTemplates.ARROW_EDGE_INSET), BlockTemplates.ARROW_SIZE);
                shape.AddComponent(new Image { Shape = ImageShape.ArrowStraight, Color = ink });
            }
        }
    }
}
