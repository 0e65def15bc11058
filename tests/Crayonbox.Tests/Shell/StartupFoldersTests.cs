using Crayonbox.Engine.Core;
using Crayonbox.Engine.Storage;
using Crayonbox.Tests.Coloring;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Ui;
using Crayonbox.Engine.Basics;
using static Crayonbox.Tests.TestSupport.BrokenFolders;
using static Crayonbox.Tests.TestSupport.ScreenPixels;

namespace Crayonbox.Tests.Shell;

/// <summary>The app started over folders it cannot use: it plays on, says why in the log and tells the grown-ups once.</summary>
[Collection("App")]
public sealed class StartupFoldersTests
{
    [Theory]
    [MemberData(nameof(Cases), MemberType = typeof(BrokenFolders))]
    public void Start_up_over_unusable_folders_reaches_Home_and_tells_the_grown_ups_once(string @case)
    {
        var root = Path.Combine(Path.GetTempPath(), "crayonbox-folders-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(root);
        var broken = Break(root, @case);
        try
        {
            // The paths and preferences are replaced before boot, so start-up itself meets the
            // broken folders instead of finding them later.
            using var app = AppHost.Start(root, beforeBoot: g =>
            {
                AppPaths.Override(Folder(root, "cache"), Folder(root, "data"), Folder(root, "config"));
                g.Prefs = new Preferences(Path.Combine(Folder(root, "config"), Preferences.DefaultFileName));
                g.Prefs.SetInt("ForParent", 1);
            });
            app.Run(d =>
            {
                Assert.True(AppHost.HomeIsUp(d), "Home did not come up");
                d.Step(2);
                var notice = d.Require("Storage Notice");
                // The control case: with nothing broken the notice must stay hidden, the log must
                // hold no complaint and Home must show at full color.
                if (broken.Length == 0)
                {
                    Assert.False(notice.ActiveSelf, "the notice showed with every folder usable");
                    Assert.False(Log.Contains("Cannot use the"));
                    Assert.True(Near(PixelIn(d, "Coloring Button", 0.08f, 0.2f), Theme.Coral, 6));
                    return;
                }
                // One case can spoil several folders, and a warning that names any one of them is
                // enough.
                Assert.True(broken.Any(b => Log.Contains($"folder {b}: ", LogLevel.Warning)), $"no warning names {string.Join(" or ", broken)}");
                Assert.True(Near(PixelIn(d, "Storage OK Button", 0.12f, 0.5f), Theme.Teal, 6), "the notice's OK button is not on screen");
                // The same point of the Coloring Button is sampled before and after the tap on OK:
                // not Coral while the notice dims Home, Coral again once it has gone. The 6 is the
                // color tolerance.
                Assert.False(Near(PixelIn(d, "Coloring Button", 0.08f, 0.2f), Theme.Coral, 6), "Home is not dimmed behind the notice");
                d.Tap("Storage OK Button");
                Assert.True(Near(PixelIn(d, "Coloring Button", 0.08f, 0.2f), Theme.Coral, 6), "the notice did not go");

                // The child still colors; Done cannot keep the picture here but still opens the
                // decoration page and the way home, and the notice does not come back.
                var canvas = CanvasHarness.Open(d);
                // FindRegion supplies a point inside a region of the line art, and ScreenAt turns
                // it into the screen position to tap.
                d.TapAt(CanvasHarness.ScreenAt(CanvasHarness.FindRegion(canvas.baseLineTexture!).Inside));
                Assert.True(CanvasHarness.DoneThenHome(d), "Done, then home, did not go home");
                // Gives a repeated notice two steps to appear before its absence is checked.
                d.Step(2);
                Assert.False(notice.ActiveSelf, "the notice came back");
            });
        }
        finally
        {
            // The using scope ends with the try block, so the app is already disposed when the
            // folders are repaired, even after a failed assertion.
            Repair(root);
        }
    }

    [Fact]
    public void Temp_files_of_saves_cut_short_are_gone_after_the_next_start_and_nothing_else_is()
    {
        var root = Path.Combine(Path.GetTempPath(), "crayonbox-temps-" + Guid.NewGuid().ToString("N")[..10]);
        // Writes a file under root/kind and backdates it. The time is set after the write, because
        // writing would set it to now again.
        string Plant(string kind, string relative, double ageSeconds)
        {
            var path = Path.Combine(root, kind, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "half of it");
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(-ageSeconds));
            return path;
        }
        // Takes the name from FileIo, so the planted files match the pattern real saves use.
        string TempOf(string name) => FileIo.TempName(name);
        // One leftover for each of the three folders, in a subfolder as well as at the top level,
        // all ten minutes old.
        var stale = new[]
        {
            Plant("cache", Path.Combine("DrawingHistory", TempOf("Animals_Bear_myDrawing.png")), 600),
            Plant("data", Path.Combine("Thumbnail", TempOf("Animals_Bear_thumbnail.png")), 600),
            Plant("config", TempOf(Preferences.DefaultFileName), 600),
        };
        // Each of these misses one condition for removal: the first is only a second old, the
        // second ends in .tmp but is not named by TempName, and the third is a finished picture.
        var kept = new[]
        {
            Plant("data", Path.Combine("DrawingHistory", TempOf("Animals_Cat_myDrawing.png")), 1), // another copy may be saving it
            Plant("cache", Path.Combine("DrawingHistory", ".notes.tmp"), 600),
            Plant("data", "Animals_Bear_myDrawing.png", 600),
        };
        try
        {
            using var app = AppHost.StartAtHome(root);
            foreach (var f in stale) Assert.False(File.Exists(f), "still there: " + f);
            foreach (var f in kept) Assert.True(File.Exists(f), "removed: " + f);
            // The count is per folder: three files go in total, but only one of them was in
            // config.
            Assert.True(Log.Contains("Removed 1 unfinished temporary file from " + Path.Combine(root, "config")));
        }
        finally
        {
            Repair(root);
        }
    }

    /// <summary>
    /// Files a kill can leave outside the app's temp files, and the user's own beside them: the
    /// folder (under the test's root), the name, its age in seconds, and whether the next start removes it.
    /// </summary>
    public static TheoryData<string, string, double, bool> Leftovers => new()
    {
        // A copy to "My Artwork" cut short before its move into place.
        { Path.Combine("Pictures", "My Artwork"), ".FinalDrawing-1a2b3c4d.tmp", 600, true },
        { Path.Combine("Pictures", "My Artwork"), ".FinalDrawingVideo-0f9e8d7c.tmp", 600, true },
        // ...one that another copy of the app may be making right now, and the user's own files.
        { Path.Combine("Pictures", "My Artwork"), ".FinalDrawing-5e6f7a8b.tmp", 1, false },
        { Path.Combine("Pictures", "My Artwork"), "FinalDrawing.png", 600, false },
        { Path.Combine("Pictures", "My Artwork"), ".holiday-notes.tmp", 600, false },
        { Path.Combine("Pictures", "My Artwork"), ".FinalDrawing-1A2B3C4D.tmp", 600, false },
        { "Pictures", ".FinalDrawing-1a2b3c4d.tmp", 600, false },
        // The film waiting for the gallery when the app was killed, and the finished work beside it.
        { Path.Combine("data", "FinalWork"), "Animals_Bear_myFinalWork_video.png", 600, true },
        { Path.Combine("data", "FinalWork"), "Animals_Bear_myFinalWork_video.png", 1, false },
        { Path.Combine("data", "FinalWork"), "Animals_Bear_myFinalWork.png", 600, false },
    };

    [Theory]
    [MemberData(nameof(Leftovers))]
    public async Task What_a_kill_leaves_in_the_album_and_beside_the_final_work_is_gone_after_the_next_start(string folder, string name, double ageSeconds, bool gone)
    {
        var root = Path.Combine(Path.GetTempPath(), "crayonbox-leftovers-" + Guid.NewGuid().ToString("N")[..10]);
        var path = Path.Combine(root, folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "part of a picture");
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(-ageSeconds));
        try
        {
            using var app = AppHost.StartAtHome(root);
            // The album is looked through on a worker.
            await Crayonbox.Shell.StartupFolders.LeftoversRemoved.WaitAsync(TimeSpan.FromSeconds(10));
            Assert.True(gone != File.Exists(path), gone ? "still there: " + path : "removed: " + path);
        }
        finally
        {
            Repair(root);
        }
    }
}

/// <summary>The same folders under the app started as a program: it must exit 0 from Home, not crash.</summary>
public sealed class StartupFoldersProcessTests
{
    [Theory]
    [MemberData(nameof(Cases), MemberType = typeof(BrokenFolders))]
    public void The_program_over_unusable_folders_reaches_Home_and_exits_cleanly(string @case)
    {
        var root = Path.Combine(Path.GetTempPath(), "crayonbox-folders-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(root);
        var broken = Break(root, @case);
        try
        {
            // dismiss-notice closes the storage notice and the fresh profile's one; it fails if either stays up.
            var script = new List<string> { "wait-scene Home 30", "dismiss-notice" };
            // The script waits for this log line only when a folder is broken; in the control case
            // it would never come and the run would fail.
            if (broken.Length > 0) script.Add("expect-log Told the grown-ups that");
            script.Add("quit");
            // The app has its own process, so its Log and objects cannot be reached from here; the
            // exit code and the captured output are the only evidence.
            var run = AppProcess.RunScript(root, script);

            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
            if (broken.Length > 0) Assert.True(broken.Any(b => run.Output.Contains($"folder {b}: ")), $"no warning names {string.Join(" or ", broken)}:\n{run.Output}");
            else Assert.DoesNotContain("Cannot use the", run.Output);
        }
        finally
        {
            Repair(root);
        }
    }
}
