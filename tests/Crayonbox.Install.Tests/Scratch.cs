namespace Crayonbox.Install.Tests;

/// <summary>A folder of its own under the temp folder, removed with everything in it on dispose.</summary>
public sealed class Scratch : IDisposable
{
    public Scratch(string what) => Path = Directory.CreateTempSubdirectory($"crayonbox-{what}-").FullName;

    public string Path { get; }

    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    /// <summary>A new empty folder inside this one.</summary>
    public string Folder(string name) => Directory.CreateDirectory(Combine(name)).FullName;

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
