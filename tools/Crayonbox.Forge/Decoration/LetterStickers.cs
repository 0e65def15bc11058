using SkiaSharp;
using Crayonbox.Forge.Imaging;

namespace Crayonbox.Forge.Decoration;

/// <summary>A to Z as bubbly letter stickers in the app's rounded font: a bright fill that is
/// lighter at the top, a darker outline of the same hue and a shine, colours running through
/// the rainbow.</summary>
public static class LetterStickers
{
    public const int Size = 256;

    private static readonly (string Fill, string Light, string Edge)[] Colours =
    {
        ("#F44336", "#FF8A80", "#B71C1C"), ("#FF9800", "#FFD180", "#E65100"), ("#FFC107", "#FFF59D", "#FF8F00"),
        ("#4CAF50", "#B9F6CA", "#1B5E20"), ("#00BCD4", "#A7FFEB", "#006064"), ("#2196F3", "#90CAF9", "#0D47A1"),
        ("#9C27B0", "#EA80FC", "#4A148C"), ("#E91E63", "#FF80AB", "#880E4F"),
    };

    public static IEnumerable<(string Name, SKBitmap Image)> All(ForgeContext ctx)
    {
        using var face = Fonts.FontStep.Bold(ctx);
        for (int k = 0; k < 26; k++)
        {
            char ch = (char)('A' + k);
            yield return (ch.ToString(), Letter(face, ch.ToString(), Colours[k % Colours.Length]));
        }
    }

    private static SKBitmap Letter(SKTypeface face, string text, (string Fill, string Light, string Edge) colour)
    {
        using var font = new SKFont(face, 200) { Subpixel = true };
        using var path = font.GetTextPath(text, new SKPoint(0, 0));
        var b = path.TightBounds;
        // Fit the glyph into the sticker with room for the outline and the white rim.
        float avail = Size - 2 * 34;
        float s = Math.Min(avail / b.Width, avail / b.Height);
        using var fitted = new SKPath();
        path.Transform(SKMatrix.CreateScaleTranslation(s, s, Size / 2f - b.MidX * s, Size / 2f - b.MidY * s), fitted);
        var fb = fitted.TightBounds;

        var art = Raster.NewBitmap(Size, Size);
        using (var c = new SKCanvas(art))
        {
            using var edge = new SKPaint { Color = SKColor.Parse(colour.Edge), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 14, StrokeJoin = SKStrokeJoin.Round };
            c.DrawPath(fitted, edge);
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, fb.Top), new SKPoint(0, fb.Bottom),
                new[] { SKColor.Parse(colour.Light), SKColor.Parse(colour.Fill), SKColor.Parse(colour.Fill) }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp);
            using var fill = new SKPaint { Shader = shader, IsAntialias = true };
            c.DrawPath(fitted, fill);
            // A little shine in the upper part of the letter.
            c.Save();
            c.ClipPath(fitted, antialias: true);
            using var shine = new SKPaint { Color = new SKColor(255, 255, 255, 110), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 7, StrokeCap = SKStrokeCap.Round };
            c.DrawLine(fb.Left + fb.Width * 0.18f, fb.Top + fb.Height * 0.16f, fb.Left + fb.Width * 0.42f, fb.Top + fb.Height * 0.1f, shine);
            c.Restore();
        }
        using (art)
            return StickerArt.Stickerize(art, rim: 10);
    }
}
