using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Storage;

/// <summary>
/// The read-only resources shipped in the assets folder, addressed the way the content names them:
/// by a path with forward slashes and without extension ("Images/Animals/Cat",
/// "Color By Number Data/Data/owl_Data"). The store finds the file by trying the known extensions in
/// a fixed order, then the name exactly as given. A path that tries to leave the assets folder
/// (".." or an absolute path) is refused and logged. Loads never throw: a missing or refused resource
/// completes with an error.
/// </summary>
public sealed class ResourceStore
{
    /// <summary>The extensions tried, in order, for a path given without one.</summary>
    public static readonly IReadOnlyList<string> KnownExtensions =
        [".png", ".jpg", ".jpeg", ".json", ".txt", ".wav", ".ogg", ".ttf", ".glsl"];

    public static readonly IReadOnlyList<string> ImageExtensions = [".png", ".jpg", ".jpeg"];

    private readonly string? _root;

    /// <summary>A store over <see cref="AppPaths.AssetsFolder"/>, following it when a test overrides it.</summary>
    public ResourceStore() { }

    /// <summary>A store over a fixed folder.</summary>
    public ResourceStore(string root)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(root);
        _root = Path.GetFullPath(root);
    }

    public string Root => _root ?? AppPaths.AssetsFolder;

    /// <summary>
    /// Finds the file for <paramref name="resourcePath"/>. <paramref name="extensions"/> narrows the
    /// search (a texture load passes <see cref="ImageExtensions"/> so a JSON file of the same name is
    /// never taken for a picture); the exact name then counts only if it has one of them.
    /// </summary>
    public bool TryResolve(string resourcePath, out string fullPath, out string? error, IReadOnlyList<string>? extensions = null)
    {
        fullPath = "";
        var root = Path.TrimEndingDirectorySeparator(Root);
        if (!TryMakeRelative(resourcePath, out var relative, out error))
        {
            Log.Warning($"Resource path refused: \"{resourcePath}\" ({error})");
            return false;
        }
        var basePath = Path.GetFullPath(Path.Combine(root, relative));
        if (!basePath.StartsWith(root + Path.DirectorySeparatorChar, PathComparison))
        {
            error = "it leads outside the assets folder";
            Log.Warning($"Resource path refused: \"{resourcePath}\" ({error})");
            return false;
        }

        var tried = extensions ?? KnownExtensions;
        foreach (var ext in tried)
        {
            if (File.Exists(basePath + ext))
            {
                fullPath = basePath + ext;
                return true;
            }
        }
        var exactAllowed = extensions == null
            || extensions.Any(e => basePath.EndsWith(e, StringComparison.OrdinalIgnoreCase));
        if (exactAllowed && File.Exists(basePath))
        {
            fullPath = basePath;
            return true;
        }
        error = $"resource not found: {resourcePath} (in {root})";
        return false;
    }

    public bool Exists(string resourcePath, IReadOnlyList<string>? extensions = null) =>
        TryResolve(resourcePath, out _, out _, extensions);

    public FileOperation LoadBytesAsync(string resourcePath, IReadOnlyList<string>? extensions = null) =>
        Load(resourcePath, extensions, asText: false);

    /// <summary>Loads a text resource as UTF-8; the result is in <see cref="FileOperation.Text"/>.</summary>
    public FileOperation LoadTextAsync(string resourcePath, IReadOnlyList<string>? extensions = null) =>
        Load(resourcePath, extensions, asText: true);

    public bool TryReadBytes(string resourcePath, out byte[] bytes, out string? error, IReadOnlyList<string>? extensions = null)
    {
        bytes = Array.Empty<byte>();
        return TryResolve(resourcePath, out var full, out error, extensions)
            && FileIo.TryReadAllBytes(full, ReadLimits.Resource, out bytes, out error);
    }

    public bool TryReadText(string resourcePath, out string text, out string? error, IReadOnlyList<string>? extensions = null)
    {
        text = "";
        if (!TryReadBytes(resourcePath, out var bytes, out error, extensions)) return false;
        text = FileOperation.DecodeText(bytes);
        return true;
    }

    private FileOperation Load(string resourcePath, IReadOnlyList<string>? extensions, bool asText)
    {
        // A refused path is known at once; the file look-ups run on the worker with the read.
        if (!TryMakeRelative(resourcePath, out _, out var refusal))
        {
            Log.Warning($"Resource path refused: \"{resourcePath}\" ({refusal})");
            return FileOperation.Failed(resourcePath ?? "", refusal!);
        }
        return FileOperation.Run(resourcePath, () =>
        {
            if (!TryResolve(resourcePath, out var full, out var error, extensions)) throw new ResourceMissing(error!);
            return FileIo.TryReadAllBytes(full, ReadLimits.Resource, out var bytes, out var readError) ? bytes : throw new IOException(readError);
        }, decodeText: asText);
    }

    private static bool TryMakeRelative(string? resourcePath, out string relative, out string? error)
    {
        relative = "";
        error = null;
        if (string.IsNullOrWhiteSpace(resourcePath)) { error = "no resource path given"; return false; }
        if (resourcePath.IndexOf('\0') >= 0) { error = "it holds a NUL character"; return false; }
        var path = resourcePath.Replace('\\', '/');
        if (path.StartsWith('/') || Path.IsPathRooted(resourcePath) || (path.Length >= 2 && path[1] == ':'))
        {
            error = "absolute paths are not resources";
            return false;
        }
        var parts = new List<string>();
        foreach (var part in path.Split('/'))
        {
            if (part is "" or ".") continue;
            if (part == "..") { error = "\"..\" leads outside the assets folder"; return false; }
            parts.Add(part);
        }
        if (parts.Count == 0) { error = "no resource path given"; return false; }
        relative = Path.Combine([.. parts]);
        return true;
    }

    private static StringComparison PathComparison =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    // Carries the store's own message through the worker's catch unchanged.
    private sealed class ResourceMissing(string message) : IOException(message);
}
