using Crayonbox.Engine.Graphics;

namespace Crayonbox.CrossPromo;

/// <summary>A tile that shows one promoted app's picture once the games catalogue has it.</summary>
public interface IPromoTile
{
    string packageName { get; }
    bool IsAlive { get; }
    void OnTextureLoaded(Texture? texture);
}
