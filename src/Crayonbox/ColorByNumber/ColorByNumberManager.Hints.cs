using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Tweening;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;

namespace Crayonbox.ColorByNumber;

// Hints: the hint button zooms onto a random unfilled region of the current color so that it fills a
// good part of the view and its number shows; the maximize button, shown while the picture is zoomed
// (by a hint, the wheel or a pinch), animates back to the full view. Hints are unlimited.
public sealed partial class ColorByNumberManager
{
    public Button? HintButton;
    public Button? maximizeButton;
    public float zoomAnimationDuration = 0.5f;
    public Vector2 originalNumbersContentPosition;
    public Vector3 originalNumbersContentScale = Vector3.One;

    /// <summary>Where hints pick from; tests hand in their own.</summary>
    public Random random = Random.Shared;

    public const float MinHintZoom = 1.2f, MaxHintZoom = 5f, ZoomFallback = 2.5f;

    private RectTransform? ContentView => numbersContent?.GetComponent<RectTransform>();

    public void InitializeZoomSystem()
    {
        if (ContentView is not { } view) return;
        originalNumbersContentPosition = view.AnchoredPosition;
        originalNumbersContentScale = view.LocalScale;
    }

    private bool _buttonsConnected;

    public void InitializeButtons()
    {
        if (_buttonsConnected) return;
        _buttonsConnected = true;
        HintButton?.OnClick.AddListener(OnHint);
        if (maximizeButton != null)
        {
            maximizeButton.OnClick.AddListener(OnMaximizeButtonClicked);
            maximizeButton.SceneObject.SetActive(false);
        }
    }

    public void CleanupMaximizeButton() => maximizeButton?.OnClick.RemoveListener(OnMaximizeButtonClicked);

    public void OnHint()
    {
        CBNGameSound.Play(CBNGameSound.SoundType.ButtonClick);
        var regions = GetUncoloredRegionsForCurrentColor();
        if (regions.Count == 0)
        {
            Log.Info("No regions available for hint");
            return;
        }
        ZoomToRegion(regions[random.Next(0, regions.Count)]);
    }

    /// <summary>The current color's unfilled regions, in region order.</summary>
    public List<int> GetUncoloredRegionsForCurrentColor()
    {
        var list = new List<int>();
        if (!colorIndexToRegionIndices.TryGetValue(currentColorIndex, out var indices)) return list;
        foreach (var i in indices)
            if (!colorRegions[i].isColored) list.Add(i);
        return list;
    }

    public void ZoomToRegion(int regionIndex)
    {
        if (regionIndex < 0 || regionIndex >= colorRegions.Count)
        {
            Log.Warning(string.Format("Invalid region index: {0}", regionIndex));
            return;
        }
        if (ContentView is not { } view || ImageRectTransform == null) return;
        var region = colorRegions[regionIndex];
        var center = new Vector2(region.centerX, region.centerY);
        var p = ConvertPixelToAnchoredPosition(center, ImageRectTransform, imageDimensions);
        var k = CalculateOptimalZoomScale(region);
        // The target is taken from the full view: an earlier pan or zoom is replaced, not added to.
        Game.Tweens.KillTarget(view);
        view.TweenAnchoredPosition(originalNumbersContentPosition - p * k, zoomAnimationDuration).SetEase(Ease.OutQuad);
        view.TweenScale(k * originalNumbersContentScale.X, zoomAnimationDuration).SetEase(Ease.OutQuad)
            .OnUpdate(() => customMeshInstance?.MarkForRebuild())
            .OnComplete(UpdateMaximizeButtonVisibility);
        if (customMeshInstance != null)
        {
            customMeshInstance.minSizeToShow = (1f - Math.Clamp(k, 0f, 1f)) * 1.1f;
            Log.Info($"Hint zoom: labels show from {customMeshInstance.minSizeToShow:F2} of the largest size");
            customMeshInstance.MarkForRebuild();
        }
        Log.Info(string.Format("Zooming to region {0} at position {1}", regionIndex, center));
    }

    /// <summary>How far to zoom so the region takes about 60% of the smaller side of the picture.</summary>
    public float CalculateOptimalZoomScale(ColorRegion region)
    {
        if (ImageRectTransform == null || numbersContent == null) return ZoomFallback;
        var rect = ImageRectTransform.Rect;
        var regionSize = rect.Width / Math.Max(1f, imageDimensions.X) * region.optimalSize;
        var target = 0.6f * Math.Min(rect.Width, rect.Height);
        var raw = regionSize > 0 ? target / regionSize : float.PositiveInfinity;
        var k = regionSize > 0 ? Math.Clamp(raw, MinHintZoom, MaxHintZoom) : MaxHintZoom;
        Log.Info(string.Format("Region size: {0:F1}px, Target size: {1:F1}px, Calculated scale: {2:F2}, Final scale: {3:F2}", regionSize, target, raw, k));
        return k;
    }

    /// <summary>Back to the whole picture, at its full-view place and scale.</summary>
    public void ResetZoom()
    {
        if (ContentView is not { } view) return;
        Game.Tweens.KillTarget(view);
        view.TweenAnchoredPosition(originalNumbersContentPosition, 0.3f).SetEase(Ease.OutQuad);
        view.TweenScale(originalNumbersContentScale.X, 0.3f).SetEase(Ease.OutQuad)
            .OnUpdate(() => customMeshInstance?.MarkForRebuild())
            .OnComplete(UpdateMaximizeButtonVisibility);
        if (customMeshInstance != null)
        {
            customMeshInstance.minSizeToShow = CustomUIMeshNumbers.ShowAtRest;
            customMeshInstance.MarkForRebuild();
        }
        Log.Info("Resetting zoom to full view");
    }

    public void OnMaximizeButtonClicked()
    {
        CBNGameSound.Play(CBNGameSound.SoundType.ButtonClick);
        ResetZoom();
    }

    /// <summary>The maximize button shows while the picture is zoomed; the pinch calls this after each step.</summary>
    public void UpdateMaximizeButtonVisibility()
    {
        if (maximizeButton == null || ContentView is not { } view) return;
        var zoomed = (view.LocalScale - originalNumbersContentScale).Length() >= 0.01f;
        maximizeButton.SceneObject.SetActive(zoomed);
        maximizeButton.Interactable = zoomed;
    }
}
