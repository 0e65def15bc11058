using Crayonbox.Ui.Picture;
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;

namespace Crayonbox.ColorByNumber;

// Masks and the highlight. Every region's mask is its flood-fill area in one shared region map (see
// RegionMap) instead of a picture-sized texture each; masks are made only for the current color's
// unfilled regions, each area at most once per scene, a frame's worth at a time.
public sealed partial class ColorByNumberManager
{
    /// <summary>One region's entry in the mask cache: its area code in the region map, 0 when it has no mask.</summary>
    public sealed class RegionMaskCache
    {
        public int regionId;
        public ColorRegion regionInfo;
        public int areaCode;

        public RegionMaskCache(int regionId, ColorRegion regionInfo, int areaCode)
        {
            this.regionId = regionId;
            this.regionInfo = regionInfo;
            this.areaCode = areaCode;
        }

        public bool HasMask => areaCode != 0;
    }

    /// <summary>The masks of the regions, all in one map; made with the render targets.</summary>
    public RegionMap? regionMap;

    // The cache in the order its entries were made: the exact hit test walks it in this order.
    private readonly List<RegionMaskCache> _maskOrder = new();

    // Regions of the current color still waiting for their mask, and the task working through them.
    private readonly Queue<int> _pendingMasks = new();

    // The flood fill's output, reused by every mask, and the box it last wrote (clear outside it).
    private Color32[]? _maskScratch;
    private RectInt _maskScratchBounds;
    private FrameTask? _maskTask;

    /// <summary>Whether masks of the current color are still being made (taps wait for them).</summary>
    public bool MasksPending => _pendingMasks.Count > 0;

    public void InitializeRenderTextures()
    {
        if (lineArtTexture == null)
        {
            Log.Error("Line art texture is not assigned!");
            return;
        }
        int w = lineArtTexture.Width, h = lineArtTexture.Height;
        mainRenderTexture = RenderTarget.Create(w, h, "cbn paint");
        bgRenderTexture = RenderTarget.Create(w, h, "cbn highlight");
        TemporaryRenderTexture = RenderTarget.Create(w, h, "cbn before fill");
        ClearRenderTexture(mainRenderTexture, new Color(0, 0, 0, 0));
        ClearRenderTexture(bgRenderTexture, new Color(0, 0, 0, 0));
        ClearRenderTexture(TemporaryRenderTexture, new Color(0, 0, 0, 0));
        if (progressTexture != null) Gfx.Copy(progressTexture, mainRenderTexture);
        if (bgRawImage != null)
        {
            bgRawImage.Texture = bgRenderTexture;
            bgRawImage.Color = Color.White;
            // The highlight view draws the line art itself, opaque: the plain picture under it would
            // only cost fill on every frame.
            if (ImageRectTransform?.SceneObject.GetComponent<RawImage>() is { } picture && picture != bgRawImage) picture.Color = Color.Clear;
        }
        if (rawImage != null)
        {
            rawImage.Texture = mainRenderTexture;
            rawImage.Color = Color.White;
        }
        // Until the first fill the view shows the canvas as it is.
        outlineFillBlend?.SetTexture("_From", mainRenderTexture);
        outlineFillBlend?.SetFloat("_FillAmount", 3);
        outlineFillBlend?.SetVector("_PictureSize", new Vector4(w, h, 0, 0));
    }

    public void InitializeFloodFillSystem()
    {
        if (lineArtTexture == null) return;
        floodFillProcessor = new FloodFill(lineArtTexture.GetPixels32(), (lineArtTexture.Width, lineArtTexture.Height),
            colorTolerance, Color.White, FillMode.ColoredArea, false);
    }

    public static void ClearRenderTexture(RenderTarget render, Color color) => Gfx.Clear(render, color);

    /// <summary>
    /// Makes the color's missing masks and redraws the highlight of its unfilled regions. Masks are
    /// made within the frame's budget; what is left is finished over the next frames, redrawing the
    /// highlight as it grows, and taps wait until the color is complete.
    /// </summary>
    public void GenerateColorMasks(int colorIndex)
    {
        if (colorRegions.Count == 0 || lineArtTexture == null)
        {
            Log.Warning("Cannot generate region masks - missing data");
            return;
        }
        if (!colorIndexToRegionIndices.TryGetValue(colorIndex, out var indices))
        {
            Log.Warning(string.Format("No regions found for color index {0}", colorIndex));
            return;
        }
        regionMap ??= new RegionMap(lineArtTexture.Width, lineArtTexture.Height, colorRegions.Count);
        _pendingMasks.Clear();
        foreach (var i in indices)
            if (!colorRegions[i].isColored && !regionMaskCache.ContainsKey(colorRegions[i].id)) _pendingMasks.Enqueue(i);
        _highlightColor = colorIndex;
        ShowPatternInHighlight(colorIndex);
        MakePendingMasks(Stopwatch.StartNew());
        RedrawHighlight();
        if (_pendingMasks.Count > 0 && (_maskTask == null || _maskTask.IsDone)) _maskTask = StartTask(FinishMasks(), "region masks");
    }

    // The color the highlight shows: the one GenerateColorMasks was last called for.
    private int _highlightColor = -1;

    private IEnumerator FinishMasks()
    {
        while (_pendingMasks.Count > 0)
        {
            yield return null;
            MakePendingMasks(Stopwatch.StartNew());
        }
        // One redraw for the rest of the color: a blit of the whole picture each frame would cost
        // more than the masks themselves on a software rasteriser.
        RedrawHighlight();
        HandleWaitingTaps();
    }

    private void MakePendingMasks(Stopwatch clock)
    {
        while (_pendingMasks.Count > 0)
        {
            // At least one mask a call, so the work always moves on.
            var region = colorRegions[_pendingMasks.Dequeue()];
            if (!regionMaskCache.ContainsKey(region.id))
            {
                var entry = new RegionMaskCache(region.id, region, GenerateSingleRegionMask(region));
                regionMaskCache[region.id] = entry;
                _maskOrder.Add(entry);
            }
            if (clock.Elapsed.TotalMilliseconds >= maskBudgetMilliseconds) break;
        }
    }

    /// <summary>
    /// The region's area code in the region map, flood-filling the line art from its label point when
    /// the area is new; 0 when the label point finds nothing to fill.
    /// </summary>
    public int GenerateSingleRegionMask(ColorRegion region)
    {
        var map = regionMap;
        if (map == null || floodFillProcessor == null) return 0;
        try
        {
            // Another region's label point in the same area: the area is stored already.
            var known = map.CodeAt(region.centerX, region.centerY);
            if (known != 0)
            {
                Log.Warning($"Region {region.id} shares its area with an earlier region; both fill the same pixels");
                return known;
            }
            reusableSinglePosition.Clear();
            reusableSinglePosition.Add(new Vector2(region.centerX, region.centerY));
            // One picture-sized buffer for every mask of the scene: the fill writes only the area's
            // box and clears the last one's, and the map reads only that box.
            if (_maskScratch == null || _maskScratch.Length != map.Width * map.Height)
            {
                _maskScratch = new Color32[map.Width * map.Height];
                _maskScratchBounds = default;
            }
            // The map stores the area alone; the one-pixel outline of each mask follows from it.
            _maskScratchBounds = floodFillProcessor.ChangeTollerance(colorTolerance).ChangeColor(Color.White).EnableOutline(false, 1)
                .GenerateMaskInto(reusableSinglePosition[0], _maskScratch, _maskScratchBounds);
            if (floodFillProcessor.ColoredPixelCount == 0)
            {
                Log.Warning($"Region {region.id}: its label point ({region.centerX}, {region.centerY}) is not inside a paintable area; it can only be reached by tapping near it");
                return 0;
            }
            return map.AddArea(_maskScratch, _maskScratchBounds);
        }
        catch (Exception ex)
        {
            Log.Error(string.Format("Error generating mask for region {0}: {1}", region.id, ex.Message));
            return 0;
        }
    }

    /// <summary>The highlight: the masks of the highlighted color's unfilled regions, white on clear.</summary>
    private void RedrawHighlight()
    {
        if (bgRenderTexture == null || regionMap == null) return;
        ClearRenderTexture(bgRenderTexture, new Color(0, 0, 0, 0));
        if (TintBlit == null || !colorIndexToRegionIndices.TryGetValue(_highlightColor, out var indices)) return;
        var codes = new List<int>();
        foreach (var i in indices)
        {
            var r = colorRegions[i];
            if (!r.isColored && regionMaskCache.TryGetValue(r.id, out var e) && e.HasMask) codes.Add(e.areaCode);
        }
        if (codes.Count == 0) return;
        PaintAreas(bgRenderTexture, codes, Color.White);
    }

    /// <summary>Blends a color over the masks of the given areas (outlines included) into a target.</summary>
    private void PaintAreas(RenderTarget target, List<int> codes, Color color)
    {
        if (TintBlit == null || regionMap == null) return;
        TintBlit.SetTexture("_RegionTable", regionMap.Table(codes));
        TintBlit.SetFloat("_WideCodes", regionMap.BytesPerPixel == 2 ? 1 : 0);
        TintBlit.SetColor("_Color", color);
        Gfx.Blit(regionMap.Texture, target, TintBlit);
    }

    public void CleanupMaskTextures()
    {
        regionMap?.Release();
        regionMap = null;
        _maskScratch = null;
        _maskScratchBounds = default;
        regionMaskCache.Clear();
        _maskOrder.Clear();
        _pendingMasks.Clear();
    }

    public void CleanupRenderTextures()
    {
        mainRenderTexture?.Release();
        mainRenderTexture = null;
        bgRenderTexture?.Release();
        bgRenderTexture = null;
        TemporaryRenderTexture?.Release();
        TemporaryRenderTexture = null;
    }
}
