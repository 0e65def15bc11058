using SkiaSharp;

namespace Crayonbox.Forge.ColorByNumber;

/// <summary>Draws a picture twice in step: once as black outlines on white (the line art the child
/// sees and the flood fill cuts into regions) and once in flat color (where each region's color is
/// read from). Everything drawn later covers what is under it on both canvases.</summary>
public sealed class PictureCanvas : IDisposable
{
    public int Size { get; }
    /// <summary>Outline thickness in output pixels.</summary>
    public float LineWidth { get; }
    public SKBitmap Lines { get; }
    public SKBitmap Colors { get; }
    /// <summary>The drawings' own outlines; only the edges we add may be opened when merging areas.</summary>
    public SKBitmap Fixed { get; }
    private readonly SKCanvas _lines, _colors, _fixed;
    private readonly string _contentDir;

    public PictureCanvas(int size, float lineWidth, string contentDir)
    {
        Size = size; LineWidth = lineWidth; _contentDir = contentDir;
        Lines = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        Colors = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        Fixed = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        _lines = new SKCanvas(Lines); _colors = new SKCanvas(Colors); _fixed = new SKCanvas(Fixed);
        _lines.Clear(SKColors.White); _colors.Clear(SKColors.Transparent); _fixed.Clear(SKColors.White);
    }

    /// <summary>A flat shape with an outline.</summary>
    public void Shape(SKPath path, SKColor fill, bool outline = true)
    {
        using var f = new SKPaint { Color = fill, IsAntialias = true, Style = SKPaintStyle.Fill };
        _colors.DrawPath(path, f);
        using var w = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Fill };
        _lines.DrawPath(path, w);
        if (outline) Outline(path);
    }

    /// <summary>An outline alone: splits what is under it without adding a color.</summary>
    public void Outline(SKPath path)
    {
        using var s = new SKPaint
        {
            Color = SKColors.Black, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = LineWidth,
            StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round,
        };
        _lines.DrawPath(path, s);
    }

    /// <summary>Places an OpenMoji drawing with its centre at (cx, cy), <paramref name="size"/> pixels across.</summary>
    public void Emoji(string code, float cx, float cy, float size, float degrees = 0, bool flip = false,
        Dictionary<string, string>? recolor = null)
    {
        var art = EmojiArt.Load(Path.Combine(_contentDir, "cbn", "openmoji", code + ".svg"));
        float scale = size / art.ViewSize;
        // small drawings get finer outlines, or their details would drown in ink
        float px = Math.Clamp(size / 110f, 3f, LineWidth);
        float units = px / scale;
        using var color = art.ColorPicture(units, recolor);
        using var line = art.LinePicture(units);
        using var edges = art.EdgePicture(units);
        var m = SKMatrix.CreateTranslation(-art.ViewSize / 2, -art.ViewSize / 2);
        m = m.PostConcat(SKMatrix.CreateScale(flip ? -scale : scale, scale));
        m = m.PostConcat(SKMatrix.CreateRotationDegrees(degrees));
        m = m.PostConcat(SKMatrix.CreateTranslation(cx, cy));

        _colors.DrawPicture(color, in m);
        // first wipe whatever the drawing covers, so outlines underneath do not show through it
        using (var white = new SKPaint { ColorFilter = SKColorFilter.CreateColorMatrix(new float[]
               {
                   0, 0, 0, 0, 1,
                   0, 0, 0, 0, 1,
                   0, 0, 0, 0, 1,
                   0, 0, 0, 1, 0,
               }) })
        {
            _lines.DrawPicture(color, in m, white);
            _lines.DrawPicture(line, in m, white);
        }
        _lines.DrawPicture(edges, in m);
        _lines.DrawPicture(line, in m);
        using (var white = new SKPaint { ColorFilter = SKColorFilter.CreateColorMatrix(new float[]
               {
                   0, 0, 0, 0, 1,
                   0, 0, 0, 0, 1,
                   0, 0, 0, 0, 1,
                   0, 0, 0, 1, 0,
               }) })
            _fixed.DrawPicture(color, in m, white);
        _fixed.DrawPicture(line, in m);
    }

    public void Dispose()
    {
        _lines.Dispose(); _colors.Dispose(); _fixed.Dispose();
        Lines.Dispose(); Colors.Dispose(); Fixed.Dispose();
    }
}
