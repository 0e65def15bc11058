using System.Text;
using Crayonbox.CrossPromo;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Storage;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Ui;
using Crayonbox.Engine.Basics;
using static Crayonbox.Tests.TestSupport.ScreenPixels;

namespace Crayonbox.Tests.Shell;

/// <summary>
/// Settings that cannot be read start over, but never with the Internet switched back on behind the
/// grown-ups' backs: the switch stays off, nothing is fetched, the old file is kept, and a card says
/// so once.
/// </summary>
[Collection("App")]
public sealed class SettingsResetTests
{
    private const string Saved = "{\"ints\":{\"NetworkEnabled\":0,\"ForParent\":1,\"SoundEffectManager_Mute\":1}}";

    // What is found where the settings file should be: bad bytes, or a thing that is not a small file.
    public static TheoryData<string> Damage => new()
    {
        "truncated", "garbage", "empty", "invalid UTF-8", "wrong JSON type", "switch held as text",
        "folder", "unreadable (link loop)", "no read permission",
        OddFiles.Sparse, OddFiles.Pipe, OddFiles.DevZero,
    };

    private static byte[]? Content(string kind) => kind switch
    {
        "truncated" => Encoding.UTF8.GetBytes(Saved[..30]),
        "garbage" => [0x00, 0x13, 0xFE, 0x7F, 0x42, 0x99, 0x01],
        "empty" => [],
        "invalid UTF-8" => [.. "{\"strings\":{\"Name\":\""u8, 0xC3, 0x28, 0xFF, .. "\"}}"u8],
        "wrong JSON type" => "[\"NetworkEnabled\", 0]"u8.ToArray(),
        "no read permission" => Encoding.UTF8.GetBytes(Saved),
        "switch held as text" => "{\"strings\":{\"NetworkEnabled\":\"off\"}}"u8.ToArray(),
        _ => null,
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public async Task Settings_that_cannot_be_read_keep_the_network_off_keep_the_file_and_say_so_once(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var server = StandInServer.Start();
        var root = Path.Combine(Path.GetTempPath(), "crayonbox-settings-" + Guid.NewGuid().ToString("N")[..10]);
        var file = Path.Combine(root, "config", Preferences.DefaultFileName);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var content = Content(kind);
        if (content != null) File.WriteAllBytes(file, content);
        else OddFiles.Make(kind == "unreadable (link loop)" ? "link loop" : kind, file);
        if (kind == "no read permission") File.SetUnixFileMode(file, UnixFileMode.None);
        // Root reads a file whatever its mode: then the saved settings are simply used, switch off and all.
        var readable = kind == "switch held as text" || (kind == "no read permission" && OddFiles.ReadsEverything);
        var keptInPlace = kind == "folder";
        try
        {
            var start = Task.Run(() => AppHost.StartAtHome(root, serverUrl: server.Url));
            Assert.True(await Task.WhenAny(start, Task.Delay(TimeSpan.FromSeconds(30))) == start, $"settings that are a {kind} kept the app from Home");
            using var app = await start;
            app.Run(d =>
            {
                d.StepSeconds(2);
                Assert.False(NetworkAccess.IsAllowed(d.Game.Prefs));
                Assert.Equal(!readable, Log.Contains("Preferences file " + file, LogLevel.Warning));
                Assert.Equal(!readable, d.Require("Settings Reset Sign").ActiveSelf);
                if (!readable)
                {
                    Assert.True(Near(PixelIn(d, "Settings Reset OK Button", 0.12f, 0.5f), Theme.Teal, 6), "the card's OK button is not on screen");
                    Assert.False(Near(PixelIn(d, "Coloring Button", 0.08f, 0.2f), Theme.Coral, 6), "Home is not dimmed behind the card");
                    d.SaveScreenshot(Path.Combine(AppContext.BaseDirectory, "screenshots", "settings-reset.png"));
                    d.Tap("Settings Reset OK Button");
                    Assert.True(Near(PixelIn(d, "Coloring Button", 0.08f, 0.2f), Theme.Coral, 6), "the card did not go");
                }
            });
            app.Stop();
            Assert.Empty(server.Requests);

            // What was there is kept as it was: aside, or (a folder) where it is, never written over.
            var aside = file + ".corrupt";
            if (keptInPlace) Assert.Equal("mine", File.ReadAllText(Path.Combine(file, "keep.txt")));
            else if (!readable)
            {
                if (content != null) Assert.Equal(content, File.ReadAllBytes(aside));
                else Assert.True(File.Exists(aside) || new FileInfo(aside).LinkTarget != null, "nothing was kept aside");
                if (kind == OddFiles.Sparse) Assert.Equal(1L << 30, new FileInfo(aside).Length);
            }

            // The next start has the fresh settings: still no network and no card (unless the folder is still in the way).
            Log.Clear();
            using var again = AppHost.StartAtHome(root, serverUrl: server.Url);
            again.Run(d =>
            {
                d.StepSeconds(2);
                Assert.False(NetworkAccess.IsAllowed(d.Game.Prefs));
                Assert.Equal(keptInPlace, d.Require("Settings Reset Sign").ActiveSelf);
            });
            again.Stop();
            Assert.Empty(server.Requests);
            if (!keptInPlace && !readable) Assert.Contains("\"NetworkEnabled\": 0", File.ReadAllText(file));
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            server.DeleteContent();
        }
    }

    [Fact]
    public void A_first_start_keeps_the_network_on_and_shows_no_card()
    {
        using var server = StandInServer.Start();
        using var app = AppHost.StartAtHome(serverUrl: server.Url);
        app.Run(d =>
        {
            d.StepSeconds(1);
            Assert.True(NetworkAccess.IsAllowed(d.Game.Prefs));
            Assert.False(d.Require("Settings Reset Sign").ActiveSelf);
        });
        Assert.Equal(1, server.CountRequests("/api/games"));
        server.DeleteContent();
    }
}
