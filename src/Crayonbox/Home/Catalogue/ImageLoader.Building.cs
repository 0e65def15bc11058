/*
 * Builds the catalogue's tabs, one container per category and the tiles inside, before the tiles
 * have their pictures. CreateAllUIElements is a coroutine that pauses for a frame after each
 * category it builds; it calls the Create methods, which return null when a template or parent is
 * missing. FillCategory later finds containers by category index and pairs tiles with pictures by
 * order, so both orders set here must hold. SetScrollContent also serves tab taps.
 */
using System.Collections;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Shell;
using Crayonbox.Engine.Basics;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.Home.Catalogue;

public sealed partial class ImageLoader
{
    private IEnumerator CreateAllUIElements()
    {
        var group = CategoriesTabParent?.GetComponent<Engine.Ui.ToggleGroup>();
        for (var i = 0; i < categories.Count; i++)
        {
            var category = categories[i];
            if (category == null || string.IsNullOrEmpty(category.categoryName))
            {
                Log.Warning("ImageLoader: Skipping invalid category");
                // The null keeps _containers[i] in step with categories[i]; tab taps and
                // FillCategory look containers up by category index and check for null.
                _containers.Add(null!);
                continue;
            }
            var container = CreateCategoryParent(category.categoryName);
            if (container == null)
            {
                Log.Error("ImageLoader: Missing required components for category creation");
                _containers.Add(null!);
                continue;
            }
            _containers.Add(container);
            if (categoryTabTemplate != null && CategoriesTabParent != null)
            {
                var tab = categoryTabTemplate(CategoriesTabParent);
                var icon = string.IsNullOrEmpty(category.categoryIcon) ? null : Game.Textures.Load(category.categoryIcon, maxSide: 128);
                tab.SetTab(category.categoryName, null, tabScrollRect);
                if (OwnPages.IsOwnCategory(category.categoryName) && tab.categoryLabel != null) tab.categoryLabel.Text = _("My pictures");
                if (icon != null) StartTask(SetIconWhenLoaded(tab, icon), "tab icon");
                // a tab without an icon (the child's own pages) shows its name alone, no blank square
                else tab.categoryIcon?.SceneObject.SetActive(false);
                var toggle = tab.Toggle;
                if (toggle != null)
                {
                    toggle.Group = group;
                    // A for loop's i is one variable shared by all the listeners; without this
                    // copy, a tap after the loop would pass categories.Count, which is refused as
                    // out of range.
                    var index = i;
                    toggle.OnValueChanged.AddListener(on =>
                    {
                        if (!on) return;
                        tab.CenterInScroll();
                        OnCategoryTabClicked(index);
                    });
                }
                _tabs.Add(tab);
            }
            var show = i == StaticInfo.CategoryIndex;
            container.SetActive(show);
            if (show && scrollRect != null) SetScrollContent(container);

            int made = 0, promos = 0;
            foreach (var image in category.images)
            {
                // FillCategory drops the same entries before pairing the n-th picture tile with
                // the n-th valid picture; if the two tests differed, later tiles would get the
                // wrong picture.
                if (image == null || string.IsNullOrEmpty(image.name))
                {
                    Log.Warning("ImageLoader: Skipping invalid image data");
                    continue;
                }
                // Both counts grow only when a tile was really made. The promo is placed ahead of
                // a valid picture, so skipped entries never bring one in.
                if (CrossPromoGoesBefore(made, promos) && CreateCrossPromoImageItem(container) != null) promos++;
                if (CreateImageItem(container, image, category.categoryName) != null) made++;
            }
            yield return null;
        }
        if (_tabs.Count > 0)
        {
            var active = Math.Clamp(StaticInfo.CategoryIndex, 0, _tabs.Count - 1);
            // Set without notifying, so the listener does not play the click sound or start
            // loading while the page is being built.
            _tabs[active].Toggle?.SetIsOnWithoutNotify(true);
            foreach (var t in _tabs) if (!ReferenceEquals(t, _tabs[active])) t.Toggle?.SetIsOnWithoutNotify(false);
        }
    }

    private static IEnumerator SetIconWhenLoaded(SetCategory tab, TextureRequest icon)
    {
        yield return icon;
        // The tab may be destroyed during the wait, so it is checked before its icon is touched.
        if (tab.categoryIcon != null && !tab.IsDestroyed) tab.categoryIcon.Texture = icon.Texture;
    }

    private void SetScrollContent(SceneObject container)
    {
        if (scrollRect == null) return;
        scrollRect.Content = container.GetComponent<Engine.Ui.RectTransform>()!;
        // Stops motion left from the previous category, so the new one stays at the position set
        // next.
        scrollRect.Velocity = System.Numerics.Vector2.Zero;
        scrollRect.NormalizedPosition = new System.Numerics.Vector2(0, 1);
    }

    public SceneObject? CreateCategoryParent(string name)
    {
        if (categoryContainerTemplate == null || categoriesParent == null) return null;
        var c = categoryContainerTemplate(categoriesParent.SceneObject);
        c.Name = "Category_" + name;
        return c;
    }

    public ImageItem? CreateImageItem(SceneObject parent, ImageData data, string category)
    {
        if (imageItemTemplate == null) return null;
        var tile = imageItemTemplate(parent);
        tile.SceneObject.Name = "Image_" + data.name;
        tile.SetImageData(data.name, category);
        return tile;
    }

    public ImageItem? CreateCrossPromoImageItem(SceneObject parent)
    {
        if (imageItemTemplate == null || crossPromoGames.Count == 0) return null;
        // Wrapping before use keeps an index past the end valid: 5 with 3 games takes entry 2 and
        // leaves 0 for the next tile.
        var game = crossPromoGames[crossPromoGameIndex % crossPromoGames.Count];
        crossPromoGameIndex = (crossPromoGameIndex + 1) % crossPromoGames.Count;
        var tile = imageItemTemplate(parent);
        tile.SceneObject.Name = "CrossPromo_" + game.package_name;
        tile.SetGameData(game.package_name);
        return tile;
    }
}
