/*
 * Follows property names from a JSON file's root to an array of strings and gives it back as
 * one-value theory rows.
 */
using System.Text.Json;

namespace Crayonbox.Forge.Tests.Shared;

/// <summary>Reads resource paths out of the authored lists.</summary>
public static class DataLists
{
    /// <summary>
    /// ToList copies the strings out, so they outlive the document.
    /// </summary>
    public static List<string> Strings(JsonElement array) => array.EnumerateArray().Select(e => e.GetString()!).ToList();

    public static IEnumerable<object[]> Rows(string file, params string[] path)
    {
        using var doc = Repo.Json(file);
        var e = doc.RootElement;
        foreach (var p in path) e = e.GetProperty(p);
        return Strings(e).Select(s => new object[] { s }).ToList();
    }
}
