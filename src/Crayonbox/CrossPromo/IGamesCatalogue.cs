namespace Crayonbox.CrossPromo;

/// <summary>What the picture lists and the more-games panel ask of the games catalogue client.</summary>
public interface IGamesCatalogue
{
    /// <summary>A new list of the current games, in list order.</summary>
    List<GameData> GetAvailableGames();

    /// <summary>Hands the tile its game's picture now, or once it has been downloaded.</summary>
    void RegisterImageItemForCallback(IPromoTile tile);

    /// <summary>The same for a tile of the more-games panel.</summary>
    void RegisterMoreGamesForCallback(IPromoTile tile);

    /// <summary>The pictures in memory, in the order they arrived (read live: later pictures join the end).</summary>
    IReadOnlyList<CachedTexture> GetTextureCache();
}
