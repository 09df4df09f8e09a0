namespace ArrowMerge.Platform;

/// <summary>Turns the pointer into button clicks: the button pressed on must be the one released on.</summary>
internal sealed class UiEvents
{
    private readonly Engine engine_;
    private Button? pressed_;

    public UiEvents(Engine engine) => engine_ = engine;

    public void Reset() => pressed_ = null;

    public void Process()
    {
        var input = engine_.Input;
        if (!input.PressedThisFrame && !input.ReleasedThisFrame)
        {
            return;
        }

        if (input.PressedThisFrame)
        {
            pressed_ = FindButton();
        }

        if (input.ReleasedThisFrame)
        {
            var target = pressed_ != null ? FindButton() : null;
            var p = pressed_;
            pressed_ = null;
            if (p != null && target == p && p.Stage != ComponentStage.Destroyed)
            {
                p.Click();
            }
        }
    }

    private Button? FindButton()
    {
        var g = engine_.RaycastUi(engine_.Input.Position);
        for (var o = g?.Object; o != null; o = o.Parent)
        {
            var b = o.GetComponent<Button>();
            if (b != null)
            {
                return b is { Interactable: true, IsActiveAndEnabled: true } ? b : null;
            }
        }

        return null;
    }
}
