using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Testing;
using Crayonbox.Shell;
using Crayonbox.Tests.ColorByNumber;
using Crayonbox.Tests.Coloring;
using Crayonbox.Tests.TestSupport;

namespace Crayonbox.Tests.Shell;

/// <summary>
/// A page's big pictures (the line art with its pixels, a puzzle's special art) go with the page:
/// opening one picture after another and going home leaves no more textures alive than the first
/// one did, however many pictures a child has opened.
/// </summary>
[Collection("App")]
public sealed class OpenedPicturesMemoryTests
{
    public static TheoryData<string, string[]> Pages => new()
    {
        { "coloring", ["Bear", "Frog", "Lion", "Koala"] },
        // Two of these have special art beside the line art.
        { "color by number", ["butterfly", "dinosaur", "farm", "forest"] },
    };

    private static void Visit(GameDriver d, string page, string picture)
    {
        if (page == "coloring") CanvasHarness.Open(d, "Animals", picture);
        else CbnFixture.Open(d, picture);
        SceneLoaderManager.instance!.LoadScene("Home", false, SceneLoaderManager.PopUpType.None);
        Assert.True(AppHost.HomeIsUp(d), "Home did not come back after " + picture);
        d.Step(30);
    }

    [Theory]
    [MemberData(nameof(Pages))]
    public void Pictures_opened_one_after_another_leave_nothing_alive_behind_them(string page, string[] pictures)
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            // The first visit loads what every page of the kind shares (shaders, palettes, stickers).
            Visit(d, page, pictures[0]);
            var (textures, bytes, stored) = (GpuObjects.Textures, GpuObjects.TextureBytes, d.Game.Textures.Count);
            foreach (var picture in pictures[1..]) Visit(d, page, picture);
            Assert.True(GpuObjects.TextureBytes - bytes < 1 << 20,
                $"{pictures.Length - 1} more pictures left {(GpuObjects.TextureBytes - bytes) / 1048576.0:0.0} MB in {GpuObjects.Textures - textures} more textures");
            Assert.Equal(stored, d.Game.Textures.Count);
        });
    }
}
