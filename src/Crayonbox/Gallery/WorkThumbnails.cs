using System.Security.Cryptography;
using System.Text;
using Crayonbox.Engine.Imaging;
using Crayonbox.Engine.Storage;

namespace Crayonbox.Gallery;

/// <summary>
/// The wall's small pictures, made once from each work and kept in the cache folder (they can always
/// be made again). A thumbnail is named after the work's path, size and time, so a work replaced
/// under the same name gets a new one. Reads and writes files only, so it runs on a worker.
/// </summary>
public static class WorkThumbnails
{
    public const string FolderName = "Gallery Thumbnails";

    /// <summary>Longest side of a thumbnail: sharp on the biggest tile of a 1920-wide window.</summary>
    public const int Side = 320;

    /// <summary>Largest thumbnail file read back (a 320 × 320 picture is far below it).</summary>
    public const long MaxBytes = 2L << 20;

    public static string Folder => Path.Combine(AppPaths.CacheFolder, FolderName);

    public static string PathFor(Work work)
    {
        var key = $"{work.Path}\n{work.Length}\n{work.SavedUtc.Ticks}";
        return Path.Combine(Folder, Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(key)))[..24].ToLowerInvariant() + ".png");
    }

    /// <summary>The work's thumbnail, from the cache or made now and kept; null with the reason when the work cannot be read.</summary>
    public static DecodedImage? Get(Work work, out string? error, out bool made)
    {
        made = false;
        var cached = PathFor(work);
        if (FileIo.TryReadAllBytes(cached, MaxBytes, out var bytes, out _, out _) && ImageCodec.TryDecode(bytes, out var kept, out _))
        {
            error = null;
            return kept;
        }
        if (!FileIo.TryReadAllBytes(work.Path, ReadLimits.Picture, out var source, out _, out error)) return null;
        if (!ImageCodec.TryDecode(source, out var image, out error)) return null;
        var small = image.Downscaled(Side);
        FileIo.EnsureFolder(Folder);
        // A cache that cannot be written only costs making the thumbnail again next time.
        FileIo.TryWriteAtomic(cached, ImageCodec.EncodePng(small.Width, small.Height, small.Rgba), out _);
        made = true;
        return small;
    }
}
