using System.Text.RegularExpressions;
using Crayonbox.CrossPromo;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Testing;
using Crayonbox.Engine.Input;
using Crayonbox.Shell;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Tests.Fuzz;

/// <summary>
/// A game without a window for fuzzing the app's readers: its own cache and config folders, a
/// "server" that is a folder read through file:// URLs (so nothing leaves the machine and every
/// answer is exactly the bytes the case wrote), and a record of every log line. A reader that lets
/// an exception out of a frame shows up in the log as a failed frame task or component call, which
/// <see cref="AssertNoEscapes"/> turns into a test failure.
/// </summary>
internal sealed partial class ReaderBench : IDisposable
{
    private readonly List<LogEntry> _lines = new();
    private readonly IDisposable _sink;
    private static long _cases;

    public ReaderBench()
    {
        Root = Path.Combine(Path.GetTempPath(), "crayonbox-test-fuzz-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(Root);
        AppPaths.Override(Path.Combine(Root, "cache"), Path.Combine(Root, "data"), Path.Combine(Root, "config"));
        StaticInfo.ResetForTests();
        CrossPromoSettings.Reset();
        var input = new ScriptedInput();
        Game = new Game(new GameOptions { Headless = true, ManualStep = 1f / 60f, Input = input, Width = 1280, Height = 800, Audio = false });
        Game.Prefs = new Preferences(Path.Combine(Root, "config", Preferences.DefaultFileName));
        Driver = new GameDriver(Game, input);
        _sink = Log.AddSink(e => { lock (_lines) _lines.Add(e); });
    }

    public string Root { get; }
    public Game Game { get; }
    public GameDriver Driver { get; }

    /// <summary>A fresh folder standing in for the catalogue server, as a file:// base address.</summary>
    public string NewServer(out string folder)
    {
        folder = Path.Combine(Root, "server" + Interlocked.Increment(ref _cases));
        Directory.CreateDirectory(Path.Combine(folder, "api"));
        return new Uri(folder + "/").AbsoluteUri.TrimEnd('/');
    }

    public IReadOnlyList<LogEntry> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public void ClearLines()
    {
        lock (_lines) _lines.Clear();
    }

    public int Count(string start) => Lines.Count(l => l.Message.StartsWith(start, StringComparison.Ordinal));

    [GeneratedRegex(@"^(Frame task '.*' failed: |\w+ on '.*': \w+Exception: )")]
    private static partial Regex Escaped();

    /// <summary>Fails when an exception got out of a component call or a frame task.</summary>
    public void AssertNoEscapes()
    {
        var escaped = Lines.Where(l => Escaped().IsMatch(l.Message)).Select(l => l.Message).ToList();
        if (escaped.Count > 0) throw new Xunit.Sdk.XunitException("an exception got out of a frame: " + string.Join(" | ", escaped));
    }

    public void Dispose()
    {
        _sink.Dispose();
        Game.Dispose();
        CrossPromoSettings.Reset();
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
