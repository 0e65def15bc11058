using Crayonbox.Engine.Graphics;

namespace Crayonbox.CrossPromo;

/// <summary>A promoted app's picture held by the games catalogue; the cache owns the texture.</summary>
public sealed class CachedTexture
{
    public CachedTexture(string packageName, Texture texture, string version)
    {
        this.packageName = packageName;
        this.texture = texture;
        this.version = version;
    }

    public string packageName;
    public Texture texture;
    public string version;
}
