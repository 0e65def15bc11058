using Crayonbox.Engine.Core;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Ui;

namespace Crayonbox.Ui.Picture;

/// <summary>
/// The picture view of a drawing scene. It reports the one finger that touched it as three plain
/// events (down, held every frame, up) and lets its controller switch the view's pinch and drag on
/// and off.
/// </summary>
public sealed class SelectableImage : SelectableByFinger
{
    public delegate void PointerDownEvent(Finger finger);
    public delegate void PointerUpEvent(Finger finger);
    public delegate void PointerUpdateEvent(Finger finger);

    public event PointerDownEvent? OnPointerDownEvent;
    public event PointerUpEvent? OnPointerUpEvent;
    public event PointerUpdateEvent? OnPointerUpdateEvent;

    /// <summary>The finger that selected the view last; kept after it lifts until another selects it.</summary>
    public Finger? selectingFinger;

    public RawImage? rawImage;

    private InputState? _input;

    public RawImage? RawImage => rawImage;

    /// <summary>The rectangle of the view's image (the view's own when no image is set).</summary>
    public RectTransform rectTransform => rawImage?.RectTransform ?? (GetComponent<RectTransform>() ?? AddComponent<RectTransform>());

    protected override void Awake() => rawImage ??= GetComponent<RawImage>();

    protected override void OnEnable()
    {
        base.OnEnable();
        _input = Game.Input;
        _input.FingerUpdate += HandleFingerUpdate;
    }

    protected override void OnDisable()
    {
        if (_input != null) _input.FingerUpdate -= HandleFingerUpdate;
        _input = null;
        base.OnDisable();
    }

    protected override void OnSelectedSelectFinger(SelectableByFinger select, Finger finger)
    {
        selectingFinger = finger;
        OnPointerDownEvent?.Invoke(finger);
    }

    protected override void OnSelectedSelectFingerUp(SelectableByFinger select, Finger finger) =>
        OnPointerUpEvent?.Invoke(finger);

    public void HandleFingerUpdate(Finger finger)
    {
        if (IsSelected && ReferenceEquals(finger, selectingFinger) && SelectingFingers.Contains(finger))
            Guard(() => OnPointerUpdateEvent?.Invoke(finger));
    }

    public void enablePinchScale(bool value)
    {
        foreach (var pinch in SceneObject.GetComponentsInChildren<CustomPinchScale>(includeInactive: true))
            pinch.isEnable = value;
    }

    public void enableDragTranslate(bool value)
    {
        foreach (var drag in SceneObject.GetComponentsInChildren<CustomDragTranslate>(includeInactive: true))
            drag.isEnable = value;
    }
}
