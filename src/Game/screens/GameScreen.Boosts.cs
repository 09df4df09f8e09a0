using System.Globalization;
using System.Numerics;
using ArrowMerge.Platform;

namespace ArrowMerge.Game;

public static partial class GameScreen
{
    /// <summary>Diameter of a boost item and the gap between item centres.</summary>
    public const float BOOST_SIZE = 160f;
    public const float BOOST_STEP = 220f;

    /// <summary>Height of the bottom edge of the boost items above the canvas bottom (the banner sits below).</summary>
    public const float BOOST_BOTTOM = 150f;

    private static readonly BoostController.BoostType[] BarOrder =
    [
        BoostController.BoostType.PlusOne,
        BoostController.BoostType.Rotate,
        BoostController.BoostType.Remove,
        BoostController.BoostType.AllSides,
    ];

    static partial void BuildBoosts(GameScreenContext ctx)
    {
        for (var i = 0; i < BarOrder.Length; i++)
        {
            var type = BarOrder[i];
            var item = ctx.BoostBar.CreateChild("Boost" + type.ToString());
            var origin = new Vector2((i - ((BarOrder.Length - 1) * 0.5f)) * BOOST_STEP, BOOST_BOTTOM);

            // Anchored at the bottom with the pivot at the bottom edge: the drag formula centres it on the pointer.
            item.Rect.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
            item.Rect.Pivot = new Vector2(0.5f, 0f);
            item.Rect.AnchoredPosition = origin;
            item.Rect.SizeDelta = new Vector2(BOOST_SIZE, BOOST_SIZE);
            var boost = BuildBoostItem(item, type, hitArea: true);
            boost.originPosition = origin;
            boost.container = ctx.BoostBar;
            ctx.Boosts.Add(item);
        }
    }

    /// <summary>A template of the picture of one boost, as the offer popup shows it.</summary>
    /// <remarks>
    /// The popup sizes the picture 30 units square; the face inside keeps a boost item's own proportions and
    /// is scaled down to fit, and the popup's frame scales the whole back up.
    /// </remarks>
    public static Template BoostPictureTemplate(BoostController.BoostType type) =>
        new("Boost" + type.ToString(), root =>
        {
            root.Rect.SizeDelta = new Vector2(PICTURE_SIZE, PICTURE_SIZE);
            var face = root.CreateChild("Face");
            face.Rect.SizeDelta = new Vector2(BOOST_SIZE, BOOST_SIZE);
            face.Rect.LocalScale = new Vector2(PICTURE_SIZE / BOOST_SIZE, PICTURE_SIZE / BOOST_SIZE);
            BuildBoostItem(face, type, hitArea: false);
        });

    /// <summary>The side of the boost picture the offer popup makes.</summary>
    public const float PICTURE_SIZE = 30f;

    /// <summary>Fills a boost item: round face, icon, price badge, an advert badge never shown, and the cover.</summary>
    private static BoostController BuildBoostItem(SceneObject item, BoostController.BoostType type, bool hitArea)
    {
        item.AddComponent(new Image { Shape = ImageShape.Circle, Color = Theme.ButtonDark });
        if (hitArea)
        {
            item.AddComponent(new HitArea { FitRect = true });
        }

        var ring = item.CreateChild("Ring");
        ring.Rect.Stretch();
        ring.AddComponent(new Image { Shape = ImageShape.Ring, Color = Theme.TextSecondary.WithAlpha(0.35f) });

        var icon = item.CreateChild("Icon");
        icon.Rect.Stretch();
        icon.Rect.SizeDelta = new Vector2(-BOOST_SIZE * 0.45f, -BOOST_SIZE * 0.45f);
        icon.AddComponent(new Image { Shape = ImageShape.Picture, Picture = GamePictures.Of(type), Color = Theme.TextPrimary });

        var coin = Badge(item, "CoinPrice", Theme.Accent);
        var ad = Badge(item, "AdPrice", Theme.ButtonPrimary);
        ad.SetActive(false);

        var cover = item.CreateChild("HidePanel");
        cover.Rect.Stretch();
        cover.Rect.SizeDelta = new Vector2(4f, 4f);
        cover.AddComponent(new Image { Shape = ImageShape.Circle, Color = Theme.Background.WithAlpha(0.78f) });
        cover.SetActive(false);

        return item.AddComponent(new BoostController
        {
            type = type,
            coinPrice = coin,
            adPrice = ad,
            hidePanel = cover,
            increaseCount = 1,
            arrowPrebuf = BlockTemplates.Arrow,
            sideArrowPrebuf = BlockTemplates.SideArrow,
            dimmed = [ring, icon],
            priceBadge = coin.GetComponent<Image>(),
            priceText = coin.FindChild("Price")!.GetComponent<Text>(),
            badgeColor = Theme.Accent,
            priceColor = Theme.Background,
            // Too few coins: the price stands out in the warning colour on a dark badge.
            shortBadgeColor = Theme.ButtonDark,
            shortPriceColor = Theme.Negative,
        });
    }

    private static SceneObject Badge(SceneObject item, string name, ColorF color)
    {
        var badge = item.CreateChild(name);
        badge.Rect.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        badge.Rect.Pivot = new Vector2(0.5f, 0.5f);
        badge.Rect.AnchoredPosition = new Vector2(0f, 4f);
        badge.Rect.SizeDelta = new Vector2(BOOST_SIZE * 0.66f, 46f);
        badge.AddComponent(new Image { Shape = ImageShape.RoundedRect, Roundness = 0.5f, Color = color });
        var label = badge.CreateChild("Price");
        label.Rect.Stretch();
        label.AddComponent(new Text { Value = GameState.BOOST_PRICE.ToString(CultureInfo.InvariantCulture), FontSize = 32f, Bold = true, Color = Theme.Background });
        return badge;
    }
}
