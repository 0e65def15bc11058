using Crayonbox.Engine.Core;
using Crayonbox.Engine.Basics;

namespace Crayonbox.ColorByNumber;

/// <summary>
/// The finished look of a color-by-number picture, made on the CPU so that it can run on a worker
/// thread while the frames go on: the paint on white paper, the special art (shading drawn for the
/// picture) blended over it, the line art multiplying the whole. Pixel arrays are rows bottom to top,
/// as textures hold them.
/// </summary>
public static class CbnArtwork
{
    public const int ThumbnailSize = 300;

    /// <summary>The composed picture, opaque, at the line art's size.</summary>
    public static Color32[] Compose(Color32[] paint, Color32[] line, Color32[]? special, int width, int height)
    {
        var n = width * height;
        if (paint.Length < n || line.Length < n) throw new ArgumentException($"the layers are smaller than {width}x{height}");
        if (special != null && special.Length < n) special = null;
        var result = new Color32[n];
        for (var i = 0; i < n; i++)
        {
            var p = paint[i];
            // Paint on white paper.
            int r = Over(255, p.R, p.A), g = Over(255, p.G, p.A), b = Over(255, p.B, p.A);
            if (special != null)
            {
                var s = special[i];
                r = Over(r, s.R, s.A);
                g = Over(g, s.G, s.A);
                b = Over(b, s.B, s.A);
            }
            var l = line[i];
            // Line art on paper multiplies the colors: white leaves them, black lines stay black.
            r = r * Over(255, l.R, l.A) / 255;
            g = g * Over(255, l.G, l.A) / 255;
            b = b * Over(255, l.B, l.A) / 255;
            result[i] = new Color32((byte)r, (byte)g, (byte)b, 255);
        }
        return result;
    }

    private static int Over(int under, int over, int alpha) => (under * (255 - alpha) + over * alpha + 127) / 255;

    /// <summary>The whole picture scaled into a square, each pixel the average of the pixels it covers.</summary>
    public static Color32[] Thumbnail(Color32[] picture, int width, int height, int size = ThumbnailSize)
    {
        var result = new Color32[size * size];
        for (var oy = 0; oy < size; oy++)
        {
            int y0 = (int)((long)oy * height / size), y1 = Math.Max(y0 + 1, (int)((long)(oy + 1) * height / size));
            for (var ox = 0; ox < size; ox++)
            {
                int x0 = (int)((long)ox * width / size), x1 = Math.Max(x0 + 1, (int)((long)(ox + 1) * width / size));
                long r = 0, g = 0, b = 0, a = 0;
                for (var y = y0; y < y1; y++)
                {
                    var row = y * width;
                    for (var x = x0; x < x1; x++)
                    {
                        var c = picture[row + x];
                        r += c.R;
                        g += c.G;
                        b += c.B;
                        a += c.A;
                    }
                }
                var count = (long)(y1 - y0) * (x1 - x0);
                result[oy * size + ox] = new Color32((byte)(r / count), (byte)(g / count), (byte)(b / count), (byte)(a / count));
            }
        }
        return result;
    }
}
