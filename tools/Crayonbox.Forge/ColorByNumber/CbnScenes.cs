/*
 * Yields the scenes as a name, a drawing callback and the limits the result is checked against.
 * Nothing is drawn here: ColorByNumberStep enumerates All, then calls each scene's Draw with a
 * canvas of 1024 by 1024 pixels and a Random seeded from the scene. Inside a callback the order of
 * calls is the depth order, from the background to the friends in front. Scenes without an
 * initializer keep the defaults of CbnScene, 5 to 8 colors and 20 to 40 regions.
 */
using static Crayonbox.Forge.ColorByNumber.SceneKit;

namespace Crayonbox.Forge.ColorByNumber;

/// <summary>The shipped color-by-number pictures, simplest first. Backgrounds use bright colors of
/// their own; the OpenMoji drawings bring their palette.</summary>
public static class CbnScenes
{
    // background colors, chosen to stay clear of the drawings' own palette
    private const string Sky = "#a8e4ff", Grass = "#7ed957", Leaf = "#3fbf5f", Sun = "#ffd93b", Ray = "#ffb238";
    private const string Sand = "#ffdf9e", Sea = "#3fa9f5", Deep = "#2a7de1", Mint = "#aef2d0", Pink = "#ff8fab";
    private const string Violet = "#9b6cff", Teal = "#2ed3b7", Night = "#2c3e91", Cream = "#fff4c9", Peach = "#ffc8a2";
    /// <summary>
    /// BuiltPicture.From folds colors less than 18 apart in RGB into one palette entry, so a new
    /// shade needs at least that distance to get its own number. Ice and Sky differ by 23 in red
    /// and 5 in green, about 23.5 apart, and stay two colors.
    /// </summary>
    private const string Lavender = "#d7c4ff", Snow = "#eaf6ff", Ice = "#bfe9ff", Cherry = "#ff5d73";
    private const string Dusk = "#4a5fd0", Aqua = "#6fd0ff", Blush = "#ffd6e7", Lime = "#c6f06b";

    private static readonly Dictionary<string, string> WhiteToCream = new() { ["#fff"] = Cream, ["#ffffff"] = Cream };

    /// <summary>
    /// The order of the yields becomes the order of pictures.json, and the name becomes the stem of
    /// the output files, so it must be unique: a second scene of the same name would overwrite the
    /// first one's files.
    /// </summary>
    public static IEnumerable<CbnScene> All()
    {
        // ---- simple: one big friend on an easy background ----
        yield return new("turtle", (c, r) =>
        {
            // Of the helpers called in these scenes, only LowPoly is handed the Random. The
            // generator starts from the scene's seed, so adding or removing a LowPoly call changes
            // what a later one in the same scene draws from it.
            LowPoly(c, r, 0, 0, 1024, 700, 4, 2, new[] { Sky, Ice });
            // The called Sun is the SceneKit method and the last argument is the color constant.
            // Both names can live together because C# passes over a member that can't be invoked
            // when it resolves a call.
            Sun(c, 170, 170, 80, 8, Ray, Sun);
            Hill(c, 640, 30, 1.2f, 0.5f, Grass);
            // The nearer hill comes after the farther one and covers its lower part; swapping them
            // would hide the nearer one's crest behind the other.
            Hill(c, 820, 25, 1.6f, 2f, Leaf);
            c.Emoji("1F422", 540, 700, 560);
        });
        yield return new("fish", (c, r) =>
        {
            Waves(c, -40, 360, 3, new[] { Sky, Sea, Deep }, 22, 2.5f);
            foreach (var (x, y, rr) in new[] { (150f, 520f, 26f), (190f, 440f, 18f), (830f, 330f, 30f), (880f, 250f, 20f), (800f, 770f, 24f) })
                Circle(c, x, y, rr, Mint);
            // The foot at 1030 lies 6 pixels below the 1024 edge, so the plants run out of the
            // picture instead of ending inside it. They come between the two groups of bubbles:
            // the first group is behind them, the second in front.
            Seaweed(c, 120, 1030, 330, 70, Leaf); Seaweed(c, 900, 1030, 280, 60, Leaf, -1); Seaweed(c, 240, 1030, 220, 50, Leaf, -1);
            foreach (var (x, y, rr) in new[] { (400f, 150f, 22f), (620f, 120f, 16f), (90f, 330f, 20f), (930f, 620f, 18f), (300f, 900f, 20f), (700f, 930f, 16f) })
                Circle(c, x, y, rr, Mint);
            c.Emoji("1F420", 512, 560, 620);
        }) { Colors = (5, 8) };
        yield return new("ladybug", (c, r) =>
        {
            Fill(c, Mint);
            using (var leaf = new SkiaSharp.SKPath())
            {
                // Two curves, out from the lower left to the tip at (950, 110) and back. The
                // second ends on the starting point, so Close joins the outline without adding a
                // visible edge.
                leaf.MoveTo(90, 900); leaf.CubicTo(60, 400, 500, 80, 950, 110); leaf.CubicTo(960, 560, 560, 960, 90, 900); leaf.Close();
                c.Shape(leaf, C(Leaf));
            }
            Flower(c, 160, 170, 90, Pink, Sun);
            Flower(c, 880, 880, 80, Violet, Sun);
            Flower(c, 880, 160, 70, Pink, Sun); Flower(c, 150, 880, 70, Violet, Sun);
            c.Emoji("1F41E", 520, 500, 560, 20);
        });
        yield return new("rocket", (c, r) =>
        {
            LowPoly(c, r, 0, 0, 1024, 1024, 4, 2, new[] { Night, Dusk });
            // This yellow is also a source color in the recolor maps of the party scene, so it
            // belongs to the drawings. The Sun constant is about 23.5 away from it and would count
            // as a second yellow next to the emoji's.
            foreach (var (x, y, s) in new[] { (130f, 150f, 40f), (880f, 190f, 34f), (820f, 820f, 44f), (150f, 760f, 30f), (540f, 110f, 28f),
                         (930f, 520f, 26f), (330f, 280f, 24f), (260f, 930f, 30f), (640f, 950f, 26f), (90f, 560f, 24f), (960f, 960f, 24f), (700f, 60f, 22f) })
                Star(c, x, y, s, "#fcea2b");
            Circle(c, 180, 450, 70, "#92d3f5");
            c.Emoji("1F319", 830, 380, 220);
            c.Emoji("1F680", 520, 560, 600);
        });
        yield return new("house", (c, r) =>
        {
            LowPoly(c, r, 0, 0, 1024, 740, 4, 2, new[] { Sky, Ice });
            Hill(c, 700, 40, 1f, 0, Grass);
            Hill(c, 880, 20, 2f, 1, "#b1cc33");
            c.Emoji("1F333", 190, 560, 380);
            c.Emoji("1F3E0", 590, 580, 560);
        });
        yield return new("sailboat", (c, r) =>
        {
            LowPoly(c, r, 0, 0, 1024, 700, 4, 2, new[] { Sky, Ice });
            // Rays and disc get the same color here, so the sun takes one palette entry where Ray
            // and Sun would take two.
            Sun(c, 180, 180, 75, 8, Sun, Sun);
            Waves(c, 640, 120, 3, new[] { Sea, Deep }, 16, 3);
            c.Emoji("26F5", 560, 560, 600);
        });
        yield return new("chick", (c, r) =>
        {
            Fill(c, Lavender);
            Hill(c, 720, 30, 1.5f, 1, Grass);
            Flower(c, 150, 830, 80, Pink, Sun); Flower(c, 880, 860, 70, Cherry, Sun);
            Heart(c, 170, 200, 70, Pink); Heart(c, 860, 220, 60, Cherry);
            Heart(c, 120, 480, 45, Cherry); Heart(c, 910, 500, 50, Pink); Flower(c, 512, 930, 60, Pink, Sun);
            c.Emoji("1F424", 512, 520, 600);
        });
        yield return new("butterfly", (c, r) =>
        {
            Fill(c, Sky);
            Hill(c, 760, 26, 1.2f, 0.3f, Grass);
            Flower(c, 180, 800, 95, Pink, Sun); Flower(c, 520, 860, 85, Pink, Sun); Flower(c, 860, 790, 95, Pink, Sun);
            c.Emoji("1F98B", 512, 400, 600, -8);
        });

        // ---- middle: two or three friends, a fuller background ----
        yield return new("sea", (c, r) =>
        {
            LowPoly(c, r, 0, 0, 1024, 1024, 6, 5, new[] { Sea, Deep, Aqua });
            Hill(c, 900, 20, 2, 0, Sand);
            // The remainders scatter the bubbles without using the Random. For i = 3, x is 410, y
            // is 120 + 411 % 260 = 271 and the radius is back at 16; the radii cycle through 16,
            // 24 and 32.
            for (int i = 0; i < 9; i++) Circle(c, 80 + i * 110, 120 + (i * 137 % 260), 16 + i % 3 * 8, Mint);
            Seaweed(c, 90, 1030, 330, 60, Leaf); Seaweed(c, 960, 1030, 300, 60, Teal, -1);
            c.Emoji("1F419", 330, 480, 460);
            c.Emoji("1F980", 730, 780, 360);
            c.Emoji("1F41F", 750, 360, 340, 0, true);
        }) { Colors = (8, 14), Regions = (40, 150), Special = true };
        yield return new("farm", (c, r) =>
        {
            LowPoly(c, r, 0, 0, 1024, 520, 6, 2, new[] { Sky, Ice });
            Sun(c, 880, 140, 65, 9, Ray, Sun);
            Hill(c, 470, 30, 1, 0.7f, Leaf);
            Hill(c, 600, 24, 1.4f, 2, Grass);
            // A strip one tile high and 40 pixels deep along the top of the front meadow. It comes
            // before the house and the animals, which stand in front of it.
            Tiles(c, 0, 600, 1024, 640, 12, 1, new[] { Peach, Cream });
            c.Emoji("1F3E0", 780, 420, 330);
            c.Emoji("1F404", 330, 700, 480);
            c.Emoji("1F416", 760, 800, 380, 0, true);
            c.Emoji("1F424", 150, 900, 200);
        }) { Colors = (8, 16), Regions = (40, 150), Special = true };
        yield return new("fruit", (c, r) =>
        {
            Fill(c, Lavender);
            Tiles(c, 0, 640, 1024, 1024, 8, 3, new[] { Cherry, Cream });
            c.Emoji("1F349", 290, 560, 420, -10);
            c.Emoji("1F34D", 740, 420, 460);
            c.Emoji("1F353", 520, 760, 320);
            c.Emoji("1F352", 170, 250, 300);
            c.Emoji("1F34C", 850, 800, 280, 20);
        }) { Colors = (8, 14), Regions = (40, 150) };
        yield return new("party", (c, r) =>
        {
            Fill(c, Cream);
            // Nine flags of 114 pixels reach 1026, just past the right edge, so the garland has no
            // gap. A change of width needs a matching count. The colors repeat every four flags,
            // so the first, fifth and ninth are pink.
            for (int i = 0; i < 9; i++)
            {
                using var flag = new SkiaSharp.SKPath();
                float x = i * 114;
                flag.MoveTo(x, 20); flag.LineTo(x + 114, 20); flag.LineTo(x + 57, 140); flag.Close();
                c.Shape(flag, C(new[] { Pink, Teal, Sun, Violet }[i % 4]));
            }
            Rect(c, 0, 860, 1024, 1024, Peach);
            c.Emoji("1F382", 512, 650, 460);
            c.Emoji("1F388", 170, 380, 300);
            // The map swaps colors of the drawing for others, keyed by their hex text, so the
            // second balloon and the second gift differ from the first ones and add colors to the
            // palette.
            c.Emoji("1F388", 860, 330, 300, 0, false, new() { ["#ea5a47"] = "#61b2e4", ["#d22f27"] = "#1e50a0" });
            c.Emoji("1F381", 180, 820, 250);
            c.Emoji("1F381", 850, 820, 250, 0, false, new() { ["#ea5a47"] = "#b399c8", ["#fcea2b"] = "#b1cc33" });
            foreach (var (x, y) in new[] { (400f, 230f), (620f, 200f), (330f, 420f), (700f, 430f) }) Star(c, x, y, 36, Sun);
        }) { Colors = (8, 16), Regions = (40, 150), Special = true };
        yield return new("winter", (c, r) =>
        {
            LowPoly(c, r, 0, 0, 1024, 700, 6, 3, new[] { Night, Dusk });
            foreach (var (x, y, s) in new[] { (100f, 100f, 30f), (300f, 180f, 24f), (520f, 90f, 30f), (900f, 300f, 26f), (700f, 240f, 22f) })
                Star(c, x, y, s, Sun);
            c.Emoji("1F319", 860, 130, 200);
            Hill(c, 600, 40, 0.8f, 0, Ice);
            Hill(c, 760, 30, 1.3f, 1.5f, Snow);
            c.Emoji("1F332", 160, 560, 330); c.Emoji("1F332", 880, 580, 300); c.Emoji("1F332", 300, 640, 240);
            // White is listed in both spellings because the keys are compared as text, and #fff
            // would not match #ffffff. Snow is also the color of the front hill, so snowman and
            // hill share a number.
            c.Emoji("2603", 600, 620, 520, 0, false, new() { ["#fff"] = Snow, ["#ffffff"] = Snow });
        }) { Colors = (8, 14), Regions = (40, 150) };
        yield return new("dinosaur", (c, r) =>
        {
            LowPoly(c, r, 0, 0, 1024, 660, 6, 3, new[] { Peach, Cream, Blush });
            Sun(c, 150, 150, 70, 10, Ray, Sun);
            // The volcano comes before the hills, so they pass in front of its foot.
            c.Emoji("1F30B", 740, 330, 440);
            Hill(c, 600, 30, 1.2f, 0.4f, Grass);
            Hill(c, 800, 26, 1.8f, 2.2f, Leaf);
            c.Emoji("1F334", 160, 560, 360);
            c.Emoji("1F996", 520, 700, 480);
        }) { Colors = (8, 14), Regions = (40, 150), Special = true };
        yield return new("unicorn", (c, r) =>
        {
            LowPoly(c, r, 0, 0, 1024, 1024, 6, 4, new[] { Lavender, Blush });
            c.Emoji("1F308", 512, 330, 700);
            // The clouds follow the rainbow to cover its two ends, and the hill then goes over
            // whatever reaches below its crest.
            Cloud(c, 170, 470, 260); Cloud(c, 860, 470, 260);
            Hill(c, 760, 30, 1.3f, 0.5f, Mint);
            foreach (var (x, y) in new[] { (120f, 130f), (900f, 120f), (130f, 900f), (900f, 900f) }) Heart(c, x, y, 45, Pink);
            c.Emoji("1F984", 512, 640, 520);
        }) { Colors = (8, 14), Regions = (40, 150), Special = true };
        yield return new("space", (c, r) =>
        {
            LowPoly(c, r, 0, 0, 1024, 1024, 6, 4, new[] { Night, Dusk });
            // For i = 3 the star sits at x = 60 + 993 % 900 = 153 and y = 60 + 633 = 693, with
            // size 18 and angle -51. Positions stay between 60 and 959, and the friends drawn next
            // cover the stars that fall beneath them.
            for (int i = 0; i < 12; i++) Star(c, 60 + (i * 331 % 900), 60 + (i * 211 % 900), 18 + i % 3 * 8, Sun, 5, -90 + i * 13);
            c.Emoji("1FA90", 250, 250, 380);
            c.Emoji("1F6F8", 760, 280, 380);
            c.Emoji("1F47D", 300, 720, 360);
            c.Emoji("1F680", 740, 730, 400, 30);
        }) { Colors = (8, 16), Regions = (40, 150) };
        yield return new("polar", (c, r) =>
        {
            LowPoly(c, r, 0, 0, 1024, 660, 6, 3, new[] { Ice, Sky });
            Mountain(c, 250, 640, 520, 380, Sky, Snow); Mountain(c, 760, 640, 560, 440, Lavender, Snow);
            // The water comes after the mountains and hides their straight base at 640.
            Waves(c, 620, 140, 3, new[] { Sea, Deep, Teal }, 12, 3);
            c.Emoji("1F427", 280, 760, 360); c.Emoji("1F427", 560, 800, 300, 0, true); c.Emoji("1F427", 800, 760, 360);
        }) { Colors = (8, 14), Regions = (40, 150) };

        // ---- rich: busy scenes with many regions ----
        yield return new("reef", (c, r) =>
        {
            LowPoly(c, r, 0, 0, 1024, 1024, 10, 8, new[] { Sea, Deep, Aqua });
            Hill(c, 900, 24, 2.5f, 0, Sand);
            // The same scatter with other steps: i = 4 gives x = 40 + 1052 % 950 = 142 and y = 60
            // + 628 = 688. Radii cycle through 12, 17, 22 and 27. With so many small shapes the
            // scene lowers MinArea from 700 to 450, so that smaller areas are kept as regions.
            for (int i = 0; i < 16; i++) Circle(c, 40 + (i * 263 % 950), 60 + (i * 157 % 760), 12 + i % 4 * 5, Mint);
            // Even plants are Leaf and lean one way, odd ones are Teal with the sign reversed, so
            // neighbors differ in color and shape.
            for (int i = 0; i < 7; i++) Seaweed(c, 60 + i * 150, 1030, 180 + i % 3 * 60, 44, i % 2 == 0 ? Leaf : Teal, i % 2 == 0 ? 1 : -1);
            c.Emoji("1FAB8", 140, 820, 300); c.Emoji("1FAB8", 900, 840, 260, 0, true, new() { ["#ea5a47"] = "#b399c8", ["#d22f27"] = "#8967aa" });
            c.Emoji("1F40B", 700, 190, 380, 0, true);
            c.Emoji("1FABC", 180, 250, 260);
            c.Emoji("1F420", 440, 450, 260); c.Emoji("1F420", 820, 520, 220, 0, true);
            c.Emoji("1F41F", 200, 560, 200);
            c.Emoji("1F419", 540, 760, 330);
            c.Emoji("1F980", 820, 880, 220);
        }) { Colors = (15, 25), Regions = (150, 400), Special = true, MinArea = 450 };
        yield return new("garden", (c, r) =>
        {
            LowPoly(c, r, 0, 0, 1024, 520, 10, 4, new[] { Sky, Ice, Aqua });
            Sun(c, 900, 120, 60, 10, Ray, Sun);
            Hill(c, 480, 30, 1.2f, 0.2f, Grass);
            Tiles(c, 0, 900, 1024, 1024, 10, 2, new[] { Peach, Sand, Cream });
            for (int i = 0; i < 6; i++) Flower(c, 90 + i * 170, 860, 48, new[] { Pink, Violet, Cherry }[i % 3], Sun);
            c.Emoji("1F33B", 150, 560, 340); c.Emoji("1F337", 400, 600, 300); c.Emoji("1F339", 640, 580, 300);
            c.Emoji("1F33A", 880, 600, 300); c.Emoji("1F344", 520, 800, 180);
            c.Emoji("1F41D", 300, 330, 200); c.Emoji("1F98B", 720, 330, 240, 10); c.Emoji("1F41E", 860, 820, 160, -20);
        }) { Colors = (15, 25), Regions = (150, 400), Special = true, MinArea = 450 };
        yield return new("safari", (c, r) =>
        {
            LowPoly(c, r, 0, 0, 1024, 560, 10, 4, new[] { Peach, Cream, Blush });
            Sun(c, 512, 200, 90, 12, Ray, Sun);
            Hill(c, 520, 34, 1, 0.9f, Sand);
            Hill(c, 700, 26, 1.6f, 2.4f, Grass);
            Hill(c, 880, 20, 2.2f, 0.4f, Leaf);
            c.Emoji("1F334", 110, 480, 330); c.Emoji("1F334", 930, 470, 300, 0, true);
            c.Emoji("1F992", 260, 560, 440); c.Emoji("1F418", 740, 640, 420, 0, true);
            c.Emoji("1F981", 470, 800, 300); c.Emoji("1F412", 830, 860, 250);
            c.Emoji("1F99C", 720, 330, 220); c.Emoji("1F438", 180, 880, 200);
            // Drawn last, so the flowers stand in front of the animals; x runs from 80 to 940.
            for (int i = 0; i < 5; i++) Flower(c, 80 + i * 215, 975, 40, new[] { Violet, Cherry, Pink }[i % 3], Sun);
        }) { Colors = (15, 25), Regions = (150, 400), MinArea = 450 };
        yield return new("town", (c, r) =>
        {
            LowPoly(c, r, 0, 0, 1024, 400, 10, 4, new[] { Sky, Ice, Aqua });
            var walls = new[] { Pink, Lavender, Peach, Teal, Sun };
            // The loop count must match the five entries of walls. Houses start every 205 pixels
            // and are 193 wide, which leaves a gap of 12 between neighbors. Their tops are at 200,
            // 297, 244, 341 and 288.
            for (int b = 0; b < 5; b++)
            {
                float l = b * 205, t = 200 + (b * 97 % 150);
                Rect(c, l + 6, t, l + 199, 700, walls[b]);
                // The row count follows the height, at about 80 pixels a row: a top of 200 gives
                // 420 / 80, cut to 5 rows, and 341 gives 3. The callback returns an index into the
                // colors, 1 for Sky and 0 for Cream; adding b shifts the pattern from house to
                // house.
                Tiles(c, l + 36, t + 40, l + 169, 660, 3, (int)((660 - t - 40) / 80), new[] { Cream, Sky }, (x, y) => (x * 7 + y * 3 + b) % 4 == 0 ? 1 : 0);
            }
            Rect(c, 0, 700, 1024, 780, Grass);
            Rect(c, 0, 780, 1024, 1024, Violet);
            // Columns alternate between Cream and the Violet of the road beneath, which reads as a
            // dashed center line.
            Tiles(c, 0, 890, 1024, 914, 8, 1, new[] { Cream, Violet }, (x, y) => x % 2);
            c.Emoji("1F333", 90, 640, 200); c.Emoji("1F333", 930, 640, 200);
            c.Emoji("1F682", 512, 730, 380);
            c.Emoji("1F697", 250, 920, 300); c.Emoji("1F693", 760, 930, 300, 0, true);
        }) { Colors = (15, 25), Regions = (150, 400), Special = true, MinArea = 450 };
        yield return new("sweets", (c, r) =>
        {
            LowPoly(c, r, 0, 0, 1024, 1024, 8, 6, new[] { Pink, Blush });
            Border(c, 70, 10, new[] { Sun, Teal, Violet, Cream });
            // The edges 70 and 954 match the border's width of 70 on both sides, so the tiles end
            // where the frame begins.
            Tiles(c, 70, 700, 954, 954, 8, 3, new[] { Cream, Lavender });
            c.Emoji("1F366", 230, 330, 330); c.Emoji("1F36D", 790, 300, 300);
            c.Emoji("1F369", 520, 240, 260); c.Emoji("1F9C1", 520, 560, 330);
            c.Emoji("1F36C", 230, 700, 250, -20); c.Emoji("1F382", 790, 700, 340);
            c.Emoji("1F353", 360, 860, 170); c.Emoji("1F352", 650, 860, 190);
        }) { Colors = (15, 25), Regions = (150, 400), Special = true, MinArea = 450 };
        yield return new("forest", (c, r) =>
        {
            LowPoly(c, r, 0, 0, 1024, 560, 12, 5, new[] { Mint, Lime, Sky });
            Sun(c, 880, 130, 60, 10, Ray, Sun);
            Hill(c, 460, 40, 1, 0.5f, Grass);
            Hill(c, 760, 30, 1.5f, 2, Leaf);
            c.Emoji("1F333", 150, 380, 380); c.Emoji("1F333", 870, 400, 360, 0, true);
            c.Emoji("1F989", 512, 250, 260);
            c.Emoji("1F98A", 280, 660, 400); c.Emoji("1F430", 740, 650, 380);
            c.Emoji("1F344", 140, 900, 220); c.Emoji("1F344", 880, 900, 220, 0, true);
            c.Emoji("1F438", 512, 880, 260);
            // These come after the frog, so they lie over its lower edge where they meet. The
            // scene accepts 12 colors and 100 regions as its minimum, lower than the other rich
            // scenes.
            for (int i = 0; i < 4; i++) Flower(c, 330 + i * 120, 985, 34, new[] { Pink, Violet }[i % 2], Sun);
        }) { Colors = (12, 25), Regions = (100, 400), Special = true, MinArea = 450 };
        // The only scene drawn by a class of its own; it ignores the Random, so Seed has no effect
        // on it.
        yield return new("mandala", (c, r) => Mandala.Draw(c))
            { Colors = (15, 25), Regions = (150, 400), Special = true, MinArea = 450 };
    }
}
