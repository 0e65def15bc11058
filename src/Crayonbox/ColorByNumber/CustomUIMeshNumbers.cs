using Crayonbox.Ui.Picture;
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;

namespace Crayonbox.ColorByNumber;

/// <summary>
/// Every unfilled region's number as one mesh: the text "0123456789" is laid out once, and its digit
/// quads are copied, scaled and placed at each region's label point. A label's size follows its
/// region's size; labels smaller than <see cref="minSizeToShow"/> of the largest size are left out,
/// which the zoom lowers so small regions show their numbers only when the picture is enlarged.
/// Its rectangle must cover the picture's exactly.
/// </summary>
public class CustomUIMeshNumbers : Label, IZoomLabels
{
    public const string Digits = "0123456789";

    /// <summary>The show threshold of the unzoomed picture: what the pinch zoom sets at its resting scale.</summary>
    public const float ShowAtRest = 1f;

    public float letterSpacing;
    public float _minSizeToShow = 1f;
    public float numberMinScale = 0.5f;
    public float numberMaxScale = 1f;
    public bool useAverageColor = true;
    public List<ColorByNumberManager.ColorRegion>? regions;
    public Vector2 imageDimensions;

    private readonly List<int> _digits = new(4);

    public IReadOnlyList<ColorByNumberManager.ColorRegion>? Regions => regions;

    public float minSizeToShow
    {
        get => _minSizeToShow;
        set => _minSizeToShow = value;
    }

    protected override void Start() => Text = Digits;

    public void SetRegions(List<ColorByNumberManager.ColorRegion> colorRegions, Vector2 dimensions)
    {
        regions = colorRegions;
        imageDimensions = dimensions;
        Text = Digits;
        SetVerticesDirty();
    }

    public void HideRegionNumber(int regionIndex) => SetColored(regionIndex, true);

    public void ShowRegionNumber(int regionIndex) => SetColored(regionIndex, false);

    private void SetColored(int regionIndex, bool colored)
    {
        if (regions == null || regionIndex < 0 || regionIndex >= regions.Count) return;
        regions[regionIndex].isColored = colored;
        SetVerticesDirty();
    }

    public void MarkForRebuild() => SetVerticesDirty();

    /// <summary>Number of labels in the last mesh.</summary>
    public int LabelCount => _spans.Count;

    /// <summary>The labels of the last mesh: the region each stands on and its vertices in <see cref="Label.MeshVertices"/>.</summary>
    public IReadOnlyList<(int Region, int First, int Count)> LabelSpans => _spans;

    private readonly List<(int Region, int First, int Count)> _spans = new();

    protected override bool PopulateMesh(IReadOnlyList<UIVertex> characterStream, List<UIVertex> output)
    {
        _spans.Clear();
        if (characterStream.Count == 0 || regions == null || regions.Count == 0) return false;
        for (var i = 0; i < regions.Count; i++)
        {
            var region = regions[i];
            if (region.colorIndex < 0 || region.isColored) continue;
            var before = output.Count;
            AddNumber(region, characterStream, output);
            if (output.Count > before) _spans.Add((i, before, output.Count - before));
        }
        return true;
    }

    public void AddNumber(ColorByNumberManager.ColorRegion region, IReadOnlyList<UIVertex> characterStream, List<UIVertex> stream)
    {
        GetDigits(region.colorIndex + 1, _digits);
        AddVertices(region, _digits, characterStream, stream);
    }

    /// <summary>Decimal digits, least significant first; [0] for 0, none for a negative number.</summary>
    public static List<int> GetDigits(int number) => GetDigits(number, new List<int>());

    private static List<int> GetDigits(int number, List<int> digits)
    {
        digits.Clear();
        if (number < 0) return digits;
        if (number == 0)
        {
            digits.Add(0);
            return digits;
        }
        for (var n = number; n > 0; n /= 10) digits.Add(n % 10);
        return digits;
    }

    /// <summary>Local units per picture pixel: the component's rectangle covers the whole picture.</summary>
    public float UnitsPerPixel => RectTransform.Rect.Width / Math.Max(1f, imageDimensions.X);

    /// <summary>
    /// Picture pixels kept clear between a label and its region's inscribed circle: the label point is a
    /// pixel's corner while the circle is measured from its centre, and a label's edge pixels are drawn
    /// partly covered.
    /// </summary>
    public const float FitMarginPixels = 1.5f;

    /// <summary>
    /// The label size a region gets, in local units, before the show threshold is applied. The region's
    /// size is the diameter of its inscribed circle in picture pixels; it is brought into the label's
    /// own units first, so a label keeps its share of the region whatever the picture's resolution.
    /// </summary>
    public float LabelSize(int optimalSize) =>
        MathF.Min(numberMaxScale * MaxFontSize, numberMinScale * MathF.Max(optimalSize * UnitsPerPixel, MinFontSize));

    /// <summary>The diameter a region's label must stay inside, in local units.</summary>
    public float RoomFor(int optimalSize) => MathF.Max(0f, optimalSize - 2 * FitMarginPixels) * UnitsPerPixel;

    public void AddVertices(ColorByNumberManager.ColorRegion region, List<int> digits, IReadOnlyList<UIVertex> characterStream, List<UIVertex> stream)
    {
        var smax = MaxFontSize;
        var ls = LineSpacing;
        var size = LabelSize(region.optimalSize);
        // Fitting only shrinks a label, so one already below the threshold can be left out at once.
        if (size < minSizeToShow * smax) return;

        float sum = 0, tallest = 0;
        var measured = 0;
        for (var k = 0; k < digits.Count; k++)
        {
            var d = digits[k];
            if (6 * d + 5 >= characterStream.Count) continue;
            var (wd, hd) = GlyphSize(characterStream, d);
            sum += wd;
            if (k != 0) sum += letterSpacing;
            tallest = MathF.Max(tallest, hd);
            measured++;
        }
        if (measured == 0) return;
        var box = MathF.Max(sum + 2 * ls, tallest + 2 * ls);
        if (box <= 0) return;
        var s = size / box;
        // A number never reaches past its region's inscribed circle, so it never lies over a line or
        // another region's number; one that had to shrink is shown only once it is large enough.
        var diagonal = s * MathF.Sqrt(sum * sum + tallest * tallest);
        var room = RoomFor(region.optimalSize);
        if (diagonal > room)
        {
            s *= room / diagonal;
            size *= room / diagonal;
        }
        if (size <= 0 || size < minSizeToShow * smax) return;

        var rect = RectTransform.Rect;
        var pivot = RectTransform.Pivot;
        float iw = Math.Max(1f, imageDimensions.X), ih = Math.Max(1f, imageDimensions.Y);
        var cx = region.centerX / iw * rect.Width - pivot.X * rect.Width;
        var cy = region.centerY / ih * rect.Height - pivot.Y * rect.Height;
        var pen = cx - (sum + 2 * ls) * s / 2 + ls * s;
        var color = useAverageColor ? region.averageColor : Color;

        for (var k = digits.Count - 1; k >= 0; k--)
        {
            var d = digits[k];
            if (6 * d + 5 >= characterStream.Count) continue;
            var (wd, hd) = GlyphSize(characterStream, d);
            float a = s * wd / 2, b = s * hd / 2;
            float left = pen, right = pen + 2 * a, top = cy + b, bottom = cy - b;
            var q = 6 * d;
            stream.Add(new UIVertex(new Vector2(left, top), characterStream[q].uv0, color));
            stream.Add(new UIVertex(new Vector2(right, top), characterStream[q + 1].uv0, color));
            stream.Add(new UIVertex(new Vector2(right, bottom), characterStream[q + 2].uv0, color));
            stream.Add(new UIVertex(new Vector2(right, bottom), characterStream[q + 3].uv0, color));
            stream.Add(new UIVertex(new Vector2(left, bottom), characterStream[q + 4].uv0, color));
            stream.Add(new UIVertex(new Vector2(left, top), characterStream[q + 5].uv0, color));
            pen = right + s * letterSpacing;
        }
    }

    private static (float w, float h) GlyphSize(IReadOnlyList<UIVertex> characterStream, int digit)
    {
        var tl = characterStream[6 * digit].position;
        var tr = characterStream[6 * digit + 1].position;
        var br = characterStream[6 * digit + 2].position;
        return (MathF.Abs(tl.X - tr.X) + 1, MathF.Abs(tl.Y - br.Y) + 1);
    }
}
