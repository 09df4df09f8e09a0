using System.Numerics;
using ArrowMerge.Platform;
using BoostType = ArrowMerge.Game.BoostController.BoostType;

namespace ArrowMerge.Game;

/// <summary>
/// The rules pages over the main menu: a title, a picture and a few lines on each page, Back and Next along
/// the bottom and a close cross at the top. Everything sits in a frame of the canvas's default size, centred,
/// so a taller window only adds room around it.
/// </summary>
public static partial class MainMenuScreen
{
    public const string HOW_TO_PLAY = "HowToPlay";

    /// <summary>The menu button's caption, which the tutorial's closing text names too.</summary>
    public const string HOW_TO_PLAY_KEY = "menu.how_to_play";

    private const float FRAME_HEIGHT = 1920f;
    private const float TITLE_Y = 780f;
    private const float PICTURE_Y = 360f;
    private const float TEXT_Y = -190f;
    private const float NAV_Y = -800f;

    /// <summary>A boost row's height on the boosts page, and where the first row's centre sits.</summary>
    private const float BOOST_ROW = 245f;
    private const float BOOST_ROW_TOP = 300f;

    /// <summary>The "How to play" window; its button in the menu opens it.</summary>
    private static HowToPlay BuildHowToPlay(SceneObject canvas)
    {
        var root = canvas.CreateChild(HOW_TO_PLAY);
        root.Rect.Stretch();
        // Opaque and catching the pointer: the menu underneath neither shows nor answers while the rules are open.
        root.AddComponent(new Image { Color = Theme.Background, RaycastTarget = true });
        var frame = ScreenWidgets.Place(root, "Frame", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(GameScreen.ETHALON_WIDTH, FRAME_HEIGHT));

        var howTo = new HowToPlay { window = root };
        var pages = new List<SceneObject>();
        var pictures = new List<Action<SceneObject>?>();
        void Page(string name, Action<SceneObject> picture, Func<string, string>? format = null)
        {
            pages.Add(PicturePage(frame, name, format));
            pictures.Add(picture);
        }

        Page("merge", HowToPlayPictures.Merge);
        Page("diagonal", HowToPlayPictures.Diagonal);
        Page("chain", HowToPlayPictures.Chain);
        Page("meeting", HowToPlayPictures.Meeting);
        Page("level", HowToPlayPictures.LevelUp, text => Localization.Fill(
            text,
            GameState.LEVEL_DELTA.ToString(System.Globalization.CultureInfo.InvariantCulture),
            (1 + GameState.LEVEL_DELTA).ToString(System.Globalization.CultureInfo.InvariantCulture),
            Counts.Coins(GameState.BALLANCE_DELTA)));
        pages.Add(BoostsPage(frame));
        pictures.Add(BoostPictures);
        Page("master", HowToPlayPictures.Master);
        Page("full", HowToPlayPictures.FullBoard);
        foreach (var page in pages)
        {
            page.SetActive(false);
        }

        var close = ScreenWidgets.Place(frame, "HowToPlayClose", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(440f, TITLE_Y), new Vector2(120f, 120f));
        var closeButton = ScreenWidgets.IconButton(close, ImageShape.Cross, 0.36f);
        closeButton.AddScreenListener(howTo.Close);
        // Escape presses it.
        closeButton.IsCancel = true;

        var previous = ScreenWidgets.Place(frame, "HowToPlayBack", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-300f, NAV_Y), new Vector2(380f, 140f));
        // Left and Right turn the pages; the focus moves with Tab and the other arrows.
        ScreenWidgets.TextButton(previous, "howto.back", Theme.ButtonDark, howTo.Previous, 52f).ArrowKey = Key.Left;
        var next = ScreenWidgets.Place(frame, "HowToPlayNext", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(300f, NAV_Y), new Vector2(380f, 140f));
        howTo.nextButton = ScreenWidgets.TextButton(next, HowToPlay.NEXT_KEY, Theme.ButtonPrimary, howTo.Next, 52f);
        // The keys' focus lands on Next, not on Back, which comes first in reading order.
        howTo.nextButton.IsDefault = true;
        var pageLabel = ScreenWidgets.Place(frame, "PageNumber", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, NAV_Y), new Vector2(200f, 80f))
            .AddComponent(new Text { FontSize = 44f, Color = Theme.TextSecondary });

        howTo.pages = [.. pages];
        howTo.pictures = [.. pictures];
        howTo.previousButton = previous;
        howTo.nextLabel = next.FindChild("Label")!.GetComponent<LocalizedText>();
        howTo.pageLabel = pageLabel;
        howTo.closeButton = closeButton;
        return root.AddComponent(howTo);
    }

    /// <summary>The pages whose text says how the pointer plays: each also has a ".keys" text for the keyboard.</summary>
    private static readonly string[] KeysPages = ["merge", "meeting"];

    /// <summary>A title, a picture area and the page's lines, the texts under "howto.NAME.title" and ".text".</summary>
    private static SceneObject PicturePage(SceneObject frame, string name, Func<string, string>? format)
    {
        var page = PageWithTitle(frame, name);
        ScreenWidgets.Place(page, "Picture", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, PICTURE_Y), new Vector2(HowToPlayPictures.WIDTH, HowToPlayPictures.HEIGHT));
        var text = ScreenWidgets.Place(page, "Text", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, TEXT_Y), new Vector2(1000f, 480f))
            .AddComponent(new LocalizedText { Key = "howto." + name + ".text", FontSize = 44f, Color = Theme.TextPrimary });
        text.Format = format;
        if (Array.IndexOf(KeysPages, name) >= 0)
        {
            KeysText.Follow(text);
        }

        return page;
    }

    private static SceneObject PageWithTitle(SceneObject frame, string name)
    {
        var page = frame.CreateChild("Page_" + name);
        page.Rect.Stretch();
        ScreenWidgets.Place(page, "Title", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, TITLE_Y), new Vector2(760f, 110f))
            .AddComponent(new LocalizedText { Key = "howto." + name + ".title", FontSize = 72f, Bold = true, Color = Theme.Accent });
        return page;
    }

    /// <summary>What the boosts cost, then a row for each: its item, its name, what it does, and what happens to the waiting block.</summary>
    private static SceneObject BoostsPage(SceneObject frame)
    {
        var page = PageWithTitle(frame, "boosts");
        var intro = ScreenWidgets.Place(page, "Text", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 560f), new Vector2(1000f, 200f))
            .AddComponent(new LocalizedText { Key = "howto.boosts.text", FontSize = 44f, Color = Theme.TextPrimary });
        intro.Format = text => Localization.Fill(text, Counts.Coins(GameState.BOOST_PRICE));
        KeysText.Follow(intro);

        // The rows' items are pictures, made when the page is shown; they sit in this full-frame area.
        var picture = page.CreateChild("Picture");
        picture.Rect.Stretch();
        for (var i = 0; i < BoostOrder.Length; i++)
        {
            var type = BoostOrder[i];
            var row = ScreenWidgets.Place(page, "Row_" + type, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(110f, BoostRowY(i)), new Vector2(780f, 220f));
            RowLine(row, "Title", GameScreen.BoostTitleKey(type), 48f, Theme.Accent, bold: true, top: 0f, height: 60f);
            RowLine(row, "Text", "howto.boost." + type.ToString().ToLowerInvariant(), 38f, Theme.TextPrimary, bold: false, top: 62f, height: 96f);
            RowLine(row, "Waiting", GameScreen.WaitingBlockKey(type), 36f, Theme.TextSecondary, bold: true, top: 164f, height: 50f);
        }

        return page;
    }

    private static readonly BoostType[] BoostOrder = [BoostType.PlusOne, BoostType.Rotate, BoostType.Remove, BoostType.AllSides];

    private static float BoostRowY(int row) => BOOST_ROW_TOP - (row * BOOST_ROW);

    private static void BoostPictures(SceneObject area)
    {
        for (var i = 0; i < BoostOrder.Length; i++)
        {
            var holder = ScreenWidgets.Place(area, "Item_" + BoostOrder[i], new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-400f, BoostRowY(i)), new Vector2(160f, 160f));
            HowToPlayPictures.Boost(holder, BoostOrder[i], 160f);
        }
    }

    private static void RowLine(SceneObject row, string name, string key, float size, ColorF color, bool bold, float top, float height) =>
        ScreenWidgets.Place(row, name, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, -top), new Vector2(780f, height))
            .AddComponent(new LocalizedText { Key = key, FontSize = size, Color = color, Bold = bold, Align = TextAlign.Left });
}
