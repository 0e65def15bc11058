/*
 * Checks `TempFolder` against a parent folder that is itself a `TempFolder`, so whatever the two
 * inner folders leave behind can be listed before the outer one is disposed.
 */
namespace Crayonbox.Engine.Tests.TestSupport;

public sealed class TempFolderTests
{
    [Fact]
    public void Each_folder_is_its_own_and_leaves_nothing_behind_even_where_another_user_left_a_fixed_parent()
    {
        using var parent = new TempFolder();
        // What a shared parent made by another user looks like to us: a name we cannot create folders in.
        File.WriteAllText(parent.Combine("crayonbox-tests"), "someone else's");

        var a = new TempFolder(parent.Path);
        var b = new TempFolder(parent.Path);
        a.Write("x/y.txt", "a");
        b.Write("x/y.txt", "b");

        Assert.NotEqual(a.Path, b.Path);
        Assert.Equal(parent.Path, Path.GetDirectoryName(a.Path));
        Assert.Equal("a", File.ReadAllText(a.Combine("x", "y.txt")));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(a.Path));

        a.Dispose();
        b.Dispose();
        // Disposal has to come before these checks. `Files()` lists files only, so the next line
        // looks for empty folders left behind.
        Assert.Equal(["crayonbox-tests"], parent.Files());
        Assert.Empty(Directory.GetDirectories(parent.Path));
    }
}
