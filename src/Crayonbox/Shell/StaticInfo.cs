using Crayonbox.Engine.Core;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Shell;

/// <summary>
/// The selection that travels between scenes (which picture of which category, which color-by-number
/// picture) and where the child's work is kept: the data folder, which desktop cleaners leave alone.
/// Earlier versions kept it in the cache folder; the first access moves what is found there. Nothing
/// here is saved: every run starts from the defaults.
/// </summary>
public static class StaticInfo
{
    /// <summary>The album in the Pictures folder where the child's finished pictures are saved.</summary>
    public const string ArtworkAlbum = "My Artwork";

    private static readonly object Gate = new();
    private static bool _initialised;
    private static string _rootPath = "";
    private static string _drawingHistoryFolder = "";
    private static string _thumbnailFolder = "";
    private static string _finalWorkFolder = "";
    private static string _fileName = "example";
    private static string _categoryName = "";
    private static int _categoryIndex;
    private static string _cbnFileName = "example";
    private static bool _homePageNext;

    public static string RootPath { get { Init(); return _rootPath; } }
    public static string DrawingHistoryFolder { get { Init(); return _drawingHistoryFolder; } }
    public static string ThumbnailFolder { get { Init(); return _thumbnailFolder; } }
    public static string FinalWorkFolder { get { Init(); return _finalWorkFolder; } }

    public static string FileName { get { Init(); return _fileName; } set { Init(); _fileName = value; } }
    public static string CategoryName { get { Init(); return _categoryName; } set { Init(); _categoryName = value; } }
    public static int CategoryIndex { get { Init(); return _categoryIndex; } set { Init(); _categoryIndex = value; } }
    public static string CBNFileName { get { Init(); return _cbnFileName; } set { Init(); _cbnFileName = value; } }

    /// <summary>
    /// The next "Home" opens on its home page although a picture is still selected: the child asked for
    /// Home itself, not the picture list. The picture's names stay until Home is up, so leaving the
    /// canvas still saves under them; the catalogue clears this when it picks the page.
    /// </summary>
    public static bool HomePageNext { get { Init(); return _homePageNext; } set { Init(); _homePageNext = value; } }

    /// <summary>The saved drawing of the current picture, without extension.</summary>
    public static string DrawingFileNameTemplate => Path.Combine(DrawingHistoryFolder, CategoryName + "_" + FileName + "_myDrawing");

    /// <summary>The thumbnail of the current picture, without extension.</summary>
    public static string ThumbnailFileName => Path.Combine(ThumbnailFolder, CategoryName + "_" + FileName + "_thumbnail");

    /// <summary>The finished work of the current picture, without extension.</summary>
    public static string FinalWorkFileName => Path.Combine(FinalWorkFolder, CategoryName + "_" + FileName + "_myFinalWork");

    /// <summary>How the film made for the gallery is named in the final-work folder; it lives there only until the gallery has its copy.</summary>
    public const string FinalWorkVideoEnding = "_myFinalWork_video.png";

    /// <summary>The film of the current picture on its way to the gallery.</summary>
    public static string FinalWorkVideoPath => Path.Combine(FinalWorkFolder, CategoryName + "_" + FileName + FinalWorkVideoEnding);

    private static void Init()
    {
        if (_initialised) return;
        lock (Gate)
        {
            if (_initialised) return;
            _rootPath = AppPaths.DataFolder;
            _drawingHistoryFolder = Path.Combine(_rootPath, "DrawingHistory");
            _thumbnailFolder = Path.Combine(_rootPath, "Thumbnail");
            _finalWorkFolder = Path.Combine(_rootPath, "FinalWork");
            MoveWorkFromCache();
            _fileName = "example";
            _categoryName = "";
            _cbnFileName = "example";
            _categoryIndex = 0;
            _homePageNext = false;
            EnsureDirectoriesExist();
            _initialised = true;
        }
    }

    /// <summary>The child's folders, as named under both the old and the new root.</summary>
    internal static readonly string[] WorkFolders = { "DrawingHistory", "Thumbnail", "FinalWork" };

    private static void MoveWorkFromCache()
    {
        var oldRoot = AppPaths.CacheFolder;
        if (string.Equals(Path.GetFullPath(oldRoot), Path.GetFullPath(_rootPath), StringComparison.Ordinal)) return;
        var moved = 0;
        foreach (var folder in WorkFolders)
            moved += FolderMove.MoveFiles(Path.Combine(oldRoot, folder), Path.Combine(_rootPath, folder));
        if (moved > 0) Log.Info($"Moved {moved} saved files from {oldRoot} to {_rootPath}");
    }

    // A folder that cannot be made is no reason to stop: the start-up check has said so, and the
    // saves that would go there fail on their own and say so.
    private static void EnsureDirectoriesExist()
    {
        foreach (var folder in new[] { _drawingHistoryFolder, _finalWorkFolder, _thumbnailFolder })
        {
            try { Directory.CreateDirectory(folder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Forgets everything so the next access starts over (tests point the app's folders elsewhere first).</summary>
    internal static void ResetForTests()
    {
        lock (Gate) _initialised = false;
    }
}
