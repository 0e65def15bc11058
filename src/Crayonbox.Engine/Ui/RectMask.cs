namespace Crayonbox.Engine.Ui;

/// <summary>Clips this object's children to its rectangle (a scroll view's viewport).</summary>
public sealed class RectMask : Core.Component
{
    private RectTransform? _rect;
    public RectTransform RectTransform => _rect ??= SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
}
