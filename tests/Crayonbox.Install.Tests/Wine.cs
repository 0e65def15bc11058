using System.Text;

namespace Crayonbox.Install.Tests;

/// <summary>A test of the Windows build that needs Wine on the PATH; without it the test is skipped and says why.</summary>
public sealed class WineFactAttribute : FactAttribute
{
    public WineFactAttribute()
    {
        if (!Wine.Installed) Skip = "Wine is not installed (as root: apt-get install wine wine64): the Windows build is not tested";
    }
}

/// <summary>
/// A Windows user of their own under Wine: a fresh prefix in a temp folder whose path has a space,
/// a user name with a space and letters outside ASCII, and a home folder of its own (Wine links the
/// user's Pictures folder there). Each run waits for its program; the prefix's Wine processes are
/// ended with it.
/// </summary>
public sealed class Wine : IDisposable
{
    public const string User = "Zoë Ågren";
    private readonly Scratch _scratch = new("wine");

    public static bool Installed { get; } = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
        .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, "wine")));

    public Wine()
    {
        Directory.CreateDirectory(Home);
        // Without Mono and Gecko: the prefix asks for neither while it is made.
        var boot = Run.Program("wineboot", ["-i"], Home, WineEnvironment(("WINEDLLOVERRIDES", "mscoree,mshtml=")), TimeSpan.FromMinutes(2));
        Assert.True(boot.ExitCode == 0 && Directory.Exists(UserFolder()), "the Wine prefix was not made:\n" + boot);
    }

    public string Prefix => _scratch.Combine("Wine prefix");
    public string Home => _scratch.Combine("home");

    /// <summary>A folder under C:\users\NAME of this prefix, as a Linux path.</summary>
    public string UserFolder(params string[] parts) => Path.Combine([Prefix, "drive_c", "users", User, .. parts]);

    public string Roaming(params string[] parts) => UserFolder(["AppData", "Roaming", .. parts]);
    public string Local(params string[] parts) => UserFolder(["AppData", "Local", .. parts]);

    /// <summary>A new empty folder beside the prefix (its name has a space too).</summary>
    public string NewFolder(string name) => Directory.CreateDirectory(_scratch.Combine(name + " " + Guid.NewGuid().ToString("N")[..6])).FullName;

    /// <summary>
    /// Runs a Windows program under Wine. The CLR's write-xor-execute mapping of code pages does not
    /// hold under this Wine (the app dies in its finalizer thread before Home), so it is switched off
    /// for these runs; a crash ends the run instead of waiting in Wine's debugger.
    /// </summary>
    public RunResult Start(string exe, IEnumerable<string> args, string workingDirectory, TimeSpan? timeout = null, string wineDebug = "-all") =>
        Run.Program("wine", [exe, .. args], workingDirectory,
            WineEnvironment(("DOTNET_EnableWriteXorExecute", "0"), ("WINEDLLOVERRIDES", "winedbg.exe=d"), ("WINEDEBUG", wineDebug)), timeout ?? TimeSpan.FromSeconds(150));

    /// <summary>
    /// Whether a run of the app ended as it should: exit code 0, or the app's own clean end followed by
    /// Wine's server killing what was left of the Linux process. Once a program's last Windows thread
    /// has gone, the server gives its Linux process about half a second to finish and then sends it
    /// SIGKILL (exit 137); on a loaded machine the Linux libraries' exit handlers (the GL driver's)
    /// take longer than that. The app's closing line comes after its window is closed and every file is
    /// written, so a crash of ours, or a hang, never gets past this.
    /// </summary>
    public static bool EndedCleanly(RunResult r)
    {
        if (r.ExitCode == 0) return true;
        if (r.ExitCode != 128 + 9 || r.Output.Contains("Unhandled ", StringComparison.Ordinal)) return false;
        var lines = r.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var closed = Array.LastIndexOf(lines, "Crayonbox closed (exit code 0)");
        // Only Wine's own trace lines may follow.
        return closed >= 0 && lines.Skip(closed + 1).All(l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^[0-9a-f]{4}:(trace|fixme|warn|err):"));
    }

    /// <summary>Whether the registry key (under HKEY_CURRENT_USER) is there, asked through Wine's reg.</summary>
    public bool HasKey(string key, out string values)
    {
        var r = Run.Program("wine", ["reg", "query", @"HKEY_CURRENT_USER\" + key], Home, WineEnvironment(), TimeSpan.FromSeconds(60));
        values = r.Output;
        return r.ExitCode == 0;
    }

    private Dictionary<string, string?> WineEnvironment(params (string Key, string Value)[] more)
    {
        var env = new Dictionary<string, string?>
        {
            ["WINEPREFIX"] = Prefix,
            ["WINEDEBUG"] = "-all",
            ["HOME"] = Home,
            ["USER"] = User,
            ["LOGNAME"] = User,
            ["XDG_CONFIG_HOME"] = null,
            ["XDG_DATA_HOME"] = null,
            ["XDG_CACHE_HOME"] = null,
            ["DBUS_SESSION_BUS_ADDRESS"] = null,
        };
        // The test runner's crash-dump settings would have a crashed app run the runtime's dump
        // writer under Wine, which never ends: a crash is to fail the test, with its output.
        foreach (var prefix in new[] { "DOTNET_", "COMPlus_" })
            foreach (var name in new[] { "DbgEnableMiniDump", "DbgMiniDumpName", "DbgMiniDumpType", "CreateDumpDiagnostics", "CreateDumpVerboseDiagnostics", "EnableCrashReport" })
                env[prefix + name] = null;
        foreach (var (k, v) in more) env[k] = v;
        return env;
    }

    public void Dispose()
    {
        try { Run.Program("wineserver", ["-k"], Home, WineEnvironment(), TimeSpan.FromSeconds(30)); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException) { }
        _scratch.Dispose();
    }
}

/// <summary>The walk a child takes through the coloring, as a script for a 640x400 window.</summary>
public static class ColoringWalk
{
    public const string Size = "640x400";

    /// <summary>
    /// The grown-ups' notice, Home, the bear, a fill on its nose, Done, a sticker, a frame, the final
    /// page, saved to "My Artwork", quit; screenshots (relative names) of Home, the coloring and the final page.
    /// </summary>
    public static string Script(string? shots) => new StringBuilder()
        .AppendLine("wait-scene Home 60").AppendLine("step 20")
        .AppendLine(shots == null ? "" : "screenshot notice.png")
        .AppendLine("dismiss-notice")
        .AppendLine(shots == null ? "" : "screenshot home.png")
        .AppendLine("tap Coloring Button").AppendLine("step 20").AppendLine("tap 381 180")
        .AppendLine("wait-scene Game Play 30").AppendLine("wait-for Done Button").AppendLine("step 2")
        // The orange swatch, then the bear's nose.
        .AppendLine("tap 224 301").AppendLine("tap 320 178").AppendLine("step 10")
        .AppendLine(shots == null ? "" : "screenshot coloring.png")
        .AppendLine("tap Done Button").AppendLine("wait-for Next Step Button 30")
        .AppendLine("wait-for Normal_Sticker_Bear 30").AppendLine("step 60")
        .AppendLine("tap Normal_Sticker_Bear").AppendLine("step 30")
        .AppendLine("tap Next Step Button").AppendLine("step 30")
        // The gold frame.
        .AppendLine("tap 213 351").AppendLine("step 5")
        .AppendLine("tap Next Step Button").AppendLine("wait-for Final Home Button 30").AppendLine("step 60")
        .AppendLine("tap Save Button").AppendLine("step 60")
        .AppendLine(shots == null ? "" : "screenshot final.png")
        .AppendLine("quit")
        .ToString();

    /// <summary>The files the walk leaves in the data folder, relative to it.</summary>
    public static readonly string[] WorkFiles =
    [
        "DrawingHistory/Animals_Bear_myDrawing.png",
        "Thumbnail/Animals_Bear_thumbnail.png",
        "FinalWork/Animals_Bear_myFinalWork.png",
        "preferences.json",
    ];
}
