using System.Buffers.Binary;
using StbTrueTypeSharp;

namespace ArrowMerge.Desktop;

/// <summary>
/// A TTF mapped from its file (<see cref="MappedFile"/>), rasterised one glyph at a time at the pixel size it is drawn at (stb_truetype,
/// the rasteriser raylib builds in, so the glyphs are the ones the game always drew). Nothing is pre-built: the renderer's atlas holds only the glyphs and sizes on show.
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

    // The rasteriser's view of the font: its tables, read from the mapped bytes, which stay mapped for the face's life.
    private StbTrueType.stbtt_fontinfo? info_;

    private unsafe bool Measure()
    {
        using MappedFile.Lease bytes = data_.Acquire();
        var info = new StbTrueType.stbtt_fontinfo();
        if (StbTrueType.stbtt_InitFont(info, bytes.Pointer, 0) == 0)
        {
            return false;
        }

        info_ = info;
        using GlyphImage glyph = Rasterize('H', MeasureSize);
        if (glyph.Data == null || glyph.Height <= 0)
        {
            return false;
        }

        CapCentre = (glyph.OffsetY + (glyph.Height / 2f)) / MeasureSize;
        return true;
    }

    /// <summary>
    /// One glyph's coverage bitmap and metrics at <paramref name="pixelSize"/>, placed as raylib placed them:
    /// the offset from the line's top, the advance in whole pixels. No bitmap for a glyph the face lacks or a blank one.
    /// </summary>
    public unsafe GlyphImage Rasterize(int codepoint, int pixelSize)
    {
        if (info_ is not { } info)
        {
            return default;
        }

        using MappedFile.Lease bytes = data_.Acquire();
        float scale = StbTrueType.stbtt_ScaleForPixelHeight(info, pixelSize);
        int ascent, descent, lineGap;
        StbTrueType.stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
        if (StbTrueType.stbtt_FindGlyphIndex(info, codepoint) <= 0)
        {
            return default;
        }

        int w, h, x, y, advance, bearing;
        byte* data = StbTrueType.stbtt_GetCodepointBitmap(info, scale, scale, codepoint, &w, &h, &x, &y);
        StbTrueType.stbtt_GetCodepointHMetrics(info, codepoint, &advance, &bearing);
        return new GlyphImage(data, w, h, x, y + (int)(ascent * scale), (int)(advance * scale));
    }

    /// <summary>A rasterised glyph: its coverage, one byte a pixel, rows top first; freed on dispose.</summary>
    public readonly unsafe struct GlyphImage(byte* data, int width, int height, int offsetX, int offsetY, int advance) : IDisposable
    {
        public byte* Data { get; } = data;

        public int Width { get; } = width;

        public int Height { get; } = height;

        public int OffsetX { get; } = offsetX;

        public int OffsetY { get; } = offsetY;

        public int Advance { get; } = advance;

        public void Dispose()
        {
            if (Data != null)
            {
                StbTrueType.stbtt_FreeBitmap(Data, null);
            }
        }
    }
}
