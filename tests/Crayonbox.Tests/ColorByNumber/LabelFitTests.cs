/*
 * Checks that the numbers printed on color-by-number pictures stay inside their regions and clear
 * of each other at three zoom stages. The test first drives a real scene to read the mesh's show
 * threshold at rest, after wheel zoom and after a hint. It then feeds the regions of each puzzle
 * into that one open mesh, rebuilds it at each threshold, and compares the label boxes with a map
 * of region ownership filled from the line art. Both sides work in picture pixels, which PixelBox
 * provides by converting the mesh's own units. Misfits are gathered over the whole run and
 * asserted at the end.
 */
using System.Numerics;
using Crayonbox.ColorByNumber;
using Crayonbox.ColorByNumber.Making;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Ui;
using Crayonbox.TestChecks;
using Crayonbox.Tests.ColorByNumber.Making;
using Crayonbox.Tests.TestSupport;
using Xunit.Abstractions;
using Crayonbox.Engine.Basics;
using static Crayonbox.Tests.ColorByNumber.CbnFixture;

namespace Crayonbox.Tests.ColorByNumber;

/// <summary>
/// Every number of every shipped puzzle, and of puzzles made from a photo, stays inside its own
/// region at rest, zoomed by the wheel and zoomed by a hint: the label mesh the app builds is laid
/// over each picture's regions (its line art filled from every label point as the play fills it).
/// </summary>
[Collection("App")]
public sealed class LabelFitTests(ITestOutputHelper output)
{
    private sealed record Puzzle(string Name, string Json, LineArt Art);

    /// <summary>
    /// Pairs each data file with its line art by the shared name: "chick_Data.json" gives "chick",
    /// whose art is "chickL.png". The ordinal sort keeps the order of the puzzles the same on every
    /// machine.
    /// </summary>
    private static IEnumerable<Puzzle> Shipped()
    {
        var root = Path.Combine(AppPaths.AssetsFolder, ColorByNumberManager.DataFolder);
        foreach (var data in Directory.GetFiles(Path.Combine(root, "Data"), "*_Data.json").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(data)[..^"_Data.json".Length];
            yield return new Puzzle(name, File.ReadAllText(data), new LineArt(Path.Combine(root, "Images", name + "L.png")));
        }
    }

    /// <summary>
    /// Runs the maker on a generated picture and reads back the files it wrote. A job can end
    /// without a name, so the finish and the name are asserted separately, the second with the
    /// job's own problem as the message. A picture word other than the two listed falls back to the
    /// plain test photo.
    /// </summary>
    private static Puzzle Made(int colors, string picture = "photo")
    {
        var bytes = picture switch { "portrait" => OwnPictures.Photo(), "colored drawing" => OwnPictures.ColoredDrawing(), _ => TestPictures.Photo() };
        var job = OwnPuzzleJob.FromBytes(bytes, new PuzzleOptions { Colors = colors });
        Assert.True(job.Wait(TimeSpan.FromSeconds(60)));
        Assert.True(job.Name != null, job.Problem);
        return new Puzzle($"{picture} at {colors} colors", File.ReadAllText(OwnPuzzles.DataFile(job.Name!)),
            new LineArt(File.ReadAllBytes(OwnPuzzles.LineArtFile(job.Name!))));
    }

    /// <summary>A label's box in picture pixels: the pixels its quads touch.</summary>
    private static (int x0, int y0, int x1, int y1) PixelBox(CustomUIMeshNumbers mesh, int first, int count, Vector2 dims)
    {
        // Vertex positions are measured from the pivot, so adding pivot times size moves them to
        // the rect's corner before scaling to pixels. With a pivot of 0.5, a 504-unit rect and a
        // 96-pixel picture, x = -252 becomes 0 and x = 0 becomes 48. The count must be at least 1,
        // or the extremes keep their starting values.
        var rect = mesh.RectTransform.Rect;
        var pivot = mesh.RectTransform.Pivot;
        var v = mesh.MeshVertices;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var i = first; i < first + count; i++)
        {
            var p = v[i].position;
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        float Px(float x) => (x + pivot.X * rect.Width) / rect.Width * dims.X;
        float Py(float y) => (y + pivot.Y * rect.Height) / rect.Height * dims.Y;
        // Both ends are inclusive. A label from 10.2 to 14.0 touches pixels 10 to 13, and one
        // reaching 14.3 touches 14 as well, hence the ceiling less one.
        return ((int)MathF.Floor(Px(minX)), (int)MathF.Floor(Py(minY)), (int)MathF.Ceiling(Px(maxX)) - 1, (int)MathF.Ceiling(Py(maxY)) - 1);
    }

    [Fact]
    public void No_number_leaves_its_region_or_covers_another_at_rest_or_zoomed()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var puzzles = Shipped().Append(Made(PuzzleOptions.UsualColors)).Append(Made(PuzzleOptions.MoreColors))
                .Append(Made(PuzzleOptions.UsualColors, "portrait")).Append(Made(PuzzleOptions.FewerColors, "colored drawing")).ToList();
            // Four puzzles are made above, so 24 must come from the assets folder. Without this
            // count a missing data file would just shrink the test unnoticed.
            Assert.Equal(28, puzzles.Count);

            // The show thresholds as the scene sets them: at rest, after the wheel zoomed in to about
            // twice the size, and after a hint.
            var m = Open(d, "chick");
            var mesh = m.customMeshInstance!;
            var view = m.numbersContent!.GetComponent<RectTransform>()!;
            var thresholds = new List<(string When, float Threshold)> { ("at rest", mesh.minSizeToShow) };
            var middle = view.SceneObject.Parent!.GetComponent<RectTransform>()!.LocalToScreen(Vector2.Zero);
            // The cap of 40 notches ends the loop if the wheel has no effect. The last notch may
            // overshoot 2, which the range below allows for.
            for (var i = 0; i < 40 && view.LocalScale.X < 2f; i++) d.Wheel(1, middle);
            Assert.InRange(view.LocalScale.X, 1.8f, 2.6f);
            thresholds.Add(($"wheel zoom {view.LocalScale.X:F2}", mesh.minSizeToShow));
            d.Tap("Hint Button");
            d.StepSeconds(0.7f);
            thresholds.Add(("hint zoom", mesh.minSizeToShow));
            // The thresholds must fall strictly with each zoom, or the three passes below would
            // repeat the same labels and prove nothing more.
            Assert.True(thresholds[0].Threshold > thresholds[1].Threshold && thresholds[1].Threshold > thresholds[2].Threshold,
                string.Join(", ", thresholds));

            var outside = new List<string>();
            var overlaps = new List<string>();
            int labels = 0, regionsSeen = 0;
            var shownWhen = new int[thresholds.Count];
            foreach (var puzzle in puzzles)
            {
                var art = puzzle.Art;
                var dims = new Vector2(art.Width, art.Height);
                var data = ColorByNumberManager.ParseRegionData(puzzle.Json);
                // The list order matters: the mesh reports a label by its region's index in this
                // list, and the owner map uses that index plus one.
                var regions = data.regions.Select(r => new ColorByNumberManager.ColorRegion(r.id, r.colorIndex, Color.White, r.centerX, r.centerY, r.optimalSize)).ToList();
                regionsSeen += regions.Count;
                // The region map: each label point's area as the play's flood fill finds it.
                var owner = new int[art.Width * art.Height];
                // Numbering from 1 keeps 0 for pixels no fill has reached, so a label lying on
                // such a pixel counts as outside its region.
                for (var i = 0; i < regions.Count; i++) art.Fill(regions[i].centerX, regions[i].centerY, i + 1, owner);
                mesh.SetRegions(regions, dims);
                for (var t = 0; t < thresholds.Count; t++)
                {
                    var (when, threshold) = thresholds[t];
                    // The spans and vertices read below have to belong to this threshold, so the
                    // mesh is marked and rebuilt here instead of waiting for a frame.
                    mesh.minSizeToShow = threshold;
                    mesh.MarkForRebuild();
                    mesh.RebuildMeshIfNeeded();
                    var boxes = new List<(int Region, (int x0, int y0, int x1, int y1) Box)>();
                    foreach (var (region, first, count) in mesh.LabelSpans)
                    {
                        var box = PixelBox(mesh, first, count, dims);
                        boxes.Add((region, box));
                        var inside = true;
                        // The scan stops at the first wrong pixel. The bounds are tested before
                        // the lookup, because an x past the right edge would otherwise read the
                        // start of the next row.
                        for (var y = box.y0; y <= box.y1 && inside; y++)
                            for (var x = box.x0; x <= box.x1 && inside; x++)
                                inside = x >= 0 && y >= 0 && x < art.Width && y < art.Height && owner[y * art.Width + x] == region + 1;
                        if (!inside) outside.Add($"{puzzle.Name} {when}: region {regions[region].id} (size {regions[region].optimalSize}) box {box}");
                    }
                    labels += boxes.Count;
                    shownWhen[t] += boxes.Count;
                    // Each pair is compared once. Since the box ends are inclusive, 10 to 13 and
                    // 13 to 16 share a column and overlap, while 10 to 13 and 14 to 17 do not.
                    for (var a = 0; a < boxes.Count; a++)
                        for (var b = a + 1; b < boxes.Count; b++)
                        {
                            var (p, q) = (boxes[a].Box, boxes[b].Box);
                            if (p.x0 <= q.x1 && q.x0 <= p.x1 && p.y0 <= q.y1 && q.y0 <= p.y1)
                                overlaps.Add($"{puzzle.Name} {when}: regions {regions[boxes[a].Region].id} and {regions[boxes[b].Region].id}");
                        }
                    // A hint shows every number there is.
                    if (when == "hint zoom") Assert.Equal(regions.Count(r => r.optimalSize > 2 * CustomUIMeshNumbers.FitMarginPixels), boxes.Count);
                }
                output.WriteLine($"{puzzle.Name}: {regions.Count} regions");
            }
            output.WriteLine($"{regionsSeen} regions, {labels} labels checked; {outside.Count} leave their region, {overlaps.Count} overlaps");
            // Misfits are counted per stage by finding the stage's name in the message text, so
            // the messages built above must keep it.
            for (var t = 0; t < thresholds.Count; t++)
                output.WriteLine($"{thresholds[t].When}: {shownWhen[t]} numbers shown, {outside.Count(o => o.Contains(thresholds[t].When, StringComparison.Ordinal))} leave their region");
            // Numbers too small for the whole picture appear as it is zoomed in.
            Assert.True(shownWhen[0] > 0 && shownWhen[0] < shownWhen[1] && shownWhen[1] < shownWhen[2], string.Join(", ", shownWhen));
            Assert.True(outside.Count == 0, $"{outside.Count} numbers leave their region:\n" + string.Join("\n", outside.Take(30)));
            Assert.True(overlaps.Count == 0, $"{overlaps.Count} numbers overlap:\n" + string.Join("\n", overlaps.Take(30)));
        });
    }
}
