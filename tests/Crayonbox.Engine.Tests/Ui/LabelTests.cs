/*
 * Checks text labels from two sides: the laid-out glyphs and measured sizes a label reports, and
 * the pixels a captured frame shows. The layout tests mostly read Glyphs, ResolvedFontSize and
 * PreferredSize without drawing, while the drawing tests count dark or red pixels on a white
 * background. The later classes watch AtlasCount of the game's default fonts to see which sizes
 * and faces get rasterised or released. Those counts depend on the order of frames, captures and
 * trims, because drawing a label is what makes its atlas needed.
 */
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Testing;
using Crayonbox.Engine.Tests.TestSupport;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;
using static Crayonbox.Engine.Tests.TestSupport.Pixels;

namespace Crayonbox.Engine.Tests.Ui;

/// <summary>
/// Being in one xUnit collection keeps these tests from running at the same time as the others that
/// draw through the same fixture.
/// </summary>
[Collection(GlCollection.Name)]
public class LabelTests(GlFixture gl)
{
    /// <summary>
    /// Builds a label in black on white, which is what lets IsDark pick out its ink. The configure
    /// callback runs last, so a test can override the text, colour or size of 40 set before it.
    /// </summary>
    private static Label Make(GameDriver d, string text, float x, float y, float w, float h, Action<Label>? configure = null)
    {
        d.Game.Background = Color.White;
        return new UiScene(d.Game).Rect("label", x, y, w, h).SceneObject.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.Color = Color.Black;
            l.FontSize = 40;
            configure?.Invoke(l);
        });
    }

    /// <summary>
    /// Both rectangles must be in the same space; callers pass the label's local Rect and its glyph
    /// Bounds. The slack lets a glyph overhang each side a little.
    /// </summary>
    private static bool Inside(Rect outer, Rect inner, float slack = 0.5f) =>
        inner.X >= outer.X - slack && inner.Y >= outer.Y - slack && inner.XMax <= outer.XMax + slack && inner.YMax <= outer.YMax + slack;

    [Fact]
    public void Text_draws_dark_pixels_inside_its_rectangle_and_none_outside()
    {
        gl.Run(d =>
        {
            Make(d, "Hello", 200, 200, 400, 100);

            // A band 50 px wide all round the label's rectangle.
            var px = d.CaptureScreen(new RectInt(150, 150, 500, 200));
            // The capture starts 50 px left of and below the label, so in capture coordinates the
            // label covers x 50 to 449 and y 50 to 149.
            int inside = 0, outside = 0;
            for (var y = 0; y < 200; y++)
                for (var x = 0; x < 500; x++)
                {
                    if (!IsDark(At(px, 500, x, y))) continue;
                    if (x >= 50 && x < 450 && y >= 50 && y < 150) inside++; else outside++;
                }

            Assert.True(inside > 100, $"only {inside} dark pixels inside");
            Assert.Equal(0, outside);
        });
    }

    [Fact]
    public void An_empty_label_draws_nothing()
    {
        gl.Run(d =>
        {
            var label = Make(d, "", 200, 200, 400, 100);
            var px = d.CaptureScreen(new RectInt(200, 200, 400, 100));
            Assert.DoesNotContain(px, IsDark);
            Assert.Empty(label.Glyphs);
        });
    }

    // A 200 x 60 box; a line is 1.25 times the font size high.
    [Theory]
    [InlineData("Hi", 46f, 48f)]
    [InlineData("A rather long sentence that would never fit at eighty points", 10f, 30f)]
    [InlineData("Supercalifragilisticexpialidocious", 16f, 30f)]   // no space to break at: it breaks between letters
    public void Best_fit_picks_the_largest_size_that_fits_the_box(string text, float minExpected, float maxExpected)
    {
        gl.Run(d =>
        {
            var label = Make(d, text, 300, 300, 200, 60, l => { l.BestFit = true; l.MinFontSize = 10; l.MaxFontSize = 80; });
            var glyphs = label.Glyphs;

            Assert.InRange(label.ResolvedFontSize, minExpected, maxExpected);
            // At the smallest size the text may still overflow, so the box is only checked above
            // it. The 48 expected for "Hi" is the height limit: 60 / 1.25.
            if (label.ResolvedFontSize > label.MinFontSize)
            {
                var box = label.RectTransform.Rect;
                Assert.All(glyphs, g => Assert.True(Inside(box, g.Bounds, 2f), $"'{g.Character}' at {g.Bounds} is outside {box}"));
                Assert.True(label.PreferredSize.Y <= 60.5f);
            }
        });
    }

    [Fact]
    public void Best_fit_falls_back_to_the_smallest_size_when_nothing_fits()
    {
        gl.Run(d =>
        {
            // At size 10 a line is 12.5 high, so the box holds four lines. 200 words would need 50
            // on each 200 px line, far more than fit.
            var label = Make(d, string.Join(" ", Enumerable.Repeat("word", 200)), 300, 300, 200, 60,
                l => { l.BestFit = true; l.MinFontSize = 10; l.MaxFontSize = 80; });
            Assert.Equal(10f, label.ResolvedFontSize);
        });
    }

    [Fact]
    public void The_measured_size_follows_a_text_change_before_anything_is_drawn()
    {
        gl.Run(d =>
        {
            // Wrapping is off so that the width grows with the text instead of stopping at the
            // rectangle. No frame is stepped between the two readings, so the second must be
            // measured anew from the changed text.
            var label = Make(d, "Hi", 200, 200, 1000, 100, l => l.Wrap = false);
            var shortWidth = label.PreferredSize.X;
            label.Text = "Hi there, a longer line";
            var longWidth = label.PreferredSize.X;

            Assert.True(shortWidth > 10f, $"short text measured {shortWidth}");
            Assert.True(longWidth > shortWidth * 3, $"{shortWidth} then {longWidth}");
            Assert.Equal(40f, label.ResolvedFontSize);
        });
    }

    [Fact]
    public void Without_best_fit_a_long_text_keeps_its_size_and_overflows()
    {
        gl.Run(d =>
        {
            var label = Make(d, "A rather long sentence that would never fit", 300, 300, 200, 60, l => l.FontSize = 40);
            _ = label.Glyphs;
            Assert.Equal(40f, label.ResolvedFontSize);
            // One line at size 40 is 50 high and would fit in 60, so a greater height proves that
            // the text wrapped to a second line and ran over.
            Assert.True(label.PreferredSize.Y > 60f);
        });
    }

    /// <summary>
    /// Counts lines by sorting glyph centres into bands one line high, measured down from the top
    /// of the rectangle. At size 28 with a line spacing of 1 a band is 35 high: a centre 20 below
    /// the top is in band 0, one 55 below in band 1. The bands match the lines when the text block
    /// starts at the top, as with UpperLeft.
    /// </summary>
    private static int Lines(Label label)
    {
        _ = label.Glyphs;
        var top = label.RectTransform.Rect.YMax;
        var lineHeight = label.ResolvedFontSize * 1.25f * label.LineSpacing;
        return label.Glyphs.Select(g => (int)MathF.Floor((top - g.Bounds.Center.Y) / lineHeight)).Distinct().Count();
    }

    [Theory]
    [InlineData("one two three four five six", true, 2, 6)]
    [InlineData("one two three four five six", false, 1, 1)]
    [InlineData("one\ntwo", false, 2, 2)]
    [InlineData("short", true, 1, 1)]
    public void Wrapping_breaks_lines_at_spaces_to_stay_inside_the_width(string text, bool wrap, int minLines, int maxLines)
    {
        gl.Run(d =>
        {
            // UpperLeft puts the first line against the top edge, which is where Lines starts its
            // bands.
            var label = Make(d, text, 300, 100, 150, 600, l => { l.Wrap = wrap; l.FontSize = 28; l.Alignment = TextAnchor.UpperLeft; });
            var box = label.RectTransform.Rect;

            Assert.InRange(Lines(label), minLines, maxLines);
            // Without wrapping the long text is meant to run past the 150 px width, so the right
            // edge is only checked when wrapping is on.
            if (wrap) Assert.All(label.Glyphs, g => Assert.True(g.Bounds.XMax <= box.XMax + 0.5f, $"'{g.Character}' runs past the right edge"));
            // Spaces and line breaks produce no glyph, while every other character must keep its
            // own even when the line overflows.
            Assert.Equal(text.Count(c => !char.IsWhiteSpace(c)), label.Glyphs.Count);
        });
    }

    /// <summary>The characters of each laid-out line, top line first.</summary>
    private static List<string> LineTexts(Label label)
    {
        _ = label.Glyphs;
        var top = label.RectTransform.Rect.YMax;
        var lineHeight = label.ResolvedFontSize * 1.25f * label.LineSpacing;
        // Uses the same bands as Lines, then sorts each band by x to restore reading order. Spaces
        // have no glyph, so "Crayonbox 是" comes back as "Crayonbox是".
        return label.Glyphs.GroupBy(g => (int)MathF.Floor((top - g.Bounds.Center.Y) / lineHeight)).OrderBy(l => l.Key)
            .Select(l => new string(l.OrderBy(g => g.Bounds.X).Select(g => g.Character).ToArray())).ToList();
    }

    [Theory]
    [InlineData("Crayonbox 是为小朋友做的。里面没有任何购买，每个离开应用的链接都会先问问大人。")]
    [InlineData("在“设置”里有声音、振动和语言（大人可以重新打开），孩子仍然可以继续玩。")]
    public void Chinese_wraps_between_its_characters_but_never_before_a_closing_mark(string text)
    {
        gl.Run(d =>
        {
            var chain = FontFace.Load(Path.Combine(gl.AssetsFolder, "Fonts", "Quicksand-Regular.ttf"))!;
            chain.Fallback = FontFace.Load(Path.Combine(gl.AssetsFolder, "Fonts", "CrayonboxKai-Regular.ttf"));
            var label = Make(d, text, 300, 100, 260, 600, l => { l.Font = chain; l.FontSize = 28; l.Alignment = TextAnchor.UpperLeft; });
            var box = label.RectTransform.Rect;
            var lines = LineTexts(label);

            Assert.True(lines.Count >= 3, $"{lines.Count} lines");
            // Each line but the last is filled: no line broke early for want of a space.
            foreach (var line in lines.SkipLast(1))
            {
                var right = label.Glyphs.Where(g => line.Contains(g.Character)).Max(g => g.Bounds.XMax);
                // The gap allowed at the right is 28 * 1.6, about 45 px. That leaves room for a
                // character moved down to the next line so that a closing mark does not have to
                // start it.
                Assert.True(right > box.XMax - 28 * 1.6f, $"\"{line}\" ends at {right:0}, the box at {box.XMax:0}");
            }
            Assert.All(label.Glyphs, g => Assert.True(g.Bounds.XMax <= box.XMax + 0.5f, $"'{g.Character}' runs past the right edge"));
            Assert.All(lines, l => Assert.DoesNotContain(l[0], "。，、）”"));
            // The opposite rule is checked too: an opening bracket or quote must not be left
            // hanging at the end of a line.
            Assert.All(lines, l => Assert.DoesNotContain(l[^1], "（“"));
            Assert.Equal(text.Count(c => c != ' '), label.Glyphs.Count);
            chain.Fallback!.Release();
            chain.Release();
        });
    }

    [Theory]
    // A word longer than the line: best fit shrinks it whole; without best fit it is split, and says so.
    [InlineData("Fireworksdisplay", true, false)]
    [InlineData("Fireworksdisplay", false, true)]
    [InlineData("Fire works", true, false)]
    public void Best_fit_shrinks_a_long_word_rather_than_split_it(string text, bool bestFit, bool split)
    {
        gl.Run(d =>
        {
            var label = Make(d, text, 300, 100, 160, 200, l => { l.FontSize = 40; l.BestFit = bestFit; l.MinFontSize = 12; l.MaxFontSize = 40; });
            Assert.Equal(split, label.SplitsWord);
            // A whole word keeps to one line; a split one takes more.
            if (!text.Contains(' ')) Assert.Equal(split, Lines(label) > 1);
            Assert.All(label.Glyphs, g => Assert.True(g.Bounds.XMax <= label.RectTransform.Rect.XMax + 0.5f, $"'{g.Character}' runs past the right edge"));
        });
    }

    /// <summary>
    /// Smoothed glyph edges blend red with the white background, which raises green and blue. The
    /// limit of 90 leaves those out and counts only pixels that are mostly red.
    /// </summary>
    private static int RedPixels(Color32[] px) => px.Count(p => p.R > 200 && p.G < 90 && p.B < 90);

    [Theory]
    [InlineData("<color=#FF0000>red</color> ink", true)]
    [InlineData("red ink", false)]
    [InlineData("<wiggle>red</wiggle> ink", false)]
    public void A_color_tag_shows_in_the_pixels_of_its_words(string text, bool expectRed)
    {
        gl.Run(d =>
        {
            var label = Make(d, text, 200, 200, 600, 100, l => l.FontSize = 48);
            var px = d.CaptureScreen(new RectInt(200, 200, 600, 100));

            if (expectRed)
            {
                Assert.True(RedPixels(px) > 30, $"{RedPixels(px)} red pixels");
                // Glyphs carry the characters without the tags, so the first 'r' is from "red" and
                // the first 'i' from "ink", outside the tag.
                Assert.Equal(new Color(1, 0, 0), label.Glyphs.First(g => g.Character == 'r').Color);
                Assert.Equal(Color.Black, label.Glyphs.First(g => g.Character == 'i').Color);
            }
            else Assert.Equal(0, RedPixels(px));
            Assert.Contains(px, IsDark);
        });
    }

    [Fact]
    public void A_link_is_found_over_its_word_and_nowhere_else()
    {
        gl.Run(d =>
        {
            var label = Make(d, "<link=home>Home</link> and more", 200, 200, 600, 100, l => l.Alignment = TextAnchor.MiddleLeft);
            d.Step();
            var rt = label.RectTransform;
            // Glyph bounds are local to the label but FindLinkAt takes a screen point, so the
            // centre is converted first. Indices skip the space: H, o, m, e are 0 to 3, then a is
            // 4 and n is 5.
            Vector2 CentreOf(int glyph) => rt.LocalToScreen(label.Glyphs[glyph].Bounds.Center);

            Assert.Equal(new[] { "home" }, label.Links);
            Assert.Equal("home", label.FindLinkAt(CentreOf(0)));   // H
            Assert.Equal("home", label.FindLinkAt(CentreOf(3)));   // e
            Assert.Null(label.FindLinkAt(CentreOf(5)));            // n of "and"
            Assert.Null(label.FindLinkAt(CentreOf(label.Glyphs.Count - 1)));
            Assert.Null(label.FindLinkAt(new Vector2(100, 100)));
            // 60 px above the H is more than a 50 px line away, so a link area that was too tall
            // would be caught here.
            Assert.Null(label.FindLinkAt(CentreOf(0) + new Vector2(0, 60)));
        });
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, "left", "top")]
    [InlineData(TextAnchor.MiddleCenter, "centre", "middle")]
    [InlineData(TextAnchor.LowerRight, "right", "bottom")]
    public void Alignment_places_the_text_block_in_its_rectangle(TextAnchor alignment, string horizontal, string vertical)
    {
        gl.Run(d =>
        {
            var label = Make(d, "Mid", 200, 200, 600, 300, l => { l.Alignment = alignment; l.FontSize = 40; });
            var box = label.RectTransform.Rect;
            var minX = label.Glyphs.Min(g => g.Bounds.X);
            var maxX = label.Glyphs.Max(g => g.Bounds.XMax);
            // Vertical placement is judged by the middle of the ink. A line at size 40 is 50 high,
            // so against the top or bottom edge that middle lies roughly 25 from it, within the 10
            // to 50 allowed below.
            var midY = (label.Glyphs.Min(g => g.Bounds.Y) + label.Glyphs.Max(g => g.Bounds.YMax)) / 2;

            var slack = 10f;
            switch (horizontal)
            {
                case "left": Assert.InRange(minX - box.X, -1f, slack); break;
                case "right": Assert.InRange(box.XMax - maxX, -1f, slack); break;
                default: Assert.InRange((minX + maxX) / 2 - box.Center.X, -slack, slack); break;
            }
            switch (vertical)
            {
                case "top": Assert.InRange(box.YMax - midY, 10f, 50f); break;
                case "bottom": Assert.InRange(midY - box.Y, 10f, 50f); break;
                default: Assert.InRange(midY - box.Center.Y, -slack, slack); break;
            }
        });
    }
}

/// <summary>
/// Follows the default font's atlases through two rounds of memory trimming, with one label on
/// screen and one switched off.
/// </summary>
[Collection(GlCollection.Name)]
public class FontAtlasSweepTests(GlFixture gl)
{
    /// <summary>
    /// The capture draws a frame, so calling this also counts as a use of the atlases of the labels
    /// then showing. The trim test relies on that between its two trims.
    /// </summary>
    private static int DarkIn(GameDriver d, Label l)
    {
        var b = l.RectTransform.ScreenBounds;
        return d.CaptureScreen(new RectInt((int)b.X, (int)b.Y, (int)b.Width, (int)b.Height)).Count(IsDark);
    }

    [Theory]
    [InlineData(22f, 70f)]
    [InlineData(90f, 31f)]
    public void A_size_no_label_shows_is_let_go_and_made_again_when_its_label_comes_back(float shownSize, float hiddenSize)
    {
        gl.Run(d =>
        {
            d.Game.Background = Color.White;
            var ui = new UiScene(d.Game);
            Label Make(string name, float y, float size) => ui.Rect(name, 100, y, 900, 140).SceneObject.AddComponent<Label>(l =>
            {
                l.Text = "Hello crayons";
                l.Color = Color.Black;
                l.FontSize = size;
            });
            var shown = Make("shown", 100, shownSize);
            var hidden = Make("hidden", 400, hiddenSize);
            var text = DarkIn(d, hidden);
            Assert.True(text > 100);
            var font = d.Game.Ui.DefaultFont!;
            // Taken after a capture has drawn both labels, so the count includes the atlas of the
            // size about to be hidden.
            var atlases = font.AtlasCount;

            hidden.SceneObject.SetActive(false);
            // The first trim only marks what was used before it; a size unused for a whole round goes at the next.
            d.Game.TrimMemory();
            Assert.True(DarkIn(d, shown) > 100);
            d.Game.TrimMemory();
            Assert.True(font.AtlasCount < atlases, $"{font.AtlasCount} atlases kept of {atlases}");
            Assert.True(DarkIn(d, shown) > 100, "the label still shown lost its text");

            hidden.SceneObject.SetActive(true);
            // The same text as before: glyphs from a released atlas would draw as solid boxes, or not at all.
            var again = DarkIn(d, hidden);
            // Allows 2 percent either way: with 5000 dark pixels before, up to 100 more or fewer.
            Assert.True(Math.Abs(again - text) <= text / 50, $"the label shown again has {again} dark pixels, {text} before");
        });
    }
}

/// <summary>
/// Scales one label through an animation beside an identical one that stays still, which gives both
/// the resting width and the final picture to compare with.
/// </summary>
[Collection(GlCollection.Name)]
public class ScaleAnimationAtlasTests(GlFixture gl)
{
    // Columns of the capture that hold ink: the text's drawn width.
    private static int InkWidth(Color32[] px, int w, int h)
    {
        // These starting values mean no ink found: last stays below first and the width is 0. Ink
        // in columns 12 to 41 gives 30, as both ends count.
        int first = w, last = -1;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                if (IsDark(At(px, w, x, y))) { first = Math.Min(first, x); last = Math.Max(last, x); }
        return last < first ? 0 : last - first + 1;
    }

    [Theory]
    [InlineData(64f, 0.05f, 1.25f)]  // a button popping in, past its size and back
    [InlineData(30f, 0.1f, 1.1f)]
    [InlineData(100f, 0.3f, 1f)]     // a big title zooming in
    public void A_label_scaled_through_an_animation_rasterises_few_sizes_and_draws_each_frame_at_its_size(float fontSize, float from, float peak)
    {
        gl.Run(d =>
        {
            d.Game.Background = Color.White;
            var ui = new UiScene(d.Game);
            Label Make(string name, float y) => ui.Rect(name, 40, y, 1200, 200).SceneObject.AddComponent<Label>(l =>
            {
                l.Text = "Well done!";
                l.Color = Color.Black;
                l.FontSize = fontSize;
            });
            var still = Make("still", 40);
            var popping = Make("popping", 400);
            var rt = popping.RectTransform;
            d.Step();
            var font = d.Game.Ui.DefaultFont!;
            // Both labels have been drawn at rest by now, so their shared size is already counted
            // and only sizes added by the animation show up in the difference.
            var atlases = font.AtlasCount;
            var rest = InkWidth(d.CaptureScreen(new RectInt(40, 40, 1200, 200)), 1200, 200);
            Assert.True(rest > 100, $"the label at rest is {rest} px wide");

            // 40 frames up to the peak and back to 1, as a punch tween does. The sizes are counted on a run
            // without captures: a capture is a frame of its own.
            const int frames = 40;
            foreach (var look in new[] { false, true })
            {
                for (var i = 0; i <= frames; i++)
                {
                    var t = (float)i / frames;
                    // The scale rises to the peak over the first 70 percent and settles to 1 over
                    // the rest. From 0.05 to a peak of 1.25 it is 0.65 at t = 0.35, 1.25 at 0.7
                    // and about 1.125 at 0.85.
                    var s = t < 0.7f ? from + (peak - from) * t / 0.7f : peak + (1 - peak) * (t - 0.7f) / 0.3f;
                    rt.LocalScale = new Vector3(s, s, 1);
                    // Tiny text is too faint to measure; from there on a borrowed atlas must be brought to
                    // the frame's size, so the ink is as wide as the scale says. The capture is this
                    // frame, drawn as the scale moved.
                    if (!look || i % 4 != 1 || rest * s < 80)
                    {
                        d.Step();
                        continue;
                    }
                    var width = InkWidth(d.CaptureScreen(new RectInt(40, 400, 1200, 200)), 1200, 200);
                    // The width may be off by 12 percent plus 4 px. A label 300 px wide at rest
                    // and scaled to 0.5 should show 150 px, and 128 to 172 passes.
                    Assert.InRange(width, rest * s * 0.88f - 4, rest * s * 1.12f + 4);
                }
                if (!look) Assert.True(font.AtlasCount - atlases <= 6, $"{font.AtlasCount - atlases} sizes rasterised for one animation");
            }

            // Once the scale holds still the label uses its own size again, drawn as the one that never moved.
            d.Step();
            var settled = d.CaptureScreen(new RectInt(40, 400, 1200, 200));
            var reference = d.CaptureScreen(new RectInt(40, 40, 1200, 200));
            // The text is black on white, so the red channel alone shows any difference in shade.
            var differing = settled.Zip(reference).Count(p => Math.Abs(p.First.R - p.Second.R) > 8);
            Assert.True(differing <= 20, $"{differing} pixels differ from the label that never moved");
        });
    }
}

[Collection(GlCollection.Name)]
public class LabelFaceTests(GlFixture gl)
{
    // Each case at a size no other test uses, so the atlases it makes are its own.
    [Theory]
    [InlineData("plain words", false, 1, 0, 37f)]
    [InlineData("all bold words", true, 0, 1, 39f)]
    [InlineData("a <b>bold</b> word", false, 1, 1, 41f)]
    public void Only_the_faces_a_label_shows_are_rasterised(string text, bool bold, int regularMade, int boldMade, float size)
    {
        gl.Run(d =>
        {
            d.Game.Background = Color.White;
            var regularFace = d.Game.Ui.DefaultFont!;
            var boldFace = d.Game.Ui.DefaultBoldFont!;
            // The default faces are shared and may already hold atlases, so the test compares the
            // growth in each count, not the count itself.
            int regularBefore = regularFace.AtlasCount, boldBefore = boldFace.AtlasCount;
            var label = new UiScene(d.Game).Rect("label", 100, 300, 1000, 120).SceneObject.AddComponent<Label>(l =>
            {
                l.Text = text;
                l.Bold = bold;
                l.Color = Color.Black;
                l.FontSize = size;
            });
            var ink = d.CaptureScreen(new RectInt(100, 300, 1000, 120)).Count(IsDark);
            // Proves that the text was drawn; otherwise a face with no new atlas could simply mean
            // that nothing was shown.
            Assert.True(ink > 300, $"the label shows {ink} dark pixels");
            Assert.Equal((regularMade, boldMade), (regularFace.AtlasCount - regularBefore, boldFace.AtlasCount - boldBefore));
        });
    }
}
