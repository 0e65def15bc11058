/*
 * Stacks one row per clip, name at left and waveform at right, and saves the sheet as a PNG. Every
 * row shares one time scale and one amplitude scale, so lengths and loudness compare directly
 * between rows.
 */
using SkiaSharp;

namespace Crayonbox.Forge.Sounds;

/// <summary>Draws every clip's waveform on one review sheet, so a click, a clipped peak or a
/// clip that never dies away shows at a glance.</summary>
public static class WaveformSheet
{
    public static void Write(string path, string fontPath, IReadOnlyList<(string name, float[] samples)> clips)
    {
        const int w = 900, rowH = 70, labelW = 220;
        using var surface = SKSurface.Create(new SKImageInfo(w, rowH * clips.Count + 10));
        var c = surface.Canvas;
        c.Clear(SKColors.White);
        using var text = new SKPaint { Color = SKColors.Black, IsAntialias = true };
        using var typeface = File.Exists(fontPath) ? SKTypeface.FromFile(fontPath) : SKTypeface.Default;
        using var font = new SKFont(typeface, 14);
        using var wave = new SKPaint { Color = new SKColor(30, 110, 200), StrokeWidth = 1 };
        using var guide = new SKPaint { Color = new SKColor(230, 80, 80), StrokeWidth = 1 };
        // Max throws on an empty list, so at least one clip is needed.
        double longest = clips.Max(k => k.samples.Length);
        for (int r = 0; r < clips.Count; r++)
        {
            var (name, s) = clips[r];
            float mid = r * rowH + rowH / 2f + 5, half = rowH / 2f - 4;
            c.DrawText(name, 6, mid + 5, font, text);
            // A sample of 1.0 reaches 31 px from the row's middle, so the decibel ceiling becomes
            // a linear gain on that same scale.
            float ceiling = (float)Loudness.FromDb(Loudness.PeakCeilingDb) * half;
            c.DrawLine(labelW, mid - ceiling, w, mid - ceiling, guide);
            c.DrawLine(labelW, mid + ceiling, w, mid + ceiling, guide);
            // The longest clip fills all 680 columns; one half as long gets 340.
            int cols = (int)((w - labelW) * s.Length / longest);
            for (int x = 0; x < cols; x++)
            {
                // Neighbouring columns share their boundary, so no sample is skipped: 26460
                // samples over 680 columns give 0 to 38, then 38 to 77. The long product avoids
                // int overflow on long clips, and a + 1 keeps a column from being empty when
                // samples are fewer than columns.
                int a = (int)((long)x * s.Length / cols), b = Math.Max(a + 1, (int)((long)(x + 1) * s.Length / cols));
                float lo = 0, hi = 0;
                for (int i = a; i < b && i < s.Length; i++) { lo = Math.Min(lo, s[i]); hi = Math.Max(hi, s[i]); }
                c.DrawLine(labelW + x, mid - hi * half, labelW + x, mid - lo * half, wave);
            }
        }
        using var img = surface.Snapshot();
        using var data = img.Encode(SKEncodedImageFormat.Png, 90);
        File.WriteAllBytes(path, data.ToArray());
    }
}
