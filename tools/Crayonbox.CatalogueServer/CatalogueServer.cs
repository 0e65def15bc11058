using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Crayonbox.CatalogueServer;

/// <summary>
/// A stand-in for the maker's catalogue service, for development and tests. It serves a sample
/// catalogue folder as the two clients expect it:
/// GET /api/games (the games list wrapped in "data"), GET /uploads/&lt;game_name&gt; (a game's picture),
/// GET /api/interactive-ads (the house-ad list) and GET /uploads/interactive-ads/&lt;name&gt;?v=&lt;version&gt;.
/// The folder holds "games.json" and "interactive-ads.json" (plain arrays of entries), "uploads/" with
/// the game pictures and "uploads/interactive-ads/" with the house-ad pictures. The lists are read on
/// every request, so editing a file (a new version, say) shows in the next answer.
/// </summary>
public static class CatalogueServer
{
    public const string DefaultUrl = "http://127.0.0.1:8000";

    /// <summary>Builds the server on <paramref name="url"/> ("http://127.0.0.1:0" picks a free port).</summary>
    /// <param name="onRequest">Sees every request before it is answered (tests record them).</param>
    public static WebApplication Build(string contentFolder, string url = DefaultUrl, bool quiet = false, bool adsAsBareArray = false,
        Action<HttpContext>? onRequest = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = Array.Empty<string>(), ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseUrls(url);
        if (quiet) builder.Logging.ClearProviders();
        var app = builder.Build();
        var root = Path.GetFullPath(contentFolder);
        var uploads = Path.Combine(root, "uploads");
        var adUploads = Path.Combine(uploads, "interactive-ads");
        if (onRequest != null)
        {
            app.Use(async (context, next) =>
            {
                onRequest(context);
                await next(context);
            });
        }

        app.MapGet("/api/games", () => Results.Json(new JsonObject
        {
            ["data"] = ListWithSizes(Path.Combine(root, "games.json"), "game_name", uploads),
            ["message"] = "Games fetched successfully",
            ["success"] = true,
        }));
        app.MapGet("/api/interactive-ads", () =>
        {
            var list = ListWithSizes(Path.Combine(root, "interactive-ads.json"), "interactive_ad_name", adUploads);
            return adsAsBareArray ? Results.Json(list) : Results.Json(new JsonObject { ["data"] = list, ["success"] = true });
        });
        app.MapGet("/uploads/interactive-ads/{name}", (string name) => Picture(adUploads, name));
        app.MapGet("/uploads/{name}", (string name) => Picture(uploads, name));
        return app;
    }

    /// <summary>A list file with each entry's "file_size" filled in from its picture.</summary>
    private static JsonArray ListWithSizes(string listFile, string nameMember, string folder)
    {
        var list = File.Exists(listFile) ? JsonNode.Parse(File.ReadAllText(listFile)) as JsonArray ?? new JsonArray() : new JsonArray();
        foreach (var entry in list.OfType<JsonObject>())
        {
            var name = entry[nameMember]?.GetValue<string>() ?? "";
            var file = PlainName(name) ? new FileInfo(Path.Combine(folder, name)) : null;
            entry["file_size"] = file is { Exists: true } ? file.Length : 0;
        }
        return list;
    }

    private static IResult Picture(string folder, string name)
    {
        if (!PlainName(name)) return Results.NotFound();
        var path = Path.Combine(folder, name);
        if (!File.Exists(path)) return Results.NotFound();
        var type = Path.GetExtension(name).ToLowerInvariant() switch { ".jpg" or ".jpeg" => "image/jpeg", _ => "image/png" };
        return Results.File(path, type);
    }

    // Only a plain file name of the folder: nothing reaches outside it.
    private static bool PlainName(string name) =>
        name.Length > 0 && name.IndexOfAny(['/', '\\', ':']) < 0 && !name.Contains("..") && !name.Any(char.IsControl);

    /// <summary>The sample catalogue of the repository (content/Catalogue), found by walking up from <paramref name="start"/>.</summary>
    public static string? FindSampleCatalogue(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "Catalogue");
            if (File.Exists(Path.Combine(dir.FullName, "Crayonbox.sln")) && Directory.Exists(candidate)) return candidate;
        }
        return null;
    }
}
