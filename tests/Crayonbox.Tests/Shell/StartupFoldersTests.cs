/*
 * Boots the app over folders that Break has made unusable, once inside the test process, where
 * pixels and objects can be inspected, and once as a separate program driven by a script. Break
 * returns the folder names that a warning may mention, and an empty result marks the case where
 * everything works, for which the opposite is asserted. Another test plants files of known age and
 * checks which of them start-up removes. Each test works in its own temporary root and calls
 * Repair on it in a finally block.
 */
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Storage;
using Crayonbox.Tests.Coloring;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Ui;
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
