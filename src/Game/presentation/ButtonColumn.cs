using System.Numerics;
using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// Lays its shown children out from top to bottom, a fixed step apart, starting at its own centre: a button
/// that is hidden (Continue without a saved game) leaves no gap.
/// </summary>
public sealed class ButtonColumn : Component
{
    public float step;

    protected override void OnStart() => Arrange();

    protected override void OnUpdate() => Arrange();

    public void Arrange()
    {
        var y = 0f;
        var children = Owner.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf)
            {
                continue;
            }

            child.Rect.AnchoredPosition = new Vector2(child.Rect.AnchoredPosition.X, y);
            y -= step;
        }
    }
}
