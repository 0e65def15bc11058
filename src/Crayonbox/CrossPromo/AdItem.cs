namespace Crayonbox.CrossPromo;

/// <summary>One app of the house-ad catalogue (member names are the JSON names).</summary>
public sealed class AdItem
{
    public int id { get; set; }
    public string package_name { get; set; } = "";
    public string version { get; set; } = "";
    public string interactive_ad_name { get; set; } = "";
    public int order { get; set; }
    public int file_size { get; set; }
    public string created_at { get; set; } = "";
    public string updated_at { get; set; } = "";
}
