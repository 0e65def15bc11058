using SkiaSharp;

namespace Crayonbox.Forge.Imaging;

/// <summary>Writes PNGs the same way every time (maximum zlib effort, no metadata), so a rebuild
/// from the same sources gives byte-identical files.</summary>
public static class PngFile
{
    public static void Write(SKBitmap bmp, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var pixmap = bmp.PeekPixels();
        var options = new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9);
        using var data = pixmap.Encode(options);
        if (data == null) throw new InvalidOperationException("PNG encode failed for " + path);
        File.WriteAllBytes(path, data.ToArray());
    }

    public static SKBitmap Read(string path)
    {
        using var codec = SKCodec.Create(path) ?? throw new InvalidDataException("not an image: " + path);
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var bmp = new SKBitmap(info);
        var result = codec.GetPixels(info, bmp.GetPixels());
        if (result != SKCodecResult.Success) throw new InvalidDataException($"decode failed ({result}): {path}");
        return bmp;
    }
}
