using System.Text.Json;
using Crayonbox.Forge.Imaging;
using SkiaSharp;

namespace Crayonbox.Forge.Tests;

/// <summary>Where the shipped files are, and small readers for them.</summary>
public static class Repo
{
    public static string Root { get; } = FindRoot();
    public static string Assets => Path.Combine(Root, "assets");
    public static string Content => Path.Combine(Root, "content");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Crayonbox.sln"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    /// <summary>A resource path as the app names it (no extension) to the file on disk.</summary>
    public static string AssetFile(string resource, string ext = ".png") => Path.Combine(Assets, resource + ext);

    public static JsonDocument Json(string relative) => JsonDocument.Parse(File.ReadAllText(Path.Combine(Assets, relative)));

    public static SKBitmap Png(string path) => PngFile.Read(path);

    public static ForgeContext Context => new() { RepoRoot = Root };
}
