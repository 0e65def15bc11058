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

    public static string PicturesFolder
    {
        get
        {
            var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            return Directory.Exists(pictures) ? pictures : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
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
