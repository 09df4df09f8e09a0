namespace ArrowMerge.Desktop;

/// <summary>
/// The two faces the game draws with, read at start: DejaVu Sans and DejaVu Sans Bold from the fonts folder
/// beside the program, so the game looks the same on every system whatever fonts it has; a --font names
/// another face, which then draws the bold text too. Needs no window, so it runs beside the window's opening.
/// </summary>
internal sealed record StartFonts(string? RegularPath, FontFace? Regular, FontFace? Bold, string? Problem)
{
    public const string OptionName = "--font";

    /// <summary>The folder the program's own faces are in.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "fonts");

    public static string BundledRegular => Path.Combine(Folder, "DejaVuSans.ttf");

    public static string BundledBold => Path.Combine(Folder, "DejaVuSans-Bold.ttf");

    public static StartFonts Find(string? fontOption)
    {
        string path = fontOption ?? BundledRegular;
        if (!File.Exists(path))
        {
            return new StartFonts(null, null, null, fontOption is not null
                ? $"The font '{path}' does not exist; name a TTF file with {OptionName} PATH."
                : $"The game's font '{path}' is missing (the program's fonts folder is incomplete); reinstall the game or name a TTF file with {OptionName} PATH.");
        }

        if (FontFace.Load(path) is not { } regular)
        {
            return new StartFonts(path, null, null, $"The font '{path}' could not be read; name another TTF file with {OptionName} PATH.");
        }

        // A face of the player's own draws everything; without the bold file the regular face stands in.
        FontFace bold = (fontOption is null ? FontFace.Load(BundledBold) : null) ?? regular;
        return new StartFonts(path, regular, bold, null);
    }
}
