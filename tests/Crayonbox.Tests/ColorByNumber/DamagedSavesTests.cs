using System.Buffers.Binary;
using Crayonbox.ColorByNumber;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Testing;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;
using static Crayonbox.Tests.ColorByNumber.CbnFixture;

namespace Crayonbox.Tests.ColorByNumber;

/// <summary>
/// Saved files of a painted puzzle replaced by something else: the tile still shows the picture and
/// opens it with its progress, the painted regions come back from the canvas when the progress file
/// is gone bad, what could not be used is kept aside as "&lt;file&gt;.corrupt", and leaving writes
/// good files again.
/// </summary>
[Collection("App")]
public sealed class DamagedSavesTests : IDisposable
{
    private static readonly Color32 Blue = new(0, 0, 255, 255), Red = new(255, 0, 0, 255), Clear = new(0, 0, 0, 0);

    private readonly Store _store = new();

    public DamagedSavesTests()
    {
        _store.AddCross("cross");
        File.WriteAllText(Path.Combine(_store.Root, ColorByNumberManager.DataFolder, "pictures.json"), """{ "pictures": [ { "imageName": "crossL" } ] }""");
    }

    public void Dispose() => _store.Dispose();

    private static string ProgressFile => ColorByNumberManager.ProgressPath("cross");
    private static string ThumbFile => ColorByNumberManager.ThumbnailPath("crossL");

    // Mode 000 keeps a file from everyone but root, who reads it anyway: as root that row is left out.
    private static readonly bool Root = Environment.IsPrivilegedProcess;

    public static TheoryData<string> Kinds(bool picture)
    {
        var kinds = new TheoryData<string> { "cut short", "zero-filled", "random bytes", "1 GB", "a link to /dev/zero", "a link to nowhere", "a folder", "a named pipe" };
        if (!Root) kinds.Add("mode 000");
        if (picture)
        {
            kinds.Add("20000 x 20000 in its header");
            kinds.Add("8192 x 8192 picture");
        }
        else kinds.Add("ids of the wrong type");
        return kinds;
    }

    public static TheoryData<string> ThumbnailKinds => Kinds(picture: true);
    public static TheoryData<string> ProgressKinds => Kinds(picture: false);

    /// <summary>Puts the damage of <paramref name="kind"/> where the good file <paramref name="path"/> was.</summary>
    private static void Damage(string path, string kind)
    {
        var good = File.ReadAllBytes(path);
        File.Delete(path);
        switch (kind)
        {
            case "cut short": File.WriteAllBytes(path, good[..(good.Length / 3)]); break;
            case "zero-filled": File.WriteAllBytes(path, new byte[good.Length]); break;
            case "random bytes":
                var noise = new byte[Math.Max(good.Length, 4000)];
                new Random(7).NextBytes(noise);
                File.WriteAllBytes(path, noise);
                break;
            case "1 GB":
                using (var s = new FileStream(path, FileMode.CreateNew)) s.SetLength(1L << 30); // sparse: costs no disk
                break;
            case "a link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "a link to nowhere": File.CreateSymbolicLink(path, path + ".gone"); break;
            case "a folder":
                Directory.CreateDirectory(path);
                File.WriteAllBytes(Path.Combine(path, "inside"), good);
                break;
            case "a named pipe": OddFiles.Make(OddFiles.Pipe, path); break;
            case "mode 000":
                File.WriteAllBytes(path, good);
                File.SetUnixFileMode(path, UnixFileMode.None);
                break;
            case "20000 x 20000 in its header": File.WriteAllBytes(path, HeaderOnlyPng(20000, 20000)); break;
            case "8192 x 8192 picture": File.WriteAllBytes(path, Crayonbox.Tests.Coloring.DamagedDrawingTests.BlankPng(8192, 8192)); break;
            case "ids of the wrong type": File.WriteAllText(path, """{ "completedRegionIds": [ "ten", 11.5, null ] }"""); break;
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>A PNG signature and a well-formed header chunk claiming the size, then the end chunk: no pixels at all.</summary>
    private static byte[] HeaderOnlyPng(int width, int height)
    {
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;
        ihdr[9] = 6;
        return [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, .. Chunk("IHDR", ihdr), .. Chunk("IEND", [])];
    }

    private static byte[] Chunk(string type, byte[] body)
    {
        byte[] typed = [.. System.Text.Encoding.ASCII.GetBytes(type), .. body];
        var crc = 0xFFFFFFFFu;
        foreach (var b in typed)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        var chunk = new byte[8 + body.Length + 4];
        BinaryPrimitives.WriteInt32BigEndian(chunk, body.Length);
        typed.CopyTo(chunk, 4);
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + body.Length), ~crc);
        return chunk;
    }

    private static bool IsThere(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    /// <summary>Paints blue (both squares) and one red square, then leaves: all three files are written.</summary>
    private static void PaintThreeAndLeave(GameDriver d)
    {
        Open(d, "cross");
        foreach (var i in new[] { 0, 2, 1 })
        {
            TapRegion(d, i);
            d.WaitUntil(() => !Cbn.MasksPending);
        }
        ProgressTests.Leave(d);
        Assert.True(ColorByNumberManager.WaitForSaves(TimeSpan.FromSeconds(10)));
        Assert.True(File.Exists(ProgressFile) && File.Exists(ThumbFile));
    }

    /// <summary>The picture as painted: three squares filled, on the paint layer and in the counts.</summary>
    private static void AssertThreePainted(ColorByNumberManager m, string kind)
    {
        Assert.True(m.colorRegions.Select(r => r.isColored).SequenceEqual([true, true, true, false]),
            $"{kind}: filled {string.Join(",", m.colorRegions.Select(r => r.isColored))}");
        Assert.Equal(3, m.completedRegionsCount);
        Assert.Equal(Blue, Paint(23, 72));
        Assert.Equal(Red, Paint(23, 23));
        Assert.Equal(Clear, Paint(72, 23));
    }

    private static void AssertGoodFilesAfterLeaving(GameDriver d, string kind)
    {
        ProgressTests.Leave(d);
        Assert.True(ColorByNumberManager.WaitForSaves(TimeSpan.FromSeconds(10)));
        Assert.Equal(new[] { 10, 11, 12 }, ColorByNumberManager.ParseProgress(File.ReadAllText(ProgressFile)).ids.Order());
        Assert.True(new FileInfo(ThumbFile).LinkTarget == null, $"{kind}: the thumbnail is still a link");
        var thumb = ImageCodec.Decode(File.ReadAllBytes(ThumbFile));
        Assert.Equal((300, 300), (thumb.Width, thumb.Height));
    }

    [Fact]
    public void Keeping_aside_what_another_reader_already_kept_aside_leaves_its_copy_alone()
    {
        var folder = Path.Combine(Path.GetTempPath(), "crayonbox-aside-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(folder);
        try
        {
            var path = Path.Combine(folder, "crossL_thumbnail.png");
            Directory.CreateDirectory(path);
            File.WriteAllText(Path.Combine(path, "inside"), "kept");
            // Two loads of one tile find the same damage; the second comes when the first has moved it.
            Assert.True(SavedFiles.KeepAside(path));
            Assert.False(SavedFiles.KeepAside(path));
            Assert.Equal("kept", File.ReadAllText(Path.Combine(path + ".corrupt", "inside")));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    [MemberData(nameof(ThumbnailKinds))]
    public void A_thumbnail_that_cannot_be_used_leaves_the_tile_showing_the_picture_and_opening_it_with_its_progress(string kind)
    {
        using var log = new Crayonbox.Tests.Coloring.LogCapture("");
        using var app = _store.StartApp();
        app.Run(d =>
        {
            PaintThreeAndLeave(d);
            Damage(ThumbFile, kind);
            var list = d.FindComponent<CBNImageManager>()!;
            list.ReloadList();
            Assert.True(d.WaitUntil(() => list.IsListLoaded, 20), $"{kind}: the list did not load");
            var tile = d.Require("Picture crossL").GetComponent<CBNImageItem>()!;
            Assert.True(d.WaitUntil(() => tile.IsShown, 10), $"{kind}: the tile never showed a picture");
            d.StepSeconds(1.2f); // it fades in
            // The line art: a black cross on white, nothing painted.
            var box = tile.imageComponent!.SceneObject.GetComponent<RectTransform>()!.ScreenBounds;
            var centre = d.ScreenPixel((int)box.Center.X, (int)box.Center.Y);
            Assert.True(centre.R < 80 && centre.G < 80 && centre.B < 80, $"{kind}: the tile's centre is {centre}, not the line art's cross");
            foreach (var (fx, fy) in new[] { (0.25f, 0.25f), (0.75f, 0.25f), (0.25f, 0.75f), (0.75f, 0.75f) })
            {
                var px = d.ScreenPixel((int)(box.X + fx * box.Width), (int)(box.Y + fy * box.Height));
                Assert.True(px.R > 220 && px.G > 220 && px.B > 220, $"{kind}: the tile at ({fx}, {fy}) is {px}, not the line art's paper");
            }
            // The tile may show the line art before the worker has given up on the thumbnail.
            Assert.True(d.WaitUntil(() => IsThere(ThumbFile + ".corrupt"), 10), $"{kind}: the thumbnail was not kept aside; the list said:\n"
                + string.Join("\n", log.Lines.Select(l => l.Message).Where(m => m.Contains("thumbnail", StringComparison.OrdinalIgnoreCase)
                    || m.Contains("cross", StringComparison.Ordinal) || m.Contains("CBNImageManager", StringComparison.Ordinal))));
            Assert.False(IsThere(ThumbFile));

            tile.OnClick();
            Assert.True(AppHost.SceneIsUp(d, "CBN GamePlay"), $"{kind}: the tap did not open the picture");
            Assert.True(d.WaitUntil(() => ColorByNumberManager.Instance is { IsReady: true, MasksPending: false }));
            AssertThreePainted(Cbn, kind);
            // Nothing painted in this visit, yet leaving makes the thumbnail again.
            AssertGoodFilesAfterLeaving(d, kind);
            tile = d.Require("Picture crossL").GetComponent<CBNImageItem>()!;
            Assert.True(d.WaitUntil(() => tile.IsShown, 10));
            Assert.Equal((300, 300), (tile.ShownTexture!.Width, tile.ShownTexture.Height));
        });
    }

    [Theory]
    [MemberData(nameof(ProgressKinds))]
    public void Progress_that_cannot_be_read_is_kept_aside_and_the_painted_regions_come_back_from_the_canvas(string kind)
    {
        using var app = _store.StartApp();
        app.Run(d =>
        {
            PaintThreeAndLeave(d);
            Damage(ProgressFile, kind);
            var m = Open(d, "cross");
            AssertThreePainted(m, kind);
            Assert.True(IsThere(ProgressFile + ".corrupt"), $"{kind}: the progress was not kept aside");
            Assert.True(Log.Contains("Read 3 filled regions off the saved canvas"));
            // The canvas was not painted over from the data: it is the one on the disk.
            Assert.True(Log.Contains("Successfully loaded progress texture for: crossL"));
            // The picture goes on from where it was.
            Assert.Equal(0, m.currentColorIndex);
            AssertGoodFilesAfterLeaving(d, kind);
            m = Open(d, "cross");
            AssertThreePainted(m, kind);
        });
    }
}
