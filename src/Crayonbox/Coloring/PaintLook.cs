using System.Numerics;

namespace Crayonbox.Coloring;

/// <summary>
/// How fills and strokes are painted: the tool, the color kind and its colors, the brush (size and
/// dab spacing in paint-layer pixels, opacity, turning dabs) and the textures by resource path
/// (empty for none).
/// </summary>
public sealed record PaintLook(DrawingTools Tool, ColorTypes Kind, Vector4 Simple, Vector4 Gradient1, Vector4 Gradient2,
    Vector4 Gradient3, bool ThreeColors, float BrushSize, float Spacing, float Alpha, bool Rotation,
    string Pattern, string Effect, string Tip);
