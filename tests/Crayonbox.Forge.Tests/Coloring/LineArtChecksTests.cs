namespace Crayonbox.Forge.Tests.Coloring;

/// <summary>The checks notice the faults they are there for: each takes a shipped picture,
/// breaks it the way a bad rebuild would, and expects the check to object.</summary>
public class LineArtChecksTests
{
    private static LineArtSample Chick => LineArtSample.Get("Animals", "Chick");

    /// <summary>Walks right along the middle row from the left edge to the first line pixel.</summary>
    private static (int X, int Y) FirstLineOnMiddleRow(byte[] px, int w, int h)
    {
        int y = h / 2;
        for (int x = 0; x < w; x++) if (px[(y * w + x) * 4] < 120) return (x, y);
        throw new InvalidOperationException("no line on the middle row");
    }

    private static void Paint(byte[] px, int w, int x0, int y0, int x1, int y1, byte v)
    {
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) { int i = (y * w + x) * 4; px[i] = px[i + 1] = px[i + 2] = v; }
    }

    [Fact]
    public void The_shipped_chick_passes_every_check()
    {
        var s = Chick;
        Assert.Null(LineArtChecks.Format(s));
        Assert.Null(LineArtChecks.AreasFitAFingertip(s));
        Assert.Null(LineArtChecks.LinesAreThick(s));
        Assert.Null(LineArtChecks.FillsStayInside(s));
        Assert.Null(LineArtChecks.ColourAreasStayApart(s));
    }

    [Fact]
    public void A_gap_in_the_outline_is_a_leak()
    {
        var broken = Chick.With((px, w, h) =>
        {
            var (x, y) = FirstLineOnMiddleRow(px, w, h);
            Paint(px, w, x - 20, y - 20, x + 40, y + 20, 255);
        });
        Assert.Contains("fill out to the border", LineArtChecks.FillsStayInside(broken));
    }

    [Fact]
    public void Hairlines_are_too_thin()
    {
        // Every line pixel not on the line's left edge turns white: one-pixel lines remain.
        var broken = Chick.With((px, w, h) =>
        {
            var copy = (byte[])px.Clone();
            for (int i = 1; i < w * h; i++)
                if (copy[i * 4] < 120 && copy[(i - 1) * 4] < 120) px[i * 4] = px[i * 4 + 1] = px[i * 4 + 2] = 255;
        });
        Assert.NotNull(LineArtChecks.LinesAreThick(broken));
    }

    [Fact]
    public void A_crumb_too_small_to_tap_is_found()
    {
        // A small black ring in the empty corner encloses an area a finger cannot hit.
        var broken = Chick.With((px, w, h) =>
        {
            Paint(px, w, 20, 20, 60, 60, 0);
            Paint(px, w, 33, 33, 47, 47, 255);
        });
        Assert.Contains("an area of only 196 pixels", LineArtChecks.AreasFitAFingertip(broken));
    }

    [Fact]
    public void A_non_grey_or_transparent_pixel_is_found()
    {
        Assert.Contains("not grey", LineArtChecks.Format(Chick.With((px, w, h) => px[4 * (w * 10 + 10)] = 200)));
        Assert.Contains("not opaque", LineArtChecks.Format(Chick.With((px, w, h) => px[4 * (w * 10 + 10) + 3] = 0)));
    }

    [Fact]
    public void A_removed_line_between_two_colours_merges_their_fills()
    {
        // The chick's beak is its own colour; wiping the beak's outline away joins it to the face.
        var s = Chick;
        var broken = s.With((px, w, h) =>
        {
            // The beak sits in the lower middle of the face: clear every line pixel in a box around it.
            for (int y = h / 2; y < h * 3 / 4; y++)
                for (int x = w * 2 / 5; x < w * 3 / 5; x++)
                {
                    int i = (y * w + x) * 4;
                    px[i] = px[i + 1] = px[i + 2] = 255;
                }
        });
        Assert.Contains("two colour areas", LineArtChecks.ColourAreasStayApart(broken));
    }
}
