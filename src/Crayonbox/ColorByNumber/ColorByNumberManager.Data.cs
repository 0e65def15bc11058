using System.Numerics;
using System.Text.Json;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Basics;

namespace Crayonbox.ColorByNumber;

// The region data of a picture, as read from its JSON file, and the lookup tables built from it once
// per scene; every later question (region by id, regions of a color, counts of a color) is a map access.
public sealed partial class ColorByNumberManager
{
    /// <summary>One region of the picture; shared by reference with the label mesh, which reads and writes <see cref="isColored"/>.</summary>
    public sealed class ColorRegion
    {
        public int id;
        public int colorIndex;
        public Color averageColor;
        public int centerX;
        public int centerY;
        public int optimalSize;
        public bool isColored;

        public ColorRegion() { }

        public ColorRegion(int id, int colorIndex, Color averageColor, int centerX, int centerY, int optimalSize)
        {
            this.id = id;
            this.colorIndex = colorIndex;
            this.averageColor = averageColor;
            this.centerX = centerX;
            this.centerY = centerY;
            this.optimalSize = optimalSize;
        }
    }

    /// <summary>One color of the palette.</summary>
    public sealed class ColorGroup
    {
        public int colorIndex;
        public float[] color = [];
        public int[] positions = [];

        public Color GetColor() => new(At(0), At(1), At(2), 1f);

        private float At(int i) => color != null && i < color.Length ? color[i] : 0f;

        /// <summary>The flat x, y pairs as points; an odd count runs past the end and throws, which makes the data invalid.</summary>
        public List<Vector2> GetPositions()
        {
            var list = new List<Vector2>();
            if (positions == null) return list;
            for (var i = 0; i < positions.Length; i += 2) list.Add(new Vector2(positions[i], positions[i + 1]));
            return list;
        }
    }

    /// <summary>The "averageColor" member of the file; read and then ignored.</summary>
    public struct RegionColor
    {
        public float r, g, b, a;
    }

    /// <summary>A region as the file holds it.</summary>
    public sealed class RegionRecord
    {
        public int id;
        public int colorIndex;
        public int centerX;
        public int centerY;
        public int optimalSize;
        public RegionColor averageColor;
        public bool isColored;
    }

    /// <summary>The whole region-data file.</summary>
    public sealed class OptimizedRegionData
    {
        public int imageWidth;
        public int imageHeight;
        public List<ColorGroup> colorGroups = new();
        public List<RegionRecord> regions = new();
    }

    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

    /// <summary>Parses region data; throws on malformed JSON or when the "regions" array is missing.</summary>
    public static OptimizedRegionData ParseRegionData(string json)
    {
        using (var doc = JsonDocument.Parse(json))
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("regions", out var regions) || regions.ValueKind != JsonValueKind.Array)
                throw new JsonException("the region data has no \"regions\" array");
        }
        return JsonSerializer.Deserialize<OptimizedRegionData>(json, JsonOptions) ?? throw new JsonException("the region data is empty");
    }

    public bool TryLoadOptimizedData()
    {
        try
        {
            var data = ParseRegionData(regionDataFile ?? "");
            if (data.colorGroups == null || data.colorGroups.Count == 0) return false;
            ProcessRegionData(data);
            return true;
        }
        catch (Exception ex)
        {
            Log.Info("Region data could not be read: " + ex.Message);
            return false;
        }
    }

    public void ProcessRegionData(OptimizedRegionData data)
    {
        colorRegions = new List<ColorRegion>();
        imageDimensions = lineArtTexture != null ? new Vector2(lineArtTexture.Width, lineArtTexture.Height) : Vector2.Zero;
        ClearCaches();
        BuildColorLookupTables(data.colorGroups);
        BuildRegionData(data.regions ?? new List<RegionRecord>());
    }

    public void ClearCaches()
    {
        colorIndexToPositions.Clear();
        colorIndexToColor.Clear();
        regionIdToIndex.Clear();
        colorIndexToRegionIndices.Clear();
        regionToNumberMap.Clear();
    }

    public void BuildColorLookupTables(List<ColorGroup> colorGroups)
    {
        foreach (var group in colorGroups)
        {
            if (group == null) continue;
            colorIndexToPositions[group.colorIndex] = group.GetPositions();
            colorIndexToColor[group.colorIndex] = group.GetColor();
        }
    }

    public void BuildRegionData(List<RegionRecord> regions)
    {
        colorIndexToColoredCount.Clear();
        colorIndexToTotalCount.Clear();
        _colorOrder.Clear();
        var colored = LoadProgress();
        if (_regionsFromCanvas) colored = RegionsShownOnCanvas(regions);
        for (var i = 0; i < regions.Count; i++)
        {
            var r = regions[i] ?? new RegionRecord();
            var color = colorIndexToColor.TryGetValue(r.colorIndex, out var c) ? c : Color.White;
            var region = new ColorRegion(r.id, r.colorIndex, color, r.centerX, r.centerY, r.optimalSize) { isColored = colored.Contains(r.id) };
            colorRegions.Add(region);
            if (regionIdToIndex.ContainsKey(r.id)) Log.Warning($"Region id {r.id} appears twice in the region data; the later region answers to it");
            regionIdToIndex[r.id] = i;
            if (!colorIndexToRegionIndices.TryGetValue(r.colorIndex, out var list)) colorIndexToRegionIndices[r.colorIndex] = list = new List<int>();
            list.Add(i);
            if (!colorIndexToTotalCount.ContainsKey(r.colorIndex))
            {
                colorIndexToTotalCount[r.colorIndex] = 0;
                colorIndexToColoredCount[r.colorIndex] = 0;
                _colorOrder.Add(r.colorIndex);
            }
            if (region.isColored) colorIndexToColoredCount[r.colorIndex]++;
            colorIndexToTotalCount[r.colorIndex]++;
        }
        InitializeFillAmountCache();
    }

    public void InitializeFillAmountCache()
    {
        totalRegionsCount = colorRegions.Count;
        completedRegionsCount = colorRegions.Count(r => r.isColored);
    }

    /// <summary>The first unfinished color in order of first appearance in the regions, or -1 when all are done.</summary>
    public int GetNextAvailableColorIndex()
    {
        foreach (var color in _colorOrder)
        {
            var done = colorIndexToColoredCount.GetValueOrDefault(color);
            if (done < colorIndexToTotalCount[color]) return color;
        }
        return -1;
    }

    public int GetRegionIndexById(int regionId) => regionIdToIndex.TryGetValue(regionId, out var i) ? i : -1;

    public (int colored, int total) GetColorProgress(int index) =>
        colorIndexToColoredCount.TryGetValue(index, out var colored) && colorIndexToTotalCount.TryGetValue(index, out var total)
            ? (colored, total)
            : (0, 0);

    public (int colored, int total) GetCurrentColorProgress() => GetColorProgress(currentColorIndex);

    public int GetCurrentColorIndex() => currentColorIndex;
}
