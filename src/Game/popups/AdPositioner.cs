using System.Numerics;
using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// Sizes the banner area once, from the height left to it: hidden when even the smallest banner does not
/// fit, otherwise as tall as the room allows within the minimum and maximum.
/// </summary>
public sealed class AdPositioner : Component
{
    public float maximumHeight;
    public float minimumHeight;
    public float topPadding;
    public float staticHeight;
    public SceneObject? adComponent;

    private UiRect? selfTransform_;
    private UiRect? adTransform_;

    protected override void OnCreated()
    {
        selfTransform_ = Owner.Rect;
        adTransform_ = adComponent?.Rect;
        if (adComponent == null || adTransform_ == null)
        {
            Errors.Report("[AdPositioner] No banner area found");
            return;
        }

        var available = selfTransform_.Height;
        if (available >= staticHeight + minimumHeight + topPadding)
        {
            if (!adComponent.ActiveSelf)
            {
                adComponent.SetActive(true);
            }

            var h = available - staticHeight - topPadding;
            if (h < minimumHeight)
            {
                h = minimumHeight;
            }
            else if (h > maximumHeight)
            {
                h = maximumHeight;
            }

            adTransform_.SizeDelta = new Vector2(adTransform_.SizeDelta.X, h);
        }
        else
        {
            adComponent.SetActive(false);
        }
    }
}
