namespace Crayonbox.Finishing;

/// <summary>How an element of the completion page comes in.</summary>
public enum AnimationType
{
    FadeAndScale = 0,
    FadeAndSlide = 1,
    ScaleAndBounce = 2,
    RotateAndFade = 3,
    FlipAndScale = 4,
    TypeWriter = 5,
}

/// <summary>The three kinds of element on the completion page.</summary>
public enum AnimationElement
{
    Title = 0,
    Image = 1,
    Button = 2,
}
