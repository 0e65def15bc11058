using SkiaSharp;

namespace Crayonbox.Forge.Imaging;

/// <summary>Colour emoji drawings kept under content/Emoji/Fluent (Fluent Emoji Flat, one SVG per
/// emoji, named as the set names them).</summary>
public static class EmojiArt
{
    public static string PathOf(ForgeContext ctx, string name) => Path.Combine(ctx.ContentDir, "Emoji", "Fluent", name + ".svg");

    public static string Svg(ForgeContext ctx, string name)
    {
        var path = PathOf(ctx, name);
        if (!File.Exists(path)) throw new FileNotFoundException("emoji source missing: " + path);
        return File.ReadAllText(path);
    }

    /// <summary>The emoji centred in a transparent square, with a padding share on every side.</summary>
    public static SKBitmap Render(ForgeContext ctx, string name, int size, float padding = 0.06f)
        => SvgRaster.Render(Svg(ctx, name), size, size, size * padding);
}
