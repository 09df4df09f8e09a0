using System.Globalization;
using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>The boost-offer popup: a coin amount and a picture of one boost.</summary>
public sealed class CoinBoost : PopupBase
{
    public Text[] amounts = [];

    /// <summary>A sentence that names the amount in the plural form it takes ("You are 40 coins short").</summary>
    public LocalizedText? amountText;
    public SceneObject? boostParent;
    public Template? plusOneBoost;
    public Template? rotateBoost;
    public Template? removeBoost;
    public Template? allSidesBoost;

    private IPopup.PopupInitializer popupInitializer_;
    private SceneObject? boostInstance_;

    protected override GameState.AudioType ShowSound => GameState.AudioType.Dialog;

    /// <summary>The boost picture of the current opening, or none.</summary>
    public SceneObject? BoostInstance => boostInstance_;

    protected override void SetUpContent(IPopup.PopupInitializer initializer)
    {
        foreach (var label in amounts)
        {
            label.Value = initializer.amount.ToString(CultureInfo.InvariantCulture);
        }

        if (amountText != null)
        {
            amountText.Count = initializer.amount;
        }

        popupInitializer_ = initializer;
    }

    /// <summary>Animation event: the boost picture appears in the middle of its frame.</summary>
    public void OnBoostReadyToShown()
    {
        Services.Crash.Breadcrumb("[EduController] OnBoostReadyToShown:: boostType: " + popupInitializer_.boostType.ToString());
        var template = popupInitializer_.boostType switch
        {
            BoostController.BoostType.PlusOne => plusOneBoost,
            BoostController.BoostType.Rotate => rotateBoost,
            BoostController.BoostType.Remove => removeBoost,
            BoostController.BoostType.AllSides => allSidesBoost,
            _ => null,
        };
        if (template == null || boostParent == null)
        {
            Errors.Report("Unreacheble code");
            return;
        }

        boostInstance_ = template.Instantiate(boostParent);
        var r = boostInstance_.Rect;
        r.SetAnchors(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(0.5f, 0.5f));
        r.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        r.AnchoredPosition = System.Numerics.Vector2.Zero;
        r.SizeDelta = new System.Numerics.Vector2(30f, 30f);
    }

    protected override void CleanUp()
    {
        if (boostInstance_ != null)
        {
            Destroy(boostInstance_);
        }

        boostInstance_ = null;
    }
}
