using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;
using Crayonbox.Engine.Testing;
using Crayonbox.Gallery;
using Crayonbox.Shell;
using Crayonbox.Tests.TestSupport;

namespace Crayonbox.Tests.Gallery;

/// <summary>Works written where the app keeps them, each one color all over, with the times that order them.</summary>
internal static class GalleryFixture
{
    public static readonly Color[] Colors =
    {
        Color.FromHex("#E53935"), Color.FromHex("#43A047"), Color.FromHex("#1E88E5"), Color.FromHex("#FDD835"),
        Color.FromHex("#8E24AA"), Color.FromHex("#FB8C00"), Color.FromHex("#00ACC1"), Color.FromHex("#6D4C41"),
    };

    public static string Album(string root) => Path.Combine(root, "Pictures", StaticInfo.ArtworkAlbum);
    public static string FinalWork(string root) => Path.Combine(root, "data", "FinalWork");

    public static byte[] Solid(int w, int h, Color c)
    {
        var rgba = new byte[w * h * 4];
        var c32 = c.ToColor32();
        for (var i = 0; i < rgba.Length; i += 4) { rgba[i] = c32.R; rgba[i + 1] = c32.G; rgba[i + 2] = c32.B; rgba[i + 3] = 255; }
        return rgba;
    }

    /// <summary>A picture of one color; <paramref name="mark"/> goes into its corner pixel, so works of one color are still different files.</summary>
    public static string Picture(string folder, string name, Color c, DateTime savedUtc, int w = 400, int h = 300, int mark = 0)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        var rgba = Solid(w, h, c);
        rgba[0] = (byte)mark;
        rgba[1] = (byte)(mark >> 8);
        File.WriteAllBytes(path, ImageCodec.EncodePng(w, h, rgba));
        File.SetLastWriteTimeUtc(path, savedUtc);
        return path;
    }

    /// <summary>A film whose frames go through the colors; its still picture is the last one, as the app's films have.</summary>
    public static string Film(string folder, string name, Color[] frames, DateTime savedUtc, int side = 200, int delayMs = 100)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        var list = frames.Select(c => (Solid(side, side, c), delayMs)).ToList();
        File.WriteAllBytes(path, AnimatedPngWriter.Encode(side, side, list, plays: 1, still: Solid(side, side, frames[^1])));
        File.SetLastWriteTimeUtc(path, savedUtc);
        return path;
    }

    /// <summary>The given number of pictures in the album, the first the newest, named as the app did before and does now by turns.</summary>
    public static List<string> Many(string root, int count)
    {
        var start = new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc);
        var paths = new List<string>();
        for (var i = 0; i < count; i++)
        {
            var name = i % 2 == 0 ? $"FinalDrawing_{i}.png" : $"Cat 2026-12-01 12.{i:00}.png";
            paths.Add(Picture(Album(root), name, Colors[i % Colors.Length], start.AddMinutes(-i), 320, 240, mark: i));
        }
        return paths;
    }

    public static GalleryManager Manager => GalleryManager.Instance!;

    /// <summary>From Home through the gallery button, until the works are listed and the tiles in view show their pictures.</summary>
    public static GalleryManager Open(GameDriver d)
    {
        if (d.Game.Scenes.CurrentScene.Name != "Home") Assert.True(AppHost.HomeIsUp(d), "Home is not up");
        d.Tap("Gallery Button");
        Assert.True(AppHost.SceneIsUp(d, "Gallery"), "the gallery did not come up: " + d.Game.Scenes.CurrentScene.Name + "\n"
            + string.Join("\n", Log.Entries.TakeLast(15).Select(e => e.Message)));
        Assert.True(d.WaitUntil(() => Manager.IsListed), "the works were never listed");
        Assert.True(d.WaitUntil(() => Manager.ThumbnailsPending == 0 && Manager.Tiles.Where(t => t.Index >= 0).All(t => t.Picture.Texture != null)),
            "the tiles in view never showed their pictures");
        d.Step(3);
        return Manager;
    }
}
