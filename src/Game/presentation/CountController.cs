using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// A level or coin counter. A change first shows as a separate fake number ("+10" or "-100") with its
/// animation; the main label takes the value only when that animation ends.
/// </summary>
public sealed class CountController : Component
{
    public enum CounterType
    {
        Level = 0,
        Coins = 1,
    }

    private const string UNREACHEBLE = "[CountController] Unreacheble code";

    public CounterType counterType;
    public Text? currentNumber;
    public SceneObject? fakeNumber;
    public ColorF positiveColor = ColorF.White;
    public ColorF negativeColor = ColorF.White;

    private Text? fakeNumberTxt_;
    private Animator? animator_;
    /// <summary>
    /// Holds only the latest change: +10 followed by -100 before the animation ends leaves -100
    /// here, not -90.
    /// </summary>
    private int delta_;
    private UiRect? fakeTransform_;

    /// <summary>The change on show; 0 when idle.</summary>
    public int Delta => delta_;

    // From a change until its animation has ended: the main label still shows the value before it.
    private bool animating_;

    /// <summary>Whether a change is being shown and the main label has not taken it yet.</summary>
    public bool IsAnimating => animating_;

    /// <summary>Raised when the main label has taken the new value: what shows beside it can follow in the same frame.</summary>
    public event Action? ValueShown;

    protected override void OnCreated()
    {
        animator_ = GetComponent<Animator>();
        fakeNumber?.SetActive(false);
        fakeNumberTxt_ = fakeNumber?.GetComponent<Text>();
        fakeTransform_ = fakeNumber?.Rect;
        if (fakeTransform_ == null)
        {
            Errors.Report("[CountController] No transform for fake number. Counter type: " + counterType.ToString());
        }

        Services.Crash.Breadcrumb($"[CountController] Initialize counter type data. Couter type: {counterType}");
        // The events carry only changes, so the starting total has to be read here.
        ShowCurrent();
        switch (counterType)
        {
            case CounterType.Coins:
                GameState.SubscribeCoinBallanceChanged(Increase);
                break;
            case CounterType.Level:
                GameState.SubscribeLevelChanged(Increase);
                break;
            default:
                Errors.Report(UNREACHEBLE);
                break;
        }
    }

    protected override void OnDisabled()
    {
        Services.Crash.Breadcrumb($"[CountController] Clear counter type data. Couter type: {counterType}");
        switch (counterType)
        {
            case CounterType.Coins:
                GameState.UnsubscribeCoinBallanceChanged(Increase);
                break;
            case CounterType.Level:
                GameState.UnsubscribeLevelChanged(Increase);
                break;
            default:
                Errors.Report(UNREACHEBLE);
                break;
        }

        fakeNumberTxt_ = null;
        animator_ = null;
        fakeTransform_ = null;
        delta_ = 0;
        animating_ = false;
    }

    private void Increase(int amount)
    {
        Services.Crash.Breadcrumb($"[CountController] Prepare counter animation. Couter type: {counterType}; Delta: {amount}");
        delta_ = amount;
        animating_ = true;
        if (fakeNumberTxt_ != null)
        {
            fakeNumberTxt_.Color = amount > 0 ? positiveColor : negativeColor;
            fakeNumberTxt_.Value = NumberText.Change(amount);
        }

        fakeNumber?.SetActive(true);
        animator_?.SetTrigger("Show");
    }

    /// <summary>Animation event at the end of the change animation.</summary>
    private void AfterAnimationEnded()
    {
        Services.Crash.Breadcrumb($"[CountController] Reset counter animation. Couter type: {counterType}");
        ShowCurrent();
        fakeNumber?.SetActive(false);
        animator_?.ResetTrigger("Show");
        animator_?.Play("Idle");
        delta_ = 0;
        animating_ = false;
        ValueShown?.Invoke();
    }

    private void ShowCurrent()
    {
        int value;
        switch (counterType)
        {
            case CounterType.Coins:
                value = GameState.CoinsBallance();
                break;
            case CounterType.Level:
                value = GameState.Level();
                break;
            default:
                Errors.Report(UNREACHEBLE);
                // With an unknown type there is no value to show, so the label keeps its text.
                return;
        }

        if (currentNumber != null)
        {
            currentNumber.Value = NumberText.Of(value);
        }
    }
}
