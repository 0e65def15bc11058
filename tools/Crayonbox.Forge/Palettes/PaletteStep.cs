/*
 * Builds the palette assets in one run: it clears the old Palettes folder, writes pattern, effect
 * and brush PNGs, then writes palettes.json with their resource paths. Along the way it draws
 * contact sheets into the review folder so that people can check the result by eye. The same path
 * helpers name the files and fill the JSON, which keeps the two in step. Sheet bitmaps gather in
 * lists and must stay alive until their sheet is written; Run disposes them at the end.
 */
using Crayonbox.Forge.Imaging;
using SkiaSharp;

namespace Crayonbox.Forge.Palettes;

/// <summary>The coloring scene's palettes: colour and gradient pages, pattern textures, effect
/// textures, brush tips, and assets/Data/palettes.json that lists them in page order.</summary>
public sealed class PaletteStep : IForgeStep
{
    public string Name => "palettes";
    public int Order => 20;

    /// <summary>
    /// Names both the output folder under the assets and the first part of the resource paths. Run
    /// deletes that folder with its contents, so nothing made by hand may be kept there.
    /// </summary>
    public const string Root = "Palettes";
    /// <summary>
    /// Resource paths use forward slashes and carry no extension; code that writes the file adds
    /// ".png".
    /// </summary>
    public static string PatternResource(string name) => $"{Root}/Patterns/{name}";
    public static string EffectResource(string group, string name) => $"{Root}/Effects/{group}/{name}";
    public static string BrushResource(string name) => $"{Root}/Brushes/{name}";

    public void Run(ForgeContext ctx)
    {
        var root = Path.Combine(ctx.AssetsDir, Root);
        // Starting from an empty folder keeps PNGs of renamed or removed entries from lingering.
        if (Directory.Exists(root)) Directory.Delete(root, true);

        var patterns = PatternGenerator.All();
        // Pages have no way to show a gap here, so the count must be a multiple of 27: 54 passes,
        // 55 throws before any PNG is written.
        if (patterns.Count % ColorPages.PageSize != 0)
            throw new InvalidOperationException($"{patterns.Count} patterns do not fill whole pages of {ColorPages.PageSize}");
        var patternThumbs = new List<(string, SKBitmap)>();
        foreach (var p in patterns)
        {
            var bmp = p.Make(ctx);
            PngFile.Write(bmp, Path.Combine(ctx.AssetsDir, PatternResource(p.Name) + ".png"));
            // The list takes over the bitmap, which the contact sheet still needs, so it is not
            // disposed inside the loop.
            patternThumbs.Add((p.Name, bmp));
        }
        ContactSheet.Write(ctx, Path.Combine(ctx.ReviewDir, "palette-patterns.png"), patternThumbs, cell: 160, columns: 9, title: "Patterns");

        // Both calls add to this one list, so the colour and gradient effects share a single
        // review sheet.
        var effectSheet = new List<(string, SKBitmap)>();
        var colourEffects = WriteEffects(ctx, "Simple", EffectGenerator.ForColours(), effectSheet);
        var gradientEffects = WriteEffects(ctx, "Gradient", EffectGenerator.ForGradients(), effectSheet);
        ContactSheet.Write(ctx, Path.Combine(ctx.ReviewDir, "palette-effects.png"), effectSheet, cell: 160, columns: 7, title: "Effects (raw, then over red and over a blue-pink gradient)");

        var tools = BrushTips.Tools();
        var tipSheet = new List<(string, SKBitmap)>();
        foreach (var t in tools)
        {
            var tip = t.Tip();
            PngFile.Write(tip, Path.Combine(ctx.AssetsDir, BrushResource(t.Name) + ".png"));
            tipSheet.Add((t.Name, Tinted(tip, new SKColor(0x30, 0x30, 0x60))));
            tipSheet.Add((t.Name + " stroke", Stroke(tip, new SKColor(0xE5, 0x39, 0x35))));
            // Tinted and Stroke draw into bitmaps of their own, so the raw tip can go as soon as
            // both are made.
            tip.Dispose();
        }
        ContactSheet.Write(ctx, Path.Combine(ctx.ReviewDir, "palette-brushes.png"), tipSheet, cell: 160, columns: 6, title: "Brush tips");

        WriteSwatchSheet(ctx);

        // The property names here shape palettes.json, so renaming one, usThreeColor included,
        // changes the format for its readers. The simple and gradient properties under effects
        // must match the Effects keys used in ColorPages. A gradient without a centre still gets
        // colorCenter "#FFFFFF", and usThreeColor says whether to use it. The handleIcon paths
        // point at icons that this step does not create.
        var data = new
        {
            pageSize = ColorPages.PageSize,
            colorPages = ColorPages.ColourPages.Select(p => new
            {
                name = p.Name, colorType = p.ColorType, colors = p.Colors,
                effects = p.Effects,
            }).ToList(),
            gradientPages = ColorPages.GradientPages.Select(p => new
            {
                name = p.Name, colorType = p.ColorType,
                gradients = p.Gradients.Select(g => new
                {
                    color1 = g.Color1, color2 = g.Color2, colorCenter = g.Center ?? "#FFFFFF", usThreeColor = g.Center != null,
                }).ToList(),
                effects = p.Effects,
            }).ToList(),
            effects = new { simple = colourEffects, gradient = gradientEffects },
            patterns = patterns.Select(p => PatternResource(p.Name)).ToList(),
            tools = tools.Select(t => new
            {
                name = t.Name, drawingTool = t.DrawingTool, drawTexture = BrushResource(t.Name), handleIcon = "Icons/" + t.Icon,
                pointSpacing = t.PointSpacing, alpha = t.Alpha, activeRotation = t.ActiveRotation,
                minDrawRadius = t.MinDrawRadius, maxDrawRadius = t.MaxDrawRadius,
            }).ToList(),
        };
        DataFile.Write(Path.Combine(ctx.AssetsDir, "Data", "palettes.json"), data);
        // Comes after the last contact sheet, because the sheets draw from these bitmaps. The
        // lists hold separate bitmaps, so none is disposed twice.
        foreach (var (_, b) in patternThumbs.Concat(effectSheet).Concat(tipSheet)) b.Dispose();
        ctx.Info($"palettes: {ColorPages.ColourPages.Count} colour pages, {ColorPages.GradientPages.Count} gradient pages, {patterns.Count} patterns, {colourEffects.Count}+{gradientEffects.Count} effects, {tools.Count} brush tips");
    }

    /// <summary>
    /// Returns the resource paths in list order for palettes.json. For each effect it adds three
    /// bitmaps to the sheet: the raw tile, one over red and one over a gradient. The caller must
    /// dispose them.
    /// </summary>
    private static List<string> WriteEffects(ForgeContext ctx, string group, IReadOnlyList<EffectGenerator.Effect> effects, List<(string, SKBitmap)> sheet)
    {
        var names = new List<string>();
        foreach (var e in effects)
        {
            var bmp = e.Make();
            PngFile.Write(bmp, Path.Combine(ctx.AssetsDir, EffectResource(group, e.Name) + ".png"));
            names.Add(EffectResource(group, e.Name));
            sheet.Add((group + "/" + e.Name, bmp));
            sheet.Add(("on red", Overlay(bmp, (x, y) => new SKColor(0xE5, 0x39, 0x35))));
            // Only y enters the mix, so the gradient runs from blue at the top to pink at the
            // bottom.
            sheet.Add(("on gradient", Overlay(bmp, (x, y) => Lerp(new SKColor(0x40, 0xC4, 0xFF), new SKColor(0xFF, 0x40, 0x81), y))));
        }
        return names;
    }

    /// <summary>
    /// Expects t from 0 to 1; beyond that a channel could leave the byte range. The cast drops the
    /// fraction: red from 64 to 255 at t = 0.5 gives 159.5, stored as 159.
    /// </summary>
    private static SKColor Lerp(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t), (byte)(a.Blue + (b.Blue - a.Blue) * t));

    /// <summary>How the coloring shader is meant to apply an effect: each channel moves by
    /// (grey − 128) / 255 of full scale.</summary>
    private static SKBitmap Overlay(SKBitmap effect, Func<float, float, SKColor> colour)
    {
        var px = Raster.Bytes(effect);
        var outPx = new byte[px.Length];
        // Width serves for both directions, so the effect must be square, as the tiles from
        // EffectGenerator are.
        int n = effect.Width;
        for (int i = 0; i < n * n; i++)
        {
            // The remainder is the column and the whole-number quotient the row. Dividing by n
            // turns them into fractions from 0 to just under 1 for the colour function.
            var c = colour((i % n) / (float)n, (i / n) / (float)n);
            // One channel is enough because the tiles are grey. A grey of 190 gives d = 62, which
            // turns red (229, 57, 53) into (255, 119, 115), with the first channel clamped from
            // 291.
            int d = px[i * 4] - 128;
            outPx[i * 4] = (byte)Math.Clamp(c.Red + d, 0, 255);
            outPx[i * 4 + 1] = (byte)Math.Clamp(c.Green + d, 0, 255);
            outPx[i * 4 + 2] = (byte)Math.Clamp(c.Blue + d, 0, 255);
            outPx[i * 4 + 3] = 255;
        }
        var bmp = Raster.NewBitmap(n, n);
        Raster.SetBytes(bmp, outPx);
        return bmp;
    }

    /// <summary>
    /// Shows a tip as paint on white paper. SrcIn takes the colour from ink and the coverage from
    /// the tip's alpha, so the white of the tip itself does not show.
    /// </summary>
    private static SKBitmap Tinted(SKBitmap tip, SKColor ink)
    {
        var bmp = Raster.NewBitmap(tip.Width, tip.Height);
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.White);
        using var paint = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(ink, SKBlendMode.SrcIn) };
        c.DrawBitmap(tip, 0, 0, paint);
        return bmp;
    }

    /// <summary>A wavy stroke of dabs, as the brush would lay them.</summary>
    private static SKBitmap Stroke(SKBitmap tip, SKColor ink)
    {
        var bmp = Raster.NewBitmap(320, 320);
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.White);
        using var paint = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(ink, SKBlendMode.SrcIn) };
        // Drawn as an image because this DrawImage call takes sampling options; linear filtering
        // smooths the 128 pixel tip as it shrinks to 48.
        using var img = SKImage.FromBitmap(tip);
        // Lays about a hundred dabs along one sine wave, 2.6 pixels apart in x. Centres stay
        // within 30 to 290 across and 80 to 240 down, so the 24 pixel half-width fits inside the
        // bitmap. Spacing and size are the same for each tool; its PointSpacing, Alpha and radii
        // play no part in this preview.
        for (float t = 0; t <= 1; t += 0.01f)
        {
            float x = 30 + t * 260, y = 160 + 80 * MathF.Sin(t * MathF.PI * 2);
            c.DrawImage(img, new SKRect(x - 24, y - 24, x + 24, y + 24), new SKSamplingOptions(SKFilterMode.Linear), paint);
        }
        return bmp;
    }

    private static void WriteSwatchSheet(ForgeContext ctx)
    {
        var pages = new List<(string, SKBitmap)>();
        // A plain colour is passed as a gradient with equal ends and no centre, so one drawing
        // method serves both kinds of page. SKColor.Parse throws on a malformed hex string, which
        // stops the run before palettes.json is written.
        foreach (var p in ColorPages.ColourPages)
            pages.Add((p.Name + " (" + p.ColorType + ")", Swatches(p.Colors.Select(h => (SKColor.Parse(h), SKColor.Parse(h), (SKColor?)null)).ToList())));
        foreach (var p in ColorPages.GradientPages)
            pages.Add((p.Name + " (" + p.ColorType + ")", Swatches(p.Gradients.Select(g => (SKColor.Parse(g.Color1), SKColor.Parse(g.Color2), g.Center == null ? (SKColor?)null : SKColor.Parse(g.Center))).ToList())));
        ContactSheet.Write(ctx, Path.Combine(ctx.ReviewDir, "palette-pages.png"), pages, cell: 420, columns: 4, title: "Palette pages (9 x 3 swatches)");
        foreach (var (_, b) in pages) b.Dispose();
    }

    /// <summary>A page as the carousel lays it out: 9 x 3 round swatches, top to bottom gradients.</summary>
    private static SKBitmap Swatches(List<(SKColor Top, SKColor Bottom, SKColor? Centre)> items)
    {
        // Sized for 27 items: the last column ends at x = 410 and the third row at y = 140. A 28th
        // item would start at y = 146 and be cut off.
        var bmp = Raster.NewBitmap(420, 150);
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.White);
        for (int k = 0; k < items.Count; k++)
        {
            // The remainder picks the column and the quotient the row. Item 13 is in column 4, row
            // 1, so it starts at x = 190, y = 54.
            float x = 10 + (k % 9) * 45, y = 8 + (k / 9) * 46;
            var rect = new SKRect(x, y, x + 40, y + 40);
            var (top, bottom, centre) = items[k];
            // The pattern fails on a null centre, which leaves two stops. No positions are given
            // to the shader, so stops are spread evenly and a centre colour lands halfway down.
            var colours = centre is SKColor m ? new[] { top, m, bottom } : new[] { top, bottom };
            using var shader = SKShader.CreateLinearGradient(new SKPoint(x, y), new SKPoint(x, y + 40), colours, SKShaderTileMode.Clamp);
            using var paint = new SKPaint { Shader = shader, IsAntialias = true };
            c.DrawRoundRect(rect, 10, 10, paint);
            // The faint dark outline keeps white and very pale swatches visible on the white
            // sheet.
            using var rim = new SKPaint { Color = new SKColor(0, 0, 0, 40), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1 };
            c.DrawRoundRect(rect, 10, 10, rim);
        }
        return bmp;
    }
}
