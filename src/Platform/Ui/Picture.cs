using System.Numerics;

namespace ArrowMerge.Platform;

/// <summary>
/// A picture a game gives its images (<see cref="Image.Picture"/>, with <see cref="ImageShape.Picture"/>): what
/// its icons and flags look like, as layers drawn in order on a <see cref="Width"/> by <see cref="Height"/> area
/// (x right, y down). The image shows it at its own proportions, centred in the image's rectangle; the backend
/// makes each layer at the size it is shown, so a picture is sharp in any window.
/// </summary>
public sealed class Picture
{
    private static int lastId_;

    public Picture(string name, float width, float height, params PictureLayer[] layers)
    {
        Name = name;
        Width = width;
        Height = height;
        Layers = layers;
        Id = Interlocked.Increment(ref lastId_);
    }

    public string Name { get; }
    public float Width { get; }
    public float Height { get; }
    public IReadOnlyList<PictureLayer> Layers { get; }

    /// <summary>A number of its own, by which the backend keeps what it made of the picture.</summary>
    public int Id { get; }

    public override string ToString() => Name;
}

/// <summary>
/// One layer of a <see cref="Picture"/>: a shape given by its signed distance in the picture's units
/// (<see cref="SignedDistance"/>: negative inside), or a line of bold text filling <see cref="TextHeight"/> of the
/// picture's height; in <see cref="Color"/>, or in the image's own colour when it has none. The image's alpha
/// applies to every layer.
/// </summary>
public readonly record struct PictureLayer(Func<Vector2, float>? Distance, ColorF? Color = null, string? Text = null, float TextHeight = 0f)
{
    public static PictureLayer Shape(Func<Vector2, float> distance, ColorF? color = null) => new(distance, color);

    public static PictureLayer Label(string text, float height, ColorF? color = null) => new(null, color, text, height);
}
