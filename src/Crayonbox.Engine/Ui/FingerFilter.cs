using System.Numerics;
using Crayonbox.Engine.Input;

namespace Crayonbox.Engine.Ui;

/// <summary>
/// Picks the fingers a gesture component listens to. By default every finger down counts, except
/// those that went down over UI; tied to a selectable, only while that selectable is selected, and
/// fingers that went down on the selectable itself count even though it is UI.
/// </summary>
public sealed class FingerFilter
{
    public enum FilterType { AllFingers, ManuallyAddedFingers }

    private readonly List<Finger> _manual = new();
    private readonly List<Finger> _result = new();

    public FingerFilter(bool ignoreStartedOverGui = true) => IgnoreStartedOverGui = ignoreStartedOverGui;

    public FilterType Filter { get; set; } = FilterType.AllFingers;
    public bool IgnoreStartedOverGui { get; set; }

    /// <summary>Exactly this many fingers, or none count (0 = any number).</summary>
    public int RequiredFingerCount { get; set; }

    public SelectableByFinger? RequiredSelectable { get; set; }

    public IReadOnlyList<Finger> ManualFingers => _manual;

    /// <summary>Only counted with <see cref="FilterType.ManuallyAddedFingers"/>.</summary>
    public void AddFinger(Finger finger)
    {
        if (!_manual.Contains(finger)) _manual.Add(finger);
    }

    public void RemoveFinger(Finger finger) => _manual.Remove(finger);

    public void RemoveAllFingers() => _manual.Clear();

    /// <summary>The fingers down now that count (the returned list is reused by the next call).</summary>
    public IReadOnlyList<Finger> GetFingers(InputState input)
    {
        _result.Clear();
        _manual.RemoveAll(f => !f.Set);
        if (RequiredSelectable is { } sel && !sel.IsSelected) return _result;
        var source = Filter == FilterType.ManuallyAddedFingers ? _manual : input.Fingers;
        foreach (var f in source)
            if (f.Set && Counts(f)) _result.Add(f);
        if (RequiredFingerCount > 0 && _result.Count != RequiredFingerCount) _result.Clear();
        return _result;
    }

    private bool Counts(Finger f)
    {
        if (!IgnoreStartedOverGui || !f.StartedOverGui) return true;
        return RequiredSelectable is { } sel && f.StartedInside(sel.SceneObject);
    }

    /// <summary>Whether a pointer action that began over <paramref name="over"/> belongs to this filter.</summary>
    private bool Accepts(IPointerTarget? over)
    {
        if (RequiredSelectable is { } sel)
        {
            for (var o = over; o != null; o = o.ParentTarget)
                if (ReferenceEquals(o, sel.SceneObject)) return sel.IsActiveAndEnabled;
            return false;
        }
        return !IgnoreStartedOverGui || over == null;
    }

    /// <summary>
    /// Only the mouse's stand-ins of this frame, the wheel and the right- or middle-button pan, with
    /// no fingers: what a view still answers to on a desktop while its finger gestures are off.
    /// </summary>
    public GestureSample SampleMouse(InputState input)
    {
        var pinch = 1f;
        var center = input.PointerPosition;
        var delta = Vector2.Zero;
        var mousePan = false;
        if (input.WheelPinching && Accepts(input.HitTest?.Invoke(input.PointerPosition))) pinch = 1f / input.PinchRatio;
        if (input.MousePanning && Accepts(input.MousePanStartedOver))
        {
            mousePan = true;
            delta = input.PanDelta;
        }
        return new GestureSample(Array.Empty<Finger>(), pinch, center, delta, mousePan);
    }

    /// <summary>This frame's fingers and measures, with the mouse wheel and the mouse pan included.</summary>
    public GestureSample Sample(InputState input)
    {
        var fingers = GetFingers(input);
        var pinch = Gesture.GetPinchScale(fingers);
        var center = Gesture.GetScreenCenter(fingers);
        var delta = Gesture.GetScreenDelta(fingers);
        var mousePan = false;

        if (input.WheelPinching && Accepts(input.HitTest?.Invoke(input.PointerPosition)))
        {
            // The wheel ratio shrinks the spread to zoom in; a scale grows for it.
            pinch *= 1f / input.PinchRatio;
            if (fingers.Count == 0) center = input.PointerPosition;
        }
        if (input.MousePanning && Accepts(input.MousePanStartedOver))
        {
            mousePan = true;
            // The left finger, if also down, is the same cursor: count its movement once.
            delta = input.PanDelta;
            if (fingers.Count == 0) center = input.PointerPosition;
        }
        return new GestureSample(fingers, pinch, center, delta, mousePan);
    }
}
