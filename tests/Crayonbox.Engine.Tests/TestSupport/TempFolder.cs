namespace Crayonbox.Engine.Tests.TestSupport;

/// <summary>
/// A fresh folder of its own directly under the temp folder, removed with everything in it on dispose.
/// There is no shared parent: a parent made by whoever ran the tests first may belong to another user
/// and refuse everyone else.
/// </summary>
public sealed class TempFolder : IDisposable
{
    public const string Prefix = "crayonbox-test-";

    public TempFolder() : this(System.IO.Path.GetTempPath()) { }

    /// <summary>A fresh folder under <paramref name="parent"/> instead of the temp folder.</summary>
    public TempFolder(string parent)
    {
        while (true)
        {
            var path = System.IO.Path.Combine(parent, Prefix + Guid.NewGuid().ToString("N")[..12]);
            if (Directory.Exists(path) || File.Exists(path)) continue;
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
            else Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Path = path;
            break;
        }
    }

    public string Path { get; }

    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    /// <summary>Writes a file (making its folders) and returns its full path.</summary>
    public string Write(string relative, byte[] bytes)
    {
        var full = Combine(relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    public string Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Every file below the folder, relative to it, sorted; used to prove nothing was left behind.</summary>
    public string[] Files() =>
        Directory.GetFiles(Path, "*", SearchOption.AllDirectories)
            .Select(f => System.IO.Path.GetRelativePath(Path, f))
            .Order(StringComparer.Ordinal)
            .ToArray();

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
