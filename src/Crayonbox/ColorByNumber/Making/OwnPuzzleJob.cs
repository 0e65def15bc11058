using Crayonbox.Engine.Core;
using Crayonbox.Engine.Storage;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.ColorByNumber.Making;

/// <summary>
/// Making one puzzle from a picture file on a worker thread: read, make, write. The frame code
/// polls <see cref="Progress"/> and <see cref="IsDone"/>; <paramref name="onProgress"/> runs on the
/// worker whenever the progress moves (the scene uses it to wake the idle frame loop). Cancelling
/// stops at the next step and writes nothing.
/// </summary>
public sealed class OwnPuzzleJob
{
    /// <summary>Files larger than this are refused unread.</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;

    private readonly CancellationTokenSource _cancel = new();
    private readonly Task _task;
    private volatile float _progress;

    private OwnPuzzleJob(Func<byte[]?> read, string what, PuzzleOptions options, Action? onProgress, Func<DateTime> now,
        Action<string, byte[]>? writeFile = null)
    {
        _task = Task.Factory.StartNew(() => Run(read, what, options, onProgress, now, writeFile), CancellationToken.None,
            TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    public static OwnPuzzleJob FromFile(string path, PuzzleOptions options, Action? onProgress = null) =>
        new(() => ReadFile(path), path, options, onProgress, () => DateTime.Now);

    /// <param name="writeFile">writes one file of the puzzle (<see cref="OwnPuzzles.WriteFile"/> unless told)</param>
    public static OwnPuzzleJob FromBytes(byte[] bytes, PuzzleOptions options, Action? onProgress = null, Func<DateTime>? now = null,
        Action<string, byte[]>? writeFile = null) =>
        new(() => bytes, "picture", options, onProgress, now ?? (() => DateTime.Now), writeFile);

    public float Progress => _progress;
    public bool IsDone => _task.IsCompleted;
    public bool IsCancelled => _cancel.IsCancellationRequested;
    /// <summary>The new puzzle's name once done; null when it was refused, failed or cancelled.</summary>
    public string? Name { get; private set; }
    /// <summary>Why there is no puzzle, for the parent.</summary>
    public string? Problem { get; private set; }

    public void Cancel() => _cancel.Cancel();

    /// <summary>For tests and tools; frame code polls instead.</summary>
    public bool Wait(TimeSpan timeout) => _task.Wait(timeout);

    private static byte[]? ReadFile(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException("the file is not there any more", path);
        if (info.Length > MaxFileBytes) return null;
        return FileIo.TryReadAllBytes(path, MaxFileBytes, out var bytes, out var failure, out var error) ? bytes : failure == FileReadFailure.TooLarge ? null : throw new IOException(error);
    }

    private void Run(Func<byte[]?> read, string what, PuzzleOptions options, Action? onProgress, Func<DateTime> now, Action<string, byte[]>? writeFile)
    {
        void Report(float p)
        {
            _progress = p * 0.92f;
            onProgress?.Invoke();
        }
        try
        {
            var bytes = read();
            if (bytes == null)
            {
                Problem = _("This file is too large to be a picture the app can use.");
                return;
            }
            var outcome = PuzzleMaker.Make(bytes, options, Report, _cancel.Token);
            _cancel.Token.ThrowIfCancellationRequested();
            if (outcome.Puzzle == null)
            {
                Problem = outcome.Problem;
                Log.Warning("OwnPuzzles: " + what + " was not made into a puzzle: " + (outcome.LoggedProblem ?? Problem));
                return;
            }
            Name = OwnPuzzles.Save(outcome.Puzzle, now(), out var problem, writeFile);
            Problem = problem;
            _progress = 1f;
        }
        catch (OperationCanceledException)
        {
            Problem = _("Cancelled.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Problem = _("The picture could not be read: {why}", ("why", e.Message));
            Log.Warning("OwnPuzzles: " + what + " could not be read: " + e.Message);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Problem = _("Something went wrong while making the puzzle.");
            Log.Error("OwnPuzzles: making a puzzle from " + what + " failed: " + e);
        }
        finally
        {
            onProgress?.Invoke();
        }
    }
}
