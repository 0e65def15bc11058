using SkiaSharp;
using Svg.Skia;

namespace Crayonbox.Forge.Imaging;

/// <summary>Renders SVG text onto bitmaps through Svg.Skia.</summary>
public static class SvgRaster
{
    /// <summary>The SVG's picture and its view box (in SVG units).</summary>
    public static (SKPicture Picture, SKRect ViewBox, SKSvg Owner) Load(string svgText)
    {
        var svg = new SKSvg();
        var picture = svg.FromSvg(svgText) ?? throw new InvalidDataException("SVG did not parse");
        return (picture, picture.CullRect, svg);
    }

    /// <summary>Draws the SVG so that the source rectangle <paramref name="src"/> (SVG units) fills
    /// <paramref name="dst"/> (pixels), keeping the aspect ratio and centring.</summary>
    public static void Draw(SKCanvas canvas, string svgText, SKRect src, SKRect dst)
    {
        var (picture, _, owner) = Load(svgText);
        using (owner)
        {
            float s = Math.Min(dst.Width / src.Width, dst.Height / src.Height);
            canvas.Save();
            canvas.Translate(dst.MidX, dst.MidY);
            canvas.Scale(s);
            canvas.Translate(-src.MidX, -src.MidY);
            canvas.DrawPicture(picture);
            canvas.Restore();
        }
    }

    /// <summary>Renders the whole view box into a new square-or-not bitmap of the given size.</summary>
    public static SKBitmap Render(string svgText, int width, int height, float padding = 0)
    {
        var (picture, box, owner) = Load(svgText);
        using (owner)
        {
            var bmp = Raster.NewBitmap(width, height);
            using var canvas = new SKCanvas(bmp);
            var dst = new SKRect(padding, padding, width - padding, height - padding);
            float s = Math.Min(dst.Width / box.Width, dst.Height / box.Height);
            canvas.Translate(dst.MidX, dst.MidY);
            canvas.Scale(s);
            canvas.Translate(-box.MidX, -box.MidY);
            canvas.DrawPicture(picture);
            canvas.Flush();
            return bmp;
        }
    }
}
