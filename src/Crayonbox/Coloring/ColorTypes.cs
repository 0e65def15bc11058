namespace Crayonbox.Coloring;

/// <summary>How the coloring shader colors a fill or a stroke; the value is handed to the shader as a float.</summary>
public enum ColorTypes
{
    /// <summary>One plain color.</summary>
    Simple = 0,

    /// <summary>A plain color with glitter.</summary>
    SimpleGlitter = 1,

    /// <summary>A plain color with an effect texture.</summary>
    SimpleEffect = 2,

    /// <summary>A two- or three-color gradient.</summary>
    SimpleGradient = 3,

    /// <summary>A gradient with an effect texture.</summary>
    GradientEffect = 4,

    /// <summary>A tiled pattern texture.</summary>
    Patterne = 5,
}
