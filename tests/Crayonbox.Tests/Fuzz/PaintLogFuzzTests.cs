/*
 * Feeds damaged replay logs to PaintLog at two levels, the whole file and the bare body, and pins
 * the exact refusals and ops expected of known input. SeedBodies drives a PaintRecorder to produce
 * the bodies, and PaintLog.ToFile wraps them with the shared size and check where a test needs a
 * file. The body test skips that wrapping, so damage reaches the op parser instead of being
 * stopped by the digest. Everything runs on byte arrays in memory.
 */
using System.Numerics;
using Crayonbox.Coloring;
using Crayonbox.Fuzzing;
using CsCheck;

namespace Crayonbox.Tests.Fuzz;

/// <summary>
/// Replay logs are files in the user's folders beside the drawings, so they can be anything. Reading
/// one never throws; a file changed in any byte is refused (the body's digest and the drawing's
/// check see to that), and a body the reader takes replays without surprises.
/// </summary>
public sealed class PaintLogFuzzTests
{
    private const int W = 600, H = 400;
    /// <summary>
    /// Stands for the drawing the log belongs to. Writing and reading use the same value, so a
    /// mismatch can come only from changed bytes.
    /// </summary>
    private static readonly byte[] Check = PaintLog.CheckOf(new byte[] { 1, 2, 3, 4 });

    private static readonly PaintLook Look = new(DrawingTools.Draw, ColorTypes.SimpleGradient, new Vector4(1, 0.5f, 0, 1),
        new Vector4(0, 1, 0, 1), new Vector4(0, 0, 1, 1), default, false, 22.5f, 3f, 0.9f, true, "", "Palettes/Effects/Noise", "Palettes/Brushes/Crayon");

    /// <summary>Bodies as the canvas records them: fills, strokes of a few lengths, undo, clear.</summary>
    internal static byte[][] SeedBodies()
    {
        // The order of the returned bodies matters: the tests that need a known sequence of ops
        // take index 1, the longest one. The last is an empty body.
        var r = new PaintRecorder();
        r.StartBlank(W, H);
        r.Fill(Look with { Tool = DrawingTools.Fill }, new PaintLog.Point(400, 800));
        r.BeginStroke(Look, 12345, new PaintLog.Point(100, 100));
        // These 39 points follow the one given to BeginStroke, so the stroke holds 40.
        for (var i = 1; i < 40; i++) r.StrokePoint(new PaintLog.Point(100 + i * 9, 100 + (i % 7) * 13));
        r.StrokePainted();
        r.EndStroke();
        // Taken before the undo, so this body still ends with the stroke in effect. The recorder
        // carries on, and the second snapshot holds these ops too.
        var first = r.Snapshot()!;
        r.Undo();
        r.Clear();
        // A negative seed, non-ASCII text and points far off the canvas must all come back
        // unchanged, not clamped.
        r.BeginStroke(Look with { Tool = DrawingTools.Eraser, Pattern = "é/ü" }, -7, new PaintLog.Point(-4, 2399));
        r.StrokePoint(new PaintLog.Point(5000, -30));
        r.StrokePainted();
        r.EndStroke();
        return [first, r.Snapshot()!, []];
    }

    [Fact]
    public void A_log_file_changed_in_any_byte_is_refused_and_reading_never_throws()
    {
        var seeds = SeedBodies().Select(b => PaintLog.ToFile(W, H, b, Check)).ToArray();
        // Without this, a reader that refused everything would pass the fuzz run below.
        foreach (var s in seeds) Assert.True(PaintLog.TryRead(s, W, H, Check, out _, out var e), e);
        FuzzRun.Check("replay log (file)", PictureMutations.Cases(seeds.Length), c =>
        {
            var bytes = PictureMutations.Apply(seeds[c.Seed], c.Edits);
            var read = PaintLog.TryRead(bytes, W, H, Check, out var log, out var error);
            // Edits can leave the bytes as they were, so success is expected exactly when the
            // result equals the seed.
            Assert.Equal(bytes.AsSpan().SequenceEqual(seeds[c.Seed]), read);
            if (read) Assert.NotNull(log);
            else Assert.False(string.IsNullOrEmpty(error));
        }, inputs: 20_000, print: c => $"seed {c.Seed} {string.Join(" ", c.Edits)}");
    }

    [Fact]
    public void A_damaged_body_either_reads_whole_or_is_refused_and_what_reads_replays_without_surprises()
    {
        var seeds = SeedBodies();
        FuzzRun.Check("replay log (body)", PictureMutations.Cases(seeds.Length), c =>
        {
            var bytes = PictureMutations.Apply(seeds[c.Seed], c.Edits);
            if (!PaintLog.TryParseBody(bytes, W, H, out var log, out var error))
            {
                Assert.StartsWith("damaged", error);
                return;
            }
            // What the player walks: every op it meets is one it knows, and no stroke is empty.
            var ops = log!.Effective();
            // Undo is missing from the accepted kinds because Effective has to resolve it; one
            // left in the list fails here.
            Assert.All(ops, o => Assert.True(o is PaintOp.Look or PaintOp.Fill or PaintOp.Clear or PaintOp.Stroke { Points.Length: > 0 }));
            // NaN fails both halves: IsFinite rejects it, and so does the range pattern.
            Assert.All(ops.OfType<PaintOp.Look>(), l => Assert.True(float.IsFinite(l.Value.BrushSize) && l.Value.Alpha is >= 0 and <= 1));
        }, inputs: 20_000, print: c => $"seed {c.Seed} {string.Join(" ", c.Edits)}");
    }

    /// <summary>
    /// Each row makes one change to a copy of a good file, and its reason is compared in full. Byte
    /// 5 is the low byte of the width: 600 is 0x0258, so adding one to 0x58 gives 601.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Refusals => new()
    {
        { "empty", _ => [], "empty" },
        { "another magic", f => { var g = (byte[])f.Clone(); g[0] = (byte)'X'; return g; }, "not a replay log" },
        { "older version", f => { var g = (byte[])f.Clone(); g[4] = 0; return g; }, "older format 0" },
        { "newer version", f => { var g = (byte[])f.Clone(); g[4] = 9; return g; }, "unknown format 9" },
        { "other width", f => { var g = (byte[])f.Clone(); g[5]++; return g; }, "canvas 601x400, the drawing is 600x400" },
        { "other drawing", f => { var g = (byte[])f.Clone(); g[9] ^= 1; return g; }, "made for another drawing" },
        { "cut short", f => f[..^1], "truncated" },
        { "bytes after", f => [.. f, 0], "trailing bytes" },
        { "flipped op", f => { var g = (byte[])f.Clone(); g[PaintLog.HeaderLength] ^= 0x40; return g; }, "damaged" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_log_is_refused_with_the_reason_it_does_not_fit(string what, Func<byte[], byte[]> change, string reason)
    {
        // Needs a body with ops in it, since the flipped-op row alters the first byte after the
        // header.
        var file = PaintLog.ToFile(W, H, SeedBodies()[1], Check);
        Assert.False(PaintLog.TryRead(change(file), W, H, Check, out var log, out var error), what);
        Assert.Null(log);
        Assert.Equal(reason, error);
    }

    [Fact]
    public void What_the_recorder_writes_reads_back_op_for_op_with_undone_ops_left_out()
    {
        Assert.True(PaintLog.TryParseBody(SeedBodies()[1], W, H, out var log, out var error), error);
        // Ops is the raw record, with the undone stroke and the Undo itself still in it;
        // Effective, checked last, drops both but keeps the look set for that stroke.
        var ops = log!.Ops;
        Assert.Collection(ops,
            o => Assert.Equal(Look with { Tool = DrawingTools.Fill }, ((PaintOp.Look)o).Value),
            o => Assert.Equal(new PaintLog.Point(400, 800), ((PaintOp.Fill)o).At),
            o => Assert.Equal(Look, ((PaintOp.Look)o).Value),
            o =>
            {
                var s = (PaintOp.Stroke)o;
                Assert.Equal(12345, s.Seed);
                Assert.Equal(40, s.Points.Length);
                // The last loop step has i = 39, giving x = 100 + 351 = 451 and y = 100 + 4 * 13 =
                // 152.
                Assert.Equal(new PaintLog.Point(100 + 39 * 9, 100 + 39 % 7 * 13), s.Points[^1]);
            },
            o => Assert.IsType<PaintOp.Undo>(o),
            o => Assert.IsType<PaintOp.Clear>(o),
            o => Assert.Equal("é/ü", ((PaintOp.Look)o).Value.Pattern),
            o => Assert.Equal(new[] { new PaintLog.Point(-4, 2399), new PaintLog.Point(5000, -30) }, ((PaintOp.Stroke)o).Points));
        // The undo takes the stroke out; the fill stays.
        Assert.Equal(new[] { typeof(PaintOp.Look), typeof(PaintOp.Fill), typeof(PaintOp.Look), typeof(PaintOp.Clear), typeof(PaintOp.Look), typeof(PaintOp.Stroke) },
            log.Effective().Select(o => o.GetType()));
    }

    [Fact]
    public void A_recorder_without_a_log_starts_at_a_clear_and_stops_again_when_that_clear_is_undone()
    {
        var r = new PaintRecorder();
        r.Suspend(W, H, "missing");
        r.Fill(Look, new PaintLog.Point(1, 1));
        Assert.Null(r.Snapshot());
        // A clear gives a known starting picture, so recording can begin here. The snapshot is
        // then empty, not null: the clear is the start and not an op.
        r.Clear();
        Assert.True(r.IsUsable);
        Assert.Empty(r.Snapshot()!);
        r.Fill(Look, new PaintLog.Point(1, 1));
        r.Undo();
        Assert.True(r.IsUsable);
        // The first undo took back the fill. This one takes back the clear, returning to a picture
        // the log can't reproduce.
        r.Undo();
        Assert.False(r.IsUsable);
        Assert.Equal("undone past the start of the log", r.Reason);
    }
}
