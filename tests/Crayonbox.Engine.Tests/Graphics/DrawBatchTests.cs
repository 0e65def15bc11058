/*
 * Draws up to three quads side by side inside one batch, with something in between that could
 * disturb it, and reads back the color of each column. A case names an entry in Steps, which runs
 * inside Gfx.DrawInto with the batch material, and gives the expected colors as one letter per
 * column. The scene's second target and material serve for the interruptions, and the second
 * target also shows whether plain drawing works after the batch has ended.
 */
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Tests.TestSupport;
using Crayonbox.Engine.Basics;
using static Crayonbox.Engine.Tests.TestSupport.Pixels;

namespace Crayonbox.Engine.Tests.Graphics;

/// <summary>
/// Quads drawn in one batch with a material: whatever else happens between them, each must come out
/// as it would have been drawn on its own.
/// </summary>
[Collection(GlCollection.Name)]
public class DrawBatchTests(GlFixture gl)
{
    private const int Columns = 3, Side = 4;

    /// <summary>A 12 x 4 target in three 4 x 4 columns; the batch material tints, a second one tints too.</summary>
    private sealed record Scene(RenderTarget Target, RenderTarget Other, Material Batch, Material Second)
    {
        /// <summary>
        /// Column 1 covers x from 4 to 8 over the full height. With no texture and no material the
        /// quad comes out white, so any other color is the work of a tint.
        /// </summary>
        public void Quad(int column, Material? material) =>
            Gfx.DrawTexture(null, new Vector2(column * Side, 0), new Vector2((column + 1) * Side, Side), Color.White, material);
    }

    private static readonly Color Red = new(1, 0, 0), Green = new(0, 1, 0), Blue = new(0, 0, 1);

    /// <summary>
    /// The keys must match the names in Cases exactly, since the test looks its steps up by them.
    /// </summary>
    private static readonly Dictionary<string, Action<Scene>> Steps = new()
    {
        ["a property changed between quads"] = s =>
        {
            // This quad must keep the red tint set before the batch, even if its drawing is put
            // off until after the change on the next line.
            s.Quad(0, s.Batch);
            s.Batch.SetColor("_Tint", Green);
            s.Quad(1, s.Batch);
            s.Batch.SetColor("_Tint", Green); // the same value again
            s.Quad(2, s.Batch);
        },
        ["a quad without a material between"] = s =>
        {
            // The tint must be dropped for the middle quad and taken up again for the last.
            s.Quad(0, s.Batch);
            s.Quad(1, null);
            s.Quad(2, s.Batch);
        },
        ["a quad with another material between"] = s =>
        {
            // Both materials use the same shader and differ only in the tint, so telling them
            // apart by shader would not be enough.
            s.Quad(0, s.Batch);
            s.Quad(1, s.Second);
            s.Quad(2, s.Batch);
        },
        ["a clear and a blit of another target between"] = s =>
        {
            // Column 1 is left out and must stay black. The clear and the blit go to another
            // target, after which drawing has to return to this one with the batch material.
            s.Quad(0, s.Batch);
            Gfx.Clear(s.Other, Green);
            Gfx.Blit(s.Other, s.Other, s.Second);
            s.Quad(2, s.Batch);
        },
        ["a nested plain draw between"] = s =>
        {
            s.Quad(0, s.Batch);
            // The inner call draws to the same target without a material; when it ends, the outer
            // batch must go on with its own.
            Gfx.DrawInto(s.Target, () => s.Quad(1, null));
            s.Quad(2, s.Batch);
        },
    };

    public static TheoryData<string, string> Cases => new()
    {
        // Column colors after the steps: r(ed), g(reen), b(lue), w(hite), k for the black it starts.
        { "a property changed between quads", "rgg" },
        { "a quad without a material between", "rwr" },
        { "a quad with another material between", "rbr" },
        { "a clear and a blit of another target between", "rkr" },
        { "a nested plain draw between", "rwr" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_quad_of_a_batch_comes_out_as_drawn_alone(string what, string columns)
    {
        gl.Run(_ =>
        {
            var tint = Shader.Compile("tint", TestShaders.Tint);
            var scene = new Scene(RenderTarget.Create(Columns * Side, Side, "batch"), RenderTarget.Create(2, 2, "other"),
                new Material(tint), new Material(tint));
            try
            {
                // Tints are set before the batch opens: red for the batch material, blue for the
                // second.
                scene.Batch.SetColor("_Tint", Red);
                scene.Second.SetColor("_Tint", Blue);
                Gfx.Clear(scene.Target, Color.Black);
                Gfx.DrawInto(scene.Target, scene.Batch, () => Steps[what](scene));
                // After the batch, plain drawing is plain again.
                Gfx.DrawInto(scene.Other, () => Gfx.DrawTexture(null, Vector2.Zero, new Vector2(2, 2), Color.White));

                var px = scene.Target.ReadPixels();
                for (var c = 0; c < Columns; c++)
                {
                    var expected = columns[c] switch
                    {
                        'r' => Bytes(Red), 'g' => Bytes(Green), 'b' => Bytes(Blue), 'w' => Bytes(Color.White), _ => Bytes(Color.Black),
                    };
                    // Samples the middle of the column, away from its borders: for column 1 that
                    // is x = 1 * 4 + 2 = 6, y = 2.
                    AssertRgb(expected, At(px, Columns * Side, c * Side + Side / 2, Side / 2), $"{what}: column {c}");
                }
                AssertRgb(Bytes(Color.White), scene.Other.ReadPixel(1, 1), $"{what}: a plain quad after the batch");
            }
            finally
            {
                scene.Target.Release();
                scene.Other.Release();
                tint.Release();
            }
        });
    }
}
