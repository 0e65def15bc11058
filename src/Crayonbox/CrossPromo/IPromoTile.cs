using Crayonbox.Engine.Graphics;

namespace Crayonbox.CrossPromo;

/// <summary>A tile that shows one promoted app's picture once the games catalogue has it.</summary>
public interface IPromoTile
{
    string packageName { get; }
    bool IsAlive { get; }
    void OnTextureLoaded(Texture? texture);

    /// <summary>
    /// False for a tile that only takes a picture already in memory: the catalogue calls it at once or
    /// never, and does not keep it waiting for a download.
    /// </summary>
    bool WaitsForPicture => true;
}
