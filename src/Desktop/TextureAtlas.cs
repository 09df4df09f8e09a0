using SDL;

namespace ArrowMerge.Desktop;

/// <summary>
/// One texture of white texels with their coverage in alpha that holds everything the renderer draws from: a
/// white patch for the plain fills, then the sprites on show (glyphs, the smoothed corners and circles, arrows,
/// crown and icons), packed along a skyline. One texture keeps a frame in a few calls into SDL's renderer, each a
/// batch of tinted triangles (<see cref="GeometryBatch"/>). When it is full, every sprite is dropped at once
/// (<see cref="Reset"/>) and those still on show are made again. The last rows are a reserve that only a
/// sprite which finds no other room may take: the frame that fills the atlas finishes in it, and the sprites
/// are dropped before the next frame draws anything (see <see cref="SpriteCache"/>).
/// </summary>
internal sealed unsafe class TextureAtlas : IDisposable
{
    /// <summary>Empty texels between neighbours, so no sample ever reads across.</summary>
    public const int Gap = 2;

    /// <summary>The white patch's side, in the top-left corner.</summary>
    public const int WhiteSide = 6;

    /// <summary>The part of the atlas's side kept as the reserve: more than any frame of play has made at once.</summary>
    private const int ReserveDivisor = 8;

    /// <summary>
    /// The skyline: for each run of columns, the first row still free below the sprites placed there, left to
    /// right and covering the whole width. A sprite goes where it lies highest, which packs sprites of many
    /// heights closely (a shelf per height left most of a row empty under its shorter sprites).
    /// </summary>
    private readonly List<Span> skyline_ = new(64);
    private byte[] upload_ = new byte[4096];
    private bool used_;

    private readonly GeometryBatch batch_;

    /// <param name="batch">The renderer's batch: what it holds is handed on before texels it may sample are overwritten.</param>
    public TextureAtlas(int size, GeometryBatch batch)
    {
        Size = size;
        Reserve = size / ReserveDivisor;
        batch_ = batch;
        Texture = Create(batch.Renderer, size);
        Reset();
    }

    public int Size { get; }

    /// <summary>How many of the last rows only <see cref="TryAdd"/> with its reserve may fill.</summary>
    public int Reserve { get; }

    public SDL_Texture* Texture { get; private set; }

    /// <summary>A square of white at the top-left corner, whose sampled middle never touches a transparent neighbour.</summary>
    public static Rectangle WhitePatch => new(2f, 2f, 2f, 2f);

    /// <summary>
    /// Room for a sprite; false when there is none (then <see cref="Reset"/> and try again). A sprite has its
    /// own ring of one empty texel all round (half the <see cref="Gap"/> to each neighbour); only
    /// <paramref name="reserve"/> lets it reach into the last <see cref="Reserve"/> rows.
    /// </summary>
    public bool TryAdd(int width, int height, out int x, out int y, bool reserve = false)
    {
        x = y = 0;
        int w = width + Gap, h = height + Gap, bottom = reserve ? Size : Size - Reserve;
        if (width <= 0 || height <= 0 || w > Size || h > bottom)
        {
            return false;
        }

        // The highest place, then the leftmost: where a run starts, the sprite rests on the lowest sprite under it.
        int best = -1, bestY = int.MaxValue;
        for (int i = 0; i < skyline_.Count; i++)
        {
            int left = skyline_[i].X;
            if (left + w > Size)
            {
                break;
            }

            int top = 0;
            for (int j = i; j < skyline_.Count && skyline_[j].X < left + w; j++)
            {
                top = Math.Max(top, skyline_[j].Y);
            }

            if (top + h <= bottom && top < bestY)
            {
                best = i;
                bestY = top;
            }
        }

        if (best < 0)
        {
            return false;
        }

        int at = skyline_[best].X;
        Raise(at, w, bestY + h);
        x = at + (Gap / 2);
        y = bestY + (Gap / 2);
        used_ = true;
        return true;
    }

    /// <summary>The columns from <paramref name="left"/>, <paramref name="width"/> wide, are now filled down to <paramref name="y"/>.</summary>
    private void Raise(int left, int width, int y)
    {
        int right = left + width;
        int i = 0;
        while (skyline_[i].X + skyline_[i].Width <= left)
        {
            i++;
        }

        // Runs wholly under the sprite go; one that reaches past its right edge keeps the part beyond.
        int first = i;
        while (i < skyline_.Count && skyline_[i].X < right)
        {
            i++;
        }

        Span last = skyline_[i - 1];
        skyline_.RemoveRange(first, i - first);
        if (last.X + last.Width > right)
        {
            skyline_.Insert(first, new Span(right, last.Y, last.X + last.Width - right));
        }

        skyline_.Insert(first, new Span(left, y, width));
        // Neighbours at the same height become one run, so the list stays short.
        for (int k = Math.Max(0, first - 1); k < Math.Min(skyline_.Count - 1, first + 2);)
        {
            if (skyline_[k].Y == skyline_[k + 1].Y)
            {
                skyline_[k] = skyline_[k] with { Width = skyline_[k].Width + skyline_[k + 1].Width };
                skyline_.RemoveAt(k + 1);
            }
            else
            {
                k++;
            }
        }
    }

    /// <summary>Forgets every sprite's place. What is already queued for drawing is drawn first, with the old texels.</summary>
    public void Reset()
    {
        if (used_)
        {
            batch_.Flush();
        }

        used_ = false;
        skyline_.Clear();
        // The white patch and the ring beside it, then the whole width free.
        skyline_.Add(new Span(0, WhiteSide + 1, WhiteSide + 1));
        skyline_.Add(new Span(WhiteSide + 1, 0, Size - WhiteSide - 1));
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
        if (upload_.Length < n * 4)
        {
            upload_ = new byte[Math.Max(n * 4, upload_.Length * 2)];
        }

        for (int row = 0; row < h; row++)
        {
            int from = (row - top) * width;
            bool inside = row >= top && row < top + height;
            for (int col = 0; col < w; col++)
            {
                int i = 4 * ((row * w) + col);
                upload_[i] = upload_[i + 1] = upload_[i + 2] = 255;
                upload_[i + 3] = inside && col >= left && col < left + width ? alpha[from + col - left] : (byte)0;
            }
        }
        var rect = new SDL_Rect { x = x - left, y = y - top, w = w, h = h };
        fixed (byte* p = upload_)
        {
            SDL3.SDL_UpdateTexture(Texture, &rect, (nint)p, w * 4);
        }
    }

    /// <summary>White texels, transparent but for the white patch; RGBA bytes.</summary>
    private static SDL_Texture* Create(SDL_Renderer* renderer, int size)
    {
        SDL_Texture* texture = SDL3.SDL_CreateTexture(renderer, SDL3.SDL_PIXELFORMAT_RGBA32, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, size, size);
        if (texture == null)
        {
            throw new InvalidOperationException($"SDL could not make a {size} x {size} texture: {SDL3.SDL_GetError()}");
        }

        // A band of rows at a time: the whole texture at once would be a second copy of it in memory for a moment.
        const int Band = 64;
        var band = new byte[size * 4 * Band];
        for (int i = 0; i < band.Length; i += 4)
        {
            band[i] = band[i + 1] = band[i + 2] = 255;
        }

        for (int py = 0; py < size; py += Band)
        {
            int rows = Math.Min(Band, size - py);
            for (int r = 0; r < rows; r++)
            {
                for (int px = 0; px < WhiteSide; px++)
                {
                    band[(((r * size) + px) * 4) + 3] = py + r < WhiteSide ? (byte)255 : (byte)0;
                }
            }

            var rect = new SDL_Rect { x = 0, y = py, w = size, h = rows };
            fixed (byte* p = band)
            {
                SDL3.SDL_UpdateTexture(texture, &rect, (nint)p, size * 4);
            }
        }

        SDL3.SDL_SetTextureBlendMode(texture, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        // Sprites are made at the size they are drawn, their edges already blended: the nearest texel is the
        // right one, and a software renderer fills point-sampled quads far faster than filtered ones.
        SDL3.SDL_SetTextureScaleMode(texture, SDL_ScaleMode.SDL_SCALEMODE_NEAREST);
        return texture;
    }

    public void Dispose()
    {
        if (Texture != null)
        {
            batch_.Flush();
            SDL3.SDL_DestroyTexture(Texture);
        }

        Texture = null;
    }

    /// <summary>Columns <see cref="X"/> to X + <see cref="Width"/>, free from row <see cref="Y"/> down.</summary>
    private readonly record struct Span(int X, int Y, int Width);
}
