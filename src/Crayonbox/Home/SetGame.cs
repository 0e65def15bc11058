using Crayonbox.CrossPromo;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Home;

/// <summary>
/// One tile of the more-games panel: the app's picture (shared with the games catalogue, never
/// released here) and, when tapped, the maker's page for the app behind the parent gate.
/// </summary>
public sealed class SetGame : Component, IPromoTile
{
    public RawImage? gameIcon;
    public SceneObject? loadingIndicator;

    public string packageName { get; private set; } = "";

    public bool IsAlive => !IsDestroyed && !SceneObject.IsDestroyed;

    public void SetGameData(string package)
    {
        packageName = package;
        loadingIndicator?.SetActive(true);
    }

    public string GetPackageName() => packageName;

    public void OnTextureLoaded(Texture? texture)
    {
        if (gameIcon != null && texture != null)
        {
            gameIcon.Texture = texture;
            gameIcon.Color = Color.White;
        }
        loadingIndicator?.SetActive(false);
    }

    public void OnClick()
    {
        SoundEffectManager.Instance?.Play(SoundType.OnClick);
        StoreLinks.OpenBehindGate(Game, packageName);
    }
}
