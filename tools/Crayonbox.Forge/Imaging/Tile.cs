using SkiaSharp;

namespace Crayonbox.Forge.Imaging;

/// <summary>Drawing on a square tile that repeats without seams: every shape is drawn again one
/// tile to each side, so what leaves one edge comes back in at the other.</summary>
public sealed class Tile : IDisposable
{
    public int Size { get; }
    public SKBitmap Bitmap { get; }
    public SKCanvas Canvas { get; }

    public Tile(int size, SKColor background)
    {
        Size = size;
        Bitmap = Raster.NewBitmap(size, size);
        Canvas = new SKCanvas(Bitmap);
        Canvas.Clear(background);
    }

    /// <summary>Runs a drawing action nine times, shifted by the tile size in x and y.</summary>
    public void Wrapped(Action<SKCanvas> draw)
    {
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                Canvas.Save();
                Canvas.Translate(dx * Size, dy * Size);
                draw(Canvas);
                Canvas.Restore();
            }
    }

    public void Dispose() { Canvas.Dispose(); Bitmap.Dispose(); }

    /// <summary>Fills a tile from a function of the pixel centre (0..size), averaging 4x4
    /// samples per pixel for smooth edges; the function must repeat with the tile size.</summary>
    public static SKBitmap FromFunction(int size, Func<float, float, SKColor> colorAt)
    {
        var bmp = Raster.NewBitmap(size, size);
        var px = new byte[size * size * 4];
        Parallel.For(0, size, y =>
        {
            for (int x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                    {
                        var c = colorAt(x + (sx + 0.5f) / 4, y + (sy + 0.5f) / 4);
                        float ca = c.Alpha / 255f;
                        r += c.Red * ca; g += c.Green * ca; b += c.Blue * ca; a += ca;
                    }
                int i = (y * size + x) * 4;
                px[i] = (byte)MathF.Round(r / 16); px[i + 1] = (byte)MathF.Round(g / 16);
                px[i + 2] = (byte)MathF.Round(b / 16); px[i + 3] = (byte)MathF.Round(a / 16 * 255);
            }
        });
        Raster.SetBytes(bmp, px);
        return bmp;
    }
}
