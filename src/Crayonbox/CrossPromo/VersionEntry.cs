namespace Crayonbox.CrossPromo;

/// <summary>One package and the version of the picture file held for it.</summary>
public sealed class VersionEntry
{
    public string package { get; set; } = "";
    public string version { get; set; } = "";
}
