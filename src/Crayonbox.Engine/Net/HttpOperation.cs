using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;

namespace Crayonbox.Engine.Net;

/// <summary>
/// One GET request running in the background. A frame task polls <see cref="IsDone"/>; the results are
/// set before it turns true. Every failure (an error status, no connection, an unknown host, a
/// time-out, a body that is not the picture asked for) completes with <see cref="Succeeded"/> false
/// and a readable <see cref="Error"/>; nothing is thrown.
/// </summary>
public sealed class HttpOperation : IAsyncOperation
{
    private readonly CancellationTokenSource _cancel = new();
    private Task _task = Task.CompletedTask;
    private volatile bool _done;

    internal HttpOperation(string url) => Url = url;

    public string Url { get; }
    public bool IsDone => _done;
    public bool Succeeded { get; private set; }

    /// <summary>The HTTP status of the answer; 0 when no answer came (and for file:// URLs).</summary>
    public int StatusCode { get; private set; }

    public string? Error { get; private set; }

    /// <summary>The body as received, also for an error status; null when no body came.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>The body as text (by the answer's charset, else UTF-8); set for text requests, and for error bodies.</summary>
    public string? Text { get; private set; }

    /// <summary>The decoded picture of an image request.</summary>
    public DecodedImage? Image { get; private set; }

    /// <summary>Stops the request; it completes as failed with the error "cancelled". No effect once done.</summary>
    public void Cancel()
    {
        if (_done) return;
        try { _cancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Blocks until the request ends or the time runs out. For tools and tests; frame code polls instead.</summary>
    public bool Wait(TimeSpan timeout) => _task.Wait(timeout) && _done;

    internal CancellationToken CancelToken => _cancel.Token;

    internal void Start(Func<HttpOperation, Task> work) => _task = Task.Run(() => work(this));

    internal void Complete(bool succeeded, int status, string? error, byte[]? bytes, string? text, DecodedImage? image)
    {
        Succeeded = succeeded;
        StatusCode = status;
        Error = error;
        Bytes = bytes;
        Text = text;
        Image = image;
        _done = true; // volatile write: the results above are visible to whoever sees IsDone
    }

    public override string ToString() =>
        !_done ? $"GET {Url}: running" : Succeeded ? $"GET {Url}: {StatusCode}" : $"GET {Url}: failed ({Error})";
}
