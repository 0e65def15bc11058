/*
 * Checks that color patterns tell a puzzle's colors apart where hue alone may not. The first test
 * works on data: it reads the shipped puzzles, counts the color pairs that Seen brings close
 * together, and requires the patterns of every pair to differ. The second opens a puzzle with
 * patterns on and reads one screen capture, comparing the badges on the buttons through both
 * simulations and then looking for pattern ink in the picture. Colors go from sRGB to linear
 * light, through the matrix and back, because the matrices hold only for linear values.
 */
using System.Numerics;
using System.Text.Json;
using Crayonbox.ColorByNumber;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using Crayonbox.Tests.TestSupport;
using Xunit.Abstractions;

namespace Crayonbox.Tests.Access;

/// <summary>
/// Color help checked as children who see red and green alike see it: the shipped puzzles' colors
/// through Machado, Oliveira and Fernandes' (2009) simulation of protanopia and deuteranopia, at full
/// severity, and every pair of a puzzle's buttons still told apart by its pattern.
/// </summary>
[Collection("App")]
public sealed class ColorHelpTests(ITestOutputHelper output)
{
    // Rows act on linear RGB.
    private static readonly float[,] Protanopia =
    {
        { 0.152286f, 1.052583f, -0.204868f },
        { 0.114503f, 0.786281f, 0.099216f },
        { -0.003882f, -0.048116f, 1.051998f },
    };
    /// <summary>
    /// Each row adds up to about 1, so white and grays come through unchanged. The negative entries
    /// can push a channel out of 0…1, which Srgb clamps.
    /// </summary>
    private static readonly float[,] Deuteranopia =
    {
        { 0.367322f, 0.860646f, -0.227968f },
        { 0.280085f, 0.672501f, 0.047413f },
        { -0.011820f, 0.042940f, 0.968881f },
    };

    public static TheoryData<string> Visions => new() { nameof(Protanopia), nameof(Deuteranopia) };

    /// <summary>
    /// Any name other than Protanopia gets the Deuteranopia matrix.
    /// </summary>
    private static float[,] Matrix(string vision) => vision == nameof(Protanopia) ? Protanopia : Deuteranopia;

    private static float Lin(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    /// <summary>
    /// The clamp is needed after the matrix: under Protanopia pure green gives a red of 1.05, and
    /// pure red a blue slightly below 0.
    /// </summary>
    private static float Srgb(float c) { c = Math.Clamp(c, 0, 1); return c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1 / 2.4f) - 0.055f; }

    /// <summary>A color as the simulated eye sees it, in sRGB 0…1.</summary>
    private static Vector3 Seen(Vector3 srgb, float[,] m)
    {
        var l = new Vector3(Lin(srgb.X), Lin(srgb.Y), Lin(srgb.Z));
        return new Vector3(
            Srgb(m[0, 0] * l.X + m[0, 1] * l.Y + m[0, 2] * l.Z),
            Srgb(m[1, 0] * l.X + m[1, 1] * l.Y + m[1, 2] * l.Z),
            Srgb(m[2, 0] * l.X + m[2, 1] * l.Y + m[2, 2] * l.Z));
    }

    /// <summary>
    /// Yields the puzzles in file name order, each with its colors sorted by colorIndex. The test
    /// uses a color's place in the list as its number when it asks for the pattern, so this order
    /// matters. ToList copies the values out while the JSON document is open, since they could not
    /// be read after it is disposed.
    /// </summary>
    private static IEnumerable<(string Name, List<Vector3> Colors)> ShippedPuzzles()
    {
        var folder = Path.Combine(AppPaths.AssetsFolder, ColorByNumberManager.DataFolder, "Data");
        foreach (var file in Directory.GetFiles(folder, "*_Data.json").Order())
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var groups = doc.RootElement.GetProperty("colorGroups").EnumerateArray()
                .OrderBy(g => g.GetProperty("colorIndex").GetInt32())
                .Select(g => g.GetProperty("color").EnumerateArray().Select(v => v.GetSingle()).ToArray())
                .Select(c => new Vector3(c[0], c[1], c[2])).ToList();
            yield return (Path.GetFileName(file).Replace("_Data.json", ""), groups);
        }
    }

    /// <summary>The share of a tile's pixels where two patterns differ.</summary>
    private static float Apart(int a, int b)
    {
        var pa = ColorPatterns.Pixels(ColorPatterns.Index(a));
        var pb = ColorPatterns.Pixels(ColorPatterns.Index(b));
        // Only alpha is compared, so the patterns must differ in shape, not in tint. Tiles are
        // matched pixel by pixel: 8 differing pixels in 100 give 0.08.
        return pa.Zip(pb).Count(p => p.First.A != p.Second.A) / (float)pa.Length;
    }

    [Theory]
    [MemberData(nameof(Visions))]
    public void Every_pair_of_a_shipped_puzzles_colors_differs_by_pattern_where_the_simulated_eye_mixes_them_up(string vision)
    {
        var m = Matrix(vision);
        int pairs = 0, alike = 0, puzzles = 0;
        foreach (var (name, colors) in ShippedPuzzles())
        {
            puzzles++;
            // Starting j after i takes each pair once: six colors make 15 pairs.
            for (var i = 0; i < colors.Count; i++)
                for (var j = i + 1; j < colors.Count; j++)
                {
                    pairs++;
                    // Closer than about 25 steps of 255 in every channel together: hard to tell apart.
                    if (Vector3.Distance(Seen(colors[i], m), Seen(colors[j], m)) < 0.1f) alike++;
                    // Required of every pair, not just those that look alike; alike is only
                    // counted, for the report and the last check.
                    Assert.True(Apart(i, j) >= 0.08f, $"{name}: colors {i + 1} and {j + 1} have patterns that differ in only {Apart(i, j):P0} of a tile");
                }
        }
        output.WriteLine($"{vision}: {puzzles} puzzles, {pairs} pairs of colors, {alike} of them alike to the simulated eye");
        // With few or no files the loops would pass without testing much.
        Assert.True(puzzles >= 10, $"only {puzzles} shipped puzzles found");
        // The check is not idle: some pairs do look alike without patterns.
        Assert.True(alike > 0, "no pair of colors looks alike to the simulated eye");
    }

    [Fact]
    public void With_patterns_on_the_buttons_and_the_regions_to_paint_show_the_pattern_and_tell_apart_under_simulation()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            // Set before the puzzle opens, so it is in force from the puzzle's first frame.
            AccessSettings.Set(d.Game, AccessSettings.ColorPatternsKey, true);
            var cbn = Crayonbox.Tests.ColorByNumber.CbnFixture.Open(d, "garden");
            d.StepSeconds(0.5f);
            // Only buttons that are active and in front are kept, because the badges are read from
            // screen pixels and a covered one would give someone else's.
            var shown = cbn.colorIndexToColor.Keys.Select(c => (Color: c, Button: cbn.ButtonFor(c)!))
                .Where(b => b.Button.SceneObject.ActiveInHierarchy && d.Game.Ui.Focus.InFront(b.Button.SceneObject)).ToList();
            Assert.True(shown.Count >= 5, $"{shown.Count} buttons show");
            // This one capture serves both simulations and the picture check below, so nothing may
            // be changed on screen in between. Pixels lie row by row, hence y * w + x.
            var screen = d.CaptureScreen();
            int w = d.Game.Screen.Width;
            Shots.Save(d, "patterns-cbn");
            // Each button's pattern badge read from the screen, as each simulated eye sees it.
            foreach (var vision in new[] { nameof(Protanopia), nameof(Deuteranopia) })
            {
                var m = Matrix(vision);
                var tiles = shown.Select(b =>
                {
                    var tile = b.Button.TargetGraphic!.SceneObject.Find(ColorByNumberManager.PatternBadgeName + "/Tile");
                    Assert.True(tile is { ActiveInHierarchy: true }, $"color {b.Color + 1}'s button has no pattern");
                    var r = tile!.GetComponent<RectTransform>()!.ScreenBounds;
                    var ink = new List<bool>();
                    // A fixed square of 28 by 28, one pixel in from the tile's corner. Every list
                    // thus has 784 entries in the same order, and Zip compares the same spot on
                    // two buttons.
                    for (var y = (int)r.Y + 1; y < (int)r.Y + 1 + 28; y++)
                        for (var x = (int)r.X + 1; x < (int)r.X + 1 + 28; x++)
                        {
                            var p = screen[y * w + x];
                            var seen = Seen(new Vector3(p.R, p.G, p.B) / 255f, m);
                            // Ink is whatever looks dark: white has a length of 1.73, and a gray
                            // falls below 0.8 at about 0.46 per channel.
                            ink.Add(seen.Length() < 0.8f);
                        }
                    return (b.Color, Ink: ink);
                }).ToList();
                foreach (var t in tiles)
                    Assert.True(t.Ink.Count(i => i) > 20, $"{vision}: no pattern ink on color {t.Color + 1}'s button");
                for (var i = 0; i < tiles.Count; i++)
                    for (var j = i + 1; j < tiles.Count; j++)
                    {
                        var differ = tiles[i].Ink.Zip(tiles[j].Ink).Count(p => p.First != p.Second);
                        Assert.True(differ > 15, $"{vision}: the patterns of colors {tiles[i].Color + 1} and {tiles[j].Color + 1} differ in {differ} pixels");
                    }
            }
            // The regions still to paint are striped with the current color's pattern in its dark ink.
            var frame = d.Require("CBN GamePlay Canvas/Safe Area/Picture Frame").GetComponent<RectTransform>()!.ScreenBounds;
            var inked = 0;
            // Every second pixel both ways looks at a quarter of the picture, so 50 hits stand for
            // about 200 pixels of ink.
            for (var y = (int)frame.Y; y < (int)frame.YMax; y += 2)
                for (var x = (int)frame.X; x < (int)frame.XMax; x += 2)
                {
                    var p = screen[y * w + x];
                    // Compares the raw screen color, without simulation; red, for one, may lie
                    // from 66 to 88.
                    if (Math.Abs(p.R - 77) < 12 && Math.Abs(p.G - 92) < 12 && Math.Abs(p.B - 115) < 12) inked++;
                }
            Assert.True(inked > 50, $"{inked} pixels of pattern ink in the picture");
        });
    }
}
