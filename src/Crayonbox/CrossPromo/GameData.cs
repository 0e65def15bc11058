namespace Crayonbox.CrossPromo;

/// <summary>One of the maker's other apps, as the catalogue server lists it (member names are the JSON names).</summary>
public sealed class GameData
{
    public int id { get; set; }
    public string package_name { get; set; } = "";
    public string version { get; set; } = "";
    public string game_name { get; set; } = "";
    public int order { get; set; }
    public int file_size { get; set; }
}
