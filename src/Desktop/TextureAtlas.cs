using Raylib_cs;

namespace ArrowMerge.Desktop;

/// <summary>
/// One grey-and-alpha texture that holds everything the renderer draws from: a white patch for raylib's plain
/// shapes and the large fills, then the sprites on show (glyphs, the smoothed corners and circles, arrows,
/// crown and icons), packed in shelves. One texture keeps a frame in one draw call with raylib's own shader,
/// which the software renderer draws fastest. When it is full, every sprite is dropped at once
/// (<see cref="Reset"/>) and those still on show are made again.
/// </summary>
internal sealed class TextureAtlas : IDisposable
{
    /// <summary>Empty texels between neighbours, so no sample ever reads across.</summary>
    public const int Gap = 2;

    /// <summary>The white patch's side, in the top-left corner.</summary>
    public const int WhiteSide = 6;

    private readonly List<Shelf> shelves_ = [];
    private byte[] upload_ = new byte[4096];

    public TextureAtlas(int size)
    {
        Size = size;
        Texture = Create(size);
        Reset();
    }

    public int Size { get; }

    public Texture2D Texture { get; private set; }

    /// <summary>A square of white at the top-left corner, whose sampled middle never touches a transparent neighbour.</summary>
    public static Rectangle WhitePatch => new(2f, 2f, 2f, 2f);

    private int Used => shelves_[^1].Y + shelves_[^1].Height + Gap;

    /// <summary>Room for a sprite; false when the atlas is full (then <see cref="Reset"/> and try again).</summary>
    public bool TryAdd(int width, int height, out int x, out int y)
    {
        x = y = 0;
        if (width + (2 * Gap) > Size || height + Gap > Size - WhiteSide - Gap)
        {
            return false;
        }
        // The first shelf that is tall enough, and not much taller, with room left on it.
        for (int i = 0; i < shelves_.Count; i++)
        {
            Shelf s = shelves_[i];
            if (height <= s.Height && height * 4 >= s.Height * 3 && s.X + width + Gap <= Size)
            {
                x = s.X;
                y = s.Y;
                shelves_[i] = s with { X = s.X + width + Gap };
                return true;
            }
        }

        if (Used + height + Gap > Size)
        {
            return false;
        }

        shelves_.Add(new Shelf(Used, height, Gap + width + Gap));
        x = Gap;
        y = shelves_[^1].Y;
        return true;
    }

    /// <summary>Forgets every sprite's place. What is already queued for drawing is drawn first, with the old texels.</summary>
    public void Reset()
    {
        if (shelves_.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
        }

        shelves_.Clear();
        shelves_.Add(new Shelf(0, WhiteSide, WhiteSide + Gap));
    }

    /// <summary>
    /// Writes a sprite's coverage (alpha over white) into a rectangle, with one empty texel all round it: a
    /// sprite drawn turned or at a fractional place can sample one texel past its edge, and after a
    /// <see cref="Reset"/> the gap may still hold a piece of whatever stood there before.
    /// </summary>
    public unsafe void Upload(int x, int y, int width, int height, ReadOnlySpan<byte> alpha)
    {
        if (width * height == 0)
        {
            return;
        }

        // The ring lies in the gap that is this sprite's own (half of it on each side), clipped at the texture's edge.
        int left = x > 0 ? 1 : 0, top = y > 0 ? 1 : 0;
        int right = x + width < Size ? 1 : 0, bottom = y + height < Size ? 1 : 0;
        int w = width + left + right, h = height + top + bottom;
        int n = w * h;
        if (upload_.Length < n * 2)
        {
            upload_ = new byte[Math.Max(n * 2, upload_.Length * 2)];
        }

        for (int row = 0; row < h; row++)
        {
            int from = (row - top) * width;
            bool inside = row >= top && row < top + height;
            for (int col = 0; col < w; col++)
            {
                int i = (row * w) + col;
                upload_[2 * i] = 255;
                upload_[(2 * i) + 1] = inside && col >= left && col < left + width ? alpha[from + col - left] : (byte)0;
            }
        }
        fixed (byte* p = upload_)
        {
            Raylib.UpdateTextureRec(Texture, new Rectangle(x - left, y - top, w, h), p);
        }
    }

    private static unsafe Texture2D Create(int size)
    {
        int bytes = size * size * 2;
        byte* data = (byte*)Raylib.MemAlloc((uint)bytes);
        for (int i = 0; i < bytes; i += 2)
        {
            data[i] = 255;
            data[i + 1] = 0;
        }
        for (int py = 0; py < WhiteSide; py++)
        {
            for (int px = 0; px < WhiteSide; px++)
            {
                data[(((py * size) + px) * 2) + 1] = 255;
            }
        }
        var image = new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        Texture2D texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        // Sprites are made at the size they are drawn, their edges already blended: the nearest texel is the
        // right one, and the software renderer fills point-sampled quads far faster than filtered ones.
        Raylib.SetTextureFilter(texture, TextureFilter.Point);
        return texture;
    }

    public void Dispose()
    {
        if (Texture.Id != 0)
        {
            Raylib.UnloadTexture(Texture);
        }

        Texture = default;
    }

    private readonly record struct Shelf(int Y, int Height, int X);
}
