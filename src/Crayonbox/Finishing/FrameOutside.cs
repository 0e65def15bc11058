using Crayonbox.Engine.Core;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Finishing;

/// <summary>
/// What lies outside a frame's own shape: the see-through pixels reached from the picture's edge
/// without crossing the frame (the rounded outer corners of a wooden or gold frame). The hole in the
/// middle is walled in by the frame and is not outside. The decorated work is cut to the frame's
/// shape there, so the picture under the frame never shows past its corners.
/// </summary>
public static class FrameOutside
{
    /// <summary>
    /// More than this share of the picture reached from the edge means the frame is no closed ring
    /// (a few ornaments in the corners, say): then nothing is cut.
    /// </summary>
    public const float MaxShare = 0.15f;

    /// <summary>
    /// For every pixel (any row order), how far it is outside the frame: 255 minus the frame's
    /// opacity for a pixel reached from the edge, 0 for every other pixel. Null when nothing is outside,
    /// or when the frame is not closed.
    /// </summary>
    public static byte[]? Find(Color32[] frame, int width, int height)
    {
        if (width <= 0 || height <= 0 || frame.Length != width * height) return null;
        var outside = new byte[frame.Length];
        var stack = new Stack<int>();
        void Seed(int i)
        {
            if (outside[i] != 0 || frame[i].A == 255) return;
            outside[i] = (byte)(255 - frame[i].A);
            stack.Push(i);
        }
        for (var x = 0; x < width; x++) { Seed(x); Seed((height - 1) * width + x); }
        for (var y = 0; y < height; y++) { Seed(y * width); Seed(y * width + width - 1); }
        var reached = 0;
        var limit = (int)(MaxShare * frame.Length);
        while (stack.Count > 0)
        {
            var i = stack.Pop();
            if (++reached > limit) return null;
            int x = i % width, y = i / width;
            if (x > 0) Seed(i - 1);
            if (x < width - 1) Seed(i + 1);
            if (y > 0) Seed(i - width);
            if (y < height - 1) Seed(i + width);
        }
        return reached == 0 ? null : outside;
    }

    /// <summary>
    /// Cuts a composed picture to the frame's shape: outside it the frame alone remains, as opaque as
    /// the frame is there (premultiplied frame pixels, as drawn over nothing).
    /// </summary>
    public static void Cut(Span<Color32> work, ReadOnlySpan<Color32> frameOverNothing, byte[] outside)
    {
        for (var i = 0; i < work.Length; i++)
        {
            if (outside[i] == 0) continue;
            var f = frameOverNothing[i];
            if (f.A == 0) { work[i] = default; continue; }
            // Drawn over nothing, the frame's color is multiplied by its opacity; the file keeps it plain.
            byte Plain(byte c) => (byte)Math.Min(255, (c * 255 + f.A / 2) / f.A);
            work[i] = new Color32(Plain(f.R), Plain(f.G), Plain(f.B), f.A);
        }
    }

    /// <summary>The cover drawn in the page's color behind the frame on screen: white, as opaque as the pixel is outside.</summary>
    public static Color32[] Cover(byte[] outside)
    {
        var px = new Color32[outside.Length];
        for (var i = 0; i < px.Length; i++) px[i] = new Color32(255, 255, 255, outside[i]);
        return px;
    }
}
