using System.Text.RegularExpressions;
using Crayonbox.Engine.Os;
using Crayonbox.Tests.TestSupport;
using Xunit.Abstractions;

namespace Crayonbox.Tests.Finishing;

/// <summary>
/// The app in a child process is killed as it moves the finished picture, then the film, into the
/// "My Artwork" album (a small library loaded before libc's kills it at that call): the hidden copy in
/// the album and the film waiting beside the final work stay behind, and once they are older than a
/// save could still be using them, the next start removes them and nothing else.
/// </summary>
[Collection("App")]
public sealed class GalleryKillTests(ITestOutputHelper output)
{
    private static readonly string[] Args = ["--size", "640x400"];

    // The name a copy has in the album until it is moved into place.
    private static readonly Regex HiddenCopy = new(@"^\..+ [0-9]{4}-[0-9]{2}-[0-9]{2} [0-9]{2}\.[0-9]{2}( \(film\))?-[0-9a-f]{8}\.tmp$");

    private static string Lines(params string[] lines) => string.Join('\n', lines) + "\n";

    // A fill, Done, a sticker-less step, a frame, then the final page's save and film.
    private static readonly string ToFinalPage = Lines("wait-scene Home 30", "step 20", "dismiss-notice", "step 10", "tap Coloring Button", "step 20",
        "tap 381 180", "wait-scene Game Play 30", "wait-for Done Button", "step 2", "tap 192 301", "tap 320 178", "step 2",
        "tap Done Button", "wait-for Next Step Button 30", "step 30", "tap Next Step Button", "step 30", "tap 136 351", "step 5",
        "tap Next Step Button", "wait-for Final Home Button 30", "step 60");

    private static readonly string SaveAndFilm = ToFinalPage + Lines("tap Save Button", "wait 3", "tap Save Video Button", "wait 30", "wait 30", "tap Final Home Button", "wait-scene Home 30", "quit");

    [Fact]
    public void Killed_while_moving_into_the_album_the_leftovers_go_at_the_next_start()
    {
        var root = KillRuns.NewRoot("gallery-kill");
        try
        {
            var album = Path.Combine(root, "Pictures", "My Artwork");
            Dictionary<string, string> Env(int? killAt = null, string? log = null)
            {
                var env = KillAtRename.Environment("My Artwork", killAt, log);
                env[DesktopGallerySaver.PicturesEnvironmentVariable] = Path.Combine(root, "Pictures");
                return env;
            }

            // A whole run, the album's moves written down: the picture's, then the film's.
            var log = Path.Combine(root, "moves.txt");
            var whole = KillAtRename.Run(root, SaveAndFilm, Env(log: log), Args);
            Assert.True(whole.ExitCode == 0, "the whole run failed:\n" + whole.Output);
            var moves = File.Exists(log) ? File.ReadAllLines(log) : [];
            output.WriteLine(string.Join("\n", moves));
            Assert.True(moves.Length >= 2, $"{moves.Length} moves into the album seen:\n{whole.Output}");
            var kept = Directory.GetFiles(album).ToHashSet();
            Assert.True(kept.Count >= 2, "the whole run left no picture and film in the album");

            // Killed at the picture's move, then at the film's: each leaves its hidden copy behind, the
            // film also its file beside the final work.
            var left = new List<string>();
            for (var at = 1; at <= 2; at++)
            {
                var killed = KillAtRename.Run(root, SaveAndFilm, Env(killAt: at), Args);
                Assert.True(killed.ExitCode == KillAtRename.KilledExitCode, $"the run to be killed at move {at} ended with {killed.ExitCode}:\n{killed.Output}");
                var hidden = Directory.GetFiles(album, ".*").Where(f => HiddenCopy.IsMatch(Path.GetFileName(f))).Except(left).ToList();
                Assert.True(hidden.Count == 1, $"killed at move {at}: {hidden.Count} hidden copies in the album");
                left.AddRange(hidden);
            }
            var film = Directory.EnumerateFiles(root, "*_myFinalWork_video.png", SearchOption.AllDirectories).ToList();
            Assert.True(film.Count == 1, "the kill at the film's move left no film beside the final work");
            left.AddRange(film);
            output.WriteLine("left by the kills:\n" + string.Join("\n", left));

            // Time passes before the next start: nothing can be writing these any more.
            foreach (var f in left) File.SetLastWriteTimeUtc(f, DateTime.UtcNow.AddMinutes(-10));
            var pictures = new Dictionary<string, string> { [DesktopGallerySaver.PicturesEnvironmentVariable] = Path.Combine(root, "Pictures") };
            KillAtRename.RunToEnd(root, Lines("wait-scene Home 30", "step 30", "wait 1", "quit"), pictures, Args);
            foreach (var f in left) Assert.False(File.Exists(f), "still there after the next start: " + f);
            foreach (var f in kept) Assert.True(File.Exists(f), "removed: " + f);
            Assert.NotEmpty(Directory.EnumerateFiles(root, "*_myFinalWork.png", SearchOption.AllDirectories));
        }
        finally
        {
            KillRuns.DeleteRoot(root);
        }
    }
}
