/*
 * Makes puzzles from generated pictures and checks the files, the list and the refusals that
 * result. Most tests go through OwnPuzzleJob, which works in the background: a test waits for the
 * job first, then finds either a Name, and the puzzle in OwnPuzzles.List, or a null Name and a
 * Problem to show. Tests of the palette and the size limits call PuzzleMaker directly, as they
 * need nothing on disk. The app's paths and StaticInfo are shared by the whole process, so the
 * constructor points them at a temporary root, Dispose puts them back, and the App collection
 * keeps its tests from running at the same time.
 */
using Crayonbox.ColorByNumber.Making;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Storage;
using Crayonbox.Shell;
using Crayonbox.TestChecks;

namespace Crayonbox.Tests.ColorByNumber.Making;

/// <summary>Puzzles made from the kinds of picture a parent picks keep every promise the shipped
/// puzzles keep; pictures that cannot make one are refused with a reason and leave nothing behind.</summary>
[Collection("App")]
public sealed class PuzzleMakerTests : IDisposable
{
    /// <summary>
    /// Cache, data and config all lie below this one folder, so a single delete clears up whatever
    /// a test wrote.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "crayonbox-own-" + Guid.NewGuid().ToString("N")[..10]);

    public PuzzleMakerTests()
    {
        // The paths move first and the shared state is reset after that, so nothing remembered
        // from an earlier test is carried over to the new folders.
        AppPaths.Override(Path.Combine(_root, "cache"), Path.Combine(_root, "data"), Path.Combine(_root, "config"));
        StaticInfo.ResetForTests();
    }

    public void Dispose()
    {
        AppPaths.Reset();
        StaticInfo.ResetForTests();
        // Also covers a root that was never created because the test wrote nothing:
        // DirectoryNotFoundException is a kind of IOException.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Passes names instead of image bytes, so each case can be told apart in the test results and
    /// builds its picture only when it runs.
    /// </summary>
    public static TheoryData<string> Kinds() => new("photo", "cartoon", "scan", "screenshot", "shades");

    /// <summary>
    /// A name without an arm of its own gets the screenshot, so a kind added to Kinds needs an arm
    /// here as well.
    /// </summary>
    private static byte[] Picture(string kind) => kind switch
    {
        "photo" => TestPictures.Photo(),
        "cartoon" => TestPictures.Cartoon(),
        "scan" => TestPictures.Scan(),
        "shades" => TestPictures.Shades(),
        _ => TestPictures.Screenshot(),
    };

    [Theory, MemberData(nameof(Kinds))]
    public void A_made_puzzle_keeps_the_promises_of_the_shipped_ones(string kind)
    {
        var source = Picture(kind);
        var job = OwnPuzzleJob.FromBytes(source, new PuzzleOptions());
        Assert.True(job.Wait(TimeSpan.FromSeconds(30)));
        // Shows the job's Problem when it fails, so a refused picture explains itself in the test
        // output.
        Assert.True(job.Name != null, job.Problem);
        Assert.Equal([job.Name], OwnPuzzles.List());

        var json = File.ReadAllText(OwnPuzzles.DataFile(job.Name!));
        var art = new LineArt(File.ReadAllBytes(OwnPuzzles.LineArtFile(job.Name!)));
        // Both checks come from the shared ColorByNumberChecks; only the limits passed in are
        // those for made puzzles.
        ColorByNumberChecks.PaletteIsGapFreeAndEveryRegionUsesIt(json, PictureLimits.Made);
        ColorByNumberChecks.EachLabelPointFillsItsOwnTappableRegion(art, json);

        // Square like the shipped puzzles, the picture in the middle; the special art is the picture itself.
        var special = ImageCodec.Decode(File.ReadAllBytes(OwnPuzzles.SpecialArtFile(job.Name!)));
        var original = ImageCodec.Decode(source);
        // The longer side sets the square and the picture is centered in it: one of 300 × 200
        // gives a side of 300 with offsets 0 and 50.
        int side = Math.Max(original.Width, original.Height);
        Assert.Equal((side, side), (art.Width, art.Height));
        Assert.Equal((side, side), (special.Width, special.Height));
        int ox = (side - original.Width) / 2, oy = (side - original.Height) / 2;
        // A point a third of the way across lies off the center, so a mirrored picture would be
        // read at a different place.
        var mid = original.GetPixel(original.Width / 3, original.Height / 2);
        var got = special.GetPixel(ox + original.Width / 3, oy + original.Height / 2);
        // The differences of the three channels are added up: (200, 10, 10) against (203, 12, 10)
        // makes 5 and passes.
        Assert.True(Math.Abs(mid.R - got.R) + Math.Abs(mid.G - got.G) + Math.Abs(mid.B - got.B) < 12, $"{mid} became {got}");
        // Its transparency is kept (the cartoon's margin is clear), and the paper around it is clear.
        Assert.Equal(original.GetPixel(2, 2).A, special.GetPixel(ox + 2, oy + 2).A);
        Assert.Equal(mid.A, got.A);
        // Alpha is never negative, so a sum of zero means that both corners are clear.
        Assert.Equal(0, special.GetPixel(0, 0).A + special.GetPixel(side - 1, side - 1).A);
    }

    [Fact]
    public void The_palette_follows_the_picture_and_the_parents_choice()
    {
        // The cartoon holds eight flat colors: white, black outlines, yellow, blue, red, green, sky
        // and the transparent margin's white. Black is the outline, never a color.
        var cartoon = ImageCodec.Decode(TestPictures.Cartoon());
        var made = PuzzleMaker.FromImage(cartoon, new PuzzleOptions()).Puzzle!;
        // A range, since the exact number depends on how the maker groups the colors; the lower
        // end still catches a palette that lost several of them.
        Assert.InRange(made.ColorCount, 5, 7);

        var photo = ImageCodec.Decode(TestPictures.Photo());
        int fewer = PuzzleMaker.FromImage(photo, new PuzzleOptions { Colors = PuzzleOptions.FewerColors }).Puzzle!.ColorCount;
        int more = PuzzleMaker.FromImage(photo, new PuzzleOptions { Colors = PuzzleOptions.MoreColors }).Puzzle!.ColorCount;
        // The parent's choice is an upper limit and not a promise, so fewer colors are fine, but
        // the larger choice must really give more on the same photo.
        Assert.InRange(fewer, 2, PuzzleOptions.FewerColors);
        Assert.True(more > fewer, $"asking for more colors gave {more}, fewer gave {fewer}");
    }

    /// <summary>
    /// Each kind of bad input is paired with words its refusal must contain, so being refused for
    /// the wrong reason fails too.
    /// </summary>
    public static TheoryData<string, string> BadInputs() => new()
    {
        { "not an image", "not a picture" },
        { "truncated", "damaged" },
        { "1x1", "too small" },
        { "20000x20000", "too large" },
        { "transparent", "transparent" },
        { "one color", "one color" },
    };

    private static byte[] Bad(string kind)
    {
        switch (kind)
        {
            case "not an image": return "Dear diary, today I painted a cat."u8.ToArray();
            case "truncated":
                var png = TestPictures.Cartoon();
                // The first third keeps the valid PNG start and cuts off the pixel data, so it is
                // recognized as a picture but cannot be decoded.
                return png[..(png.Length / 3)];
            case "1x1": return TestPictures.Png(1, 1, (_, _) => (200, 10, 10, 255));
            case "20000x20000":
                // A real header that promises a huge picture; decoding would need 1.6 GB.
                var small = TestPictures.Png(8, 8, (_, _) => (1, 2, 3, 255));
                // In a PNG the width stands at bytes 16 to 19 and the height at 20 to 23, highest
                // byte first: 0x4E20 is 78 × 256 + 32 = 20000.
                small[16] = 0; small[17] = 0; small[18] = 0x4E; small[19] = 0x20;
                small[20] = 0; small[21] = 0; small[22] = 0x4E; small[23] = 0x20;
                return small;
            // The pixels do hold a color, but an alpha of 0 leaves nothing to see.
            case "transparent": return TestPictures.Png(300, 200, (_, _) => (255, 0, 0, 0));
            default: return TestPictures.Png(300, 200, (x, y) => (40, 160, 90, 255));
        }
    }

    [Theory, MemberData(nameof(BadInputs))]
    public void A_picture_that_cannot_be_a_puzzle_is_refused_with_a_reason_and_nothing_written(string kind, string reason)
    {
        var job = OwnPuzzleJob.FromBytes(Bad(kind), new PuzzleOptions());
        Assert.True(job.Wait(TimeSpan.FromSeconds(10)));
        Assert.Null(job.Name);
        Assert.Contains(reason, job.Problem, StringComparison.OrdinalIgnoreCase);
        Assert.Empty(OwnPuzzles.List());
        // The root may not exist at all, and listing it would then throw, hence the test before
        // it. An empty root is accepted; any entry, hidden ones included, is not.
        Assert.False(Directory.Exists(OwnPuzzles.Root) && Directory.EnumerateFileSystemEntries(OwnPuzzles.Root).Any(),
            "something was written for a refused picture");
    }

    /// <summary>
    /// This property has the same name as the helper class, so inside this class the helper can be
    /// reached only by its full name.
    /// </summary>
    public static TheoryData<string, string> OddFiles => new()
    {
        { Crayonbox.Tests.TestSupport.OddFiles.Pipe, "could not be read" },
        { Crayonbox.Tests.TestSupport.OddFiles.DevZero, "could not be read" },
        { Crayonbox.Tests.TestSupport.OddFiles.Sparse, "too large" },
    };

    [Theory, MemberData(nameof(OddFiles))]
    public void A_picked_file_that_is_not_a_small_file_is_refused_at_once_unread(string kind, string problem)
    {
        // Other systems lack these special files; there the test returns at once and counts as
        // passed.
        if (!OperatingSystem.IsLinux()) return;
        var folder = Path.Combine(Path.GetTempPath(), "crayonbox-pick-" + Guid.NewGuid().ToString("N")[..10]);
        // The name looks like a picture's, so the refusal has to come from the file itself and not
        // from its extension.
        var path = Path.Combine(folder, "photo.png");
        try
        {
            Crayonbox.Tests.TestSupport.OddFiles.Make(kind, path);
            var job = OwnPuzzleJob.FromFile(path, new PuzzleOptions());
            // A pipe can keep its reader waiting and /dev/zero never ends, so the short wait turns
            // a job that tries to read them into a failure instead of a hang.
            Assert.True(job.Wait(TimeSpan.FromSeconds(5)), $"a picked {kind} was still being read");
            Assert.Null(job.Name);
            Assert.Contains(problem, job.Problem, StringComparison.OrdinalIgnoreCase);
            Assert.Empty(OwnPuzzles.List());
        }
        finally
        {
            // This folder lies outside the test's root, so Dispose would not remove it.
            Directory.Delete(folder, true);
        }
    }

    // The side limit and the pixel limit are two limits: the refusal names the one the picture is over.
    public static TheoryData<int, int, string> TooLarge => new()
    {
        { 10000, 10000, "at most 8192 × 8192 pixels" },
        { 16384, 16384, "at most 8192 × 8192 pixels" },
        { 9000, 8000, "at most 8192 × 8192 pixels" },
        { 16385, 100, "at most 16384 pixels on each side" },
        { 300, 20000, "at most 16384 pixels on each side" },
    };

    /// <summary>
    /// The pixel limit is on the product: 9000 × 8000 is 72,000,000, over the 67,108,864 of 8192 ×
    /// 8192, though one side is below 8192. The side limit is separate: 16385 × 100 is few pixels
    /// but one too many across, while 16384 × 16384 passes on its sides and fails on its pixels.
    /// </summary>
    [Theory, MemberData(nameof(TooLarge))]
    public void A_picture_too_large_is_refused_naming_the_limit_it_is_over(int width, int height, string limit)
    {
        var outcome = PuzzleMaker.Make(Promising(width, height), new PuzzleOptions());
        Assert.Null(outcome.Puzzle);
        Assert.Contains($"too large ({width} × {height} pixels)", outcome.Problem);
        Assert.Contains(limit, outcome.Problem);

        // The limit named is the real one: a picture right at it is not refused for its size.
        var (w, h) = limit.Contains("8192") ? (8192, 8192) : (16384, 100);
        // These pictures still make no puzzle, because their pixels do not match the promised
        // size, so only the wording about size is ruled out. A null Problem counts as an empty
        // text.
        Assert.DoesNotContain("too large", PuzzleMaker.Make(Promising(w, h), new PuzzleOptions()).Problem ?? "");
    }

    // A real PNG header that promises the size; its few pixels never decode as that.
    private static byte[] Promising(int width, int height)
    {
        var png = TestPictures.Png(8, 8, (_, _) => (1, 2, 3, 255));
        // Only the eight bytes of width and height change, highest byte first, so 300 is written
        // as 00 00 01 2C. The maker can name the size from this header without decoding a pixel.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        return png;
    }

    [Fact]
    public void A_full_disk_lists_nothing_half_written_and_a_later_save_works()
    {
        int writes = 0;
        void FullAtTheSecond(string path, byte[] bytes)
        {
            // The first file goes through to the real writer and the second fails, so the puzzle
            // breaks off with one file already written. Only that one call throws.
            if (++writes == 2) throw new IOException("No space left on device");
            OwnPuzzles.WriteFile(path, bytes);
        }
        var job = OwnPuzzleJob.FromBytes(TestPictures.Cartoon(), new PuzzleOptions(), writeFile: FullAtTheSecond);
        Assert.True(job.Wait(TimeSpan.FromSeconds(30)));
        Assert.Null(job.Name);
        Assert.Contains("No space left", job.Problem);
        Assert.Empty(OwnPuzzles.List());
        // Listing a missing folder would throw, so the root must exist here, emptied of the file
        // that did get written.
        Assert.Empty(Directory.EnumerateFileSystemEntries(OwnPuzzles.Root));

        // A crash mid-write leaves a hidden folder; once it is old, the next listing clears it.
        var stale = Path.Combine(OwnPuzzles.Root, ".My_1.0123456789abcdef0123456789abcdef.making");
        // Differs from the stale folder only in age and number, so age alone must decide which one
        // goes.
        var fresh = Path.Combine(OwnPuzzles.Root, ".My_2.0123456789abcdef0123456789abcdef.making");
        Directory.CreateDirectory(stale);
        Directory.CreateDirectory(fresh);
        // Set after the folder is made, since creating it stamps it with the present time. An hour
        // is old enough to count as left behind.
        Directory.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-1));
        OwnPuzzles.RemoveLeftovers();
        Assert.False(Directory.Exists(stale));
        Assert.True(Directory.Exists(fresh), "a puzzle being written now was taken for a leftover");
        // Removed by hand, as the cleanup has rightly spared it, so that the next save starts from
        // an empty root.
        Directory.Delete(fresh);

        var again = OwnPuzzleJob.FromBytes(TestPictures.Cartoon(), new PuzzleOptions());
        Assert.True(again.Wait(TimeSpan.FromSeconds(30)));
        Assert.Equal([again.Name!], OwnPuzzles.List());
    }

    [Fact]
    public void A_cancelled_job_writes_nothing_and_progress_only_grows()
    {
        var seen = new List<float>();
        // Declared before the call because the callback uses it, and the callback can run on the
        // worker before FromBytes has returned the job.
        OwnPuzzleJob? job = null;
        var gate = new ManualResetEventSlim();
        job = OwnPuzzleJob.FromBytes(TestPictures.Photo(), new PuzzleOptions(), () =>
        {
            // Holds the worker until the gate opens, which happens only once the job variable is
            // set; without it the callback could meet a null job.
            gate.Wait();
            // The worker adds to the list while the test thread reads it later, so both take the
            // same lock.
            lock (seen) seen.Add(job!.Progress);
            // Cancels from inside the progress report at half way or later, so the job is stopped
            // in the middle of its work and not before it starts.
            if (job.Progress >= 0.5f) job.Cancel();
        });
        gate.Set();
        Assert.True(job.Wait(TimeSpan.FromSeconds(30)));
        Assert.True(job.IsCancelled);
        Assert.Null(job.Name);
        Assert.Empty(OwnPuzzles.List());
        Assert.False(Directory.Exists(OwnPuzzles.Root) && Directory.EnumerateFileSystemEntries(OwnPuzzles.Root).Any());
        lock (seen)
        {
            Assert.True(seen.Count >= 3, "progress was hardly reported");
            // Comparing with the sorted list allows equal neighbors but no step back: 0.1, 0.3,
            // 0.3 passes and 0.3, 0.1 does not.
            Assert.Equal(seen.OrderBy(p => p), seen);
            Assert.True(seen.Max() < 1f);
        }
    }

    [Fact]
    public void Deleting_a_puzzle_takes_it_off_the_list_with_its_progress()
    {
        // Both jobs get the same fixed clock. The name is built from that time, so the second
        // puzzle has to step aside to a name ending in _2, and the list puts it first as the newer
        // one.
        var job = OwnPuzzleJob.FromBytes(TestPictures.Cartoon(), new PuzzleOptions(), now: () => new DateTime(2026, 1, 2, 3, 4, 5));
        Assert.True(job.Wait(TimeSpan.FromSeconds(30)));
        var other = OwnPuzzleJob.FromBytes(TestPictures.Cartoon(), new PuzzleOptions(), now: () => new DateTime(2026, 1, 2, 3, 4, 5));
        Assert.True(other.Wait(TimeSpan.FromSeconds(30)));
        Assert.Equal(["My_20260102_030405_2", "My_20260102_030405"], OwnPuzzles.List());
        var thumb = Crayonbox.ColorByNumber.CBNImageManager.ThumbnailPath(job.Name + "L");
        Directory.CreateDirectory(Path.GetDirectoryName(thumb)!);
        // One byte is enough, since only the existence of the thumbnail is checked after the
        // delete.
        File.WriteAllBytes(thumb, [1]);

        Assert.True(OwnPuzzles.Delete(job.Name!));
        Assert.Equal([other.Name!], OwnPuzzles.List());
        Assert.False(File.Exists(thumb));
        // Delete takes only the name of one of the parent's own puzzles: a path leading out of the
        // folder and a name of another form both give false, and the list stays as it was.
        Assert.False(OwnPuzzles.Delete("../" + other.Name));
        Assert.False(OwnPuzzles.Delete("butterfly"));
        Assert.Equal([other.Name!], OwnPuzzles.List());
    }

    [Fact]
    public void A_refused_picture_is_explained_in_the_language_shown_and_logged_in_English()
    {
        // Gathers the log lines of OwnPuzzles, so the text written to the log can be compared with
        // the text shown to the parent.
        using var log = new Crayonbox.Tests.Coloring.LogCapture("OwnPuzzles: ");
        try
        {
            // Use returns the language now in force; checking it first makes a missing German
            // translation fail here and not as a puzzling difference in the message.
            Assert.Equal("de", Engine.Text.Words.Use(LanguageSetting.LocaleFolder, "de"));
            var job = OwnPuzzleJob.FromBytes(Bad("1x1"), new PuzzleOptions());
            Assert.True(job.Wait(TimeSpan.FromSeconds(10)));
            Assert.StartsWith("Dieses Bild ist zu klein (1 × 1 Pixel).", job.Problem);
            // One refusal must give exactly one log line, and it stays in English while the app
            // shows German.
            var line = Assert.Single(log.Lines).Message;
            Assert.Contains("This picture is too small (1 × 1 pixels). Choose one at least " + PuzzleOptions.MinSide + " pixels wide and high.", line);
        }
        finally
        {
            // The language is shared by the whole process, so it goes back to English even when a
            // check fails; later tests compare English texts.
            Engine.Text.Words.Use(LanguageSetting.LocaleFolder, Engine.Text.Words.English);
        }
    }
}
