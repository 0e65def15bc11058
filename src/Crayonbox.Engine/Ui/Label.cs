using System.Numerics;
using Crayonbox.Engine.Backend;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Basics;
using Catalog = Crayonbox.Engine.Text.Words;

namespace Crayonbox.Engine.Ui;

/// <summary>
/// Text in a rectangle: font, size (or best fit between two sizes), alignment, word wrap, and rich
/// text with link ids that can be hit-tested. The laid-out glyphs are readable (<see cref="Glyphs"/>),
/// and a subclass may turn them into geometry of its own (<see cref="PopulateMesh"/>).
/// </summary>
public class Label : Graphic
{
    private string _text = "";
    private readonly List<GlyphQuad> _glyphs = new();
    private readonly List<(Rect Bounds, Color Color)> _underlines = new();
    private readonly List<string> _links = new();
    private readonly List<int> _glyphAtlas = new();
    private long _layoutKey = long.MinValue;
    private FontAtlas? _regularAtlas, _boldAtlas;

    public Label() => RaycastTarget = false;

    /// <summary>The text shown. Setting it drops <see cref="Words"/>: the label then keeps this text in every language.</summary>
    public string Text
    {
        get { Retranslate(); return _text; }
        set { _words = null; _text = value ?? ""; Invalidate(); }
    }

    private Func<string>? _words;
    private int _wordsVersion;

    /// <summary>
    /// The label's message, asked again whenever the language changes (<c>label.Words = () => _("Settings")</c>),
    /// so a language chosen in Settings shows at once.
    /// </summary>
    public Func<string>? Words
    {
        get => _words;
        set
        {
            _words = value;
            _wordsVersion = Catalog.Version;
            _text = value?.Invoke() ?? "";
            Invalidate();
        }
    }

    private void Retranslate()
    {
        if (_words == null || _wordsVersion == Catalog.Version) return;
        _wordsVersion = Catalog.Version;
        _text = _words() ?? "";
        Invalidate();
    }
    public FontFace? Font { get; set; }
    public FontFace? BoldFont { get; set; }
    public float FontSize { get; set; } = 28;
    public bool Bold { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Wrap { get; set; } = true;
    public bool RichText { get; set; } = true;
    public float LineSpacing { get; set; } = 1f;
    public bool BestFit { get; set; }
    public float MinFontSize { get; set; } = 10;
    public float MaxFontSize { get; set; } = 80;

    /// <summary>A soft shadow under the text, in local units; zero for none.</summary>
    public Vector2 ShadowOffset { get; set; }
    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.25f);

    /// <summary>A thin outline around every glyph, in local units; zero for none.</summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Clear;

    // The outline is the glyphs drawn in its color at eight offsets around each glyph's own place.
    private static readonly Vector2[] OutlineDirections =
    {
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    };

    /// <summary>The size the text was laid out at (differs from FontSize with best fit).</summary>
    public float ResolvedFontSize { get { EnsureLayout(); return _resolvedFontSize; } }
    private float _resolvedFontSize;

    public IReadOnlyList<GlyphQuad> Glyphs { get { EnsureLayout(); return _glyphs; } }
    public IReadOnlyList<string> Links { get { EnsureLayout(); return _links; } }

    /// <summary>The size the laid-out text occupies, in local units.</summary>
    /// <remarks>Read right after a text change (to size a bubble around it) it is already up to date.</remarks>
    public Vector2 PreferredSize { get { EnsureLayout(); return _preferredSize; } }
    private Vector2 _preferredSize;

    /// <summary>True when a word is longer than the line and had to be split inside (best fit shrinks the text to avoid it).</summary>
    public bool SplitsWord { get { EnsureLayout(); return _splitsWord; } }
    private bool _splitsWord;
    // Whether the last layout or measure split a word.
    private bool _builtSplit;

    private void Invalidate() => _layoutKey = long.MinValue;

    private FontFace? RegularFace => Font ?? Game.Ui.DefaultFont;
    private FontFace? BoldFace => BoldFont ?? Game.Ui.DefaultBoldFont ?? RegularFace;

    /// <summary>The link id under a screen point, or null.</summary>
    public string? FindLinkAt(Vector2 screen)
    {
        EnsureLayout();
        var p = RectTransform.ScreenToLocal(screen);
        var pad = _resolvedFontSize * 0.15f;
        foreach (var g in _glyphs)
        {
            if (g.LinkIndex < 0) continue;
            var b = g.Bounds;
            if (p.X >= b.X - pad && p.X <= b.XMax + pad && p.Y >= b.Y - pad && p.Y <= b.YMax + pad) return _links[g.LinkIndex];
        }
        return null;
    }

    private readonly List<string> _linkTexts = new();

    /// <summary>The visible text of a link, or empty when the label has no such link.</summary>
    public string LinkText(string id)
    {
        EnsureLayout();
        var index = _links.IndexOf(id);
        return index >= 0 && index < _linkTexts.Count ? _linkTexts[index] : "";
    }

    private long LayoutKey()
    {
        var r = RectTransform.Rect;
        var scale = RectTransform.WorldScale;
        return HashCode.Combine(_text, FontSize, r.Width, r.Height, MathF.Round(scale * 100), Alignment, HashCode.Combine(Wrap, BestFit, MinFontSize, MaxFontSize, LineSpacing, Bold, RichText, Color));
    }

    private void EnsureLayout()
    {
        Retranslate();
        var key = LayoutKey();
        // An atlas released by the font's sweep is made again at the same size.
        var atlasesKept = _regularAtlas is not ({ IsReleased: true } or { IsStale: true }) && _boldAtlas is not ({ IsReleased: true } or { IsStale: true });
        var frame = Game.FrameCount;
        if (key == _layoutKey && atlasesKept && (!_passing || frame == _layoutFrame)) return;
        // A scale that moved since the last layout is one frame of an animation (a button popping in,
        // a page zooming) or of a window being resized: its pixel sizes are passed through, not read,
        // and each would otherwise rasterise the font once more. They borrow a near atlas; the label
        // is laid out again with its own size once the scale holds still.
        var scale = RectTransform.WorldScale;
        var moved = key != _layoutKey && _laidOutScale > 0 && MathF.Abs(scale - _laidOutScale) > 0.001f * _laidOutScale;
        _passing = moved || (_passing && frame == _layoutFrame && key != _layoutKey);
        _laidOutScale = scale;
        _layoutFrame = frame;
        _layoutKey = key;
        Layout();
        if (_passing) Game.RequestFrame();
    }

    private bool _passing;
    private float _laidOutScale;
    private long _layoutFrame;

    private readonly record struct Token(char C, TextRun Run);

    private void Layout()
    {
        _layoutVersion++;
        _glyphs.Clear();
        _underlines.Clear();
        _links.Clear();
        _linkTexts.Clear();
        _glyphAtlas.Clear();
        var face = RegularFace;
        _splitsWord = false;
        if (face == null || _text.Length == 0) { _preferredSize = Vector2.Zero; _resolvedFontSize = FontSize; return; }
        var runs = Ui.RichText.Parse(_text, RichText, _links);
        // Characters the atlases do not hold yet (another script) are added before any atlas is taken.
        foreach (var run in runs)
        {
            face.Want(run.Text);
            if (Bold || run.Bold) BoldFace?.Want(run.Text);
        }
        _linkTexts.Clear();
        for (var li = 0; li < _links.Count; li++)
            _linkTexts.Add(string.Concat(runs.Where(r => r.LinkIndex == li).Select(r => r.Text)));
        var tokens = new List<Token>();
        foreach (var run in runs)
        {
            var r = Bold ? run with { Bold = true } : run;
            foreach (var ch in run.Text) tokens.Add(new Token(ch, r));
        }
        var rect = RectTransform.Rect;
        var scale = Math.Max(0.01f, RectTransform.WorldScale);

        var size = FontSize;
        if (BestFit)
        {
            float lo = MinFontSize, hi = MaxFontSize;
            if (!Fits(tokens, lo, rect, scale, face, measure: true)) size = lo;
            else
            {
                for (var i = 0; i < 10; i++)
                {
                    var mid = (lo + hi) / 2;
                    if (Fits(tokens, mid, rect, scale, face, measure: true)) lo = mid; else hi = mid;
                }
                size = MathF.Floor(lo);
                // The search measured with one atlas scaled; the real size's own glyphs have the last word.
                while (size > MinFontSize && !Fits(tokens, size, rect, scale, face, measure: false)) size--;
            }
        }
        _resolvedFontSize = size;
        Build(tokens, size, rect, scale, face, emit: true);
        _splitsWord = _builtSplit;
    }

    /// <summary>
    /// The pixel size of the atlas the best-fit search measures with, its advances scaled to each
    /// size tried; rasterising the font at every size the search passes through would leave a dozen
    /// atlases per label.
    /// </summary>
    private const int MeasurePixels = 64;

    private bool Fits(List<Token> tokens, float size, Rect rect, float scale, FontFace face, bool measure)
    {
        var extent = Build(tokens, size, rect, scale, face, emit: false, measure);
        return extent.X <= rect.Width + 0.5f && extent.Y <= rect.Height + 0.5f && !_builtSplit;
    }

    private float RunSize(TextRun run, float size) => run.SizeScale > 0 ? size * run.SizeScale : -run.SizeScale;

    /// <summary>Lays out the tokens; returns the occupied size. With emit, fills the glyph list.</summary>
    private Vector2 Build(List<Token> tokens, float size, Rect rect, float scale, FontFace face, bool emit, bool measure = false)
    {
        var passing = _passing && !measure;
        // Only the faces the text uses are rasterised: most labels are all regular or all bold, and each
        // atlas of a size is a megabyte or more.
        bool anyBold = false, anyRegular = false;
        foreach (var t in tokens)
            if (t.Run.Bold) anyBold = true; else anyRegular = true;
        var pixels = measure ? MeasurePixels : size * scale;
        var regular = anyRegular || !anyBold ? face.Atlas(pixels, passing) : null;
        var bold = anyBold ? BoldFace!.Atlas(pixels, passing) : regular!;
        regular ??= bold;
        // The measuring atlas, or one borrowed while the scale moves, brought to the size being laid out.
        float StretchOf(FontAtlas a) => measure || passing ? size * scale / a.PixelSize : 1f;
        float stretchRegular = StretchOf(regular), stretchBold = StretchOf(bold);
        if (emit) { _regularAtlas = regular; _boldAtlas = bold; }
        var lineHeight = size * 1.25f * LineSpacing;

        float Advance(Token t)
        {
            var atlas = t.Run.Bold ? bold : regular;
            var k = RunSize(t.Run, size) / size * (t.Run.Bold ? stretchBold : stretchRegular);
            return atlas.TryGet(t.C, out var g) ? g.Advance / scale * k : 0;
        }

        // Break into lines: at a space (which the break swallows), or between two characters of a
        // script written without spaces (Chinese), where nothing is swallowed.
        var lines = new List<(int Start, int End, float Width)>();
        var maxWidth = Wrap ? rect.Width : float.MaxValue;
        int lineStart = 0, breakEnd = -1, breakNext = -1;
        _builtSplit = false;
        float width = 0, widthAtBreak = 0;
        for (var i = 0; i < tokens.Count; i++)
        {
            var c = tokens[i].C;
            if (c == '\n')
            {
                lines.Add((lineStart, i, width));
                lineStart = i + 1; width = 0; breakEnd = -1;
                continue;
            }
            var adv = Advance(tokens[i]);
            if (c == ' ') { breakEnd = i; breakNext = i + 1; widthAtBreak = width; }
            else if (i > lineStart && TextBreaks.Between(tokens[i - 1].C, c)) { breakEnd = i; breakNext = i; widthAtBreak = width; }
            if (width + adv > maxWidth && i > lineStart && c != ' ')
            {
                if (breakEnd > lineStart)
                {
                    lines.Add((lineStart, breakEnd, widthAtBreak));
                    lineStart = breakNext;
                    width = 0;
                    for (var j = lineStart; j < i; j++) width += Advance(tokens[j]);
                }
                else
                {
                    // No place to break on this line: the word is cut where it leaves the box.
                    lines.Add((lineStart, i, width));
                    lineStart = i; width = 0;
                    _builtSplit = true;
                }
                breakEnd = -1;
            }
            width += adv;
        }
        lines.Add((lineStart, tokens.Count, width));

        var blockHeight = lines.Count * lineHeight;
        var maxLine = lines.Max(l => l.Width);
        if (!emit) return new Vector2(maxLine, blockHeight);
        _preferredSize = new Vector2(maxLine, blockHeight);

        var (hAlign, vAlign) = ((int)Alignment % 3, (int)Alignment / 3);
        var top = vAlign switch
        {
            0 => rect.YMax,
            1 => rect.Y + rect.Height / 2 + blockHeight / 2,
            _ => rect.Y + blockHeight,
        };
        for (var li = 0; li < lines.Count; li++)
        {
            var (start, end, w) = lines[li];
            var x = hAlign switch { 0 => rect.X, 1 => rect.X + (rect.Width - w) / 2, _ => rect.XMax - w };
            var lineTop = top - li * lineHeight;
            var underlineStart = float.NaN;
            for (var i = start; i < end; i++)
            {
                var t = tokens[i];
                var atlas = t.Run.Bold ? bold : regular;
                var sizeRatio = RunSize(t.Run, size) / size;
                var k = sizeRatio * (t.Run.Bold ? stretchBold : stretchRegular);
                if (!atlas.TryGet(t.C, out var g)) continue;
                var glyphSize = size * sizeRatio;
                // Centre the font's em box in the line box.
                var emTop = lineTop - (lineHeight - glyphSize) / 2f;
                var gx = x + g.Offset.X / scale * k;
                var gTop = emTop - g.Offset.Y / scale * k;
                var gw = g.Size.X / scale * k;
                var gh = g.Size.Y / scale * k;
                var color = t.Run.Color ?? Color;
                if (t.C != ' ')
                {
                    _glyphs.Add(new GlyphQuad(t.C, new Rect(gx, gTop - gh, gw, gh), color, t.Run.LinkIndex, t.Run.Bold));
                    _glyphAtlas.Add(t.Run.Bold ? 1 : 0);
                }
                if (t.Run.Underline)
                {
                    if (float.IsNaN(underlineStart)) underlineStart = x;
                    var nextUnderlined = i + 1 < end && tokens[i + 1].Run.Underline;
                    if (!nextUnderlined)
                    {
                        var thick = Math.Max(1.5f / scale, size * 0.07f);
                        _underlines.Add((new Rect(underlineStart, lineTop - lineHeight + size * 0.2f, x + g.Advance / scale * k - underlineStart, thick), color));
                        underlineStart = float.NaN;
                    }
                }
                x += g.Advance / scale * k;
            }
        }
        return _preferredSize;
    }

    // ---- custom glyph meshes ----

    private int _layoutVersion;
    private int _meshLayoutVersion = -1;
    private bool _meshDirty = true;
    private bool _customMesh;
    private readonly List<UIVertex> _characterStream = new();
    private readonly List<UIVertex> _meshOutput = new();
    private Vector2[] _meshPositions = [];
    private Vector2[] _meshUvs = [];
    private Color[] _meshColors = [];
    private int[] _meshIndices = [];

    /// <summary>
    /// Builds the geometry drawn instead of the text. <paramref name="characterStream"/> holds the laid-out
    /// glyphs, six vertices each (top-left, top-right, bottom-right, bottom-right, bottom-left, top-left) in
    /// text order; write the triangles to draw into <paramref name="output"/> and return true, or return
    /// false to draw the text as usual. Runs when the layout changes or after <see cref="SetVerticesDirty"/>.
    /// </summary>
    protected virtual bool PopulateMesh(IReadOnlyList<UIVertex> characterStream, List<UIVertex> output) => false;

    /// <summary>The vertices of the custom mesh as last built (local units), empty when the text is drawn as text.</summary>
    public IReadOnlyList<UIVertex> MeshVertices => _meshOutput;

    /// <summary>Asks for <see cref="PopulateMesh"/> to run again before the next draw.</summary>
    public void SetVerticesDirty() => _meshDirty = true;

    /// <summary>Runs the mesh build now if something changed; returns the number of vertices drawn by the custom mesh (0 when the text is drawn).</summary>
    public int RebuildMeshIfNeeded()
    {
        EnsureLayout();
        if (!_meshDirty && _meshLayoutVersion == _layoutVersion) return _customMesh ? _meshOutput.Count : 0;
        _meshDirty = false;
        _meshLayoutVersion = _layoutVersion;
        _characterStream.Clear();
        for (var i = 0; i < _glyphs.Count; i++)
        {
            var g = _glyphs[i];
            var atlas = _glyphAtlas[i] == 1 ? _boldAtlas : _regularAtlas;
            if (atlas == null || !atlas.TryGet(g.Character, out var info)) continue;
            var b = g.Bounds;
            var tl = new UIVertex(new Vector2(b.X, b.YMax), info.UvTopLeft, g.Color);
            var tr = new UIVertex(new Vector2(b.XMax, b.YMax), new Vector2(info.UvBottomRight.X, info.UvTopLeft.Y), g.Color);
            var br = new UIVertex(new Vector2(b.XMax, b.Y), info.UvBottomRight, g.Color);
            var bl = new UIVertex(new Vector2(b.X, b.Y), new Vector2(info.UvTopLeft.X, info.UvBottomRight.Y), g.Color);
            _characterStream.Add(tl); _characterStream.Add(tr); _characterStream.Add(br);
            _characterStream.Add(br); _characterStream.Add(bl); _characterStream.Add(tl);
        }
        _meshOutput.Clear();
        _customMesh = PopulateMesh(_characterStream, _meshOutput);
        if (!_customMesh) return 0;
        var n = _meshOutput.Count;
        if (_meshPositions.Length < n)
        {
            var cap = Math.Max(n, _meshPositions.Length * 2);
            _meshPositions = new Vector2[cap];
            _meshUvs = new Vector2[cap];
            _meshColors = new Color[cap];
            _meshIndices = new int[cap];
            for (var i = 0; i < cap; i++) _meshIndices[i] = i;
        }
        for (var i = 0; i < n; i++)
        {
            _meshUvs[i] = _meshOutput[i].uv0;
            _meshColors[i] = _meshOutput[i].color;
        }
        return n;
    }

    private void DrawCustomMesh(UiRenderer r, float alpha)
    {
        var n = _meshOutput.Count;
        // One texture for the whole mesh: the atlas of the label's own weight.
        var atlas = Bold ? _boldAtlas ?? _regularAtlas : _regularAtlas;
        if (n == 0 || atlas == null) return;
        atlas.Used = true;
        r.SetMaterial(Material);
        var m = RectTransform.LocalToWorld;
        for (var i = 0; i < n; i++)
        {
            _meshPositions[i] = Vector2.Transform(_meshOutput[i].position, m);
            var c = _meshOutput[i].color;
            _meshColors[i] = c.WithAlpha(c.A * alpha);
        }
        r.Triangles(atlas.TextureId, _meshPositions.AsSpan(0, n), _meshUvs.AsSpan(0, n), _meshColors.AsSpan(0, n), _meshIndices.AsSpan(0, n));
    }

    internal override void Draw(UiRenderer r, float alpha)
    {
        EnsureLayout();
        RebuildMeshIfNeeded();
        if (_customMesh)
        {
            DrawCustomMesh(r, alpha);
            return;
        }
        if (_glyphs.Count == 0 && _underlines.Count == 0) return;
        r.SetMaterial(Material);
        var m = RectTransform.LocalToWorld;
        var regularTex = _regularAtlas;
        var boldTex = _boldAtlas;
        regularTex?.Used = true;
        boldTex?.Used = true;
        if (ShadowOffset != Vector2.Zero)
            DrawGlyphs(r, m * Matrix3x2.CreateTranslation(Vector2.TransformNormal(ShadowOffset, m)), regularTex, boldTex, alpha, ShadowColor);
        if (OutlineWidth > 0 && OutlineColor.A > 0)
            foreach (var d in OutlineDirections)
                DrawGlyphs(r, m * Matrix3x2.CreateTranslation(Vector2.TransformNormal(d * OutlineWidth, m)), regularTex, boldTex, alpha, OutlineColor);
        DrawGlyphs(r, m, regularTex, boldTex, alpha, null);
        foreach (var (b, c) in _underlines) r.Quad(null, m, b, Vector2.Zero, Vector2.One, c.WithAlpha(c.A * alpha));
    }

    private void DrawGlyphs(UiRenderer r, Matrix3x2 m, FontAtlas? regular, FontAtlas? bold, float alpha, Color? overrideColor)
    {
        for (var i = 0; i < _glyphs.Count; i++)
        {
            var g = _glyphs[i];
            var atlas = _glyphAtlas[i] == 1 ? bold : regular;
            if (atlas == null || !atlas.TryGet(g.Character, out var info)) continue;
            var c = overrideColor ?? g.Color;
            r.GlyphQuad(info.TextureId, m, g.Bounds, new Vector2(info.UvTopLeft.X, info.UvBottomRight.Y), new Vector2(info.UvBottomRight.X, info.UvTopLeft.Y), c.WithAlpha(c.A * alpha));
        }
    }
}
