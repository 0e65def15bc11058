using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Ui;

namespace Crayonbox.Coloring.Swatches;

/// <summary>
/// Builds the generated palette pages when the scene starts: pattern pages of exactly 27 swatches from
/// the pattern list, and names the swatches of the color pages built in the scene.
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
    public List<SceneObject> colorParentContainers = new();
    public List<ItemData> patternCollection = new();

    protected override void Start() => SpawnAllItems();

    public void SpawnAllItems()
    {
        SpawnPatterns();
        CheckExistingColors();
        snapCarousel?.Initialize();
    }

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
                if (child.GetComponent<SetColor>() != null || child.GetComponent<SetGradient>() != null || child.GetComponent<SetPattern>() != null)
                    child.Name = $"Color_{page.Name}_{i}";
            }
        }
    }
}
