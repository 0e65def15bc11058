/*
 * Drives the parent gate through a running app: three digits are asked for in words, and typing
 * them back decides which of the caller's two actions runs. Open plants a known digit sequence and
 * shows the gate, Type, Delete and Close tap its real buttons, and WaitForVerdict steps past the
 * delay between the third digit and the result. Outcome counts the actions, while Boxes and Sounds
 * expose what the user sees and hears. The gate takes three planted digits for each showing, wrong
 * retry or reset, so the order of the digits passed to Open is the script of the test.
 */
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Testing;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Ui;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Tests.Shell;

/// <summary>
/// The gate, the sounds and the log are reached through static members, so these tests share a
/// collection, which xUnit does not run in parallel with itself.
/// </summary>
[Collection("App")]
public sealed class ParentGateTests
{
    /// <summary>
    /// Compared as whole strings with the recorded vibration calls, so a change in any timing
    /// breaks the tests. The wrong buzz differs from the right one only in its third number, 200
    /// against 100.
    /// </summary>
    private const string WrongBuzz = "Waveform([0, 8, 200, 8], -1)";
    private const string RightBuzz = "Waveform([0, 8, 100, 8], -1)";

    /// <summary>
    /// Looked up on each use, so it follows the app instance that the current test has started.
    /// </summary>
    private static ParentGate Gate => SceneLoaderManager.instance!.parentGate!;

    /// <summary>
    /// The newest sound is last, which is why the tests read Last() straight after an action.
    /// </summary>
    private static List<string> Sounds => SoundEffectManager.Instance!.audioSource.History;

    /// <summary>Results of the caller's two actions.</summary>
    private sealed class Outcome
    {
        /// <summary>
        /// Counts rather than flags, so an action that runs twice is caught too.
        /// </summary>
        public int Successes, Failures;
        public void Success() => Successes++;
        public void Failure() => Failures++;
    }

    /// <summary>Opens the gate at Home with the digits the test chooses, and lets the card pop in.</summary>
    private static ParentGate Open(GameDriver d, Outcome? outcome, params int[] digits)
    {
        // The random source must be in place before Show, which draws the digits. With 1, 2, 3, 5,
        // 6, 7 the first showing asks for 1, 2, 3 and a wrong entry then asks for 5, 6, 7. A null
        // outcome passes null for both actions.
        var gate = Gate;
        gate.random = new FixedRandom(digits);
        gate.Show(outcome == null ? null : outcome.Success, outcome == null ? null : outcome.Failure);
        d.StepSeconds(0.4f);
        return gate;
    }

    /// <summary>
    /// Uses the digit as the index into numberButtons, so the button at index 0 must be the 0 key.
    /// </summary>
    private static void Type(GameDriver d, params int[] digits)
    {
        foreach (var digit in digits) d.Tap(Gate.numberButtons[digit]!.SceneObject);
    }

    private static void Delete(GameDriver d) => d.Tap(Gate.deleteButtonManager!.SceneObject);

    private static void Close(GameDriver d) => d.Tap(d.Require("Gate Close Button"));

    private static string[] Boxes => Gate.inputFields.Select(b => b!.Text).ToArray();

    /// <summary>
    /// The extra tenth of a second carries the steps past the end of the delay, so the verdict is
    /// in when this returns.
    /// </summary>
    private static void WaitForVerdict(GameDriver d) => d.StepSeconds(Gate.checkDelay + 0.1f);

    [Fact]
    public void The_keyboard_types_digits_and_Backspace_deletes()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var outcome = new Outcome();
            var gate = Open(d, outcome, 7, 0, 3);
            var box = gate.inputFields[0]!.RectTransform.ScreenBounds;
            // Counts dark pixels inside the first box on the captured screen. The boxes' Text
            // could be right while nothing is drawn, so the test looks at both. The limits of 20
            // and 100 leave room for a few dark pixels that are not a digit.
            int Ink() => d.CaptureScreen(new RectInt((int)box.X, (int)box.Y, (int)box.Width, (int)box.Height))
                .Count(p => p.R < 110 && p.G < 110 && p.B < 130);
            Assert.True(Ink() < 20, "the first box is not empty on screen");

            d.PressKey(Key.D7);
            d.PressKey(Key.D1);
            Assert.Equal(["7", "1", ""], Boxes);
            Assert.True(Ink() > 100, "the typed digit does not show in its box");
            d.PressKey(Key.Backspace);
            Assert.Equal(["7", "", ""], Boxes);
            Assert.Equal("Undo", Sounds.Last());
            // After the deletion the entry goes on from 7, so 0 and 3 complete 7, 0, 3 and the
            // deleted 1 leaves no trace.
            d.PressKey(Key.D0);
            d.PressKey(Key.D3);
            WaitForVerdict(d);
            Assert.Equal(1, outcome.Successes);
            Assert.False(gate.IsShown);
        });
    }

    [Fact]
    public void The_right_digits_run_the_success_action_and_close_the_gate()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var outcome = new Outcome();
            var gate = Open(d, outcome, 4, 2, 9);
            Assert.Equal("Four, Two, Nine", gate.sequenceText!.Text);
            Assert.Equal(["", "", ""], Boxes);

            Type(d, 4, 2);
            Assert.Equal(["4", "2", ""], Boxes);
            // Two digits start no check; the third one does so by itself, with no confirm button.
            Assert.False(gate.isChecking);
            Type(d, 9);
            Assert.True(gate.isChecking);
            Assert.Equal(["4", "2", "9"], Boxes);
            // During the delay the gate is still up and no action has run, although the entry is
            // already complete.
            Assert.True(gate.IsShown);
            Assert.Equal(0, outcome.Successes);
            // Drops whatever was recorded during typing, so the buzz found below belongs to the
            // verdict.
            app.Vibration.Calls.Clear();

            WaitForVerdict(d);
            Assert.Equal(1, outcome.Successes);
            Assert.Equal(0, outcome.Failures);
            Assert.False(gate.IsShown);
            Assert.False(gate.isChecking);
            Assert.Equal("RightAnswer", Sounds.Last());
            Assert.Contains(RightBuzz, app.Vibration.Calls.Select(c => c.ToString()));
            Assert.True(Log.Contains("ParentGate Success", LogLevel.Info));
        });
        app.DeleteFiles();
    }

    [Fact]
    public void The_boxes_pulse_while_the_entry_is_checked()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var gate = Open(d, null, 1, 2, 3);
            Type(d, 1, 2, 3);
            var peak = 0f;
            // Samples the scale after each of 20 steps. The steps may miss the exact top, so the
            // peak may lie anywhere from 1.15 to just over 1.2, and by the last step all boxes
            // must be back at 1.
            for (var i = 0; i < 20; i++)
            {
                d.Step();
                peak = Math.Max(peak, gate.inputFields[0]!.RectTransform.LocalScale.X);
            }
            Assert.InRange(peak, 1.15f, 1.2001f);
            Assert.All(gate.inputFields, b => Assert.Equal(1f, b!.RectTransform.LocalScale.X, 0.01f));
        });
        app.DeleteFiles();
    }

    [Fact]
    public void A_wrong_entry_buzzes_asks_for_new_digits_and_empties_the_boxes()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var outcome = new Outcome();
            var gate = Open(d, outcome, 1, 2, 3, 5, 6, 7);
            // The right digits in reverse order, which shows that the order counts and not just
            // the set of digits.
            Type(d, 3, 2, 1);
            app.Vibration.Calls.Clear();
            WaitForVerdict(d);

            Assert.Equal("WrongAnswer", Sounds.Last());
            // The whole list is compared, so a second buzz or one left over from typing would
            // fail; hence the clearing before the wait.
            Assert.Equal([WrongBuzz], app.Vibration.Calls.Select(c => c.ToString()));
            Assert.Equal("Five, Six, Seven", gate.sequenceText!.Text);
            Assert.Equal(["", "", ""], Boxes);
            Assert.Empty(gate.userInput);
            Assert.Equal(1, gate.currentAttempts);
            Assert.True(gate.IsShown);
            Assert.False(gate.isChecking);
            // A wrong entry with attempts left runs neither action; only the gate's own state
            // moves on.
            Assert.Equal(0, outcome.Successes + outcome.Failures);

            // The new digits are the ones that count now.
            Type(d, 5, 6, 7);
            WaitForVerdict(d);
            Assert.Equal(1, outcome.Successes);
        });
        app.DeleteFiles();
    }

    [Fact]
    public void The_third_wrong_entry_runs_the_failure_action_and_a_new_showing_starts_fresh()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var outcome = new Outcome();
            // Each of the first three triples serves one attempt, and 9, 9, 9 matches none of
            // them. The third failure closes the gate without drawing digits, so 8, 0, 8 is left
            // for the next showing.
            var gate = Open(d, outcome, 1, 1, 1, 2, 2, 2, 3, 3, 3, 8, 0, 8);
            for (var attempt = 1; attempt <= 3; attempt++)
            {
                Assert.True(gate.IsShown, $"closed before attempt {attempt}");
                Type(d, 9, 9, 9);
                WaitForVerdict(d);
            }
            Assert.Equal(1, outcome.Failures);
            Assert.Equal(0, outcome.Successes);
            Assert.False(gate.IsShown);
            Assert.Equal("WrongAnswer", Sounds.Last());
            Assert.True(Log.Contains("ParentGate Failure", LogLevel.Info));

            // A second Outcome keeps the two showings apart: the old one must still hold a single
            // failure at the end, which proves that its action is no longer attached.
            var again = new Outcome();
            gate.Show(again.Success, again.Failure);
            d.StepSeconds(0.4f);
            Assert.True(gate.IsShown);
            Assert.Equal(0, gate.currentAttempts);
            Assert.Equal("Eight, Zero, Eight", gate.sequenceText!.Text);
            Assert.Equal(["", "", ""], Boxes);
            Type(d, 8);
            Assert.Equal([8], gate.userInput); // one tap types one digit, however often the gate was shown
            Type(d, 0, 8);
            WaitForVerdict(d);
            Assert.Equal(1, again.Successes);
            Assert.Equal(1, outcome.Failures);
        });
        app.DeleteFiles();
    }

    [Fact]
    public void While_the_entry_is_checked_more_digits_delete_and_close_are_ignored()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var outcome = new Outcome();
            var gate = Open(d, outcome, 6, 0, 3);
            Type(d, 6, 0, 3);
            // All three taps land before the delay has run out. Any of them taking effect would
            // change the entry under check or close the gate before its verdict.
            Type(d, 5);
            Delete(d);
            Close(d);

            Assert.Equal([6, 0, 3], gate.userInput);
            Assert.Equal(["6", "0", "3"], Boxes);
            Assert.True(gate.IsShown);
            Assert.True(gate.isChecking);
            // A close that went through would have put its sound at the end of the history, so the
            // last three entries are enough to look at.
            Assert.DoesNotContain("OnClose", Sounds.TakeLast(3));

            WaitForVerdict(d);
            Assert.Equal(1, outcome.Successes);
        });
        app.DeleteFiles();
    }

    [Fact]
    public void Delete_takes_back_the_last_digit_and_does_nothing_on_empty_boxes()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var gate = Open(d, null, 1, 3, 4);
            // With nothing typed the button still plays its sound, and the entry stays empty.
            Delete(d);
            Assert.Empty(gate.userInput);
            Assert.Equal("Undo", Sounds.Last());

            Type(d, 1, 2);
            Assert.Equal("OnClick", Sounds.Last());
            Delete(d);
            Assert.Equal("Undo", Sounds.Last());
            Assert.Equal(["1", "", ""], Boxes);
            // The 3 goes into the box the deleted 2 has left. That makes two digits, so no check
            // may have started.
            Type(d, 3);
            Assert.Equal(["1", "3", ""], Boxes);
            Assert.False(gate.isChecking);
        });
        app.DeleteFiles();
    }

    [Fact]
    public void Closing_runs_neither_action_and_the_next_showing_is_empty()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var outcome = new Outcome();
            var gate = Open(d, outcome, 5, 5, 5, 2, 7, 1);
            // Stops one digit short, so no check is running and Close is accepted. The two seconds
            // that follow would bring out an action that runs late.
            Type(d, 5, 5);
            Close(d);
            d.StepSeconds(2);

            Assert.False(gate.IsShown);
            Assert.Equal(0, outcome.Successes + outcome.Failures);
            Assert.Equal("OnClose", Sounds.Last());
            Assert.Empty(gate.userInput);
            Assert.Equal(["", "", ""], Boxes);

            gate.Show(outcome.Success, outcome.Failure);
            d.StepSeconds(0.4f);
            Assert.Equal("Two, Seven, One", gate.sequenceText!.Text);
            Assert.Equal(["", "", ""], Boxes);
        });
        app.DeleteFiles();
    }

    [Fact]
    public void Escape_closes_the_gate_and_only_the_next_one_leaves_the_activity()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            // Runs inside an activity because Escape has a second meaning there, going Home, and
            // the test must tell the two apart.
            d.Tap("Fireworks Button");
            Assert.True(d.WaitForScene("FireWorks", 120));
            d.Step(2);
            var outcome = new Outcome();
            var gate = Open(d, outcome, 3, 1, 4);

            Type(d, 3, 1, 4);
            // The entry is complete and under check, so Escape is ignored just as the close button
            // is, and the success still arrives.
            d.PressKey(Key.Escape);
            Assert.True(gate.IsShown, "Escape closed the gate during the check");
            WaitForVerdict(d);
            Assert.Equal(1, outcome.Successes);

            gate.Show(outcome.Success, outcome.Failure);
            d.StepSeconds(0.4f);
            d.PressKey(Key.Escape);
            // Gives a scene change time to begin if the same key press had also reached the
            // activity.
            d.StepSeconds(1);
            Assert.False(gate.IsShown);
            Assert.Equal("FireWorks", d.Game.Scenes.CurrentScene.Name);
            Assert.False(d.Game.Scenes.IsLoading);
            // The one success is from the first showing; closing with Escape adds neither a
            // success nor a failure.
            Assert.Equal(1, outcome.Successes + outcome.Failures);

            d.PressKey(Key.Escape);
            Assert.True(d.WaitForScene("Home", 120));
        });
        app.DeleteFiles();
    }

    [Fact]
    public void Resetting_asks_for_new_digits_with_every_attempt_back()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var gate = Open(d, null, 1, 1, 1, 2, 2, 2, 6, 5, 4);
            Type(d, 9, 9, 9);
            WaitForVerdict(d);
            // Leaves a half-typed entry beside the one used attempt, so the reset has both to
            // clear.
            Type(d, 2);
            Assert.Equal(1, gate.currentAttempts);

            gate.ResetParentGate();
            Assert.Equal(0, gate.currentAttempts);
            Assert.Empty(gate.userInput);
            Assert.Equal(["", "", ""], Boxes);
            // The first triple went to the showing and the second to the retry, so the reset draws
            // the third. It takes effect at once and leaves the gate open.
            Assert.Equal("Six, Five, Four", gate.sequenceText!.Text);
            Assert.True(gate.IsShown);
        });
        app.DeleteFiles();
    }

    [Fact]
    public void A_sequence_may_repeat_a_digit()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var outcome = new Outcome();
            var gate = Open(d, outcome, 4, 4, 1);
            Assert.Equal("Four, Four, One", gate.sequenceText!.Text);
            Type(d, 4, 4, 1);
            WaitForVerdict(d);
            Assert.Equal(1, outcome.Successes);
        });
        app.DeleteFiles();
    }

    [Fact]
    public void Without_a_delete_button_it_warns_and_the_digits_still_work()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var outcome = new Outcome();
            // Taken away before Open, so that Show has to cope with the gap. The literal below
            // pins the wording of the warning as well.
            Gate.deleteButtonManager = null;
            Open(d, outcome, 2, 0, 9);
            Assert.True(Log.Contains(ParentGate.DeleteButtonMissing, LogLevel.Warning));
            Assert.Equal("Delete button is not assigned in ParentGate.", ParentGate.DeleteButtonMissing);
            Type(d, 2, 0, 9);
            WaitForVerdict(d);
            Assert.Equal(1, outcome.Successes);
        });
        app.DeleteFiles();
    }

    [Fact]
    public void A_child_cannot_reach_the_screen_behind_the_gate()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            Open(d, null, 1, 2, 3);
            var behind = d.CenterOf(d.Require("Coloring Button"));
            // Tapping by name throws when the button is covered. TapAt then sends a plain tap to
            // the same point, to show that the gate really swallows it.
            Assert.Throws<InvalidOperationException>(() => d.Tap("Coloring Button"));
            d.TapAt(behind);
            d.StepSeconds(1);
            Assert.Equal("Home", d.Game.Scenes.CurrentScene.Name);
            Assert.False(d.Game.Scenes.IsLoading);
        });
        app.DeleteFiles();
    }

    [Fact]
    public void The_loading_panel_covers_the_gate()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var gate = Open(d, null, 1, 2, 3);
            // Beside the numeral, on the key's own color.
            var key = d.CenterOf(gate.numberButtons[1]!.SceneObject) + new System.Numerics.Vector2(Bounds(gate.numberButtons[1]!.SceneObject).Width * 0.3f, 0);
            var shown = d.ScreenPixel((int)key.X, (int)key.Y);
            // Establishes that the key is visible at this point first; otherwise the pale color
            // expected later could be there without any panel.
            Assert.True(shown.R > 220 && shown.G < 140 && shown.B < 130, $"the coral 1 key is not drawn: {shown}");

            SceneLoaderManager.instance!.ShowLoading();
            var covered = d.ScreenPixel((int)key.X, (int)key.Y);
            Assert.True(covered.R > 240 && covered.G > 230 && covered.B > 210, $"the loading panel does not cover the gate: {covered}");
            SceneLoaderManager.instance.StopLoading();
        });
        app.DeleteFiles();
    }

    /// <summary>
    /// Three windows share the ratio 1.6 at different sizes, and 1600 by 700 is much wider, about
    /// 2.29, which leaves little height for the card.
    /// </summary>
    [Theory]
    [InlineData(1280, 800)]
    [InlineData(800, 500)]
    [InlineData(1920, 1200)]
    [InlineData(1600, 700)]
    public void The_gate_fits_the_window_with_big_keys_that_do_not_overlap(int width, int height)
    {
        using var app = AppHost.StartAtHome(width: width, height: height);
        app.Run(d =>
        {
            var gate = Open(d, null, 3, 7, 8);
            Type(d, 7);
            d.StepSeconds(0.3f);
            // Dividing screen bounds by this factor gives canvas units, so the limit of 72 is the
            // same in every window. At a factor of 0.5 a key 36 screen pixels wide would just
            // pass.
            var scale = SceneLoaderManager.instance!.SceneObject.GetComponent<Canvas>()!.ScaleFactor;
            var card = d.Require("Parent Gate/Stage/Card").GetComponent<RectTransform>()!.ScreenBounds;
            var window = new Rect(0, 0, width, height);

            var keys = gate.numberButtons.Select(b => b!.SceneObject).Append(gate.deleteButtonManager!.SceneObject).ToList();
            // The keys, the boxes and the words must not overlap. The close button is left out of
            // this list and is checked against the window instead of the card.
            var parts = keys.Concat(gate.inputFields.Select(b => b!.SceneObject)).Append(gate.sequenceText!.SceneObject).ToList();
            foreach (var o in parts)
            {
                var b = o.GetComponent<RectTransform>()!.ScreenBounds;
                Assert.True(Inside(b, card), $"{o.Name} at {b} leaves the card {card}");
            }
            foreach (var k in keys)
                Assert.True(k.GetComponent<RectTransform>()!.ScreenBounds.Width / scale >= 72, $"{k.Name} is smaller than 72 px");
            // Starting j at i + 1 tests each pair once and never a part against itself.
            for (var i = 0; i < parts.Count; i++)
                for (var j = i + 1; j < parts.Count; j++)
                    Assert.False(Overlap(Bounds(parts[i]), Bounds(parts[j])), $"{parts[i].Name} overlaps {parts[j].Name}");
            Assert.True(Inside(card, window) && Inside(Bounds(d.Require("Gate Close Button")), window), "the card leaves the window");
            var words = gate.sequenceText;
            var shown = words.Text;
            // A word repeated three times is as wide as a sequence of that word can get, so if the
            // longest one fits, the mixed sequences do too. The original text is put back before
            // the screenshot.
            foreach (var w in gate.numberWords)
            {
                words.Text = $"{w}, {w}, {w}";
                _ = words.Glyphs; // lays the text out
                Assert.True(words.PreferredSize.X <= words.RectTransform.Rect.Width + 0.5f, $"\"{words.Text}\" does not fit its band");
            }
            words.Text = shown;

            foreach (var k in keys)
            {
                // Bounds alone do not show what lies on top, so a raycast at the center must reach
                // the key itself.
                Assert.Same(k, Hit(d, d.CenterOf(k)));
            }
            var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
            d.SaveScreenshot(Path.Combine(dir, $"parent-gate-{width}x{height}.png"));
        });
        app.DeleteFiles();
    }

    private static Rect Bounds(SceneObject o) => o.GetComponent<RectTransform>()!.ScreenBounds;

    /// <summary>
    /// Allows half a pixel on each side, so rounding in the layout does not count as sticking out.
    /// </summary>
    private static bool Inside(Rect a, Rect outer) => a.X >= outer.X - 0.5f && a.Y >= outer.Y - 0.5f && a.XMax <= outer.XMax + 0.5f && a.YMax <= outer.YMax + 0.5f;

    /// <summary>
    /// Rectangles overlap only if they do so on both axes by more than half a pixel. If a ends at
    /// 100, b starting at 99.6 merely touches, while b starting at 99 overlaps on that axis.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;

    /// <summary>The button a tap at this point reaches.</summary>
    private static SceneObject? Hit(GameDriver d, System.Numerics.Vector2 p) => d.Game.Ui.Raycast(p)?.SceneObject.GetComponentInParent<Button>()?.SceneObject;
}
