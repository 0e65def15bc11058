using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Testing;
using Crayonbox.Engine.Tests.TestSupport;

namespace Crayonbox.Engine.Tests.Graphics;

/// <summary>
/// How long the shared store keeps a texture: for the run, unless every caller asked for it for their
/// scene only (then until the scene goes) or gave it back.
/// </summary>
[Collection(GlCollection.Name)]
public class TextureStoreLifetimeTests(GlFixture gl)
{
    private static byte[] Png(byte shade) =>
        PngFixture.Build(8, 8, PngFixture.Rgb, Enumerable.Range(0, 8).Select(_ => Enumerable.Repeat(shade, 24).ToArray()).ToArray());

    /// <summary>The game's store over a folder of two small pictures, with a scene to change to.</summary>
    private static void WithStore(GameDriver d, Action<TextureStore, Action> test)
    {
        using var folder = new TempFolder();
        folder.Write("Pictures/a.png", Png(40));
        folder.Write("Pictures/b.png", Png(200));
        var resources = d.Game.Resources;
        var scene = "store lifetime " + Guid.NewGuid().ToString("N")[..8];
        d.Game.Scenes.Register(scene, g => SceneObject.Create(g, "root"));
        d.Game.Resources = new ResourceStore(folder.Path);
        try
        {
            test(d.Game.Textures, () => d.Game.Scenes.LoadScene(scene));
        }
        finally
        {
            d.Game.Textures.Release("Pictures/a");
            d.Game.Textures.Release("Pictures/b");
            d.Game.Resources = resources;
        }
    }

    public static TheoryData<bool[], bool> Asks => new()
    {
        { [true], true },
        { [true, true], true },
        { [false], false },
        { [true, false], false },
        { [false, true], false },
    };

    [Theory]
    [MemberData(nameof(Asks))]
    public void A_texture_goes_with_the_scene_only_when_every_caller_asked_for_it_for_their_scene(bool[] sceneOnly, bool released)
    {
        gl.Run(d => WithStore(d, (store, changeScene) =>
        {
            var before = GpuObjects.Textures;
            var textures = sceneOnly.Select(s => store.LoadNow("Pictures/a", sceneOnly: s)).ToList();
            Assert.All(textures, t => Assert.Same(textures[0], t));
            var kept = store.LoadNow("Pictures/b");
            changeScene();

            Assert.Equal(released, textures[0]!.IsReleased);
            Assert.Equal(!released, store.Contains("Pictures/a"));
            Assert.False(kept!.IsReleased);
            Assert.Equal(before + (released ? 1 : 2), GpuObjects.Textures);
            // Asked again, it is read again and shows the same picture.
            var again = store.LoadNow("Pictures/a", sceneOnly: true)!;
            Assert.False(again.IsReleased);
            Assert.Equal(40, again.GetPixel(3, 3).R * 255, 1.0);
            Assert.Equal(released, !ReferenceEquals(again, textures[0]));
        }));
    }

    [Fact]
    public void A_texture_given_back_is_released_even_while_it_is_still_decoding()
    {
        gl.Run(d => WithStore(d, (store, _) =>
        {
            var before = GpuObjects.Textures;
            var done = store.LoadNow("Pictures/a")!;
            store.Release("Pictures/a");
            Assert.True(done.IsReleased);
            Assert.False(store.Contains("Pictures/a"));

            // Given back before its upload: if its request is asked after all, its texture goes at once.
            var pending = store.Load("Pictures/b");
            store.Release("Pictures/b");
            var late = pending.Wait();
            Assert.True(late is null || late.IsReleased);
            Assert.Equal(before, GpuObjects.Textures);
            Assert.False(store.LoadNow("Pictures/b")!.IsReleased);
        }));
    }
}
