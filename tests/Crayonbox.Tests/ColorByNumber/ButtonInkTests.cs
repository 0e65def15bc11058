/*
 * Draws real color buttons and judges their digits from captured screen pixels rather than from
 * the colors the code meant to use. ShippedColors gathers the palettes, and the test lays them out
 * in batches on a board inside an open puzzle, capturing the screen once per batch. For each
 * button it cuts out the box around the digits, samples the face as the ground and hands both to
 * Measure. Weak digits are collected instead of failing at once, so one run reports on the whole
 * set.
 */
using System.Numerics;
using System.Text.Json;
using Crayonbox.ColorByNumber;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Ui;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Ui;
using Xunit.Abstractions;
using Crayonbox.Engine.Basics;
using static Crayonbox.Tests.ColorByNumber.CbnFixture;

namespace Crayonbox.Tests.ColorByNumber;

/// <summary>
/// The number on every color button reads on its color: the scene's own button, dressed for each
/// color of every shipped palette (and the whites and creams a photo can give), is drawn, and the
/// digit's strokes must stand out from what borders them by the readable contrast.
/// </summary>
[Collection("App")]
public sealed class ButtonInkTests(ITestOutputHelper output)
{
    /// <summary>
    /// Reads the first three numbers of each color group as red, green and blue. The files are
    /// sorted by ordinal name so that a color keeps its place, and with it the number on its
    /// button, from run to run.
    /// </summary>
    private static List<Color> ShippedColors()
    {
        var colors = new List<Color>();
        var root = Path.Combine(AppPaths.AssetsFolder, ColorByNumberManager.DataFolder, "Data");
        foreach (var file in Directory.GetFiles(root, "*_Data.json").Order(StringComparer.Ordinal))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var g in doc.RootElement.GetProperty("colorGroups").EnumerateArray())
            {
                var c = g.GetProperty("color").EnumerateArray().Select(v => v.GetSingle()).ToArray();
                colors.Add(new Color(c[0], c[1], c[2]));
            }
        }
        return colors;
    }

    /// <summary>
    /// How a digit stands out: its ink (the commonest color in its box that is not the ground), and,
    /// along every row, the strongest contrast found within three pixels beyond each left and right
    /// edge of a stroke — the ground itself, or an outline where there is one.
    /// </summary>
    private static (Color32 Ink, int InkPixels, double EdgeContrast, int Edges) Measure(Color32[] px, int w, int h, Color32 ground)
    {
        var gl = Ink.Luminance(ground);
        // Packs the top five bits of each channel into one number, so that close shades are
        // counted together: 200 and 207 both become 25.
        static int Key(Color32 c) => (c.R >> 3 << 10) | (c.G >> 3 << 5) | (c.B >> 3);
        // Pixels within a contrast of 1.1 to the ground count as ground; the largest group among
        // the rest is the ink.
        var inkKey = px.Where(p => Ink.Contrast(Ink.Luminance(p), gl) > 1.1).GroupBy(Key).OrderByDescending(g => g.Count()).FirstOrDefault();
        // Nothing differs from the ground: no ink pixels and a contrast of 1, the lowest there is,
        // which the caller reports as a digit that hardly shows.
        if (inkKey == null) return (ground, 0, 1, 0);
        var ink = inkKey.First();
        bool IsInk(Color32 p) => Math.Abs(p.R - ink.R) <= 20 && Math.Abs(p.G - ink.G) <= 20 && Math.Abs(p.B - ink.B) <= 20;
        var il = Ink.Luminance(ink);
        var edges = new List<double>();
        int inkPixels = 0;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                if (!IsInk(px[y * w + x])) continue;
                inkPixels++;
                foreach (var step in new[] { -1, 1 })
                {
                    // An edge is an ink pixel whose neighbor on this side is not ink. At the
                    // border of the box there is no neighbor to judge, so none is counted.
                    if (x + step < 0 || x + step >= w || IsInk(px[y * w + x + step])) continue;
                    var best = 1.0;
                    // The strongest of three pixels counts, since the nearest may be only a blend
                    // of two colors. For ink at x = 10 looking right, contrasts of 2, 6 and 4 at
                    // 11, 12 and 13 give 6.
                    for (var k = 1; k <= 3; k++)
                    {
                        var xx = x + step * k;
                        if (xx < 0 || xx >= w) break;
                        best = Math.Max(best, Ink.Contrast(Ink.Luminance(px[y * w + xx]), il));
                    }
                    edges.Add(best);
                }
            }
        edges.Sort();
        // The middle value of the sorted edges (the upper one for an even count), so a few odd
        // edges do not decide the result.
        return (ink, inkPixels, edges.Count == 0 ? 1 : edges[edges.Count / 2], edges.Count);
    }

    [Fact]
    public void Every_button_digit_reads_on_its_color()
    {
        var colors = ShippedColors();
        // Keeps the test from passing on a handful of colors when the data is not found in full.
        Assert.True(colors.Count > 250, $"{colors.Count} shipped colors");
        // A photo's paper, cream and pale yellow, and the two colors where neither ink is enough alone.
        colors.AddRange([Color.White, Color.FromHex("#FFF6EA"), Color.FromHex("#FFF7B0"), Color.FromHex("#7F7F7F"), Color.FromHex("#E0457B")]);
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var m = Open(d, "chick");
            var board = m.mainCanvas!.SceneObject.CreateChild("Ink Board");
            board.AddComponent<RectTransform>().Fill();
            board.AddComponent<Image>().Color = Theme.Cream;
            // 55 buttons to a batch, in cells of 112 by 156. Button 13 lands in column 2, row 1,
            // at 244, 166; the last one ends at 1240, 784.
            const int perRow = 11, rows = 5;
            var weak = new List<string>();
            int plain = 0, outlined = 0;
            for (var start = 0; start < colors.Count; start += perRow * rows)
            {
                var batch = colors.Skip(start).Take(perRow * rows).ToList();
                var buttons = new List<Button>();
                for (var i = 0; i < batch.Count; i++)
                {
                    var b = m.numberButton!(board);
                    b.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(100, 150), new Vector2(20 + 112 * (i % perRow), 10 + 156 * (i / perRow)), Vector2.Zero);
                    // Dressed by the game's own method, so the ink and any outline are the ones a
                    // player gets.
                    ColorByNumberManager.DressColorButton(b, start + i, batch[i]);
                    buttons.Add(b);
                }
                d.Step(2);
                var screen = d.CaptureScreen();
                var sw = d.Game.Screen.Width;
                for (var i = 0; i < batch.Count; i++)
                {
                    var face = buttons[i].TargetGraphic!.RectTransform;
                    var label = face.SceneObject.GetComponentInChildren<Label>()!;
                    var glyphs = label.Glyphs;
                    Assert.NotEmpty(glyphs);
                    // Starts inside out, so the first glyph sets both corners and the others widen
                    // them. Without glyphs the box would be meaningless, hence the check above.
                    var lo = new Vector2(float.MaxValue);
                    var hi = new Vector2(float.MinValue);
                    foreach (var g in glyphs)
                        foreach (var corner in new[] { new Vector2(g.Bounds.X, g.Bounds.Y), new Vector2(g.Bounds.XMax, g.Bounds.YMax) })
                        {
                            var s = label.RectTransform.LocalToScreen(corner);
                            lo = Vector2.Min(lo, s);
                            hi = Vector2.Max(hi, s);
                        }
                    // Leaves about four pixels around the digits, because Measure looks up to
                    // three beyond a stroke. From 100.5 to 131.1 the box starts at 96 and is 39
                    // wide, so it reaches 134.
                    int x0 = (int)lo.X - 4, y0 = (int)lo.Y - 4, w = (int)(hi.X - lo.X) + 9, h = (int)(hi.Y - lo.Y) + 9;
                    var box = new Color32[w * h];
                    for (var y = 0; y < h; y++)
                        for (var x = 0; x < w; x++) box[y * w + x] = screen[(y0 + y) * sw + x0 + x];
                    // The face's own color, above the digits inside its ring.
                    var fr = face.Rect;
                    var side = face.LocalToScreen(new Vector2(fr.X + fr.Width / 2, fr.Y + fr.Height * 0.76f));
                    var ground = screen[(int)side.Y * sw + (int)side.X];
                    // Proves that the sample hit the bare face; a point on a digit or the ring
                    // would give every contrast below a wrong ground.
                    Assert.True(Near(ground, batch[i].ToColor32(), 3), $"color {batch[i]}: the face shows {ground}");
                    var (ink, inkPixels, edge, edges) = Measure(box, w, h, ground);
                    // With so little ink or so few edges the middle contrast means nothing, so the
                    // button is listed as weak without being judged by it.
                    if (inkPixels < 40 || edges < 20)
                    {
                        weak.Add($"{batch[i].ToColor32()}: the digit hardly shows ({inkPixels} pixels of ink {ink})");
                        continue;
                    }
                    // Only sorts the button into the printed tally. The verdict rests on the edge
                    // contrast, so ink too close to the ground still passes when an outline sets
                    // it off.
                    var direct = Ink.Contrast(Ink.Luminance(ink), Ink.Luminance(ground));
                    if (direct >= Ink.Readable) plain++;
                    else outlined++;
                    if (edge < Ink.Readable) weak.Add($"{batch[i].ToColor32()}: ink {ink}, contrast {direct:F2} to the ground, {edge:F2} at its edges");
                }
                // The next batch uses the same places on the board, so these must go first.
                foreach (var b in buttons) b.SceneObject.Destroy();
            }
            output.WriteLine($"{colors.Count} colors: {plain} read by their ink alone, {outlined} below it on their ink alone, {weak.Count} too weak");
            Assert.True(weak.Count == 0, $"{weak.Count} of {colors.Count} button digits are hard to read:\n" + string.Join("\n", weak.Take(30)));
        });
    }
}
