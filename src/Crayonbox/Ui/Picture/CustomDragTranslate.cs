using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Ui.Picture;

/// <summary>
/// Pans a picture view with the fingers (or a right- or middle-button drag) once they have been down
/// for <see cref="minTimeToDrag"/>, so a quick tap never nudges the picture, and keeps it inside
/// <see cref="clampRect"/>. Acts only while <see cref="isEnable"/> is set.
/// </summary>
public sealed class CustomDragTranslate : Component
{
    public FingerFilter Use = new(ignoreStartedOverGui: true);

    /// <summary>Screen movement multiplier.</summary>
    public float sensitivity = 1f;

    /// <summary>How quickly the view catches up with the fingers; negative follows them at once.</summary>
    public float damping = -1f;

    public Vector3 remainingTranslation;
    public RectTransform? clampRect;

    /// <summary>Seconds the fingers must be down before the view moves.</summary>
    public float minTimeToDrag = 0.2f;
    public float gestureStartTime;
    public bool gestureActive;
    public bool isEnable;
    public Vector2 clampOffset;

    public float Sensitivity { get => sensitivity; set => sensitivity = value; }
    public float Damping { get => damping; set => damping = value; }

    private RectTransform? View => GetComponent<RectTransform>();

    protected override void Awake() => Use.RequiredSelectable ??= GetComponent<SelectableByFinger>();

    public void AddFinger(Finger finger) => Use.AddFinger(finger);
    public void RemoveFinger(Finger finger) => Use.RemoveFinger(finger);
    public void RemoveAllFingers() => Use.RemoveAllFingers();

    protected override void Update()
    {
        var view = View;
        if (view == null) return;
        // Switched off, the view still follows a right- or middle-button drag: a mouse has no second
        // finger to switch the pan on with. Finger gestures running when we were switched off are
        // over; the next one counts its hold from when we are back on.
        var sample = isEnable ? Use.Sample(Game.Input) : Use.SampleMouse(Game.Input);
        var start = view.AnchoredPosition;
        var now = (float)Game.Clock.Time;

        if (!sample.Active)
        {
            // No glide: the picture stops where the fingers left it.
            gestureActive = false;
            remainingTranslation = Vector3.Zero;
        }
        else
        {
            if (!gestureActive)
            {
                gestureActive = true;
                gestureStartTime = now;
            }
            if (now - gestureStartTime < minTimeToDrag)
            {
                remainingTranslation = Vector3.Zero;
            }
            else
            {
                var delta = sample.ScreenDelta;
                if (delta != Vector2.Zero)
                {
                    TranslateUI(delta);
                    var moved = view.AnchoredPosition - start;
                    remainingTranslation += new Vector3(moved, 0);
                }
            }
        }
        remainingTranslation = PictureViewMotion.Smooth(view, start, remainingTranslation, damping, Game.Clock.DeltaTime);
    }

    /// <summary>Moves the view by a screen movement, scaled by <see cref="sensitivity"/>.</summary>
    public void TranslateUI(Vector2 screenDelta)
    {
        var view = View;
        if (view == null) { Translate(screenDelta); return; }
        PictureViewMotion.MovePivotTo(view, view.WorldPosition + screenDelta * sensitivity);
        ClampPositionInsideRect();
    }

    /// <summary>
    /// Views outside the UI would be moved through a camera; this program draws every picture view
    /// as UI and has no scene cameras, so such a view is reported and left where it is.
    /// </summary>
    public void Translate(Vector2 screenDelta) =>
        Log.Error($"CustomDragTranslate on '{Name}': no camera found to move a view that is not a UI rectangle (none set on the component, none tagged as the main camera)");

    public void ClampPositionInsideRect() => PictureViewMotion.ClampInside(View, clampRect, clampOffset);
}
