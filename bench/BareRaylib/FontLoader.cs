using Raylib_cs;

namespace ArrowMerge.Desktop;

/// <summary>
/// Loads a TTF into a raylib font atlas with the letters the game's Russian and English texts use, all at one
/// size: how the bare reference program in bench/ draws its text. The game itself draws from a
/// <see cref="FontFace"/>, whose glyphs are made at the size they are shown.
/// </summary>
public static class FontLoader
{
    /// <summary>
    /// One large atlas, filtered bilinearly, stays sharp when drawn smaller; the game's biggest text
    /// (the title and block numbers on a HiDPI window) is about this tall.
    /// </summary>
    public const int AtlasSize = 96;

    private static int[]? codepoints_;

    /// <summary>ASCII, basic Cyrillic (Ё/ё included), and the few symbols the screens use.</summary>
    public static int[] Codepoints()
    {
        if (codepoints_ is not null)
        {
            return codepoints_;
        }

        var list = new List<int>(200);
        for (int c = 32; c <= 126; c++)
        {
            list.Add(c);
        }

        for (int c = 0x400; c <= 0x45F; c++)
        {
            list.Add(c);
        }

        list.AddRange([0xA0, 0xB7, 0xD7, 0x2013, 0x2014, 0x2026, 0xAB, 0xBB, 0x2116, 0x2212, 0x2605, 0x2022]);
        codepoints_ = [.. list];
        return codepoints_;
    }

    /// <summary>Needs an open window (the atlas is a GPU texture). Null when raylib could not read the file.</summary>
    public static Font? Load(string path, int size = AtlasSize)
    {
        int[] cps = Codepoints();
        Font font = Raylib.LoadFontEx(path, size, cps, cps.Length);
        // On a bad file raylib hands back its built-in font, which has no Cyrillic: never unload that one.
        if (font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id || font.GlyphCount == 0)
        {
            return null;
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }
}
