using Crayonbox.Engine.Core;
using Crayonbox.Engine.Testing;
using Crayonbox.Engine.Basics;
using static Crayonbox.Tests.MemoryGame.MemoryBoard;

namespace Crayonbox.Tests.MemoryGame;

public sealed partial class MemoryGameTests
{
    public static TheoryData<bool, float, int> RunningClocks => new()
    {
        // counting up, and a minute's countdown: whole seconds, five changes in five seconds
        { false, 0f, 5 },
        { true, 60f, -5 },
    };

    [Theory]
    [MemberData(nameof(RunningClocks))]
    public void A_running_clock_draws_a_frame_only_when_its_text_changes(bool countdown, float limit, int change)
    {
        using var app = Open();
        app.Run(d =>
        {
            var m = Manager(d);
            if (countdown)
            {
                m.useCountdown = true;
                m.levelTimeLimit = limit;
                m.RetryLevel();
            }
            WaitPlayable(d);
            d.Game.DrawFrames = true;
            d.StepSeconds(1.5f);
            var b = m.timerText!.RectTransform.ScreenBounds;
            var box = new RectInt((int)b.X, (int)b.Y, (int)b.Width, (int)b.Height);
            var before = d.CaptureScreen(box);
            d.Step(Game.SettleFrames + 1);
            var shown = m.timerText.Text;

            var drawn = d.Game.DrawnFrames;
            d.StepSeconds(5);
            drawn = d.Game.DrawnFrames - drawn;

            Assert.True(m.gameActive, "the clock stopped");
            // One drawn frame for each change of the text, a change a second; never a frame per frame.
            Assert.InRange(drawn, Math.Abs(change), Math.Abs(change) + 1);
            Assert.Equal(int.Parse(shown) + change, int.Parse(m.timerText.Text));
            // And what was drawn is the clock's new text.
            var after = d.CaptureScreen(box);
            Assert.NotEqual(before, after);
        });
    }
}
