using Crayonbox.Tests.TestSupport;
using static Crayonbox.Tests.ColorByNumber.Making.OwnPuzzleTests;

namespace Crayonbox.Tests.ColorByNumber.Making;

/// <summary>A big photo made into a puzzle leaves the list holding what it held before.</summary>
[Collection("App")]
public sealed class OwnPuzzleMemoryTests : IDisposable
{
    private readonly string _photo = Path.Combine(Path.GetTempPath(), "crayonbox-big-" + Guid.NewGuid().ToString("N")[..10] + ".jpg");

    public void Dispose()
    {
        try { File.Delete(_photo); } catch (IOException) { }
    }

    private const long Slack = 30L * 1024 * 1024;

    [Fact]
    public void After_a_12_megapixel_photo_becomes_a_puzzle_the_list_gives_the_makers_memory_back()
    {
        File.WriteAllBytes(_photo, TestPictures.Photo(4000, 3000));
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var list = OpenList(d);
            d.StepSeconds(1);
            d.Game.TrimMemory();
            var heap = GC.GetTotalMemory(false);
            var committed = GC.GetGCMemoryInfo().TotalCommittedBytes;

            d.Input.DropFiles(_photo);
            d.Step(2);
            ParentGates.Pass(d);
            d.Tap("12 Colors Button");
            var panel = Panel(d);
            Assert.True(d.WaitUntil(() => !panel.IsBusy, 60), "the puzzle was never finished");
            Assert.True(d.WaitUntil(() => list.IsListLoaded));
            Assert.Single(Crayonbox.ColorByNumber.Making.OwnPuzzles.List());
            d.StepSeconds(1);

            // Neither the live heap (garbage included: nothing collects it in an idle app) nor what
            // the collector keeps from the system stays above where the list was.
            var grown = GC.GetTotalMemory(false) - heap;
            var grownCommitted = GC.GetGCMemoryInfo().TotalCommittedBytes - committed;
            Assert.True(grown < Slack, $"the heap grew by {grown / 1048576.0:0.0} MB");
            Assert.True(grownCommitted < Slack, $"the committed heap grew by {grownCommitted / 1048576.0:0.0} MB");
        });
    }
}
