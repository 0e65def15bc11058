using Crayonbox.Engine.Core;
using Crayonbox.Engine.Os;

namespace Crayonbox.ColorByNumber.Making;

/// <summary>
/// The desktop's own file chooser for a picture: zenity (GNOME and most others) or kdialog (KDE),
/// whichever is installed, started with an argument list (never through a shell) in the Pictures
/// folder. <see cref="Choose"/> blocks while the chooser is open; run it on a thread of its own.
/// </summary>
public sealed class PictureChooser
{
    private readonly IProcessRunner _runner;
    private readonly Func<string, bool> _installed;

    public PictureChooser(IProcessRunner? runner = null, Func<string, bool>? installed = null)
    {
        _runner = runner ?? new SystemProcessRunner();
        _installed = installed ?? OnPath;
    }

    /// <summary>Tests point the Pictures folder elsewhere.</summary>
    public static string? PicturesFolderOverride;

    /// <summary>
    /// The desktop's Pictures folder (xdg-user-dir, user-dirs.dirs, ~/Pictures), or the home folder
    /// when there is none. May start a helper program: ask it off the main thread.
    /// </summary>
    public static string PicturesFolder
    {
        get
        {
            if (PicturesFolderOverride != null) return PicturesFolderOverride;
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            try
            {
                var pictures = DesktopGallerySaver.FindPicturesFolder(new SystemProcessRunner(), Environment.GetEnvironmentVariable);
                if (Directory.Exists(pictures)) return pictures;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                Log.Warning("PictureChooser: the Pictures folder could not be found: " + e.Message);
            }
            return home;
        }
    }

    /// <summary>Whether a desktop chooser is there to ask.</summary>
    public bool IsAvailable => _installed("zenity") || _installed("kdialog");

    /// <summary>The chosen file; null when the parent closed the chooser or there is none.</summary>
    public string? Choose()
    {
        var start = PicturesFolder + Path.DirectorySeparatorChar;
        ProcessResult result;
        if (_installed("zenity"))
            result = _runner.Run("zenity", ["--file-selection", "--title=Choose a picture for a puzzle", "--filename=" + start,
                "--file-filter=Pictures | *.png *.jpg *.jpeg *.PNG *.JPG *.JPEG"], TimeSpan.FromMinutes(30));
        else if (_installed("kdialog"))
            result = _runner.Run("kdialog", ["--title", "Choose a picture for a puzzle", "--getopenfilename", start,
                "*.png *.jpg *.jpeg *.PNG *.JPG *.JPEG|Pictures"], TimeSpan.FromMinutes(30));
        else return null;
        if (!result.Succeeded)
        {
            // Exit code 1 is the parent pressing Cancel; anything else is worth a line.
            if (!result.Started || result.TimedOut || result.ExitCode != 1)
                Log.Warning("PictureChooser: the file chooser ended without a picture: " + (result.Error + " " + result.StdErr).Trim());
            return null;
        }
        var path = result.StdOut.Trim('\r', '\n');
        return path.Length > 0 && Path.IsPathRooted(path) ? path : null;
    }

    private static bool OnPath(string program)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        return path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, program)));
    }
}

/// <summary>Which files can become puzzles, by name.</summary>
public static class OwnPuzzlePanelFiles
{
    public static bool IsPicture(string path) =>
        Path.GetExtension(path).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg";
}
