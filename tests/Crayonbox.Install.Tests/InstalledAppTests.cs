/*
 * Starts the built app and its menu installer as child processes and judges them by exit code,
 * log, files left behind and screenshots. The shared Packages fixture supplies the unpacked .deb
 * and tarball, and each test makes new folders in it, so no run sees another's profile. Most runs
 * are steered by a small script file given with --script, whose steps end in quit. The last test
 * instead keeps a window open, inspects it from outside with the X tools and kills the app.
 */
using System.Text.RegularExpressions;

namespace Crayonbox.Install.Tests;

/// <summary>
/// The packaged app started the way a user starts it: from whatever folder they are in, with a
/// profile of their own, through the menu's command.
/// </summary>
[Collection(PackagesCollection.Name)]
public sealed class InstalledAppTests(Packages packages)
{
    // What the app logs when a shipped file or folder cannot be found or read.
    private static readonly string[] AssetTrouble = ["[error]", "resource not found", "No assets folder", "No font found", "will be missing", "not loaded"];

    /// <summary>
    /// A fresh user: an empty home and none of the desktop's folder settings, and no session bus or
    /// session folder, so the app under test never sets reminders in the real user's session.
    /// </summary>
    private static Dictionary<string, string?> FreshUser(string home) => new()
    {
        ["HOME"] = home,
        ["XDG_RUNTIME_DIR"] = null,
        ["DBUS_SESSION_BUS_ADDRESS"] = null,
        ["XDG_CONFIG_HOME"] = null,
        ["XDG_DATA_HOME"] = null,
        ["XDG_CACHE_HOME"] = null,
    };

    /// <summary>
    /// Searches stdout and stderr together, case-sensitively, because a missing asset may only be
    /// logged while the app still exits with 0.
    /// </summary>
    private static void AssertNoAssetTrouble(RunResult r)
    {
        foreach (var t in AssetTrouble) Assert.False(r.Output.Contains(t, StringComparison.Ordinal), $"the log says '{t}':\n{r}");
    }

    [Fact]
    public void The_menu_command_of_the_deb_started_from_another_folder_reaches_home_with_everything_shipped()
    {
        var elsewhere = packages.NewFolder("elsewhere");
        var home = packages.NewFolder("home");
        var shots = packages.NewFolder("shots");
        // The paths are absolute because the app runs in another folder that must stay empty. The
        // first screenshot has to come before dismiss-notice, or the notice would be gone from it.
        File.WriteAllLines(Path.Combine(shots, "look.txt"),
            ["wait-scene Home", $"screenshot {shots}/notice.png", "dismiss-notice", $"screenshot {shots}/home.png", "quit"]);
        var launcher = Path.Combine(packages.DebRoot, "usr", "bin", "crayonbox");

        // The launcher is a relative link into opt, so it also resolves inside the unpacked tree.
        // The app must find its assets from its own place, as neither the working folder nor the
        // link's folder has them.
        var r = Run.Program(launcher, ["--script", Path.Combine(shots, "look.txt"), "--hidden"], elsewhere, FreshUser(home));

        Assert.True(r.ExitCode == 0, r.ToString());
        AssertNoAssetTrouble(r);
        Assert.Empty(Directory.EnumerateFileSystemEntries(elsewhere));
        // With XDG_CONFIG_HOME removed, the settings are expected under .config in the new HOME.
        Assert.True(Directory.Exists(Path.Combine(home, ".config", "Crayonbox")), "the settings did not go to the user's config folder");

        // A fresh profile greets the grown-ups first: a white card, its heading in the app's font, a teal OK.
        var notice = new Screenshot(Path.Combine(shots, "notice.png"));
        // The pixel positions below hold only for a 1280 by 800 picture, so the size is checked
        // first.
        Assert.Equal((1280, 800), (notice.Width, notice.Height));
        Assert.True(notice.IsNear(640, 300, "#FFFFFF"), "no notice card");
        Assert.True(notice.IsNear(560, 557, "#14B8A6"), "no OK button");
        // A blank white card would give one color here; the smoothed edges of drawn letters give
        // many shades, so more than 8 means there is text.
        Assert.True(notice.ColorsIn(500, 215, 280, 35) > 8, "the notice's heading has no text");
        // Then Home: the coloring card in full color with its picture, not dimmed or loading.
        var shot = new Screenshot(Path.Combine(shots, "home.png"));
        Assert.True(shot.IsNear(110, 560, "#FF6F61"), "the coloring card is not showing");
        Assert.True(shot.ColorsIn(150, 360, 100, 100) > 20, "the coloring card has no picture");
    }

    [Fact]
    public void The_example_script_in_the_readme_runs_as_written_on_a_fresh_profile()
    {
        var readme = File.ReadAllText(Repo.File("README.md"));
        // The lazy group stops at the first closing fence, and Singleline lets it span lines. The
        // sentence before the fence is matched word for word, so rewording it in the README fails
        // this test.
        var example = Regex.Match(readme, @"Blank lines and lines starting with `#` are skipped\. Example:\s*```\n(?<script>.*?)```", RegexOptions.Singleline);
        Assert.True(example.Success, "the README has no example script where the script commands are described");
        var folder = packages.NewFolder("readme");
        File.WriteAllText(Path.Combine(folder, "walk.txt"), example.Groups["script"].Value);

        // Runs in the script's own folder, so the example's relative screenshot names land where
        // they are looked for below.
        var r = Run.Program(Path.Combine(packages.TarApp, "Crayonbox"), ["--script", "walk.txt", "--hidden"], folder,
            FreshUser(packages.NewFolder("home")));

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.DoesNotContain("FAILED", r.Output);
        AssertNoAssetTrouble(r);
        // Multiline makes ^ and $ match at each line, so every screenshot command in the example
        // yields one file name.
        foreach (Match m in Regex.Matches(example.Groups["script"].Value, @"^screenshot (?<file>.+)$", RegexOptions.Multiline))
        {
            var shot = new Screenshot(Path.Combine(folder, m.Groups["file"].Value.Trim()));
            // Only the top half is counted; a blank or nearly flat frame would not pass 20 colors.
            Assert.True(shot.ColorsIn(0, 0, shot.Width, shot.Height / 2) > 20, m.Groups["file"].Value + " shows next to nothing");
        }
    }

    [Fact]
    public void The_tarballs_menu_installer_puts_the_unpacked_app_in_the_users_menu_and_takes_it_out_again()
    {
        var home = packages.NewFolder("home");
        var env = FreshUser(home);
        var installer = Path.Combine(packages.TarApp, "install-user.sh");
        var data = Path.Combine(home, ".local", "share");
        var entry = Path.Combine(data, "applications", "com.crayonbox.app.desktop");

        var added = Run.Program(installer, [], home, env);

        Assert.True(added.ExitCode == 0, added.ToString());
        var command = new FileInfo(Path.Combine(home, ".local", "bin", "crayonbox"));
        // The user's command is a link to the unpacked app, not a copy, so it works only while
        // that folder stays in place.
        Assert.Equal(Path.Combine(packages.TarApp, "Crayonbox"), command.LinkTarget);
        var exec = File.ReadAllLines(entry).Single(l => l.StartsWith("Exec=", StringComparison.Ordinal));
        // The entry shipped in the tarball names the bare command crayonbox; the installer must
        // put the app's full path in its place, in quotes. Single above also fails if there is no
        // Exec line or more than one.
        Assert.Equal($"Exec=\"{Path.Combine(packages.TarApp, "Crayonbox")}\"", exec);
        Assert.True(File.Exists(Path.Combine(data, "icons", "hicolor", "48x48", "apps", "com.crayonbox.app.png")));
        Assert.True(File.Exists(Path.Combine(data, "metainfo", "com.crayonbox.app.metainfo.xml")));

        var removed = Run.Program(installer, ["--remove"], home, env);

        Assert.True(removed.ExitCode == 0, removed.ToString());
        Assert.False(File.Exists(entry) || File.Exists(command.FullName), "the menu entry or the command is still there");
        // Looks for pictures of any name at any depth. The data folder itself must survive the
        // removal, since GetFiles throws when it is gone.
        Assert.Empty(Directory.GetFiles(data, "*.png", SearchOption.AllDirectories));
        Assert.True(File.Exists(Path.Combine(packages.TarApp, "Crayonbox")), "removing it from the menu deleted the app");
    }

    // How the environment lacks a display, and the words that say so.
    public static TheoryData<string?, string?, string, bool> NoDisplays => new()
    {
        { null, null, "there is no display", false },
        { null, null, "there is no display", true },
        { null, "wayland-0", "turn on XWayland", true },
        { ":4999", null, "the display :4999 cannot be reached", false },
        { ":4999", null, "the display :4999 cannot be reached", true },
    };

    /// <summary>
    /// Each row runs on a fresh profile, with or without a script, and must end with exit code 3
    /// and a reason in plain words.
    /// </summary>
    [Theory]
    [MemberData(nameof(NoDisplays))]
    public void Without_a_display_the_app_says_it_could_not_open_its_window_and_exits_3(string? display, string? wayland, string reason, bool script)
    {
        var folder = packages.NewFolder("nodisplay");
        File.WriteAllLines(Path.Combine(folder, "s.txt"), ["wait-scene Home", "quit"]);
        var env = FreshUser(folder);
        // A null removes the variable from the child, so a display the test runner has is not
        // passed on. The "wayland-0" row thus leaves Wayland as the only display named.
        env["DISPLAY"] = display;
        env["WAYLAND_DISPLAY"] = wayland;

        // Without the script the app starts with no arguments, as from the menu. A start that
        // hangs is killed after 60 seconds and fails the test.
        var r = Run.Program(Path.Combine(packages.TarApp, "Crayonbox"), script ? ["--script", "s.txt", "--hidden"] : [], folder, env, TimeSpan.FromSeconds(60));

        Assert.True(r.ExitCode == 3, r.ToString());
        Assert.Contains("Crayonbox could not open its window: ", r.Output);
        Assert.Contains(reason, r.Output);
        // The window library's own wording must not reach the user.
        Assert.DoesNotContain("GLFW", r.Output);
    }

    [Fact]
    public void The_window_shows_the_app_title_and_its_icon_at_every_size()
    {
        var folder = packages.NewFolder("window");
        // Holds the window open long enough to be looked at; the test ends it.
        File.WriteAllLines(Path.Combine(folder, "hold.txt"), ["wait-scene Home", "wait 100000", "quit"]);
        // There is no --hidden here, as the window must be visible to the X tools. The command is
        // a link to the app itself, so the started process's id is the one the window should
        // carry.
        using var app = Run.Start(Path.Combine(packages.DebRoot, "usr", "bin", "crayonbox"), ["--script", "hold.txt"], folder, FreshUser(folder));
        try
        {
            var props = WindowOf(app.Id, TimeSpan.FromSeconds(30));
            Assert.True(props != null, "no window of the app's process appeared");
            Assert.Contains("WM_NAME = \"Crayonbox\"", props);
            Assert.Contains("WM_CLASS = \"Crayonbox\", \"Crayonbox\"", props);
            // The back reference \1 accepts only square icons: "Icon (48 x 48)" gives 48. Sorting
            // makes the order in the property irrelevant, while a missing or repeated size still
            // fails.
            var sizes = Regex.Matches(props!, @"Icon \((\d+) x \1\)").Select(m => int.Parse(m.Groups[1].Value)).Order().ToArray();
            Assert.Equal([16, 24, 32, 48, 64, 128, 256], sizes);
        }
        finally
        {
            // The script would hold the app open for long, so it is killed even when an assertion
            // fails, and waited for before the process object is disposed.
            app.Kill(entireProcessTree: true);
            app.WaitForExit();
        }
    }

    /// <summary>The properties of the top-level window whose _NET_WM_PID is the process, once it has an icon.</summary>
    private static string? WindowOf(int pid, TimeSpan timeout)
    {
        // Polls, because the window and its icon appear some time after the process starts. Each
        // pass lists the root window's direct children and asks each for its properties; null
        // means the time ran out.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            var tree = Run.Program("xwininfo", ["-root", "-children"]);
            foreach (Match m in Regex.Matches(tree.Output, @"^\s+(0x[0-9a-f]+)", RegexOptions.Multiline))
            {
                // -notype leaves out the type, giving the plain "_NET_WM_PID = 123" matched below.
                // The large -len keeps the icons from being cut off: seven sizes up to 256 hold
                // 90,176 pixels, about 361,000 bytes at four each.
                var p = Run.Program("xprop", ["-id", m.Groups[1].Value, "-notype", "-len", "1000000", "_NET_WM_PID", "WM_NAME", "WM_CLASS", "_NET_WM_ICON"]);
                // The line break after the id keeps process 12 from matching 123.
                if (p.Output.Contains($"_NET_WM_PID = {pid}\n") && p.Output.Contains("Icon (")) return p.Output;
            }
            Thread.Sleep(200);
        }
        return null;
    }
}
