/*
 * Draws two PNG pictures for each entry of the Apps table and writes two JSON lists that name
 * them, one for the tiles and one for the ads. Run makes both pictures of an app in one pass, so
 * ids, order and file names stay in step, and writes the lists after the loop. TilePicture and
 * AdPicture share Gradient, Caption and DrawCentred, and each returns a bitmap that Run saves and
 * disposes. Even the scattered dots of the ad use a fixed seed, so a rerun places them the same
 * way.
 */
using System.Text.Json;
using Crayonbox.Forge.Imaging;
using SkiaSharp;

namespace Crayonbox.Forge.Catalogue;

/// <summary>
/// The sample catalogue that the stand-in catalogue server serves (content/Catalogue): a few made-up
/// apps of the maker, each with a square tile picture and a wide house-ad picture drawn from the
/// emoji sources. Not shipped with the app: it exists so the cross-promotion screens can be run and
/// tested against something real.
/// </summary>
public sealed class CatalogueStep : IForgeStep
{
    public string Name => "catalogue";
    public int Order => 90;

    private sealed record App(string Package, string Title, string Tagline, string Emoji, string Friend, SKColor Top, SKColor Bottom);

    /// <summary>
    /// An entry's position gives its id and order (index + 1): adding at the end leaves existing
    /// ids alone, while inserting shifts those that follow. Bottom is both the lower gradient color
    /// and the text color on the ad's white pill.
    /// </summary>
    private static readonly App[] Apps =
    {
        new("com.crayonbox.dinodots", "Dino Dots", "Join the dots, meet the dinos!", "sauropod", "t-rex", new SKColor(0x7B, 0xD3, 0x89), new SKColor(0x2E, 0x9E, 0x5B)),
        new("com.crayonbox.oceanfriends", "Ocean Friends", "Splash and count with the fish", "tropical-fish", "octopus", new SKColor(0x6F, 0xC8, 0xF2), new SKColor(0x1F, 0x7A, 0xC8)),
        new("com.crayonbox.rocketpuzzles", "Rocket Puzzles", "Shape puzzles among the stars", "rocket", "glowing-star", new SKColor(0xB3, 0x8C, 0xF5), new SKColor(0x6A, 0x3F, 0xC9)),
        new("com.crayonbox.farmsongs", "Farm Songs", "Sing along with the animals", "cow-face", "musical-notes", new SKColor(0xFF, 0xD8, 0x5C), new SKColor(0xF2, 0x9A, 0x1F)),
        new("com.crayonbox.bearbakery", "Bear Bakery", "Bake, decorate and share", "teddy-bear", "doughnut", new SKColor(0xFF, 0x9E, 0x8C), new SKColor(0xE2, 0x58, 0x5A)),
    };

    public void Run(ForgeContext ctx)
    {
        var root = Path.Combine(ctx.ContentDir, "Catalogue");
        var uploads = Path.Combine(root, "uploads");
        var adUploads = Path.Combine(uploads, "interactive-ads");
        // FromFile gives null when the font can't be opened; the text is then drawn in the default
        // typeface and the run goes on.
        using var face = SKTypeface.FromFile(Path.Combine(ctx.ContentDir, "Fonts", "Quicksand-Bold.ttf")) ?? SKTypeface.Default;
        var games = new List<object>();
        var ads = new List<object>();
        for (var i = 0; i < Apps.Length; i++)
        {
            var a = Apps[i];
            // Keeps what follows the last dot: com.crayonbox.dinodots gives dinodots. Without a
            // dot, LastIndexOf returns -1, so the slice starts at 0 and keeps the whole name.
            var slug = a.Package[(a.Package.LastIndexOf('.') + 1)..];
            using (var tile = TilePicture(ctx, a, face)) PngFile.Write(tile, Path.Combine(uploads, slug + ".png"));
            using (var ad = AdPicture(ctx, a, face)) PngFile.Write(ad, Path.Combine(adUploads, slug + "-ad.png"));
            // The property names become the JSON keys exactly as spelled, so renaming one changes
            // the served format.
            games.Add(new { id = i + 1, package_name = a.Package, version = "1", game_name = slug + ".png", order = i + 1 });
            ads.Add(new { id = i + 1, package_name = a.Package, version = "1", interactive_ad_name = slug + "-ad.png", order = i + 1,
                          created_at = "2026-01-05T10:00:00Z", updated_at = "2026-01-05T10:00:00Z" });
        }
        var options = new JsonSerializerOptions { WriteIndented = true };
        File.WriteAllText(Path.Combine(root, "games.json"), JsonSerializer.Serialize(games, options) + "\n");
        File.WriteAllText(Path.Combine(root, "interactive-ads.json"), JsonSerializer.Serialize(ads, options) + "\n");
    }

    /// <summary>
    /// The line runs from the top left corner to 30% of the width at the bottom, which tilts the
    /// blend. On a 256-pixel tile it ends at (76.8, 256); Clamp holds the Bottom color beyond that,
    /// as in the lower right corner.
    /// </summary>
    private static SKShader Gradient(App a, float w, float h) =>
        SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w * 0.3f, h), new[] { a.Top, a.Bottom }, SKShaderTileMode.Clamp);

    /// <summary>A 256-pixel app-icon: the app's emoji on its colour, the name underneath.</summary>
    private static SKBitmap TilePicture(ForgeContext ctx, App a, SKTypeface face)
    {
        const int size = 256;
        var bmp = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        // The corners outside the rounded rectangle keep this transparency.
        c.Clear(SKColors.Transparent);
        using var bg = new SKPaint { Shader = Gradient(a, size, size), IsAntialias = true };
        c.DrawRoundRect(new SKRect(0, 0, size, size), 48, 48, bg);
        using var glow = new SKPaint { Color = SKColors.White.WithAlpha(60), IsAntialias = true };
        c.DrawCircle(size / 2f, 96, 80, glow);
        // The friend goes down before the main emoji, which therefore covers it where the two
        // overlap.
        using (var friend = EmojiArt.Render(ctx, a.Friend, 68)) c.DrawBitmap(friend, 168, 16);
        using (var art = EmojiArt.Render(ctx, a.Emoji, 140)) c.DrawBitmap(art, (size - 140) / 2f, 24);
        // The name sits above the bottom edge, where list tiles put their badge.
        Caption(c, face, a.Title, size / 2f, 202, 28, size - 24);
        return bmp;
    }

    /// <summary>A 720 x 480 house-ad picture: the app's emoji large on the left, its name and a line about it on the right.</summary>
    private static SKBitmap AdPicture(ForgeContext ctx, App a, SKTypeface face)
    {
        const int w = 720, h = 480;
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        using var bg = new SKPaint { Shader = Gradient(a, w, h), IsAntialias = true };
        c.DrawRect(new SKRect(0, 0, w, h), bg);
        using var dots = new SKPaint { Color = SKColors.White.WithAlpha(40), IsAntialias = true };
        // The seed comes from the length of the package name, so the dots repeat on each run; two
        // names of equal length would get the same pattern. Radii run from 12 to 51, as Next(40)
        // stops at 39.
        var rng = new Random(a.Package.Length * 7919);
        for (var i = 0; i < 14; i++) c.DrawCircle(rng.Next(w), rng.Next(h), 12 + rng.Next(40), dots);
        using var glow = new SKPaint { Color = SKColors.White.WithAlpha(70), IsAntialias = true };
        c.DrawCircle(200, 250, 170, glow);
        using (var art = EmojiArt.Render(ctx, a.Emoji, 300)) c.DrawBitmap(art, 50, 100);
        using (var friend = EmojiArt.Render(ctx, a.Friend, 120)) c.DrawBitmap(friend, 250, 40);
        Caption(c, face, a.Title, 540, 200, 56, 330);
        using var font = new SKFont(face, 26);
        using var ink = new SKPaint { Color = SKColors.White, IsAntialias = true };
        DrawCentred(c, a.Tagline, 540, 260, font, ink, 320);
        using var pill = new SKPaint { Color = SKColors.White, IsAntialias = true };
        // A radius of 30 on a height of 60 makes the ends half circles, and 430 to 650 centers the
        // pill on x = 540, like the texts.
        c.DrawRoundRect(new SKRect(430, 310, 650, 370), 30, 30, pill);
        using var pillFont = new SKFont(face, 28);
        using var pillInk = new SKPaint { Color = a.Bottom, IsAntialias = true };
        DrawCentred(c, "New!", 540, 350, pillFont, pillInk, 200);
        return bmp;
    }

    private static void Caption(SKCanvas c, SKTypeface face, string text, float x, float baseline, float size, float maxWidth)
    {
        using var font = new SKFont(face, size);
        using var shadow = new SKPaint { Color = SKColors.Black.WithAlpha(60), IsAntialias = true };
        using var ink = new SKPaint { Color = SKColors.White, IsAntialias = true };
        // The shadow goes first, 3 pixels lower, so the white text lies on top. This call may also
        // shrink the shared font, which leaves the second call text that already fits.
        DrawCentred(c, text, x, baseline + 3, font, shadow, maxWidth);
        DrawCentred(c, text, x, baseline, font, ink, maxWidth);
    }

    private static void DrawCentred(SKCanvas c, string text, float x, float baseline, SKFont font, SKPaint paint, float maxWidth)
    {
        var width = font.MeasureText(text);
        // Scales the caller's font in place, and only downwards: text 400 wide with a limit of 320
        // takes a 26-point font to 20.8.
        if (width > maxWidth) font.Size *= maxWidth / width;
        c.DrawText(text, x, baseline, SKTextAlign.Center, font, paint);
    }
}
