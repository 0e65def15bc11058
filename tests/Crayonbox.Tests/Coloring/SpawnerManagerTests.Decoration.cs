/*
 * Checks the ABC, decoration and normal sticker rows and the frame row that SpawnerManager fills
 * from its lists. BuildRows takes the pattern scene that Build makes, adds four row objects with
 * one child each, and gives the spawner templates and one-item lists. A test then swaps a list or
 * removes a template or container, runs the spawner and reads the rows back through Shown as
 * "name:texture" strings. Changes must be made between BuildRows and the spawn call, because the
 * rows are only filled by that call.
 */
using Crayonbox.Coloring.Swatches;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Tests.Coloring;

/// <summary>The sticker rows and the frame row of the decoration page.</summary>
public sealed partial class SpawnerManagerTests
{
    /// <summary>
    /// Holds the row objects beside the spawner, so a test can still read a row after it has set
    /// the spawner's own reference to that row to null.
    /// </summary>
    private sealed record Rows(SpawnerManager Spawner, SceneObject Content, SceneObject Abc, SceneObject Decoration, SceneObject Normal, SceneObject Frames);

    // Every row starts with one object made by the scene: the sticker rows lose it on the first build,
    // the frame row keeps it (it is the swatch that takes the frame away).
    private static Rows BuildRows()
    {
        // 27 items are just enough for one pattern page, which lets the missing-parts test tell
        // built patterns from unbuilt ones.
        var (spawner, content) = Build(Items(27));
        // Build creates Content under the palette object, so the parent exists. The rows become
        // siblings of Content and do not mix with the pattern pages inside it.
        var root = content.Parent!;
        SceneObject Row(string name, string first)
        {
            var row = root.CreateChild(name);
            row.AddComponent<RectTransform>();
            // The first child gets no texture, so Shown gives it as "Placeholder:" or "No Frame:"
            // with nothing after the colon.
            Swatch(row).Name = first;
            return row;
        }
        var rows = new Rows(spawner, content, Row("ABC", "Placeholder"), Row("Decoration", "Placeholder"), Row("Normal", "Placeholder"), Row("Frames", "No Frame"));
        spawner.abcStickersParentCollection = rows.Abc;
        spawner.decorationStickersParentCollection = rows.Decoration;
        spawner.normalStickersParentCollection = rows.Normal;
        spawner.framesParentCollection = rows.Frames;
        // Templates are functions that get the row and return a new child of it. The child is
        // called "clone", so a name such as "ABC_Sticker_A" in a result can only come from the
        // spawner.
        spawner.uiStickerPrefab = row => { var s = Swatch(row); s.AddComponent<SetSticker>(); return s; };
        spawner.uiFramePrefab = row => { var s = Swatch(row); s.AddComponent<SetFrame>(); return s; };
        // Each list has an item of its own name, so a row filled from the wrong list would show
        // the wrong picture.
        spawner.abcStickersCollection = [Item("A")];
        spawner.decorationStickersCollection = [Item("star")];
        spawner.normalStickersCollection = [Item("cat")];
        spawner.framesCollection = [Item("gold")];
        return rows;
    }

    private static SceneObject Swatch(SceneObject parent)
    {
        var s = parent.CreateChild("clone");
        s.AddComponent<RectTransform>();
        s.AddComponent<RawImage>();
        return s;
    }

    // "name:picture shown" for each child of a row.
    private static string[] Shown(SceneObject row) =>
        row.Children.Select(c => $"{c.Name}:{c.GetComponent<RawImage>()?.Texture?.Name}").ToArray();

    [Fact]
    public void Sticker_and_frame_rows_follow_their_lists_and_skip_entries_without_a_picture()
    {
        var r = BuildRows();
        // An entry without a texture in the middle must leave no gap or empty swatch: A and B end
        // up next to each other in list order.
        r.Spawner.abcStickersCollection = [Item("A"), new ItemData(), Item("B")];
        r.Spawner.decorationStickersCollection = [new ItemData(), Item("star")];
        // A null entry is skipped just like one without a texture.
        r.Spawner.normalStickersCollection = [Item("dog"), null!, Item("cat")];
        r.Spawner.framesCollection = [Item("wood"), new ItemData(), Item("gold")];

        r.Spawner.SpawnAllItems();

        Assert.Equal(["ABC_Sticker_A:A", "ABC_Sticker_B:B"], Shown(r.Abc));
        Assert.Equal(["Decoration_Sticker_star:star"], Shown(r.Decoration));
        Assert.Equal(["Normal_Sticker_dog:dog", "Normal_Sticker_cat:cat"], Shown(r.Normal));
        // The frame row keeps its first child in front of the new ones, while the sticker rows
        // above no longer contain their placeholder.
        Assert.Equal(["No Frame:", "Frame_wood:wood", "Frame_gold:gold"], Shown(r.Frames));
    }

    public static TheoryData<string, string[]> Rebuilds => new()
    {
        { "ABC", ["ABC_Sticker_second:second"] },
        { "Decoration", ["Decoration_Sticker_second:second"] },
        { "Normal", ["Normal_Sticker_second:second"] },
        { "Frames", ["No Frame:", "Frame_second:second"] },
    };

    [Theory]
    [MemberData(nameof(Rebuilds))]
    public void A_rebuild_destroys_the_old_swatches_at_once_and_the_frame_row_keeps_its_first(string row, string[] expected)
    {
        var r = BuildRows();
        // The casts in the first arm give the tuple its delegate types; the bare lambdas of the
        // other arms take theirs from it. The last arm serves "Frames".
        var (container, setList, spawn) = row switch
        {
            "ABC" => (r.Abc, (Action<List<ItemData>>)(l => r.Spawner.abcStickersCollection = l), (Action)r.Spawner.SpawnABCStickers),
            "Decoration" => (r.Decoration, l => r.Spawner.decorationStickersCollection = l, r.Spawner.SpawnDecorationStickers),
            "Normal" => (r.Normal, l => r.Spawner.normalStickersCollection = l, r.Spawner.SpawnNormalStickers),
            _ => (r.Frames, l => r.Spawner.framesCollection = l, r.Spawner.SpawnFrames),
        };
        setList([Item("first1"), Item("first2")]);
        spawn();
        // ToList takes the swatches now; a lazy query would run again after the rebuild and find
        // none of them. The name filter leaves out "No Frame", which must survive.
        var old = container.Children.Where(c => c.Name.Contains("first")).ToList();
        Assert.Equal(2, old.Count);

        setList([Item("second")]);
        spawn();

        // Shown does not filter out destroyed children, so an old swatch still attached to the row
        // right after the rebuild fails here.
        Assert.Equal(expected, Shown(container));
        Assert.All(old, o => Assert.True(o.IsDestroyed, $"{o.Name} was left alive"));
    }

    /// <summary>
    /// The sticker template serves three rows, so its loss gives three errors, while a lost
    /// container gives one. Where a row lacks both, a single error names both parts.
    /// </summary>
    public static TheoryData<string, string[], string[]> MissingParts => new()
    {
        // what the scene lacks ('+' joins several), the errors in build order, the parts left unbuilt
        {
            "sticker template",
            [
                "[SpawnerManager] The sticker template is missing; the ABC stickers row is not built.",
                "[SpawnerManager] The sticker template is missing; the decoration stickers row is not built.",
                "[SpawnerManager] The sticker template is missing; the normal stickers row is not built.",
            ],
            ["ABC", "Decoration", "Normal"]
        },
        { "ABC container", ["[SpawnerManager] The ABC stickers container is missing; the ABC stickers row is not built."], ["ABC"] },
        { "Decoration container", ["[SpawnerManager] The decoration stickers container is missing; the decoration stickers row is not built."], ["Decoration"] },
        { "Normal container", ["[SpawnerManager] The normal stickers container is missing; the normal stickers row is not built."], ["Normal"] },
        {
            "sticker template+ABC container",
            [
                "[SpawnerManager] The sticker template and the ABC stickers container are missing; the ABC stickers row is not built.",
                "[SpawnerManager] The sticker template is missing; the decoration stickers row is not built.",
                "[SpawnerManager] The sticker template is missing; the normal stickers row is not built.",
            ],
            ["ABC", "Decoration", "Normal"]
        },
        { "frame template", ["[SpawnerManager] The frame template is missing; the frame row is not built."], ["Frames"] },
        { "Frames container", ["[SpawnerManager] The frames container is missing; the frame row is not built."], ["Frames"] },
        { "pattern template", ["[SpawnerManager] The pattern template or the main container is missing."], ["Patterns"] },
    };

    [Theory]
    [MemberData(nameof(MissingParts))]
    public void A_missing_template_or_container_stops_only_its_own_part(string missing, string[] errors, string[] unbuilt)
    {
        var r = BuildRows();
        // A name without '+' splits into one part, so single and joined cases take the same path.
        foreach (var part in missing.Split('+'))
        {
            switch (part)
            {
                case "sticker template": r.Spawner.uiStickerPrefab = null; break;
                case "frame template": r.Spawner.uiFramePrefab = null; break;
                case "pattern template": r.Spawner.uiPatternPrefab = null; break;
                case "ABC container": r.Spawner.abcStickersParentCollection = null; break;
                case "Decoration container": r.Spawner.decorationStickersParentCollection = null; break;
                case "Normal container": r.Spawner.normalStickersParentCollection = null; break;
                case "Frames container": r.Spawner.framesParentCollection = null; break;
                // A misspelt part in the data fails the test instead of leaving the scene
                // complete.
                default: throw new ArgumentException(part);
            }
        }
        using var log = new LogCapture("[SpawnerManager]");

        r.Spawner.SpawnAllItems();

        // Compares the whole sequence, so an extra error or another order fails too.
        Assert.Equal(errors, log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message));
        // A row counts as built only if it holds exactly its one expected swatch, plus "No Frame"
        // for the frames. A row cleared but not filled therefore counts as unbuilt.
        var built = new Dictionary<string, bool>
        {
            ["Patterns"] = r.Spawner.HasExistingPatternParents(),
            ["ABC"] = Shown(r.Abc).SequenceEqual(["ABC_Sticker_A:A"]),
            ["Decoration"] = Shown(r.Decoration).SequenceEqual(["Decoration_Sticker_star:star"]),
            ["Normal"] = Shown(r.Normal).SequenceEqual(["Normal_Sticker_cat:cat"]),
            ["Frames"] = Shown(r.Frames).SequenceEqual(["No Frame:", "Frame_gold:gold"]),
        };
        // Both sides walk the same dictionary, so their order agrees. With "Frames container"
        // missing, both must give Patterns, ABC, Decoration, Normal, which shows that the other
        // parts still ran.
        Assert.Equal(built.Keys.Where(k => !unbuilt.Contains(k)), built.Where(b => b.Value).Select(b => b.Key));
        // A row that stops is left as the scene made it rather than cleared.
        foreach (var (name, row) in new[] { ("ABC", r.Abc), ("Decoration", r.Decoration), ("Normal", r.Normal) })
            if (unbuilt.Contains(name)) Assert.Equal(["Placeholder:"], Shown(row));
    }
}
