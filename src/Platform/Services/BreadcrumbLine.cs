using System.Globalization;
using System.Runtime.CompilerServices;

namespace ArrowMerge.Platform;

/// <summary>
/// A breadcrumb written as an interpolated string: its pieces are written into a buffer lent for the call, the
/// numbers as the invariant culture writes them, and <see cref="CrashLog.Breadcrumb(ref BreadcrumbLine)"/> takes
/// the text from there, so no string is made for it.
/// </summary>
[InterpolatedStringHandler]
public ref struct BreadcrumbLine
{
    private DefaultInterpolatedStringHandler text_;

    public BreadcrumbLine(int literalLength, int formattedCount) =>
        text_ = new DefaultInterpolatedStringHandler(literalLength, formattedCount, CultureInfo.InvariantCulture);

    internal readonly ReadOnlySpan<char> Text => text_.Text;

    public void AppendLiteral(string value) => text_.AppendLiteral(value);

    public void AppendFormatted<T>(T value) => text_.AppendFormatted(value);

    public void AppendFormatted(string? value) => text_.AppendFormatted(value);

    public void AppendFormatted(ReadOnlySpan<char> value) => text_.AppendFormatted(value);

    /// <summary>Gives the buffer back.</summary>
    internal void Clear() => text_.Clear();
}
