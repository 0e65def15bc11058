/*
 * Checks textures, render targets, blits, materials, shaders, UI masks and screen captures by
 * drawing with a real GL context and reading pixels back. GL work runs inside gl.Run, whose
 * argument gives access to the game, frame steps and screen captures. Row 0 is the bottom row
 * throughout, for textures, targets and captures alike, and several tests exist to hold that
 * order. GpuObjects keeps shared live counts, so tests compare them with a value taken beforehand,
 * and cleanup mostly sits in finally blocks so that a failed assertion does not leave objects
 * behind.
 */
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Tests.TestSupport;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;
using static Crayonbox.Engine.Tests.TestSupport.Pixels;

namespace Crayonbox.Engine.Tests.Graphics;

[Collection(GlCollection.Name)]
public class GpuTests(GlFixture gl)
{
    /// <summary>4 x 4: the bottom row (row 0) red, the rest blue.</summary>
    private static Texture RedBottomRow() =>
        Texture.Create(4, 4, Fill(4, 4, (_, y) => y == 0 ? Red : Blue), keepPixels: true);

    [Fact]
    public void A_texture_s_row_zero_is_drawn_at_the_bottom_of_its_rectangle()
    {
        gl.Run(d =>
        {
            var tex = RedBottomRow();
            // Point filtering keeps the row borders sharp: each of the 4 rows covers 50 of the 200
            // screen pixels, so y = 10 lies in row 0 and y = 190 in row 3.
            tex.Filter = FilterMode.Point;
            try
            {
                new UiScene(d.Game).Rect("picture", 100, 100, 200, 200).SceneObject.AddComponent<RawImage>(r => r.Texture = tex);
                var px = d.CaptureScreen(new RectInt(100, 100, 200, 200));

                AssertRgb(Red, At(px, 200, 100, 10), "bottom of the picture");
                AssertRgb(Blue, At(px, 200, 100, 100), "middle of the picture");
                AssertRgb(Blue, At(px, 200, 100, 190), "top of the picture");
                // The copy in memory uses the same order as the drawn picture: y = 0 is the red
                // row.
                Assert.Equal(new Color(1, 0, 0), tex.GetPixel(2, 0));
            }
            finally { tex.Release(); }
        });
    }

    [Fact]
    public void Pixels_survive_the_trip_to_the_gpu_and_back_in_the_same_row_order()
    {
        gl.Run(d =>
        {
            // Red depends on x (0, 100, 200) and green on y (0, 200), so each pixel is unique and
            // a flip along either axis shows.
            var original = Fill(3, 2, (x, y) => new Color32((byte)(x * 100), (byte)(y * 200), 7, 255));
            var tex = Texture.Create(3, 2, original);
            try
            {
                // No copy was asked for at creation, so the next line has to fetch the pixels from
                // the GPU.
                Assert.False(tex.HasCpuPixels);
                Assert.Equal(original, tex.GetPixels32());

                var changed = Fill(3, 2, (x, y) => x == 2 && y == 1 ? Green : Black);
                tex.SetPixels32(changed);
                tex.Apply();
                // Dropping the copy in memory forces the comparison to read what Apply uploaded,
                // not the array handed in.
                tex.DiscardCpuPixels();
                Assert.Equal(changed, tex.GetPixels32());
            }
            finally { tex.Release(); }
        });
    }

    [Fact]
    public void Pixels_written_into_a_render_target_are_what_it_draws_and_read_back_into_a_reused_buffer()
    {
        gl.Run(d =>
        {
            var rt = RenderTarget.Create(3, 2);
            var copy = RenderTarget.Create(3, 2);
            try
            {
                // The grey differs from the written pixels, so a write that did nothing would not
                // pass.
                Gfx.Clear(rt, new Color(0.5f, 0.5f, 0.5f));
                // Each pixel gets its own color; the last one, at (2, 1), is (201, 203, 12).
                var written = Fill(3, 2, (x, y) => new Color32((byte)(x * 100 + 1), (byte)(y * 200 + 3), (byte)(x + 10 * y), 255));
                rt.WritePixels(written);
                // Drawn through: a copy of the target shows the written rows, bottom row first.
                Gfx.Copy(rt, copy);
                // A buffer longer than the target is filled at its start and left alone after.
                var buffer = Enumerable.Repeat(Red, 8).ToArray();
                // The target has 3 * 2 = 6 pixels and the buffer 8, so the last two must stay red.
                copy.ReadPixels(buffer);
                Assert.Equal(written, buffer[..6]);
                Assert.Equal([Red, Red], buffer[6..]);
                // Five places for six pixels: a short buffer is refused in both directions.
                Assert.Throws<ArgumentException>(() => copy.ReadPixels(new Color32[5]));
                Assert.Throws<ArgumentException>(() => rt.WritePixels(new Color32[5]));
            }
            finally { rt.Release(); copy.Release(); }
        });
    }

    [Fact]
    public void A_decoded_png_s_top_row_becomes_the_texture_s_last_row()
    {
        // Built by hand, top row first: red on top, blue at the bottom.
        var png = PngFixture.Build(2, 2, PngFixture.Rgb, [[255, 0, 0, 255, 0, 0], [0, 0, 255, 0, 0, 255]]);
        gl.Run(d =>
        {
            var tex = Texture.FromEncoded(png, keepPixels: true, what: "two rows");
            try
            {
                Assert.NotNull(tex);
                // y = 0 is the bottom row of the picture, the second one in the file.
                Assert.Equal(new Color(0, 0, 1), tex!.GetPixel(0, 0));
                Assert.Equal(new Color(1, 0, 0), tex.GetPixel(1, 1));
                tex.DiscardCpuPixels();
                // With the copy gone this reads the GPU's pixels, so the reversal must have
                // happened before the upload as well.
                Assert.Equal(Blue, tex.GetPixels32()[0]);
            }
            finally { tex?.Release(); }
        });
    }

    [Fact]
    public void Bytes_that_are_not_a_picture_give_no_texture_and_a_warning()
    {
        gl.Run(d =>
        {
            // Taken before the attempt, to show that a failed decode leaves no texture behind.
            var textures = GpuObjects.Textures;
            Assert.Null(Texture.FromEncoded("not a picture"u8.ToArray(), what: "garbage 6f0b"));
            // The text passed as what appears in the warning, which lets the search find this
            // failure among other log lines.
            Assert.True(Log.Contains("Could not decode garbage 6f0b", LogLevel.Warning));
            Assert.Equal(textures, GpuObjects.Textures);
        });
    }

    [Fact]
    public void A_pixel_array_of_the_wrong_size_is_refused()
    {
        gl.Run(d =>
        {
            // 4 x 4 needs 16 pixels; the check applies at creation and, below, when pixels are
            // replaced.
            Assert.Throws<ArgumentException>(() => Texture.Create(4, 4, new Color32[15]));
            var tex = Texture.CreateSolid(2, 2, Color.White);
            try { Assert.Throws<ArgumentException>(() => tex.SetPixels32(new Color32[3])); }
            finally { tex.Release(); }
        });
    }

    /// <summary>
    /// Includes fully and half transparent colors, because a clear must store alpha as given and
    /// not blend it.
    /// </summary>
    public static TheoryData<Color> ClearColors => new()
    {
        new Color(1, 0, 0),
        new Color(0.2f, 0.4f, 0.6f),
        new Color(0, 0, 0, 0),
        new Color(1, 1, 1, 0.5f),
    };

    [Theory]
    [MemberData(nameof(ClearColors))]
    public void A_cleared_render_target_reads_back_the_clear_color_everywhere(Color color)
    {
        gl.Run(d =>
        {
            var rt = RenderTarget.Create(8, 6, "clear");
            try
            {
                Gfx.Clear(rt, color);
                var px = rt.ReadPixels();
                // 8 * 6 = 48 pixels, one entry for each.
                Assert.Equal(48, px.Length);
                // A difference of 1 is allowed, since a value such as 0.5 * 255 = 127.5 may be
                // rounded either way.
                Assert.All(px, p => AssertRgba(Bytes(color), p, "render target pixel", 1));
            }
            finally { rt.Release(); }
        });
    }

    [Fact]
    public void A_plain_blit_copies_the_source_without_turning_it_upside_down()
    {
        gl.Run(d =>
        {
            var src = RedBottomRow();
            var rt = RenderTarget.Create(4, 4);
            try
            {
                // OpenGL counts texture rows from the bottom, so a flipped texture coordinate here
                // would put the red row at y = 3.
                Gfx.Copy(src, rt);
                var px = rt.ReadPixels();
                for (var x = 0; x < 4; x++)
                {
                    AssertRgb(Red, At(px, 4, x, 0), $"row 0, column {x}");
                    AssertRgb(Blue, At(px, 4, x, 3), $"row 3, column {x}");
                }
            }
            finally { src.Release(); rt.Release(); }
        });
    }

    [Fact]
    public void A_blit_through_a_material_runs_its_shader_on_the_source()
    {
        gl.Run(d =>
        {
            var shader = Shader.Compile("tint", TestShaders.Tint);
            var src = Texture.CreateSolid(4, 4, new Color(0.5f, 1f, 1f));
            var rt = RenderTarget.Create(4, 4);
            try
            {
                var m = new Material(shader);
                m.SetColor("_Tint", new Color(1f, 0.5f, 0.25f));
                Gfx.Blit(src, rt, m);
                // Source times tint, channel by channel: 0.5 * 1, 1 * 0.5 and 1 * 0.25 give 128,
                // 128 and 64.
                AssertRgb(new Color32(128, 128, 64), rt.ReadPixel(1, 1), "tinted");

                // The same material is used again, so the new value has to reach the shader and
                // not just the first one set.
                m.SetColor("_Tint", new Color(0f, 1f, 0f));
                Gfx.Blit(src, rt, m);
                AssertRgb(new Color32(0, 255, 0), rt.ReadPixel(3, 3), "tint changed between blits");
            }
            finally { shader.Release(); src.Release(); rt.Release(); }
        });
    }

    [Fact]
    public void Float_and_vector_properties_reach_the_shader()
    {
        gl.Run(d =>
        {
            var shader = Shader.Compile("properties", TestShaders.Properties);
            var src = Texture.CreateSolid(2, 2, Color.White);
            var rt = RenderTarget.Create(2, 2);
            try
            {
                var m = new Material(shader);
                m.SetFloat("_Amount", 0.6f);
                // The middle two components carry the values looked for; the 9s at the ends would
                // show as full brightness if components were mixed up.
                m.SetVector("_Offset", new Vector4(9, 0.2f, 1f, 9));
                Gfx.Blit(src, rt, m);
                // 0.6 * 255 = 153, 0.2 * 255 = 51 and 1 * 255 = 255.
                AssertRgb(new Color32(153, 51, 255), rt.ReadPixel(0, 0), "properties");
            }
            finally { shader.Release(); src.Release(); rt.Release(); }
        });
    }

    [Fact]
    public void A_blit_onto_its_own_source_reads_the_old_pixels_and_leaves_no_temporary_target()
    {
        gl.Run(d =>
        {
            var shader = Shader.Compile("tint", TestShaders.Tint);
            var rt = RenderTarget.Create(4, 4);
            try
            {
                Gfx.Clear(rt, new Color(0.5f, 0.5f, 0.5f));
                // Counted after the target exists, so any rise would come from the blit.
                var targets = GpuObjects.RenderTargets;
                var m = new Material(shader);
                m.SetColor("_Tint", new Color(1, 0, 0));

                // OpenGL leaves the result undefined when a texture is read while being drawn to,
                // so the blit needs the old pixels from somewhere else.
                Gfx.Blit(rt, rt, m);

                // The old grey times the red tint: 0.5 * 1 gives 128, and the other channels
                // become 0.
                AssertRgb(new Color32(128, 0, 0), rt.ReadPixel(2, 2), "blitted onto itself");
                Assert.Equal(targets, GpuObjects.RenderTargets);
            }
            finally { shader.Release(); rt.Release(); }
        });
    }

    [Fact]
    public void A_material_texture_is_bound_to_its_own_sampler_beside_the_source()
    {
        gl.Run(d =>
        {
            var shader = Shader.Compile("two samplers", TestShaders.TwoSamplers);
            var src = Texture.CreateSolid(4, 4, new Color(1, 0, 0));
            var mask = Texture.CreateSolid(4, 4, new Color(0, 1, 0));
            var rt = RenderTarget.Create(4, 4);
            try
            {
                var m = new Material(shader);
                // The source takes the main sampler by itself; this one needs a texture unit of
                // its own, or both samplers would read the same picture.
                m.SetTexture("_Mask", mask);
                Gfx.Blit(src, rt, m);
                // The source has no green and the mask no red, so yellow appears only if both were
                // sampled.
                AssertRgb(new Color32(255, 255, 0), rt.ReadPixel(1, 2), "red from the source and green from the mask");
            }
            finally { shader.Release(); src.Release(); mask.Release(); rt.Release(); }
        });
    }

    [Fact]
    public void A_mask_clips_its_children_to_its_rectangle_and_nothing_after_it()
    {
        gl.Run(d =>
        {
            var ui = new UiScene(d.Game);
            var viewport = ui.Rect("viewport", 100, 100, 100, 100);
            // The mask covers 100 to 200 on both axes; the child is three times as large each way.
            viewport.SceneObject.AddComponent<RectMask>();
            ui.Image("big child", -100, -100, 300, 300, viewport.SceneObject, new Color(1, 0, 0));
            ui.Image("after the mask", 400, 100, 100, 100, color: new Color(0, 1, 0));

            // The capture starts at the origin, so positions in it equal screen positions, with
            // 600 pixels to a row.
            var px = d.CaptureScreen(new RectInt(0, 0, 600, 400));

            AssertRgb(Red, At(px, 600, 150, 150), "inside the mask");
            AssertRgb(Black, At(px, 600, 50, 50), "child outside the mask, below left");
            AssertRgb(Black, At(px, 600, 250, 250), "child outside the mask, above right");
            // The sibling lies wholly outside the mask, so it shows only if clipping was switched
            // off again after the children.
            AssertRgb(Green, At(px, 600, 450, 150), "a sibling drawn after the mask");
        });
    }

    [Fact]
    public void A_screen_capture_holds_exactly_the_rectangle_asked_for()
    {
        gl.Run(d =>
        {
            new UiScene(d.Game).Image("square", 200, 200, 100, 100, color: new Color(1, 0, 0));
            Texture? shot = null;
            // Starting the task only sets the capture up; the single frame run by Step must both
            // draw the square and carry the task to its end.
            d.Game.Tasks.Start(Capture());
            d.Step();
            try
            {
                Assert.NotNull(shot);
                Assert.Equal((120, 100), (shot!.Width, shot.Height));
                var px = shot.GetPixels32();
                // The capture begins at x = 190 and the square at 200, so it fills columns 10 to
                // 109. Samples 5 pixels to either side of both borders catch a shift or a wrong
                // width.
                AssertRgb(Black, At(px, 120, 5, 50), "left of the square");
                AssertRgb(Red, At(px, 120, 15, 50), "left edge of the square");
                AssertRgb(Red, At(px, 120, 105, 50), "right edge of the square");
                AssertRgb(Black, At(px, 120, 115, 50), "right of the square");
            }
            finally { shot?.Release(); }

            System.Collections.IEnumerator Capture()
            {
                // Waits until the frame has been drawn; an earlier capture would not hold the
                // square yet.
                yield return WaitEndOfFrame.Instance;
                shot = Gfx.CaptureScreen(new RectInt(190, 200, 120, 100));
            }
        });
    }

    [Fact]
    public void Live_gpu_object_counts_go_up_on_creation_and_back_down_on_release()
    {
        gl.Run(d =>
        {
            // The tuple takes its element names from the properties, which is why before.Textures
            // works below.
            var before = (GpuObjects.Textures, GpuObjects.RenderTargets, GpuObjects.Shaders);

            var tex = Texture.CreateSolid(2, 2, Color.White);
            var rt = RenderTarget.Create(2, 2);
            var shader = Shader.Compile("count", TestShaders.Tint);
            Assert.Equal((before.Textures + 1, before.RenderTargets + 1, before.Shaders + 1),
                (GpuObjects.Textures, GpuObjects.RenderTargets, GpuObjects.Shaders));

            tex.Release();
            rt.Release();
            shader.Release();
            tex.Release();   // a second release is harmless
            rt.Release();
            shader.Release();

            // Equal counts after two rounds of releasing mean the second round did not subtract
            // again.
            Assert.Equal(before, (GpuObjects.Textures, GpuObjects.RenderTargets, GpuObjects.Shaders));
            Assert.True(tex.IsReleased && rt.IsReleased && shader.IsReleased);
            // A released texture refuses to be read instead of returning stale pixels.
            Assert.Throws<ObjectDisposedException>(() => tex.GetPixels32());
        });
    }

    [Theory]
    [InlineData("broken", TestShaders.Broken, "Shader 'broken' failed to compile")]
    [InlineData("missing", null, "Shader 'missing' not found at")]
    public void A_shader_that_does_not_load_gives_null_and_an_error(string name, string? source, string message)
    {
        using var assets = new TempFolder();
        // With a null source no file is written, which makes the not-found case; otherwise the
        // file exists and fails in compiling.
        if (source != null) assets.Write($"Shaders/{name}.frag", source);
        gl.Run(d =>
        {
            var shaders = GpuObjects.Shaders;
            // Failure is reported by a null result and a log entry, not by an exception, so
            // callers have to check for null.
            Assert.Null(Shader.Load(assets.Path, name));
            Assert.True(Log.Contains(message, LogLevel.Error));
            // A shader that failed to compile must not stay in the live count.
            Assert.Equal(shaders, GpuObjects.Shaders);
        });
    }

    [Fact]
    public void A_shader_loads_from_the_assets_shader_folder()
    {
        using var assets = new TempFolder();
        // Load takes the assets folder and a bare name, and finds the file as Shaders/tint.frag
        // beneath it.
        assets.Write("Shaders/tint.frag", TestShaders.Tint);
        gl.Run(d =>
        {
            var shader = Shader.Load(assets.Path, "tint");
            try
            {
                Assert.NotNull(shader);
                Assert.True(shader!.HasProperty("_Tint"));
                // Asking for a property the shader lacks answers false and does not throw.
                Assert.False(shader.HasProperty("_NotThere"));
            }
            finally { shader?.Release(); }
        });
    }
}
