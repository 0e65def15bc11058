namespace Crayonbox.Tests.TestSupport;

/// <summary>A "random" source that hands out the given values in turn, so a test chooses what is drawn.</summary>
public sealed class FixedRandom(params int[] values) : Random
{
    private int _next;

    public override int Next(int minValue, int maxValue)
    {
        var v = values[_next++ % values.Length];
        if (v < minValue || v >= maxValue) throw new ArgumentOutOfRangeException(nameof(values), $"{v} is outside [{minValue}, {maxValue})");
        return v;
    }
}
