/*
 * Puts awkward files on disk and reads them through FileIo, by the Try methods on the calling
 * thread and by the Async ones that return an operation to wait on. Make builds the kinds listed
 * in Refused, and both routes must refuse them with the same failure and reason. The other tests
 * cover the size limit, links, missing files, permissions and text decoding. Tests that rely on
 * Linux return early elsewhere and so pass there without checking anything.
 */
using System.Diagnostics;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Tests.TestSupport;

namespace Crayonbox.Engine.Tests.Storage;

/// <summary>
/// The read every file from outside goes through: what is not a plain file, or is bigger than its
/// kind, is refused at once and says why, and nothing of it is read.
/// </summary>
public sealed class CheckedReadTests : IDisposable
{
    /// <summary>
    /// Bounds the waiting, so a read that hangs ends in a failed assertion; how fast a refusal has
    /// to be is measured separately.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>Puts something other than a small file at <paramref name="path"/>.</summary>
    internal static void Make(string kind, string path)
    {
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(path); break;
            // Opening a pipe for reading normally waits until something opens it for writing, and
            // nothing here does, so a reader that simply opened it would hang.
            case "pipe": Run("mkfifo", path); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            // The link points at itself, so resolving it never reaches a file and Linux gives up
            // with an error.
            case "link loop": File.CreateSymbolicLink(path, path); break;
            case "sparse 1 GiB":
                // SetLength extends the file without writing data. 1L << 30 is 1073741824, the
                // byte count that Refused expects in the message.
                using (var s = new FileStream(path, FileMode.CreateNew)) s.SetLength(1L << 30);
                break;
            default: throw new ArgumentException(kind);
        }
    }

    private static void Run(string tool, string arg)
    {
        using var p = Process.Start(new ProcessStartInfo(tool, [arg]) { UseShellExecute = false })!;
        p.WaitForExit();
        // A tool that failed would leave no file, and the test would then meet a missing file
        // instead of the kind it asked for.
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// The columns are the kind for Make, the expected failure and a part of the message. The link
    /// loop is Unreadable, not NotAFile, because it never leads to anything whose type could be
    /// told.
    /// </summary>
    public static TheoryData<string, FileReadFailure, string> Refused => new()
    {
        { "folder", FileReadFailure.NotAFile, "is a folder" },
        { "pipe", FileReadFailure.NotAFile, "is a named pipe" },
        { "link to /dev/zero", FileReadFailure.NotAFile, "is a device" },
        { "link loop", FileReadFailure.Unreadable, "cannot be opened: Too many levels of symbolic links" },
        { "sparse 1 GiB", FileReadFailure.TooLarge, "too large: 1073741824 bytes" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task What_is_not_a_small_file_is_refused_at_once_with_its_reason(string kind, FileReadFailure failure, string reason)
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = _temp.Combine("settings.json");
        Make(kind, path);
        // On a thread of its own, so a read that waits on a pipe fails the test instead of holding it;
        // the read is timed on that thread, not the wait for a pool thread on a busy machine.
        var read = Task.Run(() =>
        {
            // The counter covers the current thread alone, so both readings have to be taken on
            // the thread that does the read.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            var ok = FileIo.TryReadAllBytes(path, ReadLimits.List, out var b, out var f, out var e);
            return (ok, b, f, e, allocated: GC.GetAllocatedBytesForCurrentThread() - before, took: clock.Elapsed);
        });
        // WhenAny returns whichever task ended first. If the delay wins, the assertion fails here
        // and the stuck read is never awaited.
        Assert.True(await Task.WhenAny(read, Task.Delay(Patience)) == read, $"reading a {kind} did not return");
        var (ok, bytes, got, error, allocated, took) = await read;

        Assert.False(ok);
        Assert.Empty(bytes);
        Assert.Equal(failure, got);
        Assert.Contains(reason, error);
        Assert.True(took < TimeSpan.FromSeconds(2), $"took {took}");
        // The shift binds tighter than the comparison: 64 << 10 is 65536 bytes. Taking a buffer of
        // the file's size before refusing would break this for the 1 GiB case.
        Assert.True(allocated < 64 << 10, $"refusing it allocated {allocated} bytes");
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void The_worker_read_refuses_the_same_without_hanging(string kind, FileReadFailure failure, string reason)
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = _temp.Combine("drawing.png");
        Make(kind, path);
        var op = FileIo.ReadAllTextAsync(path, ReadLimits.Picture);
        Assert.True(op.Wait(Patience), $"reading a {kind} did not finish");
        Assert.False(op.Succeeded);
        // A failed operation has null Bytes, whereas the direct read above gives an empty array.
        Assert.Null(op.Bytes);
        Assert.Equal(failure, op.Failure);
        Assert.Contains(reason, op.Error);
    }

    [Fact]
    public void The_limit_is_inclusive_and_one_byte_more_is_refused()
    {
        var atLimit = _temp.Write("a.json", new byte[1000]);
        var over = _temp.Write("b.json", new byte[1001]);

        Assert.True(FileIo.TryReadAllBytes(atLimit, 1000, out var bytes, out var failure, out var error), error);
        Assert.Equal(1000, bytes.Length);
        Assert.Equal(FileReadFailure.None, failure);

        // The out variables are reused, so the empty check below also shows that the 1000 bytes of
        // the first read were replaced.
        Assert.False(FileIo.TryReadAllBytes(over, 1000, out bytes, out failure, out error));
        Assert.Equal(FileReadFailure.TooLarge, failure);
        Assert.Empty(bytes);
    }

    [Fact]
    public void A_plain_file_reads_whole_and_a_missing_one_is_told_apart_from_damage()
    {
        // The cast wraps at 256 (i = 37 gives 259, stored as 3), so the values keep changing and a
        // lost or swapped piece is likely to show.
        var content = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();
        var path = _temp.Write("thumb.png", content);
        Assert.True(FileIo.TryReadAllBytes(path, ReadLimits.Picture, out var bytes, out var error), error);
        Assert.Equal(content, bytes);

        var link = _temp.Combine("link.png");
        File.CreateSymbolicLink(link, path);
        Assert.True(FileIo.TryReadAllBytes(link, ReadLimits.Picture, out bytes, out error), error);
        Assert.Equal(content, bytes);

        Assert.False(FileIo.TryReadAllBytes(_temp.Combine("none.png"), ReadLimits.Picture, out _, out var failure, out error));
        Assert.Equal(FileReadFailure.Missing, failure);
        // Here the parent folder is missing too, which .NET reports with a different exception
        // than a missing file; both have to come out as Missing.
        Assert.False(FileIo.TryReadAllBytes(_temp.Combine("no", "such", "folder.png"), ReadLimits.Picture, out _, out failure, out _));
        Assert.Equal(FileReadFailure.Missing, failure);
    }

    [Fact]
    public void A_file_without_read_permission_is_unreadable_unless_the_user_is_root()
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = _temp.Write("prefs.json", "{}");
        File.SetUnixFileMode(path, UnixFileMode.None);
        var ok = FileIo.TryReadAllBytes(path, ReadLimits.Settings, out var bytes, out var failure, out var error);
        // Root reads anything whatever its mode: then the file is simply read.
        if (Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root")
        {
            Assert.True(ok, error);
            Assert.Equal("{}"u8.ToArray(), bytes);
            return;
        }
        Assert.False(ok);
        Assert.Equal(FileReadFailure.Unreadable, failure);
        Assert.Contains("access denied", error);
    }

    /// <summary>
    /// The first case starts with a byte order mark, which is dropped. In the second, 0xC3 opens a
    /// two-byte character that 0x28 cannot continue. In the third, 0xFF and 0xFE never occur in
    /// UTF-8.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}' }, true, "{}")]
    [InlineData(new byte[] { (byte)'{', 0xC3, 0x28, (byte)'}' }, false, "")]
    [InlineData(new byte[] { (byte)'"', 0xFF, 0xFE, (byte)'"' }, false, "")]
    public void TextThatIsNotUtf8FailsTheTextRead(byte[] content, bool readable, string text)
    {
        var path = _temp.Write("list.json", content);
        var ok = FileIo.TryReadAllText(path, ReadLimits.List, out var got, out var failure, out var error);
        Assert.Equal(readable, ok);
        Assert.Equal(text, got);
        Assert.Equal(readable ? FileReadFailure.None : FileReadFailure.Unreadable, failure);
        if (!readable) Assert.Contains("not UTF-8", error);
        var op = FileIo.ReadAllTextAsync(path, ReadLimits.List);
        Assert.True(op.Wait(Patience));
        Assert.Equal(readable, op.Succeeded);
        // On failure the operation's Text is null, while TryReadAllText hands back an empty
        // string.
        Assert.Equal(readable ? text : null, op.Text);
    }

    [Fact]
    public void A_file_longer_than_it_says_is_read_to_its_end_but_not_past_the_limit()
    {
        // The system's status files say they hold nothing and hold a page of text.
        if (!OperatingSystem.IsLinux()) return;
        Assert.True(FileIo.TryReadAllText("/proc/self/status", ReadLimits.List, out var text, out _, out var error), error);
        Assert.StartsWith("Name:", text);
        Assert.Contains("VmRSS:", text);

        // The stated size of zero is within the limit, so the refusal can come only while reading,
        // which is why the message says "grew past" and not "too large".
        Assert.False(FileIo.TryReadAllBytes("/proc/self/status", 100, out var bytes, out var failure, out error));
        Assert.Equal(FileReadFailure.TooLarge, failure);
        Assert.Contains("grew past 100 bytes", error);
        Assert.Empty(bytes);
    }

    [Fact]
    public void The_reads_without_a_limit_refuse_a_pipe_too()
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = _temp.Combine("list.json");
        Make("pipe", path);
        // The overload takes no limit, but the check of the file type still has to come before any
        // waiting open.
        Assert.False(FileIo.TryReadAllBytes(path, out _, out var error));
        Assert.Contains("is a named pipe", error);
        var op = FileIo.ReadAllBytesAsync(path);
        Assert.True(op.Wait(Patience), "the read of a pipe did not finish");
        Assert.False(op.Succeeded);
        Assert.Contains("is a named pipe", op.Error);
    }
}
