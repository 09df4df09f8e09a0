using System.Numerics;

namespace ArrowMerge.Platform;

/// <summary>
/// Flattens a screen into draw commands: canvases in sort order, each depth first in sibling order.
/// The list is reused frame to frame so that drawing allocates nothing.
/// </summary>
public sealed class DrawList
{
    // Room for every screen's canvases from the start: a list that grows in its first build allocates in a frame.
    private readonly List<Canvas> canvases_ = new(16);

    public List<DrawCommand> Commands { get; } = new(512);

    public void Build(Screen? screen)
    {
        Commands.Clear();
        if (screen == null)
        {
            return;
        }

        screen.GetSortedCanvases(canvases_);
        foreach (var c in canvases_)
        {
            Visit(c.Owner, Matrix3x2.Identity, 1f, c.ReferenceWidth, true);
        }
    }

    private void Visit(SceneObject o, Matrix3x2 parent, float alpha, float width, bool isRoot)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return;
        }

        var r = o.Rect;
        var world = isRoot ? Matrix3x2.Identity : r.LocalMatrix * parent;
        alpha *= r.Alpha * r.AnimAlpha;
        if (alpha <= 0.001f)
        {
            return;
        }

        var comps = o.Components;
        var button = ButtonOf(comps);
        var tint = 0f;
        if (button != null && button.IsPressedDown)
        {
            // Pressed: darker, and the button with all it holds a little smaller about its middle.
            tint = -UiLook.PressDarken;
            var (min, size) = r.LocalRect;
            world = Matrix3x2.CreateScale(UiLook.PressScale, min + (size * 0.5f)) * world;
        }
        else if (button != null && button.IsHovered)
        {
            tint = UiLook.HoverLighten;
        }

        for (var i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.Enabled)
            {
                continue;
            }

            switch (comp)
            {
                case Image img:
                    Add(DrawKind.Image, o, world, Tinted(img.Color, tint).MultiplyAlpha(alpha * img.AnimAlpha), img.Shape, img.Roundness, null, null, width, img.Picture);
                    break;
                case Text t when t.Value.Length > 0:
                    Add(DrawKind.Text, o, world, t.Color.MultiplyAlpha(alpha * t.AnimAlpha), ImageShape.Rect, 0f, t, null, width);
                    break;
                case ParticleEffect p when p.IsPlaying:
                    Add(DrawKind.Particles, o, world, p.Color.MultiplyAlpha(alpha), ImageShape.Circle, 0f, null, p, width);
                    break;
            }
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i], world, alpha, width, false);
        }

        if (button != null && button.HasFocus)
        {
            AddFocusRing(o, world, alpha, width);
        }
    }

    private static Button? ButtonOf(IReadOnlyList<Component> comps)
    {
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Button { Enabled: true } b)
            {
                return b;
            }
        }

        return null;
    }

    /// <summary>The colour moved towards white (a positive amount) or black (a negative one), its alpha kept.</summary>
    private static ColorF Tinted(ColorF c, float amount)
    {
        if (amount == 0f)
        {
            return c;
        }

        var towards = amount > 0f ? ColorF.White.WithAlpha(c.A) : ColorF.Black.WithAlpha(c.A);
        return ColorF.Lerp(c, towards, MathF.Abs(amount));
    }

    /// <summary>A ring around the focused button, over everything it holds: round for a round face, else rounded.</summary>
    private void AddFocusRing(SceneObject o, Matrix3x2 world, float alpha, float width)
    {
        var round = o.GetComponent<Image>() is { Shape: ImageShape.Circle or ImageShape.Ring };
        var (min, size) = o.Rect.LocalRect;
        var outset = new Vector2(UiLook.FocusOutset);
        size += 2f * outset;
        var side = MathF.Max(1f, MathF.Min(size.X, size.Y));
        Commands.Add(new DrawCommand
        {
            Kind = DrawKind.Image,
            World = world,
            Min = min - outset,
            Size = size,
            Color = UiLook.FocusColor.MultiplyAlpha(alpha),
            Shape = round ? ImageShape.Ring : ImageShape.Border,
            // A ring's roundness is twice its line width over the radius; a border's, its width over the side.
            Roundness = round ? 4f * UiLook.FocusWidth / side : UiLook.FocusWidth / side,
            CanvasWidth = width,
        });
    }

    private void Add(DrawKind kind, SceneObject o, Matrix3x2 world, ColorF color, ImageShape shape, float roundness, Text? text, ParticleEffect? particles, float width, Picture? picture = null)
    {
        if (color.A <= 0.001f)
        {
            return;
        }

        var (min, size) = o.Rect.LocalRect;
        Commands.Add(new DrawCommand
        {
            Kind = kind,
            World = world,
            Min = min,
            Size = size,
            Color = color,
            Shape = shape,
            Roundness = roundness,
            Text = text,
            Particles = particles,
            Picture = picture,
            CanvasWidth = width,
        });
    }
}
