/*
 * Exercises the writing side of FileIo together with its plain reads, deletes and folder helpers,
 * all inside a temp folder that is removed after each test. Async calls return a FileOperation
 * that the tests pass through Finish before looking at its result; errors arrive in that object,
 * while WriteAtomic throws. Several tests list the whole temp folder at the end, because a write
 * must leave neither a half-written target nor a temporary file behind.
 */
using System.Text;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Tests.TestSupport;

namespace Crayonbox.Engine.Tests.Storage;

public sealed class FileIoTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Asserts completion and not success, so it serves operations that are expected to fail too;
    /// callers check Succeeded themselves.
    /// </summary>
    private static FileOperation Finish(FileOperation op)
    {
        Assert.True(op.Wait(Patience), $"operation did not finish: {op}");
        Assert.True(op.IsDone);
        return op;
    }

    [Fact]
    public void Async_write_then_read_returns_the_same_bytes_and_makes_missing_folders()
    {
        var path = _temp.Combine("DrawingHistory", "deep", "Animals_Cat_myDrawing.png");
        var bytes = Enumerable.Range(0, 70_000).Select(i => (byte)(i * 31)).ToArray();

        var write = Finish(FileIo.WriteAllBytesAsync(path, bytes));
        Assert.True(write.Succeeded, write.Error);
        // A write does not hand its payload back: Bytes is filled by reads.
        Assert.Null(write.Bytes);

        var read = Finish(FileIo.ReadAllBytesAsync(path));
        Assert.True(read.Succeeded, read.Error);
        Assert.Equal(bytes, read.Bytes);
        // The list covers the whole temp folder, so a leftover temporary file would show up here
        // as an extra entry.
        Assert.Equal(["DrawingHistory/deep/Animals_Cat_myDrawing.png"], _temp.Files().Select(f => f.Replace('\\', '/')));
    }

    [Fact]
    public void Replacing_with_shorter_content_leaves_no_tail_of_the_old_file()
    {
        // Writing 2 characters over these 5000 without cutting the file would leave 4998 of the
        // old ones behind.
        var path = _temp.Write("games.json", new string('x', 5000));
        FileIo.WriteAtomic(path, "{}");
        Assert.Equal("{}", File.ReadAllText(path));
    }

    [Fact]
    public void Text_read_drops_the_byte_order_mark_and_decodes_utf8()
    {
        // Written as raw bytes so that the mark is really in the file; the accented letter and the
        // pencil take two and three bytes in UTF-8.
        var path = _temp.Write("list.json", [.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes("{\"name\":\"Élan ✏\"}")]);
        var read = Finish(FileIo.ReadAllTextAsync(path));
        Assert.True(read.Succeeded, read.Error);
        Assert.Equal("{\"name\":\"Élan ✏\"}", read.Text);
    }

    [Fact]
    public void Reading_a_missing_file_completes_with_an_error_instead_of_throwing()
    {
        var path = _temp.Combine("nope.png");
        var read = Finish(FileIo.ReadAllBytesAsync(path));
        Assert.False(read.Succeeded);
        Assert.Null(read.Bytes);
        Assert.Null(read.Text);
        Assert.Contains("file not found", read.Error);
        Assert.Contains("nope.png", read.Error);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void A_blank_path_fails_at_once(string path)
    {
        var read = FileIo.ReadAllBytesAsync(path);
        var write = FileIo.WriteAllBytesAsync(path, [1]);
        // There is no Wait before this, so both operations have to be finished already when they
        // are returned.
        Assert.True(read.IsDone && write.IsDone);
        Assert.False(read.Succeeded);
        Assert.False(write.Succeeded);
        Assert.False(string.IsNullOrEmpty(write.Error));
    }

    /// <summary>
    /// Two ways to make the target path unusable: a folder already has its name, or its parent is a
    /// plain file in which nothing can be created.
    /// </summary>
    public enum Blocker { TargetIsAFolder, ParentIsAFile }

    [Theory]
    [InlineData(Blocker.TargetIsAFolder)]
    [InlineData(Blocker.ParentIsAFile)]
    public void A_write_that_cannot_happen_fails_cleanly_and_leaves_no_temp_file(Blocker blocker)
    {
        string path;
        if (blocker == Blocker.TargetIsAFolder)
        {
            path = _temp.Combine("picture.png");
            Directory.CreateDirectory(path);
            // The file inside makes the folder non-empty, and comparing the listings below shows
            // that it survived.
            _temp.Write("picture.png/inside.txt", "keep me");
        }
        else
        {
            _temp.Write("notAFolder", "plain file");
            path = _temp.Combine("notAFolder", "picture.png");
        }
        var before = _temp.Files();

        var write = Finish(FileIo.WriteAllBytesAsync(path, [1, 2, 3]));
        Assert.False(write.Succeeded);
        Assert.False(string.IsNullOrEmpty(write.Error));
        // The direct write has to fail the same way as the worker's, with a message and no
        // exception.
        Assert.False(FileIo.TryWriteAtomic(path, [1, 2, 3], out var error));
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Equal(before, _temp.Files());
    }

    [Fact]
    public void A_failure_mid_write_keeps_the_old_file_whole()
    {
        var path = _temp.Write("games.json", "old catalogue");
        var diskFull = new IOException("No space left on device");

        // The callback throws during the write, standing for a full disk. The same exception
        // object has to come out unwrapped, with the old content in place and no temporary file
        // left.
        var thrown = Assert.Throws<IOException>(() =>
            FileIo.WriteAtomic(path, Encoding.UTF8.GetBytes("new catalogue that never lands"), _ => throw diskFull));

        Assert.Same(diskFull, thrown);
        Assert.Equal("old catalogue", File.ReadAllText(path));
        Assert.Equal(["games.json"], _temp.Files());
    }

    [Fact]
    public void A_file_name_near_the_length_limit_can_still_be_replaced()
    {
        // The name has 244 characters. Many file systems stop at 255 bytes, so a temporary name
        // made by adding more than 11 characters to it would be refused.
        var name = new string('n', 240) + ".png";
        var path = _temp.Write(name, "old");
        Assert.True(FileIo.TryWriteAtomic(path, Encoding.UTF8.GetBytes("new"), out var error), error);
        Assert.Equal("new", File.ReadAllText(path));
    }

    [Fact]
    public void Concurrent_writes_of_one_file_end_with_one_whole_payload()
    {
        var path = _temp.Combine("thumb.png");
        // Payload i consists of the byte i alone and is 20000 + i long, so a mix of two writers
        // matches none of them in content or length.
        var payloads = Enumerable.Range(0, 8).Select(i => Enumerable.Repeat((byte)i, 20_000 + i).ToArray()).ToArray();

        // ToArray starts all the writes before the first wait; a lazy Select would start each one
        // only when the loop reached it, and none would overlap.
        var ops = payloads.Select(p => FileIo.WriteAllBytesAsync(path, p)).ToArray();
        foreach (var op in ops) Assert.True(Finish(op).Succeeded, op.Error);

        var result = File.ReadAllBytes(path);
        Assert.Contains(payloads, p => p.AsSpan().SequenceEqual(result));
        Assert.Equal(["thumb.png"], _temp.Files());
    }

    [Fact]
    public void Delete_removes_a_file_and_treats_a_missing_one_as_gone()
    {
        var path = _temp.Write("a.png", "x");
        Assert.True(FileIo.Exists(path));
        Assert.True(FileIo.Delete(path));
        Assert.False(FileIo.Exists(path));
        // The file is already gone, and this still counts as success.
        Assert.True(FileIo.Delete(path));
    }

    [Fact]
    public void Ensure_folder_makes_nested_folders_and_accepts_an_existing_one()
    {
        var folder = _temp.Combine("GameData", "Images");
        FileIo.EnsureFolder(folder);
        FileIo.EnsureFolder(folder);
        Assert.True(FileIo.FolderExists(folder));
        // Exists answers for files only, so a folder gives false.
        Assert.False(FileIo.Exists(folder));
    }

    /// <summary>
    /// The second column is the expected reason, null for success. Attribute values must be
    /// constants, so {above} holds the place of a path that is known only once the test runs.
    /// </summary>
    [Theory]
    [InlineData("missing", null)]
    [InlineData("existing", null)]
    [InlineData("a file in its place", "a file has its name")]
    [InlineData("a file above it", "{above} is a file, not a folder")]
    public void PreparingAFolderMakesItOrSaysWhyItCannotAndLeavesNothingBehind(string setup, string? problem)
    {
        var above = _temp.Combine("Crayonbox");
        var folder = System.IO.Path.Combine(above, "DrawingHistory");
        // "missing" has no case on purpose: not even the parent folder exists then, and both have
        // to be made.
        switch (setup)
        {
            case "existing": Directory.CreateDirectory(folder); break;
            case "a file in its place": _temp.Write("Crayonbox/DrawingHistory", "x"); break;
            case "a file above it": _temp.Write("Crayonbox", "x"); break;
        }

        var ok = FileIo.TryPrepareFolder(folder, out var why);

        Assert.Equal(problem == null, ok);
        // With a null problem the Replace is skipped, so a success also has to leave the reason
        // null.
        Assert.Equal(problem?.Replace("{above}", above), why);
        if (ok)
        {
            Assert.True(Directory.Exists(folder));
            Assert.Empty(Directory.GetFileSystemEntries(folder)); // the write check took its file away
        }
    }
}
