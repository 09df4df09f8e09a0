/*
 * Turns a PNG, the renderer's current output or a texture into a managed RGBA copy that tests can
 * query by pixel. Each factory obtains an SDL surface and hands it to From, which converts it,
 * copies its rows and frees it. The renderer and texture routes use DesktopWindow.Renderer, so the
 * window must be open first.
 */
using ArrowMerge.Desktop;
using SDL;

namespace ArrowMerge.Tests.Desktop;

/// <summary>A picture the tests look at pixel by pixel: a PNG the program wrote, or what the renderer or a texture holds now.</summary>
internal sealed unsafe class TestImage : IDisposable
{
    /// <summary>
    /// Four bytes per pixel in R, G, B, A order, rows from the top with no padding between them.
    /// </summary>
    private readonly byte[] rgba_;

    private TestImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        rgba_ = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public static TestImage Load(string path)
    {
        SDL_Surface* s = SDL3.SDL_LoadPNG(path);
        Assert.True(s != null, $"cannot read '{path}': {SDL3.SDL_GetError()}");
        return From(s);
    }

    /// <summary>What the renderer has drawn so far this frame.</summary>
    public static TestImage FromRenderer()
    {
        SDL_Surface* s = SDL3.SDL_RenderReadPixels(DesktopWindow.Renderer, null);
        Assert.True(s != null, SDL3.SDL_GetError());
        return From(s);
    }

    /// <summary>A texture's texels as they are, alpha included, copied through a target of the same size.</summary>
    public static TestImage FromTexture(SDL_Texture* texture, int size)
    {
        SDL_Renderer* r = DesktopWindow.Renderer;
        SDL_Texture* target = SDL3.SDL_CreateTexture(r, SDL3.SDL_PIXELFORMAT_RGBA32, SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET, size, size);
        Assert.True(target != null, SDL3.SDL_GetError());
        try
        {
            SDL3.SDL_SetRenderTarget(r, target);
            // Blending off makes the draw overwrite the target, so texels arrive with their own
            // alpha instead of being mixed with what the new target holds.
            SDL3.SDL_SetTextureBlendMode(texture, SDL_BlendMode.SDL_BLENDMODE_NONE);
            SDL3.SDL_RenderTexture(r, texture, null, null);
            SDL3.SDL_SetTextureBlendMode(texture, SDL_BlendMode.SDL_BLENDMODE_BLEND);
            SDL_Surface* s = SDL3.SDL_RenderReadPixels(r, null);
            // Reset before the assert, so a failed read does not leave the renderer aimed at a
            // texture about to be destroyed.
            SDL3.SDL_SetRenderTarget(r, null);
            Assert.True(s != null, SDL3.SDL_GetError());
            return From(s);
        }
        finally
        {
            SDL3.SDL_DestroyTexture(target);
        }
    }

    /// <summary>
    /// Takes ownership of the surface: it is destroyed here even when the conversion fails, so
    /// callers must not use it afterwards.
    /// </summary>
    private static TestImage From(SDL_Surface* surface)
    {
        SDL_Surface* rgba = SDL3.SDL_ConvertSurface(surface, SDL3.SDL_PIXELFORMAT_RGBA32);
        SDL3.SDL_DestroySurface(surface);
        Assert.True(rgba != null, SDL3.SDL_GetError());
        try
        {
            int w = rgba->w, h = rgba->h;
            var bytes = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
            {
                // Copied row by row because a surface's pitch may exceed width * 4.
                new ReadOnlySpan<byte>((byte*)rgba->pixels + (y * rgba->pitch), w * 4).CopyTo(bytes.AsSpan(y * w * 4));
            }

            return new TestImage(w, h, bytes);
        }
        finally
        {
            SDL3.SDL_DestroySurface(rgba);
        }
    }

    public Color GetColor(int x, int y)
    {
        // A point outside the picture gives the default colour rather than an exception.
        if (x < 0 || y < 0 || x >= Width || y >= Height)
        {
            return default;
        }

        // In a picture 10 wide, (3, 2) starts at byte (2 * 10 + 3) * 4 = 92.
        int i = ((y * Width) + x) * 4;
        return new Color(rgba_[i], rgba_[i + 1], rgba_[i + 2], rgba_[i + 3]);
    }

    /// <summary>Keeps the picture as a PNG, for a person to look at.</summary>
    public void Export(string path)
    {
        fixed (byte* p = rgba_)
        {
            // The surface borrows the pinned array, so it must be saved and destroyed inside the
            // fixed block.
            SDL_Surface* s = SDL3.SDL_CreateSurfaceFrom(Width, Height, SDL3.SDL_PIXELFORMAT_RGBA32, (nint)p, Width * 4);
            SDL3.SDL_SavePNG(s, path);
            SDL3.SDL_DestroySurface(s);
        }
    }

    public void Dispose()
    {
    }
}
