using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Tests.TestSupport;
using Crayonbox.Engine.Basics;
using static Crayonbox.Engine.Tests.TestSupport.Pixels;

namespace Crayonbox.Engine.Tests.Graphics;

/// <summary>
/// GPU work from a worker thread (a decoder's continuation, a thread-pool callback) while the window
/// is open: raylib's batch and GL state belong to the window's thread, and a call from another one
/// corrupts them in native memory, where it crashes the process later without a trace. The engine
/// refuses such a call on the spot, before anything reaches the driver.
/// </summary>
[Collection(GlCollection.Name)]
public class GpuThreadTests(GlFixture gl)
{
    public static TheoryData<string> OffThreadCalls => new()
    {
        "create a texture", "create a byte map", "upload a texture", "upload a region", "read a texture back",
        "release a texture", "change the filter", "create a render target", "draw into a render target",
        "release a render target", "compile a shader", "draw a quad",
    };

    private static void Call(string what, Texture texture, RenderTarget target)
    {
        switch (what)
        {
            case "create a texture": Texture.CreateSolid(2, 2, Color.White).Release(); break;
            case "create a byte map": Texture.CreateByteMap(3, 3, new byte[9], 1).Release(); break;
            case "upload a texture": texture.Apply(); break;
            case "upload a region": texture.ApplyRegion(new RectInt(0, 0, 2, 2)); break;
            case "read a texture back": texture.DiscardCpuPixels(); texture.GetPixels32(); break;
            case "release a texture": texture.Release(); break;
            case "change the filter": texture.Filter = FilterMode.Point; break;
            case "create a render target": RenderTarget.Create(8, 8).Release(); break;
            case "draw into a render target": Gfx.Blit(texture, target); break;
            case "release a render target": target.Release(); break;
            case "compile a shader": Shader.Compile("off-thread", TestShaders.Tint).Release(); break;
            case "draw a quad": Gfx.DrawTexture(texture, Vector2.Zero, new Vector2(10, 10), Color.White); break;
            default: throw new ArgumentOutOfRangeException(nameof(what), what, null);
        }
    }

    [Theory]
    [MemberData(nameof(OffThreadCalls))]
    public void A_gpu_call_from_a_worker_thread_is_refused_and_leaves_the_gpu_objects_as_they_were(string what)
    {
        var (texture, target, live) = gl.Run(_ =>
        {
            var t = Texture.Create(4, 4, Fill(4, 4, (_, _) => Green), keepPixels: true);
            var rt = RenderTarget.Create(4, 4);
            Gfx.Blit(t, rt);
            return (t, rt, GpuObjects.Live);
        });
        try
        {
            var worker = Task.Run(() => Call(what, texture, target));
            var error = Assert.Throws<InvalidOperationException>(() =>
            {
                try { worker.GetAwaiter().GetResult(); }
                catch (AggregateException e) { throw e.InnerException!; }
            });
            Assert.Contains("only the window's thread", error.Message);

            gl.Run(_ =>
            {
                // Nothing was made, freed or drawn: the same objects, still holding their pixels.
                Assert.Equal(live, GpuObjects.Live);
                Assert.False(texture.IsReleased, "the texture was released");
                Assert.False(target.IsReleased, "the render target was released");
                texture.DiscardCpuPixels();
                AssertRgba(Green, texture.GetPixels32()[5], "texture");
                AssertRgba(Green, target.ReadPixels()[5], "render target");
            });
        }
        finally
        {
            gl.Run(_ =>
            {
                texture.Release();
                target.Release();
            });
        }
    }
}
