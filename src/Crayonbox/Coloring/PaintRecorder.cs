namespace Crayonbox.Coloring;

/// <summary>
/// Keeps the canvas's paint log in memory while the child colors: a look whenever it changes, then
/// each fill, stroke, undo and clear. A stroke's points are kept as they come (two numbers a frame)
/// and encoded once the finger lifts, and only when the stroke painted.
///
/// A log is usable only when it starts from the page the drawing started from. A drawing opened
/// without a matching log has none until it is cleared; an undo back past that clear (or an undo
/// or clear in the middle of a stroke, which no op can say) makes it unusable again.
/// </summary>
public sealed class PaintRecorder
{
    private readonly PaintLog.ByteSink _body = new();
    private readonly List<int> _stroke = new(256);
    private PaintLook? _lastLook;
    private PaintLook? _strokeLook;
    private int _strokeSeed;
    private bool _strokeOpen;
    private bool _strokePainted;
    private int _undoable;

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>The log follows every change of the paint layer since its blank page.</summary>
    public bool IsUsable { get; private set; }

    /// <summary>Why there is no usable log (empty while there is one).</summary>
    public string Reason { get; private set; } = "not started";

    /// <summary>Bytes of the body so far (the log of a picture, without its header).</summary>
    public int Length => _body.Length;

    /// <summary>A new log for a blank (white) page.</summary>
    public void StartBlank(int width, int height) => Reset(width, height, true, "");

    private void Reset(int width, int height, bool usable, string reason)
    {
        Width = width;
        Height = height;
        _body.Clear();
        _lastLook = null;
        _undoable = 0;
        DropStroke();
        IsUsable = usable;
        Reason = reason;
    }

    /// <summary>Goes on from a saved log that matches the drawing the page was opened with.</summary>
    public void Continue(int width, int height, ReadOnlySpan<byte> body)
    {
        StartBlank(width, height);
        _body.Add(body);
    }

    /// <summary>The page holds paint no log describes: nothing is recorded until it is cleared.</summary>
    public void Suspend(int width, int height, string reason) => Reset(width, height, false, reason);

    public void Fill(PaintLook look, PaintLog.Point at)
    {
        if (!IsUsable) return;
        WriteLook(look);
        _body.Add(PaintLog.OpFill);
        _body.Point(at);
        _undoable++;
    }

    /// <summary>A touch of the brush or eraser found its region; its first point goes to the curve.</summary>
    public void BeginStroke(PaintLook look, int seed, PaintLog.Point first)
    {
        DropStroke();
        _strokeOpen = true;
        _strokeLook = look;
        _strokeSeed = seed;
        _stroke.Add(first.X);
        _stroke.Add(first.Y);
    }

    /// <summary>A point fed to the stroke's curve (once a frame while the finger moves).</summary>
    public void StrokePoint(PaintLog.Point p)
    {
        if (!_strokeOpen) return;
        _stroke.Add(p.X);
        _stroke.Add(p.Y);
    }

    /// <summary>The stroke painted (it pushed its undo step).</summary>
    public void StrokePainted()
    {
        if (_strokeOpen) _strokePainted = true;
    }

    /// <summary>The finger lifted: a stroke that painted becomes an op; one that did not is forgotten.</summary>
    public void EndStroke()
    {
        if (_strokeOpen && _strokePainted && IsUsable)
        {
            WriteStroke(_body);
            _undoable++;
        }
        DropStroke();
    }

    public void Undo()
    {
        if (!IsUsable) return;
        if (_strokeOpen && _strokePainted)
        {
            Suspend(Width, Height, "undone in the middle of a stroke");
            return;
        }
        if (_undoable == 0)
        {
            // Back to paint from before the log began.
            Suspend(Width, Height, "undone past the start of the log");
            return;
        }
        _undoable--;
        _body.Add(PaintLog.OpUndo);
    }

    public void Clear()
    {
        if (_strokeOpen && _strokePainted)
        {
            Suspend(Width, Height, "cleared in the middle of a stroke");
            return;
        }
        if (!IsUsable)
        {
            // The page is white again: a log can start here. Undoing this clear brings back paint the
            // log never saw, so it does not count as a step the log can undo.
            StartBlank(Width, Height);
            return;
        }
        _body.Add(PaintLog.OpClear);
        _undoable++;
    }

    /// <summary>
    /// The log as it stands, for a save: with the stroke still under the finger when it has painted
    /// already (leaving in the middle of a stroke keeps what it painted). Null when there is no usable log.
    /// </summary>
    public byte[]? Snapshot()
    {
        if (!IsUsable) return null;
        if (!(_strokeOpen && _strokePainted)) return _body.Bytes.ToArray();
        var copy = new PaintLog.ByteSink();
        copy.Add(_body.Bytes);
        var last = _lastLook;
        WriteStroke(copy);
        _lastLook = last;
        return copy.Bytes.ToArray();
    }

    private void WriteStroke(PaintLog.ByteSink sink)
    {
        if (_strokeLook != null && _strokeLook != _lastLook)
        {
            PaintLog.WriteLook(sink, _strokeLook);
            _lastLook = _strokeLook;
        }
        sink.Add(PaintLog.OpStroke);
        sink.Int32(_strokeSeed);
        var count = _stroke.Count / 2;
        sink.VarUInt((uint)count);
        int px = 0, py = 0;
        for (var i = 0; i < count; i++)
        {
            int x = _stroke[2 * i], y = _stroke[2 * i + 1];
            sink.VarInt(x - px);
            sink.VarInt(y - py);
            px = x;
            py = y;
        }
    }

    private void WriteLook(PaintLook look)
    {
        if (look == _lastLook) return;
        PaintLog.WriteLook(_body, look);
        _lastLook = look;
    }

    private void DropStroke()
    {
        _stroke.Clear();
        _strokeOpen = false;
        _strokePainted = false;
        _strokeLook = null;
    }
}
