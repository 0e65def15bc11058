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
            // The skyline packer sizes the image from the glyphs' area. The row packer raylib uses by default
            // can run one glyph past its image and leave that glyph's rectangle unset, which showed as a
            // letter drawn from garbage once a fallback face brought a block of letters of its own.
            Rectangle* recs = null;
            var image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, pixelSize, Padding, 1);
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            if (texture.Id == 0)
            {
                Raylib.UnloadFontData(glyphs, codepoints.Length);
                Raylib.MemFree(recs);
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
                // A glyph the packer could not place has no rectangle: it shows as the stand-in instead.
                if (!(float.IsFinite(r.X) && float.IsFinite(r.Y) && r.Width >= 0 && r.Height >= 0 && r.X >= 0 && r.Y >= 0
                      && r.X + r.Width <= tw && r.Y + r.Height <= th)) continue;
                // Atlas images are stored top row first, so v grows downwards in the picture.
                _glyphs[g.Value] = new Glyph(
                    new Vector2(r.X / tw, r.Y / th), new Vector2((r.X + r.Width) / tw, (r.Y + r.Height) / th),
                    new Vector2(r.Width, r.Height), new Vector2(g.OffsetX, g.OffsetY),
                    g.AdvanceX != 0 ? g.AdvanceX : r.Width, texture.Id);
            }
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            Raylib.MemFree(recs);
        }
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
