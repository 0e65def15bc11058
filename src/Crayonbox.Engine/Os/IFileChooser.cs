namespace Crayonbox.Engine.Os;

/// <summary>The desktop's own dialog for picking a picture file, and the folder such a pick starts in.</summary>
public interface IFileChooser
{
    /// <summary>
    /// The user's Pictures folder, or the home folder when there is none. May start a helper program:
    /// ask it off the main thread.
    /// </summary>
    string PicturesFolder { get; }

    /// <summary>Whether the desktop has a chooser to ask.</summary>
    bool IsAvailable { get; }

    /// <summary>
    /// Opens the chooser on the Pictures folder, showing PNG and JPEG files under
    /// <paramref name="filterName"/>, and blocks until it closes: run it on a thread of its own.
    /// Returns the chosen file, or null when the user closed the chooser or there is none.
    /// </summary>
    string? ChoosePicture(string title, string filterName);
}
