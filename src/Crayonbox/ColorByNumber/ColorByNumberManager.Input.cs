using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Tweening;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;

namespace Crayonbox.ColorByNumber;

// Taps: a finger lifted as a tap on the picture becomes a picture pixel, the pixel a region (the exact
// test against the current color's masks, then the nearest label point), and the region a fill that
// reveals its color outward from the tap.
public sealed partial class ColorByNumberManager
{
    private ValueTween<float>? _fillTween;

    // Taps that arrived while the current color's masks were still being made, as local points.
    private readonly Queue<Vector2> _waitingTaps = new();

    public void RegisterTouchEventHandlers()
    {
        if (coloringCanvas == null) return;
        coloringCanvas.OnPointerDownEvent += OnTouchSctart;
        coloringCanvas.OnPointerUpdateEvent += OnTouchMove;
        coloringCanvas.OnPointerUpEvent += OnTouchEnd;
    }

    public void UnRegisterTouchEventHandlers()
    {
        if (coloringCanvas == null) return;
        coloringCanvas.OnPointerDownEvent -= OnTouchSctart;
        coloringCanvas.OnPointerUpdateEvent -= OnTouchMove;
        coloringCanvas.OnPointerUpEvent -= OnTouchEnd;
    }

    public void OnTouchSctart(Finger finger) { }

    public void OnTouchMove(Finger finger) { }

    public void OnTouchEnd(Finger finger)
    {
        if (finger.Tap) HandleMouseClick(finger);
    }

    public void HandleMouseClick(Finger finger)
    {
        if (ImageRectTransform == null) return;
        var local = ImageRectTransform.ScreenToLocal(finger.ScreenPosition);
        if (!float.IsFinite(local.X) || !float.IsFinite(local.Y)) return;
        var r = ImageRectTransform.Rect;
        if (local.X < r.X || local.X > r.X + r.Width || local.Y < r.Y || local.Y > r.Y + r.Height) return;
        if (MasksPending)
        {
            // The answer must be the one the finished masks give: the tap waits a frame or two for them.
            _waitingTaps.Enqueue(local);
            return;
        }
        HandleLocalTap(local);
    }

    private void HandleWaitingTaps()
    {
        while (_waitingTaps.Count > 0 && !MasksPending) HandleLocalTap(_waitingTaps.Dequeue());
    }

    /// <summary>A tap at a point of the picture rectangle (its local units): finds the region and fills it.</summary>
    public void HandleLocalTap(Vector2 local)
    {
        var index = GetRegionAtPixel2(ConvertLocalPointToPixelCoordinates(local));
        if (index < 0 || index >= colorRegions.Count) return;
        var region = colorRegions[index];
        if (region.colorIndex != currentColorIndex)
        {
            Log.Info(string.Format("Cannot color region with colorIndex {0}. Current colorIndex is {1}", region.colorIndex, currentColorIndex));
            return;
        }
        OnRegionClicked?.Invoke(index, region);
        if (region.colorIndex >= 0) FillSingleRegion(index, local);
    }

    public (int x, int y) ConvertLocalPointToPixelCoordinates(Vector2 local)
    {
        var (u, v) = LocalToUv(local);
        int iw = (int)imageDimensions.X, ih = (int)imageDimensions.Y;
        var x = Math.Clamp((int)MathF.Floor(u * iw), 0, Math.Max(0, iw - 1));
        var y = Math.Clamp((int)MathF.Floor(v * ih), 0, Math.Max(0, ih - 1));
        return (x, y);
    }

    private (float u, float v) LocalToUv(Vector2 local)
    {
        var rect = ImageRectTransform?.Rect ?? new Rect(0, 0, 1, 1);
        var pivot = ImageRectTransform?.Pivot ?? Vector2.Zero;
        float w = Math.Max(1e-6f, rect.Width), h = Math.Max(1e-6f, rect.Height);
        return (Math.Clamp((local.X + w * pivot.X) / w, 0f, 1f), Math.Clamp((local.Y + h * pivot.Y) / h, 0f, 1f));
    }

    /// <summary>The region a tap at a pixel means: the exact mask test, then the nearest label point.</summary>
    public int GetRegionAtPixel2((int x, int y) pixel)
    {
        if (pixel.x < 0 || regionMaskCache.Count == 0) return -1;
        if (lineArtTexture == null || pixel.y < 0 || pixel.x >= lineArtTexture.Width || pixel.y >= lineArtTexture.Height) return -1;
        var exact = CheckPixelExact(pixel);
        return exact != -1 ? exact : FindNearestRegion(pixel);
    }

    /// <summary>The bounds test and the exact test, without the nearest-label fallback.</summary>
    public int GetRegionAtPixel((int x, int y) pixel)
    {
        if (lineArtTexture == null || pixel.x < 0 || pixel.y < 0 || pixel.x >= lineArtTexture.Width || pixel.y >= lineArtTexture.Height) return -1;
        return CheckPixelExact(pixel);
    }

    /// <summary>The exact test at every pixel of the square around the point, columns left to right, rows bottom to top.</summary>
    public int GetRegionAtPixel((int x, int y) pixel, int tolerance)
    {
        for (var dx = -tolerance; dx <= tolerance; dx++)
            for (var dy = -tolerance; dy <= tolerance; dy++)
            {
                var r = GetRegionAtPixel((pixel.x + dx, pixel.y + dy));
                if (r != -1) return r;
            }
        return -1;
    }

    /// <summary>
    /// The earliest cached mask of the selected color covering the pixel, in the order the masks were
    /// made (colored regions included), except that an unfilled region sharing the hit's area is
    /// preferred to a filled one.
    /// </summary>
    public int CheckPixelExact((int x, int y) pixel)
    {
        var map = regionMap;
        if (map == null) return -1;
        RegionMaskCache? hit = null;
        foreach (var entry in _maskOrder)
        {
            if (!entry.HasMask || entry.regionInfo.colorIndex != selectedIndex) continue;
            if (hit == null)
            {
                if (!map.Covers(entry.areaCode, pixel.x, pixel.y)) continue;
                hit = entry;
                if (!hit.regionInfo.isColored) break;
            }
            else if (entry.areaCode == hit.areaCode && !entry.regionInfo.isColored)
            {
                // Two regions of one color in one area: the filled one would hide the other for good.
                hit = entry;
                break;
            }
        }
        return hit == null ? -1 : GetRegionIndexById(hit.regionId);
    }

    /// <summary>The unfilled region of the selected color whose label point is nearest, within <see cref="maxClickDistance"/>.</summary>
    public int FindNearestRegion((int x, int y) pixel)
    {
        if (colorRegions.Count == 0 || !colorIndexToRegionIndices.TryGetValue(selectedIndex, out var indices)) return -1;
        var best = -1;
        var bestDistance = float.MaxValue;
        foreach (var i in indices)
        {
            var r = colorRegions[i];
            if (r.isColored) continue;
            var d = Vector2.Distance(new Vector2(pixel.x, pixel.y), new Vector2(r.centerX, r.centerY));
            if (d < bestDistance && d <= maxClickDistance)
            {
                best = i;
                bestDistance = d;
            }
        }
        return best;
    }

    public float CalculateFillDuration(ColorRegion? region)
    {
        if (region == null) return 1f;
        var size = Math.Abs((long)region.optimalSize);
        return Math.Clamp(size / fillSpeedPixelsPerSecond, minFillDuration, maxFillDuration);
    }

    public void SetFillSpeed(float pixelsPerSecond)
    {
        fillSpeedPixelsPerSecond = Math.Max(100f, pixelsPerSecond);
        Log.Info(string.Format("Fill speed set to {0} pixels per second", fillSpeedPixelsPerSecond));
    }

    public void SetFillDurationLimits(float minDuration, float maxDuration)
    {
        minFillDuration = Math.Max(0.1f, minDuration);
        maxFillDuration = Math.Max(minFillDuration, maxDuration);
        Log.Info(string.Format("Fill duration limits set to {0}s - {1}s", minFillDuration, maxFillDuration));
    }

    /// <summary>Paints one region: counts and labels first, then the canvas, revealed outward from the tap.</summary>
    public void FillSingleRegion(int regionIndex, Vector2 localPoint)
    {
        if (regionIndex < 0 || regionIndex >= colorRegions.Count) return;
        var region = colorRegions[regionIndex];
        if (region.isColored)
        {
            Log.Info(string.Format("Region {0} is already colored. Skipping.", regionIndex));
            return;
        }
        CBNGameSound.Play(CBNGameSound.SoundType.FillColor);
        region.isColored = true;
        if (colorIndexToColoredCount.ContainsKey(region.colorIndex)) colorIndexToColoredCount[region.colorIndex]++;
        completedRegionsCount++;
        MarkChanged();
        if (!hasUserMadeProgress)
        {
            hasUserMadeProgress = true;
            Log.Info("User made first progress - progress saving now enabled");
        }
        UpdateFillAmountDisplay();
        HideRegionNumber(regionIndex);
        CheckAndAdvanceColorIndex();

        float u, v;
        if (localPoint.LengthSquared() < 1e-10f)
        {
            u = region.centerX / Math.Max(1f, imageDimensions.X);
            v = region.centerY / Math.Max(1f, imageDimensions.Y);
        }
        else (u, v) = LocalToUv(localPoint);

        if (mainRenderTexture == null || TemporaryRenderTexture == null) return;
        Gfx.Copy(mainRenderTexture, TemporaryRenderTexture);
        var code = regionMaskCache.TryGetValue(region.id, out var entry) ? entry.areaCode : 0;
        if (outlineFillBlend != null)
        {
            _fillTween?.Kill();
            outlineFillBlend.SetFloat("_FillAmount", 0);
            outlineFillBlend.SetTexture("_From", TemporaryRenderTexture);
            outlineFillBlend.SetVector("_MousePosition", new Vector4(u, v, 0, 0));
            outlineFillBlend.SetFloat("_FillReach", RevealReach(code, u, v));
            var material = outlineFillBlend;
            // Once revealed the snapshot is not needed; sampling it every frame made the software
            // rasteriser wait on each idle frame (about 10 ms here), the canvas alone does not.
            _fillTween = material.TweenFloat(this, "_FillAmount", 3, CalculateFillDuration(region))
                .OnComplete(() => material.SetTexture("_From", mainRenderTexture));
        }
        if (code != 0) PaintAreas(mainRenderTexture, new List<int> { code }, region.averageColor);
    }

    /// <summary>How far, in pixels, the reveal has to spread from the tap to cover the whole area and its outline.</summary>
    private float RevealReach(int code, float u, float v)
    {
        var b = regionMap?.Bounds(code) ?? default;
        if (b.Width == 0) return 1f;
        float x = u * imageDimensions.X, y = v * imageDimensions.Y;
        var dx = MathF.Max(MathF.Abs(x - (b.X - 1)), MathF.Abs(b.XMax + 1 - x));
        var dy = MathF.Max(MathF.Abs(y - (b.Y - 1)), MathF.Abs(b.YMax + 1 - y));
        return MathF.Max(1f, MathF.Sqrt(dx * dx + dy * dy));
    }
}
