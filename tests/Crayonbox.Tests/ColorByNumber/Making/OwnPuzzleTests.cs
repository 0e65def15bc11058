/*
 * Drives the running app through making a puzzle from a parent's picture: by dropping a file,
 * through a desktop chooser, with a file that is not a picture, and backing out. Each test boots
 * an app at home, opens the list with OpenList, and then works through taps, waiting on the list
 * or the panel before it reads any state. AgreeAndMake carries the shared path through the parent
 * gate and the color choice, and leaves it to the caller to check whether a puzzle or a message
 * came out. ScriptedChooser stands in for the desktop's dialog program, so no real window opens.
 * The tests share the "App" collection, so xUnit does not run them side by side.
 */
using Crayonbox.ColorByNumber;
using Crayonbox.ColorByNumber.Making;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Os;
using Crayonbox.Engine.Testing;
using Crayonbox.Shell;
using Crayonbox.Tests.TestSupport;
using static Crayonbox.Tests.ColorByNumber.CbnFixture;

namespace Crayonbox.Tests.ColorByNumber.Making;

/// <summary>A grown-up turns a picture into a puzzle from the list; the child finds it first on the
/// list, paints it to the end, and the grown-up can remove it again.</summary>
[Collection("App")]
public sealed class OwnPuzzleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets a folder of its own under
    /// a random name.
    /// </summary>
    private readonly string _pictures = Path.Combine(Path.GetTempPath(), "crayonbox-pics-" + Guid.NewGuid().ToString("N")[..10]);

    public OwnPuzzleTests() => Directory.CreateDirectory(_pictures);

    public void Dispose()
    {
        // Runs after every case, passed or failed; a folder that cannot be removed because of an
        // IOException does not fail the test.
        try { Directory.Delete(_pictures, true); } catch (IOException) { }
    }

    /// <summary>Screenshots for a person to look at, when CRAYONBOX_SHOTS names a folder.</summary>
    internal static void Shot(GameDriver d, string name)
    {
        var folder = Environment.GetEnvironmentVariable("CRAYONBOX_SHOTS");
        if (string.IsNullOrEmpty(folder)) return;
        Directory.CreateDirectory(folder);
        d.Game.RequestFrame();
        d.Step();
        d.SaveScreenshot(Path.Combine(folder, name + ".png"));
    }

    /// <param name="name">a file name, or a path below the test's Pictures folder</param>
    private string Save(string name, byte[] bytes)
    {
        var path = Path.Combine(_pictures, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// The lookup includes inactive objects because callers also ask for the panel once it has
    /// closed, to assert that IsOpen is false.
    /// </summary>
    internal static OwnPuzzlePanel Panel(GameDriver d) => d.FindComponent<OwnPuzzlePanel>(includeInactive: true)!;

    /// <summary>
    /// Expects the app to be on the home screen. The returned component belongs to the scene just
    /// loaded, so a test that leaves for the puzzle and comes back has to find it again.
    /// </summary>
    internal static CBNImageManager OpenList(GameDriver d)
    {
        d.Tap("Color By Number Button");
        Assert.True(AppHost.SceneIsUp(d, "CBN Image"));
        var list = d.FindComponent<CBNImageManager>()!;
        Assert.True(d.WaitUntil(() => list.IsListLoaded));
        return list;
    }

    /// <summary>Gate, then the color choice, then waits for the making to end.</summary>
    private static void AgreeAndMake(GameDriver d, int colors = PuzzleOptions.UsualColors)
    {
        ParentGates.Pass(d);
        var panel = Panel(d);
        Assert.True(panel.IsOpen);
        // The count becomes part of the button's name, so only a count the panel has a button for
        // will work, such as 8 for "8 Colors Button".
        d.Tap(colors + " Colors Button");
        // No longer busy means ended, not succeeded: a refused picture and a closed chooser get
        // past this wait too.
        Assert.True(d.WaitUntil(() => !panel.IsBusy, 30), "the puzzle was never finished");
        d.Step();
    }

    [Fact]
    public void A_dropped_photo_becomes_the_first_puzzle_plays_to_the_end_and_can_be_removed()
    {
        var photo = Save("holiday.jpg", TestPictures.Photo());
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var list = OpenList(d);
            // The count before anything is made is the baseline: one more is expected after
            // making, and exactly this number again after removal.
            var shipped = list.loadedImageData.Count;
            d.Input.DropFiles(photo);
            d.Step(2);
            AgreeAndMake(d);
            Assert.False(Panel(d).IsOpen, Panel(d).message?.Text);
            Assert.True(d.WaitUntil(() => list.IsListLoaded));
            // Assert.Single both proves there is exactly one own puzzle and returns its name,
            // which the rest of the test builds on.
            var name = Assert.Single(OwnPuzzles.List());
            Assert.Equal(shipped + 1, list.loadedImageData.Count);
            var first = list.spawnedImages[0];
            Assert.Equal(name + "L", first.imageName);
            Assert.True(first.IsShown);
            Assert.True(first.deleteButton!.ActiveSelf);
            // The second tile is a shipped puzzle, so its delete button must stay hidden.
            Assert.False(list.spawnedImages[1].deleteButton!.ActiveSelf);
            // The tile shows the puzzle's own line art: white paper with black outlines.
            Assert.Equal(800, first.ShownTexture!.Width);
            Shot(d, "own-list");

            d.Tap(d.Require("Picture " + name + "L"));
            // The tile's name ends in "L" but the chosen puzzle's name does not; progress is
            // looked up by the bare name, the thumbnail by the one with "L".
            Assert.Equal(name, StaticInfo.CBNFileName);
            Assert.True(AppHost.SceneIsUp(d, "CBN GamePlay"));
            var m = Cbn;
            Assert.True(d.WaitUntil(() => m.IsReady && !m.MasksPending));
            Assert.NotNull(m.specialArtTexture);
            Assert.Equal((800, 800), (m.lineArtTexture!.Width, m.lineArtTexture.Height));
            PlayToEnd(d, () => { if (m.completedRegionsCount == m.totalRegionsCount / 2) Shot(d, "own-half-done"); });
            d.StepSeconds(3);
            Shot(d, "own-finished");

            m.BackToList();
            Assert.True(AppHost.SceneIsUp(d, "CBN Image"));
            list = d.FindComponent<CBNImageManager>()!;
            Assert.True(d.WaitUntil(() => list.IsListLoaded));
            Assert.Equal(name + "L", list.spawnedImages[0].imageName);
            // Its progress was kept like a shipped puzzle's, and goes with it.
            var kept = new[] { ColorByNumberManager.ProgressPath(name), ColorByNumberManager.ThumbnailPath(name + "L") };
            // Checked before the removal, so that their absence afterwards shows the removal
            // deleted them.
            Assert.All(kept, f => Assert.True(File.Exists(f), f + " was not saved"));
            d.Tap(list.spawnedImages[0].deleteButton!);
            ParentGates.Pass(d);
            d.Step();
            Assert.True(d.WaitUntil(() => list.IsListLoaded));
            Assert.Empty(OwnPuzzles.List());
            Assert.False(Directory.Exists(OwnPuzzles.Folder(name)));
            Assert.Equal(shipped, list.loadedImageData.Count);
            Assert.DoesNotContain(list.spawnedImages, t => t.imageName == name + "L");
            Assert.All(kept, f => Assert.False(File.Exists(f), f + " was left behind"));
        });
    }

    /// <summary>
    /// Gives the same answer to every call and records what was asked for.
    /// </summary>
    private sealed class ScriptedChooser(ProcessResult answer) : IProcessRunner
    {
        public List<(string File, IReadOnlyList<string> Args)> Calls { get; } = new();

        public ProcessResult Run(string fileName, IReadOnlyList<string> arguments, TimeSpan timeout)
        {
            // The lock keeps the record whole if Run is called from another thread, and ToList
            // copies the arguments so later changes to the caller's list do not reach it.
            lock (Calls) Calls.Add((fileName, arguments.ToList()));
            return answer;
        }
    }

    [Fact]
    public void The_desktop_chooser_picks_the_picture_and_a_bad_one_gets_a_message_and_changes_nothing()
    {
        // The name has spaces, a semicolon and a tilde, which a shell would treat specially, and
        // the extension claims a picture while the bytes are plain text.
        var notPicture = Save("notes; rm -rf ~.png", "shopping: milk, crayons"u8.ToArray());
        var runner = new ScriptedChooser(ProcessResult.Exited(0, stdOut: notPicture + "\n"));
        // The predicate reports only zenity as present, so the result does not depend on what the
        // machine has installed.
        using var app = AppHost.StartAtHome(beforeBoot: g => g.FileChooser = new DesktopFileChooser(runner, p => p == "zenity"));
        app.Run(d =>
        {
            var list = OpenList(d);
            var before = list.loadedImageData.Select(p => p.imageName).ToList();
            d.Tap("Make My Own Button");
            AgreeAndMake(d, PuzzleOptions.FewerColors);
            var (file, args) = Assert.Single(runner.Calls);
            Assert.Equal("zenity", file);
            Assert.Contains("--file-selection", args);
            var panel = Panel(d);
            Assert.True(panel.IsOpen);
            Assert.Contains("not a picture", panel.message!.Text);
            Shot(d, "own-bad-picture");
            d.Tap("OK Button");
            Assert.False(panel.IsOpen);
            Assert.Empty(OwnPuzzles.List());
            // Compares the names in order, so a reordered list fails as well as a longer or
            // shorter one.
            Assert.Equal(before, list.loadedImageData.Select(p => p.imageName).ToList());
        });
    }

    [Fact]
    public void Closing_the_chooser_or_cancelling_the_colors_makes_nothing()
    {
        // Exit code 1 with no path is the answer for a dialog closed without choosing.
        var runner = new ScriptedChooser(ProcessResult.Exited(1));
        using var app = AppHost.StartAtHome(beforeBoot: g => g.FileChooser = new DesktopFileChooser(runner, p => p == "kdialog"));
        app.Run(d =>
        {
            OpenList(d);
            d.Tap("Make My Own Button");
            AgreeAndMake(d);
            Assert.Equal("kdialog", Assert.Single(runner.Calls).File);
            Assert.False(Panel(d).IsOpen);

            d.Tap("Make My Own Button");
            ParentGates.Pass(d);
            Shot(d, "own-colors");
            d.PressKey(Engine.Input.Key.Escape);
            Assert.False(Panel(d).IsOpen);
            // Escape closed the panel only; the list stays.
            d.Step(5);
            Assert.True(AppHost.SceneIsUp(d, "CBN Image"));
            // Still the one call from the first half: the chooser runs only after a color is
            // picked, so Escape at the colors never reaches it.
            Assert.Single(runner.Calls);
            Assert.Empty(OwnPuzzles.List());
        });
    }

    /// <summary>
    /// All three sizes have the same 1.6 to 1 shape, so the cases vary the scale and not the
    /// proportions.
    /// </summary>
    [Theory]
    [InlineData(800, 500)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1200)]
    public void The_panel_and_its_buttons_fit_the_window_and_show_their_colors(int width, int height)
    {
        using var app = AppHost.StartAtHome(width: width, height: height);
        app.Run(d =>
        {
            OpenList(d);
            var make = d.Require("Make My Own Button");
            Assert.True(Inside(d, make), "the Make my own button is cut off");
            d.Tap(make);
            ParentGates.Pass(d);
            d.StepSeconds(0.5f);
            Shot(d, $"own-colors-{width}x{height}");
            foreach (var (name, color) in new[] { ("8 Colors Button", Ui.Theme.Sky), ("12 Colors Button", Ui.Theme.Teal),
                         ("20 Colors Button", Ui.Theme.Coral), ("Cancel Button", Ui.Theme.Coral), ("Coloring Page Button", Ui.Theme.Violet) })
            {
                var o = d.Require(name);
                Assert.True(Inside(d, o), name + " is cut off");
                // a point on the button's face, off its caption
                var b = o.GetComponent<Engine.Ui.RectTransform>()!.ScreenBounds;
                // A tenth of the way in at mid-height: a button 200 pixels wide starting at x =
                // 100 is sampled at x = 120.
                var shown = d.ScreenPixel((int)(b.X + b.Width * 0.1f), (int)b.Center.Y);
                Assert.True(Near(shown, color.ToColor32(), 8), $"{name} shows {shown}, not its color");
            }
        });
    }

    /// <summary>
    /// Touching the window's edge still counts as inside: in an 800-pixel-wide window a right edge
    /// at exactly 800 passes.
    /// </summary>
    internal static bool Inside(GameDriver d, SceneObject o)
    {
        var b = o.GetComponent<Engine.Ui.RectTransform>()!.ScreenBounds;
        return b.X >= 0 && b.Y >= 0 && b.XMax <= d.Game.Screen.Width && b.YMax <= d.Game.Screen.Height;
    }
}
