using System.Numerics;
using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// One boost item of the boost bar. The board picks it up and drops it on a cell; the item applies its
/// effect to that cell and shows its price from the game state's payment for its type.
/// </summary>
public sealed class BoostController : Component
{
    public enum BoostType
    {
        None = 0,
        PlusOne = 1,
        Rotate = 2,
        Remove = 3,
        AllSides = 4,
    }

    public enum BoostPayment
    {
        Coins = 0,
        Ad = 1,
        None = 2,
    }

    public BoostType type;
    public Vector2 originPosition;
    public SceneObject? container;
    public SceneObject? coinPrice;
    public SceneObject? adPrice;
    public SceneObject? hidePanel;
    public int increaseCount = 1;
    public Template? sideArrowPrebuf;
    public Template? arrowPrebuf;

    /// <summary>
    /// Where the all-sides boost takes a block's new arrows from: the board hands its own, made ahead and used
    /// again, so that the boost's move does not build seven arrows from their templates (15 KB). Without it
    /// they are built.
    /// </summary>
    internal Func<SceneObject, GridItem.Direction, SceneObject>? newArrow;

    /// <summary>The parts of the face dimmed while the coins do not cover the price, and the price badge's look.</summary>
    public SceneObject[] dimmed = [];
    public float dimmedAlpha = 0.4f;
    public Image? priceBadge;
    public Text? priceText;
    public ColorF badgeColor = ColorF.White;
    public ColorF priceColor = ColorF.Black;
    public ColorF shortBadgeColor = ColorF.Black;
    public ColorF shortPriceColor = ColorF.White;

    private BoostPayment paymentType_;
    private Action<int>? coinsChanged_;

    public BoostPayment PaymentType => paymentType_;

    protected override void OnCreated()
    {
        GameState.SubscribeBoostWasted(UpdatePrice);
        coinsChanged_ = _ => ShowAffordability();
        GameState.SubscribeCoinBallanceChanged(coinsChanged_);
        paymentType_ = GameState.GetBoostPayment(type);
        UpdatePrice(type, paymentType_);
    }

    protected override void OnDisabled()
    {
        GameState.UnsubscribeBoostWasted(UpdatePrice);
        if (coinsChanged_ != null)
        {
            GameState.UnsubscribeCoinBallanceChanged(coinsChanged_);
        }
    }

    /// <summary>Whether a drop would buy this boost now: still on sale for coins, and the coins cover the price.</summary>
    public static bool CanBuy(BoostType type) =>
        GameState.GetBoostPayment(type) == BoostPayment.Coins && GameState.CoinsBallance() >= GameState.BOOST_PRICE;

    /// <summary>Whether the item shows that the coins fall short of its price (read by tests).</summary>
    public bool LooksShortOfCoins { get; private set; }

    public BoostType GetBoostType() => type;

    /// <summary>
    /// Whether a boost of this type uses up the move, and with it the waiting block: every boost but remove
    /// does. The board and the texts that explain the boosts both go by this.
    /// </summary>
    public static bool UsesUpMove(BoostType type) => type != BoostType.Remove;

    public bool IsMovable() => paymentType_ != BoostPayment.None;

    /// <summary>
    /// Applies the boost to a cell. <paramref name="beforeAnimationCallback"/> runs once, at once, with
    /// whether the boost applies; <paramref name="callback"/> runs when the effect is complete.
    /// </summary>
    public void Apply(GridItem? item, Action<bool> beforeAnimationCallback, Action callback)
    {
        if (item == null || item.IsEmpty())
        {
            beforeAnimationCallback(false);
            return;
        }

        GameState.PlaySound(GameState.AudioType.BoostApplied);
        beforeAnimationCallback(true);
        var block = item.GetControlBlock();
        var animation = block?.GetComponent<BlockAnimationController>();
        Services.Crash.Breadcrumb($"[BoostController] Apply boost. Origin [X: {item.X}; Y: {item.Y}]; BoostType: {type}");
        switch (type)
        {
            case BoostType.PlusOne:
                animation?.RunAnimation(BlockAnimationController.AnimationType.Scale, () =>
                {
                    item.Increase(increaseCount);
                    callback();
                }, true);
                break;
            case BoostType.Rotate:
                item.RotateArrows();
                callback();
                break;
            case BoostType.Remove:
                item.Clear(GridItem.Direction.Center, true, callback, true);
                break;
            case BoostType.AllSides:
                animation?.RunAnimation(BlockAnimationController.AnimationType.OnFire, () =>
                {
                    PrepareAllArrows(item);
                    callback();
                }, true);
                break;
            case BoostType.None:
            default:
                break;
        }

        if (block != null)
        {
            ShowParticles(block);
        }
    }

    public static void ShowParticles(SceneObject controlObj)
    {
        var ps = controlObj.FindChild("PS")?.GetComponent<ParticleEffect>();
        if (ps == null)
        {
            Errors.Report("[BoostController] No particle system found");
            return;
        }

        ps.Play();
    }

    /// <summary>Sends the item back to its place in the boost bar.</summary>
    public void ResetPosition()
    {
        if (container != null)
        {
            Owner.SetParent(container);
        }

        Owner.Rect.AnchoredPosition = originPosition;
    }

    private void PrepareAllArrows(GridItem item)
    {
        var block = item.GetControlBlock();
        if (block != null && arrowPrebuf != null && sideArrowPrebuf != null)
        {
            for (var d = GridItem.Direction.Top; d <= GridItem.Direction.TopRight; d++)
            {
                if (item.HasArrow(d))
                {
                    continue;
                }

                item.AddArrow(newArrow != null ? newArrow(block, d) : GridItem.CreateArrow(block, d, arrowPrebuf, sideArrowPrebuf), d);
            }
        }

        item.MakeMaster();
    }

    private void UpdatePrice(BoostType boostType, BoostPayment paymentType)
    {
        if (boostType != type)
        {
            return;
        }

        Services.Crash.Breadcrumb($"[BoostController] Update boost price type::[boostType: {boostType}; paymentType: {paymentType}]");
        paymentType_ = paymentType;
        switch (paymentType)
        {
            case BoostPayment.Coins:
                hidePanel?.SetActive(false);
                adPrice?.SetActive(false);
                coinPrice?.SetActive(true);
                break;
            case BoostPayment.None:
                hidePanel?.SetActive(true);
                adPrice?.SetActive(false);
                coinPrice?.SetActive(false);
                break;
            case BoostPayment.Ad:
                // Adverts are not part of the game: a boost whose coin purchase is used up is simply unavailable.
                UpdatePrice(boostType, BoostPayment.None);
                break;
            default:
                Errors.Report("[BoostController] Unreacheble code");
                break;
        }

        ShowAffordability();
    }

    /// <summary>
    /// A boost on sale that the coins do not cover looks so: its face dimmed, its price in the warning colour.
    /// It follows every change of the coins; a boost no longer on sale keeps its cover instead.
    /// </summary>
    private void ShowAffordability()
    {
        var shortOfCoins = paymentType_ == BoostPayment.Coins && GameState.CoinsBallance() < GameState.BOOST_PRICE;
        LooksShortOfCoins = shortOfCoins;
        foreach (var part in dimmed)
        {
            part.Rect.Alpha = shortOfCoins ? dimmedAlpha : 1f;
        }

        if (priceBadge != null)
        {
            priceBadge.Color = shortOfCoins ? shortBadgeColor : badgeColor;
        }

        if (priceText != null)
        {
            priceText.Color = shortOfCoins ? shortPriceColor : priceColor;
        }
    }
}
