using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Ui;

/// <summary>One vertex of a text component's glyph mesh: position in the component's local units, atlas uv, color.</summary>
public struct UIVertex
{
    public Vector2 position;
    public Vector2 uv0;
    public Color color;

    public UIVertex(Vector2 position, Vector2 uv0, Color color)
    {
        this.position = position;
        this.uv0 = uv0;
        this.color = color;
    }
}
