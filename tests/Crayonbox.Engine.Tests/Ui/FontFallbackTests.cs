using Crayonbox.Engine.Core;
using Crayonbox.Engine.Testing;
using Crayonbox.Engine.Tests.TestSupport;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;
using static Crayonbox.Engine.Tests.TestSupport.Pixels;

namespace Crayonbox.Engine.Tests.Ui;

[Collection(GlCollection.Name)]
public class FontFallbackTests(GlFixture gl)
{
    private FontFace Face(string file) => FontFace.Load(Path.Combine(gl.AssetsFolder, "Fonts", file))!;

    // Quicksand has Latin and Vietnamese; Comfortaa brings Cyrillic and Greek.
    [Theory]
    [InlineData("Quicksand-Regular.ttf", 'A', true)]
    [InlineData("Quicksand-Regular.ttf", 'ệ', true)]
    [InlineData("Quicksand-Regular.ttf", 'Ж', false)]
    [InlineData("Quicksand-Regular.ttf", 'Ω', false)]
    [InlineData("Comfortaa-Regular.ttf", 'Ж', true)]
    [InlineData("Comfortaa-Bold.ttf", 'Ω', true)]
    [InlineData("Comfortaa-Regular.ttf", '中', false)]
    public void A_face_knows_which_characters_it_has(string file, char c, bool has)
    {
        Assert.Equal(has, Face(file).Coverage.Covers(c));
    }

    [Fact]
    public void A_font_that_cannot_be_read_covers_nothing()
    {
        Assert.True(new FontCoverage(new byte[] { 0, 1, 0, 0, 0, 9 }).IsEmpty);
    }

    /// <summary>The dark pixels of a text drawn in black on white at 1280 x 800.</summary>
    private static bool[] Ink(GameDriver d, string text, FontFace face)
    {
        foreach (var scene in d.Game.Scenes.LoadedScenes)
            foreach (var root in scene.Roots.ToArray()) root.Destroy();
        d.Game.Background = Color.White;
        var label = new UiScene(d.Game).Rect("label", 200, 200, 600, 120).SceneObject.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.Color = Color.Black;
            l.FontSize = 64;
            l.Font = face;
        });
        _ = label.Glyphs;
        d.Step();
        return d.CaptureScreen(new RectInt(200, 200, 600, 120)).Select(IsDark).ToArray();
    }

    private static int Differing(bool[] a, bool[] b) => a.Zip(b).Count(p => p.First != p.Second);

    // A few wide glyphs from a fallback face, at every size from small to large: each gets a place in the atlas.
    [Theory]
    [InlineData("简体中文", "Regular")]
    [InlineData("简体中文", "Bold")]
    [InlineData("中", "Bold")]
    [InlineData("简体中文大人们好设置语言", "Regular")]
    public void Every_glyph_a_fallback_face_brings_has_its_place_in_the_atlas(string text, string weight)
    {
        gl.Run(_ =>
        {
            var lost = new List<string>();
            var chain = Face($"Quicksand-{weight}.ttf");
            chain.Fallback = Face($"CrayonboxKai-{weight}.ttf");
            chain.Want(text);
            foreach (var pixels in Enumerable.Range(0, 40).Select(i => 10 + i * 3).Concat([180, 256]))
            {
                var atlas = chain.Atlas(pixels);
                if (text.Any(c => !atlas.Has(c)) || !atlas.Has('A')) lost.Add($"{new string(text.Where(c => !atlas.Has(c)).ToArray())} at {pixels}px");
            }
            chain.Release();
            Assert.True(lost.Count == 0, "no glyph for " + string.Join(", ", lost));
        });
    }

    [Theory]
    [InlineData("Жук")]
    [InlineData("Ωμέγα")]
    public void Characters_the_first_face_lacks_come_from_the_next_face_not_as_stand_ins(string text)
    {
        gl.Run(d =>
        {
            var standIn = new string('?', text.Length);
            var alone = Face("Quicksand-Regular.ttf");
            // Without a face to fall back on, each letter is the stand-in mark.
            Assert.Equal(Ink(d, standIn, alone), Ink(d, text, alone));

            var chained = Face("Quicksand-Regular.ttf");
            chained.Fallback = Face("Comfortaa-Regular.ttf");
            var fallback = Face("Comfortaa-Regular.ttf");
            var drawn = Ink(d, text, chained);
            var ink = drawn.Count(x => x);
            Assert.True(ink > 400, "hardly any ink drawn");
            // Letter for letter what the fallback face draws (give or take the edge pixels of another
            // atlas's sampling), and far from the stand-ins.
            var fromFallback = Differing(Ink(d, text, fallback), drawn);
            var fromStandIns = Differing(Ink(d, standIn, chained), drawn);
            Assert.True(fromFallback < ink / 50, $"{fromFallback} of {ink} pixels differ from the fallback face's own drawing");
            Assert.True(fromStandIns > ink / 4, $"only {fromStandIns} of {ink} pixels differ from the stand-in marks");
            fallback.Release();
            // Latin text next to it still comes from the first face.
            Assert.Equal(Ink(d, "Hello", alone), Ink(d, "Hello", chained));
            chained.Release();
            alone.Release();
        });
    }
}
