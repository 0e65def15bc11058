/*
 * Shows one row of stickers at a time in a scroll view shared by three. Start subscribes to the
 * toggles and opens the normal row; after that a toggle's change runs through Changed to
 * ShowContent, which points the scroll view at the row, hides the others and records it in
 * currentActiveContent. OnDestroy takes the listeners off again.
 */
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;

namespace Crayonbox.Finishing;

/// <summary>Switches the sticker picker between its three rows: letters, decorations and ordinary stickers.</summary>
public sealed class StickersTab : Component
{
    public ScrollView? stickersScrollView;
    public SceneObject? abcContent;
    public SceneObject? dectorationContent;
    public SceneObject? normalContent;
    public Toggle? abcToggle;
    public Toggle? decorationToggle;
    public Toggle? normalToggle;
    public SceneObject? currentActiveContent;

    protected override void Start()
    {
        abcToggle?.OnValueChanged.AddListener(OnABCToggleChanged);
        decorationToggle?.OnValueChanged.AddListener(OnDecorationToggleChanged);
        normalToggle?.OnValueChanged.AddListener(OnNormalToggleChanged);
        if (normalContent != null) ShowContent(normalContent);
        // Set without notifying, so opening the picker plays no click sound and does not run
        // Changed for a row already shown.
        normalToggle?.SetIsOnWithoutNotify(true);
    }

    protected override void OnDestroy()
    {
        abcToggle?.OnValueChanged.RemoveListener(OnABCToggleChanged);
        decorationToggle?.OnValueChanged.RemoveListener(OnDecorationToggleChanged);
        normalToggle?.OnValueChanged.RemoveListener(OnNormalToggleChanged);
    }

    public void OnABCToggleChanged(bool isOn) => Changed(isOn, abcContent);
    public void OnDecorationToggleChanged(bool isOn) => Changed(isOn, dectorationContent);
    public void OnNormalToggleChanged(bool isOn) => Changed(isOn, normalContent);

    private void Changed(bool isOn, SceneObject? content)
    {
        SoundEffectManager.Instance?.Play(SoundType.OnClickTool);
        // Only a toggle going on switches rows; one going off needs no work, because ShowContent
        // hides the other rows itself.
        if (isOn && content != null && !ReferenceEquals(content, currentActiveContent)) ShowContent(content);
    }

    public void ShowContent(SceneObject targetContent)
    {
        if (stickersScrollView != null && targetContent.GetComponent<RectTransform>() is { } rect)
        {
            stickersScrollView.Content = rect;
            // X goes back to 0 so the new row does not inherit the previous row's sideways scroll;
            // Y is kept.
            stickersScrollView.NormalizedPosition = new System.Numerics.Vector2(0, stickersScrollView.NormalizedPosition.Y);
        }
        SetContentActive(targetContent, GetOtherContents(targetContent));
        currentActiveContent = targetContent;
    }

    /// <summary>
    /// Unassigned rows are filtered out, so SetContentActive can use every entry without a null
    /// check.
    /// </summary>
    public SceneObject[] GetOtherContents(SceneObject activeContent) =>
        new[] { abcContent, dectorationContent, normalContent }.Where(c => c != null && !ReferenceEquals(c, activeContent)).ToArray()!;

    public void SetContentActive(SceneObject activeContent, SceneObject[] otherContents)
    {
        activeContent.SetActive(true);
        foreach (var o in otherContents) o.SetActive(false);
    }
}
