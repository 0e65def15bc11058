using System.Text.Encodings.Web;
using System.Text.Json;

namespace Crayonbox.Forge;

/// <summary>Writes the authored lists in assets/Data: indented JSON, LF line ends, a final newline,
/// so rebuilds diff cleanly.</summary>
public static class DataFile
{
    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static void Write(string path, object value)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var text = JsonSerializer.Serialize(value, Options).Replace("\r\n", "\n") + "\n";
        File.WriteAllText(path, text);
    }
}
