namespace Crayonbox.Forge.Sounds;

/// <summary>Brings every clip to the same loudness so no button is startlingly louder than another,
/// and guarantees clean edges: no DC, no clipping, silent first and last samples.</summary>
public static class Loudness
{
    /// <summary>Target for the loudest 50 ms of each clip.</summary>
    public const double TargetWindowRmsDb = -14.0;
    /// <summary>Nothing may go above this.</summary>
    public const double PeakCeilingDb = -3.0;

    public static double ToDb(double linear) => 20 * Math.Log10(Math.Max(linear, 1e-12));
    public static double FromDb(double db) => Math.Pow(10, db / 20);

    public static void Finish(float[] s, double fadeIn = 0.003, double fadeOut = 0.015)
    {
        RemoveDc(s);
        Fade(s, fadeIn, fadeOut);

        double gainRms = FromDb(TargetWindowRmsDb) / Math.Max(MaxWindowRms(s), 1e-9);
        // Soft-knee limit only what the loudness gain would push past the ceiling; a few transient
        // peaks of a noisy boom are tamed rather than turning the whole clip down.
        double ceiling = FromDb(PeakCeilingDb);
        double knee = ceiling * 0.6;
        for (int i = 0; i < s.Length; i++)
        {
            double v = s[i] * gainRms, a = Math.Abs(v);
            if (a > knee)
                a = knee + (ceiling - knee) * Math.Tanh((a - knee) / (ceiling - knee));
            s[i] = (float)(Math.Sign(v) * a);
        }
        Fade(s, fadeIn, fadeOut);
    }

    public static double Peak(float[] s)
    {
        double p = 0;
        foreach (var v in s) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    public static double MaxWindowRms(float[] s, int window = Synth.Rate / 20)
    {
        if (s.Length == 0) return 0;
        window = Math.Min(window, s.Length);
        double sum = 0, best = 0;
        for (int i = 0; i < s.Length; i++)
        {
            sum += (double)s[i] * s[i];
            if (i >= window) sum -= (double)s[i - window] * s[i - window];
            if (i >= window - 1) best = Math.Max(best, sum / window);
        }
        return Math.Sqrt(best);
    }

    /// <summary>One-pole DC blocker (about 20 Hz), run forwards and backwards so it adds no phase shift.</summary>
    private static void RemoveDc(float[] s)
    {
        const double r = 0.997;
        double x1 = 0, y1 = 0;
        for (int i = 0; i < s.Length; i++) { double y = s[i] - x1 + r * y1; x1 = s[i]; y1 = y; s[i] = (float)y; }
        x1 = 0; y1 = 0;
        for (int i = s.Length - 1; i >= 0; i--) { double y = s[i] - x1 + r * y1; x1 = s[i]; y1 = y; s[i] = (float)y; }
    }

    private static void Fade(float[] s, double fadeIn, double fadeOut)
    {
        int nIn = Math.Min(s.Length, (int)(fadeIn * Synth.Rate));
        int nOut = Math.Min(s.Length, (int)(fadeOut * Synth.Rate));
        for (int i = 0; i < nIn; i++) s[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / nIn));
        for (int i = 0; i < nOut; i++) s[s.Length - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / nOut));
    }
}
