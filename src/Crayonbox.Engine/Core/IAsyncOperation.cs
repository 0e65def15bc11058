namespace Crayonbox.Engine.Core;

/// <summary>
/// Work that finishes on another thread (a file read, a download). Frame tasks yield on it and resume
/// once <see cref="IsDone"/> turns true; results are read only after that.
/// </summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}
