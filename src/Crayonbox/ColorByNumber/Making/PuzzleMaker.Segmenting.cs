namespace Crayonbox.ColorByNumber.Making;

// Cutting a picture into areas of one palette color each, big enough to tap.
public static partial class PuzzleMaker
{
    /// <summary>The picture's areas: a palette index per pixel, the palette in OKLab, and the source's
    /// own dark lines (null when it has none) to be drawn as outlines too.</summary>
    public sealed record Segments(int[] Label, float[] Centres, bool[]? Lines);

    /// <summary>Null when the picture has only one color.</summary>
    public static Segments? Segment(byte[] flat, int w, int h, PuzzleOptions options, Action<float>? progress, CancellationToken cancel)
    {
        int n = w * h;
        var lab = new float[n * 3];
        Parallel.For(0, h, y =>
        {
            for (int x = 0; x < w; x++)
            {
                int i = y * w + x;
                var (l, a, b) = OkLab.FromSrgb(flat[i * 4], flat[i * 4 + 1], flat[i * 4 + 2]);
                lab[i * 3] = l; lab[i * 3 + 1] = a; lab[i * 3 + 2] = b;
            }
        });
        int k = Math.Clamp(options.Colors, PuzzleOptions.MinColors, PuzzleOptions.MaxColors);
        var centres = ColorClusters.Find(lab, n, k, 0.06f, cancel);
        k = centres.Length / 3;
        if (k < 2) return null;
        progress?.Invoke(0.5f);

        var label = new int[n];
        Parallel.For(0, h, y =>
        {
            for (int x = 0; x < w; x++)
            {
                int i = y * w + x;
                label[i] = ColorClusters.Nearest(centres, k, lab[i * 3], lab[i * 3 + 1], lab[i * 3 + 2]);
            }
        });
        // Photo grain and scanner noise scatter single pixels of other colors; the most common color
        // around each pixel wins.
        label = ModeFilter(label, w, h, k, 1);
        label = ModeFilter(label, w, h, k, 1);
        cancel.ThrowIfCancellationRequested();
        progress?.Invoke(0.6f);

        float minArea = Math.Max(MinTapArea * 2.5f, n * 0.0008f);
        float minRoom = options.LineWidth / 2 + MinLabelSize / 2f + 3;
        MergeSmallPieces(label, w, h, minArea, minRoom, options.MaxRegions, cancel);
        // Borders traced through grain come out ragged; a wider vote smooths them into lines a child
        // can follow, and the merge runs again on what that leaves.
        label = ModeFilter(label, w, h, k, 3);
        MergeSmallPieces(label, w, h, minArea, minRoom, options.MaxRegions, cancel);
        return new Segments(label, centres, null);
    }
}
