/*
 * Draws the memory-card faces and the shared back with Skia, writes them as PNG files and lists
 * their asset paths in a data file. Run clears the old card folder, then calls Face for each entry
 * of Faces and Back once. Both layer their shapes from the bottom up, starting with Shadow, and
 * take their outline from CardRect. The finished bitmaps stay alive in a list until the contact
 * sheet is written, and only then are disposed.
 */
using Crayonbox.Forge.Imaging;
using SkiaSharp;

namespace Crayonbox.Forge.Cards;

/// <summary>Memory-game cards: a face per pair (one big animal on a white card with its own rim
/// colour, so pairs are easy to tell apart) and one card back, all 256 square with rounded
/// corners; assets/Data/cards.json lists them.</summary>
public sealed class CardStep : IForgeStep
{
    public string Name => "cards";
    public int Order => 40;

    public const int Size = 256;
    private const float Radius = 30;

    /// <summary>
    /// The order here is the order of the faces in cards.json. Each name picks the emoji art and,
    /// through Pascal, the file name, so two entries with the same name would overwrite one
    /// picture.
    /// </summary>
    public static readonly (string Emoji, string Rim)[] Faces =
    {
        ("dog-face", "#FFB74D"), ("cat-face", "#FFD54F"), ("rabbit-face", "#CE93D8"), ("bear", "#A1887F"),
        ("panda", "#90A4AE"), ("lion", "#FFA726"), ("frog", "#81C784"), ("monkey-face", "#BCAAA4"),
        ("pig-face", "#F48FB1"), ("unicorn", "#B39DDB"), ("penguin", "#64B5F6"), ("owl", "#D7A86E"),
        ("turtle", "#66BB6A"), ("octopus", "#FF8A65"), ("butterfly", "#FFB74D"), ("lady-beetle", "#EF5350"),
        ("tropical-fish", "#4FC3F7"), ("baby-chick", "#FFEE58"), ("fox", "#FF7043"), ("koala", "#B0BEC5"),
    };

    public void Run(ForgeContext ctx)
    {
        var dir = Path.Combine(ctx.AssetsDir, "Cards");
        // Starting from an empty folder keeps the picture of a face dropped from the list from
        // lingering.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        var sheet = new List<(string, SKBitmap)>();
        var faces = new List<string>();
        foreach (var (emoji, rim) in Faces)
        {
            var name = Decoration.DecorationStep.Pascal(emoji);
            var card = Face(ctx, emoji, SKColor.Parse(rim));
            PngFile.Write(card, Path.Combine(dir, "Faces", name + ".png"));
            // This path must match the file written above, relative to the assets folder and
            // without ".png".
            faces.Add("Cards/Faces/" + name);
            sheet.Add((name, card));
        }
        var back = Back(ctx);
        PngFile.Write(back, Path.Combine(dir, "Back.png"));
        sheet.Add(("Back", back));
        ContactSheet.Write(ctx, Path.Combine(ctx.ReviewDir, "cards.png"), sheet, cell: 160, columns: 7, title: "Memory cards", checker: true);
        foreach (var (_, b) in sheet) b.Dispose();
        DataFile.Write(Path.Combine(ctx.AssetsDir, "Data", "cards.json"), new { back = "Cards/Back", faces });
        ctx.Info($"cards: {faces.Count} faces and a back");
    }

    /// <summary>
    /// Spans 4 to 252 across and 4 to 250 down; the larger gap below leaves room for the shadow.
    /// Each read returns a new struct, so callers can offset or inflate their copy freely.
    /// </summary>
    private static SKRect CardRect => new(4, 4, Size - 4, Size - 6);

    private static void Shadow(SKCanvas c)
    {
        using var sh = new SKPaint { Color = new SKColor(40, 30, 60, 60), IsAntialias = true, ImageFilter = SKImageFilter.CreateBlur(3, 3) };
        var r = CardRect; r.Offset(0, 3);
        c.DrawRoundRect(r, Radius, Radius, sh);
    }

    /// <summary>
    /// The caller owns the returned bitmap and must dispose it.
    /// </summary>
    private static SKBitmap Face(ForgeContext ctx, string emoji, SKColor rim)
    {
        var bmp = Raster.NewBitmap(Size, Size);
        using var c = new SKCanvas(bmp);
        Shadow(c);
        using var rimPaint = new SKPaint { Color = rim, IsAntialias = true };
        c.DrawRoundRect(CardRect, Radius, Radius, rimPaint);
        // Shrinking by 12 a side gives 16 to 240 across and 16 to 238 down, and the uncovered band
        // is the coloured rim. The art goes in another 16, leaving 192 by 190.
        var inner = CardRect; inner.Inflate(-12, -12);
        using var white = new SKPaint { Color = SKColors.White, IsAntialias = true };
        c.DrawRoundRect(inner, Radius - 10, Radius - 10, white);
        var art = inner; art.Inflate(-16, -16);
        SvgRaster.Draw(c, EmojiArt.Svg(ctx, emoji), new SKRect(0, 0, 32, 32), art);
        c.Flush();
        return bmp;
    }

    /// <summary>The back: a violet card with a starry pattern and a big question mark.</summary>
    private static SKBitmap Back(ForgeContext ctx)
    {
        var bmp = Raster.NewBitmap(Size, Size);
        using var c = new SKCanvas(bmp);
        Shadow(c);
        using var white = new SKPaint { Color = SKColors.White, IsAntialias = true };
        c.DrawRoundRect(CardRect, Radius, Radius, white);
        var inner = CardRect; inner.Inflate(-10, -10);
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, inner.Top), new SKPoint(0, inner.Bottom),
            new[] { SKColor.Parse("#7E57C2"), SKColor.Parse("#5C6BC0") }, SKShaderTileMode.Clamp);
        using var ground = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawRoundRect(inner, Radius - 8, Radius - 8, ground);
        c.Save();
        // The star grid overruns the card: in odd rows the last star sits at x = 14 + 12 + 208 +
        // 26 = 260, while the ground ends at 242. The clip cuts it off there, and Restore lifts
        // the clip before the question mark is drawn.
        c.ClipRoundRect(new SKRoundRect(inner, Radius - 8), antialias: true);
        using var star = new SKPaint { Color = new SKColor(255, 255, 255, 60), IsAntialias = true };
        for (int j = 0; j < 5; j++)
            for (int i = 0; i < 5; i++)
            {
                // Odd rows shift by 26, half the 52 step, so the stars are staggered.
                using var s = Palettes.EffectGenerator.Star(inner.Left + 12 + i * 52 + (j % 2) * 26, inner.Top + 14 + j * 52, 10);
                c.DrawPath(s, star);
            }
        c.Restore();
        using var face = Fonts.FontStep.Bold(ctx);
        using var font = new SKFont(face, 150);
        using var path = font.GetTextPath("?", new SKPoint(0, 0));
        // Glyph outlines are placed from the baseline, not their middle, so the tight bounds are
        // used to move the mark's centre to (128, 128).
        var b = path.TightBounds;
        using var q = new SKPath();
        path.Transform(SKMatrix.CreateTranslation(Size / 2f - b.MidX, Size / 2f - b.MidY), q);
        using var edge = new SKPaint { Color = SKColor.Parse("#311B92"), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 12, StrokeJoin = SKStrokeJoin.Round };
        // The outline is drawn first; the gold fill then covers its inner half, leaving about 6 of
        // its 12 pixels visible around the mark.
        c.DrawPath(q, edge);
        using var gold = new SKPaint { Color = SKColor.Parse("#FFD740"), IsAntialias = true };
        c.DrawPath(q, gold);
        c.Flush();
        return bmp;
    }
}
