using System.Numerics;
using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>Small builders for the screens' buttons and labels, so both screens share one look.</summary>
public static class ScreenWidgets
{
    /// <summary>An object placed by anchor point, pivot, position and size.</summary>
    public static SceneObject Place(SceneObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var o = parent.CreateChild(name);
        o.Rect.SetAnchors(anchor, anchor);
        o.Rect.Pivot = pivot;
        o.Rect.AnchoredPosition = position;
        o.Rect.SizeDelta = size;
        return o;
    }

    /// <summary>A localised label filling its object.</summary>
    public static LocalizedText Label(SceneObject parent, string name, string key, float fontSize, ColorF color, bool bold = false)
    {
        var o = parent.CreateChild(name);
        o.Rect.Stretch();
        return o.AddComponent(new LocalizedText { Key = key, FontSize = fontSize, Color = color, Bold = bold });
    }

    /// <summary>A rounded button with a localised caption; the click goes to the screen-set listener.</summary>
    public static Button TextButton(SceneObject o, string key, ColorF fill, Action? onClick, float fontSize = 60f)
    {
        o.AddComponent(new Image { Shape = ImageShape.RoundedRect, Roundness = 0.45f, Color = fill, RaycastTarget = true });
        var button = o.AddComponent(new Button());
        if (onClick != null)
        {
            button.AddScreenListener(onClick);
        }

        Label(o, "Label", key, fontSize, Theme.TextPrimary, bold: true);
        return button;
    }

    /// <summary>A round button carrying an icon.</summary>
    public static Button IconButton(SceneObject o, ImageShape icon, float iconScale = 0.5f)
    {
        var button = RoundButton(o);
        Icon(o, "Icon", icon, iconScale, Theme.TextPrimary);
        return button;
    }

    /// <summary>One of the game's pictures centred in its parent at a fraction of the parent's size.</summary>
    public static Image Icon(SceneObject parent, string name, Picture picture, float scale, ColorF color)
    {
        var image = Icon(parent, name, ImageShape.Picture, scale, color);
        image.Picture = picture;
        return image;
    }

    /// <summary>The dark round face that catches the pointer, and its button.</summary>
    private static Button RoundButton(SceneObject o)
    {
        o.AddComponent(new Image { Shape = ImageShape.Circle, Color = Theme.ButtonDark, RaycastTarget = true });
        return o.AddComponent(new Button());
    }

    /// <summary>An image centred in its parent at a fraction of the parent's size.</summary>
    public static Image Icon(SceneObject parent, string name, ImageShape shape, float scale, ColorF color)
    {
        var o = parent.CreateChild(name);
        o.Rect.SetAnchors(new Vector2(0.5f - (scale / 2f)), new Vector2(0.5f + (scale / 2f)));
        o.Rect.SizeDelta = Vector2.Zero;
        return o.AddComponent(new Image { Shape = shape, Color = color });
    }

    /// <summary>The sound switch: a speaker, struck through while sound is off.</summary>
    public static SceneObject SoundButton(SceneObject o)
    {
        IconButton(o, ImageShape.IconSound);
        var off = Icon(o, "SoundOff", ImageShape.Slash, 0.56f, Theme.TextPrimary);
        o.AddComponent(new SoundButton { soundOffComponent = off });
        return o;
    }

    /// <summary>The language switch: the flag of the selected language.</summary>
    public static SceneObject LanguageButton(SceneObject o)
    {
        RoundButton(o);
        var ru = Icon(o, "Ru", GamePictures.FlagRu, 0.56f, ColorF.White);
        var en = Icon(o, "En", GamePictures.FlagEn, 0.56f, ColorF.White);

        // Before the first switch the button shows Russian, the locale a fresh install starts with.
        en.Enabled = false;
        o.AddComponent(new NewBehaviourScript { enComponent = en, ruComponent = ru });
        return o;
    }
}
