using System.Text.Json;
using System.Text.RegularExpressions;

namespace Crayonbox.Install.Tests;

/// <summary>
/// The Windows release (the portable .zip and the installer that build.sh makes on Linux) started
/// under Wine, on the virtual display, as a Windows user with a space and non-ASCII letters in their
/// name: the child's work, the settings and "My Artwork" land in that user's Windows folders.
/// </summary>
[Collection(PackagesCollection.Name)]
public sealed class WindowsBuildTests(Packages packages) : IDisposable
{
    private readonly Wine _wine = Wine.Installed ? new Wine() : null!;

    public void Dispose() => _wine?.Dispose();

    private string Unzip()
    {
        var folder = _wine.NewFolder("Crayonbox portable");
        var r = Run.Program("unzip", ["-q", packages.WindowsZip, "-d", folder]);
        Assert.True(r.ExitCode == 0, r.ToString());
        return Path.Combine(folder, $"crayonbox-{Packages.Version}-win-x64");
    }

    private RunResult Walk(string exe, string folder, bool shots)
    {
        File.WriteAllText(Path.Combine(folder, "walk.txt"), ColoringWalk.Script(shots ? folder : null));
        var r = _wine.Start(exe, ["--size", ColoringWalk.Size, "--script", "walk.txt"], folder);
        Assert.True(Wine.EndedCleanly(r), "the coloring walk failed under Wine:\n" + r);
        foreach (var trouble in new[] { "[error]", "resource not found", "No assets folder", "No font found", "cannot be used" })
            Assert.False(r.Output.Contains(trouble, StringComparison.Ordinal), $"the log says '{trouble}':\n{r}");
        return r;
    }

    /// <summary>Pixels of a color within a few steps of (r, g, b).</summary>
    private static int PixelsNear(Screenshot png, (byte R, byte G, byte B) c)
    {
        var n = 0;
        for (var y = 0; y < png.Height; y++)
            for (var x = 0; x < png.Width; x++)
            {
                var (r, g, b) = png.At(x, y);
                if (Math.Abs(r - c.R) <= 12 && Math.Abs(g - c.G) <= 12 && Math.Abs(b - c.B) <= 12) n++;
            }
        return n;
    }

    [WineFact]
    public void The_portable_build_colors_a_picture_and_keeps_the_work_in_the_users_Windows_folders()
    {
        var app = Unzip();
        Assert.True(File.Exists(Path.Combine(app, "Crayonbox.exe")) && File.Exists(Path.Combine(app, "assets", "Fonts", "Quicksand-Bold.ttf")),
            "the .zip lacks the program or its assets");
        // The program carries the app's icon (what Explorer and the taskbar show) and its version details.
        var exe = File.ReadAllBytes(Path.Combine(app, "Crayonbox.exe"));
        Assert.True(exe.AsSpan().IndexOf(File.ReadAllBytes(Repo.File("assets", "AppIcon", "crayonbox-256.png"))) > 0, "Crayonbox.exe has no app icon");
        foreach (var detail in new[] { "ProductName", "Crayonbox", "FileVersion", "0.0.1.0", "ProductVersion", Packages.Version })
            Assert.True(exe.AsSpan().IndexOf(System.Text.Encoding.Unicode.GetBytes(detail)) > 0, $"Crayonbox.exe's version details lack \"{detail}\"");
        var run = _wine.NewFolder("run");

        var r = Walk(Path.Combine(app, "Crayonbox.exe"), run, shots: true);

        // The screens, drawn by the Windows build: the coral coloring card on Home, the orange nose.
        var home = new Screenshot(Path.Combine(run, "home.png"));
        Assert.Equal((640, 400), (home.Width, home.Height));
        Assert.True(home.IsNear(55, 280, "#FF6F61"), "the coloring card is not showing on Home");
        Assert.True(home.ColorsIn(200, 20, 240, 40) > 8, "Home's title has no letters");
        var fill = new Screenshot(Path.Combine(run, "coloring.png")).At(320, 178);
        Assert.True(fill is { R: > 200, G: > 50 and < 150, B: < 90 }, $"the nose was not filled orange on screen: {fill}");
        Assert.True(new Screenshot(Path.Combine(run, "final.png")).ColorsIn(200, 60, 240, 240) > 20, "the final page shows no picture");

        // The child's work and the settings in %APPDATA%\Crayonbox, each read back.
        foreach (var file in ColoringWalk.WorkFiles)
            Assert.True(File.Exists(_wine.Roaming("Crayonbox", file)), $"no {file} in %APPDATA%\\Crayonbox:\n{r}");
        var drawing = new Screenshot(_wine.Roaming("Crayonbox", "DrawingHistory", "Animals_Bear_myDrawing.png"));
        Assert.True(PixelsNear(drawing, fill) > 200, $"the saved drawing lacks the fill: {PixelsNear(drawing, fill)} pixels");
        var thumbnail = new Screenshot(_wine.Roaming("Crayonbox", "Thumbnail", "Animals_Bear_thumbnail.png"));
        Assert.True(thumbnail.Width < drawing.Width && PixelsNear(thumbnail, fill) > 5, "the thumbnail is not a small copy of the drawing");
        var final = new Screenshot(_wine.Roaming("Crayonbox", "FinalWork", "Animals_Bear_myFinalWork.png"));
        // The gold frame round it (the drawing's corner is white) and the bear sticker's shades in the middle.
        Assert.False(final.IsNear(3, 3, "#FFFFFF", 40), $"the final work has no frame: {final.At(3, 3)}");
        var middle = final.ColorsIn(final.Width / 3, final.Height / 3, final.Width / 3, final.Height / 3);
        Assert.True(middle > 60, $"the final work has no sticker: {middle} colors in its middle");
        using (var prefs = JsonDocument.Parse(File.ReadAllBytes(_wine.Roaming("Crayonbox", "preferences.json"))))
            Assert.Equal(JsonValueKind.Object, prefs.RootElement.ValueKind);

        // "My Artwork" in the user's Pictures folder (which Wine keeps in the Linux home).
        var saved = SavedBear();
        Assert.True(saved != null, "nothing in Pictures\\My Artwork:\n" + r);
        Assert.True(File.ReadAllBytes(saved).SequenceEqual(File.ReadAllBytes(_wine.Roaming("Crayonbox", "FinalWork", "Animals_Bear_myFinalWork.png"))),
            "the picture in My Artwork is not the final work");
        Assert.Contains($@"C:\users\{Wine.User}\Pictures\My Artwork\{Path.GetFileName(saved)}", r.Output);

        // Nothing went to the Linux folders of the same user, or beside the program.
        // With no console to read, the log is in %LOCALAPPDATA%\Crayonbox\logs, in UTF-8, from the first line on.
        var logFile = _wine.Local("Crayonbox", "logs", "crayonbox.log");
        Assert.True(File.Exists(logFile), "no log file in %LOCALAPPDATA%\\Crayonbox\\logs:\n" + r);
        var log = File.ReadAllText(logFile, new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true));
        foreach (var line in new[] { $"Crayonbox {Packages.Version} starting on", "Words: showing language 'en'", $@"Image successfully saved to: C:\users\{Wine.User}\Pictures\My Artwork\{Path.GetFileName(saved)}" })
            Assert.True(log.Contains(line, StringComparison.Ordinal), $"the log file lacks \"{line}\":\n{log}");

        Assert.False(Directory.Exists(Path.Combine(_wine.Home, ".local", "share", "Crayonbox")), "the work went to the Linux data folder");
        Assert.False(Directory.Exists(Path.Combine(_wine.Home, ".config", "Crayonbox")), "the settings went to the Linux config folder");
        Assert.DoesNotContain(Directory.EnumerateFiles(app, "*.json"), f => Path.GetFileName(f) is not ("Crayonbox.deps.json" or "Crayonbox.runtimeconfig.json"));
    }

    [WineFact]
    public void The_window_under_Wine_has_the_app_title_icon_and_taskbar_identity()
    {
        var app = Unzip();
        var folder = _wine.NewFolder("window");
        File.WriteAllLines(Path.Combine(folder, "hold.txt"), ["wait-scene Home 60", "sleep 8", "quit"]);
        // Wine keeps no AppUserModelID (its call is a stub that says what it was given), so its
        // trace is where the claim shows; the loader's trace shows what is unloaded before the end.
        var run = Task.Run(() => _wine.Start(Path.Combine(app, "Crayonbox.exe"), ["--script", "hold.txt"], folder, wineDebug: "-all,fixme+shcore,+loaddll"));
        // The window opens with the desktop's plain icon and gets the app's a moment later: wait for
        // the app's, as the X desktop sees it (Wine hands it the window's big and small icon).
        var appIcon = new Screenshot(Repo.File("assets", "AppIcon", "crayonbox-32.png"));
        string? name = null;
        List<(int Width, int Height, uint[] Argb)> icons = [];
        var until = DateTime.UtcNow.AddSeconds(40);
        while (!(icons.Any(i => IsIcon(i, appIcon))) && DateTime.UtcNow < until && !run.IsCompleted)
        {
            var tree = Run.Program("xwininfo", ["-root", "-children"]);
            foreach (Match m in Regex.Matches(tree.Output, @"^\s+(0x[0-9a-f]+) ""Crayonbox"": \(""crayonbox.exe""", RegexOptions.Multiline))
            {
                name = Run.Program("xprop", ["-id", m.Groups[1].Value, "-notype", "WM_NAME"]).Output;
                icons = WindowIcons(Run.Program("xprop", ["-id", m.Groups[1].Value, "-notype", "-len", "1000000", "-f", "_NET_WM_ICON", "32c", "=$0+", "_NET_WM_ICON"]).Output);
                if (icons.Any(i => IsIcon(i, appIcon))) break;
            }
            Thread.Sleep(300);
        }
        Assert.True(name != null, "no Crayonbox window appeared under Wine");
        Assert.Contains("WM_NAME = \"Crayonbox\"", name);
        Assert.True(icons.Any(i => IsIcon(i, appIcon)),
            $"the window's icons ({string.Join(", ", icons.Select(i => $"{i.Width}x{i.Height}"))}) are not the app's 32 px icon");
        Assert.Contains(icons, i => i.Width == 16);
        Assert.True(run.Wait(TimeSpan.FromSeconds(60)) && Wine.EndedCleanly(run.Result), "the held run did not end cleanly:\n" + (run.IsCompleted ? run.Result : ""));

        // The taskbar groups by the process's AppUserModelID, which only counts when set before the
        // window opens (the input hook's line comes once the window is there).
        var output = run.Result.Output;
        var claim = output.IndexOf("SetCurrentProcessExplicitAppUserModelID L\"com.crayonbox.app\"", StringComparison.Ordinal);
        Assert.True(claim >= 0, "the app claimed no taskbar identity:\n" + output);
        var windowOpen = output.IndexOf("Input: the window library's callbacks", StringComparison.Ordinal);
        Assert.True(claim < windowOpen, "the taskbar identity was claimed after the window opened:\n" + output);

        // The window library unloads XInput as the window closes, and Wine's XInput thread, still
        // returning into it, then crashed the quit on a busy machine: it stays loaded to the end.
        Assert.Matches(@"Loaded L""[^""]*xinput1_4\.dll""", output);
        Assert.DoesNotMatch(@"Unloaded module L""[^""]*xinput", output);
    }

    /// <summary>The pictures in an _NET_WM_ICON value (width, height, then ARGB pixels, repeated).</summary>
    private static List<(int Width, int Height, uint[] Argb)> WindowIcons(string xprop)
    {
        var at = xprop.IndexOf('=');
        var values = at < 0 ? [] : xprop[(at + 1)..].Split([',', ' ', '\n'], StringSplitOptions.RemoveEmptyEntries)
            .Select(v => uint.TryParse(v, out var n) ? n : 0).ToArray();
        var icons = new List<(int, int, uint[])>();
        for (var i = 0; i + 2 <= values.Length;)
        {
            int w = (int)values[i], h = (int)values[i + 1];
            if (w <= 0 || h <= 0 || i + 2 + w * h > values.Length) break;
            icons.Add((w, h, values[(i + 2)..(i + 2 + w * h)]));
            i += 2 + w * h;
        }
        return icons;
    }

    /// <summary>Whether a window icon shows <paramref name="png"/>: nearly all its opaque pixels within a few steps.</summary>
    private static bool IsIcon((int Width, int Height, uint[] Argb) icon, Screenshot png)
    {
        if (icon.Width != png.Width || icon.Height != png.Height) return false;
        int opaque = 0, alike = 0;
        for (var y = 0; y < png.Height; y++)
            for (var x = 0; x < png.Width; x++)
            {
                var (r, g, b) = png.At(x, y);
                var argb = icon.Argb[y * icon.Width + x];
                if (argb >> 24 < 200) continue;
                opaque++;
                if (Math.Abs((int)(argb >> 16 & 255) - r) <= 24 && Math.Abs((int)(argb >> 8 & 255) - g) <= 24 && Math.Abs((int)(argb & 255) - b) <= 24) alike++;
            }
        return opaque > icon.Width * icon.Height / 2 && alike >= opaque * 9 / 10;
    }

    private const string UninstallKey = @"Software\Microsoft\Windows\CurrentVersion\Uninstall\Crayonbox";

    [WineFact]
    public void The_installer_run_silently_installs_for_the_user_and_its_uninstaller_keeps_the_childs_work()
    {
        var setup = _wine.Start(packages.WindowsInstaller, ["/S"], _wine.Home, wineDebug: "-all,fixme+shell");
        Assert.True(setup.ExitCode == 0, "the installer failed:\n" + setup);

        // Per user: the program in %LOCALAPPDATA%\Programs, the menu entry and "Apps & features" of this user.
        var installed = _wine.Local("Programs", "Crayonbox");
        Assert.True(File.Exists(Path.Combine(installed, "Crayonbox.exe")) && File.Exists(Path.Combine(installed, "assets", "Fonts", "Quicksand-Bold.ttf")),
            "the program was not installed in the user's programs folder");
        var shortcut = _wine.Roaming("Microsoft", "Windows", "Start Menu", "Programs", "Crayonbox.lnk");
        Assert.True(File.Exists(shortcut), "no Start menu entry");
        // The entry is given the program's AppUserModelID through the shortcut's property store; this
        // Wine keeps none (its store only says it was asked), so the asking is what shows here.
        Assert.True(setup.Output.Contains("propertystore_SetValue", StringComparison.Ordinal) && setup.Output.Contains("propertystore_Commit", StringComparison.Ordinal),
            "the installer gave the Start menu entry no taskbar identity:\n" + setup);
        Assert.True(_wine.HasKey(UninstallKey, out var values), "no uninstaller in Apps & features:\n" + values);
        Assert.Contains("Crayonbox", values);
        Assert.Contains(Packages.Version, values);
        Assert.Contains(@"Crayonbox\Uninstall.exe", values);

        // The installed program runs and the child colors a picture.
        var run = _wine.NewFolder("run");
        Walk(Path.Combine(installed, "Crayonbox.exe"), run, shots: false);
        var work = ColoringWalk.WorkFiles.ToDictionary(f => f, f => File.ReadAllBytes(_wine.Roaming("Crayonbox", f)));
        var savedAgain = SavedBear();
        Assert.True(savedAgain != null, "nothing in Pictures\\My Artwork after the installed program ran");
        var artwork = File.ReadAllBytes(savedAgain);

        // The uninstaller hands over to a copy of itself and returns at once: wait for the folder to go.
        var uninstall = _wine.Start(Path.Combine(installed, "Uninstall.exe"), ["/S"], _wine.Home);
        Assert.True(uninstall.ExitCode == 0, "the uninstaller failed:\n" + uninstall);
        var until = DateTime.UtcNow.AddSeconds(60);
        while (Directory.Exists(installed) && DateTime.UtcNow < until) Thread.Sleep(200);
        Assert.False(Directory.Exists(installed), "the program's folder is still there");
        Assert.False(File.Exists(shortcut), "the Start menu entry is still there");
        Assert.False(_wine.HasKey(UninstallKey, out values), "Apps & features still lists Crayonbox:\n" + values);

        foreach (var (file, bytes) in work)
            Assert.True(File.Exists(_wine.Roaming("Crayonbox", file)) && File.ReadAllBytes(_wine.Roaming("Crayonbox", file)).SequenceEqual(bytes),
                $"the uninstaller took or changed {file}");
        Assert.Equal(artwork, File.ReadAllBytes(savedAgain));
    }

    /// <summary>The bear saved to "My Artwork" (named after the picture and the minute), or null.</summary>
    private string? SavedBear()
    {
        var folder = _wine.UserFolder("Pictures", "My Artwork");
        if (!Directory.Exists(folder)) return null;
        return Directory.GetFiles(folder, "Bear *.png").OrderBy(File.GetLastWriteTimeUtc).LastOrDefault();
    }
}
