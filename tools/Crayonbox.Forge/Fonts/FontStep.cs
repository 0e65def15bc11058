namespace Crayonbox.Forge.Fonts;

/// <summary>The app's rounded font, the rounded face its text falls back on for Cyrillic and Greek and the
/// Chinese face after them (cut down to the catalogs' characters by tools/subset-fonts.py), copied from content/Fonts (their licences travel with them: the credits step ships them).</summary>
public sealed class FontStep : IForgeStep
{
    public string Name => "fonts";
    public int Order => 1;

    public static readonly string[] Files = { "Quicksand-Bold.ttf", "Quicksand-Regular.ttf", "Comfortaa-Bold.ttf", "Comfortaa-Regular.ttf",
        "CrayonboxKai-Bold.ttf", "CrayonboxKai-Regular.ttf" };

    public void Run(ForgeContext ctx)
    {
        var dst = Path.Combine(ctx.AssetsDir, "Fonts");
        Directory.CreateDirectory(dst);
        foreach (var f in Files)
            File.Copy(Path.Combine(ctx.ContentDir, "Fonts", f), Path.Combine(dst, f), overwrite: true);
        ctx.Info($"fonts: {Files.Length} font files");
    }

    /// <summary>The bold face from content/, for review sheets and art that carries lettering.</summary>
    public static SkiaSharp.SKTypeface Bold(ForgeContext ctx) =>
        SkiaSharp.SKTypeface.FromFile(Path.Combine(ctx.ContentDir, "Fonts", "Quicksand-Bold.ttf"))
        ?? throw new InvalidDataException("cannot load Quicksand-Bold.ttf");
}
