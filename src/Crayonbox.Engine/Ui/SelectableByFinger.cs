using Crayonbox.Engine.Core;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Input;

namespace Crayonbox.Engine.Ui;

/// <summary>
/// A UI element that a finger selects by going down on it (on it or anything inside it, when it is
/// the topmost element there). It stays selected until every finger that went down on it has lifted.
/// A second finger landing on an already selected element joins it without selecting it again, so a
/// pinch does not look like a new touch to whoever listens.
/// </summary>
public abstract class SelectableByFinger : Component
{
    private readonly List<Finger> _selectingFingers = new();
    private Finger? _selector;
    private InputState? _input;

    public bool IsSelected => _selectingFingers.Count > 0;

    /// <summary>Fingers down on the element now, the one that selected it first.</summary>
    public IReadOnlyList<Finger> SelectingFingers => _selectingFingers;

    protected internal override void OnEnable()
    {
        _input = Game.Input;
        _input.FingerDown += HandleDown;
        _input.FingerUp += HandleUp;
    }

    protected internal override void OnDisable()
    {
        if (_input != null)
        {
            _input.FingerDown -= HandleDown;
            _input.FingerUp -= HandleUp;
        }
        _input = null;
        _selectingFingers.Clear();
        _selector = null;
    }

    private void HandleDown(Finger finger)
    {
        if (!IsActiveAndEnabled || !finger.StartedInside(SceneObject)) return;
        var first = _selectingFingers.Count == 0;
        _selectingFingers.Add(finger);
        if (!first) return;
        _selector = finger;
        Guard(() => OnSelectedSelectFinger(this, finger));
    }

    private void HandleUp(Finger finger)
    {
        if (!_selectingFingers.Remove(finger)) return;
        if (!ReferenceEquals(finger, _selector)) return;
        _selector = null;
        Guard(() => OnSelectedSelectFingerUp(this, finger));
    }

    // Input events run inside the frame's input step; a failing handler must not take the frame down.
    protected void Guard(Action a)
    {
        try { a(); }
        catch (Exception ex) { Log.Error($"{GetType().Name} on '{Name}': finger handler failed: {ex.GetType().Name}: {ex.Message}"); }
    }

    /// <summary>A finger went down on the element and selected it.</summary>
    protected virtual void OnSelectedSelectFinger(SelectableByFinger select, Finger finger) { }

    /// <summary>The finger that selected the element went up.</summary>
    protected virtual void OnSelectedSelectFingerUp(SelectableByFinger select, Finger finger) { }
}
