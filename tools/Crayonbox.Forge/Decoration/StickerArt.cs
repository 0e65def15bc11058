using Crayonbox.Forge.Imaging;
using SkiaSharp;

namespace Crayonbox.Forge.Decoration;

/// <summary>Turns art on transparent into a sticker: a white die-cut rim around the shape and a
/// soft shadow under it, so it reads as something stuck on top of the picture.</summary>
public static class StickerArt
{
    public static SKBitmap Stickerize(SKBitmap art, float rim, float shadow = 4)
    {
        int w = art.Width, h = art.Height;
        var alpha = Raster.Alpha(art);
        var solid = alpha.Select(a => a > 96).ToArray();
        var d = DistanceField.Squared(solid, w, h);
        var backing = new byte[w * h];
        for (int i = 0; i < backing.Length; i++)
        {
            float dist = MathF.Sqrt(d[i]);
            backing[i] = (byte)Math.Clamp(MathF.Round((rim + 0.5f - dist) * 255), 0, 255);
        }
        using var white = Raster.FromAlpha(backing, w, h);
        var outBmp = Raster.NewBitmap(w, h);
        using var c = new SKCanvas(outBmp);
        using (var sh = new SKPaint
        {
            ColorFilter = SKColorFilter.CreateBlendMode(new SKColor(40, 30, 60, 70), SKBlendMode.SrcIn),
            ImageFilter = SKImageFilter.CreateBlur(shadow, shadow),
        })
            c.DrawBitmap(white, 0, shadow * 0.8f, sh);
        c.DrawBitmap(white, 0, 0);
        c.DrawBitmap(art, 0, 0);
        c.Flush();
        return outBmp;
    }
}
