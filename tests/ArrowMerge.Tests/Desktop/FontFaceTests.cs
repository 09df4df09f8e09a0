/*
 * Checks which byte arrays FontFace accepts as a font. Each case shapes a real font file into
 * whole or damaged data, which goes first to HasTableDirectory in memory and then to Load through
 * a temporary file, and both must give the same verdict.
 */
using System.Buffers.Binary;
using ArrowMerge.Desktop;

namespace ArrowMerge.Tests.Desktop;

public sealed class FontFaceTests
{
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>Only a whole font reaches the rasteriser, which reads its tables on trust.</summary>
    [Theory]
    [InlineData("whole", true)]
    [InlineData("empty", false)]
    [InlineData("text", false)]
    [InlineData("cut after the header", false)]
    [InlineData("cut inside a table", false)]
    [InlineData("table past the end", false)]
    public void A_font_file_is_taken_only_with_its_header_and_every_table_inside_it(string file, bool taken)
    {
        Assert.SkipUnless(File.Exists(DejaVu), "no DejaVu font installed");
        byte[] font = File.ReadAllBytes(DejaVu);
        byte[] data = file switch
        {
            "whole" => font,
            "empty" => [],
            "text" => "garbage\n"u8.ToArray(),
            "cut after the header" => font[..12],
            "cut inside a table" => font[..(font.Length / 2)],
            _ => PastTheEnd(font),
        };

        Assert.Equal(taken, FontFace.HasTableDirectory(data));
        string path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, data);
            Assert.Equal(taken, FontFace.Load(path) is not null);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>The first table's length made to run one byte past the file's end.</summary>
    private static byte[] PastTheEnd(byte[] font)
    {
        byte[] copy = (byte[])font.Clone();
        uint offset = BinaryPrimitives.ReadUInt32BigEndian(copy.AsSpan(12 + 8));
        // Table records start at byte 12, with the offset 8 bytes in and the length 12 bytes in.
        // Offset plus this length comes to the file's length plus one, the smallest overrun.
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(12 + 12), (uint)(copy.Length - offset + 1));
        return copy;
    }
}
