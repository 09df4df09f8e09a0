/*
 * Checks how FontLocator.Find picks a font path, either the caller's own or one from the system
 * search, and which characters FontLoader asks for. Find returns null with a message when it has
 * no path.
 */
using ArrowMerge.Desktop;

namespace ArrowMerge.Tests.Desktop;

public sealed class FontLocatorTests
{
    [Fact]
    public void A_given_font_is_used_as_it_is_and_a_missing_one_names_the_option()
    {
        // The temporary file is empty and has no font extension, so a given path is taken on
        // existence alone.
        string file = Path.GetTempFileName();
        try
        {
            Assert.Equal(file, FontLocator.Find(file, out string? none));
            Assert.Null(none);
        }
        finally
        {
            File.Delete(file);
        }

        Assert.Null(FontLocator.Find("/no/such/font.ttf", out string? message));
        Assert.Contains("--font", message, StringComparison.Ordinal);
        Assert.Contains("/no/such/font.ttf", message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_system_search_finds_a_truetype_file_when_the_machine_has_one()
    {
        Assert.SkipUnless(File.Exists("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"), "no DejaVu font installed");
        // Regular and bold are separate searches, and each must end at an existing file.
        foreach (bool bold in new[] { false, true })
        {
            string? path = FontLocator.Find(null, out string? message, bold);
            Assert.True(path is not null, message);
            Assert.True(File.Exists(path));
            Assert.Matches(@"\.(ttf|otf)$", path.ToLowerInvariant());
        }
    }

    [Fact]
    public void The_atlas_holds_ascii_all_basic_cyrillic_and_the_symbols_the_texts_use()
    {
        int[] cps = FontLoader.Codepoints();
        // A codepoint listed twice would fail here.
        Assert.Equal(cps.Length, cps.Distinct().Count());
        foreach (int c in new[] { 'A', 'z', '0', ' ', '~', 'Ё', 'А', 'я', 'ё', 'Ђ', 'џ', '·', '×', '—' })
        {
            Assert.Contains(c, cps);
        }
    }
}
