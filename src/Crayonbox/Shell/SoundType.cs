/*
 * Names the interface sounds; callers pass a value such as OnClick to SoundEffectManager.Play.
 */
namespace Crayonbox.Shell;

/// <summary>The app-wide interface sounds.</summary>
public enum SoundType
{
    OnClick,
    OnClose,
    OnClickImage,
    WrongAnswer,
    RightAnswer,
    Undo,
    OnValidate,
    OnFillColor,
    OnClear,
    OnStepComplete,
    OnStepsDone,
    OnClickTool,
}
