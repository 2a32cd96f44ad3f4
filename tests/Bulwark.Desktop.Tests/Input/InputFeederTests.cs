/*
 * Feeds an InputFeeder from a scripted window and checks what the game's InputState reports in
 * each frame. A test queues button, key or character events on the FakeWindow, calls Feed, reads
 * the input and only then steps the host; the step ends the input frame, so reading after it would
 * miss the down and up edges. Window, feeder and host are shared by the helpers within a test, and
 * xUnit builds a new instance for each case, so no event carries over.
 */
using System.Numerics;
using Bulwark.Desktop.Input;
using Bulwark.Engine;
using Raylib_cs;

namespace Bulwark.Desktop.Tests.Input;

/// <summary>The feeder between a scripted window and the input state the game reads, frame by frame.</summary>
public sealed class InputFeederTests : IDisposable
{
    private readonly FakeWindow _window = new();
    private readonly InputFeeder _feeder;
    private readonly GameHost _host = new();

    public InputFeederTests() => _feeder = new InputFeeder(_window);

    public void Dispose() => _host.Dispose();

    private InputState Input => _host.Input;

    /// <summary>Feeds one frame and returns what the game sees in it, then steps (which ends the frame).</summary>
    private string Frame(bool typing = false)
    {
        _feeder.Feed(Input, typing);
        // The trailing spaces are trimmed on return, so a press reads "down held", a release "up"
        // and an idle frame the empty string.
        var seen = (Input.PointerDown ? "down " : "") + (Input.PointerUp ? "up " : "") + (Input.PointerHeld ? "held" : "");
        _host.Step(1f / 60f);
        return seen.Trim();
    }

    private string KeyFrame(Key key)
    {
        _feeder.Feed(Input);
        var seen = (Input.GetKeyDown(key) ? "down " : "") + (Input.GetKeyUp(key) ? "up " : "") + (Input.GetKey(key) ? "held" : "");
        _host.Step(1f / 60f);
        return seen.Trim();
    }

    /// <summary>
    /// ToArray runs the lazy query at once, so the frames have been stepped, in order, before the
    /// caller compares them.
    /// </summary>
    private static string[] Frames(Func<string> frame, int n) => Enumerable.Range(0, n).Select(_ => frame()).ToArray();

    [Theory]
    // Button events between two frames (d = press, u = release), the button's state at the frame, what the game sees.
    [InlineData("du", false, "down held|up|")]                       // a quick click
    [InlineData("dudu", false, "down held|up|down held|up|")]        // a double click within one frame
    [InlineData("d", true, "down held|held|held")]                  // a press that is held
    [InlineData("", false, "|||")]
    public void A_click_between_two_frames_reaches_the_game_as_a_press_then_a_release(string events, bool heldAfter, string expected)
    {
        foreach (var e in events) _window.Buttons.Enqueue((e == 'd', new Vector2(300, 200)));
        // This state stays the same over the frames that follow, so "d" with true must give one
        // press and then a plain hold, not a press in each frame.
        _window.MouseHeld = heldAfter;

        // One frame is run for each slot of the expected text: "down held|up|" has two bars, so
        // three frames are fed and the last must be idle.
        var seen = Frames(() => Frame(), expected.Count(c => c == '|') + 1);

        Assert.Equal(expected, string.Join('|', seen));
    }

    [Fact]
    public void A_quick_click_lands_where_it_was_made_even_if_the_pointer_moved_on()
    {
        _window.Buttons.Enqueue((true, new Vector2(640, 500)));
        _window.Buttons.Enqueue((false, new Vector2(641, 501)));
        // The pointer is already elsewhere when the first frame is fed, so the two click positions
        // can only come from the queued events.
        _window.MousePosition = new Vector2(900, 100);

        _feeder.Feed(Input);
        Assert.Equal(new Vector2(640, 500), Input.PointerPosition);
        _host.Step(1f / 60f);
        _feeder.Feed(Input);
        Assert.True(Input.PointerUp);
        Assert.Equal(new Vector2(641, 501), Input.PointerPosition);
        _host.Step(1f / 60f);
        // With both events delivered, the position falls back to where the window says the pointer
        // is now.
        _feeder.Feed(Input);
        Assert.Equal(new Vector2(900, 100), Input.PointerPosition);
    }

    [Fact]
    public void Without_button_events_the_button_state_still_drives_the_pointer()
    {
        _window.MousePosition = new Vector2(10, 20);
        // No button event is queued in this test, so the press and release edges must come from
        // the polled state changing between frames.
        _window.MouseHeld = true;
        Assert.Equal("down held", Frame());
        _window.MousePosition = new Vector2(30, 40);
        Assert.Equal("held", Frame());
        Assert.Equal(new Vector2(30, 40), Input.PointerPosition);
        _window.MouseHeld = false;
        Assert.Equal("up", Frame());
        // A touch holds the pointer at the touch.
        _window.TouchCount = 1;
        // The mouse is still released at (30, 40), so both the new press and its position can only
        // come from the touch.
        _window.FirstTouch = new Vector2(5, 6);
        Assert.Equal("down held", Frame());
        Assert.Equal(new Vector2(5, 6), Input.PointerPosition);
    }

    [Theory]
    // Keys pressed between two frames (in order), whether Escape is down at the frame, what the game sees of it.
    [InlineData(false, new[] { KeyboardKey.Escape }, false, "down held|up|")]                      // a quick Escape
    [InlineData(false, new[] { KeyboardKey.Escape, KeyboardKey.Escape }, false, "down held|up|down held|up|")]
    [InlineData(false, new[] { KeyboardKey.Escape }, true, "down held|held|held")]
    [InlineData(true, new[] { KeyboardKey.Escape }, true, "up|down held|held")]                 // let go and pressed again
    [InlineData(true, new[] { KeyboardKey.Escape }, false, "up|down held|up|")]
    [InlineData(false, new[] { KeyboardKey.Q, KeyboardKey.LeftShift }, false, "||")]             // other keys leave it alone
    public void Every_press_and_release_of_a_key_reaches_the_game_in_order(bool heldBefore, KeyboardKey[] pressed, bool heldAfter, string expected)
    {
        // Two frames settle the hold: the first delivers the press, the second is a plain hold, so
        // the frames checked below do not start with an old press.
        if (heldBefore)
        {
            _window.Down.Add(KeyboardKey.Escape);
            _window.Pressed.Enqueue(KeyboardKey.Escape);
            KeyFrame(Key.Escape);
            KeyFrame(Key.Escape);
        }
        // A new press of a key the game holds implies a release nobody reported, which is why the
        // held cases expect "up" first and the press one frame later.
        foreach (var k in pressed) _window.Pressed.Enqueue(k);
        if (heldAfter) _window.Down.Add(KeyboardKey.Escape);
        else _window.Down.Remove(KeyboardKey.Escape);

        var seen = Frames(() => KeyFrame(Key.Escape), expected.Count(c => c == '|') + 1);

        Assert.Equal(expected, string.Join('|', seen));
    }

    [Fact]
    public void Quick_taps_of_different_keys_each_reach_the_game()
    {
        // Different keys may go down in the same frame; only repeated presses of one key have to
        // be spread over several.
        foreach (var k in new[] { KeyboardKey.N, KeyboardKey.T, KeyboardKey.KpEnter, KeyboardKey.F11 }) _window.Pressed.Enqueue(k);

        _feeder.Feed(Input);

        Assert.True(Input.GetKeyDown(Key.N) && Input.GetKeyDown(Key.T) && Input.GetKeyDown(Key.Enter) && Input.GetKeyDown(Key.F11));
        _host.Step(1f / 60f);
        _feeder.Feed(Input);
        Assert.True(Input.GetKeyUp(Key.N) && Input.GetKeyUp(Key.T) && Input.GetKeyUp(Key.Enter) && Input.GetKeyUp(Key.F11));
    }

    [Fact]
    public void While_typing_a_quick_letter_is_text_and_not_a_key_but_escape_stays_a_key()
    {
        _window.Pressed.Enqueue(KeyboardKey.T);
        _window.Pressed.Enqueue(KeyboardKey.Escape);
        // One stroke of T arrives twice, as a key press and as a character, and only the character
        // may get through while typing.
        _window.Characters.Enqueue('t');

        _feeder.Feed(Input, typing: true);

        Assert.False(Input.GetKeyDown(Key.T));
        Assert.True(Input.GetKeyDown(Key.Escape));
        Assert.Equal("t", Input.TypedText);
    }

    [Fact]
    public void Losing_focus_lets_go_of_what_is_held_and_drops_what_was_not_fed_yet()
    {
        _window.Buttons.Enqueue((true, Vector2.Zero));
        _window.Buttons.Enqueue((false, Vector2.Zero));
        _window.Down.Add(KeyboardKey.W);
        _window.Pressed.Enqueue(KeyboardKey.W);
        // This frame delivers both presses. The button's release is still waiting for the next
        // frame when focus is lost.
        Frame();

        _window.Down.Remove(KeyboardKey.W);
        _feeder.LetGo(Input);
        _feeder.Feed(Input);

        Assert.True(Input.GetKeyUp(Key.W));
        Assert.True(Input.PointerUp);
        _host.Step(1f / 60f);
        // An idle frame here shows that the waiting release was dropped and does not follow the
        // forced one as a second event.
        Assert.Equal("", Frame());
        Assert.False(Input.GetKey(Key.W));
    }

    /// <summary>
    /// The queues hold events in order of arrival and are emptied as the feeder reads them, while
    /// the Down set and the settable properties are state that lasts until a test changes it.
    /// </summary>
    private sealed class FakeWindow : IWindowInput
    {
        public readonly Queue<(bool Down, Vector2 At)> Buttons = new();
        public readonly Queue<KeyboardKey> Pressed = new();
        public readonly Queue<char> Characters = new();
        public readonly HashSet<KeyboardKey> Down = [];

        public Vector2 MousePosition { get; set; }
        public bool MouseHeld { get; set; }
        public int TouchCount { get; set; }
        public Vector2 FirstTouch { get; set; }
        public float Wheel => 0f;
        public bool IsKeyDown(KeyboardKey key) => Down.Contains(key);
        public bool IsKeyRepeated(KeyboardKey key) => false;
        public KeyboardKey NextKeyPressed() => Pressed.TryDequeue(out var k) ? k : KeyboardKey.Null;
        public int NextCharacter() => Characters.TryDequeue(out var c) ? c : 0;

        public bool NextButtonEvent(out bool down, out Vector2 at)
        {
            // On an empty queue the tuple is the default, so down is false and at is zero; only
            // the return value tells that from a real release at the origin.
            var any = Buttons.TryDequeue(out var e);
            (down, at) = e;
            return any;
        }
    }
}
