using System.Globalization;
using Crayonbox.ColorByNumber.Making;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;
using Crayonbox.Engine.Storage;
using Crayonbox.Shell;

namespace Crayonbox;

/// <summary>
/// `--make-page` and `--make-puzzle`: the "Make my own" maker without a window, for a grown-up
/// preparing many pictures at once. Writes what the app would keep into the output folder (each file
/// atomically), and with `--import` adds it to the child's own lists as if made in the app. Prints
/// one line saying what was made, or the app's own refusal.
/// </summary>
public static class MakeCommand
{
    public const int Made = 0, Refused = 1, BadArguments = 2, NotWritten = 3;

    public sealed record Request(string Source, bool Page, int Colors, string? Out, bool Import);

    public static int Run(Request request, TextWriter output, TextWriter errors)
    {
        // Only what goes wrong reaches the console; what was made is the one line below.
        Log.EchoInfo = false;
        if (!File.Exists(request.Source))
        {
            errors.WriteLine($"Crayonbox: there is no file {request.Source}");
            return Refused;
        }
        byte[]? bytes;
        try { bytes = OwnPuzzleJob.ReadFile(request.Source); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine("Crayonbox: The picture could not be read: " + e.Message);
            return Refused;
        }
        if (bytes == null)
        {
            errors.WriteLine("Crayonbox: This file is too large to be a picture the app can use.");
            return Refused;
        }
        var stem = Stem(request.Source);
        var now = DateTime.Now;
        var written = new List<string>();
        try
        {
            if (request.Page)
            {
                var page = PageMaker.Make(bytes);
                if (page.LineArt == null) return Refuse(errors, page.Problem);
                if (request.Out != null)
                {
                    var path = Path.Combine(request.Out, stem + ".png");
                    FileIo.WriteAtomic(path, ImageCodec.EncodePng(page.LineArt.Width, page.LineArt.Height, page.LineArt.Rgba));
                    written.Add(path);
                }
                if (request.Import)
                {
                    if (OwnPages.Save(page.LineArt, now, out var problem) is not { } name) return NotSaved(errors, problem);
                    written.Add(OwnPages.LineArtFile(name));
                }
                output.WriteLine($"made a coloring page from {Path.GetFileName(request.Source)} ({(page.FromDrawing ? "its lines" : "its outlines")}): {string.Join(", ", written)}");
            }
            else
            {
                var made = PuzzleMaker.Make(bytes, new PuzzleOptions { Colors = request.Colors });
                if (made.Puzzle is not { } puzzle) return Refuse(errors, made.Problem);
                if (request.Out != null)
                {
                    // the special art and the region data first, the line art last: a folder that has a
                    // line art has the whole puzzle
                    var special = Path.Combine(request.Out, stem + "S.png");
                    var data = Path.Combine(request.Out, stem + "_Data.json");
                    var line = Path.Combine(request.Out, stem + "L.png");
                    FileIo.WriteAtomic(special, ImageCodec.EncodePng(puzzle.SpecialArt.Width, puzzle.SpecialArt.Height, puzzle.SpecialArt.Rgba));
                    FileIo.WriteAtomic(data, puzzle.RegionDataJson);
                    FileIo.WriteAtomic(line, ImageCodec.EncodePng(puzzle.LineArt.Width, puzzle.LineArt.Height, puzzle.LineArt.Rgba));
                    written.AddRange([line, data, special]);
                }
                if (request.Import)
                {
                    if (OwnPuzzles.Save(puzzle, now, out var problem) is not { } name) return NotSaved(errors, problem);
                    written.Add(OwnPuzzles.Folder(name));
                }
                output.WriteLine($"made a puzzle from {Path.GetFileName(request.Source)} with {puzzle.ColorCount} colors and {puzzle.RegionCount} regions: {string.Join(", ", written)}");
            }
            return Made;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return NotSaved(errors, "could not write " + (request.Out ?? "the data folder") + ": " + e.Message);
        }
    }

    private static int Refuse(TextWriter errors, string? problem)
    {
        errors.WriteLine("Crayonbox: " + (problem ?? "nothing was made."));
        return Refused;
    }

    private static int NotSaved(TextWriter errors, string? problem)
    {
        errors.WriteLine("Crayonbox: " + (problem ?? "nothing was saved."));
        return NotWritten;
    }

    /// <summary>The source's name without its extension, in letters a file name on every system takes.</summary>
    public static string Stem(string source)
    {
        var stem = new string(Path.GetFileNameWithoutExtension(source).Select(c => char.IsLetterOrDigit(c) || c is '-' or '_' ? c : '_').ToArray());
        return stem.Length == 0 ? "picture" : stem.Length > 80 ? stem[..80] : stem;
    }

    /// <summary>Reads the maker's options; null with the reason when they do not make a request.</summary>
    public static Request? Parse(string? page, string? puzzle, string? colors, string? outDir, bool import, out string? problem)
    {
        problem = null;
        if (page != null && puzzle != null) problem = "--make-page and --make-puzzle cannot be used together";
        else if (page == null && puzzle == null) problem = (colors != null ? "--colors" : outDir != null ? "--out" : "--import") + " needs --make-page or --make-puzzle";
        else if (outDir == null && !import) problem = "say where the result goes: --out DIR, --import, or both";
        else if (page != null && colors != null) problem = "--colors is for --make-puzzle";
        int n = PuzzleOptions.UsualColors;
        if (problem == null && colors != null && (!int.TryParse(colors, NumberStyles.None, CultureInfo.InvariantCulture, out n) || n < PuzzleOptions.MinColors || n > PuzzleOptions.MaxColors))
            problem = $"--colors wants a number from {PuzzleOptions.MinColors} to {PuzzleOptions.MaxColors}";
        if (problem != null) return null;
        return new Request(page ?? puzzle!, page != null, n, outDir, import);
    }
}
