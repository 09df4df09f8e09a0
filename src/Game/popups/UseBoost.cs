using System.Numerics;
using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// The offer made once per game when the board is nearly full. It names only what the player can do now: the
/// boosts a drop would buy, shown in a row; or, when none can be bought, why not (all used in this game, or
/// too few coins) and what is left to do instead.
/// </summary>
public sealed class UseBoost : PopupBase
{
    public LocalizedText? text;

    /// <summary>Entries for: some boosts can be bought; all are used up; the coins fall short ("{0}" the price, "{1}" the coins).</summary>
    public string canBuyKey = string.Empty;
    public string allUsedKey = string.Empty;
    public string shortOfCoinsKey = string.Empty;

    /// <summary>A picture of each boost; those a drop would buy are shown, side by side and centred.</summary>
    public SceneObject[] pictures = [];

    /// <summary>The boost each picture shows, in the same order; without it a picture names its boost by the boost item it holds.</summary>
    public BoostController.BoostType[] pictureTypes = [];
    public float pictureStep = 150f;

    /// <summary>Where the text sits above the row of pictures, and where it sits without them.</summary>
    public float textY;
    public float textAloneY;

    private static readonly BoostController.BoostType[] Types =
    [
        BoostController.BoostType.PlusOne,
        BoostController.BoostType.Rotate,
        BoostController.BoostType.Remove,
        BoostController.BoostType.AllSides,
    ];

    protected override GameState.AudioType ShowSound => GameState.AudioType.Dialog;

    /// <summary>The entry shown at the last opening (read by tests).</summary>
    public string ShownKey => text?.Key ?? string.Empty;

    protected override void SetUpContent(IPopup.PopupInitializer initializer)
    {
        var buyable = 0;
        var onSale = false;
        foreach (var type in Types)
        {
            onSale |= GameState.GetBoostPayment(type) == BoostController.BoostPayment.Coins;
        }

        for (var i = 0; i < pictures.Length; i++)
        {
            var picture = pictures[i];
            var type = i < pictureTypes.Length ? pictureTypes[i] : picture.GetComponentInChildren<BoostController>()?.type ?? BoostController.BoostType.None;
            var show = type != BoostController.BoostType.None && BoostController.CanBuy(type);
            picture.SetActive(show);
            buyable += show ? 1 : 0;
        }

        // The row is centred on what it shows.
        var slot = 0;
        foreach (var picture in pictures)
        {
            if (picture.ActiveSelf)
            {
                picture.Rect.AnchoredPosition = new Vector2((slot - ((buyable - 1) * 0.5f)) * pictureStep, picture.Rect.AnchoredPosition.Y);
                slot++;
            }
        }

        if (text == null)
        {
            return;
        }

        var at = text.Owner.Rect.AnchoredPosition;
        text.Owner.Rect.AnchoredPosition = new Vector2(at.X, buyable > 0 ? textY : textAloneY);
        coins_ = GameState.CoinsBallance();
        text.Key = buyable > 0 ? canBuyKey : onSale ? shortOfCoinsKey : allUsedKey;
        text.Format = fill_;
        text.Refresh();
    }

    // The coins the text names, as the opening found them.
    private long coins_;

    // The text is filled in again only when what it says changes: the text fills it as it is set up and again
    // as the popup comes on show, and an opening like the one before says the same.
    private readonly Func<string, string> fill_;
    private string? filledFrom_;
    private long filledCoins_;
    private int filledIn_ = -1;
    private string? filled_;

    public UseBoost() => fill_ = Fill;

    private string Fill(string raw)
    {
        var locale = Services.Localization.SelectedIndex;
        if (filled_ == null || !ReferenceEquals(raw, filledFrom_) || coins_ != filledCoins_ || locale != filledIn_)
        {
            filled_ = Localization.Fill(raw, Counts.Coins(GameState.BOOST_PRICE), Counts.Coins(coins_));
            filledFrom_ = raw;
            filledCoins_ = coins_;
            filledIn_ = locale;
        }

        return filled_;
    }
}
