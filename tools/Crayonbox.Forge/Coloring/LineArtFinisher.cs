using Crayonbox.Forge.Imaging;

namespace Crayonbox.Forge.Coloring;

/// <summary>Turns an ink mask drawn at twice the final size into the shipped line art: opaque
/// black lines on white, anti-aliased, with no area a child cannot hit. Narrow necks and slivers
/// between nearly touching lines are inked over, and so are crumbs too small to tap.</summary>
public static class LineArtFinisher
{
    /// <summary>Final edge length of every coloring picture.</summary>
    public const int Size = 1024;
    /// <summary>Working resolution of the ink mask.</summary>
    public const int WorkSize = Size * 2;
    /// <summary>Stroke width in final pixels that the pictures are drawn with.</summary>
    public const float StrokeWidth = 8f;
    /// <summary>Half the narrowest white passage kept, in work pixels (7 final pixels).</summary>
    public const float MinHalfWidth = 14f;
    /// <summary>Smallest area kept, in final pixels; anything smaller turns into line.</summary>
    public const int MinArea = 500;

    public static byte[] Finish(bool[] ink)
    {
        int n = WorkSize;
        if (ink.Length != n * n) throw new ArgumentException("ink mask must be WorkSize squared");
        ink = (bool[])ink.Clone();

        // Opening of the white: keep only white reachable by a disc of MinHalfWidth radius.
        var toInk = DistanceField.Squared(ink, n, n);
        float r2 = MinHalfWidth * MinHalfWidth;
        var core = new bool[ink.Length];
        for (int i = 0; i < ink.Length; i++) core[i] = !ink[i] && toInk[i] > r2;
        var reachable = DistanceField.Dilate(core, n, n, MinHalfWidth + 0.5f);
        for (int i = 0; i < ink.Length; i++) if (!ink[i] && !reachable[i]) ink[i] = true;

        // Crumbs: small white areas become line.
        var open = new bool[ink.Length];
        for (int i = 0; i < ink.Length; i++) open[i] = !ink[i];
        var regions = Regions.Find(open, n, n);
        int minWorkArea = MinArea * 4;
        for (int i = 0; i < ink.Length; i++)
        {
            int l = regions.Labels[i];
            if (l != 0 && regions.Areas[l] < minWorkArea) ink[i] = true;
        }

        var gray = Downsample(ink);
        SealCrumbs(gray, Size, Size);
        return gray;
    }

    /// <summary>Soft 5-tap blur of the ink at work size, then 2x2 averaging: smooth edges with
    /// pure black cores.</summary>
    private static byte[] Downsample(bool[] ink)
    {
        int n = WorkSize;
        var a = new float[ink.Length];
        for (int i = 0; i < a.Length; i++) a[i] = ink[i] ? 1f : 0f;
        var tmp = new float[a.Length];
        float[] k = { 1 / 16f, 4 / 16f, 6 / 16f, 4 / 16f, 1 / 16f };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float s = 0;
                for (int t = -2; t <= 2; t++) s += k[t + 2] * a[y * n + Math.Clamp(x + t, 0, n - 1)];
                tmp[y * n + x] = s;
            }
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float s = 0;
                for (int t = -2; t <= 2; t++) s += k[t + 2] * tmp[Math.Clamp(y + t, 0, n - 1) * n + x];
                a[y * n + x] = s;
            }
        var gray = new byte[Size * Size];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                int i = 2 * y * n + 2 * x;
                float cover = (a[i] + a[i + 1] + a[i + n] + a[i + n + 1]) * 0.25f;
                // Lines are solid black once mostly covered; the app's line test wants exact black.
                float v = cover >= 0.92f ? 0f : cover <= 0.04f ? 255f : 255f * (1f - cover);
                gray[y * Size + x] = (byte)Math.Clamp(MathF.Round(v), 0, 255);
            }
        return gray;
    }

    /// <summary>Anti-aliasing can leave a few light pixels standing alone inside a line; they would
    /// be a separate fill area of a handful of pixels, so they are darkened into the line.</summary>
    private static void SealCrumbs(byte[] gray, int w, int h)
    {
        var open = new bool[gray.Length];
        for (int i = 0; i < gray.Length; i++) open[i] = gray[i] >= 120;
        var regions = Regions.Find(open, w, h);
        for (int i = 0; i < gray.Length; i++)
        {
            int l = regions.Labels[i];
            if (l != 0 && regions.Areas[l] < MinArea) gray[i] = 0;
        }
    }
}
