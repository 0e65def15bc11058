using Crayonbox.Engine.Backend;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;

namespace Crayonbox.Engine.Graphics;

/// <summary>
/// A 2D texture on the GPU with an optional CPU copy of its pixels. Pixel rows run bottom-up
/// (row 0 is the bottom of the picture), the same order as render targets and texture coordinates.
/// The owner calls <see cref="Release"/>; the live count in <see cref="GpuObjects"/> shows leaks.
/// </summary>
public class Texture
{
    private Color32[]? _pixels;
    private FilterMode _filter = FilterMode.Bilinear;
    private WrapMode _wrap = WrapMode.Clamp;

    internal uint Id;

    internal Texture(uint id, int width, int height)
    {
        Id = id;
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }
    public string Name { get; set; } = "";

    /// <summary>The resource path it was loaded from (empty for any other texture), which a later run can load again.</summary>
    public string ResourcePath { get; internal set; } = "";
    public bool IsReleased => Id == 0;

    public FilterMode Filter
    {
        get => _filter;
        set { _filter = value; if (Id != 0) Gl.SetFilter(Id, value); }
    }

    public WrapMode Wrap
    {
        get => _wrap;
        set { _wrap = value; if (Id != 0) Gl.SetWrap(Id, value); }
    }

    /// <summary>Makes a texture from RGBA pixels in bottom-up row order (main thread only).</summary>
    public static Texture Create(int width, int height, Color32[] pixels, bool keepPixels = false)
    {
        if (pixels.Length != width * height) throw new ArgumentException("pixel count does not match the size");
        var id = Gl.CreateTexture(width, height, pixels);
        var t = new Texture(id, width, height);
        if (keepPixels) t._pixels = pixels;
        GpuObjects.TextureCreated(width, height);
        return t;
    }

    /// <summary>
    /// Makes a GPU-only texture of one or two bytes a pixel (bottom-up rows) holding codes rather than
    /// colors, such as a map of which region each pixel belongs to; shaders read it with texelFetch
    /// (the first byte as .r, a second as .a). The caller keeps the values and uploads changes with
    /// <see cref="UpdateByteRows"/>.
    /// </summary>
    public static Texture CreateByteMap(int width, int height, byte[] values, int bytesPerPixel)
    {
        if (bytesPerPixel is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(bytesPerPixel), "one or two bytes a pixel");
        if (values.Length != width * height * bytesPerPixel) throw new ArgumentException("value count does not match the size");
        var id = Gl.CreateByteTexture(width, height, values, bytesPerPixel);
        var t = new Texture(id, width, height) { BytesPerPixel = bytesPerPixel };
        t._filter = FilterMode.Point;
        GpuObjects.TextureCreated(width, height, bytesPerPixel);
        return t;
    }

    /// <summary>Bytes a pixel of a byte map; 4 for an ordinary color texture.</summary>
    public int BytesPerPixel { get; private init; } = 4;

    /// <summary>Uploads rows <paramref name="fromRow"/> to <paramref name="toRow"/> of a byte map from the full value array.</summary>
    public void UpdateByteRows(byte[] values, int fromRow, int toRow)
    {
        EnsureLive();
        if (BytesPerPixel == 4) throw new InvalidOperationException($"texture '{Name}' is not a byte map");
        if (values.Length != Width * Height * BytesPerPixel) throw new ArgumentException("value count does not match the size");
        Gl.UpdateByteTextureRows(Id, Width, Math.Max(0, fromRow), Math.Min(Height - 1, toRow), values, BytesPerPixel);
    }

    public static Texture CreateSolid(int width, int height, Color color, bool keepPixels = false)
    {
        var px = new Color32[width * height];
        Array.Fill(px, color.ToColor32());
        return Create(width, height, px, keepPixels);
    }

    /// <summary>Makes a texture from a decoded file image (top-down rows, as files store them).</summary>
    public static Texture FromImage(DecodedImage image, bool keepPixels = false)
    {
        return Create(image.Width, image.Height, PixelsFromTopDown(image.Rgba, image.Width, image.Height), keepPixels);
    }

    /// <summary>Decodes PNG or JPEG bytes into a texture; null (and an error in the log) when they are not a picture.</summary>
    public static Texture? FromEncoded(byte[] bytes, bool keepPixels = false, string? what = null)
    {
        if (!ImageCodec.TryDecode(bytes, out var img, out var err))
        {
            Log.Warning($"Could not decode {what ?? "image"}: {err}");
            return null;
        }
        return FromImage(img!, keepPixels);
    }

    /// <summary>Converts top-down RGBA bytes into bottom-up pixels.</summary>
    public static Color32[] PixelsFromTopDown(byte[] rgba, int width, int height)
    {
        var px = new Color32[width * height];
        for (var y = 0; y < height; y++)
        {
            var src = (height - 1 - y) * width * 4;
            var dst = y * width;
            for (var x = 0; x < width; x++, src += 4)
                px[dst + x] = new Color32(rgba[src], rgba[src + 1], rgba[src + 2], rgba[src + 3]);
        }
        return px;
    }

    /// <summary>Converts bottom-up pixels into top-down RGBA bytes, the order of PNG files.</summary>
    public static byte[] PixelsToTopDown(Color32[] px, int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var src = (height - 1 - y) * width;
            var dst = y * width * 4;
            for (var x = 0; x < width; x++, dst += 4)
            {
                var c = px[src + x];
                rgba[dst] = c.R; rgba[dst + 1] = c.G; rgba[dst + 2] = c.B; rgba[dst + 3] = c.A;
            }
        }
        return rgba;
    }

    public bool HasCpuPixels => _pixels != null;

    /// <summary>The CPU copy of the pixels; read back from the GPU when there is none.</summary>
    public virtual Color32[] GetPixels32()
    {
        if (_pixels != null) return _pixels;
        EnsureLive();
        _pixels = Gl.ReadTexture(Id, Width, Height);
        return _pixels;
    }

    public Color GetPixel(int x, int y)
    {
        var px = GetPixels32();
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return px[y * Width + x].ToColor();
    }

    public void SetPixels32(Color32[] pixels)
    {
        if (pixels.Length != Width * Height) throw new ArgumentException("pixel count does not match the size");
        _pixels = pixels;
    }

    /// <summary>Uploads the CPU copy to the GPU.</summary>
    public void Apply()
    {
        EnsureLive();
        if (_pixels == null) return;
        Gl.UpdateTexture(Id, Width, Height, _pixels);
    }

    private Color32[]? _regionScratch;

    /// <summary>
    /// Uploads only a rectangle of the CPU copy (clipped to the texture): a change that touches a
    /// small part of a large texture costs only that part.
    /// </summary>
    public void ApplyRegion(RectInt region)
    {
        EnsureLive();
        if (_pixels == null) return;
        var r = region.Intersect(new RectInt(0, 0, Width, Height));
        if (r.Width <= 0 || r.Height <= 0) return;
        if (r.Width == Width)
        {
            Gl.UpdateTextureRegion(Id, 0, r.Y, Width, r.Height, _pixels.AsSpan(r.Y * Width, r.Height * Width));
            return;
        }
        var count = r.Width * r.Height;
        if (_regionScratch == null || _regionScratch.Length < count) _regionScratch = new Color32[Math.Max(count, Width * 16)];
        for (var row = 0; row < r.Height; row++)
            _pixels.AsSpan((r.Y + row) * Width + r.X, r.Width).CopyTo(_regionScratch.AsSpan(row * r.Width, r.Width));
        Gl.UpdateTextureRegion(Id, r.X, r.Y, r.Width, r.Height, _regionScratch.AsSpan(0, count));
    }

    /// <summary>Drops the CPU copy (the GPU texture stays).</summary>
    public void DiscardCpuPixels() => _pixels = null;

    /// <summary>Encodes the texture as PNG bytes (reads back from the GPU when needed).</summary>
    public byte[] EncodeToPng() => ImageCodec.EncodePng(Width, Height, GetPixels32());

    public virtual void Release()
    {
        if (Id == 0) return;
        Gl.DeleteTexture(Id);
        Id = 0;
        _pixels = null;
        _regionScratch = null;
        GpuObjects.TextureReleased(Width, Height, BytesPerPixel);
    }

    protected void EnsureLive()
    {
        if (Id == 0) throw new ObjectDisposedException($"texture '{Name}' was released");
    }

    public override string ToString() => $"Texture '{Name}' {Width}x{Height}";
}
