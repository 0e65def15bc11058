using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;

namespace Crayonbox.CrossPromo;

/// <summary>
/// A promoted app's picture made ready off the main thread: pixels in texture row order, and the PNG
/// bytes for its cache file. The main thread only uploads the pixels.
/// </summary>
public sealed class PromoPicture
{
    private PromoPicture(int width, int height, Color32[] pixels, byte[]? png)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
        Png = png;
    }

    public int Width { get; }
    public int Height { get; }
    public Color32[] Pixels { get; }

    /// <summary>The picture as a PNG file (set for downloads, which are saved).</summary>
    public byte[]? Png { get; }

    /// <summary>Why reading the file failed, or null.</summary>
    public string? ReadError { get; private init; }

    /// <summary>Why the bytes are not a picture, or null.</summary>
    public string? DecodeError { get; private init; }

    public bool Ok => ReadError == null && DecodeError == null;

    public Texture Upload(string name)
    {
        var t = Texture.Create(Width, Height, Pixels);
        t.Name = name;
        return t;
    }

    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Turns a downloaded picture into pixels, and into PNG bytes for the file (the download itself when it is a PNG).</summary>
    public static BackgroundWork<PromoPicture> FromDownload(DecodedImage image, byte[]? body) =>
        BackgroundWork<PromoPicture>.Run(() =>
        {
            var png = body != null && body.AsSpan().StartsWith(PngSignature) ? body : ImageCodec.EncodePng(image.Width, image.Height, image.Rgba);
            return new PromoPicture(image.Width, image.Height, Texture.PixelsFromTopDown(image.Rgba, image.Width, image.Height), png);
        });

    /// <summary>Reads and decodes a cached picture file.</summary>
    public static BackgroundWork<PromoPicture> FromFile(string path) =>
        BackgroundWork<PromoPicture>.Run(() =>
        {
            if (!FileIo.TryReadAllBytes(path, ReadLimits.Picture, out var bytes, out var readError))
                return new PromoPicture(0, 0, Array.Empty<Color32>(), null) { ReadError = readError };
            if (!ImageCodec.TryDecode(bytes, out var image, out var decodeError))
                return new PromoPicture(0, 0, Array.Empty<Color32>(), null) { DecodeError = decodeError };
            return new PromoPicture(image.Width, image.Height, Texture.PixelsFromTopDown(image.Rgba, image.Width, image.Height), null);
        });
}
