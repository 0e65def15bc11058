using Crayonbox.Forge.Imaging;
using SkiaSharp;

namespace Crayonbox.Forge.AppIcon;

/// <summary>The app's own icon, drawn here (content/AppIcon/crayonbox.svg), at the sizes desktops ask
/// for: assets/AppIcon/crayonbox-&lt;size&gt;.png. The window shows one; the packages install them all
/// into the icon theme.</summary>
public sealed class AppIconStep : IForgeStep
{
    public string Name => "appicon";
    public int Order => 65;

    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    public static string Resource(int size) => $"AppIcon/crayonbox-{size}";

    public static SKBitmap Make(ForgeContext ctx, int size) =>
        SvgRaster.Render(File.ReadAllText(Path.Combine(ctx.ContentDir, "AppIcon", "crayonbox.svg")), size, size);

    public void Run(ForgeContext ctx)
    {
        var dir = Path.Combine(ctx.AssetsDir, "AppIcon");
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        var sheet = new List<(string, SKBitmap)>();
        foreach (var size in Sizes)
        {
            var bmp = Make(ctx, size);
            PngFile.Write(bmp, Path.Combine(ctx.AssetsDir, Resource(size) + ".png"));
            sheet.Add(($"{size}", bmp));
        }
        ContactSheet.Write(ctx, Path.Combine(ctx.ReviewDir, "appicon.png"), sheet, cell: 256, columns: 4, title: "App icon at each size");
        foreach (var (_, b) in sheet) b.Dispose();
        ctx.Info($"appicon: {Sizes.Length} sizes");
    }
}
