using System.Numerics;
using SDL;

namespace ArrowMerge.Desktop;

/// <summary>
/// The frame's textured quads, gathered and handed to SDL's renderer in large batches of triangles from the one
/// atlas texture, each corner tinted by its colour; beside them the opaque rectangles of one colour, gathered
/// as untextured triangles drawn without blending (a software renderer fills those several times faster than
/// sampled, blended ones, and in a large window they are most of a frame's pixels). A transform set for a
/// rotated command applies to the quads added under it. Its arrays are made once: a frame adds quads without
/// allocating.
/// </summary>
/// <remarks>
/// What is gathered is drawn textured first, then opaque. That keeps the order quads were added in as long as
/// no textured quad falls on an opaque one gathered before it: one that does hands both on first.
/// </remarks>
internal sealed unsafe class GeometryBatch
{
    /// <summary>Quads per call into the renderer; a frame of play draws a few hundred to a few thousand.</summary>
    private const int MaxQuads = 4096;

    private readonly SDL_Vertex[] vertices_ = new SDL_Vertex[MaxQuads * 4];
    private static readonly int[] Indices = MakeIndices();
    private int quads_;

    /// <summary>The opaque rectangles gathered, as untextured quads, and where each lies (for the overlap test).</summary>
    private readonly SDL_Vertex[] solidVertices_ = new SDL_Vertex[MaxQuads * 4];
    private readonly SDL_FRect[] solidBounds_ = new SDL_FRect[MaxQuads];
    private int solids_;
    private float solidLeft_, solidTop_, solidRight_, solidBottom_;
    private Matrix3x2 transform_ = Matrix3x2.Identity;
    private bool transformed_;

    public GeometryBatch(SDL_Renderer* renderer) => Renderer = renderer;

    public SDL_Renderer* Renderer { get; }

    /// <summary>The texture the quads sample; set before the first quad.</summary>
    public SDL_Texture* Texture { get; set; }

    /// <summary>Texels to texture coordinates: one over the atlas's side.</summary>
    public float TexelScale { get; set; } = 1f;

    private static int[] MakeIndices()
    {
        var indices = new int[MaxQuads * 6];
        for (int q = 0; q < MaxQuads; q++)
        {
            int v = q * 4, i = q * 6;
            indices[i] = v;
            indices[i + 1] = v + 1;
            indices[i + 2] = v + 2;
            indices[i + 3] = v;
            indices[i + 4] = v + 2;
            indices[i + 5] = v + 3;
        }
        return indices;
    }

    /// <summary>Quads from here on are drawn under <paramref name="m"/> (row vectors, as System.Numerics has them).</summary>
    public void SetTransform(in Matrix3x2 m)
    {
        transform_ = m;
        transformed_ = true;
    }

    public void ResetTransform()
    {
        transform_ = Matrix3x2.Identity;
        transformed_ = false;
    }

    /// <summary>Quads are being drawn under a transform of their own.</summary>
    public bool Transformed => transformed_;

    /// <summary>
    /// An opaque rectangle of one colour, untextured and unblended, drawn after the textured quads gathered
    /// before it (and before any later one that falls on it).
    /// </summary>
    public void FillOpaque(float x, float y, float w, float h, Color c)
    {
        if (solids_ == MaxQuads)
        {
            Flush();
        }

        var color = new SDL_FColor { r = c.R / 255f, g = c.G / 255f, b = c.B / 255f, a = 1f };
        int at = solids_ * 4;
        Put(solidVertices_, at, x, y, 0f, 0f, color);
        Put(solidVertices_, at + 1, x, y + h, 0f, 0f, color);
        Put(solidVertices_, at + 2, x + w, y + h, 0f, 0f, color);
        Put(solidVertices_, at + 3, x + w, y, 0f, 0f, color);
        SDL_FRect b = Bounds(solidVertices_, at);
        solidBounds_[solids_] = b;
        if (solids_ == 0)
        {
            (solidLeft_, solidTop_, solidRight_, solidBottom_) = (b.x, b.y, b.x + b.w, b.y + b.h);
        }
        else
        {
            solidLeft_ = MathF.Min(solidLeft_, b.x);
            solidTop_ = MathF.Min(solidTop_, b.y);
            solidRight_ = MathF.Max(solidRight_, b.x + b.w);
            solidBottom_ = MathF.Max(solidBottom_, b.y + b.h);
        }

        solids_++;
    }

    private static SDL_FRect Bounds(SDL_Vertex[] vertices, int at)
    {
        float x0 = vertices[at].position.x, y0 = vertices[at].position.y, x1 = x0, y1 = y0;
        for (int i = at + 1; i < at + 4; i++)
        {
            x0 = MathF.Min(x0, vertices[i].position.x);
            x1 = MathF.Max(x1, vertices[i].position.x);
            y0 = MathF.Min(y0, vertices[i].position.y);
            y1 = MathF.Max(y1, vertices[i].position.y);
        }

        return new SDL_FRect { x = x0, y = y0, w = x1 - x0, h = y1 - y0 };
    }

    /// <summary>Whether the textured quad just put at <paramref name="at"/> falls on an opaque one gathered (touching edges do not count).</summary>
    private bool OnSolid(int at)
    {
        if (solids_ == 0)
        {
            return false;
        }

        SDL_FRect q = Bounds(vertices_, at);
        float right = q.x + q.w, bottom = q.y + q.h;
        if (q.x >= solidRight_ || right <= solidLeft_ || q.y >= solidBottom_ || bottom <= solidTop_)
        {
            return false;
        }

        for (int i = 0; i < solids_; i++)
        {
            ref SDL_FRect b = ref solidBounds_[i];
            if (q.x < b.x + b.w && right > b.x && q.y < b.y + b.h && bottom > b.y)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A rectangle sampling texels <paramref name="u0"/>..<paramref name="u1"/>, <paramref name="v0"/>..<paramref name="v1"/> of the atlas.</summary>
    public void Quad(float x, float y, float w, float h, float u0, float v0, float u1, float v1, Color c)
    {
        if (quads_ == MaxQuads)
        {
            Flush();
        }

        var color = new SDL_FColor { r = c.R / 255f, g = c.G / 255f, b = c.B / 255f, a = c.A / 255f };
        float k = TexelScale;
        int at = quads_ * 4;
        Put(vertices_, at, x, y, u0 * k, v0 * k, color);
        Put(vertices_, at + 1, x, y + h, u0 * k, v1 * k, color);
        Put(vertices_, at + 2, x + w, y + h, u1 * k, v1 * k, color);
        Put(vertices_, at + 3, x + w, y, u1 * k, v0 * k, color);
        if (OnSolid(at))
        {
            // Drawn over an opaque rectangle gathered before it: both go first, and this quad starts afresh.
            Flush(keep: at);
            at = 0;
        }

        quads_++;
    }

    private void Put(SDL_Vertex[] vertices, int i, float x, float y, float u, float v, in SDL_FColor color)
    {
        ref SDL_Vertex vertex = ref vertices[i];
        if (transformed_)
        {
            Vector2 p = Vector2.Transform(new Vector2(x, y), transform_);
            x = p.X;
            y = p.Y;
        }

        vertex.position.x = x;
        vertex.position.y = y;
        vertex.color = color;
        vertex.tex_coord.x = u;
        vertex.tex_coord.y = v;
    }

    /// <summary>Hands what is gathered to the renderer: before the atlas's texels change, and at the frame's end.</summary>
    public void Flush() => Flush(keep: -1);

    /// <param name="keep">Where a quad just put lies that is not handed on but becomes the first of the next batch; -1 for none.</param>
    private void Flush(int keep)
    {
        fixed (SDL_Vertex* v = vertices_)
        fixed (SDL_Vertex* sv = solidVertices_)
        fixed (int* i = Indices)
        {
            if (quads_ > 0)
            {
                SDL3.SDL_RenderGeometry(Renderer, Texture, v, quads_ * 4, i, quads_ * 6);
            }

            // No texture: the renderer's own blend mode, none (SdlRenderer sets it).
            if (solids_ > 0)
            {
                SDL3.SDL_RenderGeometry(Renderer, null, sv, solids_ * 4, i, solids_ * 6);
            }
        }

        if (keep > 0)
        {
            Array.Copy(vertices_, keep, vertices_, 0, 4);
        }

        quads_ = 0;
        solids_ = 0;
    }
}
