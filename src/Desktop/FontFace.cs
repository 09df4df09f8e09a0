using System.Buffers.Binary;
using Raylib_cs;

namespace ArrowMerge.Desktop;

/// <summary>
/// A TTF mapped from its file (<see cref="MappedFile"/>), rasterised one glyph at a time at the pixel size it is drawn at (raylib's
/// TrueType rasteriser). Nothing is pre-built: the renderer's atlas holds only the glyphs and sizes on show.
/// </summary>
public sealed class FontFace
{
    /// <summary>The size the face's proportions are measured at when it is loaded.</summary>
    private const int MeasureSize = 100;

    // Mapped for the face's life: the rasteriser reads the outlines of the glyphs drawn, a small part of the file.
    private readonly MappedFile data_;

    private FontFace(string path, MappedFile data)
    {
        Path = path;
        data_ = data;
    }

    public string Path { get; }

    /// <summary>
    /// Where the middle of a capital letter (and of a digit) sits below the line's top, in font sizes: a label
    /// is centred on it, so numbers sit in the optical middle of their block whatever the face's ascent.
    /// </summary>
    public float CapCentre { get; private set; } = 0.5f;

    /// <summary>Null when the file cannot be read or holds no usable outlines.</summary>
    public static FontFace? Load(string path)
    {
        MappedFile data;
        try
        {
            data = MappedFile.Open(path, readAhead: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return null;
        }

        bool whole;
        using (MappedFile.Lease bytes = data.Acquire())
        {
            whole = HasTableDirectory(bytes.Bytes);
        }

        var face = whole ? new FontFace(path, data) : null;
        if (face?.Measure() != true)
        {
            data.Dispose();
            return null;
        }

        return face;
    }

    /// <summary>
    /// A TrueType or OpenType file's header and table directory, every table inside the file. The rasteriser
    /// takes the bytes on trust: a file that is no font (or cut short) would have it read past the end.
    /// </summary>
    internal static bool HasTableDirectory(ReadOnlySpan<byte> data)
    {
        const int HeaderSize = 12, RecordSize = 16;
        if (data.Length < HeaderSize)
        {
            return false;
        }

        uint tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        // TrueType outlines (version 1.0, or Apple's 'true') or CFF ones ('OTTO'); a collection is not one font.
        if (tag is not (0x00010000u or 0x74727565u or 0x4F54544Fu))
        {
            return false;
        }

        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (tables == 0 || HeaderSize + ((long)tables * RecordSize) > data.Length)
        {
            return false;
        }

        for (int i = 0; i < tables; i++)
        {
            ReadOnlySpan<byte> record = data.Slice(HeaderSize + (i * RecordSize), RecordSize);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + length > data.Length)
            {
                return false;
            }
        }
        return true;
    }

    private unsafe bool Measure()
    {
        GlyphInfo* glyph = Rasterize('H', MeasureSize);
        if (glyph == null)
        {
            return false;
        }

        try
        {
            if (glyph->Image.Data == null || glyph->Image.Height <= 0)
            {
                return false;
            }

            CapCentre = (glyph->OffsetY + (glyph->Image.Height / 2f)) / MeasureSize;
            return true;
        }
        finally
        {
            Raylib.UnloadFontData(glyph, 1);
        }
    }

    /// <summary>One glyph's coverage bitmap and metrics at <paramref name="pixelSize"/>; free it with UnloadFontData(glyph, 1).</summary>
    public unsafe GlyphInfo* Rasterize(int codepoint, int pixelSize)
    {
        using MappedFile.Lease bytes = data_.Acquire();
        return Raylib.LoadFontData(bytes.Pointer, bytes.Length, pixelSize, &codepoint, 1, FontType.Default);
    }
}
