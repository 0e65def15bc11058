using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Tweening;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;

namespace Crayonbox.MemoryGame;

/// <summary>
/// One card on the board: shows its back or its face, turns over in two halves (edge-on at the
/// middle, where the side swaps), refuses taps it must not take, and celebrates a match with a pop and
/// a yellow flash.
/// </summary>
public sealed class Card : Component
{
    public static readonly Color MatchYellow = new(1f, 235f / 255f, 4f / 255f, 1f);

    public int cardID;
    public Sprite? frontSprite;
    public Sprite? backSprite;
    public float flipDuration = 0.3f;
    public float matchScaleDuration = 0.5f;
    public float matchScale = 1.2f;
    public Image? cardImage;
    public Image? fronImage;
    public Button? cardButton;
    public bool isFlipped;
    public bool isMatched;
    public MemoryGameManager? gameManager;
    public bool isAnimating;

    /// <summary>What turns: the card's images sit on it, so the pop-in and match scale of the card stay apart from the turn.</summary>
    public RectTransform? turnRect;

    private float _yaw;

    public Sprite? FrontSprite => frontSprite;

    /// <summary>The turn in degrees about the card's upright axis (90 is edge-on).</summary>
    public float Yaw
    {
        get => _yaw;
        set
        {
            _yaw = value;
            if (turnRect != null) turnRect.LocalScale = new Vector3(MathF.Max(0.001f, MathF.Abs(MathF.Cos(value * MathF.PI / 180f))), 1, 1);
        }
    }

    public void Initialize(int id, Sprite? front, Sprite? back)
    {
        cardID = id;
        frontSprite = front;
        backSprite = back;
        ShowBack();
    }

    protected override void Start()
    {
        gameManager ??= MemoryGameManager.Instance;
        cardButton?.OnClick.AddListener(OnCardClick);
        if (!isFlipped) ShowBack();
    }

    public void OnCardClick()
    {
        if (isFlipped || isMatched) return;
        if (gameManager != null && !gameManager.IsProcessing() && !isAnimating) gameManager.OnCardSelected(this);
    }

    public void ShowBack()
    {
        if (cardImage != null) cardImage.Sprite = backSprite;
        if (fronImage != null) fronImage.Color = new Color(0, 0, 0, 0);
        isFlipped = false;
    }

    public void ShowFront()
    {
        if (cardImage != null) cardImage.Sprite = frontSprite;
        if (fronImage != null) fronImage.Color = Color.White;
        isFlipped = true;
    }

    public void FlipInstant()
    {
        if (isFlipped) ShowBack(); else ShowFront();
    }

    public void Flip()
    {
        if (isAnimating) return;
        isAnimating = true;
        MemoryGameSound.Instance?.PlayCardFlip();
        // Calm motion: the side swaps in place, without the squash edge-on.
        if (Crayonbox.Ui.Motion.Calm(Game))
        {
            if (isFlipped) ShowBack(); else ShowFront();
            isAnimating = false;
            return;
        }
        var half = Math.Max(0f, flipDuration) * 0.5f;
        var owner = (Component?)turnRect ?? this;
        var seq = Game.Tweens.Sequence().SetTarget(owner);
        seq.Append(Tween.ToAngle(() => Yaw, v => Yaw = v, 90, half));
        seq.AppendCallback(() =>
        {
            if (isFlipped) ShowBack(); else ShowFront();
        });
        seq.Append(Tween.ToAngle(() => Yaw, v => Yaw = v, 0, half));
        seq.OnComplete(() => isAnimating = false);
    }

    public void SetMatched()
    {
        isMatched = true;
        if (cardButton != null) cardButton.Interactable = false;
        var rt = GetComponent<RectTransform>();
        var half = Math.Max(0f, matchScaleDuration) * 0.5f;
        var seq = Game.Tweens.Sequence().SetTarget(this);
        // Calm motion keeps only the yellow flash; the card does not pop.
        if (rt != null && !Crayonbox.Ui.Motion.Calm(Game))
        {
            seq.Append(Tween.To(() => rt.LocalScale, v => rt.LocalScale = v, new Vector3(matchScale, matchScale, 1), half).SetEase(Ease.OutBack));
            seq.Append(Tween.To(() => rt.LocalScale, v => rt.LocalScale = v, Vector3.One, half).SetEase(Ease.InBack));
        }
        if (cardImage != null)
        {
            var img = cardImage;
            seq.Append(Tween.To(() => img.Color, v => img.Color = v, MatchYellow, 0.2f));
            seq.Append(Tween.To(() => img.Color, v => img.Color = v, Color.White, 0.3f));
        }
    }

    public bool IsFlipped() => isFlipped;
    public bool IsMatched() => isMatched;
    public int GetCardID() => cardID;
}
