/*
 * Peels boundary pixels off a copy of the mask until two alternating passes find nothing more to
 * remove. Each pass collects its candidates first and clears them together, so the result does not
 * depend on scan order.
 */
namespace Crayonbox.Forge.Imaging;

/// <summary>Zhang-Suen thinning: reduces a mask to one-pixel centre lines without breaking it
/// apart, so strokes that touch stay joined.</summary>
public static class Skeleton
{
    public static bool[] Thin(bool[] mask, int w, int h)
    {
        var m = (bool[])mask.Clone();
        // An empty border lets the loops read all eight neighbours without bounds checks; strokes
        // on the outermost pixels are lost.
        for (int i = 0; i < w; i++) { m[i] = false; m[(h - 1) * w + i] = false; }
        for (int i = 0; i < h; i++) { m[i * w] = false; m[i * w + w - 1] = false; }
        var remove = new List<int>();
        bool changed = true;
        while (changed)
        {
            changed = false;
            for (int pass = 0; pass < 2; pass++)
            {
                remove.Clear();
                for (int y = 1; y < h - 1; y++)
                    for (int x = 1; x < w - 1; x++)
                    {
                        int i = y * w + x;
                        if (!m[i]) continue;
                        // neighbours p2..p9 clockwise from north
                        bool p2 = m[i - w], p3 = m[i - w + 1], p4 = m[i + 1], p5 = m[i + w + 1];
                        bool p6 = m[i + w], p7 = m[i + w - 1], p8 = m[i - 1], p9 = m[i - w - 1];
                        int b = (p2 ? 1 : 0) + (p3 ? 1 : 0) + (p4 ? 1 : 0) + (p5 ? 1 : 0) + (p6 ? 1 : 0) + (p7 ? 1 : 0) + (p8 ? 1 : 0) + (p9 ? 1 : 0);
                        // Fewer than two neighbours means a line end or a lone pixel, which must
                        // stay; more than six means interior.
                        if (b < 2 || b > 6) continue;
                        // Counts off-to-on changes around the ring. One means the neighbours form
                        // a single run; a pixel with only north and south set gives 2 and is kept
                        // as a bridge.
                        int a = (!p2 && p3 ? 1 : 0) + (!p3 && p4 ? 1 : 0) + (!p4 && p5 ? 1 : 0) + (!p5 && p6 ? 1 : 0)
                              + (!p6 && p7 ? 1 : 0) + (!p7 && p8 ? 1 : 0) + (!p8 && p9 ? 1 : 0) + (!p9 && p2 ? 1 : 0);
                        if (a != 1) continue;
                        // The first pass peels mainly from the south and east, the second from the
                        // north and west, which keeps the line centred.
                        if (pass == 0 ? (p2 && p4 && p6) || (p4 && p6 && p8) : (p2 && p4 && p8) || (p2 && p6 && p8)) continue;
                        remove.Add(i);
                    }
                foreach (var i in remove) m[i] = false;
                if (remove.Count > 0) changed = true;
            }
        }
        return m;
    }
}
