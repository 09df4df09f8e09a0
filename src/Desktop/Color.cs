namespace ArrowMerge.Desktop;

/// <summary>A colour as the window draws it: 8 bits a channel, alpha not premultiplied.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A)
{
    public Color(int r, int g, int b, int a)
        : this((byte)r, (byte)g, (byte)b, (byte)a)
    {
    }
}

/// <summary>A rectangle in the y-down frame the renderer draws in (window pixels, or an object's own units under a transform).</summary>
public readonly record struct Rectangle(float X, float Y, float Width, float Height);
