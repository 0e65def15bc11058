namespace Crayonbox.Engine.Ui;

/// <summary>A marker in the draw list where a clip rectangle starts or ends.</summary>
internal sealed class ClipMarker : Graphic
{
    public RectMask? Mask { get; private init; }
    public static readonly ClipMarker End = new();
    public static ClipMarker Begin(RectMask m) => new() { Mask = m };
    internal override void Draw(UiRenderer r, float alpha) { }
}
