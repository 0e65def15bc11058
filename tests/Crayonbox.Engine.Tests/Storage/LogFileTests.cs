/*
 * Checks that lines sent through the shared Log reach a file opened by LogFile.Start, that the
 * current and older files stay within a size and number, and that a folder that cannot be made
 * gives null. A test starts a log file in its own temp folder, logs through the static Log calls,
 * then reads the files back through OwnLines. Because Log is shared by the process, test lines
 * carry _mark, and only lines that have it are counted.
 */
using System.Text;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Tests.TestSupport;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Tests.Storage;

public sealed class LogFileTests : IDisposable
{
    private readonly TempFolder _temp = new();
    // Other tests log at the same time: each test looks only at its own lines.
    private readonly string _mark = "mark-" + Guid.NewGuid().ToString("N")[..8];

    public void Dispose() => _temp.Dispose();

    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    /// <summary>
    /// A missing file counts as no lines. The strict decoder throws on bytes that are not UTF-8, so
    /// a wrong encoding fails the test instead of turning into replacement characters.
    /// </summary>
    private string[] OwnLines(string path) =>
        File.Exists(path) ? File.ReadAllLines(path, StrictUtf8).Where(l => l.Contains(_mark, StringComparison.Ordinal)).ToArray() : [];

    [Fact]
    public void Every_line_goes_to_the_file_in_UTF8_with_its_level_and_a_later_start_adds_to_it()
    {
        var folder = _temp.Combine("Zoë Ågren", "logs");
        using (var file = LogFile.Start(folder))
        {
            Assert.NotNull(file);
            Log.Info($"{_mark} saved C:\\users\\Zoë Ågren\\Pictures\\My Artwork\\FinalDrawing.png");
            Log.Warning($"{_mark} a warning");
            Log.Error($"{_mark} an error");
            // Each line is on disk as soon as it is logged, for a crash that comes next.
            var now = OwnLines(file!.Path);
            Assert.Equal(3, now.Length);
        }
        // Falls between two open files, so it must not turn up below: the file ends with 3 + 1 = 4
        // marked lines, not 5.
        Log.Info($"{_mark} while no file is open");
        using (LogFile.Start(folder)) Log.Info($"{_mark} the next start");

        var lines = OwnLines(Path.Combine(folder, LogFile.FileName));
        Assert.Equal(4, lines.Length);
        Assert.EndsWith($"{_mark} saved C:\\users\\Zoë Ågren\\Pictures\\My Artwork\\FinalDrawing.png", lines[0]);
        Assert.EndsWith($"[warn] {_mark} a warning", lines[1]);
        Assert.EndsWith($"[error] {_mark} an error", lines[2]);
        Assert.EndsWith($"{_mark} the next start", lines[3]);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} ", lines[0]);
    }

    public static TheoryData<long, int, int> Bounds => new()
    {
        // bytes per file, older files kept, lines written (each about 80 bytes)
        { 2_000, 3, 300 },
        { 2_000, 1, 100 },
        { 1_000, 0, 40 },
        { 100_000, 3, 50 },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void The_files_stay_within_their_bound_and_hold_the_newest_lines_without_a_gap(long maxBytes, int keep, int count)
    {
        var folder = _temp.Combine("logs");
        using (var file = LogFile.Start(folder, maxBytes, keep))
        {
            Assert.NotNull(file);
            for (var i = 0; i < count; i++) Log.Info($"{_mark} line {i:D4} of the picture walk, with a few more words");
        }

        var current = Path.Combine(folder, LogFile.FileName);
        var files = new List<string> { current };
        // A higher number means an older file, so putting each one in front gives oldest first,
        // for example 3, 2, 1, current. The loop ends at the first missing number; the folder
        // count below then shows that no file lies beyond a gap.
        for (var n = 1; File.Exists(Path.Combine(folder, $"crayonbox.{n}.log")); n++) files.Insert(0, Path.Combine(folder, $"crayonbox.{n}.log"));
        Assert.True(files.Count <= keep + 1, $"{files.Count - 1} older files kept, not at most {keep}");
        Assert.All(files, f => Assert.True(new FileInfo(f).Length <= maxBytes, $"{Path.GetFileName(f)} has {new FileInfo(f).Length} bytes, over {maxBytes}"));
        Assert.Equal(Directory.GetFiles(folder).Length, files.Count);

        // Oldest file first: the lines kept are the last ones written, in order.
        var kept = files.SelectMany(OwnLines).Select(l => int.Parse(l[(l.IndexOf(" line ", StringComparison.Ordinal) + 6)..][..4])).ToArray();
        Assert.NotEmpty(kept);
        // With 300 lines written and 90 kept, the numbers must be 210 to 299.
        Assert.Equal(Enumerable.Range(count - kept.Length, kept.Length), kept);
        // 120 bytes is more than a line takes, so room for count * 120 means nothing may be
        // dropped: 100,000 * 4 is over 50 * 120 = 6,000. With 2,000 * 4 = 8,000 against 300 * 120
        // = 36,000 some lines must be gone.
        if (maxBytes * (keep + 1) > count * 120) Assert.Equal(count, kept.Length);
        else Assert.True(kept.Length < count, "nothing was dropped, so the files were not bounded");
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_logged_and_the_app_goes_on_without_a_file()
    {
        var inTheWay = _temp.Write("logs", Encoding.UTF8.GetBytes("a file where the folder should be"));

        var file = LogFile.Start(inTheWay);

        Assert.Null(file);
        Assert.True(Log.Contains($"No log file in {inTheWay}", LogLevel.Warning));
        Assert.Equal("a file where the folder should be", File.ReadAllText(inTheWay));
    }
}
