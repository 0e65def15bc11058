/*
 * Runs the color strip from the region counts held in the manager's lookup tables, and ends the
 * picture when no color is left. SpawnColorButtons needs those tables filled, since they decide
 * which buttons exist and which are shown. A click makes a color current, raises its button and
 * regenerates the masks; CheckAndAdvanceColorIndex takes the same steps by itself once the current
 * color's count reaches its total. When no unfinished color remains, it resets the zoom and starts
 * the completion sequence, which ResetBannersToOriginal undoes on screen. The progress bar follows
 * the region totals separately.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Tweening;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;

namespace Crayonbox.ColorByNumber;

// The strip of color buttons (the current one raised), the progress bar, moving on to the next color
// when one is finished, and the completion sequence.
public sealed partial class ColorByNumberManager
{
    // The buttons by color index. The strip's order is ascending color index; addressing a button by
    // its color rather than its place keeps a palette with a gap in its indices working.
    private readonly Dictionary<int, Button> _buttonByColor = new();

    /// <summary>
    /// Null when no button was spawned for that color, so callers have to check.
    /// </summary>
    public Button? ButtonFor(int colorIndex) => _buttonByColor.GetValueOrDefault(colorIndex);

    /// <summary>
    /// Builds one button per palette color, in ascending index order whatever order the file lists
    /// them in.
    /// </summary>
    public void SpawnColorButtons()
    {
        _buttonByColor.Clear();
        if (numberButton == null || numbersButtonParent == null) return;
        var content = numbersButtonParent.Content.SceneObject;
        foreach (var c in colorIndexToColor.Keys.OrderBy(k => k))
        {
            var button = numberButton(content);
            DressColorButton(button, c, colorIndexToColor[c]);
            var color = c;
            button.OnClick.AddListener(() => OnNumberButtonClicked(color, true));
            // A color that no region uses reports (0, 0), so it counts as finished and its button
            // is hidden, just like a color completed in an earlier session.
            var (colored, total) = GetColorProgress(c);
            button.Interactable = colored != total;
            button.SceneObject.SetActive(colored != total);
            spawnedColorButtons.Add(button);
            _buttonByColor[c] = button;
        }
        DressPatterns();
        // Laid out only now, after finished colors have been deactivated and the new buttons are
        // all in place.
        content.GetComponent<HorizontalLayout>()?.Layout(force: true);
    }

    /// <summary>
    /// Names a color button, tints its face and writes its number in the ink that reads on that color:
    /// dark on pale colors, white on deep ones, outlined where neither stands out enough.
    /// </summary>
    public static void DressColorButton(Button button, int colorIndex, Color color)
    {
        // Indices count from 0 but players see numbers from 1: color index 0 is named "Color
        // Button 1" and labelled "1".
        button.SceneObject.Name = "Color Button " + (colorIndex + 1).ToString(CultureInfo.InvariantCulture);
        if (button.TargetGraphic != null) button.TargetGraphic.Color = color;
        if (button.SceneObject.GetComponentInChildren<Label>(includeInactive: true) is { } label)
        {
            label.Text = (colorIndex + 1).ToString(CultureInfo.InvariantCulture);
            Ui.Ink.Apply(label, color);
        }
    }

    public void OnNumberButtonClicked(int colorIndex, bool playSound)
    {
        if (playSound) CBNGameSound.Play(CBNGameSound.SoundType.ButtonClick);
        // Both fields change before the calls below: AnimateButtonSelection does nothing while
        // selectedIndex is -1, and hints and progress queries read currentColorIndex.
        selectedIndex = currentColorIndex = colorIndex;
        AnimateButtonSelection(colorIndex);
        GenerateColorMasks(colorIndex);
    }

    /// <summary>
    /// Raises the chosen button's face to RaisedY and lowers the other unfinished ones to 0. The
    /// guard looks at selectedIndex, not at the argument, so set that field first.
    /// </summary>
    public void AnimateButtonSelection(int selectedColorIndex)
    {
        if (selectedIndex == -1) return;
        foreach (var (c, button) in _buttonByColor)
        {
            if (button.TargetGraphic?.RectTransform is not { } face) continue;
            if (c == selectedColorIndex)
            {
                // Drops a move still running on this face, so that two tweens don't pull it to
                // different heights after quick clicks.
                Game.Tweens.KillTarget(face);
                face.TweenAnchoredPosition(new Vector2(face.AnchoredPosition.X, RaisedY), buttonAnimationDuration).SetEase(buttonAnimationEase);
            }
            else if (button.Interactable)
            {
                // Only interactable buttons are lowered. A finished one may be in the middle of
                // its drop, and killing that tween would also lose the callback that hides it.
                Game.Tweens.KillTarget(face);
                face.TweenAnchoredPosition(new Vector2(face.AnchoredPosition.X, 0), buttonAnimationDuration).SetEase(Ease.OutQuad);
            }
        }
    }

    /// <summary>How far the current color's button stands up.</summary>
    public const float RaisedY = 50f;

    /// <summary>
    /// Expects the counts to include the region just filled. An unknown color or one with regions
    /// left returns at once: 4 of 5 does nothing, 5 of 5 goes on.
    /// </summary>
    public void CheckAndAdvanceColorIndex()
    {
        if (!colorIndexToColoredCount.TryGetValue(currentColorIndex, out var colored)
            || !colorIndexToTotalCount.TryGetValue(currentColorIndex, out var total) || colored < total) return;
        Log.Info(string.Format("All regions of colorIndex {0} are complete!", currentColorIndex));
        var finished = currentColorIndex;
        var button = ButtonFor(finished);
        // Must come before AnimateButtonSelection below, which leaves the dropping button alone
        // only because it is no longer interactable.
        if (button != null) button.Interactable = false;
        // Follows first appearance in the region data, not the strip: if the regions run 4, 1, 4,
        // 2 and color 1 is finished, color 4 is next while it has regions left.
        var next = GetNextAvailableColorIndex();
        if (button?.TargetGraphic?.RectTransform is { } face)
        {
            Game.Tweens.KillTarget(face);
            face.TweenAnchoredPosition(new Vector2(face.AnchoredPosition.X, -600), 0.5f).SetEase(Ease.InBack).OnComplete(() =>
            {
                button.SceneObject.SetActive(false);
                // Runs when the drop ends, half a second later, so currentColorIndex is by then
                // the color moved on to, or still the finished one if it was the last.
                ScrollToNumberButton(currentColorIndex);
            });
        }
        if (next == -1)
        {
            ResetZoom();
            // Panning and pinching stop here so that input can't move the picture away from the
            // full view while the completion sequence plays.
            coloringCanvas?.enableDragTranslate(false);
            coloringCanvas?.enablePinchScale(false);
            ShowCompleteScene();
            return;
        }
        currentColorIndex = selectedIndex = next;
        CBNGameSound.Play(CBNGameSound.SoundType.OnFinishRegion);
        AnimateButtonSelection(next);
        GenerateColorMasks(next);
    }

    /// <summary>
    /// Slides the strip back to its start, normalized x 0, for any color; the index matters only as
    /// -1, which is refused with a warning.
    /// </summary>
    public void ScrollToNumberButton(int colorIndex)
    {
        if (numbersButtonParent == null || spawnedColorButtons.Count == 0) return;
        if (colorIndex == -1)
        {
            Log.Warning(string.Format("Could not find button for colorIndex {0}", colorIndex));
            return;
        }
        numbersButtonParent.TweenNormalizedPosition(new Vector2(0, numbersButtonParent.NormalizedPosition.Y), 0.3f).SetEase(Ease.OutQuad);
    }

    /// <summary>Share of the regions filled, 0 when there are none.</summary>
    public float Progress => totalRegionsCount == 0 ? 0f : (float)completedRegionsCount / totalRegionsCount;

    /// <summary>
    /// Sets the bar without a tween, so a resumed picture opens at its saved share, such as 0.25
    /// for 3 of 12 regions.
    /// </summary>
    public void UpdateFillAmountDisplayOnStart()
    {
        if (fillAmountSlider != null) fillAmountSlider.Value = Progress;
    }

    public void UpdateFillAmountDisplay()
    {
        if (fillAmountSlider == null) return;
        // Regions can be filled faster than the 0.3 seconds a move takes; the newest target
        // replaces the old one.
        Game.Tweens.KillTarget(fillAmountSlider);
        fillAmountSlider.TweenValue(Progress, 0.3f).SetEase(Ease.OutQuad);
    }

    public void ShowCompleteScene()
    {
        IsComplete = true;
        CBNGameSound.Play(CBNGameSound.SoundType.Complete);
        // Calm motion: the finished picture shows at rest, without the sweep of light or bounces.
        var calm = Crayonbox.Ui.Motion.Calm(Game);
        var slide = calm ? Ease.OutQuad : Ease.OutBack;
        // The bars leave by three times their own height, the top one up and the bottom one down:
        // a bar 100 high moves 300 from where it stands.
        if (TopBanner != null) TopBanner.TweenAnchoredPosition(TopBanner.AnchoredPosition + new Vector2(0, 3 * TopBanner.Rect.Height), 0.5f).SetEase(slide);
        if (BottomBanner != null) BottomBanner.TweenAnchoredPosition(BottomBanner.AnchoredPosition - new Vector2(0, 3 * BottomBanner.Rect.Height), 0.5f).SetEase(slide);
        if (CompleteAnimation != null)
        {
            CompleteAnimation.SceneObject.SetActive(true);
            CompleteAnimation.SceneObject.GetComponent<CompletionStars>()?.Play();
        }
        if (WellDoneHeader != null)
        {
            WellDoneHeader.LocalScale = new Vector3(0, 0, 1);
            WellDoneHeader.SceneObject.SetActive(true);
            if (calm) WellDoneHeader.LocalScale = Vector3.One;
            else WellDoneHeader.TweenScale(1f, 0.8f).SetEase(Ease.OutBounce).SetDelay(0.3f);
        }
        if (CompleteBanner != null)
        {
            CompleteBanner.SceneObject.SetActive(true);
            CompleteBanner.LocalScale = new Vector3(0, 0, 1);
            if (calm) CompleteBanner.LocalScale = Vector3.One;
            else CompleteBanner.TweenScale(1f, 0.8f).SetEase(Ease.OutBounce).SetDelay(0.3f);
        }
        // Calm motion starts at the end value 1 because the task that would raise it from 0 isn't
        // started.
        outlineFillBlend?.SetFloat("_ColorProgress", calm ? 1 : 0);
        outlineFillBlend?.SetFloat("_UseAnimate", 1);
        if (!calm) StartTask(ColoringAnimation(), "completion effect");
        Log.Info("Complete banner animation started - all regions have been colored!");
    }

    /// <summary>Seconds the completion effect runs.</summary>
    public const float CompletionEffectSeconds = 1.5f;

    public IEnumerator ColoringAnimation()
    {
        if (outlineFillBlend == null) yield break;
        outlineFillBlend.SetFloat("_ColorProgress", 0);
        var elapsed = 0f;
        while (elapsed < CompletionEffectSeconds)
        {
            elapsed += Game.Clock.DeltaTime;
            // Progress is elapsed time over the duration, 0.75 s giving 0.5; the cap holds it at 1
            // when the last frame overshoots.
            outlineFillBlend.SetFloat("_ColorProgress", Math.Min(1f, elapsed / CompletionEffectSeconds));
            yield return null;
        }
        outlineFillBlend.SetFloat("_ColorProgress", 1);
    }

    /// <summary>
    /// Changes only what is shown and IsComplete; the region counts and filled regions stay as they
    /// are.
    /// </summary>
    public void ResetBannersToOriginal()
    {
        CompleteBanner?.SceneObject.SetActive(false);
        WellDoneHeader?.SceneObject.SetActive(false);
        CompleteAnimation?.SceneObject.SetActive(false);
        foreach (var bar in new[] { TopBanner, BottomBanner })
        {
            if (bar == null) continue;
            Game.Tweens.KillTarget(bar);
            // The target is y 0, not the reverse of the slide out, so a bar returns correctly even
            // if stopped halfway. It relies on 0 being the bars' resting height.
            bar.TweenAnchoredPosition(new Vector2(bar.AnchoredPosition.X, 0), 0.5f).SetEase(Ease.OutQuad);
        }
        outlineFillBlend?.SetFloat("_ColorProgress", 0);
        outlineFillBlend?.SetFloat("_UseAnimate", 0);
        IsComplete = false;
        Log.Info("Banners reset to original positions");
    }
}
