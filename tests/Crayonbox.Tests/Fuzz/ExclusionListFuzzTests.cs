using System.Text;
using Crayonbox.Fuzzing;
using Crayonbox.Shell;
using CsCheck;

namespace Crayonbox.Tests.Fuzz;

/// <summary>
/// The exclusion list lives as JSON inside the preferences file, and its names come from the
/// house-ad server. Whatever the stored text, the scene loader starts with a list of names (logged
/// with its count) or an empty one (logged as a failure), and leaves the stored text alone until it
/// next saves; whatever names the server sent, a saved list comes back the same after a restart.
/// </summary>
[Collection("App")]
public sealed class ExclusionListFuzzTests
{
    private static readonly string[] Seeds =
    [
        """{"items":["com.crayonbox.dinodots","com.crayonbox.farmsongs"]}""",
        """{"items":[]}""",
        """{"items":null}""",
        """{"items":["a",null,"\u00e9\u2603"],"extra":{"x":[1]}}""",
    ];

    /// <summary>A scene loader waking up on the bench's preferences.</summary>
    private static SceneLoaderManager Wake(ReaderBench bench) =>
        Engine.Core.SceneObject.Create(bench.Game, "loader").AddComponent<SceneLoaderManager>();

    [Fact]
    public void A_broken_stored_list_starts_empty_with_its_line_and_stays_stored()
    {
        using var bench = new ReaderBench();
        FuzzRun.Check("exclusion list (stored text)", JsonMutations.Cases(Seeds.Length), c =>
        {
            var text = Encoding.UTF8.GetString(JsonMutations.ToBytes(JsonMutations.Apply(Seeds[c.Seed], c.Edits), c.Bytes, c.Edits[0].A));
            bench.Game.Prefs.SetString(SceneLoaderManager.EXCLUDED_PACKAGES_KEY, text);
            bench.ClearLines();
            var loader = Wake(bench);
            try
            {
                bench.AssertNoEscapes();
                var loaded = bench.Lines.Where(l => l.Message.StartsWith("Loaded ", StringComparison.Ordinal) && l.Message.EndsWith(" excluded packages", StringComparison.Ordinal)).ToList();
                var failed = bench.Count("Failed to load excluded packages: ");
                Assert.True(loaded.Count + failed <= 1);
                if (loaded.Count == 1) Assert.Equal($"Loaded {loader.excludedPackages.Count} excluded packages", loaded[0].Message);
                else Assert.Empty(loader.excludedPackages);
                Assert.DoesNotContain(null, loader.excludedPackages);
                // Reading never rewrites what is stored.
                Assert.Equal(text, bench.Game.Prefs.GetString(SceneLoaderManager.EXCLUDED_PACKAGES_KEY));
            }
            finally
            {
                loader.SceneObject.Destroy();
            }
        }, inputs: 5_000, threads: 1, print: c => $"seed {c.Seed} {string.Join(" ", c.Edits)} bytes {c.Bytes}");
    }

    private static readonly Gen<string> PackageName =
        Gen.Frequency((3, Gen.String), (1, Gen.OneOf("com.crayonbox.x", "\ud800", "a\"b\\c", "", "..", "\u0000", new string('p', 300))));

    [Fact]
    public void Any_names_the_server_sends_come_back_after_a_restart()
    {
        using var bench = new ReaderBench();
        FuzzRun.Check("exclusion list (save and restart)", PackageName.Array[1, 6], names =>
        {
            bench.Game.Prefs.DeleteKey(SceneLoaderManager.EXCLUDED_PACKAGES_KEY);
            bench.ClearLines();
            var loader = Wake(bench);
            foreach (var n in names) loader.ExcludePackage(n);
            var expected = loader.excludedPackages.ToList();
            Assert.Equal(names.Distinct().Count(), expected.Count);
            loader.SceneObject.Destroy();
            bench.AssertNoEscapes();
            Assert.Equal(0, bench.Count("Failed to save excluded packages: "));

            // A restart: the preferences file is read again, and a new loader wakes on it.
            bench.Game.Prefs = new Engine.Storage.Preferences(bench.Game.Prefs.FilePath);
            var again = Wake(bench);
            try
            {
                Assert.Equal(expected.Select(AsUtf8), again.excludedPackages);
            }
            finally
            {
                again.SceneObject.Destroy();
            }
        }, inputs: 500, threads: 1, print: n => string.Join(", ", n.Select(s => string.Concat(s.Select(ch => ch is >= ' ' and < '\u007f' ? ch.ToString() : $"\\u{(int)ch:x4}")))));
    }

    /// <summary>Files are UTF-8: a lone surrogate in a name comes back as U+FFFD.</summary>
    private static string AsUtf8(string s) => Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(s));
}
