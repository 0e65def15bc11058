using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Coloring.Swatches;

/// <summary>
/// Builds the generated swatches when the scene starts: pattern pages of exactly 27 swatches from the
/// pattern list, the three sticker rows and the frame row of the decoration page, and names the swatches
/// of the color pages built in the scene. A missing template or container stops only its own part.
/// </summary>
public sealed class SpawnerManager : Component
{
    public const int PageSize = 27;

    public SnapCarousel? snapCarousel;
    /// <summary>Makes one pattern swatch (a scene object carrying <see cref="SetPattern"/>) under the given page.</summary>
    public Func<SceneObject, SceneObject>? uiPatternPrefab;
    /// <summary>Makes one empty pattern page under the given container; without it a bare page is made.</summary>
    public Func<SceneObject, SceneObject?>? patternParentPrefab;
    public SceneObject? mainContainer;
    /// <summary>Makes one sticker swatch (a scene object carrying <see cref="SetSticker"/>) under the given row.</summary>
    public Func<SceneObject, SceneObject>? uiStickerPrefab;
    /// <summary>Makes one frame swatch (a scene object carrying <see cref="SetFrame"/>) under the frame row.</summary>
    public Func<SceneObject, SceneObject>? uiFramePrefab;
    public SceneObject? abcStickersParentCollection;
    public SceneObject? decorationStickersParentCollection;
    public SceneObject? normalStickersParentCollection;
    /// <summary>The frame row; its first child is the scene's own "no frame" swatch and is never rebuilt.</summary>
    public SceneObject? framesParentCollection;
    public List<SceneObject> colorParentContainers = new();
    public List<ItemData> patternCollection = new();
    public List<ItemData> abcStickersCollection = new();
    public List<ItemData> decorationStickersCollection = new();
    public List<ItemData> normalStickersCollection = new();
    public List<ItemData> framesCollection = new();

    protected override void Start() => SpawnAllItems();

    public void SpawnAllItems()
    {
        SpawnPatterns();
        // A scene without a decoration page sets up none of its rows; that is not a fault to report.
        if (HasStickerRows) SpawnAllStickers();
        if (HasFrameRow) SpawnFrames();
        CheckExistingColors();
        snapCarousel?.Initialize();
    }

    private bool HasStickerRows =>
        uiStickerPrefab != null || abcStickersParentCollection != null || decorationStickersParentCollection != null
        || normalStickersParentCollection != null || abcStickersCollection.Count > 0 || decorationStickersCollection.Count > 0
        || normalStickersCollection.Count > 0;

    private bool HasFrameRow => uiFramePrefab != null || framesParentCollection != null || framesCollection.Count > 0;

    public void SpawnPatterns()
    {
        if (uiPatternPrefab == null || mainContainer == null)
        {
            Log.Error("[SpawnerManager] The pattern template or the main container is missing.");
            return;
        }
        if (patternCollection.Count == 0)
        {
            Log.Warning("[SpawnerManager] Pattern collection is empty!");
            return;
        }
        ClearAllPatternParents();
        SpawnPatternsInCollections();
    }

    public void SpawnPatternsInCollections()
    {
        if (mainContainer == null || uiPatternPrefab == null) return;
        var valid = patternCollection.Where(i => i.sprite != null).ToList();
        if (valid.Count == 0)
        {
            Log.Warning("[SpawnerManager] No valid items found in collection!");
            return;
        }
        if (valid.Count < PageSize)
        {
            Log.Warning($"[SpawnerManager] Need at least 27 patterns to create a collection. Current count: {valid.Count}");
            return;
        }

        int made = 0;
        for (int n = 1; PageSize * n <= valid.Count; n++)
        {
            var page = CreatePatternParent(n);
            if (page == null)
            {
                Log.Error($"[SpawnerManager] Failed to create parent for Pattern{n}");
                break;
            }
            if (page.GetComponent<RectTransform>() == null)
            {
                Log.Error($"[SpawnerManager] The pattern page Pattern{n} needs a RectTransform.");
                page.Destroy();
                break;
            }
            var group = page.GetComponent<ToggleGroup>() ?? page.AddComponent<ToggleGroup>();
            for (int i = 0; i < PageSize; i++)
            {
                var texture = valid[PageSize * (n - 1) + i].sprite!;
                var swatch = uiPatternPrefab(page);
                if (swatch.Parent != page) swatch.SetParent(page);
                swatch.SetSiblingIndex(i);
                swatch.GetComponent<SetPattern>()?.SetPatternTexture(texture);
                swatch.Name = string.Format("Pattern_{0}_{1:00}_{2}", n, i, texture.Name);
                var toggle = swatch.GetComponent<Toggle>();
                if (toggle != null)
                {
                    toggle.Group = group;
                    if (i == 0 && toggle.OnGraphic != null) toggle.OnGraphic.Color = Color.White;
                    toggle.SetIsOnWithoutNotify(i == 0);
                }
                made++;
            }
        }

        // The list is consumed by the build; what is left over could not fill a page.
        int remove = Math.Min(made, patternCollection.Count);
        patternCollection.RemoveRange(0, remove);
        int r = patternCollection.Count;
        if (r > 0)
            Log.Warning($"[SpawnerManager] {r} textures remaining (need {PageSize - r} more to create another collection)");
    }

    public SceneObject? CreatePatternParent(int collectionNumber)
    {
        if (mainContainer == null) return null;
        SceneObject? page;
        if (patternParentPrefab != null)
        {
            page = patternParentPrefab(mainContainer);
            if (page == null) return null;
            if (page.Parent != mainContainer) page.SetParent(mainContainer);
        }
        else
        {
            page = mainContainer.CreateChild("Pattern");
            page.AddComponent<RectTransform>();
        }
        page.Name = $"Pattern{collectionNumber}";
        return page;
    }

    public void ClearAllPatternParents()
    {
        if (mainContainer == null) return;
        for (int i = mainContainer.Children.Count - 1; i >= 0; i--)
        {
            var child = mainContainer.Children[i];
            if (child.Name.StartsWith("Pattern", StringComparison.Ordinal)) child.Destroy();
        }
    }

    public bool HasExistingPatternParents() =>
        mainContainer != null && mainContainer.Children.Any(c => c.Name.StartsWith("Pattern", StringComparison.Ordinal));

    /// <summary>Empties the sticker rows and the frame row (all but its first swatch, "no frame") and forgets their items.</summary>
    public void ClearDecorationRows()
    {
        foreach (var row in new[] { abcStickersParentCollection, decorationStickersParentCollection, normalStickersParentCollection })
            if (row != null) DestroyChildrenFrom(row, 0);
        if (framesParentCollection != null) DestroyChildrenFrom(framesParentCollection, 1);
        abcStickersCollection.Clear();
        decorationStickersCollection.Clear();
        normalStickersCollection.Clear();
        framesCollection.Clear();
    }

    public void SpawnAllStickers()
    {
        SpawnABCStickers();
        SpawnDecorationStickers();
        SpawnNormalStickers();
    }

    public void SpawnABCStickers() =>
        SpawnStickerRow(abcStickersParentCollection, abcStickersCollection, "ABC_Sticker_", "ABC stickers");

    public void SpawnDecorationStickers() =>
        SpawnStickerRow(decorationStickersParentCollection, decorationStickersCollection, "Decoration_Sticker_", "decoration stickers");

    public void SpawnNormalStickers() =>
        SpawnStickerRow(normalStickersParentCollection, normalStickersCollection, "Normal_Sticker_", "normal stickers");

    private void SpawnStickerRow(SceneObject? container, List<ItemData>? items, string prefix, string row)
    {
        if (uiStickerPrefab == null || container == null)
        {
            Log.Error($"[SpawnerManager] {Missing(uiStickerPrefab == null, "sticker template", container == null, $"{row} container")}; the {row} row is not built.");
            return;
        }
        DestroyChildrenFrom(container, 0);
        SpawnSwatches(container, items, uiStickerPrefab, prefix, "sticker", (SetSticker s, ItemData item) => s.SetStickerTexture(item.sprite!, item.full));
    }

    public void SpawnFrames()
    {
        if (uiFramePrefab == null || framesParentCollection == null)
        {
            Log.Error($"[SpawnerManager] {Missing(uiFramePrefab == null, "frame template", framesParentCollection == null, "frames container")}; the frame row is not built.");
            return;
        }
        DestroyChildrenFrom(framesParentCollection, 1);
        SpawnSwatches(framesParentCollection, framesCollection, uiFramePrefab, "Frame_", "frame", (SetFrame f, ItemData item) => f.SetFrameTexture(item.sprite!, item.full));
    }

    private static string Missing(bool templateMissing, string template, bool containerMissing, string container) =>
        (templateMissing, containerMissing) switch
        {
            (true, true) => $"The {template} and the {container} are missing",
            (true, false) => $"The {template} is missing",
            _ => $"The {container} is missing",
        };

    // Destroyed at once, not at the end of the frame, so the new swatches are the only children the
    // row holds when it lays itself out. Last to first keeps the indices still to visit valid.
    private static void DestroyChildrenFrom(SceneObject container, int keep)
    {
        for (int i = container.Children.Count - 1; i >= keep; i--)
            container.Children[i].Destroy();
    }

    private static void SpawnSwatches<T>(SceneObject container, List<ItemData>? items, Func<SceneObject, SceneObject> template,
        string prefix, string kind, Action<T, ItemData> show) where T : Component
    {
        if (items == null) return;
        bool reported = false;
        foreach (var item in items)
        {
            var texture = item?.sprite;
            if (texture == null) continue;
            var swatch = template(container);
            if (swatch == null)
            {
                Log.Error($"[SpawnerManager] The {kind} template made no swatch; the row stops at {container.Children.Count} swatches.");
                return;
            }
            if (swatch.Parent != container) swatch.SetParent(container);
            var setter = swatch.GetComponent<T>();
            if (setter != null) show(setter, item!);
            else if (!reported)
            {
                reported = true;
                Log.Warning($"[SpawnerManager] The {kind} template has no {typeof(T).Name}; its swatches in {container.Name} show nothing.");
            }
            swatch.Name = prefix + texture.Name;
        }
    }

    public void SpawnColors() => CheckExistingColors();

    public void CheckExistingColors()
    {
        if (colorParentContainers == null || colorParentContainers.Count == 0)
        {
            Log.Warning("[SpawnerManager] No color parent containers assigned!");
            return;
        }
        foreach (var page in colorParentContainers)
        {
            if (page == null) continue;
            for (int i = 0; i < page.Children.Count; i++)
            {
                var child = page.Children[i];
                if (child.GetComponent<SetColor>() != null || child.GetComponent<SetGradient>() != null || child.GetComponent<SetPattern>() != null
                    || child.GetComponent<SetTool>() != null)
                    child.Name = $"Color_{page.Name}_{i}";
            }
        }
    }
}
