namespace ArrowMerge.Game;

/// <summary>
/// The nine events of the game state, as delegates: handlers run synchronously, in subscription order. A raise
/// goes over the handlers as they were when it started (a delegate never changes), so a handler may subscribe
/// or unsubscribe while the event runs; unsubscribing removes the most recently added equal handler (same target
/// and method), as <see cref="Delegate.Remove"/> does. Each starts with a handler that does nothing, so raising
/// never finds it empty.
/// </summary>
public static partial class GameState
{
    private static Action recordChanged_ = static () => { };
    private static Action<int> levelChanged_ = static _ => { };
    private static Action<int> coinBallanceChanged_ = static _ => { };
    private static Action<BoostController.BoostType, BoostController.BoostPayment> boostWasted_ = static (_, _) => { };
    private static Action loadingCompleted_ = static () => { };
    private static Action gameRestored_ = static () => { };
    private static Action soundSwitched_ = static () => { };
    private static Action localeSwitched_ = static () => { };
    private static Action<bool> educationBecomeCompleted_ = static _ => { };

    public static void SubscribeRecordChanged(Action handler) => recordChanged_ += handler;
    public static void UnsubscribeRecordChanged(Action handler) => recordChanged_ = Without(recordChanged_, handler);

    public static void SubscribeLevelChanged(Action<int> handler) => levelChanged_ += handler;
    public static void UnsubscribeLevelChanged(Action<int> handler) => levelChanged_ = Without(levelChanged_, handler);

    public static void SubscribeCoinBallanceChanged(Action<int> handler) => coinBallanceChanged_ += handler;
    public static void UnsubscribeCoinBallanceChanged(Action<int> handler) => coinBallanceChanged_ = Without(coinBallanceChanged_, handler);

    public static void SubscribeBoostWasted(Action<BoostController.BoostType, BoostController.BoostPayment> handler) => boostWasted_ += handler;
    public static void UnsubscribeBoostWasted(Action<BoostController.BoostType, BoostController.BoostPayment> handler) => boostWasted_ = Without(boostWasted_, handler);

    public static void SubscribeLoadingCompleted(Action handler) => loadingCompleted_ += handler;
    public static void UnsubscribeLoadingCompleted(Action handler) => loadingCompleted_ = Without(loadingCompleted_, handler);

    public static void SubscribeGameRestored(Action handler) => gameRestored_ += handler;
    public static void UnsubscribeGameRestored(Action handler) => gameRestored_ = Without(gameRestored_, handler);

    public static void SubscribeSoundSwitched(Action handler) => soundSwitched_ += handler;
    public static void UnsubscribeSoundSwitched(Action handler) => soundSwitched_ = Without(soundSwitched_, handler);

    public static void SubscribeLocaleSwitched(Action handler) => localeSwitched_ += handler;
    public static void UnsubscribeLocaleSwitched(Action handler) => localeSwitched_ = Without(localeSwitched_, handler);

    public static void SubscribeEducationBecomeCompleted(Action<bool> handler) => educationBecomeCompleted_ += handler;
    public static void UnsubscribeEducationBecomeCompleted(Action<bool> handler) => educationBecomeCompleted_ = Without(educationBecomeCompleted_, handler);

    private static void RaiseRecordChanged() => recordChanged_();

    private static void RaiseLevelChanged(int value) => levelChanged_(value);

    private static void RaiseCoinBallanceChanged(int delta) => coinBallanceChanged_(delta);

    private static void RaiseBoostWasted(BoostController.BoostType type, BoostController.BoostPayment payment) => boostWasted_(type, payment);

    private static void RaiseLoadingCompleted() => loadingCompleted_();

    private static void RaiseGameRestored() => gameRestored_();

    private static void RaiseSoundSwitched() => soundSwitched_();

    private static void RaiseLocaleSwitched() => localeSwitched_();

    private static void RaiseEducationBecomeCompleted(bool value) => educationBecomeCompleted_(value);

    // Never empties an event: its do-nothing handler, which no one else holds, stays.
    private static T Without<T>(T handlers, T handler)
        where T : Delegate => (T)Delegate.Remove(handlers, handler)!;

    private static void ResetEvents()
    {
        recordChanged_ = static () => { };
        levelChanged_ = static _ => { };
        coinBallanceChanged_ = static _ => { };
        boostWasted_ = static (_, _) => { };
        loadingCompleted_ = static () => { };
        gameRestored_ = static () => { };
        soundSwitched_ = static () => { };
        localeSwitched_ = static () => { };
        educationBecomeCompleted_ = static _ => { };
    }
}
