using Crayonbox.Engine.Graphics;

namespace Crayonbox.CrossPromo;

/// <summary>A house-ad picture and the package of the app it promotes.</summary>
public sealed class AdTextureResult
{
    public AdTextureResult(Texture? texture, string packageName)
    {
        this.texture = texture;
        this.packageName = packageName;
    }

    public Texture? texture;
    public string packageName;
}
