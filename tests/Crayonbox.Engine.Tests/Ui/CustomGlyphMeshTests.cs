/*
 * Checks the mesh hook of Label: a subclass overrides PopulateMesh, receives the characters'
 * vertices and writes its own. WideGlyphs records what it was handed and how often it was called,
 * and the test compares that with the label's Glyphs after calls to RebuildMeshIfNeeded.
 */
using Crayonbox.Engine.Tests.TestSupport;
using Crayonbox.Engine.Ui;

namespace Crayonbox.Engine.Tests.Ui;

/// <summary>A label that draws each glyph of its text twice as wide, from the character stream it is handed.</summary>
internal sealed class WideGlyphs : Label
{
    public List<UIVertex> Stream = new();
    public int Builds;

    protected override bool PopulateMesh(IReadOnlyList<UIVertex> characterStream, List<UIVertex> output)
    {
        Builds++;
        // Copied, so the test still reads what this build was given if the caller fills its list
        // again.
        Stream = characterStream.ToList();
        // Only the output is widened. Stream keeps the positions as handed in, which is why they
        // can be compared with the glyph bounds.
        foreach (var v in characterStream) output.Add(new UIVertex(new System.Numerics.Vector2(v.position.X * 2, v.position.Y), v.uv0, v.color));
        return true;
    }
}

[Collection(GlCollection.Name)]
public class CustomGlyphMeshTests(GlFixture gl)
{
    [Fact]
    public void The_character_stream_holds_six_vertices_a_glyph_in_text_order_and_rebuilds_only_when_asked()
    {
        gl.Run(d =>
        {
            var label = new UiScene(d.Game).Rect("digits", 100, 100, 400, 100).SceneObject.AddComponent<WideGlyphs>(l =>
            {
                l.Text = "0123";
                l.FontSize = 40;
            });
            Assert.Equal(24, label.RebuildMeshIfNeeded());
            Assert.Equal(1, label.Builds);
            Assert.Equal(24, label.MeshVertices.Count);
            var glyphs = label.Glyphs;
            for (var g = 0; g < 4; g++)
            {
                // Glyph g owns vertices 6g to 6g + 5, two triangles that share the corners at 2
                // and 3 and at 0 and 5.
                var q = label.Stream.Skip(6 * g).Take(6).ToArray();
                var b = glyphs[g].Bounds;
                // Top-left, top-right, bottom-right, bottom-right, bottom-left, top-left.
                Assert.Equal(new System.Numerics.Vector2(b.X, b.YMax), q[0].position);
                Assert.Equal(new System.Numerics.Vector2(b.XMax, b.YMax), q[1].position);
                Assert.Equal(new System.Numerics.Vector2(b.XMax, b.Y), q[2].position);
                Assert.Equal(q[2], q[3]);
                Assert.Equal(new System.Numerics.Vector2(b.X, b.Y), q[4].position);
                Assert.Equal(q[0], q[5]);
                if (g > 0) Assert.True(q[0].position.X > label.Stream[6 * (g - 1)].position.X);
            }
            label.RebuildMeshIfNeeded();
            // Nothing changed since the last build, so PopulateMesh must not be called again.
            Assert.Equal(1, label.Builds);
            label.SetVerticesDirty();
            label.RebuildMeshIfNeeded();
            Assert.Equal(2, label.Builds);
            label.Text = "01";
            // Setting Text is enough to cause a rebuild, without SetVerticesDirty; two glyphs make
            // 2 * 6 = 12 vertices.
            Assert.Equal(12, label.RebuildMeshIfNeeded());
            Assert.Equal(3, label.Builds);
        });
    }
}
