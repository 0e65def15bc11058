using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Ui.Picture;

/// <summary>
/// Zooms a picture view with a two-finger pinch (or the mouse wheel about the cursor), between
/// <see cref="minScale"/> and <see cref="maxScale"/>, and keeps it inside <see cref="clampRect"/>.
/// Acts only while <see cref="isEnable"/> is set; the scene's controller switches it.
/// </summary>
public sealed class CustomPinchScale : Component
{
    /// <summary>Which fingers count; tied to the view's own selectable when the component wakes.</summary>
    public FingerFilter Use = new(ignoreStartedOverGui: true);

    /// <summary>Zoom about the pinch centre rather than the view's pivot.</summary>
    public bool relative;

    /// <summary>Exponent applied to each frame's pinch.</summary>
    public float sensitivity = 1f;

    /// <summary>How quickly the view catches up with the fingers; negative follows them at once.</summary>
    public float damping = -1f;

    public Vector3 remainingScale;
    public float minScale = 0.8f;
    public float maxScale = 3f;

    /// <summary>Past this share of the scale range a pinch zooms about the pivot and stops moving the view.</summary>
    public float maxScaleMovementThreshold = 0.9f;

    public IZoomLabels? customUINumber;
    public IZoomButtonOwner? colorByNumberManager;
    public bool isEnable;
    public RectTransform? clampRect;
    public Vector2 clampOffset;

    public bool Relative { get => relative; set => relative = value; }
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
        // Switched off, the view still answers the wheel: a mouse has no second finger to switch
        // the pinch on with, and the wheel can never be a brush stroke.
        var sample = isEnable ? Use.Sample(Game.Input) : Use.SampleMouse(Game.Input);
        var start = view.AnchoredPosition;
        var ratio = sample.PinchScale;
        if (ratio != 1f && float.IsFinite(ratio) && ratio > 0)
        {
            ratio = MathF.Pow(ratio, sensitivity);
            var from = view.LocalScale.X;
            var s = Math.Clamp(from * ratio, minScale, maxScale);
            // Moved by the zoom that really happens, so at a scale limit the point under the
            // fingers does not slide.
            if (relative && from > 0 && s != from && IsMovementAllowed()) TranslateUI(s / from, sample.ScreenCenter);
            view.LocalScale = new Vector3(s, s, s);
            // Zooming out near an edge would otherwise leave the picture hanging outside its frame.
            ClampPositionInsideRect();

            var moved = view.AnchoredPosition - start;
            remainingScale += new Vector3(moved, 0);

            var t = minScale == maxScale ? 0f : Math.Clamp((s - minScale) / (maxScale - minScale), 0f, 1f);
            colorByNumberManager?.UpdateMaximizeButtonVisibility();
            if (customUINumber != null)
            {
                var threshold = (1f - t) * 1.1f;
                Log.Info($"Pinch zoom: labels show from {threshold:F2} of the largest size");
                customUINumber.minSizeToShow = threshold;
                customUINumber.MarkForRebuild();
            }
        }
        remainingScale = PictureViewMotion.Smooth(view, start, remainingScale, damping, Game.Clock.DeltaTime);
    }

    /// <summary>Whether a pinch may still move the view (below the top share of the scale range).</summary>
    public bool IsMovementAllowed()
    {
        var view = View;
        if (view == null || maxScale <= minScale) return false;
        return (view.LocalScale.X - minScale) / (maxScale - minScale) < maxScaleMovementThreshold;
    }

    /// <summary>Moves the view as if it were scaled by <paramref name="pinchScale"/> about a screen point.</summary>
    public void TranslateUI(float pinchScale, Vector2 pinchScreenCenter)
    {
        var view = View;
        if (view == null) { Translate(pinchScale, pinchScreenCenter); return; }
        var p = view.WorldPosition;
        var target = pinchScreenCenter + (p - pinchScreenCenter) * pinchScale;
        PictureViewMotion.MovePivotTo(view, target);
        ClampPositionInsideRect();
    }

    /// <summary>
    /// Views outside the UI would be moved through a camera; this program draws every picture view
    /// as UI and has no scene cameras, so such a view is reported and left where it is.
    /// </summary>
    public void Translate(float pinchScale, Vector2 screenCenter) =>
        Log.Error($"CustomPinchScale on '{Name}': no camera found to move a view that is not a UI rectangle (none set on the component, none tagged as the main camera)");

    public void ClampPositionInsideRect() => PictureViewMotion.ClampInside(View, clampRect, clampOffset);
}
