using System.Numerics;
using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// Lays a screen out for the window it is in. A window at most a little wider than tall keeps the portrait
/// layout on a canvas 1080 wide; a clearly wider one gets the landscape layout, on canvases of a fixed height
/// and as wide as the window makes them, with the objects that move given their landscape places. Both come
/// from the same screen data; the switch happens on the frame the window's shape changes, either way.
/// </summary>
public sealed class LandscapeLayout : Component
{
    /// <summary>Width over height from which a window is laid out for landscape; narrower ones are portrait.</summary>
    public const float MIN_ASPECT = 1.45f;

    /// <summary>The canvases' width in portrait.</summary>
    public float portraitWidth = 1080f;

    /// <summary>The canvases' height in landscape, in canvas units.</summary>
    public float landscapeHeight = 1200f;

    /// <summary>The board, whose pointer maths must use the canvases' width.</summary>
    public GridController? grid;

    /// <summary>Called after each switch with the landscape flag and the canvas size, for what is not a plain placement.</summary>
    public Action<bool, Vector2>? switched;

    private readonly List<(UiRect Rect, Placement Portrait, Func<Vector2, Placement> Landscape)> moved_ = [];
    private readonly List<Canvas> canvases_ = [];
    private bool? landscape_;
    private float width_;

    public bool IsLandscape => landscape_ == true;

    /// <summary>Whether a screen of this many pixels is laid out for landscape.</summary>
    public static bool IsLandscapeScreen(float width, float height) => height > 0f && width / height >= MIN_ASPECT;

    /// <summary>An object that takes another place in landscape; its portrait place is the one it has now.</summary>
    public void Move(SceneObject o, Func<Vector2, Placement> landscape) => moved_.Add((o.Rect, Placement.Of(o.Rect), landscape));

    protected override void OnCreated() => Fit();

    // Before the board reads the pointer: the components of the screen's first object update first.
    protected override void OnUpdate() => Fit();

    private void Fit()
    {
        var input = Engine.Input;
        var landscape = IsLandscapeScreen(input.ScreenWidth, input.ScreenHeight);
        var width = landscape ? MathF.Round(landscapeHeight * input.ScreenWidth / input.ScreenHeight) : portraitWidth;
        if (landscape == landscape_ && width == width_)
        {
            return;
        }

        landscape_ = landscape;
        width_ = width;
        // Every root canvas, a hidden one too: it must match when it is shown.
        canvases_.Clear();
        var roots = Owner.Screen?.Roots;
        for (var i = 0; roots != null && i < roots.Count; i++)
        {
            if (roots[i].GetComponent<Canvas>() is { } c)
            {
                c.ReferenceWidth = width;
                c.Fit(input.ScreenWidth, input.ScreenHeight);
                canvases_.Add(c);
            }
        }

        if (grid != null)
        {
            grid.ethalonWidth = width;
        }

        var size = new Vector2(width, canvases_.Count > 0 ? canvases_[0].Height : portraitWidth);
        foreach (var (rect, portrait, place) in moved_)
        {
            (landscape ? place(size) : portrait).ApplyTo(rect);
        }

        switched?.Invoke(landscape, size);
    }

    /// <summary>Where a rectangle sits: anchors, pivot, anchored position and size delta.</summary>
    public readonly record struct Placement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
    {
        public static Placement Of(UiRect r) => new(r.AnchorMin, r.AnchorMax, r.Pivot, r.AnchoredPosition, r.SizeDelta);

        /// <summary>Anchored at one point of the parent.</summary>
        public static Placement At(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size) => new(anchor, anchor, pivot, position, size);

        /// <summary>The same place moved by an offset.</summary>
        public Placement Shifted(Vector2 by) => this with { Position = Position + by };

        public void ApplyTo(UiRect r)
        {
            r.SetAnchors(AnchorMin, AnchorMax);
            r.Pivot = Pivot;
            r.AnchoredPosition = Position;
            r.SizeDelta = Size;
        }
    }
}
