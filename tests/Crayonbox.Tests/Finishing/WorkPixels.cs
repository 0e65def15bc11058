using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;

namespace Crayonbox.Tests.Finishing;

/// <summary>Compares a composed work with what the screen showed of it.</summary>
internal static class WorkPixels
{
    /// <summary>
    /// The work (top-down), laid over the page's color and sampled down to the screen's size, against
    /// the screen's pixels (bottom-up rows): the mean difference per channel in levels, and the largest.
    /// </summary>
    public static (double Mean, int Worst) Difference(DecodedImage work, Color32[] screen, RectInt shown, Rect area, Color page)
    {
        int width = shown.Width, height = shown.Height;
        var back = page.ToColor32();
        double sum = 0;
        var worst = 0;
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var row = height - 1 - y;
                // Where the centre of this screen pixel falls on the work.
                var u = (shown.X + x + 0.5 - area.X) * work.Width / area.Width;
                var v = (area.YMax - (shown.Y + row + 0.5)) * work.Height / area.Height;
                var a = Sample(work, u, v, back);
                var s = screen[row * width + x];
                foreach (var diff in new[] { Math.Abs(a.R - s.R), Math.Abs(a.G - s.G), Math.Abs(a.B - s.B) })
                {
                    sum += diff;
                    worst = Math.Max(worst, diff);
                }
            }
        return (sum / (3.0 * width * height), worst);
    }

    /// <summary>
    /// The work as the screen samples a larger picture (u, v in the work's pixels from its top left):
    /// bilinear between the four pixels round the point, over the page's color.
    /// </summary>
    public static Color32 Sample(DecodedImage work, double u, double v, Color32 back)
    {
        var fx = u - 0.5;
        var fy = v - 0.5;
        int x0 = Math.Clamp((int)Math.Floor(fx), 0, work.Width - 1), y0 = Math.Clamp((int)Math.Floor(fy), 0, work.Height - 1);
        int x1 = Math.Min(x0 + 1, work.Width - 1), y1 = Math.Min(y0 + 1, work.Height - 1);
        double tx = Math.Clamp(fx - x0, 0, 1), ty = Math.Clamp(fy - y0, 0, 1);
        double r = 0, g = 0, b = 0;
        foreach (var (px, py, wgt) in new[] { (x0, y0, (1 - tx) * (1 - ty)), (x1, y0, tx * (1 - ty)), (x0, y1, (1 - tx) * ty), (x1, y1, tx * ty) })
        {
            var p = work.GetPixel(px, py);
            var a = p.A / 255.0;
            r += wgt * (p.R * a + back.R * (1 - a));
            g += wgt * (p.G * a + back.G * (1 - a));
            b += wgt * (p.B * a + back.B * (1 - a));
        }
        return new Color32((byte)Math.Round(r), (byte)Math.Round(g), (byte)Math.Round(b));
    }
}
