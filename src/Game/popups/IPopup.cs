/*
 * Carries a popup through one opening, with the values it displays held in a read-only struct.
 * Show takes the values, OnShown marks the opening animation as ended, Hide requests closing and
 * OnHided completes it. PopupBase drops a Hide that comes before OnShown.
 */
namespace ArrowMerge.Game;

/// <summary>The contract every modal popup of the game screen follows.</summary>
public interface IPopup
{
    /// <summary>Popup roles in the advert-reward protocol.</summary>
    enum PopupType
    {
        /// <summary>
        /// RewardedBanner.Show casts a plain int to this enum, so renumbering a member changes what
        /// its callers' numbers mean.
        /// </summary>
        None = -1,
        GameOver = 0,
        NotEnoughCoins = 1,
        AdPlice = 2,
        NextLevel = 3,
        UseBoost = 4,
    }

    /// <summary>The numbers a popup displays; made only through the factories below.</summary>
    readonly struct PopupInitializer
    {
        public readonly int amount;
        public readonly int level;
        public readonly int min;
        public readonly int max;
        public readonly BoostController.BoostType boostType;

        private PopupInitializer(int amount, int level, int min, int max, BoostController.BoostType boostType)
        {
            this.amount = amount;
            this.level = level;
            this.min = min;
            this.max = max;
            this.boostType = boostType;
        }

        public static PopupInitializer NECInitializer(int amount, BoostController.BoostType boostType) =>
            new(amount, 0, 0, 0, boostType);

        public static PopupInitializer ABInitializer(BoostController.BoostType boostType) =>
            new(0, 0, 0, 0, boostType);

        public static PopupInitializer GOInitializer(int level) =>
            new(0, level, 0, 0, BoostController.BoostType.None);

        public static PopupInitializer UBInitializer() =>
            new(0, 0, 0, 0, BoostController.BoostType.None);

        /// <summary>
        /// NextLevel shows min first as the old level, then level; its sample blocks carry level -
        /// 1 and max, so level 5 puts 4 on the small block.
        /// </summary>
        public static PopupInitializer NLInitializer(int level, int min, int max) =>
            new(0, level, min, max, BoostController.BoostType.None);
    }

    void Show(PopupInitializer initializer);

    void OnShown();

    void OnHided();

    void Hide();

    /// <summary>
    /// In PopupBase this stays true through the hide animation, until OnHided runs.
    /// </summary>
    bool IsShown();
}
