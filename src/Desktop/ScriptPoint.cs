using System.Globalization;

namespace ArrowMerge.Desktop;

/// <summary>Where a script points: an object by name, or a fixed window position.</summary>
public readonly record struct ScriptPoint(string? Name, float X, float Y)
{
    public static ScriptPoint At(float x, float y) => new(null, x, y);
    public static ScriptPoint Named(string name) => new(name, 0f, 0f);

    public bool IsObject => Name is not null;

    public override string ToString() =>
        Name is not null ? Name : string.Create(CultureInfo.InvariantCulture, $"{X},{Y}");
}
