using SkiaSharp;

namespace Crayonbox.Forge.Imaging;

/// <summary>Small helpers around SkiaSharp bitmaps: always 8-bit RGBA, premultiplied, so every
/// step reads and writes pixels the same way.</summary>
public static class Raster
{
    public static SKBitmap NewBitmap(int width, int height)
    {
        var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        bmp.Erase(SKColors.Transparent);
        return bmp;
    }

    /// <summary>Copies the pixels out as RGBA bytes (premultiplied, row 0 at the top).</summary>
    public static byte[] Bytes(SKBitmap bmp)
    {
        if (bmp.ColorType != SKColorType.Rgba8888) throw new InvalidOperationException("expected RGBA8888");
        return bmp.GetPixelSpan().ToArray();
    }

    public static void SetBytes(SKBitmap bmp, byte[] rgba)
    {
        var span = bmp.GetPixelSpan();
        var dst = System.Runtime.InteropServices.MemoryMarshal.CreateSpan(
            ref System.Runtime.InteropServices.MemoryMarshal.GetReference(span), span.Length);
        rgba.AsSpan().CopyTo(dst);
        bmp.NotifyPixelsChanged();
    }

    /// <summary>Alpha channel as a byte plane.</summary>
    public static byte[] Alpha(SKBitmap bmp)
    {
        var px = bmp.GetPixelSpan();
        var a = new byte[bmp.Width * bmp.Height];
        for (int i = 0; i < a.Length; i++) a[i] = px[i * 4 + 3];
        return a;
    }

    /// <summary>Opaque grayscale image (line art) as an RGBA bitmap.</summary>
    public static SKBitmap FromGray(byte[] gray, int width, int height)
    {
        var bmp = NewBitmap(width, height);
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < gray.Length; i++)
        {
            byte g = gray[i];
            rgba[i * 4] = g; rgba[i * 4 + 1] = g; rgba[i * 4 + 2] = g; rgba[i * 4 + 3] = 255;
        }
        SetBytes(bmp, rgba);
        return bmp;
    }

    /// <summary>White-on-transparent image from a coverage plane (0..255), for textures that are tinted.</summary>
    public static SKBitmap FromAlpha(byte[] alpha, int width, int height)
    {
        var bmp = NewBitmap(width, height);
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < alpha.Length; i++)
        {
            byte a = alpha[i]; // premultiplied white: colour channels equal alpha
            rgba[i * 4] = a; rgba[i * 4 + 1] = a; rgba[i * 4 + 2] = a; rgba[i * 4 + 3] = a;
        }
        SetBytes(bmp, rgba);
        return bmp;
    }

    /// <summary>High-quality resize (mipmapped, cubic) of a bitmap.</summary>
    public static SKBitmap Resize(SKBitmap src, int width, int height)
    {
        var dst = NewBitmap(width, height);
        using var canvas = new SKCanvas(dst);
        using var img = SKImage.FromBitmap(src);
        canvas.DrawImage(img, new SKRect(0, 0, width, height), new SKSamplingOptions(SKCubicResampler.Mitchell));
        return dst;
    }

    /// <summary>Bounding box of pixels whose alpha exceeds a threshold; empty rect if none.</summary>
    public static SKRectI OpaqueBounds(SKBitmap bmp, byte threshold = 8)
    {
        var px = bmp.GetPixelSpan();
        int w = bmp.Width, h = bmp.Height, x0 = w, y0 = h, x1 = -1, y1 = -1;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (px[(y * w + x) * 4 + 3] > threshold)
                {
                    if (x < x0) x0 = x; if (x > x1) x1 = x; if (y < y0) y0 = y; if (y > y1) y1 = y;
                }
        return x1 < 0 ? SKRectI.Empty : new SKRectI(x0, y0, x1 + 1, y1 + 1);
    }
}
