using Crayonbox.Engine.Graphics;
using Crayonbox.Tests.TestSupport;
using Xunit.Abstractions;
using Crayonbox.Engine.Imaging;

namespace Crayonbox.Tests.Coloring;

/// <summary>
/// The GL driver builds a pipeline for each shader and each kind of texture it samples the first
/// time it draws them (llvmpipe compiles it: tens of milliseconds, more on a busy machine), so the
/// canvas has the fill's built while the picture loads. Mesa keeps every pipeline it builds in its
/// shader cache, a file each: a run that opens a picture and one that opens it and fills, each on a
/// cache of its own, must leave the same files, or the first fill built one after the picture showed.
/// </summary>
public sealed class FirstFillDriverTests(ITestOutputHelper output)
{
    private const string Size = "640x400";
    private const string Hold = "sleep 60";
    private static readonly (int X, int Y) Head = (260, 165);

    // Fresh folders: the grown-ups' notice, then the Bear and one swatch; the fill of its head or
    // not; a look at the screen, and a real-time second for the driver to write its cache. The run
    // is then killed: the save on the way out draws the thumbnail, which neither run is about.
    private static string[] Script(bool fill, string shot) =>
    [
        "wait-scene Home 30", "step 20", "dismiss-notice", "tap Coloring Button", "step 20", "tap 381 180",
        "wait-scene Game Play 30", "wait-for Done Button", "step 2", "tap 192 301", "step 3",
        .. fill ? new[] { $"tap {Head.X} {Head.Y}" } : [], "step 10", "screenshot " + shot, "sleep 1", Hold,
    ];

    [Fact]
    public void The_first_fill_has_the_GL_driver_build_nothing_the_loading_did_not()
    {
        var root = KillRuns.NewRoot("first-fill-driver");
        try
        {
            var (opened, plain) = Run(root, fill: false);
            Assert.True(opened.Count > 0, "the GL driver kept no shader cache: nothing to compare");
            var (filled, painted) = Run(root, fill: true);
            Assert.True(Difference(plain, painted, Head) > 60, "the tap filled nothing");
            var built = filled.Except(opened).ToList();
            Assert.True(built.Count == 0, $"the first fill had the driver build {built.Count} pipeline(s) the loading had not: {string.Join(", ", built)}");
        }
        finally
        {
            KillRuns.DeleteRoot(root);
        }
    }

    /// <summary>Plays the script in fresh folders with a fresh shader cache; the cache's entries and the screenshot.</summary>
    private (HashSet<string> Entries, DecodedImage Shot) Run(string root, bool fill)
    {
        var run = Path.Combine(root, fill ? "filled" : "opened");
        var cache = Path.Combine(run, "shader-cache");
        var shot = Path.Combine(run, "shot.png");
        Directory.CreateDirectory(cache);
        var file = Path.Combine(run, "run.txt");
        File.WriteAllLines(file, Script(fill, shot));
        var environment = new Dictionary<string, string> { ["MESA_SHADER_CACHE_DIR"] = cache, ["MESA_SHADER_CACHE_DISABLE"] = "false" };
        using var app = AppProcess.Start(run, file, environment, "--size", Size);
        var held = app.WaitForOutput(TimeSpan.FromSeconds(90), Hold);
        app.Kill();
        Assert.True(held, $"the script did not get to its end:\n{app.Output}");
        Assert.True(ImageCodec.TryDecode(File.ReadAllBytes(shot), out var image, out var error), error);
        var entries = Directory.EnumerateFiles(cache, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) != "index").Select(f => Path.GetRelativePath(cache, f)).ToHashSet();
        output.WriteLine($"{(fill ? "opened and filled" : "opened")}: {entries.Count} cache entries");
        return (entries, image!);
    }

    private static int Difference(DecodedImage a, DecodedImage b, (int X, int Y) at)
    {
        var i = 4 * (at.Y * a.Width + at.X);
        return Math.Abs(a.Rgba[i] - b.Rgba[i]) + Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) + Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]);
    }
}
