using SkiaSharp;

namespace Crayonbox.Forge.ColorByNumber;

/// <summary>The images made from a built picture: the shipped line art, special art and list
/// image, and the colored result used for review.</summary>
public static class PictureImages
{
    public static SKBitmap LineArt(BuiltPicture p)
    {
        int w = p.Finder.Width, h = p.Finder.Height;
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Gray8, SKAlphaType.Opaque));
        System.Runtime.InteropServices.Marshal.Copy(p.Finder.Gray, 0, bmp.GetPixels(), p.Finder.Gray.Length);
        return bmp;
    }

    /// <summary>Every region in its color, under the line art (multiplied, so soft line edges stay soft).</summary>
    public static SKBitmap Colored(BuiltPicture p, SKBitmap? special = null)
    {
        int w = p.Finder.Width, h = p.Finder.Height;
        var map = p.ColorIndexMap();
        var px = new SKColor[w * h];
        var sp = special?.Pixels;
        for (int i = 0; i < px.Length; i++)
        {
            var baseC = map[i] >= 0 ? p.Palette[map[i]] : SKColors.White;
            float r = baseC.Red, g = baseC.Green, b = baseC.Blue;
            if (sp != null && sp[i].Alpha > 0)
            {
                float a = sp[i].Alpha / 255f;
                r = r * (1 - a) + sp[i].Red * a; g = g * (1 - a) + sp[i].Green * a; b = b * (1 - a) + sp[i].Blue * a;
            }
            float k = p.Finder.Gray[i] / 255f;
            px[i] = new SKColor((byte)(r * k), (byte)(g * k), (byte)(b * k));
        }
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Opaque));
        bmp.Pixels = px;
        return bmp;
    }

    /// <summary>Shading that makes the finished picture look rounded: a soft shadow just inside each
    /// region's outline and a glossy spot up and to the left of its middle. Transparent elsewhere.</summary>
    public static SKBitmap Special(BuiltPicture p)
    {
        int w = p.Finder.Width, h = p.Finder.Height;
        var room = new Dictionary<int, FoundRegion>();
        foreach (var (r, _) in p.Regions) room[r.Label] = r;
        var px = new SKColor[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = y * w + x, l = p.Finder.Labels[i];
                if (l < 0 || !room.TryGetValue(l, out var r) || r.Room < 6) continue;
                float d = p.Finder.Distance[i], R = r.Room;
                float shade = 1 - Smooth(0, 0.45f * R, d);
                float shadowA = 0.22f * shade * shade;
                float hx = r.X - 0.3f * R, hy = r.Y - 0.3f * R;
                float hd = MathF.Sqrt((x - hx) * (x - hx) + (y - hy) * (y - hy));
                float glossA = 0.5f * (1 - Smooth(0.12f * R, 0.38f * R, hd)) * Smooth(0.15f * R, 0.5f * R, d);
                if (glossA > shadowA)
                    px[i] = new SKColor(255, 255, 255, (byte)(glossA * 255));
                else if (shadowA > 0.004f)
                    px[i] = new SKColor(20, 20, 60, (byte)(shadowA * 255));
            }
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bmp.Pixels = px;
        return bmp;
    }

    /// <summary>The tile in the picture list: the line art with the colors washed out to pastel, a
    /// promise of what it becomes without giving the whole picture away.</summary>
    public static SKBitmap ListImage(BuiltPicture p, int size)
    {
        using var full = Colored(p);
        var px = full.Pixels;
        var gray = p.Finder.Gray;
        for (int i = 0; i < px.Length; i++)
        {
            // wash 65 % toward white, then reapply the line so outlines stay crisp
            var c = px[i];
            float k = gray[i] / 255f;
            float Wash(byte v) => k <= 0.001f ? 0 : (v / k) * 0.35f + 255 * 0.65f;
            px[i] = new SKColor((byte)(Wash(c.Red) * k), (byte)(Wash(c.Green) * k), (byte)(Wash(c.Blue) * k));
        }
        full.Pixels = px;
        var small = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Opaque));
        full.ScalePixels(small, new SKSamplingOptions(SKCubicResampler.Mitchell));
        return small;
    }

    private static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    public static void SavePng(SKBitmap bmp, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var img = SKImage.FromBitmap(bmp);
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
    }
}
