namespace Crayonbox.Engine.Core;

/// <summary>
/// One piece of blocking work (encode and write a file, copy it, run a helper program) on a thread of
/// its own, so it never waits behind a busy thread pool; a frame task yields on it until it is done.
/// The work only touches what it was given; its failure is kept for the main thread to read.
/// </summary>
public sealed class BackgroundWork : IAsyncOperation
{
    private volatile bool _done;

    private BackgroundWork() { }

    public bool IsDone => _done;

    /// <summary>The exception the work ended with, once done; null when it ran through.</summary>
    public Exception? Error { get; private set; }

    public static BackgroundWork Start(string name, Action work)
    {
        var w = new BackgroundWork();
        var thread = new Thread(() =>
        {
            try { work(); }
            catch (Exception e) { w.Error = e; }
            finally { w._done = true; }
        })
        { IsBackground = true, Name = name };
        thread.Start();
        return w;
    }
}
