namespace Crayonbox.Forge.Sounds;

/// <summary>A mono sample buffer at 44.1 kHz with the few instruments our interface sounds need.
/// Everything is additive: each call mixes a voice into the buffer at a start time.</summary>
public sealed class Synth
{
    public const int Rate = 44100;
    public float[] Samples { get; }
    private uint _rng;

    public Synth(double seconds, uint seed)
    {
        Samples = new float[(int)Math.Round(seconds * Rate)];
        _rng = seed == 0 ? 0x9E3779B9u : seed;
    }

    public double Duration => Samples.Length / (double)Rate;

    /// <summary>Uniform noise in -1..1 from a fixed-seed xorshift, so every forge run writes the same bytes.</summary>
    public double Noise()
    {
        _rng ^= _rng << 13; _rng ^= _rng >> 17; _rng ^= _rng << 5;
        return _rng / (double)uint.MaxValue * 2.0 - 1.0;
    }

    private void Add(int i, double v)
    {
        if ((uint)i < (uint)Samples.Length) Samples[i] += (float)v;
    }

    /// <summary>Smooth onset so no voice starts with a step (a step is an audible click).</summary>
    private static double Attack(double t, double attack) =>
        t >= attack ? 1.0 : 0.5 - 0.5 * Math.Cos(Math.PI * t / attack);

    /// <summary>A decaying sine with a sweep from f0 to f1 (exponential), the building block of pops and drops.</summary>
    public void Sweep(double start, double dur, double f0, double f1, double amp, double attack = 0.003, double decay = 0.0)
    {
        int s0 = (int)(start * Rate), n = (int)(dur * Rate);
        double phase = 0;
        for (int k = 0; k < n; k++)
        {
            double t = k / (double)Rate, x = t / dur;
            double f = f0 * Math.Pow(f1 / f0, x);
            phase += 2 * Math.PI * f / Rate;
            double env = Attack(t, attack) * (decay > 0 ? Math.Exp(-t / decay) : 1.0);
            // a raised-cosine tail so even a sustained sweep ends at zero
            double tail = x > 0.8 ? 0.5 + 0.5 * Math.Cos(Math.PI * (x - 0.8) / 0.2) : 1.0;
            Add(s0 + k, amp * env * tail * Math.Sin(phase));
        }
    }

    /// <summary>Wooden bar: strong fundamental, a quickly dying fourth-ish overtone for the "knock".</summary>
    public void Marimba(double start, double freq, double amp, double decay = 0.25)
    {
        Partials(start, freq, amp, decay, 0.002,
            (1.0, 1.0, 1.0), (3.93, 0.30, 0.22), (9.2, 0.08, 0.08));
    }

    /// <summary>Glockenspiel-like bell: inharmonic partials that ring longer than the marimba.</summary>
    public void Bell(double start, double freq, double amp, double decay = 0.45)
    {
        Partials(start, freq, amp, decay, 0.0015,
            (1.0, 1.0, 1.0), (2.76, 0.35, 0.5), (5.40, 0.12, 0.3), (8.93, 0.05, 0.2));
    }

    /// <summary>Soft rounded tone (sine plus a little second harmonic) with a slow attack, for gentle "boop"s.</summary>
    public void Soft(double start, double dur, double f0, double f1, double amp, double vibratoHz = 0, double vibratoDepth = 0)
    {
        int s0 = (int)(start * Rate), n = (int)(dur * Rate);
        double phase = 0;
        for (int k = 0; k < n; k++)
        {
            double t = k / (double)Rate, x = t / dur;
            double f = f0 * Math.Pow(f1 / f0, x) * (1 + vibratoDepth * Math.Sin(2 * Math.PI * vibratoHz * t));
            phase += 2 * Math.PI * f / Rate;
            double env = Math.Sin(Math.PI * Math.Min(1, x / 0.15) / 2) * (x > 0.5 ? 0.5 + 0.5 * Math.Cos(Math.PI * (x - 0.5) / 0.5) : 1.0);
            Add(s0 + k, amp * env * (Math.Sin(phase) + 0.18 * Math.Sin(2 * phase)));
        }
    }

    private void Partials(double start, double freq, double amp, double decay, double attack,
        params (double ratio, double gain, double decayScale)[] partials)
    {
        int s0 = (int)(start * Rate);
        int n = (int)(decay * 7 * Rate);
        foreach (var (ratio, gain, decayScale) in partials)
        {
            double f = freq * ratio;
            if (f > Rate * 0.45) continue;
            double tau = decay * decayScale;
            for (int k = 0; k < n; k++)
            {
                double t = k / (double)Rate;
                double env = Attack(t, attack) * Math.Exp(-t / tau);
                if (env < 1e-5 && t > attack) break;
                Add(s0 + k, amp * gain * env * Math.Sin(2 * Math.PI * f * t));
            }
        }
    }

    /// <summary>Band-passed noise whose centre glides from fc0 to fc1; the envelope is a smooth hump.</summary>
    public void Whoosh(double start, double dur, double fc0, double fc1, double amp, double q = 1.5, double peakAt = 0.4)
    {
        int s0 = (int)(start * Rate), n = (int)(dur * Rate);
        double low = 0, band = 0;
        for (int k = 0; k < n; k++)
        {
            double x = k / (double)n;
            double fc = fc0 * Math.Pow(fc1 / fc0, x);
            double f = 2 * Math.Sin(Math.PI * Math.Min(fc, Rate * 0.2) / Rate);
            // Chamberlin state-variable filter
            double input = Noise();
            low += f * band;
            double high = input - low - band / q;
            band += f * high;
            double env = x < peakAt ? Math.Sin(Math.PI / 2 * x / peakAt) : 0.5 + 0.5 * Math.Cos(Math.PI * (x - peakAt) / (1 - peakAt));
            Add(s0 + k, amp * env * env * band);
        }
    }

    /// <summary>Explosion body: noise through a low-pass whose cutoff falls as the boom dies away.</summary>
    public void Rumble(double start, double dur, double fcStart, double fcEnd, double amp, double decay)
    {
        int s0 = (int)(start * Rate), n = (int)(dur * Rate);
        double y1 = 0, y2 = 0;
        for (int k = 0; k < n; k++)
        {
            double t = k / (double)Rate, x = t / dur;
            double fc = fcStart * Math.Pow(fcEnd / fcStart, x);
            double a = 1 - Math.Exp(-2 * Math.PI * fc / Rate);
            y1 += a * (Noise() - y1);
            y2 += a * (y1 - y2);
            double env = Attack(t, 0.004) * Math.Exp(-t / decay) * (x > 0.85 ? 0.5 + 0.5 * Math.Cos(Math.PI * (x - 0.85) / 0.15) : 1);
            Add(s0 + k, amp * env * y2 * 3.0);
        }
    }

    /// <summary>Sparse tiny clicks, each a few samples of ringing high noise: the crackle of sparks.</summary>
    public void Crackle(double start, double dur, double density, double amp, double decay, double pitch = 4000)
    {
        int s0 = (int)(start * Rate), n = (int)(dur * Rate);
        for (int k = 0; k < n; k++)
        {
            double t = k / (double)Rate;
            double rate = density * Math.Exp(-t / decay);
            if ((Noise() + 1) / 2 < rate / Rate)
            {
                double g = amp * (0.4 + 0.6 * (Noise() + 1) / 2) * Math.Exp(-t / decay);
                double f = pitch * (0.7 + 0.6 * (Noise() + 1) / 2);
                int len = (int)(0.006 * Rate);
                for (int j = 0; j < len; j++)
                {
                    double tt = j / (double)Rate;
                    Add(s0 + k + j, g * Math.Exp(-tt / 0.0012) * Attack(tt, 0.0003) * Math.Sin(2 * Math.PI * f * tt));
                }
            }
        }
    }
}
