using System.Numerics;
using Crayonbox.ColorByNumber;
using Crayonbox.Engine.Ui;
using Crayonbox.Tests.TestSupport;
using static Crayonbox.Tests.ColorByNumber.CbnFixture;

namespace Crayonbox.Tests.ColorByNumber;

/// <summary>The number labels as the mesh draws them: which show, how big, where, which digits.</summary>
[Collection("App")]
public sealed class LabelTests : IDisposable
{
    private readonly Store _store = new();

    public void Dispose() => _store.Dispose();

    // Sizes are picture pixels, the diameters of the regions' inscribed circles. The picture is 96
    // pixels across a frame of 504 units, so a pixel is 5.25 units: top-left "1" and top-right "10"
    // (40 px) get the largest label, bottom-left "2" (10 px) half its circle, and bottom-right "3"
    // (4 px) has to shrink to fit inside its circle.
    private static readonly Region[] Regions =
    {
        new(1, 0, 20, 70, 40),
        new(2, 9, 70, 70, 40),
        new(3, 1, 20, 20, 10),
        new(4, 2, 70, 20, 4),
    };

    /// <summary>
    /// Ten colors are needed so that color index 9 exists, whose label "10" is the one with two
    /// digits.
    /// </summary>
    private static float[][] TenColors => Enumerable.Range(0, 10).Select(i => new[] { i / 10f, 0.5f, 1 - i / 10f }).ToArray();

    /// <summary>The labels of the mesh: for each, the region it stands on and its quads (left to right as added).</summary>
    private static List<(int Region, List<UIVertex[]> Quads)> Labels(ColorByNumberManager m)
    {
        var mesh = m.customMeshInstance!;
        mesh.RebuildMeshIfNeeded();
        var v = mesh.MeshVertices;
        var labels = new List<(int Region, List<UIVertex[]> Quads)>();
        // Each digit is one quad of six vertices, that is two triangles.
        for (var q = 0; q + 5 < v.Count; q += 6)
        {
            var quad = Enumerable.Range(q, 6).Select(i => v[i]).ToArray();
            // The two corners on the diagonal occur twice, but their midpoint is the middle of the
            // quad, so the average still gives the true centre.
            var centre = new Vector2(quad.Average(p => p.position.X), quad.Average(p => p.position.Y));
            var region = Enumerable.Range(0, m.colorRegions.Count).MinBy(i =>
                Vector2.Distance(centre, ColorByNumberManager.ConvertPixelToAnchoredPosition(new Vector2(m.colorRegions[i].centerX, m.colorRegions[i].centerY), mesh.RectTransform, m.imageDimensions)));
            // Neighboring quads nearest to the same region are digits of one label. This relies on
            // the mesh adding a label's digits one after another.
            if (labels.Count > 0 && labels[^1].Region == region) labels[^1].Quads.Add(quad);
            else labels.Add((region, new List<UIVertex[]> { quad }));
        }
        return labels;
    }

    [Fact]
    public void Label_sizes_follow_the_regions_and_small_ones_hide_until_the_threshold_drops()
    {
        _store.Add("labels", Json(Regions, TenColors), CrossArt());
        using var app = _store.StartApp();
        app.Run(d =>
        {
            var m = Open(d, "labels");
            var mesh = m.customMeshInstance!;
            mesh.MaxFontSize = 40;
            mesh.MinFontSize = 10;
            mesh.LineSpacing = 0;
            mesh.numberMinScale = 0.5f;
            mesh.numberMaxScale = 1f;
            mesh.letterSpacing = 0;

            var unit = mesh.RectTransform.Rect.Width / m.imageDimensions.X;
            Assert.Equal(5.25f, unit, 2);
            float Room(int region) => (m.colorRegions[region].optimalSize - 2 * CustomUIMeshNumbers.FitMarginPixels) * unit;

            // Sizes 40 (the largest), 26.25 (half of the 52.5-unit circle) and, for the smallest region,
            // whatever fits its 5.25-unit room: each label fits its square, and its corners its circle.
            mesh.minSizeToShow = 0;
            mesh.MarkForRebuild();
            var sizes = new float[Regions.Length];
            foreach (var (region, quads) in Labels(m))
            {
                var all = quads.SelectMany(q => q).ToArray();
                var width = all.Max(p => p.position.X) - all.Min(p => p.position.X);
                var height = all.Max(p => p.position.Y) - all.Min(p => p.position.Y);
                sizes[region] = MathF.Max(width, height);
                Assert.True(MathF.Sqrt(width * width + height * height) <= Room(region) + 0.01f, $"region {region} overflows its circle");
                var centreY = (all.Max(p => p.position.Y) + all.Min(p => p.position.Y)) / 2;
                var at = ColorByNumberManager.ConvertPixelToAnchoredPosition(new Vector2(m.colorRegions[region].centerX, m.colorRegions[region].centerY), mesh.RectTransform, m.imageDimensions);
                Assert.Equal(at.Y, centreY, 1);
            }
            var expected = new[] { 40f, 40f, 26.25f };
            for (var i = 0; i < expected.Length; i++) Assert.InRange(sizes[i], expected[i] * 0.85f, expected[i] + 0.01f);
            // The smallest label was shrunk to touch its circle: far smaller than half of it.
            Assert.InRange(sizes[3], 0.5f, 0.5f * 0.5f * 4 * unit);

            // A label shows while it is at least the threshold's share of the largest size (40).
            var tiny = sizes[3] / 40f;
            var cases = new (float Threshold, int[] Shown)[]
            {
                (1f, [0, 1]), (0.66f, [0, 1]), (0.65f, [0, 1, 2]), (tiny + 0.01f, [0, 1, 2]), (tiny - 0.01f, [0, 1, 2, 3]), (0f, [0, 1, 2, 3]), (1.1f, []),
            };
            foreach (var (threshold, shown) in cases)
            {
                mesh.minSizeToShow = threshold;
                mesh.MarkForRebuild();
                Assert.Equal(shown, Labels(m).Select(l => l.Region).Order().ToArray());
            }

            mesh.minSizeToShow = 0;
            mesh.MarkForRebuild();
            // Color 9 reads "10": two digits, the "1" (the same glyph as region 0's label) on the left.
            var labels = Labels(m);
            var ten = labels.Single(l => l.Region == 1).Quads;
            var one = labels.Single(l => l.Region == 0).Quads.Single();
            Assert.Equal(2, ten.Count);
            Assert.True(ten[0].Max(p => p.position.X) <= ten[1].Min(p => p.position.X) + 0.01f);
            Assert.Equal(one.Select(p => p.uv0), ten[0].Select(p => p.uv0));
            Assert.NotEqual(one.Select(p => p.uv0), ten[1].Select(p => p.uv0));

            // A filled region's label is gone after the next rebuild; showing it again brings it back.
            m.HideRegionNumber(2);
            Assert.DoesNotContain(2, Labels(m).Select(l => l.Region));
            m.ShowRegionNumber(2);
            Assert.Contains(2, Labels(m).Select(l => l.Region));

            // The individual labels read the same numbers as the mesh.
            m.numberSpawnType = ColorByNumberManager.NumberSpawnType.Individual;
            m.SpawnNumbers();
            var texts = m.spawnedNumbers.Select(o => o.GetComponent<Label>()!.Text).ToArray();
            Assert.Equal(new[] { "1", "10", "2", "3" }, texts);
        });
    }

    [Fact]
    public void Without_regions_the_mesh_component_shows_its_digits_as_text()
    {
        _store.Add("none", Json([], TenColors), CrossArt());
        using var app = _store.StartApp();
        app.Run(d =>
        {
            var m = Open(d, "none");
            Assert.Equal(CustomUIMeshNumbers.Digits, m.customMeshNumbers!.Text);
            // With no regions there is nothing to build, so the rebuild reports 0, yet the ten
            // digit glyphs are there.
            Assert.Equal(0, m.customMeshNumbers.RebuildMeshIfNeeded());
            Assert.Equal(10, m.customMeshNumbers.Glyphs.Count);
        });
    }
}
