/*
 * Feeds an InputState from a ScriptedInput and checks what it reports when presses and releases
 * pile up between two calls of Update. The tests that queue events run one Update first, queue the
 * whole burst, then step frame by frame, because a press and its release show up in separate
 * frames. xUnit makes a new instance for each test case, so the script and the state start fresh
 * every time.
 */
using System.Numerics;
using Crayonbox.Engine.Input;

namespace Crayonbox.Engine.Tests.Input;

/// <summary>Presses and releases that came between two frames are all seen, in order.</summary>
public class InputReplayTests
{
    private const float Dt = 1f / 60f;
    private readonly ScriptedInput _script = new();
    private readonly InputState _input;

    public InputReplayTests() => _input = new InputState(_script);

    private static readonly Vector2 Here = new(200, 150);

    [Fact]
    public void A_click_whose_press_and_release_came_in_one_frame_is_a_tap_where_it_was_pressed()
    {
        var seen = new List<string>();
        _input.FingerDown += f => seen.Add($"down {f.ScreenPosition}");
        _input.FingerUp += f => seen.Add($"up {f.ScreenPosition}");
        _input.FingerTap += f => seen.Add("tap");
        _input.Update(Dt);
        _script.Events(InputEvent.ButtonPress(PointerButton.Left, Here), InputEvent.ButtonRelease(PointerButton.Left, Here));
        // The pointer went on before the frame read it.
        _script.MoveTo(new Vector2(600, 400));

        // The first frame takes the press and the second the release, although both were queued
        // together. After the third the finger is gone, so Primary is null.
        _input.Update(Dt);
        Assert.True(_input.Primary is { Down: true, Set: true });
        _input.Update(Dt);
        Assert.True(_input.Primary is { Up: true, Tap: true });
        _input.Update(Dt);

        Assert.Equal(new[] { $"down {Here}", $"up {Here}", "tap" }, seen);
        Assert.Null(_input.Primary);
        // The finger events keep the position of the press, while PointerPosition follows the
        // later move.
        Assert.Equal(new Vector2(600, 400), _input.PointerPosition);
    }

    public static TheoryData<string, Key[]> Typing => new()
    {
        { "one key after another", new[] { Key.D1, Key.D2, Key.D3 } },
        { "the same key twice", new[] { Key.D7, Key.D7 } },
        { "a digit, a delete, a digit", new[] { Key.D4, Key.Backspace, Key.D5 } },
    };

    [Theory]
    [MemberData(nameof(Typing))]
    public void Keys_pressed_and_released_between_two_frames_come_down_one_a_frame_in_order(string what, Key[] keys)
    {
        _input.Update(Dt);
        _script.Events(keys.SelectMany(k => new[] { InputEvent.KeyPress(k), InputEvent.KeyRelease(k) }).ToArray());

        var typed = new List<Key>();
        // This gives 11 frames for three keys and 8 for two, more than one frame a key, so the
        // last release is also through before GetKey is checked below.
        for (var frame = 0; frame < 3 * keys.Length + 2; frame++)
        {
            _input.Update(Dt);
            // Asking about every Key value also catches a key that was never pressed.
            var down = Enum.GetValues<Key>().Where(_input.GetKeyDown).ToList();
            Assert.True(down.Count <= 1, $"{what}: {string.Join(", ", down)} came down in one frame");
            typed.AddRange(down);
        }
        Assert.Equal(keys, typed);
        Assert.DoesNotContain(Enum.GetValues<Key>(), _input.GetKey);
    }

    [Fact]
    public void Control_held_while_a_quick_key_comes_still_makes_a_chord()
    {
        _input.Update(Dt);
        _script.Events(InputEvent.KeyPress(Key.LeftControl), InputEvent.KeyPress(Key.Z), InputEvent.KeyRelease(Key.Z));
        var chords = 0;
        // Control gets no release event, so it must stay held through all four frames, while Z may
        // come down in just one of them.
        for (var i = 0; i < 4; i++)
        {
            _input.Update(Dt);
            if (_input.Ctrl && _input.GetKeyDown(Key.Z)) chords++;
        }
        Assert.Equal(1, chords);
        Assert.True(_input.GetKey(Key.LeftControl));
        Assert.False(_input.GetKey(Key.Z));
    }

    [Fact]
    public void A_source_without_events_is_read_from_its_states_as_before()
    {
        _script.Press(Here);
        _input.Update(Dt);
        Assert.True(_input.Primary is { Down: true });
        _script.Release();
        _input.Update(Dt);
        Assert.True(_input.Primary is { Up: true, Tap: true });
    }
}
