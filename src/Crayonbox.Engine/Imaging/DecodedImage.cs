using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Imaging;

/// <summary>
/// A picture decoded on the CPU: RGBA bytes, four per pixel, rows from the top down as image files
/// store them (textures count rows from the bottom; converting is the texture's business).
/// </summary>
public sealed class DecodedImage
{
    public DecodedImage(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"image size {width}x{height} is empty");
        if (rgba.LongLength != (long)width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes do not make a {width}x{height} RGBA image", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>The pixel in column <paramref name="x"/> of row <paramref name="y"/>, counting rows from the top.</summary>
    public Color32 GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width}x{Height}");
        var i = (y * Width + x) * 4;
        return new Color32(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    public override string ToString() => $"{Width}x{Height} RGBA";

    /// <summary>
    /// A copy whose longer side is at most <paramref name="maxSide"/>, each pixel the average of the
    /// block it covers (alpha-weighted, so transparent pixels do not darken edges); this image when it
    /// is already small enough.
    /// </summary>
    public DecodedImage Downscaled(int maxSide)
    {
        var longer = Math.Max(Width, Height);
        if (maxSide <= 0 || longer <= maxSide) return this;
        var w = Math.Max(1, (int)Math.Round((double)Width * maxSide / longer));
        var h = Math.Max(1, (int)Math.Round((double)Height * maxSide / longer));
        var dst = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            var y0 = y * Height / h;
            var y1 = Math.Max(y0 + 1, (y + 1) * Height / h);
            for (var x = 0; x < w; x++)
            {
                var x0 = x * Width / w;
                var x1 = Math.Max(x0 + 1, (x + 1) * Width / w);
                long r = 0, g = 0, b = 0, a = 0, n = 0;
                for (var sy = y0; sy < y1; sy++)
                {
                    var row = sy * Width * 4;
                    for (var sx = x0; sx < x1; sx++)
                    {
                        var i = row + sx * 4;
                        var pa = Rgba[i + 3];
                        r += Rgba[i] * pa; g += Rgba[i + 1] * pa; b += Rgba[i + 2] * pa; a += pa;
                        n++;
                    }
                }
                var o = (y * w + x) * 4;
                if (a > 0)
                {
                    dst[o] = (byte)(r / a); dst[o + 1] = (byte)(g / a); dst[o + 2] = (byte)(b / a);
                }
                dst[o + 3] = (byte)(a / n);
            }
        }
        return new DecodedImage(w, h, dst);
    }
}
