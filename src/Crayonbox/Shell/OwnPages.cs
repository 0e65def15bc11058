using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;
using Crayonbox.Engine.Storage;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.Shell;

/// <summary>
/// The coloring pages made from the child's own pictures: one line-art PNG each, in the data folder
/// (never among the shipped resources). The coloring catalogue shows them in a category of their
/// own; the canvas reads its line art from here when that category is the one chosen.
/// </summary>
public static class OwnPages
{
    public const string FolderName = "My Pages";
    /// <summary>The catalogue category that holds them, also the first part of their saved drawings' names.</summary>
    public const string CategoryName = "My pictures";
    /// <summary>Names of own pages start so; no shipped picture does.</summary>
    public const string NamePrefix = "Page_";

    public static string Root => Path.Combine(StaticInfo.RootPath, FolderName);

    public static bool IsOwnCategory(string category) => category == CategoryName;

    public static bool IsOwn(string name) =>
        name.StartsWith(NamePrefix, StringComparison.Ordinal) && name.Length < 80 && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    public static string LineArtFile(string name) => Path.Combine(Root, name + ".png");

    /// <summary>The own pages, newest first (names carry the time they were made).</summary>
    public static List<string> List()
    {
        if (!Directory.Exists(Root)) return new List<string>();
        try
        {
            return Directory.GetFiles(Root, NamePrefix + "*.png").Select(Path.GetFileNameWithoutExtension).OfType<string>()
                .Where(IsOwn).OrderByDescending(n => n, StringComparer.Ordinal).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("OwnPages: the folder " + Root + " could not be read: " + e.Message);
            return new List<string>();
        }
    }

    /// <summary>A name not yet taken, from the time the page is made.</summary>
    public static string NewName(DateTime now, string folder)
    {
        var stamp = NamePrefix + now.ToString("yyyyMMdd_HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var name = stamp;
        for (int i = 2; File.Exists(Path.Combine(folder, name + ".png")); i++) name = stamp + "_" + i;
        return name;
    }

    /// <summary>Encodes and writes the page atomically; returns its name, or null with a message for the parent.</summary>
    public static string? Save(DecodedImage lineArt, DateTime now, out string? problem) => SaveInto(Root, lineArt, now, out problem);

    /// <summary>The same into any folder (the command line's output folder).</summary>
    public static string? SaveInto(string folder, DecodedImage lineArt, DateTime now, out string? problem)
    {
        var name = NewName(now, folder);
        try
        {
            FileIo.WriteAtomic(Path.Combine(folder, name + ".png"), ImageCodec.EncodePng(lineArt.Width, lineArt.Height, lineArt.Rgba));
            problem = null;
            Log.Info($"OwnPages: made {name} in {folder}");
            return name;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("OwnPages: the coloring page could not be written: " + e.Message);
            problem = _("The coloring page could not be saved: {why}", ("why", e.Message));
            return null;
        }
    }
}
