using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Tweening;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Finishing;

/// <summary>
/// Brings in the completion page each time it is shown: the title at once, the picture of the work a
/// moment later, then the buttons one after another, each with its entrance animation and a small
/// finish (a punch, an optional shake, a spin of the buttons). Hiding the page stops everything, so
/// the next showing starts clean from the hidden pose. Every mode ends with the element fully shown:
/// the modes that would leave an element at scale 0 or alpha 0 bring that back too.
/// </summary>
public sealed class CompleteStepPageAnimator : Component
{
    public RectTransform? titleTransform;
    public RawImage? displayStepWorkImage;
    public Button[] buttons = Array.Empty<Button>();
    public float animationDuration = 0.5f;
    public float delayBetweenAnimations = 0.2f;
    public float delayBetweenButtons = 0.1f;
    public Ease animationEase = Ease.OutBack;
    public AnimationType titleAnimation = AnimationType.FadeAndScale;
    public AnimationType imageAnimation = AnimationType.FadeAndSlide;
    public AnimationType buttonAnimation = AnimationType.ScaleAndBounce;
    public bool enablePunchEffects = true;
    public bool enableShakeEffects;
    public bool enableRotationEffects = true;
    public bool enableElasticEasing;
    public float punchStrength = 0.1f;
    public float shakeStrength = 10f;
    public float rotationAmount = 5f;

    /// <summary>How far the sliding modes start from the rest position, in canvas units.</summary>
    public const float SlideDistance = 100f;

    private record struct Pose(Vector2 Position, Vector3 Scale, Vector3 Angles);

    private Pose _title;
    private Pose _image;
    private Color _imageColor = Color.White;
    // A group on the work fades what sits on it too (its shadow, the replay and film buttons).
    private CanvasGroup? _imageGroup;
    private Pose[] _buttons = Array.Empty<Pose>();

    private Ease E => enableElasticEasing ? Ease.OutElastic : animationEase;

    protected override void Awake()
    {
        if (titleTransform != null) _title = PoseOf(titleTransform);
        if (displayStepWorkImage != null)
        {
            _image = PoseOf(displayStepWorkImage.RectTransform);
            _imageColor = displayStepWorkImage.Color;
            _imageGroup = displayStepWorkImage.GetComponent<CanvasGroup>();
        }
        _buttons = buttons.Select(b => b == null ? default : PoseOf(Rect(b))).ToArray();
    }

    protected override void OnEnable()
    {
        ResetElementsToInitialState();
        // Calm motion: the page shows at rest at once, without bounces, punches or shakes.
        if (Crayonbox.Ui.Motion.Calm(Game)) ShowAtRest();
        else AnimateElements();
    }

    private void ShowAtRest()
    {
        if (titleTransform != null)
        {
            Place(titleTransform, _title);
            SetAlphaImmediate(titleTransform, 1);
        }
        if (displayStepWorkImage != null)
        {
            Place(displayStepWorkImage.RectTransform, _image);
            SetImageAlpha(1);
        }
        for (var i = 0; i < buttons.Length && i < _buttons.Length; i++)
        {
            if (buttons[i] == null) continue;
            Place(Rect(buttons[i]), _buttons[i]);
            SetAlphaImmediate(Rect(buttons[i]), 1);
        }
    }

    protected override void OnDisable() => Game.Tweens.KillTarget(this);

    protected override void OnDestroy() => Game.Tweens.KillTarget(this);

    private static RectTransform Rect(Component c) => c.GetComponent<RectTransform>()!;

    private static Pose PoseOf(RectTransform r) => new(r.AnchoredPosition, r.LocalScale, Angles(r));

    // The flat UI turns about z (Rotation) and flips about y (FlipAngle); x stays 0.
    private static Vector3 Angles(RectTransform r) => new(0, r.FlipAngle, r.Rotation);

    private static void SetAngles(RectTransform r, Vector3 a)
    {
        r.FlipAngle = a.Y;
        r.Rotation = a.Z;
    }

    private static void Place(RectTransform r, Pose p, Vector3? scale = null, Vector2? offset = null, Vector3? angles = null)
    {
        r.AnchoredPosition = p.Position + (offset ?? Vector2.Zero);
        r.LocalScale = scale ?? p.Scale;
        SetAngles(r, angles ?? p.Angles);
    }

    public void ResetElementsToInitialState()
    {
        if (titleTransform != null)
        {
            Place(titleTransform, _title, scale: Vector3.Zero);
            SetAlphaImmediate(titleTransform, 0);
        }
        if (displayStepWorkImage != null)
        {
            // The work waits in the pose its entrance starts from, so nothing on it shows or jumps
            // before its turn.
            Place(displayStepWorkImage.RectTransform, _image);
            PlaceImageAtStart(displayStepWorkImage.RectTransform);
            SetImageAlpha(0);
        }
        for (var i = 0; i < buttons.Length && i < _buttons.Length; i++)
        {
            if (buttons[i] == null) continue;
            Place(Rect(buttons[i]), _buttons[i], scale: Vector3.Zero);
            SetAlphaImmediate(Rect(buttons[i]), 0);
        }
    }

    public void AnimateElements()
    {
        AnimateTitle();
        Game.Tweens.Add(Tween.DelayedCall(delayBetweenAnimations, AnimateDisplayStepWork).SetUpdate(true).SetTarget(this));
        for (var i = 0; i < buttons.Length; i++)
        {
            var index = i;
            Game.Tweens.Add(Tween.DelayedCall(2 * delayBetweenAnimations + i * delayBetweenButtons, () => AnimateButton(index))
                .SetUpdate(true).SetTarget(this));
        }
    }

    // ---- tween helpers: each step of a sequence eases with e unless it names its own ----

    private Tween ScaleTo(RectTransform r, Vector3 end, float d, Ease? ease = null) =>
        Tween.To(() => r.LocalScale, v => r.LocalScale = v, end, d).SetEase(ease ?? E);

    private Tween MoveTo(RectTransform r, Vector2 end, float d) =>
        Tween.To(() => r.AnchoredPosition, v => r.AnchoredPosition = v, end, d).SetEase(E);

    private Tween RotateTo(RectTransform r, Vector3 end, float d) =>
        Tween.ToEuler(() => Angles(r), v => SetAngles(r, v), end, d).SetEase(E);

    private Tween? FadeIn(RectTransform r, float d) => CreateFadeTween(r, 1f, d)?.SetEase(E);

    private static Sequence JoinIf(Sequence s, Tween? t) => t == null ? s : s.Join(t);

    public void AnimateTitle()
    {
        if (titleTransform != null) Entrance(titleTransform, _title, titleAnimation, AnimationElement.Title);
    }

    /// <summary>
    /// The entrance of the title or a button: the two share every mode but three, where the title
    /// slides down instead of up, bounces on quadratic eases (fading in from the start, since its start
    /// pose is transparent), and types in at a third of the time from nothing.
    /// </summary>
    private void Entrance(RectTransform t, Pose rest, AnimationType mode, AnimationElement element)
    {
        var d = animationDuration;
        var button = element == AnimationElement.Button;
        var s = Tween.Sequence();
        switch (mode)
        {
            case AnimationType.FadeAndScale:
                s.Append(ScaleTo(t, rest.Scale, d));
                JoinIf(s, FadeIn(t, d));
                break;
            case AnimationType.FadeAndSlide:
                t.AnchoredPosition = rest.Position + new Vector2(0, button ? -SlideDistance : SlideDistance);
                s.Append(MoveTo(t, rest.Position, d));
                JoinIf(s, FadeIn(t, d));
                s.Join(ScaleTo(t, rest.Scale, d)); // the start pose has it at scale 0
                break;
            case AnimationType.ScaleAndBounce when button:
                s.Append(ScaleTo(t, rest.Scale * 1.2f, 0.6f * d, Ease.OutBack));
                s.Append(ScaleTo(t, rest.Scale, 0.4f * d, Ease.InBack));
                JoinIf(s, FadeIn(t, d));
                break;
            case AnimationType.ScaleAndBounce:
                s.Append(ScaleTo(t, rest.Scale * 1.2f, 0.6f * d, Ease.OutQuad));
                if (FadeIn(t, d) is { } fade) s.Insert(0, fade); // the start pose has it at alpha 0
                s.Append(ScaleTo(t, rest.Scale, 0.4f * d, Ease.InQuad));
                break;
            case AnimationType.RotateAndFade:
            case AnimationType.FlipAndScale:
                SetAngles(t, rest.Angles + StartTurn(mode, element));
                s.Append(RotateTo(t, rest.Angles, d));
                s.Join(ScaleTo(t, rest.Scale, d));
                JoinIf(s, FadeIn(t, d));
                break;
            case AnimationType.TypeWriter:
                var time = button ? d : 0.3f * d;
                if (button) t.LocalScale = new Vector3(0, rest.Scale.Y, rest.Scale.Z);
                s.Append(ScaleTo(t, rest.Scale, time));
                JoinIf(s, FadeIn(t, time));
                break;
        }
        if (button && enablePunchEffects)
            s.Append(Tween.Punch(() => t.LocalScale, v => t.LocalScale = v, new Vector3(punchStrength), 0.3f, 10, 1f));
        Play(s, t, element);
    }

    public void AnimateDisplayStepWork()
    {
        var img = displayStepWorkImage;
        if (img == null) return;
        var t = img.RectTransform;
        var rest = _image;
        var d = animationDuration;
        var s = Tween.Sequence();
        Tween Fade(float duration) => _imageGroup is { } g
            ? Tween.To(() => g.Alpha, v => g.Alpha = Math.Clamp(v, 0, 1), 1f, duration).SetEase(E)
            : Tween.To(() => img.Color, v => img.Color = v, _imageColor, duration).SetEase(E);
        PlaceImageAtStart(t);
        switch (imageAnimation)
        {
            case AnimationType.FadeAndScale:
                s.Append(ScaleTo(t, rest.Scale, d));
                s.Join(Fade(d));
                break;
            case AnimationType.FadeAndSlide:
                s.Append(MoveTo(t, rest.Position, d));
                s.Join(Fade(d));
                break;
            case AnimationType.ScaleAndBounce:
                s.Append(ScaleTo(t, rest.Scale * 1.1f, 0.7f * d, Ease.OutBack));
                s.Append(ScaleTo(t, rest.Scale, 0.3f * d, Ease.InQuad));
                s.Join(Fade(d));
                break;
            case AnimationType.RotateAndFade:
            case AnimationType.FlipAndScale:
                s.Append(RotateTo(t, rest.Angles, d));
                s.Join(ScaleTo(t, rest.Scale, d));
                s.Join(Fade(d));
                break;
            case AnimationType.TypeWriter:
                s.Append(ScaleTo(t, rest.Scale, d));
                s.Join(Fade(d));
                break;
        }
        Play(s, t, AnimationElement.Image);
    }

    /// <summary>The work's start pose for its entrance mode, from its rest pose.</summary>
    private void PlaceImageAtStart(RectTransform t)
    {
        var rest = _image;
        switch (imageAnimation)
        {
            case AnimationType.FadeAndScale:
            case AnimationType.ScaleAndBounce:
                t.LocalScale = Vector3.Zero;
                break;
            case AnimationType.FadeAndSlide:
                // It rises into place from below, by as much as the buttons do.
                t.AnchoredPosition = rest.Position - new Vector2(0, SlideDistance);
                break;
            case AnimationType.RotateAndFade:
            case AnimationType.FlipAndScale:
                SetAngles(t, rest.Angles + StartTurn(imageAnimation, AnimationElement.Image));
                if (imageAnimation == AnimationType.RotateAndFade) t.LocalScale = rest.Scale * 0.8f;
                break;
            case AnimationType.TypeWriter:
                t.LocalScale = new Vector3(0, rest.Scale.Y, rest.Scale.Z);
                break;
        }
    }

    private void SetImageAlpha(float alpha)
    {
        if (displayStepWorkImage == null) return;
        if (_imageGroup != null)
        {
            _imageGroup.Alpha = alpha;
            displayStepWorkImage.Color = _imageColor;
        }
        else displayStepWorkImage.Color = _imageColor.WithAlpha(alpha);
    }

    public void AnimateButton(int buttonIndex)
    {
        if (buttonIndex < 0 || buttonIndex >= buttons.Length || buttonIndex >= _buttons.Length || buttons[buttonIndex] == null) return;
        Entrance(Rect(buttons[buttonIndex]), _buttons[buttonIndex], buttonAnimation, AnimationElement.Button);
    }

    private Vector3 StartTurn(AnimationType mode, AnimationElement element) => mode switch
    {
        AnimationType.RotateAndFade => new Vector3(0, 0, rotationAmount),
        AnimationType.FlipAndScale => new Vector3(0, element == AnimationElement.Image ? 180 : 90, 0),
        _ => Vector3.Zero,
    };

    private void Play(Sequence s, RectTransform target, AnimationElement element)
    {
        s.SetTarget(this).OnComplete(() => AddEnhancedEffects(s, target, element));
        Game.Tweens.Add(s);
    }

    public void AddEnhancedEffects(Sequence sequence, RectTransform target, AnimationElement element)
    {
        if (target.IsDestroyed || !IsActiveAndEnabled) return;
        if (enablePunchEffects)
            Game.Tweens.Add(Tween.Punch(() => target.LocalScale, v => target.LocalScale = v, new Vector3(0.5f * punchStrength), 0.2f, 5, 0.5f).SetTarget(this));
        if (enableShakeEffects)
            Game.Tweens.Add(Tween.Shake(() => target.AnchoredPosition, v => target.AnchoredPosition = v, 0.3f, shakeStrength * 0.01f, 10, 90f, null, true).SetTarget(this));
        if (enableRotationEffects && element == AnimationElement.Button)
            Game.Tweens.Add(Tween.ToAngle(() => target.Rotation, v => target.Rotation = v, target.Rotation + 360f, 0.5f, RotateMode.Literal)
                .SetEase(Ease.OutQuad).SetTarget(this));
    }

    /// <summary>
    /// A fade of the target's alpha: its group alpha, else a group alpha among its children, else its
    /// own graphic, else one among its children; null when it has none of these.
    /// </summary>
    public Tween? CreateFadeTween(RectTransform target, float endValue, float duration)
    {
        var group = FindGroup(target);
        if (group != null) return Tween.To(() => group.Alpha, v => group.Alpha = Math.Clamp(v, 0, 1), endValue, duration);
        var g = FindGraphic(target);
        if (g != null) return Tween.To(() => g.Color.A, v => g.Color = g.Color.WithAlpha(Math.Clamp(v, 0, 1)), endValue, duration);
        return null;
    }

    public void SetAlphaImmediate(RectTransform target, float alpha)
    {
        var group = FindGroup(target);
        if (group != null) { group.Alpha = alpha; return; }
        var g = FindGraphic(target);
        if (g != null) g.Color = g.Color.WithAlpha(alpha);
    }

    private static CanvasGroup? FindGroup(RectTransform t) =>
        t.GetComponent<CanvasGroup>() ?? t.SceneObject.GetComponentInChildren<CanvasGroup>(includeInactive: true);

    private static Graphic? FindGraphic(RectTransform t) =>
        t.GetComponent<Graphic>() ?? t.SceneObject.GetComponentInChildren<Graphic>(includeInactive: true);
}
