namespace Crayonbox.Engine.Storage;

/// <summary>Why a checked read gave nothing back.</summary>
public enum FileReadFailure
{
    None,
    /// <summary>Nothing has that name: the usual first run, not damage.</summary>
    Missing,
    /// <summary>A folder, a named pipe, a device or a socket has the name: never read.</summary>
    NotAFile,
    /// <summary>Bigger than any file of its kind the app writes: refused before a byte is read.</summary>
    TooLarge,
    /// <summary>There, but reading it was refused or failed.</summary>
    Unreadable,
}
