using System.Text;
using Crayonbox.CrossPromo;
using Crayonbox.Engine.Core;
using Crayonbox.Fuzzing;

namespace Crayonbox.Tests.Fuzz;

/// <summary>
/// The two catalogue clients read what the maker's server sends and what earlier runs left in the
/// cache folder: "games.json", "interactive-ads.json", "versions.json" and the server's answers.
/// Whatever those hold, each client logs one of its documented lines, ends its fetch, and keeps
/// only entries it can use; no exception gets out of a frame.
/// </summary>
[Collection("App")]
public sealed class CatalogueClientsFuzzTests
{
    private const string G = "[ServerGamesManager] ";

    private static readonly string[] GamesSeeds =
    [
        """{"success":true,"message":"ok","data":[{"id":1,"package_name":"com.crayonbox.dinodots","version":"1","game_name":"dinodots.png","order":1,"file_size":2048},{"id":2,"package_name":"com.crayonbox.farmsongs","version":"3","game_name":"farm songs.jpg","order":2,"file_size":99}]}""",
        """{"data":[{"package_name":"com.a.b","version":"","game_name":""},null,{"package_name":"com.a.b","version":"2","game_name":"b.png"}]}""",
        """{"data":[]}""",
        """[{"package_name":"bare.array","game_name":"x.png"}]""",
    ];

    private static readonly string[] AdsSeeds =
    [
        """{"data":[{"id":7,"package_name":"com.crayonbox.bearbakery","version":"5","interactive_ad_name":"bear.png","order":1,"file_size":10,"created_at":"2024-01-01","updated_at":"2024-02-01"}],"success":true}""",
        """[{"package_name":"com.x.y","version":"1","interactive_ad_name":"y.png"},{"package_name":"","interactive_ad_name":"z.png"},null]""",
        "",
    ];

    private static readonly string[] VersionSeeds =
    [
        """{"items":[{"package":"com.crayonbox.bearbakery","version":"5"},{"package":"com.x.y","version":"1"}]}""",
        """{"items":[null,{"package":"","version":"2"},{"package":"p","version":null}]}""",
    ];

    private static byte[] Bytes((int Seed, JsonMutations.Edit[] Edits, int Bytes) c, string[] seeds) =>
        JsonMutations.ToBytes(JsonMutations.Apply(seeds[c.Seed], c.Edits), c.Bytes, c.Edits[0].A);

    private static string Print((int Seed, JsonMutations.Edit[] Edits, int Bytes) c) => $"seed {c.Seed} {string.Join(" ", c.Edits)} bytes {c.Bytes}";

    /// <summary>One games client on the bench, its server answering <paramref name="answer"/> and its cache holding <paramref name="cached"/>.</summary>
    private static void RunGamesClient(ReaderBench bench, byte[] answer, byte[]? cached)
    {
        var url = bench.NewServer(out var server);
        File.WriteAllBytes(Path.Combine(server, "api", "games"), answer);
        var gamesJson = Path.Combine(Engine.Storage.AppPaths.CacheFolder, "GameData", "games.json");
        Directory.CreateDirectory(Path.GetDirectoryName(gamesJson)!);
        if (cached != null) File.WriteAllBytes(gamesJson, cached);
        else File.Delete(gamesJson);
        bench.ClearLines();
        var host = Engine.Core.SceneObject.Create(bench.Game, "games client");
        var client = host.AddComponent<ServerGamesManager>(c => { c.serverUrl = url; c.pauseAfterDownload = 0; c.pendingPollSeconds = 0; });
        try
        {
            Assert.True(bench.Driver.WaitUntil(() => !client.isfetchNewData && bench.Game.Tasks.Count == 0, 10), "the games fetch did not end");
            bench.AssertNoEscapes();
            // The cached copy was read at start: it gave a list, or no list and its documented line.
            if (cached != null)
            {
                var loaded = client.oldGamesData;
                // A copy that is JSON but holds no list ("null", no "data") is no copy, and says nothing.
                Assert.True(loaded != null || bench.Count(G + "Failed to load local games data: ") == 1 || HoldsNoList(cached),
                    "cached copy [" + Convert.ToHexString(cached) + "]: " + string.Join(" | ", bench.Lines.Select(l => l.Message)));
                Assert.All(loaded ?? [], g => Assert.NotNull(g));
            }
            // The answer gave a list (and its count) or the documented complaint; never both, never neither.
            var ok = bench.Lines.FirstOrDefault(l => l.Message.StartsWith(G + "Successfully loaded ", StringComparison.Ordinal)).Message;
            var invalid = bench.Count(G + "Invalid response format");
            Assert.True((ok != null) ^ (invalid == 1), string.Join(" | ", bench.Lines.Select(l => l.Message)));
            var games = client.GetAvailableGames();
            // An answer that is not a list leaves the games of the cached copy (none without one).
            if (ok == null)
                Assert.Equal((client.oldGamesData ?? []).Select(g => g.package_name ?? "").Distinct(), games.Select(g => g.package_name));
            Assert.All(games, g => Assert.True(g.package_name != null && g.version != null && g.game_name != null));
            Assert.Equal(games.Count, games.Select(g => g.package_name).Distinct().Count());
            // Every picture the answer named was refused by name or looked for (and not found) in the
            // server's folder; nothing was written outside the pictures folder.
            foreach (var f in Directory.GetFiles(Path.Combine(Engine.Storage.AppPaths.CacheFolder, "GameData"), "*", SearchOption.AllDirectories))
                Assert.True(f == gamesJson || Path.GetDirectoryName(f) == client.imagesPath, f);
        }
        finally
        {
            host.Destroy();
        }
    }

    private static bool HoldsNoList(byte[] bytes)
    {
        try
        {
            // Read as the client reads the file: a byte-order mark in front is not part of the text.
            using var doc = System.Text.Json.JsonDocument.Parse(new StreamReader(new MemoryStream(bytes), Encoding.UTF8).ReadToEnd());
            var root = doc.RootElement;
            return root.ValueKind == System.Text.Json.JsonValueKind.Null
                || (root.ValueKind == System.Text.Json.JsonValueKind.Object && (!root.TryGetProperty("data", out var d) || d.ValueKind == System.Text.Json.JsonValueKind.Null));
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }

    [Fact]
    public void Broken_games_lists_from_the_server_and_the_cache_are_logged_and_dropped()
    {
        using var bench = new ReaderBench();
        var cases = JsonMutations.Cases(GamesSeeds.Length);
        FuzzRun.Check("games list (server answer and games.json)", CsCheck.Gen.Select(cases, cases, CsCheck.Gen.Bool, (a, b, both) => (a, b, both)),
            c => RunGamesClient(bench, Bytes(c.a, GamesSeeds), c.both ? Bytes(c.b, GamesSeeds) : null),
            inputs: 1_000, threads: 1, print: c => "answer " + Print(c.a) + (c.both ? " / games.json " + Print(c.b) : ""));
    }

    /// <summary>One house-ad client on the bench with the given server answer and cached files; then a random picture is asked for.</summary>
    private static void RunAdsClient(ReaderBench bench, byte[] answer, byte[]? cachedList, byte[]? versions)
    {
        var url = bench.NewServer(out var server);
        File.WriteAllBytes(Path.Combine(server, "api", "interactive-ads"), answer);
        var folder = Path.Combine(Engine.Storage.AppPaths.CacheFolder, "InteractiveAds");
        Directory.CreateDirectory(folder);
        void Put(string name, byte[]? bytes)
        {
            var path = Path.Combine(folder, name);
            if (bytes != null) File.WriteAllBytes(path, bytes);
            else File.Delete(path);
        }
        Put("interactive-ads.json", cachedList);
        Put("versions.json", versions);
        bench.ClearLines();
        var host = Engine.Core.SceneObject.Create(bench.Game, "house ads");
        var client = host.AddComponent<InteractiveAdService>(c =>
        {
            c.serverUrl = url;
            c.retryDelaySeconds = 0;
            c.perDownloadDelaySeconds = 0;
            c.filePollSeconds = 0;
            c.random = new Random(1);
        });
        try
        {
            Assert.All(client.savedVersions, v => Assert.True(!string.IsNullOrEmpty(v.Key) && v.Value != null));
            bench.Driver.Step(); // Start: the workflow begins
            Assert.True(bench.Driver.WaitUntil(() => bench.Game.Tasks.Count == 0, 10), "the house-ad workflow did not end");
            bench.AssertNoEscapes();
            // The answer was read: a count, or the parse complaint; after a complaint the cached copy, if
            // any, is read the same way, or refused before it is parsed (not text); the catalogue stays
            // empty when neither is a list.
            bool Counted(string m) => System.Text.RegularExpressions.Regex.IsMatch(m, @"^Loaded \d+ ads$");
            var verdicts = bench.Lines.Where(l => Counted(l.Message) || l.Message.StartsWith("Parse ads failed: ", StringComparison.Ordinal)
                || l.Message.StartsWith("Load local ads failed: ", StringComparison.Ordinal)).ToList();
            var answerWasAList = verdicts.Count > 0 && Counted(verdicts[0].Message);
            Assert.True(verdicts.Count == (answerWasAList || cachedList == null ? 1 : 2), string.Join(" | ", bench.Lines.Select(l => l.Message)));
            if (verdicts.Count > 0 && !Counted(verdicts[^1].Message)) Assert.Empty(client.adsByPackage);
            Assert.All(client.adsByPackage, a => Assert.True(a.Key.Length > 0 && a.Value.version != null && a.Value.interactive_ad_name != null));
            // Asking for a picture always answers, here with nothing: no picture exists on this server.
            var answers = new List<AdTextureResult?>();
            client.GetRandomAdTextureExcluding(answers.Add, ["com.x.y"]);
            Assert.True(bench.Driver.WaitUntil(() => answers.Count > 0 && bench.Game.Tasks.Count == 0, 10), "no answer to a picture request");
            Assert.Equal(new AdTextureResult?[] { null }, answers);
            bench.AssertNoEscapes();
        }
        finally
        {
            host.Destroy();
        }
    }

    [Fact]
    public void Broken_house_ad_lists_and_versions_are_logged_and_dropped()
    {
        using var bench = new ReaderBench();
        var ads = JsonMutations.Cases(AdsSeeds.Length);
        var vers = JsonMutations.Cases(VersionSeeds.Length);
        FuzzRun.Check("house-ad list (server answer, interactive-ads.json, versions.json)",
            CsCheck.Gen.Select(ads, ads, vers, CsCheck.Gen.Int[0, 3], (a, l, v, which) => (a, l, v, which)),
            c => RunAdsClient(bench, Bytes(c.a, AdsSeeds), (c.which & 1) != 0 ? Bytes(c.l, AdsSeeds) : null, (c.which & 2) != 0 ? Bytes(c.v, VersionSeeds) : null),
            inputs: 800, threads: 1, print: c => $"answer {Print(c.a)} list {Print(c.l)} versions {Print(c.v)} which {c.which}");
    }
}
