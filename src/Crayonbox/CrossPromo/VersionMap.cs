namespace Crayonbox.CrossPromo;

/// <summary>"versions.json": which picture version is held for each package.</summary>
public sealed class VersionMap
{
    public VersionEntry[]? items { get; set; }
}
