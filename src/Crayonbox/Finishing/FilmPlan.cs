using Crayonbox.Coloring;

namespace Crayonbox.Finishing;

/// <summary>
/// Which moment of the coloring each picture of the film shows, in the replay's weight (stroke points,
/// and <see cref="ReplayPlayer.FillWeight"/> for a fill or a clear). Strokes move on by the same number
/// of points every picture, across one stroke into the next, so a line grows at a steady pace; a fill
/// gets pictures of its own that reveal it from where the finger touched, so it neither pops in nor
/// leaves the film standing still. The first picture is the empty page, the last the whole log.
/// </summary>
public static class FilmPlan
{
    /// <summary>One picture: paint up to <see cref="Weight"/>; while a fill is revealed, step <see cref="Reveal"/> of <see cref="RevealSteps"/>.</summary>
    public readonly record struct Picture(long Weight, int Reveal = 0, int RevealSteps = 0)
    {
        /// <summary>Part of a fill's reveal that is not its end: the fill shows only round the touch point.</summary>
        public bool IsPartial => RevealSteps > 0 && Reveal < RevealSteps;
    }

    /// <summary>Pictures the strokes are spread over, about (a log with fewer points takes one a point).</summary>
    public const int StrokePictures = 80;

    /// <summary>Pictures a fill is revealed over, and the fewest when a picture has many fills.</summary>
    public const int RevealPictures = 4;
    public const int MinRevealPictures = 2;

    /// <summary>The fills' pictures together are cut down towards this many (each fill keeping at least the fewest).</summary>
    public const int FillPictures = 120;

    public static List<Picture> For(IReadOnlyList<PaintOp> ops)
    {
        var points = ops.OfType<PaintOp.Stroke>().Sum(s => (long)s.Points.Length);
        var fills = ops.Count(o => o is PaintOp.Fill);
        var perPicture = Math.Max(1, (long)Math.Ceiling(points / (double)StrokePictures));
        var reveal = fills == 0 ? RevealPictures : Math.Clamp(FillPictures / fills, MinRevealPictures, RevealPictures);

        var plan = new List<Picture> { new(0) };
        long weight = 0, pending = 0;
        void Flush()
        {
            if (pending == 0) return;
            plan.Add(new Picture(weight));
            pending = 0;
        }
        foreach (var op in ops)
        {
            switch (op)
            {
                case PaintOp.Stroke stroke:
                    for (var i = 0; i < stroke.Points.Length; i++)
                    {
                        weight++;
                        if (++pending == perPicture) Flush();
                    }
                    break;
                case PaintOp.Fill:
                    Flush();
                    weight += ReplayPlayer.FillWeight;
                    for (var k = 1; k <= reveal; k++) plan.Add(new Picture(weight, k, reveal));
                    break;
                case PaintOp.Clear:
                    Flush();
                    weight += ReplayPlayer.FillWeight;
                    plan.Add(new Picture(weight));
                    break;
            }
        }
        Flush();
        return plan;
    }
}
