using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>How each boost is paid: Coins, then Ad once bought, then None; a new game puts them back to Coins.</summary>
public static partial class GameState
{
    public static BoostController.BoostPayment GetBoostPayment(BoostController.BoostType type)
    {
        if (boostStatus_.TryGetValue(type, out var payment))
        {
            return payment;
        }

        // Only the four real boosts are ever asked for; anything else stays covered.
        Errors.Report("[GameState] No payment for boost " + type.ToString());
        return BoostController.BoostPayment.None;
    }

    public static void WasteBoost(BoostController.BoostType type)
    {
        var p = GetBoostPayment(type);
        Services.Crash.Breadcrumb($"[GameState] waste boost. Type: {type}; Origin payment: {p}");
        switch (p)
        {
            case BoostController.BoostPayment.Coins:
                p = BoostController.BoostPayment.Ad;
                break;
            case BoostController.BoostPayment.Ad:
                p = BoostController.BoostPayment.None;
                break;
            default:
                Errors.ReportCrashOnly("Unreacheble code");
                break;
        }

        boostStatus_[type] = p;
        RaiseBoostWasted(type, p);
    }
}
