/*
 * Plays a small cross picture to its end and checks what it takes to start it again. One app run
 * goes through the states in order, each step relying on the one before: finished and saved, gate
 * closed without passing, gate passed, then a half-done picture. Screen state, paint and the
 * progress file are checked together, so a reset that touched just one of them would fail.
 */
using Crayonbox.ColorByNumber;
using Crayonbox.Engine.Core;
using Crayonbox.Shell;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Engine.Basics;
using static Crayonbox.Tests.ColorByNumber.CbnFixture;

namespace Crayonbox.Tests.ColorByNumber;

/// <summary>Starting a finished picture again takes a grown-up: the child's yes alone keeps the painting.</summary>
[Collection("App")]
public sealed class ResetTests : IDisposable
{
    private readonly Store _store = new();

    public void Dispose() => _store.Dispose();

    [Fact]
    public void A_finished_picture_is_started_again_only_past_the_parent_gate()
    {
        _store.AddCross("cross");
        using var app = _store.StartApp();
        app.Run(d =>
        {
            var m = Open(d, "cross");
            PlayToEnd(d);
            var progress = ColorByNumberManager.ProgressPath("cross");
            // The file alone is not enough, since it could exist while later changes still wait to
            // be written; both conditions together mean the finished state is on disk.
            Assert.True(d.WaitUntil(() => File.Exists(progress) && !m.HasUnsavedChanges), "the finished picture was not saved");
            d.StepSeconds(1f);
            // Expected colors come from the palette through each region's color index, not from
            // the screen, so the checks below also prove the fill was right to begin with.
            var painted = CrossRegions.Select(r => ToColor32(CrossPalette[r.colorIndex])).ToArray();
            void AssertStillPainted(string when)
            {
                Assert.True(m.IsComplete, when);
                Assert.All(m.colorRegions, r => Assert.True(r.isColored, $"{when}: region {r.id} is no longer filled"));
                for (var i = 0; i < CrossRegions.Length; i++)
                    Assert.True(Near(painted[i], Paint(CrossRegions[i].centerX, CrossRegions[i].centerY), 1), $"{when}: region {i} shows {Paint(CrossRegions[i].centerX, CrossRegions[i].centerY)}");
                Assert.True(File.Exists(progress), when + ": the saved progress is gone");
            }

            var gate = SceneLoaderManager.instance!.parentGate!;
            d.Tap("Again Button");
            d.Step();
            d.Tap("Reset Yes Button");
            d.StepSeconds(0.8f);
            Assert.True(gate.IsShown, "yes on a finished picture did not ask a grown-up");
            AssertStillPainted("with the gate up");

            d.Tap("Gate Close Button");
            d.StepSeconds(0.8f);
            Assert.False(gate.IsShown);
            AssertStillPainted("after the gate was closed");

            d.Tap("Again Button");
            d.Step();
            d.Tap("Reset Yes Button");
            ParentGates.Pass(d);
            d.StepSeconds(0.8f);
            Assert.False(m.IsComplete);
            Assert.All(m.colorRegions, r => Assert.False(r.isColored));
            // Fully transparent paint at each region's center shows that the pixels were cleared,
            // not just the isColored flags.
            Assert.All(CrossRegions, r => Assert.Equal(new Color32(0, 0, 0, 0), Paint(r.centerX, r.centerY)));
            Assert.False(File.Exists(progress));

            // A half-done picture starts again on the child's own yes.
            TapRegion(d, m.colorIndexToRegionIndices[m.currentColorIndex][0]);
            d.StepSeconds(0.8f);
            Assert.Equal(1, m.completedRegionsCount);
            d.Tap("Reset Button");
            d.Step();
            d.Tap("Reset Yes Button");
            d.StepSeconds(0.8f);
            // No gate came up, so the count of zero below is the work of the yes button alone.
            Assert.False(gate.IsShown);
            Assert.Equal(0, m.completedRegionsCount);
        });
    }
}
