using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Core;

/// <summary>
/// A piece of CPU work (decoding, encoding, file writes) on the thread pool that a frame task yields on.
/// The work must only touch what it was handed; its result is read on the main thread once done.
/// An exception inside the work becomes <see cref="Error"/>, never a throw.
/// </summary>
public sealed class BackgroundWork<T> : IAsyncOperation
{
    private readonly Task<T> _task;

    private BackgroundWork(Task<T> task) => _task = task;

    public static BackgroundWork<T> Run(Func<T> work) => new(Task.Run(work));

    /// <summary>
    /// Runs the work on a thread of its own, for work that blocks (a file copy, a helper program) and
    /// must not wait behind a thread pool kept busy elsewhere.
    /// </summary>
    public static BackgroundWork<T> RunOnOwnThread(Func<T> work) =>
        new(Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default));

    public bool IsDone => _task.IsCompleted;

    /// <summary>The work's result; default when it failed or is still running.</summary>
    public T? Result => _task.IsCompletedSuccessfully ? _task.Result : default;

    /// <summary>The message of the exception the work ended with; null when it succeeded or is running.</summary>
    public string? Error => _task.IsFaulted ? _task.Exception!.GetBaseException().Message : null;

    /// <summary>Blocks until the work ends or the time runs out. For tools and tests; frame code polls instead.</summary>
    public bool Wait(TimeSpan timeout)
    {
        try { return _task.Wait(timeout); }
        catch (AggregateException) { return true; }
    }
}
