/*
 * Builds the sticker and frame images, their small picker copies and the JSON list that names
 * them. Run clears the output folders, then handles letters, decorations, normal stickers and
 * frames in turn: each image goes through Save, which writes both sizes, records the resource name
 * and parks the bitmap in a shared sheet list. When a group is complete, its contact sheet is
 * drawn from that list and Dispose frees the bitmaps and empties it for the next group. The four
 * name lists are written to decoration.json at the end.
 */
using Crayonbox.Forge.Imaging;
using SkiaSharp;

namespace Crayonbox.Forge.Decoration;

/// <summary>The decoration page's sticker rows (letters, decorations, ordinary stickers) and its
/// frames, with assets/Data/decoration.json listing them in row order.</summary>
public sealed class DecorationStep : IForgeStep
{
    public string Name => "decoration";
    public int Order => 30;

    /// <summary>
    /// Side of the emoji stickers in pixels. The letters take their side from LetterStickers.Size,
    /// so changing this value alone makes the two kinds differ.
    /// </summary>
    public const int StickerSize = 256;

    /// <summary>
    /// The picker rows show small copies, written beside the pictures under Swatches/ with the same
    /// names: the app reads a frame's 1024 px file, or a sticker's, only when it is placed.
    /// </summary>
    public const string SwatchFolder = "Swatches";
    public const int StickerSwatchSize = 160;
    public const int FrameSwatchSize = 256;

    /// <summary>
    /// Array order becomes the order in decoration.json. Each name both selects the emoji art and,
    /// through Pascal, names the file: "red-heart" gives Stickers/Decoration/RedHeart.
    /// </summary>
    public static readonly string[] Decorations =
    {
        "sparkles", "glowing-star", "star", "shooting-star", "dizzy", "red-heart", "sparkling-heart", "two-hearts",
        "rainbow", "cloud", "sun-with-face", "crescent-moon", "snowflake", "balloon", "party-popper", "confetti-ball",
        "ribbon", "wrapped-gift", "crown", "gem-stone", "musical-notes", "four-leaf-clover", "cherry-blossom", "hibiscus",
        "sunflower", "tulip", "butterfly", "birthday-cake", "lollipop",
    };

    public static readonly string[] Normal =
    {
        "dog-face", "cat-face", "rabbit-face", "bear", "panda", "koala", "lion", "tiger-face", "fox", "frog",
        "monkey-face", "pig-face", "cow-face", "unicorn", "baby-chick", "penguin", "owl", "turtle", "dolphin",
        "spouting-whale", "octopus", "crab", "tropical-fish", "lady-beetle", "honeybee", "snail", "t-rex", "sauropod",
        "rocket", "automobile", "fire-engine", "sailboat", "teddy-bear", "soccer-ball", "soft-ice-cream", "pizza",
        "doughnut", "strawberry", "watermelon", "grinning-face-with-big-eyes", "smiling-face-with-heart-eyes",
        "star-struck", "partying-face", "ghost", "alien", "robot",
    };

    /// <summary>Resource names are the emoji names in PascalCase, the same style as the pictures.</summary>
    public static string Pascal(string emoji) => string.Concat(emoji.Split('-').Select(w => char.ToUpperInvariant(w[0]) + w[1..]));

    public void Run(ForgeContext ctx)
    {
        // Old output goes first, so an entry removed from a list leaves no orphaned picture or
        // swatch behind.
        foreach (var dir in new[] { "Stickers", "Frames", SwatchFolder })
        {
            var full = Path.Combine(ctx.AssetsDir, dir);
            if (Directory.Exists(full)) Directory.Delete(full, true);
        }

        var abc = new List<string>();
        var sheet = new List<(string, SKBitmap)>();
        // All is a lazy iterator that draws one letter per step and keeps the typeface open until
        // the loop ends.
        foreach (var (name, img) in LetterStickers.All(ctx))
        {
            Save(ctx, $"Stickers/ABC/{name}", img, abc, sheet, name, StickerSwatchSize);
        }
        // The sheet must be written before Dispose, because it draws from the same bitmaps that
        // Save collected.
        ContactSheet.Write(ctx, Path.Combine(ctx.ReviewDir, "stickers-abc.png"), sheet, cell: 128, columns: 9, title: "ABC stickers", checker: true);
        Dispose(sheet);

        var deco = new List<string>();
        foreach (var e in Decorations) Save(ctx, $"Stickers/Decoration/{Pascal(e)}", EmojiSticker(ctx, e), deco, sheet, Pascal(e), StickerSwatchSize);
        ContactSheet.Write(ctx, Path.Combine(ctx.ReviewDir, "stickers-decoration.png"), sheet, cell: 128, columns: 10, title: "Decoration stickers", checker: true);
        Dispose(sheet);

        var normal = new List<string>();
        foreach (var e in Normal) Save(ctx, $"Stickers/Normal/{Pascal(e)}", EmojiSticker(ctx, e), normal, sheet, Pascal(e), StickerSwatchSize);
        ContactSheet.Write(ctx, Path.Combine(ctx.ReviewDir, "stickers-normal.png"), sheet, cell: 128, columns: 10, title: "Normal stickers", checker: true);
        Dispose(sheet);

        var frames = new List<string>();
        foreach (var f in FrameArt.All()) Save(ctx, $"Frames/{f.Name}", f.Make(ctx), frames, sheet, f.Name, FrameSwatchSize);
        ContactSheet.Write(ctx, Path.Combine(ctx.ReviewDir, "frames.png"), sheet, cell: 300, columns: 4, title: "Frames", checker: true);
        Dispose(sheet);

        // The member names of this anonymous object become the JSON keys, some of them taken
        // straight from the local variables. Renaming abc, normal or frames would therefore change
        // the keys in the file.
        DataFile.Write(Path.Combine(ctx.AssetsDir, "Data", "decoration.json"), new
        {
            stickers = new { abc, decoration = deco, normal },
            frames,
        });
        ctx.Info($"decoration: {abc.Count} letters, {deco.Count} decorations, {normal.Count} stickers, {frames.Count} frames");
    }

    /// <summary>
    /// Takes over img: it stays alive in the sheet list until Dispose, so callers must not free it.
    /// The resource has no extension; "Stickers/ABC/A" is written to Stickers/ABC/A.png and
    /// Swatches/Stickers/ABC/A.png, and the bare name goes into the list.
    /// </summary>
    private static void Save(ForgeContext ctx, string resource, SKBitmap img, List<string> list, List<(string, SKBitmap)> sheet, string label, int swatchSize)
    {
        PngFile.Write(img, Path.Combine(ctx.AssetsDir, resource + ".png"));
        using (var swatch = Raster.Resize(img, swatchSize, swatchSize))
            PngFile.Write(swatch, Path.Combine(ctx.AssetsDir, SwatchFolder, resource + ".png"));
        list.Add(resource);
        sheet.Add((label, img));
    }

    /// <summary>
    /// Clearing matters as much as freeing, since a leftover entry would put a disposed bitmap on
    /// the next contact sheet.
    /// </summary>
    private static void Dispose(List<(string, SKBitmap)> sheet) { foreach (var (_, b) in sheet) b.Dispose(); sheet.Clear(); }

    /// <summary>
    /// The plain art is only an intermediate and is disposed on return; the bitmap from Stickerize
    /// passes to Save.
    /// </summary>
    private static SKBitmap EmojiSticker(ForgeContext ctx, string emoji)
    {
        using var art = EmojiArt.Render(ctx, emoji, StickerSize, padding: 0.09f);
        return StickerArt.Stickerize(art, rim: 9);
    }
}
