/*
 * Turns the command line into one run of the app and an exit code. Main reads the options first; a
 * make request then goes to MakeCommand and ends there, before any log file or window is started.
 * Otherwise Main starts the log, creates the Game, boots the app into it and hands control to
 * ProbeStartup, Game.Run or a ScriptRunner. The result of that run passes through ProcessStop,
 * once the game is disposed, to become the exit code.
 */
using Crayonbox.Shell;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Testing;
using Crayonbox.Engine.Basics;

namespace Crayonbox;

public static class Program
{
    private const string Usage = """
        usage: Crayonbox [--script FILE [--step-peaks FILE]] [--size WxH] [--hidden] [--data DIR] [--cache DIR] [--config DIR] [--server URL]
               Crayonbox --make-page FILE [--out DIR] [--import] [--data DIR]
               Crayonbox --make-puzzle FILE [--colors N] [--out DIR] [--import] [--data DIR]
          --script FILE   play a script on the manual clock (see README) and exit with its result
          --size WxH      window size (default 1280x800), fitted to the screen
          --hidden        keep the window hidden (with --script)
          --step-peaks FILE  with --script: write each step's highest resident memory to FILE (Linux)
          --data DIR      use DIR as the data folder (the child's work)
          --cache DIR     use DIR as the cache folder (downloaded pictures, catalogue copies)
          --config DIR    use DIR for the preferences file
          --startup-probe quit once Home has been drawn and print the time since the process started
          --server URL    the catalogue server (default http://127.0.0.1:8000, or $CRAYONBOX_SERVER_URL)
          --make-page FILE    make a coloring page from a picture, without a window
          --make-puzzle FILE  make a color-by-number puzzle from a picture, without a window
          --colors N      the puzzle's number of colors (4 to 24, default 12)
          --out DIR       write what was made into DIR
          --import        add what was made to the child's own pictures or puzzles, as "Make my own" does
        """;

    /// <summary>Runs in real time until Home has drawn a frame with the loading panel down.</summary>
    private static int ProbeStartup(Game game)
    {
        // Counts from the start time the system recorded for the process, so the figures include
        // the time spent before Main was entered.
        var started = System.Diagnostics.Process.GetCurrentProcess().StartTime;
        var trace = Environment.GetEnvironmentVariable("CRAYONBOX_STARTUP_TRACE") == "1";
        var lastScene = "";
        if (trace) Console.WriteLine($"startup: booted after {(DateTime.Now - started).TotalMilliseconds:0} ms");
        while (!game.QuitRequested)
        {
            game.Frame();
            if (trace && game.Scenes.CurrentScene.Name != lastScene)
            {
                lastScene = game.Scenes.CurrentScene.Name;
                Console.WriteLine($"startup: scene {lastScene} after {(DateTime.Now - started).TotalMilliseconds:0} ms");
            }
            // Tested after Frame, so a frame has been run by the time it is reported. Being on
            // Home is not enough: while the loading panel is shown, or there is no loader instance
            // yet, the loop goes on.
            if (game.Scenes.CurrentScene.Name == SceneNames.Home && Shell.SceneLoaderManager.instance is { IsLoadingShown: false })
            {
                Console.WriteLine($"startup: Home drawn after {(DateTime.Now - started).TotalMilliseconds:0} ms");
                return 0;
            }
        }
        // The game was asked to quit before Home was ready, which counts as a failed probe.
        return 1;
    }

    /// <summary>
    /// Shared by the two ways a window can fail, an exception from the Game constructor and the
    /// WindowStartFailed callback, so both end in exit code 3, apart from the 2 used for bad
    /// arguments.
    /// </summary>
    private static int WindowFailed(string why)
    {
        Console.Error.WriteLine("Crayonbox could not open its window: " + why);
        return 3;
    }

    public static int Main(string[] args)
    {
        // Log lines name the user's folders, which may hold any letter: they are written as UTF-8 on
        // every system (through the Windows console's own code page "Zoë" came out as "Zo?").
        var utf8 = new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
        // AutoFlush sends each write out at once, so lines are not left in a buffer when the
        // process ends abruptly, as through Environment.Exit. The encoding leaves out the byte
        // order mark, which would otherwise precede the first line.
        Console.SetOut(new StreamWriter(Console.OpenStandardOutput(), utf8) { AutoFlush = true });
        Console.SetError(new StreamWriter(Console.OpenStandardError(), utf8) { AutoFlush = true });
        string? script = null, cache = null, data = null, config = null, stepPeaks = null;
        int width = 1280, height = 800;
        var hidden = false;
        var startupProbe = false;
        string? makePage = null, makePuzzle = null, colors = null, outDir = null;
        var import = false;
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i on to the value, so the loop does not read it as an option afterwards. When
            // "--size" comes last, i stays put and the catch below prints "--size needs a value".
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--script": script = Next(); break;
                    case "--hidden": hidden = true; break;
                    case "--step-peaks": stepPeaks = Next(); break;
                    case "--startup-probe": startupProbe = true; break;
                    case "--make-page": makePage = Next(); break;
                    case "--make-puzzle": makePuzzle = Next(); break;
                    case "--colors": colors = Next(); break;
                    case "--out": outDir = Next(); break;
                    case "--import": import = true; break;
                    case "--cache": cache = Next(); break;
                    case "--data": data = Next(); break;
                    case "--config": config = Next(); break;
                    // Takes effect at once, while the folder options wait in locals until the
                    // whole line has been read.
                    case "--server": CrossPromo.CrossPromoSettings.ServerUrlOverride = Next(); break;
                    case "--size":
                        // "1024X768" splits into 1024 and 768; "1024" gives a single part and is
                        // refused.
                        var wh = Next().Split('x', 'X');
                        // Any numbers will do: the window fits them to the screen (and says so).
                        if (wh.Length != 2 || !int.TryParse(wh[0], out width) || !int.TryParse(wh[1], out height))
                            throw new ArgumentException("--size wants WIDTHxHEIGHT");
                        break;
                    // Returns straight away, so options after it are not looked at. Help goes to
                    // standard output, whereas the usage text after a mistake goes to standard
                    // error.
                    case "-h" or "--help": Console.WriteLine(Usage); return 0;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            catch (ArgumentException ex)
            {
                Console.Error.WriteLine(ex.Message);
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }
        // Must stay ahead of the make command, the log and the game, so that the chosen folders
        // are in place before any of them starts.
        if (cache != null || data != null || config != null) AppPaths.Override(cache, data, config);
        // One make option is enough to come here, so a lone "--colors 8" is judged by
        // MakeCommand.Parse instead of being ignored while a window opens.
        if (makePage != null || makePuzzle != null || colors != null || outDir != null || import)
        {
            if (MakeCommand.Parse(makePage, makePuzzle, colors, outDir, import, out var wrong) is not { } request)
            {
                Console.Error.WriteLine(wrong);
                Console.Error.WriteLine(Usage);
                return MakeCommand.BadArguments;
            }
            return MakeCommand.Run(request, Console.Out, Console.Error);
        }
        // May be null, which using accepts. Being declared before the other disposables, it is
        // disposed last, after the closing line has been logged.
        using var logFile = Engine.Os.DesktopLogFile.StartForThisComputer();
        Log.Info($"Crayonbox {AppPaths.Version} starting on {System.Runtime.InteropServices.RuntimeInformation.OSDescription}" +
            (logFile != null ? $"; this log is also in {logFile.Path}" : ""));
        // Checked before the Game exists, so a mistyped path gives exit code 2 without a window
        // appearing.
        if (script != null && !File.Exists(script))
        {
            Console.Error.WriteLine($"script not found: {script}");
            return 2;
        }

        // Set exactly when there is a script, which is what lets the driver below use input!
        // without a check. Game and driver share this one object.
        var input = script != null ? new ScriptedInput() : null;
        Game game;
        try
        {
            // A script fixes the step at 1/60 second, so 60 steps make one second of game time
            // however long they really take. Without a script, --hidden has no effect and
            // ManualStep stays null.
            game = new Game(new GameOptions
            {
                Width = width,
                Height = height,
                HiddenWindow = hidden && script != null,
                ManualStep = script != null ? 1f / 60f : null,
                Input = input,
                // Past the display check the window library can still be turned away, inside raylib.
                WindowStartFailed = why => Environment.Exit(WindowFailed(why)),
                IconFiles = [.. new[] { 16, 24, 32, 48, 64, 128, 256 }.Select(size => Path.Combine(AppPaths.AssetsFolder, "AppIcon", $"crayonbox-{size}.png"))],
            });
        }
        catch (Exception ex)
        {
            return WindowFailed(ex.Message);
        }
        // Signals and a lost display take the window's way out; they are heard until the game has
        // finished writing, so a second signal cannot cut that short.
        using var stopping = ProcessStop.Install(game);
        int result;
        // A block, not a using declaration, so the game is disposed before the exit code is worked
        // out and the closing line is logged.
        using (game)
        {
            CrayonboxApp.Boot(game);
            // The probe is tested first: if --script is given too, the script is not played.
            if (startupProbe) result = ProbeStartup(game);
            else if (script == null)
            {
                game.Run();
                result = 0;
            }
            else
            {
                var runner = new ScriptRunner(new GameDriver(game, input!)) { PeaksFile = stepPeaks };
                // Comes before Run, because the script's lines may use the app's own commands.
                ScriptCommands.AddTo(runner);
                result = runner.Run(File.ReadLines(script), Path.GetFileName(script));
            }
        }
        var exitCode = stopping.ExitCode(result);
        // A log that ends without this line ended in a crash.
        Log.Info($"Crayonbox closed (exit code {exitCode})");
        return exitCode;
    }
}
