namespace Crayonbox.Forge;

/// <summary>Where the sources are, where the assets go, and where review material is written.</summary>
public sealed class ForgeContext
{
    public required string RepoRoot { get; init; }
    public string ContentDir => Path.Combine(RepoRoot, "content");
    public string AssetsDir => Path.Combine(RepoRoot, "assets");
    /// <summary>Contact sheets and other review output; never shipped.</summary>
    public string ReviewDir => Path.Combine(RepoRoot, "out", "forge-review");

    public void Info(string message) => Console.WriteLine(message);
}
