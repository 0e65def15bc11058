using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Tests.TestSupport;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;

namespace Crayonbox.Engine.Tests.Graphics;

/// <summary>A run of big pictures shrunk to tiles, as a picture list loads them, leaves the managed heap about as it found it.</summary>
[Collection(GlCollection.Name)]
public class DecodeGarbageTests(GlFixture gl)
{
    [Fact]
    public void Decoding_picture_after_picture_keeps_their_garbage_to_a_few_pictures_worth()
    {
        const int side = 1024;
        var pixels = new Color32[side * side];
        for (var i = 0; i < pixels.Length; i++) pixels[i] = new Color32((byte)(i % side), (byte)(i / side), (byte)(i * 7), 255);
        var png = ImageCodec.EncodePng(side, side, pixels);
        pixels = null;

        gl.Run(d =>
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            var before = GC.GetTotalMemory(false);
            var collections = DecodeGarbage.Collections;
            long most = 0;
            // Each picture leaves its 4 MB of decoded pixels and the file behind once shrunk to a tile;
            // a list starts a category's sixteen at once and uploads them as they come.
            for (var round = 0; round < 4; round++)
            {
                var requests = Enumerable.Range(0, 16).Select(n => TextureStore.Decode("tile " + n, png, maxSide: 256)).ToList();
                foreach (var request in requests)
                {
                    var tile = request.Wait();
                    Assert.NotNull(tile);
                    Assert.Equal(256, tile!.Width);
                    tile.Release();
                    most = Math.Max(most, GC.GetTotalMemory(false) - before);
                }
            }
            // What may be there at once: the garbage not yet collected, and the pictures being decoded,
            // each with its pixels twice (the decoder's and ours), plus one more. Left to the collector,
            // 54 MB piled up here.
            var bound = DecodeGarbage.CollectAbove + (TextureRequest.ParallelDecodes * 2 + 1) * 4L * side * side;
            Assert.True(most < bound, $"the managed heap grew by {most >> 20} MB over 64 pictures, more than {bound >> 20} MB");
            Assert.True(DecodeGarbage.Collections > collections, "no collection was run for 260 MB of decoder garbage");
        });
    }
}
