namespace Crayonbox.ColorByNumber.Making;

/// <summary>
/// CIELAB (D65) with the plain CIE76 and the CIEDE2000 color differences, the distance a palette keeps between its colors
/// so a child can tell every two buttons apart. Spreading a palette nudges a too-close color as
/// little as it takes, by lightness and hue, leaving the rest alone.
/// </summary>
public static class CieLab
{
    /// <summary>Colors closer than this (CIE76 or CIEDE2000) look the same on a small button.</summary>
    public const double MinDeltaE = 10;

    // D65 white.
    private const double Xn = 0.95047, Yn = 1.0, Zn = 1.08883;

    public static (double L, double A, double B) FromSrgb(byte r, byte g, byte b)
    {
        double lr = Linear(r / 255.0), lg = Linear(g / 255.0), lb = Linear(b / 255.0);
        double x = 0.4124564 * lr + 0.3575761 * lg + 0.1804375 * lb;
        double y = 0.2126729 * lr + 0.7151522 * lg + 0.0721750 * lb;
        double z = 0.0193339 * lr + 0.1191920 * lg + 0.9503041 * lb;
        double fx = F(x / Xn), fy = F(y / Yn), fz = F(z / Zn);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    /// <summary>The sRGB color of a Lab point, or null when it lies outside what a screen shows.</summary>
    public static (byte R, byte G, byte B)? ToSrgb(double L, double A, double B)
    {
        double fy = (L + 16) / 116, fx = fy + A / 500, fz = fy - B / 200;
        double x = Xn * FInverse(fx), y = Yn * FInverse(fy), z = Zn * FInverse(fz);
        double r = 3.2404542 * x - 1.5371385 * y - 0.4985314 * z;
        double g = -0.9692660 * x + 1.8760108 * y + 0.0415560 * z;
        double b = 0.0556434 * x - 0.2040259 * y + 1.0572252 * z;
        const double slack = 1e-9;
        if (r < -slack || g < -slack || b < -slack || r > 1 + slack || g > 1 + slack || b > 1 + slack) return null;
        return (Encode(r), Encode(g), Encode(b));
    }

    public static double DeltaE((byte R, byte G, byte B) p, (byte R, byte G, byte B) q)
    {
        var a = FromSrgb(p.R, p.G, p.B);
        var b = FromSrgb(q.R, q.G, q.B);
        return Distance(a, b);
    }

    /// <summary>CIEDE2000 between two sRGB colors: CIE76 with lightness, chroma and hue weighed the way
    /// the eye weighs them (blues and greys close together, saturated colors farther apart).</summary>
    public static double DeltaE2000((byte R, byte G, byte B) p, (byte R, byte G, byte B) q) =>
        DeltaE2000(FromSrgb(p.R, p.G, p.B), FromSrgb(q.R, q.G, q.B));

    public static double DeltaE2000((double L, double A, double B) x, (double L, double A, double B) y)
    {
        const double Pow25To7 = 6103515625.0; // 25^7
        double c1 = Math.Sqrt(x.A * x.A + x.B * x.B), c2 = Math.Sqrt(y.A * y.A + y.B * y.B);
        double cMean = (c1 + c2) / 2, cMean7 = Math.Pow(cMean, 7);
        double g = 0.5 * (1 - Math.Sqrt(cMean7 / (cMean7 + Pow25To7)));
        double a1 = (1 + g) * x.A, a2 = (1 + g) * y.A;
        double c1p = Math.Sqrt(a1 * a1 + x.B * x.B), c2p = Math.Sqrt(a2 * a2 + y.B * y.B);
        double h1 = Hue(x.B, a1), h2 = Hue(y.B, a2);
        double dL = y.L - x.L, dC = c2p - c1p;
        double dh = c1p * c2p == 0 ? 0 : h2 - h1;
        if (dh > 180) dh -= 360; else if (dh < -180) dh += 360;
        double dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dh / 2));
        double lMean = (x.L + y.L) / 2, cpMean = (c1p + c2p) / 2;
        double hMean = h1 + h2;
        if (c1p * c2p != 0)
            hMean = Math.Abs(h1 - h2) <= 180 ? hMean / 2 : (hMean < 360 ? (hMean + 360) / 2 : (hMean - 360) / 2);
        double t = 1 - 0.17 * Math.Cos(Rad(hMean - 30)) + 0.24 * Math.Cos(Rad(2 * hMean))
                   + 0.32 * Math.Cos(Rad(3 * hMean + 6)) - 0.20 * Math.Cos(Rad(4 * hMean - 63));
        double dTheta = 30 * Math.Exp(-Math.Pow((hMean - 275) / 25, 2));
        double cpMean7 = Math.Pow(cpMean, 7);
        double rc = 2 * Math.Sqrt(cpMean7 / (cpMean7 + Pow25To7));
        double l50 = (lMean - 50) * (lMean - 50);
        double sl = 1 + 0.015 * l50 / Math.Sqrt(20 + l50), sc = 1 + 0.045 * cpMean, sh = 1 + 0.015 * cpMean * t;
        double rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        double tl = dL / sl, tc = dC / sc, th = dH / sh;
        return Math.Sqrt(tl * tl + tc * tc + th * th + rt * tc * th);
    }

    private static double Hue(double b, double a)
    {
        if (a == 0 && b == 0) return 0;
        double h = Math.Atan2(b, a) * 180 / Math.PI;
        return h < 0 ? h + 360 : h;
    }

    private static double Rad(double degrees) => degrees * Math.PI / 180;

    /// <summary>How far apart two palette colors are for a child: the smaller of CIE76 and CIEDE2000,
    /// so a pair passes only when both say it is far enough.</summary>
    private static double Apart((double L, double A, double B) a, (double L, double A, double B) b) =>
        Math.Min(Distance(a, b), DeltaE2000(a, b));

    private static double Distance((double L, double A, double B) a, (double L, double A, double B) b) =>
        Math.Sqrt((a.L - b.L) * (a.L - b.L) + (a.A - b.A) * (a.A - b.A) + (a.B - b.B) * (a.B - b.B));

    /// <summary>
    /// The palette with every two colors at least <paramref name="minDeltaE"/> apart. Colors keep their
    /// order and earlier ones their value (the palette comes largest area first, so the colors that
    /// matter most stay as drawn); a later color too close to an earlier one moves to the nearest
    /// point far enough from all of them, trying directions away from its neighbour first. Fixed
    /// steps and order: one palette always gives one result.
    /// </summary>
    /// <param name="alsoCiede2000">every pair far enough apart by CIEDE2000 as well as CIE76 (made puzzles;
    /// the shipped ones are spread by CIE76 alone)</param>
    public static List<(byte R, byte G, byte B)> Spread(IReadOnlyList<(byte R, byte G, byte B)> palette, double minDeltaE = MinDeltaE, bool alsoCiede2000 = false)
    {
        Func<(double L, double A, double B), (double L, double A, double B), double> apart = alsoCiede2000 ? Apart : Distance;
        var result = new List<(byte R, byte G, byte B)>(palette.Count);
        var labs = new List<(double L, double A, double B)>(palette.Count);
        // A little past the bound, so rounding back to bytes cannot bring a pair under it.
        double want = minDeltaE + 0.25;
        foreach (var color in palette)
        {
            var lab = FromSrgb(color.R, color.G, color.B);
            if (labs.Count == 0 || labs.Min(o => apart(o, lab)) >= minDeltaE)
            {
                result.Add(color);
                labs.Add(lab);
                continue;
            }
            // Both measures if a point that far exists, else CIE76 alone.
            var moved = Nudge(lab, labs, want, apart) ?? Nudge(lab, labs, want, Distance);
            if (moved is { } m)
            {
                result.Add(m);
                labs.Add(FromSrgb(m.R, m.G, m.B));
            }
            else
            {
                // No screen color is far enough from the rest (cannot happen with a palette a child
                // can use; kept as it was rather than lost).
                result.Add(color);
                labs.Add(lab);
            }
        }
        return result;
    }

    private static (byte R, byte G, byte B)? Nudge((double L, double A, double B) lab, List<(double L, double A, double B)> taken, double want,
        Func<(double L, double A, double B), (double L, double A, double B), double> apart)
    {
        var nearest = taken.OrderBy(o => apart(o, lab)).First();
        var away = (L: lab.L - nearest.L, A: lab.A - nearest.A, B: lab.B - nearest.B);
        double len = Math.Sqrt(away.L * away.L + away.A * away.A + away.B * away.B);
        var directions = new List<(double L, double A, double B)>();
        if (len > 1e-6) directions.Add((away.L / len, away.A / len, away.B / len));
        // Then lightness, the axis a child reads best, then the chroma axes and their diagonals.
        foreach (var d in new (double, double, double)[]
                 {
                     (1, 0, 0), (-1, 0, 0), (0, 1, 0), (0, -1, 0), (0, 0, 1), (0, 0, -1),
                     (1, 1, 0), (1, -1, 0), (1, 0, 1), (1, 0, -1), (-1, 1, 0), (-1, -1, 0), (-1, 0, 1), (-1, 0, -1),
                 })
        {
            double n = Math.Sqrt(d.Item1 * d.Item1 + d.Item2 * d.Item2 + d.Item3 * d.Item3);
            directions.Add((d.Item1 / n, d.Item2 / n, d.Item3 / n));
        }
        for (double step = 0.5; step <= 80; step += 0.5)
            foreach (var d in directions)
            {
                var p = (L: lab.L + d.L * step, A: lab.A + d.A * step, B: lab.B + d.B * step);
                if (p.L < 0 || p.L > 100) continue;
                if (ToSrgb(p.L, p.A, p.B) is not { } rgb) continue;
                var back = FromSrgb(rgb.R, rgb.G, rgb.B);
                if (taken.Min(o => apart(o, back)) >= want) return rgb;
            }
        return null;
    }

    private static double Linear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    private static byte Encode(double c)
    {
        c = Math.Clamp(c, 0, 1);
        double v = c <= 0.0031308 ? c * 12.92 : 1.055 * Math.Pow(c, 1 / 2.4) - 0.055;
        return (byte)Math.Clamp((int)Math.Round(v * 255), 0, 255);
    }

    private static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;

    private static double FInverse(double f) => f * f * f > 216.0 / 24389 ? f * f * f : (116 * f - 16) * 27 / 24389;
}
