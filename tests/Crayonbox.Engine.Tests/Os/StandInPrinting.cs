using Crayonbox.Engine.Os;

namespace Crayonbox.TestChecks;

/// <summary>
/// A pretend CUPS in a temp folder: small shell scripts named lp, lpstat, lpoptions (and locale when
/// asked) that answer as configured. lp writes the arguments it got (NUL-separated), copies the file
/// it was handed and notes that file's folder mode, then answers like the real one. The service under
/// test sees only this folder on its PATH, so no real printer is ever reached.
/// </summary>
public sealed class StandInPrinting : IDisposable
{
    public string Root { get; }
    public string Bin { get; }
    public string TempRoot { get; }
    public string ReceivedPage => Path.Combine(Root, "received.png");
    private string ArgsFile => Path.Combine(Root, "lp-args");
    private readonly Dictionary<string, string?> _env = new();

    public StandInPrinting(
        bool lp = true,
        string lpOut = "request id is Office-12 (1 file(s))",
        string lpErr = "",
        int lpExit = 0,
        bool lpstat = true,
        bool schedulerRunning = true,
        string lpstatD = "system default destination: Office",
        string lpstatE = "Office",
        string? lpoptionsL = "PageSize/Media Size: Letter *A4 A5\nColorModel/Color Mode: Gray *RGB",
        string? lpoptions = "copies=1 device-uri=ipp://office.local/ipp/print",
        string? locale = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "crayonbox-printing-" + Guid.NewGuid().ToString("N")[..10]);
        Bin = Path.Combine(Root, "bin");
        TempRoot = Path.Combine(Root, "tmp");
        Directory.CreateDirectory(Bin);
        _env["PATH"] = Bin;
        if (lp)
        {
            Script("lp",
                $"for a in \"$@\"; do printf '%s\\0' \"$a\"; done > '{ArgsFile}'\n" +
                "for last; do :; done\n" +
                $"/bin/cp -- \"$last\" '{ReceivedPage}'\n" +
                $"/usr/bin/stat -c %a \"$(/usr/bin/dirname \"$last\")\" > '{Root}/folder-mode'\n" +
                Say(lpOut) + Say(lpErr, toError: true) + $"exit {lpExit}\n");
        }
        if (lpstat)
        {
            Script("lpstat",
                "case \"$1\" in\n" +
                Arm("-r", Say(schedulerRunning ? "scheduler is running" : "scheduler is not running")) +
                Arm("-d", Say(lpstatD)) +
                Arm("-e", Say(lpstatE)) +
                "esac\n");
        }
        if (lpoptionsL != null || lpoptions != null)
        {
            Script("lpoptions",
                "case \"$*\" in\n" +
                Arm("*-l", lpoptionsL == null ? "exit 1\n" : Say(lpoptionsL)) +
                Arm("*", lpoptions == null ? "exit 1\n" : Say(lpoptions)) +
                "esac\n");
        }
        if (locale != null) Script("locale", Say(locale));
    }

    /// <summary>Sets a variable the service reads (LPDEST, PRINTER, LC_PAPER, …).</summary>
    public StandInPrinting With(string name, string? value)
    {
        _env[name] = value;
        return this;
    }

    public CupsPrintService Service(int dpi = PrintPage.DefaultDpi) =>
        new(name => _env.GetValueOrDefault(name), TempRoot) { Dpi = dpi };

    /// <summary>The arguments lp was run with, one by one; null when lp never ran.</summary>
    public string[]? LpArguments =>
        File.Exists(ArgsFile) ? File.ReadAllText(ArgsFile).Split('\0')[..^1] : null;

    /// <summary>The permission bits of the folder the page was in, as stat printed them ("700").</summary>
    public string? PageFolderMode =>
        File.Exists(Path.Combine(Root, "folder-mode")) ? File.ReadAllText(Path.Combine(Root, "folder-mode")).Trim() : null;

    private void Script(string name, string body)
    {
        var path = Path.Combine(Bin, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body);
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    // A here-document's end marker must stand alone on its line, so ";;" goes on the next.
    private static string Arm(string pattern, string body) => $"{pattern})\n{(body.Length == 0 ? ":\n" : body)};;\n";

    // Text through a quoted here-document: nothing in it is expanded by the shell.
    private static string Say(string text, bool toError = false) =>
        text.Length == 0 ? "" : $"/bin/cat <<'STANDIN_END'{(toError ? " >&2" : "")}\n{text}\nSTANDIN_END\n";

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
