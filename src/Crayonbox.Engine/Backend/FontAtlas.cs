using System.Numerics;
using Raylib_cs;

namespace Crayonbox.Engine.Backend;

/// <summary>One font rasterised at one pixel size: an atlas texture and its glyph metrics.</summary>
internal sealed unsafe class FontAtlas
{
    public readonly struct Glyph(Vector2 uvTopLeft, Vector2 uvBottomRight, Vector2 size, Vector2 offset, float advance, uint textureId)
    {
        /// <summary>The texture holding this glyph: each face of a fallback chain has its own.</summary>
        public readonly uint TextureId = textureId;
        public readonly Vector2 UvTopLeft = uvTopLeft;
        public readonly Vector2 UvBottomRight = uvBottomRight;
        /// <summary>Pixel size of the glyph's bitmap.</summary>
        public readonly Vector2 Size = size;
        /// <summary>Offset of the bitmap from the pen, x right and y down from the line top.</summary>
        public readonly Vector2 Offset = offset;
        public readonly float Advance = advance;
    }

    private readonly Dictionary<int, Glyph> _glyphs = new();
    /// <summary>Only the atlas texture is kept: the metrics are copied out, and the per-glyph bitmaps the
    /// rasteriser leaves behind (as much memory again as the atlas) go at once.</summary>
    private readonly List<Texture2D> _textures = new();

    public int PixelSize { get; }
    public bool IsReleased => _textures.Count == 0;

    /// <summary>Set when the face came to need characters this atlas lacks; labels lay out again with a new one.</summary>
    public bool IsStale { get; set; }

    /// <summary>Set when a label lays out or draws with this atlas; the font's sweep clears it.</summary>
    public bool Used { get; set; } = true;
    /// <summary>The first face's texture (the one a custom mesh draws with).</summary>
    public uint TextureId => _textures.Count > 0 ? _textures[0].Id : 0;
    public float LineHeight => PixelSize;

    /// <summary>What every atlas holds; other characters join as text needs them (<see cref="Ui.FontFace.Want"/>).</summary>
    public static readonly int[] BaseCodepoints = BuildCodepoints();

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 255; c++) list.Add(c);
        list.AddRange(new[] { 0x2019, 0x2018, 0x201C, 0x201D, 0x2022, 0x2026, 0x2013, 0x2014, 0x00D7, 0x2713, 0x2605, 0x2665 });
        return list.ToArray();
    }

    /// <param name="parts">Each face of the chain with the characters taken from it, the first face first.</param>
    /// <summary>Empty pixels around each glyph in the atlas, so bilinear sampling never reads a neighbour.</summary>
    private const int Padding = 4;

    public FontAtlas(IReadOnlyList<(byte[] Ttf, int[] Codepoints)> parts, int pixelSize)
    {
        Gl.RequireThread();
        PixelSize = pixelSize;
        for (var p = 0; p < parts.Count; p++)
        {
            var (ttf, codepoints) = parts[p];
            if (codepoints.Length == 0) continue;
            GlyphInfo* glyphs;
            fixed (byte* data = ttf)
            fixed (int* cps = codepoints)
                glyphs = Raylib.LoadFontData(data, ttf.Length, pixelSize, cps, codepoints.Length, FontType.Default);
            if (glyphs == null)
            {
                // Without its first face an atlas is nothing; a fallback face that fails only loses its characters.
                if (p == 0) { Release(); throw new InvalidOperationException($"font could not be rasterised at {pixelSize}px"); }
                continue;
            }
            // Packed here rather than by raylib's GenImageFontAtlas: that one sizes its image from the glyph
            // count and the font size, and with a handful of wide glyphs (four Chinese characters from a
            // fallback face) it made the image too small and left the last glyphs without a place.
            var (pixels, width, height, recs) = Pack(glyphs, codepoints.Length);
            Texture2D texture;
            fixed (byte* data = pixels)
            {
                var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                texture = Raylib.LoadTextureFromImage(image);
            }
            if (texture.Id == 0)
            {
                Raylib.UnloadFontData(glyphs, codepoints.Length);
                if (p == 0) { Release(); throw new InvalidOperationException($"font could not be rasterised at {pixelSize}px"); }
                continue;
            }
            _textures.Add(texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            float tw = texture.Width, th = texture.Height;
            for (var i = 0; i < codepoints.Length; i++)
            {
                var g = glyphs[i];
                var r = recs[i];
                // Atlas images are stored top row first, so v grows downwards in the picture.
                _glyphs[g.Value] = new Glyph(
                    new Vector2(r.X / tw, r.Y / th), new Vector2((r.X + r.Width) / tw, (r.Y + r.Height) / th),
                    new Vector2(r.Width, r.Height), new Vector2(g.OffsetX, g.OffsetY),
                    g.AdvanceX != 0 ? g.AdvanceX : r.Width, texture.Id);
            }
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }

    /// <summary>
    /// Shelf-packs the glyph bitmaps, tallest first, into an image as wide as a square of their padded
    /// area would be (rounded up to a power of two, 2048 at most) and as tall as the shelves need; white with the
    /// glyph's coverage as alpha, as raylib's font atlases are.
    /// </summary>
    private static (byte[] Pixels, int Width, int Height, Rectangle[] Recs) Pack(GlyphInfo* glyphs, int count)
    {
        long area = 0;
        var widest = 1;
        for (var i = 0; i < count; i++)
        {
            var img = glyphs[i].Image;
            area += (long)(img.Width + 2 * Padding) * (img.Height + 2 * Padding);
            widest = Math.Max(widest, img.Width + 2 * Padding);
        }
        // Past 2048 wide the shelves grow downwards instead: a large Chinese set at a large size stays
        // within the texture sizes every driver takes.
        var width = 64;
        while (width < widest || (width < 2048 && (long)width * width < area)) width *= 2;
        var order = Enumerable.Range(0, count).OrderByDescending(i => glyphs[i].Image.Height).ThenBy(i => i).ToArray();
        var recs = new Rectangle[count];
        int x = 0, y = 0, shelf = 0;
        foreach (var i in order)
        {
            var img = glyphs[i].Image;
            int w = img.Width + 2 * Padding, h = img.Height + 2 * Padding;
            if (x + w > width) { x = 0; y += shelf; shelf = 0; }
            recs[i] = new Rectangle(x + Padding, y + Padding, img.Width, img.Height);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        var height = Math.Max(1, y + shelf);
        var pixels = new byte[width * height * 2];
        for (var p = 0; p < pixels.Length; p += 2) pixels[p] = 255;
        for (var i = 0; i < count; i++)
        {
            var img = glyphs[i].Image;
            // The rasteriser's glyph images are one byte of coverage a pixel (the space's is blank).
            if (img.Data == null || img.Width <= 0 || img.Height <= 0 || img.Format != PixelFormat.UncompressedGrayscale) continue;
            var src = (byte*)img.Data;
            int rx = (int)recs[i].X, ry = (int)recs[i].Y;
            for (var row = 0; row < img.Height; row++)
                for (var col = 0; col < img.Width; col++)
                    pixels[((ry + row) * width + rx + col) * 2 + 1] = src[row * img.Width + col];
        }
        return (pixels, width, height, recs);
    }

    /// <summary>True when the atlas has a glyph of its own for the character (not the '?' stand-in).</summary>
    public bool Has(int codepoint) => _glyphs.ContainsKey(codepoint);

    public bool TryGet(int codepoint, out Glyph glyph)
    {
        if (_glyphs.TryGetValue(codepoint, out glyph)) return true;
        return _glyphs.TryGetValue('?', out glyph);
    }

    public void Release()
    {
        Gl.RequireThread();
        if (Gl.Ready) foreach (var t in _textures) if (t.Id != 0) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
