using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Crayonbox.CatalogueServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Crayonbox.Tests.TestSupport;

/// <summary>
/// The stand-in catalogue server on a free port of 127.0.0.1, serving a private copy of the sample
/// catalogue that a test may change (versions, pictures) between runs. Records every request. May hold
/// back the house-ad pictures (the lists still answer) until the test lets them go.
/// </summary>
public sealed class StandInServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;

    public string Content { get; }
    public string Url { get; }
    /// <summary>
    /// Requests arrive on server threads while the test reads, hence the concurrent queue.
    /// </summary>
    public ConcurrentQueue<(string Path, string Query, Dictionary<string, string> Headers)> Requests { get; } = new();

    private readonly ManualResetEventSlim _adPictures;

    private StandInServer(string content, bool adsAsBareArray, bool holdAdPictures)
    {
        Content = content;
        _adPictures = new ManualResetEventSlim(!holdAdPictures);
        _app = CatalogueServer.CatalogueServer.Build(content, "http://127.0.0.1:0", quiet: true, adsAsBareArray: adsAsBareArray, onRequest: c =>
        {
            Requests.Enqueue((c.Request.Path.Value ?? "", c.Request.QueryString.Value ?? "",
                c.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase)));
            if (c.Request.Path.StartsWithSegments("/uploads/interactive-ads")) _adPictures.Wait();
        });
        _app.StartAsync().GetAwaiter().GetResult();
        Url = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
    }

    /// <summary>Starts on a copy of the sample catalogue (or on <paramref name="content"/>, kept as it is, for a second run).</summary>
    public static StandInServer Start(string? content = null, bool adsAsBareArray = false, bool holdAdPictures = false)
    {
        if (content == null)
        {
            content = Path.Combine(Path.GetTempPath(), "crayonbox-catalogue-" + Guid.NewGuid().ToString("N")[..10]);
            var sample = CatalogueServer.CatalogueServer.FindSampleCatalogue(AppContext.BaseDirectory)
                         ?? throw new InvalidOperationException("the sample catalogue is missing");
            CopyFolder(sample, content);
        }
        return new StandInServer(content, adsAsBareArray, holdAdPictures);
    }

    public static string[] Packages(string content, string list = "games.json") =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(content, list)))!.AsArray().Select(n => (string)n!["package_name"]!).ToArray();

    /// <summary>Changes one entry of a list file ("games.json" or "interactive-ads.json").</summary>
    public void Edit(string list, string package, string member, string value)
    {
        var path = Path.Combine(Content, list);
        var array = JsonNode.Parse(File.ReadAllText(path))!.AsArray();
        // First throws when no entry has this package; the new value is stored as a JSON string.
        array.First(n => (string)n!["package_name"]! == package)![member] = value;
        File.WriteAllText(path, array.ToJsonString());
    }

    /// <summary>House-ad pictures held back so far are sent now, and later ones at once.</summary>
    public void ReleaseAdPictures() => _adPictures.Set();

    /// <summary>
    /// A plain prefix match: "/uploads/" also counts requests under "/uploads/interactive-ads/".
    /// </summary>
    public int CountRequests(string pathStart) => Requests.Count(r => r.Path.StartsWith(pathStart, StringComparison.Ordinal));

    private static void CopyFolder(string from, string to)
    {
        // Folders come first because File.Copy does not create the target's folder.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    public async ValueTask DisposeAsync()
    {
        _adPictures.Set();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public void DeleteContent()
    {
        // Best effort: a missing or locked folder does not fail the test.
        try { Directory.Delete(Content, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
