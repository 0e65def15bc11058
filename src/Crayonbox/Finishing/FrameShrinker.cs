using Crayonbox.Engine.Graphics;

namespace Crayonbox.Finishing;

/// <summary>
/// Shrinks a large picture on the GPU to at most a given side: halved step by step, each step
/// averaging four pixels into one, and where halving alone does not reach a useful size, scaled the
/// rest of the way. One bilinear blit from a picture
/// several times larger would pick a few pixels and drop the rest, so thin lines would break up.
/// Owns its targets; they are reused for every picture of the same size.
/// </summary>
public sealed class FrameShrinker : IDisposable
{
    private readonly List<RenderTarget> _steps = new();
    private readonly RenderTarget _output;

    public int SourceWidth { get; }
    public int SourceHeight { get; }
    /// <summary>The target the last picture was shrunk into.</summary>
    public RenderTarget Output => _output;

    public int Width => _output.Width;
    public int Height => _output.Height;

    public FrameShrinker(int sourceWidth, int sourceHeight, int maxSide, int minSide)
    {
        (SourceWidth, SourceHeight) = (sourceWidth, sourceHeight);
        var (w, h) = OutputSize(sourceWidth, sourceHeight, maxSide, minSide);
        int sw = sourceWidth, sh = sourceHeight;
        // Halved while that stays at least the output's size; the last blit makes the output itself.
        while (sw / 2 >= w && sh / 2 >= h && (sw / 2 != w || sh / 2 != h))
        {
            (sw, sh) = (sw / 2, sh / 2);
            _steps.Add(RenderTarget.Create(sw, sh, "film step"));
        }
        _output = RenderTarget.Create(w, h, "film frame");
    }

    /// <summary>
    /// The size a picture is shrunk to: its own when its longer side is at most <paramref name="maxSide"/>;
    /// else halved as often as it takes when that leaves at least <paramref name="minSide"/> (every
    /// output pixel then the exact average of a block), else its longer side cut to <paramref name="maxSide"/>.
    /// </summary>
    public static (int Width, int Height) OutputSize(int width, int height, int maxSide, int minSide)
    {
        if (Math.Max(width, height) <= maxSide) return (width, height);
        int w = width, h = height;
        while (Math.Max(w, h) > maxSide) (w, h) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
        if (Math.Max(w, h) >= minSide) return (w, h);
        var scale = maxSide / (double)Math.Max(width, height);
        return (Math.Max(1, (int)Math.Round(width * scale)), Math.Max(1, (int)Math.Round(height * scale)));
    }

    /// <summary>Shrinks the picture (of the size given at the start) into the output target, returned.</summary>
    public RenderTarget Shrink(Texture source)
    {
        var current = source;
        foreach (var step in _steps)
        {
            Gfx.Blit(current, step);
            current = step;
        }
        Gfx.Blit(current, _output);
        return _output;
    }

    public void Dispose()
    {
        foreach (var s in _steps) s.Release();
        _steps.Clear();
        _output.Release();
    }
}
