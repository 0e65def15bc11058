namespace Crayonbox.Coloring.Swatches;

/// <summary>The decoration page the sticker and frame swatches hand their taps to.</summary>
public static class DecorationSteps
{
    /// <summary>
    /// Set by FinalStepManager in its Awake, and cleared by it when it is destroyed; null while the scene
    /// has no decoration page, in which case the swatches log the tap and ignore it.
    /// </summary>
    public static IDecorationSteps? Current { get; set; }
}
