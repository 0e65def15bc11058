using Crayonbox.Engine.Backend;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Ui;

/// <summary>
/// A TTF font. It is rasterised at the exact pixel size each label needs on screen (rounded), so text
/// stays crisp at every window size; the atlases are cached for the life of the font.
/// </summary>
public sealed class FontFace
{
    private readonly byte[] _ttf;
    private readonly Dictionary<int, FontAtlas> _atlases = new();
    private readonly List<FontAtlas> _stale = new();
    private readonly HashSet<int> _wanted = new(FontAtlas.BaseCodepoints);
    private FontCoverage? _coverage;

    public FontFace(string name, byte[] ttf)
    {
        Name = name;
        _ttf = ttf;
    }

    public string Name { get; }

    /// <summary>The face asked for a character this one lacks (Cyrillic, Greek, …), and so on down the chain.</summary>
    public FontFace? Fallback { get; set; }

    /// <summary>The characters this face has glyphs for.</summary>
    public FontCoverage Coverage => _coverage ??= new FontCoverage(_ttf);

    /// <summary>The first face of the chain that has a glyph for the character, or null.</summary>
    public FontFace? FaceFor(int codepoint)
    {
        for (var f = this; f != null; f = f.Fallback)
            if (f.Coverage.Covers(codepoint)) return f;
        return null;
    }

    /// <summary>
    /// Makes sure the atlases hold every character of <paramref name="text"/> that some face of the chain
    /// has. New characters retire the atlases made so far (labels lay out again with fresh ones); a
    /// character no face has shows as '?'.
    /// </summary>
    public void Want(string text)
    {
        var grew = false;
        foreach (var ch in text)
        {
            if (ch < 0x20 || _wanted.Contains(ch) || FaceFor(ch) == null) continue;
            _wanted.Add(ch);
            grew = true;
        }
        if (!grew) return;
        foreach (var atlas in _atlases.Values) { atlas.IsStale = true; _stale.Add(atlas); }
        _atlases.Clear();
    }

    /// <summary>The chain's faces with the characters each gives: a character goes to the first face that has it.</summary>
    private List<(byte[] Ttf, int[] Codepoints)> Parts()
    {
        var byFace = new Dictionary<FontFace, List<int>>();
        foreach (var c in _wanted.Order())
        {
            // The first face keeps the characters no face has, so they rasterise as its stand-in glyph as before.
            var face = FaceFor(c) ?? this;
            if (!byFace.TryGetValue(face, out var list)) byFace[face] = list = new List<int>();
            list.Add(c);
        }
        var parts = new List<(byte[], int[])> { (_ttf, byFace.TryGetValue(this, out var own) ? own.ToArray() : FontAtlas.BaseCodepoints) };
        for (var f = Fallback; f != null; f = f.Fallback)
            if (byFace.TryGetValue(f, out var list)) parts.Add((f._ttf, list.ToArray()));
        return parts;
    }

    public static FontFace? Load(string path)
    {
        try
        {
            return new FontFace(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));
        }
        catch (Exception ex)
        {
            Log.Error($"Font '{path}' could not be read: {ex.Message}");
            return null;
        }
    }

    public int AtlasCount => _atlases.Count;

    /// <summary>
    /// The atlas for a pixel size. A size only passed through (one frame of a scale animation) takes the
    /// atlas nearest to it that is already there, within a fifth; failing that one of a few coarse
    /// sizes, a step of about 1.4 apart, so an animation rasterises the font a handful of times at
    /// most instead of at every size it crosses.
    /// </summary>
    internal FontAtlas Atlas(float pixelSize, bool passing = false)
    {
        var px = Math.Clamp((int)MathF.Round(pixelSize), 6, 256);
        // Sizes above 48 px share atlases in steps of 4 px; the difference does not show.
        if (px > 48) px = (px + 2) / 4 * 4;
        if (!_atlases.TryGetValue(px, out var atlas) && passing)
        {
            atlas = Nearest(px);
            if (atlas == null)
            {
                px = PassingSizes.FirstOrDefault(s => s >= px, PassingSizes[^1]);
                _atlases.TryGetValue(px, out atlas);
            }
        }
        if (atlas == null)
        {
            atlas = new FontAtlas(Parts(), px);
            _atlases[px] = atlas;
        }
        atlas.Used = true;
        return atlas;
    }

    private static readonly int[] PassingSizes = { 8, 11, 16, 23, 32, 45, 64, 90, 128, 180, 256 };

    private FontAtlas? Nearest(int px)
    {
        FontAtlas? best = null;
        var bestRatio = 1.2f;
        foreach (var (size, atlas) in _atlases)
        {
            var ratio = size >= px ? (float)size / px : (float)px / size;
            if (ratio <= bestRatio) (best, bestRatio) = (atlas, ratio);
        }
        return best;
    }

    /// <summary>
    /// Releases the atlases no label has laid out or drawn with since the last sweep. Every window
    /// size gives the labels other pixel sizes, and each size kept its atlas (and the glyph bitmaps
    /// behind it) for the run; a label whose atlas went rasterises its size again when next drawn.
    /// </summary>
    public int ReleaseUnused()
    {
        var released = _stale.Count;
        foreach (var atlas in _stale) atlas.Release();
        _stale.Clear();
        foreach (var (px, atlas) in _atlases.ToArray())
        {
            if (atlas.Used) { atlas.Used = false; continue; }
            atlas.Release();
            _atlases.Remove(px);
            released++;
        }
        return released;
    }

    public void Release()
    {
        foreach (var a in _atlases.Values) a.Release();
        _atlases.Clear();
        foreach (var a in _stale) a.Release();
        _stale.Clear();
    }
}
