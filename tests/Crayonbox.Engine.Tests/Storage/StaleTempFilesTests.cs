/*
 * Checks that StaleTempFiles.Remove deletes what interrupted atomic writes left in the app's
 * folder and leaves other files alone. Put creates files with a chosen age, and TempOf names them
 * through FileIo.TempName, so the tests follow the same naming as the writes. A file goes only if
 * its name, age, depth and folder all fit and no writer holds it; the return value and the log
 * lines report the outcome.
 */
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Tests.TestSupport;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Tests.Storage;

public sealed class StaleTempFilesTests : IDisposable
{
    /// <summary>
    /// Taken once and passed to Remove in the main test, so file ages are measured from the moment
    /// they were set from, however long the setup takes.
    /// </summary>
    private static readonly DateTime Now = DateTime.UtcNow;
    private readonly TempFolder _app = new();
    private readonly TempFolder _elsewhere = new();

    public void Dispose()
    {
        _app.Dispose();
        _elsewhere.Dispose();
    }

    /// <summary>A file under the app's folder, last written <paramref name="ageSeconds"/> ago.</summary>
    private string Put(TempFolder folder, string relative, double ageSeconds)
    {
        var path = folder.Write(relative, "half a picture");
        File.SetLastWriteTimeUtc(path, Now - TimeSpan.FromSeconds(ageSeconds));
        return path;
    }

    // The name an atomic write of that file gives its temp file.
    private static string TempOf(string folder, string target) => Path.Combine(folder, FileIo.TempName(target));

    [Fact]
    public void Only_the_apps_own_old_temp_files_go_and_everything_else_stays()
    {
        var hour = 3600;
        // From the app folder itself down to two folders deep. An age of 120 seconds is already
        // past MinimumAge, while the 2 seconds below are not.
        var stale = new[]
        {
            Put(_app, TempOf("DrawingHistory", "Animals_Cat_myDrawing.png"), hour),
            Put(_app, TempOf("", "preferences.json"), 120),
            Put(_app, TempOf(Path.Combine("Downloads", "games"), "game-7.png"), hour),
            Put(_app, TempOf("Thumbnail", new string('n', 80) + ".png"), hour),
        };
        // Near misses: too recent, no hex part, no leading dot, upper-case hex, 31 digits instead
        // of 32, a real picture, a .git folder, and three folders deep.
        var kept = new[]
        {
            Put(_app, TempOf("Thumbnail", "Animals_Cat_thumbnail.png"), 2), // may be another copy's save
            Put(_app, Path.Combine("DrawingHistory", ".notes.tmp"), hour),
            Put(_app, Path.Combine("DrawingHistory", "draft.tmp"), hour),
            Put(_app, Path.Combine("DrawingHistory", "a.png." + Guid.NewGuid().ToString("N") + ".tmp"), hour),
            Put(_app, Path.Combine("DrawingHistory", ".a.png." + Guid.NewGuid().ToString("N").ToUpperInvariant() + ".tmp"), hour),
            Put(_app, Path.Combine("DrawingHistory", ".a.png." + Guid.NewGuid().ToString("N")[..31] + ".tmp"), hour),
            Put(_app, Path.Combine("DrawingHistory", "Animals_Cat_myDrawing.png"), hour),
            Put(_app, TempOf(".git", "HEAD"), hour),
            Put(_app, TempOf(Path.Combine("a", "b", "c"), "too-deep.png"), hour),
        };
        var outside = Put(_elsewhere, TempOf("", "theirs.png"), hour);
        // The link leads to an old temp file in another folder; Remove must not follow it.
        File.CreateSymbolicLink(_app.Combine("linked"), _elsewhere.Path);
        var held = Put(_app, TempOf("FinalWork", "Animals_Cat_myFinalWork.png"), hour);
        var log = new List<string>();
        // Other tests may log from other threads meanwhile, so the list is locked here and when
        // read.
        using var sink = Log.AddSink(e => { lock (log) log.Add(e.Message); });

        int removed;
        using (new FileStream(held, FileMode.Open, FileAccess.Write, FileShare.None)) // a writer still at work
            removed = StaleTempFiles.Remove(_app.Path, StaleTempFiles.MinimumAge, Now);

        Assert.Equal(stale.Length, removed);
        foreach (var f in stale) Assert.False(File.Exists(f), "still there: " + f);
        foreach (var f in kept.Append(outside).Append(held)) Assert.True(File.Exists(f), "removed: " + f);
        lock (log)
        {
            Assert.Contains($"Removed 4 unfinished temporary files from {_app.Path}", log);
            // The 2 are the file written 2 seconds ago and the held one, which is old enough but
            // still open.
            Assert.Contains($"Left 2 recent temporary files in {_app.Path}: another copy of the app may be saving", log);
        }
    }

    [Fact]
    public void A_missing_folder_or_one_without_temp_files_is_left_as_it_is()
    {
        Assert.Equal(0, StaleTempFiles.Remove(_app.Combine("not-made")));
        Assert.False(Directory.Exists(_app.Combine("not-made")));
        Put(_app, Path.Combine("DrawingHistory", "Animals_Cat_myDrawing.png"), 3600);
        Assert.Equal(0, StaleTempFiles.Remove(_app.Path));
        Assert.Equal(["DrawingHistory/Animals_Cat_myDrawing.png"], _app.Files().Select(f => f.Replace('\\', '/')));
    }

    /// <summary>
    /// The shape is a dot, the target name, a dot, 32 lower-case hex digits and .tmp. Rows break it
    /// with g, which is no hex digit, with an empty target name, and with an extra ending.
    /// </summary>
    [Theory]
    [InlineData("a.png", true)]
    [InlineData(".notes.tmp", false)]
    [InlineData(".a.png.0123456789abcdef0123456789abcdef.tmp", true)]
    [InlineData(".a.png.0123456789abcdef0123456789abcdeg.tmp", false)]
    [InlineData("..0123456789abcdef0123456789abcdef.tmp", false)]
    [InlineData(".a.png.0123456789abcdef0123456789abcdef.tmp.png", false)]
    public void The_temp_pattern_is_exactly_the_one_writes_use(string name, bool isTemp)
    {
        // The a.png row is swapped for a freshly made name, which ties the recogniser to the
        // generator.
        var candidate = name == "a.png" ? FileIo.TempName(name) : name;
        Assert.Equal(isTemp, FileIo.IsTempFileName(candidate));
    }
}
