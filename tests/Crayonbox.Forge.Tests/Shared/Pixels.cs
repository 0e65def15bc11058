using Crayonbox.Forge.Imaging;
using SkiaSharp;

namespace Crayonbox.Forge.Tests.Shared;

/// <summary>A shipped PNG as RGBA bytes (premultiplied, top row first).</summary>
public sealed record Pixels(int Width, int Height, byte[] Rgba)
{
    public static Pixels Load(string resource)
    {
        using var bmp = Repo.Png(Repo.AssetFile(resource));
        return new Pixels(bmp.Width, bmp.Height, Raster.Bytes(bmp));
    }

    public static Pixels Of(SKBitmap bmp) => new(bmp.Width, bmp.Height, Raster.Bytes(bmp));

    public byte A(int x, int y) => Rgba[(y * Width + x) * 4 + 3];
    public (byte R, byte G, byte B, byte A) At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    /// <summary>Mean step between the last and first column, and the largest mean step between
    /// two neighbouring columns inside. In a seamless tile the step across the wrap is one more
    /// ordinary step; a seam makes it stand out above all of them.</summary>
    public (double Wrap, double Inner) SeamX()
    {
        double wrap = 0, inner = 0;
        for (int y = 0; y < Height; y++) wrap += Diff((y * Width + Width - 1) * 4, y * Width * 4);
        for (int x = 0; x < Width - 1; x++)
        {
            double step = 0;
            for (int y = 0; y < Height; y++) step += Diff((y * Width + x) * 4, (y * Width + x + 1) * 4);
            inner = Math.Max(inner, step / Height);
        }
        return (wrap / Height, inner);
    }

    public (double Wrap, double Inner) SeamY()
    {
        double wrap = 0, inner = 0;
        for (int x = 0; x < Width; x++) wrap += Diff(((Height - 1) * Width + x) * 4, x * 4);
        for (int y = 0; y < Height - 1; y++)
        {
            double step = 0;
            for (int x = 0; x < Width; x++) step += Diff((y * Width + x) * 4, ((y + 1) * Width + x) * 4);
            inner = Math.Max(inner, step / Width);
        }
        return (wrap / Width, inner);
    }

    private double Diff(int a, int b) =>
        Math.Abs(Rgba[a] - Rgba[b]) + Math.Abs(Rgba[a + 1] - Rgba[b + 1]) + Math.Abs(Rgba[a + 2] - Rgba[b + 2]) + Math.Abs(Rgba[a + 3] - Rgba[b + 3]);

    /// <summary>Largest channel difference to another image of the same size.</summary>
    public int MaxDifference(Pixels other)
    {
        if (other.Width != Width || other.Height != Height) return int.MaxValue;
        int max = 0;
        for (int i = 0; i < Rgba.Length; i++) max = Math.Max(max, Math.Abs(Rgba[i] - other.Rgba[i]));
        return max;
    }

    public bool IsWhiteOnTransparent()
    {
        // Premultiplied white: every colour channel equals alpha.
        for (int i = 0; i < Rgba.Length; i += 4)
            if (Math.Abs(Rgba[i] - Rgba[i + 3]) > 1 || Math.Abs(Rgba[i + 1] - Rgba[i + 3]) > 1 || Math.Abs(Rgba[i + 2] - Rgba[i + 3]) > 1) return false;
        return true;
    }

    public double OpaqueShare(byte threshold = 128)
    {
        int n = 0;
        for (int i = 3; i < Rgba.Length; i += 4) if (Rgba[i] >= threshold) n++;
        return n / (double)(Width * Height);
    }
}
