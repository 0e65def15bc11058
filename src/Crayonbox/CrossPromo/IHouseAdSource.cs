namespace Crayonbox.CrossPromo;

/// <summary>What the scene loader's house-ad window asks of the house-ad client.</summary>
public interface IHouseAdSource
{
    /// <summary>Calls back once with a random ad, or with null when there is none.</summary>
    void GetRandomAdTexture(Action<AdTextureResult?> onLoaded);

    /// <summary>As <see cref="GetRandomAdTexture"/>, never choosing one of the excluded packages.</summary>
    void GetRandomAdTextureExcluding(Action<AdTextureResult?> onLoaded, string[] excludePackageNames);
}
