using Crayonbox.Forge.ColorByNumber;

namespace Crayonbox.Forge.Tests.ColorByNumber;

/// <summary>
/// The shipped color-by-number data is what the Forge makes now, byte for byte: nobody edited a
/// palette by hand or forgot to rerun the tool after changing how palettes are made.
/// </summary>
public class RegionDataRebuildTests
{
    public static TheoryData<string> SceneNames() => new(CbnScenes.All().Select(s => s.Name));

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Region_data_matches_what_the_forge_makes(string name)
    {
        var scene = CbnScenes.All().Single(s => s.Name == name);
        using var canvas = new PictureCanvas(ColorByNumberStep.PictureSize, scene.LineWidth, Repo.Context.ContentDir);
        var made = ColorByNumberStep.Build(scene, canvas).RegionDataJson();
        var shipped = File.ReadAllText(Path.Combine(Repo.Assets, "Color By Number Data", "Data", name + "_Data.json"));
        Assert.True(made == shipped, $"{name}_Data.json differs from what the Forge makes; rerun the Forge (cbn)");
    }
}
