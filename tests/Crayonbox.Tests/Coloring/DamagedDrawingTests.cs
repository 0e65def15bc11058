/*
 * Puts unusable files where the app keeps a picture's drawing and thumbnail, then drives the real
 * app and checks how it recovers. A bad drawing has to end up beside its old path with ".corrupt"
 * added, the canvas has to start white, and opening must stay within a bound on managed
 * allocation. BlankPng, Chunk and Crc32 assemble a valid PNG by hand, so a picture of enormous
 * dimensions can be made without holding its pixels. Drawing tests choose the picture through
 * StaticInfo before they ask for its paths; the thumbnail test plants its file before the app
 * boots.
 */
using System.IO.Compression;
using Crayonbox.Coloring;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Shell;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;
using static Crayonbox.Tests.Coloring.CanvasHarness;

namespace Crayonbox.Tests.Coloring;

/// <summary>
/// Saved drawings and thumbnails that are not what the app writes: a huge picture is refused from its
/// header without being decoded, a damaged drawing is kept aside and the picture and its tile start
/// over from the line art.
/// </summary>
[Collection("App")]
public sealed class DamagedDrawingTests
{
    /// <summary>A real, valid PNG of one color: rows of zeros compress to almost nothing, so it is quick to make at any size.</summary>
    internal static byte[] BlankPng(int width, int height)
    {
        using var data = new MemoryStream();
        // The compressor must be disposed before the data is read, because closing it writes the
        // last block and the checksum; leaveOpen keeps the memory stream usable afterwards.
        using (var z = new ZLibStream(data, CompressionLevel.Fastest, leaveOpen: true))
        {
            // One zeroed row is written again for each line, so 8000 x 8000 sends 256 MB through
            // the compressor while only 32,001 bytes of pixels are held. A filter byte of zero
            // means the row is stored unfiltered.
            var row = new byte[1 + width * 4]; // filter byte, then transparent black
            for (var y = 0; y < height; y++) z.Write(row);
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay zero: the standard compression and filter methods, and no
        // interlacing.
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", data.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes one PNG chunk: length, type, body, checksum. The length counts the body alone, while
    /// the checksum covers type and body together, hence the joined array. The four-byte buffer is
    /// used first for the length and then for the checksum.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] body)
    {
        Span<byte> n = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(n, body.Length);
        s.Write(n);
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
        s.Write(typed);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(n, Crc32(typed));
        s.Write(n);
    }

    /// <summary>
    /// The bitwise CRC-32 that PNG uses, lowest bit first. It starts from all ones and is inverted
    /// at the end; without either step the checksums would not match and a decoder could reject the
    /// file for the wrong reason.
    /// </summary>
    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>
    /// Each kind fails at a different stage. The first is valid and only too large. The second has
    /// no usable header. The third keeps 60 bytes: 8 of signature, 25 of header chunk and 8 that
    /// open the data chunk, so its 600 x 600 size reads well but only 19 bytes of compressed data
    /// follow.
    /// </summary>
    private static byte[] Damaged(string kind) => kind switch
    {
        "8000 x 8000" => BlankPng(8000, 8000),
        "garbage after the signature" => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, .. Enumerable.Range(0, 4000).Select(i => (byte)(i * 37))],
        "cut short" => BlankPng(600, 600)[..60],
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [InlineData("8000 x 8000")]
    [InlineData("garbage after the signature")]
    [InlineData("cut short")]
    public void A_bad_drawing_is_kept_aside_and_the_picture_and_its_tile_start_from_the_line_art(string kind)
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            // The drawing and thumbnail paths are those of the chosen picture, so the choice comes
            // first. The paths are then kept in locals for the checks made after the page has been
            // left.
            StaticInfo.CategoryName = Category;
            StaticInfo.FileName = Picture;
            var (drawing, thumbnail) = (AdvancedColoringSystem.DrawingPath, AdvancedColoringSystem.ThumbnailPath);
            var bad = Damaged(kind);
            File.WriteAllBytes(drawing, bad);
            // The thumbnail of what the drawing used to be: it must not outlive it.
            File.WriteAllBytes(thumbnail, ImageCodec.EncodePng(300, 300, Enumerable.Repeat(new byte[] { 230, 30, 30, 255 }, 300 * 300).SelectMany(b => b).ToArray()));

            // The counter adds up managed allocations on all threads and never falls, so a buffer
            // that is collected at once still shows. The bad file was built before this reading
            // and is not counted.
            var allocated = GC.GetTotalAllocatedBytes(precise: true);
            var canvas = Open(d);
            allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
            // 8000 x 8000 decoded would be 256 MB of pixels alone.
            Assert.True(allocated < 160L << 20, $"opening the picture allocated {allocated >> 20} MB");

            var (inside, outside, _) = FindRegion(canvas.baseLineTexture!);
            AssertNear(new Color32(255, 255, 255), Paint(inside), "the picture starts over");
            AssertNear(new Color32(255, 255, 255), Paint(outside), "the picture starts over");
            // The kept file must match byte for byte: it is moved aside as it was, not rewritten.
            Assert.Equal(bad, File.ReadAllBytes(drawing + ".corrupt"));
            Assert.False(File.Exists(drawing));
            Assert.False(File.Exists(thumbnail), "the old thumbnail stayed for a drawing that is gone");

            d.Tap("Home Button");
            Assert.True(AppHost.HomeIsUp(d));
            var tile = Crayonbox.Home.Catalogue.ImageLoader.instance!.Containers[0].GetComponentsInChildren<Crayonbox.Home.Catalogue.ImageItem>(includeInactive: true).Single(t => t.SceneObject.Name == "Image_" + Picture);
            // The tile gets its texture some time after the page is up, so the test waits before
            // comparing.
            Assert.True(d.WaitUntil(() => tile.ShownTexture != null));
            // The comparison is by reference, so the line art is asked for with the tile's own
            // size limit in order to get the very texture the tile shows.
            var lineArt = d.Game.Textures.Load("Images/" + Category + "/" + Picture, maxSide: Crayonbox.Home.Catalogue.ImageLoader.TileTextureSize).Texture;
            Assert.Same(lineArt, tile.ShownTexture);
        });
    }

    [Fact]
    public void A_thumbnail_far_larger_than_the_app_writes_is_refused_unread_and_its_tile_shows_the_line_art()
    {
        // The file has to exist before boot, because the home page reads thumbnails as it fills
        // its tiles. No picture has been chosen at that point, so the path is put together by
        // hand.
        using var app = AppHost.Start(beforeBoot: _ =>
            File.WriteAllBytes(Path.Combine(StaticInfo.ThumbnailFolder, Category + "_" + Picture + "_thumbnail.png"), BlankPng(8000, 8000)));
        using var logs = new LogCapture("ImageLoader: the saved thumbnail cannot be used");
        app.Run(d =>
        {
            Assert.True(AppHost.HomeIsUp(d));
            var tile = Crayonbox.Home.Catalogue.ImageLoader.instance!.Containers[0].GetComponentsInChildren<Crayonbox.Home.Catalogue.ImageItem>(includeInactive: true).Single(t => t.SceneObject.Name == "Image_" + Picture);
            Assert.True(d.WaitUntil(() => tile.ShownTexture != null));
            Assert.Same(d.Game.Textures.Load("Images/" + Category + "/" + Picture, maxSide: Crayonbox.Home.Catalogue.ImageLoader.TileTextureSize).Texture, tile.ShownTexture);
        });
        // The dimensions in the message show that the refusal rests on the size the file declares.
        Assert.Contains(logs.Lines, l => l.Message.Contains("8000x8000 pixels is too large"));
    }

    public static TheoryData<string> Unreadable => new()
    {
        "no read permission", "link loop", OddFiles.Sparse, OddFiles.Pipe, OddFiles.DevZero,
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_drawing_that_cannot_be_read_is_kept_aside_with_its_thumbnail_before_anything_is_saved_in_its_place(string kind)
    {
        // File modes and device files of this kind are Unix matters; on other systems the test
        // returns at once and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            StaticInfo.CategoryName = Category;
            StaticInfo.FileName = Picture;
            var (drawing, thumbnail) = (AdvancedColoringSystem.DrawingPath, AdvancedColoringSystem.ThumbnailPath);
            var red = ImageCodec.EncodePng(300, 300, Enumerable.Repeat(new byte[] { 230, 30, 30, 255 }, 300 * 300).SelectMany(b => b).ToArray());
            // The thumbnail is a good image on purpose: it must be moved aside because its drawing
            // is unreadable, not through any damage of its own.
            File.WriteAllBytes(thumbnail, red);
            if (kind == "no read permission")
            {
                File.WriteAllBytes(drawing, red);
                File.SetUnixFileMode(drawing, UnixFileMode.None);
            }
            else OddFiles.Make(kind, drawing);
            // Root reads whatever the mode says: the drawing is then simply a drawing.
            var readable = kind == "no read permission" && OddFiles.ReadsEverything;

            var allocated = GC.GetTotalAllocatedBytes(precise: true);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var canvas = Open(d);
            // The two bounds catch different mistakes: the time limit a read that waits or drags
            // on, the allocation limit one that loads the 1 GiB sparse file or an endless device
            // into memory.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), $"the page took {clock.Elapsed.TotalSeconds:0.0} s to open");
            allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
            Assert.True(allocated < 160L << 20, $"opening the picture allocated {allocated >> 20} MB");
            // Where the mode does not stop the read, the opposite must hold: the drawing stays in
            // place and nothing is set aside. The return leaves only this lambda, and the app is
            // still disposed.
            if (readable)
            {
                Assert.True(File.Exists(drawing));
                Assert.False(File.Exists(drawing + ".corrupt"));
                return;
            }

            var (inside, _, _) = FindRegion(canvas.baseLineTexture!);
            AssertNear(new Color32(255, 255, 255), Paint(inside), "the picture starts over");
            Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning
                && e.Message.StartsWith("AdvancedColoringSystem: the saved drawing cannot be read: ", StringComparison.Ordinal) && e.Message.Contains(drawing));
            var aside = new FileInfo(drawing + ".corrupt");
            // The link target is accepted as well, so that a link kept as a link counts even if it
            // leads to no file.
            Assert.True(aside.Exists || aside.LinkTarget != null, "the drawing was not kept aside");
            if (kind == OddFiles.Sparse) Assert.Equal(1L << 30, aside.Length);
            // The mode moved with the file, so reading must be allowed again before the bytes can
            // be compared.
            if (kind == "no read permission") File.SetUnixFileMode(aside.FullName, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            if (kind == "no read permission") Assert.Equal(red, File.ReadAllBytes(aside.FullName));
            Assert.Equal(red, File.ReadAllBytes(thumbnail + ".corrupt"));

            // The child paints and leaves: the new drawing is saved as its own file, the kept one untouched.
            d.TapAt(ScreenAt(inside));
            d.Tap("Home Button");
            Assert.True(AppHost.HomeIsUp(d));
            // Both conditions are needed: the writer may be idle because it has not begun, and the
            // file may exist while it is still being written.
            Assert.True(d.WaitUntil(() => DrawingWriter.IsIdle && File.Exists(drawing)), "the new drawing was not saved");
            Assert.True(ImageCodec.TryDecode(File.ReadAllBytes(drawing), out _, out var error), error);
            // FileInfo keeps the state it read earlier; without the refresh the next checks would
            // repeat the old answer and miss a kept file that the save had removed or changed.
            aside.Refresh();
            Assert.True(aside.Exists || aside.LinkTarget != null, "the kept drawing went");
            if (kind == OddFiles.Sparse) Assert.Equal(1L << 30, aside.Length);
        });
    }
}
