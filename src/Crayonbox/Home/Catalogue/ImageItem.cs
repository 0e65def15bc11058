using Crayonbox.CrossPromo;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Home.Catalogue;

/// <summary>
/// One tile of the coloring catalogue: a picture (opens it on the canvas) or one of the maker's other
/// apps (opens its store page, behind the parent gate). Shows a loading indicator until its picture
/// arrives. A texture decoded from a saved thumbnail belongs to the tile and is released by it.
/// </summary>
public sealed class ImageItem : Component, IPromoTile
{
    public RawImage? imageComponent;
    public SceneObject? loadingIndicator;
    public SceneObject? crossPromoAdIndicator;
    public SceneObject? parentContent;
    /// <summary>The printer badge a picture wears while a grown-up picks pictures to print.</summary>
    public SceneObject? printBadge;

    public string imageName = "";
    public string categoryName = "";
    public string packageName { get; private set; } = "";
    public bool isCrossPromo { get; private set; }

    private readonly Ui.TilePicture _picture = new();

    public bool IsAlive => !IsDestroyed && !SceneObject.IsDestroyed;

    /// <summary>The texture shown now (for tests and the tile's look).</summary>
    public Texture? ShownTexture => imageComponent?.Texture;

    public void SetImageData(string name, string category)
    {
        if (string.IsNullOrEmpty(name)) { Log.Error("ImageItem: Image name cannot be null or empty"); return; }
        if (string.IsNullOrEmpty(category)) { Log.Error("ImageItem: Category name cannot be null or empty"); return; }
        imageName = name;
        categoryName = category;
        isCrossPromo = false;
        loadingIndicator?.SetActive(true);
        crossPromoAdIndicator?.SetActive(false);
        ShowPrintBadge(PrintPicker.Instance is { IsOn: true });
    }

    public void SetGameData(string package)
    {
        packageName = package;
        isCrossPromo = true;
        loadingIndicator?.SetActive(true);
        crossPromoAdIndicator?.SetActive(true);
        printBadge?.SetActive(false);
    }

    /// <summary>Picture tiles show the printer badge while picking; the maker's other apps never print.</summary>
    public void ShowPrintBadge(bool picking)
    {
        printBadge?.SetActive(picking && !isCrossPromo && !string.IsNullOrEmpty(imageName));
        // The other apps' tiles fade while picking: a tap on them does nothing then.
        if (isCrossPromo && parentContent?.GetComponent<CanvasGroup>() is { } fade) fade.Alpha = picking ? 0.35f : 1f;
    }

    /// <summary>Shows a shared texture (resource store, games cache): the tile never releases it.</summary>
    public void OnTextureLoaded(Texture? texture) => Show(texture, owned: false);

    /// <summary>Shows a texture the tile now owns (a decoded thumbnail).</summary>
    public void OnOwnedTextureLoaded(Texture texture) => Show(texture, owned: true);

    private void Show(Texture? texture, bool owned)
    {
        if (!_picture.Show(SceneObject, imageComponent, texture, owned, imageName)) return;
        imageComponent!.Color = Color.White;
        loadingIndicator?.SetActive(false);
    }

    /// <summary>Back to the look of a tile whose picture has not arrived: the spinner, no picture.</summary>
    public void ClearPicture()
    {
        _picture.Clear(imageComponent);
        if (imageComponent != null) imageComponent.Color = Color.Clear;
        loadingIndicator?.SetActive(true);
    }

    public void SetActive(bool value)
    {
        if (parentContent == null) { Log.Warning("ImageItem: Parent content is null"); return; }
        parentContent.SetActive(value);
    }

    public string GetImageName() => imageName;
    public string GetCategoryName() => categoryName;

    /// <summary>The tile was tapped.</summary>
    public void OnClick()
    {
        // While a grown-up picks pictures to print, a tap prints instead of opening.
        if (PrintPicker.Instance is { IsOn: true } picker)
        {
            picker.Pick(this);
            return;
        }
        if (isCrossPromo)
        {
            SoundEffectManager.Instance?.Play(SoundType.OnClick);
            StoreLinks.OpenBehindGate(Game, packageName);
            return;
        }
        if (string.IsNullOrEmpty(imageName) || string.IsNullOrEmpty(categoryName))
        {
            Log.Warning("ImageItem: Cannot handle click - missing image or category name");
            return;
        }
        StaticInfo.CategoryName = categoryName;
        StaticInfo.FileName = imageName;
        SoundEffectManager.Instance?.Play(SoundType.OnClickImage);
        HomeManager.Instance?.OnClickImageItem();
    }
}
