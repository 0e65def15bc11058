namespace Crayonbox.Ui.Picture;

/// <summary>Settings of the stroke smoother.</summary>
public struct CurveConfig
{
    /// <summary>Curve samples per world unit of the leg that sets the sample step.</summary>
    public float smoothnessFactor;

    /// <summary>Distance between emitted positions, in world units.</summary>
    public float dotSpacing;

    /// <summary>Most steps of one spacing walk.</summary>
    public int maxIterations;

    public CurveConfig(float smoothnessFactor, float dotSpacing, int maxIterations)
    {
        this.smoothnessFactor = smoothnessFactor;
        this.dotSpacing = dotSpacing;
        this.maxIterations = maxIterations;
    }

    /// <summary>Smoothness 3, one unit between dabs, at most 10000 steps per walk.</summary>
    public static CurveConfig Default => new(3f, 1f, 10000);

    /// <summary>A record left at all zeros (never configured) stands for <see cref="Default"/>.</summary>
    public readonly bool IsUnset => smoothnessFactor == 0f && dotSpacing == 0f && maxIterations == 0;

    public override readonly string ToString() => $"(smoothness {smoothnessFactor}, spacing {dotSpacing}, max {maxIterations})";
}
