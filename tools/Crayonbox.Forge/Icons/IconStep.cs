/*
 * Renders each drawing named in Map to a white square PNG under the app's own icon name. Run
 * empties the icon folder, then reads, recolours, rasterises and saves one entry at a time,
 * keeping a copy on a coloured ground for the contact sheet. Those copies are released only after
 * the sheet is written.
 */
using Crayonbox.Forge.Imaging;
using SkiaSharp;

namespace Crayonbox.Forge.Icons;

/// <summary>Interface icons from one set (Lucide), so every button has the same stroke weight:
/// white on transparent at 128 pixels, ready to be tinted; assets/Icons/&lt;name&gt;.png.</summary>
public sealed class IconStep : IForgeStep
{
    public string Name => "icons";
    public int Order => 60;

    public const int Size = 128;

    /// <summary>The app's icon names and the Lucide drawing each one uses.</summary>
    public static readonly (string Name, string Lucide)[] Map =
    {
        ("home", "house"), ("undo", "undo-2"), ("redo", "redo-2"), ("trash", "trash-2"), ("zoom-in", "zoom-in"),
        ("zoom-out", "zoom-out"), ("check", "check"), ("settings", "settings"), ("sound-on", "volume-2"),
        ("sound-off", "volume-x"), ("vibration", "vibrate"), ("vibration-off", "vibrate-off"), ("back", "arrow-left"),
        ("next", "arrow-right"), ("play", "play"), ("pause", "pause"), ("restart", "rotate-ccw"), ("share", "share-2"),
        ("save", "download"), ("lock", "lock"), ("unlock", "lock-open"), ("star", "star"), ("close", "x"),
        ("brush", "paintbrush"), ("bucket", "paint-bucket"), ("eraser", "eraser"), ("hint", "lightbulb"),
        ("more-games", "layout-grid"), ("marker", "highlighter"), ("crayon", "pencil"), ("spray", "spray-can"),
        ("glitter", "sparkles"), ("sticker", "sticker"), ("frame", "frame"), ("image", "image"), ("palette", "palette"),
        ("heart", "heart"), ("trophy", "trophy"), ("timer", "timer"), ("help", "circle-help"), ("music", "music"), ("print", "printer"),
    };

    public void Run(ForgeContext ctx)
    {
        var dir = Path.Combine(ctx.AssetsDir, "Icons");
        // Icons removed from or renamed in Map would otherwise stay behind in the assets.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        var sheet = new List<(string, SKBitmap)>();
        foreach (var (name, lucide) in Map)
        {
            // The stroke colour is replaced in the SVG text before rendering, since a tint needs
            // white to start from. A missing drawing throws here and stops the step.
            var svg = File.ReadAllText(Path.Combine(ctx.ContentDir, "Icons", "Lucide", lucide + ".svg"))
                .Replace("currentColor", "#FFFFFF");
            // Lucide draws on a 24 grid with 2-unit strokes: a one-unit margin keeps round caps whole.
            var bmp = SvgRaster.Render(svg, Size, Size, padding: Size / 24f);
            // The app name picks the file, so names in Map must be unique, while one drawing may
            // serve several names.
            PngFile.Write(bmp, Path.Combine(dir, name + ".png"));
            sheet.Add((name, OnColour(bmp)));
            bmp.Dispose();
        }
        ContactSheet.Write(ctx, Path.Combine(ctx.ReviewDir, "icons.png"), sheet, cell: 96, columns: 10, title: "Icons (white, shown on coral)");
        foreach (var (_, b) in sheet) b.Dispose();
        ctx.Info($"icons: {Map.Length} icons");
    }

    /// <summary>
    /// White on transparent would be hard to judge on the light sheet, so the icon is laid over
    /// coral. The caller owns the returned bitmap.
    /// </summary>
    private static SKBitmap OnColour(SKBitmap icon)
    {
        var bmp = Raster.NewBitmap(Size, Size);
        using var c = new SKCanvas(bmp);
        c.Clear(new SKColor(0xFF, 0x70, 0x5C));
        c.DrawBitmap(icon, 0, 0);
        return bmp;
    }
}
