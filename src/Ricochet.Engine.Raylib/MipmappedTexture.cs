using Raylib_cs;

namespace Ricochet.Engine.Raylib;

/// <summary>
/// Uploads an uncompressed 8-bit image with its whole mipmap chain made here, each level the 2×2 average of the one
/// above (an odd last row or column averages with itself), as the driver's own mipmap generation does. A software
/// OpenGL (a display without a GPU, such as Xvfb) compiles a blit pipeline per pixel format on its first mipmap
/// request, which costs tens of milliseconds at start-up; this costs a fraction of one.
/// </summary>
internal static class MipmappedTexture
{
    /// <summary>Bytes per pixel of the formats handled here; 0 for any other.</summary>
    public static int BytesPerPixel(PixelFormat format) => format switch
    {
        PixelFormat.UncompressedGrayscale => 1,
        PixelFormat.UncompressedGrayAlpha => 2,
        PixelFormat.UncompressedR8G8B8 => 3,
        PixelFormat.UncompressedR8G8B8A8 => 4,
        _ => 0,
    };

    /// <summary>
    /// The levels of <paramref name="pixels"/> (<paramref name="width"/> × <paramref name="height"/>, tightly packed)
    /// one after the other, largest first, down to 1 × 1; <paramref name="levels"/> is their count.
    /// </summary>
    public static byte[] Chain(ReadOnlySpan<byte> pixels, int width, int height, int bytesPerPixel, out int levels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "an image has at least one pixel");
        if (pixels.Length < width * height * bytesPerPixel) throw new ArgumentException("fewer pixels than the size says", nameof(pixels));
        long total = 0;
        levels = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += (long)w * h * bytesPerPixel;
            levels++;
            if (w == 1 && h == 1) break;
        }
        var chain = new byte[total];
        pixels[..(width * height * bytesPerPixel)].CopyTo(chain);
        int srcStart = 0, sw = width, sh = height;
        while (sw > 1 || sh > 1)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            var dstStart = srcStart + sw * sh * bytesPerPixel;
            for (var y = 0; y < dh; y++)
            {
                var y0 = Math.Min(sh - 1, y * 2);
                var y1 = Math.Min(sh - 1, y * 2 + 1);
                for (var x = 0; x < dw; x++)
                {
                    var x0 = Math.Min(sw - 1, x * 2);
                    var x1 = Math.Min(sw - 1, x * 2 + 1);
                    var a = srcStart + (y0 * sw + x0) * bytesPerPixel;
                    var b = srcStart + (y0 * sw + x1) * bytesPerPixel;
                    var c = srcStart + (y1 * sw + x0) * bytesPerPixel;
                    var d = srcStart + (y1 * sw + x1) * bytesPerPixel;
                    var o = dstStart + (y * dw + x) * bytesPerPixel;
                    for (var k = 0; k < bytesPerPixel; k++)
                        chain[o + k] = (byte)((chain[a + k] + chain[b + k] + chain[c + k] + chain[d + k] + 2) >> 2);
                }
            }
            srcStart = dstStart;
            sw = dw;
            sh = dh;
        }
        return chain;
    }

    /// <summary>
    /// A trilinear-filtered texture of <paramref name="image"/> (a single level) with its mipmaps; an image in another
    /// format than <see cref="BytesPerPixel"/> knows gets the driver's mipmaps.
    /// </summary>
    public static unsafe Texture2D Load(Image image)
    {
        var bpp = BytesPerPixel(image.Format);
        Texture2D texture;
        if (bpp == 0 || image.Data == null || image.Mipmaps != 1)
        {
            texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
            Raylib_cs.Raylib.GenTextureMipmaps(ref texture);
        }
        else
        {
            var chain = Chain(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * bpp), image.Width, image.Height, bpp, out var levels);
            return Upload(chain, image.Width, image.Height, levels, image.Format);
        }
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    /// <summary>A trilinear-filtered texture of a chain made by <see cref="Chain"/> (<paramref name="levels"/> levels of a <paramref name="width"/> × <paramref name="height"/> image).</summary>
    public static unsafe Texture2D Upload(byte[] chain, int width, int height, int levels, PixelFormat format)
    {
        Texture2D texture;
        fixed (byte* data = chain)
        {
            var full = new Image { Data = data, Width = width, Height = height, Mipmaps = levels, Format = format };
            texture = Raylib_cs.Raylib.LoadTextureFromImage(full);
        }
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }
}
