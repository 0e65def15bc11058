using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Os;

/// <summary>
/// The desktop's file chooser: zenity (GNOME and most others) or kdialog (KDE), whichever is
/// installed, started with an argument list (never through a shell) in the Pictures folder.
/// </summary>
public sealed class DesktopFileChooser : IFileChooser
{
    private readonly IProcessRunner _runner;
    private readonly Func<string, bool> _installed;
    private readonly string? _picturesFolder;

    /// <param name="runner">how the chooser program is started</param>
    /// <param name="installed">whether a program is installed (by name); the PATH is looked at when not given</param>
    /// <param name="picturesFolder">where to start; the desktop's Pictures folder when not given</param>
    public DesktopFileChooser(IProcessRunner? runner = null, Func<string, bool>? installed = null, string? picturesFolder = null)
    {
        _runner = runner ?? new SystemProcessRunner();
        _installed = installed ?? OnPath;
        _picturesFolder = picturesFolder;
    }

    public string PicturesFolder
    {
        get
        {
            if (_picturesFolder != null) return _picturesFolder;
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            try
            {
                var pictures = DesktopGallerySaver.FindPicturesFolder(new SystemProcessRunner(), Environment.GetEnvironmentVariable);
                if (Directory.Exists(pictures)) return pictures;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                Log.Warning("FileChooser: the Pictures folder could not be found: " + e.Message);
            }
            return home;
        }
    }

    public bool IsAvailable => _installed("zenity") || _installed("kdialog");

    public string? ChoosePicture(string title, string filterName)
    {
        var start = PicturesFolder + Path.DirectorySeparatorChar;
        ProcessResult result;
        if (_installed("zenity"))
            result = _runner.Run("zenity", ["--file-selection", "--title=" + title, "--filename=" + start,
                "--file-filter=" + filterName + " | *.png *.jpg *.jpeg *.PNG *.JPG *.JPEG"], TimeSpan.FromMinutes(30));
        else if (_installed("kdialog"))
            result = _runner.Run("kdialog", ["--title", title, "--getopenfilename", start,
                "*.png *.jpg *.jpeg *.PNG *.JPG *.JPEG|" + filterName], TimeSpan.FromMinutes(30));
        else return null;
        if (!result.Succeeded)
        {
            // Exit code 1 is the user pressing Cancel; anything else is worth a line.
            if (!result.Started || result.TimedOut || result.ExitCode != 1)
                Log.Warning("FileChooser: the file chooser ended without a picture: " + (result.Error + " " + result.StdErr).Trim());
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
