using System.Globalization;
using System.Text;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Storage;

/// <summary>
/// The engine log on disk, for a program nobody started from a terminal (a Windows program has no
/// console). Each line is appended as UTF-8 the moment it is logged, so a crash keeps what led up to
/// it, and an unhandled exception is written before the process goes. The file is bounded: once a
/// line would take it past <see cref="MaxBytes"/> it becomes "crayonbox.1.log", the older ones move
/// up one and the oldest goes. Those moves are renames, so a reader sees a whole file or none.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "crayonbox.log";
    public const long DefaultMaxBytes = 1024 * 1024;
    public const int DefaultKeep = 3;

    private readonly object _gate = new();
    private readonly IDisposable _sink;
    private FileStream? _stream;

    private LogFile(string folder, long maxBytes, int keep)
    {
        Folder = folder;
        MaxBytes = maxBytes;
        Keep = keep;
        Directory.CreateDirectory(folder);
        _stream = OpenCurrent();
        _sink = Log.AddSink(Write);
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
    }

    public string Folder { get; }
    public long MaxBytes { get; }
    /// <summary>How many older files are kept beside the current one.</summary>
    public int Keep { get; }
    public string Path => System.IO.Path.Combine(Folder, FileName);

    /// <summary>The older file <paramref name="n"/> (1 is the newest of them).</summary>
    public string OlderPath(int n) => System.IO.Path.Combine(Folder, $"crayonbox.{n}.log");

    /// <summary>
    /// Starts logging to <paramref name="folder"/>; when the folder or the file cannot be made the
    /// reason is logged and the app goes on without a file.
    /// </summary>
    public static LogFile? Start(string folder, long maxBytes = DefaultMaxBytes, int keep = DefaultKeep)
    {
        try
        {
            return new LogFile(folder, maxBytes, keep);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"No log file in {folder}: {e.Message}");
            return null;
        }
    }

    private FileStream OpenCurrent()
    {
        // Others may read it while the app runs (a parent sending it in), and a second copy of the
        // app may move it aside: on Windows that needs FileShare.Delete.
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        return stream;
    }

    private void Write(LogEntry entry)
    {
        var tag = entry.Level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" };
        var line = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff ", CultureInfo.InvariantCulture) + tag + entry.Message + Environment.NewLine;
        var bytes = Encoding.UTF8.GetBytes(line);
        string? failed = null;
        lock (_gate)
        {
            if (_stream == null) return;
            try
            {
                if (_stream.Length > 0 && _stream.Length + bytes.Length > MaxBytes) Rotate();
                _stream.Write(bytes);
                _stream.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                _stream?.Dispose();
                _stream = null;
                failed = e.Message;
            }
        }
        // Outside the lock and with the file shut: this line comes back to Write and is dropped.
        if (failed != null) Log.Warning($"The log file {Path} stopped: {failed}");
    }

    private void Rotate()
    {
        _stream!.Dispose();
        _stream = null;
        try
        {
            if (Keep <= 0) File.Delete(Path);
            else
            {
                for (var n = Keep - 1; n >= 1; n--)
                    if (File.Exists(OlderPath(n))) File.Move(OlderPath(n), OlderPath(n + 1), overwrite: true);
                File.Move(Path, OlderPath(1), overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Moved aside or not, the file opened below is where the next lines go; when it could not
            // move it only grows past its bound until the next try.
        }
        _stream = OpenCurrent();
    }

    private void OnUnhandled(object sender, UnhandledExceptionEventArgs e) =>
        Log.Error($"{AppPaths.ProductName} stopped on an unexpected error: {e.ExceptionObject}");

    public void Dispose()
    {
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        _sink.Dispose();
        lock (_gate)
        {
            _stream?.Dispose();
            _stream = null;
        }
    }
}
