/*
 * Puts an oversized or endless file where a puzzle's progress should be, then checks that
 * FinishedPuzzles.IsFinished answers false while allocating little memory. It needs no running
 * app, only a folder of its own that Dispose removes.
 */
using Crayonbox.ColorByNumber;
using Crayonbox.Engine.Storage;

namespace Crayonbox.Tests.ColorByNumber;

/// <summary>The finished-puzzle count reads progress files the child's folder may hold anything in place of.</summary>
public sealed class FinishedPuzzlesTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "crayonbox-finished-" + Guid.NewGuid().ToString("N")[..10]);

    public FinishedPuzzlesTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("1 GB")]
    [InlineData("a link to /dev/zero")]
    public void A_progress_file_that_is_no_progress_is_not_finished_and_is_not_read_whole(string kind)
    {
        var path = Path.Combine(_folder, "fish" + FinishedPuzzles.ProgressSuffix);
        if (kind == "1 GB")
            using (var s = new FileStream(path, FileMode.CreateNew)) s.SetLength(1L << 30);
        else File.CreateSymbolicLink(path, "/dev/zero");
        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var finished = FinishedPuzzles.IsFinished(new ResourceStore(AppPaths.AssetsFolder), "fish", path);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Assert.False(finished);
        // The limit is 4 MB (4 << 20 = 4,194,304 bytes), far below the 1 GB file, so reading that
        // file whole into memory would fail here.
        Assert.True(allocated < 4 << 20, $"{kind}: {allocated >> 20} MB were read for one progress file");
    }
}
