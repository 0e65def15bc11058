using System.Globalization;
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Testing;

/// <summary>
/// Plays a plain-text script against the running app on the manual clock, one command a line:
/// <code>
/// wait-scene NAME [SECONDS]   step until NAME is the current scene, loaded and not covered
/// wait-for NAME [SECONDS]     step until an active object named NAME exists
/// tap NAME | tap X Y          tap an object's centre, or a window point (pixels from the top-left)
/// drag X1 Y1 X2 Y2 [FRAMES]   drag the pointer between two window points
/// wheel NOTCHES [X Y]         turn the mouse wheel (at a window point)
/// key NAME                    press and release a key (Escape, Enter, F11, Z, ...)
/// ctrl-key NAME               the same with Control held
/// step N                      run N frames
/// wait SECONDS                run frames for that long
/// sleep SECONDS               run frames in real time for that long (the app live on the wall clock)
/// size W H                    resize the window
/// screenshot FILE             save the next frame as PNG
/// expect-log TEXT             fail unless the log has a line containing TEXT
/// where NAME                  print an object's centre in window pixels from the top-left
/// live SECONDS                run in real time on the window's own pointer and keys
/// quit                        stop here
/// </code>
/// Blank lines and lines starting with # are skipped. Each step is logged; the first failure ends the run.
/// The app adds commands of its own with <see cref="AddCommand"/>.
/// </summary>
public sealed class ScriptRunner
{
    private readonly GameDriver _driver;
    private readonly TextWriter _out;
    private readonly Dictionary<string, Action<GameDriver, string>> _extra = new(StringComparer.OrdinalIgnoreCase);

    public ScriptRunner(GameDriver driver, TextWriter? output = null)
    {
        _driver = driver;
        _out = output ?? Console.Out;
    }

    /// <summary>
    /// Adds a command; it gets the driver and the rest of the line, and fails the step by throwing.
    /// The built-in commands cannot be replaced.
    /// </summary>
    public void AddCommand(string name, Action<GameDriver, string> run)
    {
        if (BuiltIn.Contains(name.ToLowerInvariant())) throw new ArgumentException($"'{name}' is a built-in command");
        _extra[name] = run;
    }

    private static readonly HashSet<string> BuiltIn =
        ["wait-scene", "wait-for", "tap", "drag", "wheel", "key", "ctrl-key", "step", "wait", "sleep", "size", "screenshot", "expect-log", "where", "live", "quit"];

    /// <summary>
    /// When set, each step's highest resident memory is appended here as "peak MB, resident MB at its
    /// end, script line" (Linux): the soak's record of what every step needed at its worst.
    /// </summary>
    public string? PeaksFile { get; set; }

    /// <summary>
    /// Runs the script; returns 0 when every step passed, 1 on the first failure, and the stop's exit
    /// code when the app was asked to stop from outside (<see cref="Game.Stop"/>) before the end.
    /// </summary>
    public int Run(IEnumerable<string> lines, string scriptName = "script")
    {
        using var peaks = OpenPeaks();
        try
        {
            return RunLines(lines, scriptName, peaks);
        }
        finally
        {
            WritePeak(peaks);
        }
    }

    private string? _stepRunning;

    private StreamWriter? OpenPeaks()
    {
        if (string.IsNullOrEmpty(PeaksFile) || !Os.ResidentMemory.TryReadPeakAndReset(out _, out _)) return null;
        try
        {
            var w = new StreamWriter(PeaksFile, append: false) { AutoFlush = true };
            w.WriteLine("# peak_mb\tresident_mb\tstep");
            return w;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _out.WriteLine($"[script] the step peaks cannot be written to {PeaksFile}: {e.Message}");
            return null;
        }
    }

    private void WritePeak(StreamWriter? peaks)
    {
        if (peaks == null || _stepRunning == null) return;
        if (Os.ResidentMemory.TryReadPeakAndReset(out var peak, out var resident)) peaks.WriteLine($"{peak}\t{resident}\t{_stepRunning}");
    }

    private int RunLines(IEnumerable<string> lines, string scriptName, StreamWriter? peaks)
    {
        var n = 0;
        foreach (var raw in lines)
        {
            n++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            WritePeak(peaks);
            _stepRunning = $"{scriptName}:{n}: {line}";
            _out.WriteLine($"[script] {scriptName}:{n}: {line}");
            try
            {
                if (!Execute(line)) return 0;
            }
            catch (Exception ex) when (_driver.Game.Stop == null)
            {
                _out.WriteLine($"[script] FAILED at {scriptName}:{n}: {ex.Message}");
                return 1;
            }
            catch (Exception)
            {
                // The step was cut short by the stop; that is no failure of the script.
            }
            if (_driver.Game.Stop is { } stop)
            {
                _out.WriteLine($"[script] stopped at {scriptName}:{n} by {stop.Cause}");
                return stop.ExitCode;
            }
            if (_driver.Game.QuitRequested) return 0;
        }
        return 0;
    }

    /// <summary>Runs one command; false when the script asked to quit.</summary>
    private bool Execute(string line)
    {
        var parts = line.Split(' ', 2, StringSplitOptions.TrimEntries);
        var cmd = parts[0].ToLowerInvariant();
        var rest = parts.Length > 1 ? parts[1] : "";
        var args = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var d = _driver;
        switch (cmd)
        {
            case "wait-scene":
            {
                var (name, secs) = NameAndSeconds(rest, 10);
                if (d.WaitForSceneReady(name, Frames(secs), secs)) return true;
                var current = d.Game.Scenes.CurrentScene.Name;
                if (current == name && !d.Game.Scenes.IsLoading) throw new InvalidOperationException($"scene '{name}' was still covered after {secs} s");
                throw new InvalidOperationException($"scene '{name}' did not arrive within {secs} s (current: '{current}')");
            }
            case "wait-for":
            {
                var (name, secs) = NameAndSeconds(rest, 10);
                if (!d.StepUntil(() => d.Find(name) is { ActiveInHierarchy: true }, Frames(secs))) throw new InvalidOperationException($"no active object '{name}' within {secs} s");
                return true;
            }
            case "tap":
                if (args.Length == 2 && TryNum(args[0], out var x) && TryNum(args[1], out var y)) d.TapAt(Window(x, y));
                else d.Tap(rest);
                return true;
            case "drag":
                Need(args, 4);
                d.Drag(Window(Num(args[0]), Num(args[1])), Window(Num(args[2]), Num(args[3])), args.Length > 4 ? (int)Num(args[4]) : 10);
                return true;
            case "wheel":
                Need(args, 1);
                d.Wheel(Num(args[0]), args.Length >= 3 ? Window(Num(args[1]), Num(args[2])) : d.Input.Pointer);
                return true;
            case "key":
                Need(args, 1);
                d.PressKey(ParseKey(args[0]));
                return true;
            case "ctrl-key":
                Need(args, 1);
                d.Input.KeyDown(Key.LeftControl);
                d.PressKey(ParseKey(args[0]));
                d.Input.KeyUp(Key.LeftControl);
                return true;
            case "step":
                d.Step(args.Length > 0 ? (int)Num(args[0]) : 1);
                return true;
            case "wait":
                Need(args, 1);
                d.StepSeconds(Num(args[0]));
                return true;
            case "sleep":
                Need(args, 1);
                d.StepRealTime(Num(args[0]));
                return true;
            case "size":
                Need(args, 2);
                d.Game.SetWindowSize((int)Num(args[0]), (int)Num(args[1]));
                d.Step(2);
                return true;
            case "screenshot":
                if (rest.Length == 0) throw new ArgumentException("screenshot needs a file name");
                d.SaveScreenshot(rest);
                _out.WriteLine($"[script] saved {Path.GetFullPath(rest)}");
                return true;
            case "expect-log":
                if (!Log.Contains(rest)) throw new InvalidOperationException($"the log has no line containing '{rest}'");
                return true;
            case "where":
            {
                var c = d.CenterOf(d.Require(rest));
                _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[script] {rest} is at {c.X:0} {d.Game.Screen.Height - c.Y:0}"));
                return true;
            }
            case "live":
                Need(args, 1);
                d.Game.RunLive(Num(args[0]));
                return true;
            case "quit":
                d.Game.Quit();
                return false;
            default:
                if (!_extra.TryGetValue(cmd, out var extra)) throw new ArgumentException($"unknown command '{cmd}'");
                extra(d, rest);
                return true;
        }
    }

    private int Frames(float seconds) => Math.Max(1, (int)MathF.Ceiling(seconds / Math.Max(1e-4f, _driver.Game.Clock.ManualStep)));

    private Vector2 Window(float x, float y) => new(x, _driver.Game.Screen.Height - y);

    private static (string Name, float Seconds) NameAndSeconds(string rest, float fallback)
    {
        var i = rest.LastIndexOf(' ');
        if (i > 0 && TryNum(rest[(i + 1)..], out var s)) return (rest[..i].Trim(), s);
        return (rest.Trim(), fallback);
    }

    private static void Need(string[] args, int n)
    {
        if (args.Length < n) throw new ArgumentException($"needs {n} values");
    }

    private static bool TryNum(string s, out float v) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v);

    private static float Num(string s) => TryNum(s, out var v) ? v : throw new ArgumentException($"'{s}' is not a number");

    private static Key ParseKey(string name)
    {
        if (name.Length == 1 && char.IsDigit(name[0])) return Key.D0 + (name[0] - '0');
        return Enum.TryParse<Key>(name, true, out var k) ? k : throw new ArgumentException($"unknown key '{name}'");
    }
}
