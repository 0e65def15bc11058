/*
 * Checks how much GpuReadbacks.Count rises for each kind of operation on targets, textures and the
 * screen. A case names an entry in Actions and the expected rise; the test builds fresh Subjects,
 * runs the action and compares the count before and after. A last test looks at the text kept in
 * GpuReadbacks.Last.
 */
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Tests.TestSupport;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Backend;
using static Crayonbox.Engine.Tests.TestSupport.Pixels;

namespace Crayonbox.Engine.Tests.Graphics;

/// <summary>The read-back count: every way pixels come back from the GPU counts, GPU-side work does not.</summary>
[Collection(GlCollection.Name)]
public class GpuReadbackTests(GlFixture gl)
{
    /// <summary>What one case works on: a render target, a texture that lives only on the GPU, one with its CPU copy.</summary>
    private sealed record Subjects(RenderTarget Target, RenderTarget Other, Texture GpuOnly, Texture WithCopy);

    /// <summary>
    /// The screen actions read this 3 x 2 rectangle at the origin; its size does not matter to the
    /// count, which goes by operations and not by pixels.
    /// </summary>
    private static readonly RectInt Corner = new(0, 0, 3, 2);

    /// <summary>
    /// The keys must match those in Cases. Actions that create something of their own release it
    /// themselves, as the screen capture does.
    /// </summary>
    private static readonly Dictionary<string, Action<Subjects>> Actions = new()
    {
        ["render target pixels"] = s => s.Target.ReadPixels(),
        ["one render target pixel"] = s => s.Target.ReadPixel(1, 1),
        ["render target as a texture"] = s => s.Target.GetPixels32(),
        ["render target to PNG"] = s => s.Target.EncodeToPng(),
        ["GPU-only texture, read twice"] = s => { s.GpuOnly.GetPixels32(); s.GpuOnly.GetPixel(0, 0); },
        ["screen capture"] = s => Gfx.CaptureScreen(Corner).Release(),
        ["screen pixels"] = s => Gfx.ReadScreenPixels(Corner),
        ["texture with its CPU copy"] = s => { s.WithCopy.GetPixels32(); s.WithCopy.GetPixel(1, 0); s.WithCopy.EncodeToPng(); },
        ["copy, blit and clear"] = s =>
        {
            // Includes a blit of a target onto itself, which must also be done without bringing
            // pixels back.
            Gfx.Copy(s.WithCopy, s.Target);
            Gfx.Blit(s.Target, s.Other);
            Gfx.Blit(s.Other, s.Other);
            Gfx.Clear(s.Target, Color.White);
        },
        ["upload"] = s =>
        {
            // New pixels travel towards the GPU only, so the expected count is 0.
            s.WithCopy.SetPixels32(Fill(2, 2, (_, _) => Green));
            s.WithCopy.Apply();
        },
    };

    /// <summary>
    /// The GPU-only texture is read twice but expects 1: the second read has to be answered from
    /// what the first one fetched.
    /// </summary>
    public static TheoryData<string, int> Cases => new()
    {
        { "render target pixels", 1 },
        { "one render target pixel", 1 },
        { "render target as a texture", 1 },
        { "render target to PNG", 1 },
        { "GPU-only texture, read twice", 1 },
        { "screen capture", 1 },
        { "screen pixels", 1 },
        { "texture with its CPU copy", 0 },
        { "copy, blit and clear", 0 },
        { "upload", 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_way_pixels_come_back_from_the_gpu_is_counted(string what, int expected)
    {
        gl.Run(_ =>
        {
            // The two textures differ in keepPixels: without it a read must go to the GPU, with it
            // the copy in memory answers.
            var s = new Subjects(RenderTarget.Create(2, 2, "subject"), RenderTarget.Create(2, 2, "other"),
                Texture.Create(2, 2, Fill(2, 2, (_, _) => Red)), Texture.Create(2, 2, Fill(2, 2, (_, _) => Blue), keepPixels: true));
            try
            {
                // The counter is shared by all GPU work, so only the difference across the action
                // means anything.
                var before = GpuReadbacks.Count;
                Actions[what](s);
                Assert.Equal(expected, GpuReadbacks.Count - before);
            }
            finally
            {
                s.Target.Release();
                s.Other.Release();
                s.GpuOnly.Release();
                s.WithCopy.Release();
            }
        });
    }

    [Fact]
    public void A_read_back_says_what_it_read()
    {
        gl.Run(_ =>
        {
            // Width and height differ, so swapped numbers in the text would be noticed.
            var target = RenderTarget.Create(5, 3, "named");
            try
            {
                target.ReadPixels();
                Assert.Contains("5x3", GpuReadbacks.Last);
                Gfx.ReadScreenPixels(Corner);
                Assert.StartsWith("screen", GpuReadbacks.Last);
            }
            finally { target.Release(); }
        });
    }
}
