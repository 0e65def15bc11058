namespace Crayonbox.CrossPromo;

/// <summary>The house-ad list, in the wrapped form (a bare array is wrapped into this before parsing).</summary>
public sealed class AdResponse
{
    public AdItem[]? data { get; set; }
}
