namespace Crayonbox.CrossPromo;

/// <summary>The catalogue server's answer to the games list request.</summary>
public sealed class GameDataResponse
{
    public GameData[]? data { get; set; }
    public string? message { get; set; }
    public bool success { get; set; }
}
