namespace ArrowMerge.Game;

/// <summary>The nine events of the game state: handlers run synchronously, in subscription order.</summary>
public static partial class GameState
{
    private static Handlers<Action> recordChanged_ = new(static () => { });
    private static Handlers<Action<int>> levelChanged_ = new(static _ => { });
    private static Handlers<Action<int>> coinBallanceChanged_ = new(static _ => { });
    private static Handlers<Action<BoostController.BoostType, BoostController.BoostPayment>> boostWasted_ = new(static (_, _) => { });
    private static Handlers<Action> loadingCompleted_ = new(static () => { });
    private static Handlers<Action> gameRestored_ = new(static () => { });
    private static Handlers<Action> soundSwitched_ = new(static () => { });
    private static Handlers<Action> localeSwitched_ = new(static () => { });
    private static Handlers<Action<bool>> educationBecomeCompleted_ = new(static _ => { });

    public static void SubscribeRecordChanged(Action handler) => recordChanged_.Add(handler);
    public static void UnsubscribeRecordChanged(Action handler) => recordChanged_.Remove(handler);

    public static void SubscribeLevelChanged(Action<int> handler) => levelChanged_.Add(handler);
    public static void UnsubscribeLevelChanged(Action<int> handler) => levelChanged_.Remove(handler);

    public static void SubscribeCoinBallanceChanged(Action<int> handler) => coinBallanceChanged_.Add(handler);
    public static void UnsubscribeCoinBallanceChanged(Action<int> handler) => coinBallanceChanged_.Remove(handler);

    public static void SubscribeBoostWasted(Action<BoostController.BoostType, BoostController.BoostPayment> handler) => boostWasted_.Add(handler);
    public static void UnsubscribeBoostWasted(Action<BoostController.BoostType, BoostController.BoostPayment> handler) => boostWasted_.Remove(handler);

    public static void SubscribeLoadingCompleted(Action handler) => loadingCompleted_.Add(handler);
    public static void UnsubscribeLoadingCompleted(Action handler) => loadingCompleted_.Remove(handler);

    public static void SubscribeGameRestored(Action handler) => gameRestored_.Add(handler);
    public static void UnsubscribeGameRestored(Action handler) => gameRestored_.Remove(handler);

    public static void SubscribeSoundSwitched(Action handler) => soundSwitched_.Add(handler);
    public static void UnsubscribeSoundSwitched(Action handler) => soundSwitched_.Remove(handler);

    public static void SubscribeLocaleSwitched(Action handler) => localeSwitched_.Add(handler);
    public static void UnsubscribeLocaleSwitched(Action handler) => localeSwitched_.Remove(handler);

    public static void SubscribeEducationBecomeCompleted(Action<bool> handler) => educationBecomeCompleted_.Add(handler);
    public static void UnsubscribeEducationBecomeCompleted(Action<bool> handler) => educationBecomeCompleted_.Remove(handler);

    private static void RaiseRecordChanged() => recordChanged_.Raise();

    private static void RaiseLevelChanged(int value) => levelChanged_.Raise(value);

    private static void RaiseCoinBallanceChanged(int delta) => coinBallanceChanged_.Raise(delta);

    private static void RaiseBoostWasted(BoostController.BoostType type, BoostController.BoostPayment payment) => boostWasted_.Raise(type, payment);

    private static void RaiseLoadingCompleted() => loadingCompleted_.Raise();

    private static void RaiseGameRestored() => gameRestored_.Raise();

    private static void RaiseSoundSwitched() => soundSwitched_.Raise();

    private static void RaiseLocaleSwitched() => localeSwitched_.Raise();

    private static void RaiseEducationBecomeCompleted(bool value) => educationBecomeCompleted_.Raise(value);

    // One raise per handler shape; each goes over a copy of the handlers.
    private static void Raise(this Handlers<Action> handlers)
    {
        foreach (var h in handlers.Snapshot())
        {
            h();
        }
    }

    private static void Raise<T>(this Handlers<Action<T>> handlers, T value)
    {
        foreach (var h in handlers.Snapshot())
        {
            h(value);
        }
    }

    private static void Raise<T1, T2>(this Handlers<Action<T1, T2>> handlers, T1 first, T2 second)
    {
        foreach (var h in handlers.Snapshot())
        {
            h(first, second);
        }
    }

    private static void ResetEvents()
    {
        recordChanged_ = new(static () => { });
        levelChanged_ = new(static _ => { });
        coinBallanceChanged_ = new(static _ => { });
        boostWasted_ = new(static (_, _) => { });
        loadingCompleted_ = new(static () => { });
        gameRestored_ = new(static () => { });
        soundSwitched_ = new(static () => { });
        localeSwitched_ = new(static () => { });
        educationBecomeCompleted_ = new(static _ => { });
    }

    /// <summary>
    /// One event's handlers. It starts with a handler that does nothing, so raising never finds it empty;
    /// unsubscribing removes the most recently added equal handler (same target and method). Raising goes over
    /// a copy, so a handler may subscribe or unsubscribe while the event runs.
    /// </summary>
    private sealed class Handlers<T>
        where T : Delegate
    {
        private readonly List<T> list_;

        public Handlers(T nothing) => list_ = [nothing];

        public void Add(T? handler)
        {
            if (handler != null)
            {
                list_.Add(handler);
            }
        }

        public void Remove(T? handler)
        {
            if (handler == null)
            {
                return;
            }

            // Index 0 is the do-nothing handler, which nobody else can hold.
            for (var i = list_.Count - 1; i >= 1; i--)
            {
                if (list_[i].Equals(handler))
                {
                    list_.RemoveAt(i);
                    return;
                }
            }
        }

        public T[] Snapshot() => [.. list_];
    }
}
