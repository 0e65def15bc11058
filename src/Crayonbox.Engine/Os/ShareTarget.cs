namespace Crayonbox.Engine.Os;

/// <summary>Where a desktop can send a finished picture.</summary>
public enum ShareTarget
{
    /// <summary>Opens the picture in the desktop's image viewer.</summary>
    ImageViewer,
    /// <summary>Opens the folder that holds the picture.</summary>
    Folder,
    /// <summary>Puts the picture on the clipboard (as an image where the desktop can, else its path).</summary>
    Clipboard,
    /// <summary>Starts a new e-mail in the desktop's mail app.</summary>
    Email,
}

/// <summary>
/// How a share ended: whether it worked, the target it went to, and what the user should know. When
/// <see cref="ClipboardText"/> is set, the share is complete once the caller has put that text on the
/// clipboard (on the main thread, where the window's clipboard lives).
/// </summary>
public sealed record ShareResult(bool Success, ShareTarget Target, string Message, string? ClipboardText = null);
