/*
 * Uploads small one-byte and two-byte maps, draws them through a shader that copies each code into
 * a color, and compares the pixels read back with the bytes sent. The nested Read function does
 * the draw and read-back, once after creation and once after UpdateByteRows replaced a single row.
 * A second test covers the arguments and texture kinds that are refused.
 */
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Tests.TestSupport;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Tests.Graphics;

/// <summary>Byte-map textures: codes a shader reads back exactly with texelFetch, in the same row order as colors.</summary>
[Collection(GlCollection.Name)]
public class ByteMapTests(GlFixture gl)
{
    // Writes the code under each pixel into red (low byte) and green (high byte), unfiltered.
    private const string Codes = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        uniform float _Wide;
        out vec4 finalColor;
        void main()
        {
            ivec2 size = textureSize(_MainTex, 0);
            vec4 v = texelFetch(_MainTex, clamp(ivec2(fragTexCoord * vec2(size)), ivec2(0), size - 1), 0);
            finalColor = vec4(v.r, _Wide > 0.5 ? v.a : 0.0, 0.0, 1.0);
        }
        """;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Codes_come_back_exactly_and_updated_rows_replace_theirs(int bytesPerPixel)
    {
        gl.Run(_ =>
        {
            // At one byte per pixel a row is 5 bytes, not a multiple of 4, so an upload with
            // OpenGL's default row alignment would skew the rows.
            const int w = 5, h = 3;
            var values = new byte[w * h * bytesPerPixel];
            for (var i = 0; i < w * h; i++)
            {
                // Low bytes run from 10 to 24, one value per pixel, so any shifted or swapped row
                // shows.
                values[i * bytesPerPixel] = (byte)(10 + i);
                // The second byte alternates between 1 and 200; the shader finds it in the alpha
                // channel.
                if (bytesPerPixel == 2) values[i * 2 + 1] = (byte)(i % 2 == 0 ? 1 : 200);
            }
            var shader = Shader.Compile("codes", Codes);
            var map = Texture.CreateByteMap(w, h, values, bytesPerPixel);
            var target = RenderTarget.Create(w, h);
            try
            {
                var material = new Material(shader);
                // For one-byte maps the shader writes 0 to green, which the check below expects.
                material.SetFloat("_Wide", bytesPerPixel == 2 ? 1 : 0);
                Color32[] Read()
                {
                    Gfx.Blit(map, target, material);
                    return target.ReadPixels();
                }
                var px = Read();
                for (var i = 0; i < w * h; i++)
                {
                    Assert.Equal(10 + i, px[i].R);
                    Assert.Equal(bytesPerPixel == 2 ? (i % 2 == 0 ? 1 : 200) : 0, px[i].G);
                }

                // Row 1 changes (the middle one); rows 0 and 2 stay as they were.
                for (var x = 0; x < w; x++) values[(w + x) * bytesPerPixel] = 250;
                values[0] = 99; // outside the rows uploaded: not seen
                // The whole array is passed with a first row and a row count, so row 1 is taken
                // from its own place in the array, not from the start.
                map.UpdateByteRows(values, 1, 1);
                px = Read();
                Assert.All(Enumerable.Range(w, w), i => Assert.Equal(250, px[i].R));
                Assert.Equal(10, px[0].R);
                // Row 2 starts at pixel 10, whose code is still 10 + 10 = 20.
                Assert.Equal(10 + 2 * w, px[2 * w].R);
            }
            finally
            {
                target.Release();
                map.Release();
                shader.Release();
            }
        });
    }

    [Fact]
    public void Byte_maps_refuse_a_wrong_size_or_width_and_colour_textures_refuse_byte_rows()
    {
        gl.Run(_ =>
        {
            Assert.Throws<ArgumentException>(() => Texture.CreateByteMap(4, 4, new byte[15], 1));
            // 48 bytes would fit 4 x 4 pixels of three bytes, so it is the pixel width that is
            // refused, not the length.
            Assert.Throws<ArgumentOutOfRangeException>(() => Texture.CreateByteMap(4, 4, new byte[48], 3));
            var color = Texture.CreateSolid(2, 2, Color.White);
            try { Assert.Throws<InvalidOperationException>(() => color.UpdateByteRows(new byte[4], 0, 1)); }
            finally { color.Release(); }
        });
    }
}
