/*
 * Checks that FolderMove.MoveFiles can be interrupted and run again without losing or truncating a
 * file. Tests build an "old" and a "new" folder inside a TempFolder, run the move and read both
 * trees back. The stop test counts the steps of a clean run, then replays the move once per step
 * and throws from the step callback. The remaining tests cover leftovers of an earlier run, a
 * conflict between the two places and a missing source.
 */
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Tests.TestSupport;

namespace Crayonbox.Engine.Tests.Storage;

public sealed class FolderMoveTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private static readonly Dictionary<string, string> Work = new()
    {
        ["a.png"] = "first drawing",
        ["b.png"] = "second drawing, a bit longer",
        [Path.Combine("sub", "c.png")] = "third, one folder down",
    };

    private string From => _temp.Combine("old");
    private string To => _temp.Combine("new");

    private void WriteWork()
    {
        foreach (var (name, text) in Work) _temp.Write(Path.Combine("old", name), text);
    }

    /// <summary>
    /// Assert.Throws wants this exact type, so an I/O failure inside MoveFiles cannot pass for the
    /// planned stop.
    /// </summary>
    private sealed class Stop : Exception;

    [Fact]
    public void Stopping_after_any_step_loses_nothing_and_the_next_run_finishes()
    {
        WriteWork();
        var steps = 0;
        FolderMove.MoveFiles(From, To, _ => steps++);
        // Three callbacks per file: the 3 files in Work give 9 steps, so the loop below stops at 0
        // to 8.
        Assert.Equal(Work.Count * 3, steps);

        for (var stopAt = 0; stopAt < steps; stopAt++)
        {
            // A finished move removes the old folder, and Directory.Delete throws on a missing
            // one, hence the check.
            if (Directory.Exists(From)) Directory.Delete(From, true);
            Directory.Delete(To, true);
            WriteWork();
            var seen = 0;
            // The old value of seen is compared, so stopAt 0 throws in the first callback and
            // stopAt 8 in the ninth.
            Assert.Throws<Stop>(() => FolderMove.MoveFiles(From, To, _ => { if (seen++ == stopAt) throw new Stop(); }));

            // Stopped here: each file is whole under its real name in one place or both, never cut short.
            foreach (var (name, text) in Work)
            {
                var old = Path.Combine(From, name);
                var moved = Path.Combine(To, name);
                Assert.True(File.Exists(old) || File.Exists(moved), $"{name} lost when stopped after step {stopAt}");
                if (File.Exists(moved)) Assert.Equal(text, File.ReadAllText(moved));
                if (File.Exists(old)) Assert.Equal(text, File.ReadAllText(old));
            }

            FolderMove.MoveFiles(From, To);

            Assert.False(Directory.Exists(From), $"old folder left after resuming from step {stopAt}");
            // GetFiles promises no order, so both sides are sorted. Comparing whole lists also
            // catches a leftover partial copy.
            Assert.Equal(Work.Keys.Order(StringComparer.Ordinal), Directory.GetFiles(To, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(To, f)).Order(StringComparer.Ordinal));
            foreach (var (name, text) in Work) Assert.Equal(text, File.ReadAllText(Path.Combine(To, name)));
        }
    }

    [Fact]
    public void A_half_copied_file_from_an_earlier_run_is_redone_from_the_original()
    {
        _temp.Write(Path.Combine("old", "a.png"), "the whole drawing");
        // A cut-off copy under the in-progress name must neither count as moved nor remain
        // afterwards.
        _temp.Write(Path.Combine("new", ".moving-a.png"), "the wh");

        Assert.Equal(1, FolderMove.MoveFiles(From, To));

        Assert.Equal("the whole drawing", File.ReadAllText(Path.Combine(To, "a.png")));
        Assert.False(File.Exists(Path.Combine(To, ".moving-a.png")));
    }

    [Fact]
    public void Newer_work_already_in_the_new_place_wins_and_the_differing_old_file_is_kept()
    {
        _temp.Write(Path.Combine("old", "a.png"), "old version");
        _temp.Write(Path.Combine("new", "a.png"), "drawn since");
        _temp.Write(Path.Combine("old", ".a.png.0123.tmp"), "half a write");

        FolderMove.MoveFiles(From, To);

        Assert.Equal("drawn since", File.ReadAllText(Path.Combine(To, "a.png")));
        // The contents differ, so the old file must survive: deleting it would destroy the only
        // copy of that version.
        Assert.Equal("old version", File.ReadAllText(Path.Combine(From, "a.png")));
        Assert.False(File.Exists(Path.Combine(To, ".a.png.0123.tmp")), "a temp file of an interrupted write was moved");
    }

    [Fact]
    public void A_missing_old_folder_moves_nothing()
    {
        Assert.Equal(0, FolderMove.MoveFiles(From, To));
        Assert.False(Directory.Exists(To));
    }
}
