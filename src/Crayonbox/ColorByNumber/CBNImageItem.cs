using Crayonbox.CrossPromo;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using Crayonbox.Engine.Basics;

namespace Crayonbox.ColorByNumber;

/// <summary>
/// One tile of the color-by-number list: a picture (opens it for painting) or one of the maker's
/// other apps (opens its store page, behind the parent gate). It shows a loading indicator until its
/// picture arrives and cannot be opened before. A texture decoded from a saved thumbnail belongs to the
/// tile and is released with it.
/// </summary>
public sealed class CBNImageItem : Component, IPromoTile
{
    public RawImage? imageComponent;
    public SceneObject? loadingIndicator;
    public SceneObject? crossPromoAdIndicator;
    public SceneObject? parentContent;
    /// <summary>Shown on the child's own puzzles only: removes one, behind the parent gate.</summary>
    public SceneObject? deleteButton;
    public string imageName = "";

    public string packageName { get; set; } = "";
    public bool isCrossPromo { get; set; }

    private readonly Ui.TilePicture _picture = new();
    private bool _shown;

    public bool IsAlive => !IsDestroyed && !SceneObject.IsDestroyed;

    /// <summary>Whether the tile's picture has arrived.</summary>
    public bool IsShown => _shown;

    public Texture? ShownTexture => imageComponent?.Texture;

    public void SetImageData(string name)
    {
        imageName = name ?? "";
        isCrossPromo = false;
        deleteButton?.SetActive(CBNImageManager.IsOwnPicture(imageName));
        _shown = false;
        if (imageComponent != null) imageComponent.Color = new Color(1, 1, 1, 0);
        loadingIndicator?.SetActive(true);
        crossPromoAdIndicator?.SetActive(false);
    }

    public void SetGameData(string package)
    {
        packageName = package ?? "";
        isCrossPromo = true;
        loadingIndicator?.SetActive(true);
        crossPromoAdIndicator?.SetActive(true);
    }

    /// <summary>Shows a shared texture (resource store, games cache); the tile never releases it.</summary>
    public void OnTextureLoaded(Texture? texture) => Show(texture, owned: false);

    /// <summary>Shows a texture the tile now owns (a decoded thumbnail).</summary>
    public void OnOwnedTextureLoaded(Texture texture) => Show(texture, owned: true);

    private void Show(Texture? texture, bool owned)
    {
        if (!_picture.Show(SceneObject, imageComponent, texture, owned, imageName)) return;
        imageComponent!.Color = new Color(1, 1, 1, 0);
        imageComponent.TweenAlpha(1f, 1f);
        loadingIndicator?.SetActive(false);
        _shown = true;
    }

    public void SetActive(bool value)
    {
        if (parentContent == null) { Log.Warning("ImageItem: Parent content is null"); return; }
        parentContent.SetActive(value);
    }

    public string GetImageName() => imageName;

    /// <summary>The tile was tapped.</summary>
    public void OnClick()
    {
        if (isCrossPromo)
        {
            OpenStorePage();
            return;
        }
        if (string.IsNullOrEmpty(imageName) || !_shown)
        {
            Log.Error("ImageItem: Cannot handle click - missing image or imagea name");
            return;
        }
        // While a grown-up picks puzzles to print, a tap prints the puzzle's sheet instead.
        if (SheetPrintPicker.Instance is { IsOn: true } picker)
        {
            picker.Pick(imageName);
            return;
        }
        StaticInfo.CBNFileName = imageName[..^1];
        CBNGameSound.Play(CBNGameSound.SoundType.CLickImage);
        if (SceneLoaderManager.instance is { } loader) loader.LoadScene(SceneNames.ColorByNumber, false, SceneLoaderManager.PopUpType.None);
        else Game.Scenes.LoadSceneAsync(SceneNames.ColorByNumber);
    }

    /// <summary>The promoted app's store page, behind the parent gate: the store is for grown-ups.</summary>
    public void OpenStorePage() => StoreLinks.OpenBehindGate(Game, packageName);
}
