using System.Diagnostics;
using System.Globalization;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Testing;

namespace Crayonbox;

/// <summary>
/// The script command <c>stats FILE [SECONDS]</c>: appends one line of how the run is doing (frame-time
/// percentiles of the frames since the last line, resident memory, the managed heap, live GPU objects),
/// at most once every SECONDS of wall time (default: every call). Long scripted runs use it to show
/// whether memory or frame times creep.
/// </summary>
public sealed class ScriptStats
{
    private readonly List<double> _frames = new();
    private readonly Stopwatch _since = Stopwatch.StartNew();
    private TimeSpan _lastLine = TimeSpan.MinValue;
    private bool _listening;

    public const string Header = "# minutes\tframes\tp50_ms\tp95_ms\tp99_ms\tmax_ms\trss_mb\theap_mb\ttextures\trender_targets\tshaders\ttexture_mb\tscene";

    public void AddTo(ScriptRunner runner) => runner.AddCommand("stats", Sample);

    private void Sample(GameDriver d, string rest)
    {
        var args = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (args.Length is < 1 or > 2) throw new ArgumentException("stats wants FILE [SECONDS]");
        var every = 0.0;
        if (args.Length == 2 && (!double.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out every) || every < 0))
            throw new ArgumentException($"'{args[1]}' is not a number of seconds");
        if (!_listening)
        {
            d.Game.FrameEnded += ms => _frames.Add(ms);
            _listening = true;
        }
        var now = _since.Elapsed;
        if (_lastLine != TimeSpan.MinValue && (now - _lastLine).TotalSeconds < every) return;
        _lastLine = now;
        var line = Line(d.Game, now);
        _frames.Clear();
        var file = args[0];
        var fresh = !File.Exists(file);
        File.AppendAllText(file, (fresh ? Header + "\n" : "") + line + "\n");
    }

    private string Line(Game game, TimeSpan now)
    {
        var sorted = _frames.ToArray();
        Array.Sort(sorted);
        double P(double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        var c = CultureInfo.InvariantCulture;
        return string.Join('\t',
            now.TotalMinutes.ToString("0.00", c), sorted.Length.ToString(c),
            P(0.5).ToString("0.00", c), P(0.95).ToString("0.00", c), P(0.99).ToString("0.00", c),
            (sorted.Length == 0 ? 0 : sorted[^1]).ToString("0.00", c),
            (Engine.Os.ResidentMemory.CurrentBytes() / 1048576.0).ToString("0.0", c), (GC.GetTotalMemory(false) / 1048576.0).ToString("0.0", c),
            GpuObjects.Textures.ToString(c), GpuObjects.RenderTargets.ToString(c), GpuObjects.Shaders.ToString(c),
            (GpuObjects.TextureBytes / 1048576.0).ToString("0.0", c), game.Scenes.CurrentScene.Name);
    }
}
