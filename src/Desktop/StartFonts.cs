namespace ArrowMerge.Desktop;

/// <summary>
/// The two faces the game draws with, found and read at start: the regular one (--font, else the system's
/// sans) and a bold one for titles and numbers when the system has one. Needs no window, so it runs beside
/// the window's opening.
/// </summary>
internal sealed record StartFonts(string? RegularPath, FontFace? Regular, FontFace? Bold, string? Problem)
{
    public static StartFonts Find(string? fontOption)
    {
        string? path = FontLocator.Find(fontOption, out string? problem);
        if (path is null)
        {
            return new StartFonts(null, null, null, problem);
        }

        if (FontFace.Load(path) is not { } regular)
        {
            return new StartFonts(path, null, null, $"The font '{path}' could not be read; name another TTF file with {FontLocator.OptionName} PATH.");
        }

        // The regular face stands in when the system has no bold one.
        string? boldPath = FontLocator.Find(fontOption, out _, bold: true);
        FontFace bold = (boldPath is null || boldPath == path ? null : FontFace.Load(boldPath)) ?? regular;
        return new StartFonts(path, regular, bold, null);
    }
}
