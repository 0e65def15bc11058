using Crayonbox.Engine.Graphics;
using StbImageWriteSharp;
using Crayonbox.Engine.Imaging;

namespace Crayonbox.Fuzzing;

/// <summary>
/// The good and broken picture files the decoder fuzzing starts from: the public test files in
/// Fuzz/Corpus (PngSuite, and the Go project's broken PNGs and JPEGs; see its README) and a few
/// made here by our own PNG encoder and the JPEG writer.
/// </summary>
public static class PictureSeeds
{
    public static string CorpusFolder => Path.Combine(AppContext.BaseDirectory, "Fuzz", "Corpus");

    /// <summary>The PngSuite images: every color type and bit depth, all 32 x 32 and all valid.</summary>
    public static IReadOnlyList<(string Name, byte[] Bytes)> PngSuite { get; } = Load("pngsuite", ".png");

    /// <summary>The Go project's test pictures: good and broken PNGs, baseline, progressive and truncated JPEGs.</summary>
    public static IReadOnlyList<(string Name, byte[] Bytes)> GoTestFiles { get; } = Load("go", ".png", ".jpeg");

    /// <summary>Pictures as this app writes them (RGBA PNG) and as servers may send them (JPEG).</summary>
    public static IReadOnlyList<(string Name, byte[] Bytes)> Made { get; } =
    [
        ("ours-rgba-24x16.png", ImageCodec.EncodePng(24, 16, Gradient(24, 16))),
        ("ours-rgba-1x1.png", ImageCodec.EncodePng(1, 1, [255, 0, 0, 255])),
        ("stb-q90-20x12.jpg", Jpeg(20, 12, 90)),
        ("stb-q20-9x17.jpg", Jpeg(9, 17, 20)),
    ];

    public static IReadOnlyList<(string Name, byte[] Bytes)> All { get; } = [.. PngSuite, .. GoTestFiles, .. Made];

    private static List<(string, byte[])> Load(string folder, params string[] extensions)
    {
        var dir = Path.Combine(CorpusFolder, folder);
        if (!Directory.Exists(dir)) throw new DirectoryNotFoundException("fuzz corpus missing: " + dir);
        return Directory.GetFiles(dir).Where(f => extensions.Contains(Path.GetExtension(f))).Order(StringComparer.Ordinal)
            .Select(f => (Path.GetFileName(f), File.ReadAllBytes(f))).ToList();
    }

    private static byte[] Gradient(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (var i = 0; i < w * h; i++)
            (rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]) = ((byte)(i * 7), (byte)(i * 3), (byte)(255 - i), (byte)(i % 2 == 0 ? 255 : 128));
        return rgba;
    }

    private static byte[] Jpeg(int w, int h, int quality)
    {
        using var s = new MemoryStream();
        new ImageWriter().WriteJpg(Gradient(w, h), w, h, ColorComponents.RedGreenBlueAlpha, s, quality);
        return s.ToArray();
    }
}
