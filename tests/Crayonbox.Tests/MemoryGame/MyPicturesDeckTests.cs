using Crayonbox.ColorByNumber;
using Crayonbox.ColorByNumber.Making;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Graphics;
using Crayonbox.MemoryGame;
using Crayonbox.Engine.Testing;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;

namespace Crayonbox.Tests.MemoryGame;

/// <summary>The child's finished pictures become a deck of their own once there are enough of them.</summary>
[Collection("App")]
public sealed class MyPicturesDeckTests
{
    private static readonly (byte R, byte G, byte B)[] Paints = [(230, 40, 40), (40, 200, 60), (40, 80, 230)];

    private static string RootWithPictures(int count)
    {
        var root = Path.Combine(Path.GetTempPath(), "crayonbox-deck-" + Guid.NewGuid().ToString("N")[..10]);
        var folder = Path.Combine(root, "data", "FinalWork");
        Directory.CreateDirectory(folder);
        // Finished pages are saved at the canvas's size, larger than a card face.
        for (int i = 0; i < count; i++) File.WriteAllBytes(Path.Combine(folder, $"Animals_cat{i}_myFinalWork.png"), Flat(Paints[i], 640));
        return root;
    }

    private static byte[] Flat((byte R, byte G, byte B) c, int size = 64)
    {
        var px = new byte[size * size * 4];
        for (int p = 0; p < size * size; p++) { px[p * 4] = c.R; px[p * 4 + 1] = c.G; px[p * 4 + 2] = c.B; px[p * 4 + 3] = 255; }
        return ImageCodec.EncodePng(size, size, px);
    }

    /// <summary>Waits for the listing, checks whether the deck is offered for the first level, and if so deals it.</summary>
    private static bool DealIfOffered(GameDriver d, MemoryGameManager m, bool offered)
    {
        Assert.True(d.WaitUntil(() => m.FinishedPicturesKnown), "the finished pictures were never listed");
        Assert.Equal(2, m.FacesNeeded);
        Assert.Equal(offered, m.myPicturesButton!.SceneObject.ActiveInHierarchy);
        if (!offered) return false;
        d.Tap("My Pictures Button");
        Assert.True(d.WaitUntil(() => m.usingMyPictures), "the child's pictures were never dealt");
        MemoryBoard.WaitPlayable(d);
        return true;
    }

    /// <summary>Opens the game on a data folder, checks the deck choice, and hands a dealt deck of the child's pictures on.</summary>
    private static void WithDeck(string root, bool offered, Action<GameDriver, MemoryGameManager, List<Card>> dealt)
    {
        try
        {
            using var app = MemoryBoard.Open(root: root);
            app.Run(d =>
            {
                var m = MemoryBoard.Manager(d);
                if (DealIfOffered(d, m, offered)) dealt(d, m, MemoryBoard.Cards(d));
            });
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>Turns a card over and reads the screen at its middle; checks the picture is framed in white like a shipped face.</summary>
    private static Color32 TurnAndRead(GameDriver d, Card card)
    {
        MemoryBoard.Tap(d, card);
        d.StepSeconds(0.6f);
        var at = d.CenterOf(card.SceneObject);
        var bounds = card.SceneObject.GetComponent<Engine.Ui.RectTransform>()!.ScreenBounds;
        var frame = d.ScreenPixel((int)(bounds.X + bounds.Width * 0.03f), (int)at.Y);
        Assert.True(Near(frame, (255, 255, 255)), $"the card's edge shows {frame}, not a white frame");
        return d.ScreenPixel((int)at.X, (int)at.Y);
    }

    /// <summary>Screenshots for a person to look at, when CRAYONBOX_SHOTS names a folder.</summary>
    private static void Shot(GameDriver d, string name)
    {
        var shots = Environment.GetEnvironmentVariable("CRAYONBOX_SHOTS");
        if (string.IsNullOrEmpty(shots)) return;
        Directory.CreateDirectory(shots);
        d.SaveScreenshot(Path.Combine(shots, name + ".png"));
    }

    private static bool Near(Color32 shown, (byte R, byte G, byte B) p) => Math.Abs(p.R - shown.R) + Math.Abs(p.G - shown.G) + Math.Abs(p.B - shown.B) < 30;

    [Theory]
    [InlineData(1, false)]
    [InlineData(3, true)]
    public void The_deck_choice_shows_only_with_enough_finished_pictures_and_deals_them(int pictures, bool offered)
    {
        WithDeck(RootWithPictures(pictures), offered, (d, m, cards) =>
        {
            Assert.All(cards, c => Assert.EndsWith("_myFinalWork.png", c.FrontSprite!.Name));
            // Turned over, a card shows the child's picture on screen.
            var shown = TurnAndRead(d, cards[0]);
            Assert.Contains(Paints, p => Near(shown, p));
            Shot(d, "memory-my-pictures");

            // And back to the shipped faces.
            d.StepSeconds(2f);
            d.Tap("My Pictures Button");
            MemoryBoard.WaitPlayable(d);
            Assert.False(m.usingMyPictures);
            Assert.All(MemoryBoard.Cards(d), c => Assert.DoesNotContain("_myFinalWork", c.FrontSprite!.Name));
        });
    }

    public static TheoryData<string> SpecialKinds => new(OddFiles.Kinds);

    [Theory]
    [MemberData(nameof(SpecialKinds))]
    public void A_finished_picture_that_is_not_a_small_file_is_left_out_of_the_deck_at_once(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        var root = RootWithPictures(3);
        var odd = Path.Combine(root, "data", "FinalWork", "Animals_cat0_myFinalWork.png");
        OddFiles.Make(kind, odd);
        var allocated = GC.GetTotalAllocatedBytes(precise: true);
        WithDeck(root, offered: true, (d, m, cards) =>
        {
            Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("MemoryGameManager: " + odd + " did not load: " + odd + " is", StringComparison.Ordinal));
            // The other two make the deck.
            Assert.All(cards, c => Assert.NotEqual(Path.GetFileName(odd), c.FrontSprite!.Name));
            Assert.Equal(2, cards.Select(c => c.FrontSprite!.Name).Distinct().Count());
        });
        allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        Assert.True(allocated < 400L << 20, $"the game allocated {allocated >> 20} MB");
    }

    private static readonly (byte R, byte G, byte B) FinishedPaint = (250, 150, 20), UnfinishedPaint = (150, 30, 200);

    /// <summary>Saves a color-by-number progress and thumbnail as the play leaves them, with every region filled or one left.</summary>
    private static void SavePuzzle(string data, string name, string regionJson, bool finished, (byte R, byte G, byte B) paint)
    {
        var ids = ColorByNumberManager.ParseRegionData(regionJson).regions.Select(r => r.id).ToList();
        if (!finished) ids.RemoveAt(ids.Count / 2);
        var progress = Path.Combine(data, ColorByNumberManager.ProgressFolderName, name + FinishedPuzzles.ProgressSuffix);
        Directory.CreateDirectory(Path.GetDirectoryName(progress)!);
        File.WriteAllText(progress, ColorByNumberManager.ProgressJson(ids, null));
        var thumb = Path.Combine(data, CBNImageManager.CacheFolderName, name + "L_thumbnail.png");
        Directory.CreateDirectory(Path.GetDirectoryName(thumb)!);
        File.WriteAllBytes(thumb, Flat(paint));
    }

    private static string ShippedRegionData(string name) =>
        File.ReadAllText(Path.Combine(AppPaths.AssetsFolder, ColorByNumberManager.RegionDataPath(name) + ".json"));

    /// <summary>A child's own puzzle of three regions, as the maker writes it (only its data counts here).</summary>
    private static string SaveOwnPuzzle(string data, string name)
    {
        var json = RegionDataText.Write(100, 100,
            [new RegionDataText.Group(0, (200, 40, 40), [(10, 10), (60, 60)]), new RegionDataText.Group(1, (40, 40, 200), [(80, 20)])],
            [new RegionDataText.Region(3, 0, 10, 10, 12, (200, 40, 40)), new RegionDataText.Region(7, 0, 60, 60, 12, (200, 40, 40)), new RegionDataText.Region(9, 1, 80, 20, 12, (40, 40, 200))]);
        var folder = Path.Combine(data, OwnPuzzles.FolderName, name);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, name + "_Data.json"), json);
        return json;
    }

    public static TheoryData<int, string[], string[], bool> PuzzleDecks => new()
    {
        // one coloring page and one finished shipped puzzle fill a level of two faces
        { 1, ["fish"], ["chick"], true },
        // a finished puzzle of the child's own counts like a shipped one
        { 1, ["My_20260101_090000"], [], true },
        // a puzzle with one region left is not finished
        { 1, [], ["fish"], false },
        { 0, ["fish"], ["My_20260101_090000"], false },
    };

    [Theory]
    [MemberData(nameof(PuzzleDecks))]
    public void Finished_color_by_number_pictures_count_for_the_deck_with_their_thumbnails(int pages, string[] finished, string[] unfinished, bool offered)
    {
        var root = RootWithPictures(pages);
        var data = Path.Combine(root, "data");
        foreach (var (names, done) in new[] { (finished, true), (unfinished, false) })
            foreach (var name in names)
            {
                var json = OwnPuzzles.IsOwn(name) ? SaveOwnPuzzle(data, name) : ShippedRegionData(name);
                SavePuzzle(data, name, json, done, done ? FinishedPaint : UnfinishedPaint);
            }
        WithDeck(root, offered, (d, _, cards) =>
        {
            Assert.DoesNotContain(cards, c => unfinished.Any(u => c.FrontSprite!.Name == u + "L_thumbnail.png"));
            Assert.Contains(cards, c => c.FrontSprite!.Name == finished[0] + "L_thumbnail.png");
            var puzzle = cards.First(c => c.FrontSprite!.Name == finished[0] + "L_thumbnail.png");
            var shown = TurnAndRead(d, puzzle);
            Assert.True(Near(shown, FinishedPaint), $"the turned card shows {shown}, not the puzzle's thumbnail");
            Shot(d, "memory-my-pictures-with-puzzle");
        });
    }
}
