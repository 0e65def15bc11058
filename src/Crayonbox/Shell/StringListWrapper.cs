namespace Crayonbox.Shell;

/// <summary>Carries a list of strings through JSON as an object with one member, "items".</summary>
public sealed class StringListWrapper
{
    public string[]? items { get; set; }
}
