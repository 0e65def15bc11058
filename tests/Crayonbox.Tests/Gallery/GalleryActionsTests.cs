/*
 * Runs the gallery in a hosted app and checks what happens between tapping a grown-up button and
 * its effect. Works are written to the album before the gallery opens, because the scene lists
 * them on the way in. OpenFirst then brings up work 0, a button tap raises the shared parent gate,
 * and ParentGates.Pass lets the action through. Done reads a different sign of success for each
 * button, so one theory covers all four. The two facts follow the wastebasket further: through its
 * confirm panel to the files on disk, and on a machine where trashing is unsupported.
 */
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Os;
using Crayonbox.Engine.Testing;
using Crayonbox.Gallery;
using Crayonbox.Shell;
using Crayonbox.Tests.TestSupport;

namespace Crayonbox.Tests.Gallery;

/// <summary>The grown-ups' print, share, folder and wastebasket: each behind the gate, and removing puts the file in the desktop's trash.</summary>
[Collection("App")]
public sealed class GalleryActionsTests
{
    /// <summary>
    /// Looked up on each use, since the gate hangs off the scene loader instance, which exists once
    /// an app is running.
    /// </summary>
    private static ParentGate Gate => SceneLoaderManager.instance!.parentGate!;

    /// <summary>
    /// Tile 0 is the newest work, so after GalleryFixture.Many the opened file is paths[0].
    /// </summary>
    private static GalleryManager OpenFirst(GameDriver d)
    {
        var m = GalleryFixture.Open(d);
        d.Tap(m.TileFor(0)!.Object);
        Assert.True(d.WaitUntil(() => m.IsViewing), "the work did not open");
        d.Step(3);
        return m;
    }

    // The button, and whether what it does has been done.
    public static TheoryData<string> Actions => new() { "Print Work Button", "Share Work Button", "Show In Folder Button", "Delete Work Button" };

    /// <summary>
    /// Delete counts as done once its confirm panel is up, not when the file is gone. A name added
    /// to Actions without an arm here throws instead of passing unnoticed.
    /// </summary>
    private static bool Done(string action, GameDriver d, GalleryManager m, List<string> runs) => action switch
    {
        "Print Work Button" => SceneLoaderManager.instance!.printPanel!.IsShown,
        "Share Work Button" => m.sharePanel!.IsShown,
        "Show In Folder Button" => runs.Count > 0,
        "Delete Work Button" => m.confirmPanel!.ActiveSelf,
        _ => throw new ArgumentException(action),
    };

    [Theory]
    [MemberData(nameof(Actions))]
    public void Each_grown_up_action_waits_for_the_gate(string action)
    {
        using var app = AppHost.StartAtHome();
        var paths = GalleryFixture.Many(app.Root, 2);
        app.Run(d =>
        {
            var runs = new List<string>();
            // Records each command line and reports success without launching anything, so the
            // folder button can be checked by what it would have run.
            d.Game.Share = new DesktopShare(d.Game.Urls, (p, args, _) => { runs.Add(p + " " + string.Join(" ", args)); return true; }, _ => false);
            var m = OpenFirst(d);
            d.Tap(action);
            d.Step(3);
            Assert.True(Gate.IsShown, "the gate did not open");
            Assert.False(Done(action, d, m, runs), "the action was done before the gate was passed");
            // A child who gives up: Escape closes the gate, nothing happens, the work stays on screen.
            d.PressKey(Key.Escape);
            d.Step(3);
            // The gate has to take the Escape for itself; the same key closes an open work when no
            // gate is up.
            Assert.False(Gate.IsShown);
            Assert.False(Done(action, d, m, runs), "the action was done though the gate was closed");
            Assert.True(m.IsViewing, "Escape on the gate also closed the work");
            // Tapping the same button again also proves that a cancelled gate can be reopened.
            d.Tap(action);
            d.Step(3);
            ParentGates.Pass(d);
            d.Step(3);
            Assert.True(Done(action, d, m, runs), "the action was not done after the gate");
            // Exactly one command may have run, and it ends with the folder that holds the work,
            // not the file itself.
            if (action == "Show In Folder Button") Assert.EndsWith(Path.GetDirectoryName(paths[0])!, Assert.Single(runs));
            // Holds for the wastebasket too, because passing the gate has so far only raised the
            // question.
            Assert.True(File.Exists(paths[0]), "the work's file went");
        });
    }

    [Fact]
    public void Removing_asks_again_and_moves_the_file_to_the_desktop_trash_with_its_info()
    {
        using var app = AppHost.StartAtHome();
        var paths = GalleryFixture.Many(app.Root, 3);
        // Read now, because the file will have left this path by the time its trashed copy is
        // compared.
        var bytes = File.ReadAllBytes(paths[0]);
        app.Run(d =>
        {
            var m = OpenFirst(d);
            d.Tap("Delete Work Button");
            ParentGates.Pass(d);
            Assert.True(m.confirmPanel!.ActiveSelf);
            d.Tap("Delete No Button");
            d.Step(3);
            Assert.True(File.Exists(paths[0]), "no took the work away");
            Assert.Equal(3, m.Works.Count);

            // Lower bound for the deletion time, taken before the round that really deletes.
            var before = DateTime.Now;
            d.Tap("Delete Work Button");
            ParentGates.Pass(d);
            d.Tap("Delete Yes Button");
            // LastTrash stays null until a move has ended, so it is polled before its result is
            // read.
            Assert.True(d.WaitUntil(() => m.LastTrash != null), "the move never ended");
            Assert.True(m.LastTrash!.Success, m.LastTrash.Error);
            Assert.False(File.Exists(paths[0]));
            var trash = Path.Combine(app.Root, "Trash");
            var name = Path.GetFileName(paths[0]);
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(trash, "files", name)));
            var info = File.ReadAllLines(Path.Combine(trash, "info", name + ".trashinfo"));
            Assert.Equal("[Trash Info]", info[0]);
            Assert.Equal("Path=" + FreedesktopTrash.EscapePath(paths[0]), info[1]);
            // These two checks look at the written line directly, so they do not lean on
            // EscapePath being right.
            Assert.StartsWith("Path=/", info[1]);
            Assert.DoesNotContain(' ', info[1]);
            Assert.StartsWith("DeletionDate=", info[2]);
            var when = DateTime.ParseExact(info[2]["DeletionDate=".Length..], "yyyy-MM-dd'T'HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
            // The stamp is local time in whole seconds, so it can fall just before the start:
            // begun at 12:00:05.8, it may read 12:00:05. Two seconds either way absorb that.
            Assert.InRange(when, before.AddSeconds(-2), DateTime.Now.AddSeconds(2));
            // Off the wall, and the next work is on screen.
            d.Step(3);
            // The later works move down one index, so the viewer now shows paths[1] as work 0.
            Assert.Equal(new[] { paths[1], paths[2] }, m.Works.Select(w => w.Path));
            Assert.True(m.IsViewing);
            Assert.Equal(paths[1], m.Works[m.Viewing].Path);
            d.PressKey(Key.Escape);
            d.Step(3);
            // Many paints work i in Colors[i], so the second color in the first tile shows that
            // the tile was refilled after the removal.
            Assert.True(ScreenPixels.Near(d.ScreenPixel((int)d.CenterOf(m.TileFor(0)!.Object).X, (int)d.CenterOf(m.TileFor(0)!.Object).Y), GalleryFixture.Colors[1], 20),
                "the wall's first tile is not the next work");
            Assert.Null(m.TileFor(2));
        });
    }

    [Fact]
    public void Where_the_computer_has_no_wastebasket_the_gallery_says_so_and_keeps_the_work()
    {
        // Put in place before boot, so the app never starts with a working trash.
        using var app = AppHost.StartAtHome(beforeBoot: g => g.Trash = new UnsupportedTrash("Windows"));
        var paths = GalleryFixture.Many(app.Root, 1);
        app.Run(d =>
        {
            var m = OpenFirst(d);
            d.Tap("Delete Work Button");
            ParentGates.Pass(d);
            d.Step(2);
            // Passing the gate leads to the note instead of the question, as there is nothing to
            // confirm.
            Assert.False(m.confirmPanel!.ActiveSelf);
            var note = d.Require("Viewer Note");
            Assert.True(note.ActiveSelf);
            Assert.Contains("does not work on this computer yet", note.GetComponent<Engine.Ui.Label>()!.Text);
            Assert.True(File.Exists(paths[0]));
            Assert.Single(m.Works);
        });
    }
}
