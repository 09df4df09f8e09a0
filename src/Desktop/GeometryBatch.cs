using System.Numerics;
using SDL;

namespace ArrowMerge.Desktop;

/// <summary>
/// The frame's textured quads, gathered and handed to SDL's renderer in large batches of triangles from the one
/// atlas texture, each corner tinted by its colour. A transform set for a rotated command applies to the quads
/// added under it. Its arrays are made once: a frame adds quads without allocating.
/// </summary>
internal sealed unsafe class GeometryBatch
{
    /// <summary>Quads per call into the renderer; a frame of play draws a few hundred to a few thousand.</summary>
    private const int MaxQuads = 4096;

    private readonly SDL_Vertex[] vertices_ = new SDL_Vertex[MaxQuads * 4];
    private static readonly int[] Indices = MakeIndices();
    private int quads_;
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
    /// An opaque rectangle as the renderer's own fill, unblended and untextured, in its place among the quads
    /// (those gathered before it are handed on first).
    /// </summary>
    public void FillOpaque(float x, float y, float w, float h, Color c)
    {
        Flush();
        var rect = new SDL_FRect { x = x, y = y, w = w, h = h };
        SDL3.SDL_SetRenderDrawColor(Renderer, c.R, c.G, c.B, 255);
        SDL3.SDL_RenderFillRect(Renderer, &rect);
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
        Put(at, x, y, u0 * k, v0 * k, color);
        Put(at + 1, x, y + h, u0 * k, v1 * k, color);
        Put(at + 2, x + w, y + h, u1 * k, v1 * k, color);
        Put(at + 3, x + w, y, u1 * k, v0 * k, color);
        quads_++;
    }

    private void Put(int i, float x, float y, float u, float v, in SDL_FColor color)
    {
        ref SDL_Vertex vertex = ref vertices_[i];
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
    public void Flush()
    {
        if (quads_ == 0)
        {
            return;
        }

        fixed (SDL_Vertex* v = vertices_)
        fixed (int* i = Indices)
        {
            SDL3.SDL_RenderGeometry(Renderer, Texture, v, quads_ * 4, i, quads_ * 6);
        }

        quads_ = 0;
    }
}
