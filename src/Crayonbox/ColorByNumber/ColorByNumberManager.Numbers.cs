/*
 * Puts each region's color number on the picture, either by giving all regions to one mesh
 * component or by making a text object per region. SpawnNumbers is the entry point: it clears the
 * previous labels and color buttons, builds the labels for the chosen mode, then the buttons and
 * the fill display. HideRegionNumber and ShowRegionNumber take an index into colorRegions, not a
 * region id, and go to customMeshInstance when it is set in mesh mode, otherwise to
 * regionToNumberMap.
 */
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;

namespace Crayonbox.ColorByNumber;

// Number labels: one mesh for all of them (the usual way) or one text object per region.
public sealed partial class ColorByNumberManager
{
    /// <summary>Says that the picture's numbers cannot be read, with the way back to the list.</summary>
    public SceneObject? brokenPicturePanel;

    public void SpawnNumbers()
    {
        ClearSpawnedNumbers();
        // Without regions the label mesh would show its digit strip as plain text.
        customMeshNumbers?.SceneObject.SetActive(colorRegions.Count > 0);
        // An empty picture stops here, after the clearing, so it gets no color buttons and no fill
        // display either.
        if (colorRegions.Count == 0) return;
        if (numberSpawnType == NumberSpawnType.CustomUIMesh) SpawnNumbersAsCustomUIMesh();
        else SpawnNumbersAsIndividualObjects();
        SpawnColorButtons();
        UpdateFillAmountDisplayOnStart();
    }

    /// <summary>Region data that cannot be read leaves the line art without numbers; the child is told and shown the way back.</summary>
    public void ShowBrokenPicture()
    {
        ClearSpawnedNumbers();
        customMeshNumbers?.SceneObject.SetActive(false);
        brokenPicturePanel?.SetActive(true);
        Log.Info("The picture's numbers cannot be read; showing the way back to the list");
    }

    public void SpawnNumbersAsCustomUIMesh()
    {
        if (customMeshNumbers == null)
        {
            Log.Error("CustomMeshNumbers is not assigned! Please assign the existing CustomUIMeshNumbers component in the inspector.");
            // customMeshInstance stays null on this path, which is what sends later hide and show
            // calls to the text objects although the mode still says mesh.
            SpawnNumbersAsIndividualObjects();
            return;
        }
        customMeshInstance = customMeshNumbers;
        customMeshInstance.SetRegions(colorRegions, imageDimensions);
    }

    public void SpawnNumbersAsIndividualObjects()
    {
        if (numberTextTemplate == null || numbersContent == null || ImageRectTransform == null) return;
        for (var i = 0; i < colorRegions.Count; i++)
        {
            var region = colorRegions[i];
            // A region with a negative color index gets no label and no map entry, so hiding or
            // showing it later does nothing.
            if (region.colorIndex < 0) continue;
            var label = numberTextTemplate(numbersContent);
            // Color indexes start at 0 and the printed numbers at 1: index 0 reads "1".
            label.Text = (region.colorIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            label.Color = region.averageColor;
            var rt = label.RectTransform;
            rt.AnchoredPosition = ConvertPixelToAnchoredPosition(new Vector2(region.centerX, region.centerY), ImageRectTransform, imageDimensions);
            // Scales a size in picture pixels to the rectangle's units: a 1000 pixel wide picture
            // in a 500 unit rectangle turns an optimalSize of 40 into a label 20 units square.
            var k = ImageRectTransform.Rect.Width / Math.Max(1f, imageDimensions.X) * region.optimalSize;
            rt.SizeDelta = new Vector2(k, k);
            // A painted region still gets its label, only hidden, so a reset can show it again
            // without spawning.
            label.SceneObject.SetActive(!region.isColored);
            spawnedNumbers.Add(label.SceneObject);
            regionToNumberMap[i] = label.SceneObject;
        }
    }

    /// <summary>A picture pixel as an offset from the rectangle's pivot, in the rectangle's units.</summary>
    public static Vector2 ConvertPixelToAnchoredPosition(Vector2 pixelPosition, RectTransform rectTransform, Vector2 imageSize)
    {
        // With a width of 500, a pivot of 0.5 and a 1000 pixel wide picture, pixel 250 gives 125 -
        // 250 = -125. The Max keeps a zero image size from dividing by zero.
        var r = rectTransform.Rect;
        var p = rectTransform.Pivot;
        return new Vector2(pixelPosition.X / Math.Max(1f, imageSize.X) * r.Width - r.Width * p.X,
            pixelPosition.Y / Math.Max(1f, imageSize.Y) * r.Height - r.Height * p.Y);
    }

    public void HideRegionNumber(int regionIndex)
    {
        if (numberSpawnType == NumberSpawnType.CustomUIMesh && customMeshInstance != null) customMeshInstance.HideRegionNumber(regionIndex);
        else if (regionToNumberMap.TryGetValue(regionIndex, out var label)) label.SetActive(false);
    }

    public void ShowRegionNumber(int regionIndex)
    {
        if (numberSpawnType == NumberSpawnType.CustomUIMesh && customMeshInstance != null) customMeshInstance.ShowRegionNumber(regionIndex);
        else if (regionToNumberMap.TryGetValue(regionIndex, out var label))
            label.SetActive(regionIndex < colorRegions.Count && !colorRegions[regionIndex].isColored);
    }

    public void ClearSpawnedNumbers()
    {
        if (numberSpawnType == NumberSpawnType.Individual)
            foreach (var o in spawnedNumbers)
                if (!o.IsDestroyed) o.Destroy();
        spawnedNumbers.Clear();
        foreach (var b in spawnedColorButtons)
        {
            b.OnClick.RemoveAllListeners();
            if (!b.SceneObject.IsDestroyed) b.SceneObject.Destroy();
        }
        spawnedColorButtons.Clear();
        regionToNumberMap.Clear();
        customMeshInstance = null;
    }
}
