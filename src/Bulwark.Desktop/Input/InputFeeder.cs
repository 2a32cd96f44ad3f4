using System.Numerics;
using System.Text;
using Bulwark.Engine;
using Raylib_cs;

namespace Bulwark.Desktop.Input;

/// <summary>What the window reports of its mouse, touch and keyboard, read once per frame.</summary>
internal interface IWindowInput
{
    Vector2 MousePosition { get; }

    /// <summary>The left button's state now.</summary>
    bool MouseHeld { get; }

    int TouchCount { get; }

    Vector2 FirstTouch { get; }

    float Wheel { get; }

    bool IsKeyDown(KeyboardKey key);

    bool IsKeyRepeated(KeyboardKey key);

    /// <summary>The next key pressed since the last frame, oldest first; <see cref="KeyboardKey.Null"/> when none is left.</summary>
    KeyboardKey NextKeyPressed();

    /// <summary>The next character typed since the last frame; 0 when none is left.</summary>
    int NextCharacter();

    /// <summary>The next press or release of the left button since the last frame, oldest first, where the window reports them.</summary>
    bool NextButtonEvent(out bool down, out Vector2 at);
}

/// <summary>
/// Copies the window's mouse, touch and keyboard into the host's input before each frame's step.
/// The mouse is the primary pointer and the first touch; Escape is the back key; typed characters go
/// to the focused input field. Axes come from the arrow and WASD keys (the input state derives them).
/// While a field is being typed into, the keys that type (letters, digits, space) are not reported as
/// key presses: a name with a T or an N in it must not fire the game's debug keys.
/// Every press and release reaches the game, in order, one change per key (and pointer) per frame: a key
/// or button pressed and released between two frames is down in the next frame and up in the one after,
/// a double click takes four frames. The window's state at a frame alone would lose such a press.
/// </summary>
internal sealed class InputFeeder(IWindowInput window)
{
    /// <summary>Every engine key and the window key that drives it.</summary>
    internal static readonly (Key Key, KeyboardKey Window)[] KeyMap = BuildKeyMap();

    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private static readonly Dictionary<KeyboardKey, Key> FromWindow = BuildReverseMap();

    private readonly Queue<bool>[] _keyChanges = CreateQueues(KeyCount);
    private readonly bool[] _keyHeld = new bool[KeyCount];                  // as it will be once the changes are fed
    private readonly Queue<(bool Held, Vector2 At)> _pointerChanges = new();
    private bool _pointerHeld;                                               // the same, for the pointer

    public InputFeeder() : this(new RaylibInput())
    {
    }

    /// <summary>Keys that type a character into a focused field rather than act as keys.</summary>
    internal static bool TypesIntoField(Key key) =>
        key is >= Key.A and <= Key.Z or >= Key.Alpha0 and <= Key.Alpha9 or Key.Space or Key.Slash;

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (var k = Key.A; k <= Key.Z; k++) map.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++) map.Add((k, KeyboardKey.Zero + (k - Key.Alpha0)));
        map.Add((Key.Space, KeyboardKey.Space));
        map.Add((Key.Enter, KeyboardKey.Enter));
        map.Add((Key.Escape, KeyboardKey.Escape));
        map.Add((Key.Backspace, KeyboardKey.Backspace));
        map.Add((Key.Tab, KeyboardKey.Tab));
        map.Add((Key.Left, KeyboardKey.Left));
        map.Add((Key.Right, KeyboardKey.Right));
        map.Add((Key.Up, KeyboardKey.Up));
        map.Add((Key.Down, KeyboardKey.Down));
        map.Add((Key.F11, KeyboardKey.F11));
        map.Add((Key.F1, KeyboardKey.F1));
        map.Add((Key.Slash, KeyboardKey.Slash));
        return map.ToArray();
    }

    private static Dictionary<KeyboardKey, Key> BuildReverseMap()
    {
        var map = new Dictionary<KeyboardKey, Key>();
        foreach (var (key, windowKey) in KeyMap) map[windowKey] = key;
        // The keypad's Enter and digits count as the main ones.
        map[KeyboardKey.KpEnter] = Key.Enter;
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++) map[KeyboardKey.Kp0 + (k - Key.Alpha0)] = k;
        return map;
    }

    private static Queue<bool>[] CreateQueues(int n)
    {
        var queues = new Queue<bool>[n];
        for (var i = 0; i < n; i++) queues[i] = new Queue<bool>();
        return queues;
    }

    /// <param name="typing">An input field has the keyboard focus.</param>
    public void Feed(InputState input, bool typing = false)
    {
        FeedPointer(input);
        input.Scroll = window.Wheel;
        FeedKeys(input, typing);

        // Held Backspace repeats, as in any text box.
        if (window.IsKeyRepeated(KeyboardKey.Backspace)) input.TapKey(Key.Backspace);

        int cp;
        Span<char> units = stackalloc char[2];
        while ((cp = window.NextCharacter()) != 0)
        {
            if (cp < 0x20 || cp == 0x7F || !Rune.IsValid(cp)) continue;
            var n = new Rune(cp).EncodeToUtf16(units);
            input.Type(units[..n]);
        }
    }

    /// <summary>
    /// The window lost the keyboard and the mouse: whatever is held is let go in the next frame, and changes not
    /// yet fed are dropped. What is still held when it comes back is pressed anew.
    /// </summary>
    public void LetGo(InputState input)
    {
        foreach (var q in _keyChanges) q.Clear();
        Array.Clear(_keyHeld);
        _pointerChanges.Clear();
        _pointerHeld = false;
        while (window.NextButtonEvent(out _, out _)) { }
        input.ReleaseAll();
    }

    private void FeedPointer(InputState input)
    {
        while (window.NextButtonEvent(out var down, out var at)) QueuePointer(down, at);
        var position = window.MousePosition;
        var held = window.MouseHeld;
        if (window.TouchCount > 0)
        {
            position = window.FirstTouch;
            held = true;
        }
        // Where the window reports no events, and for a touch, the state is the only witness.
        QueuePointer(held, position);

        if (_pointerChanges.TryDequeue(out var change)) input.SetPointer(change.At, change.Held);
        else input.SetPointer(position, input.PointerHeld);
    }

    private void QueuePointer(bool held, Vector2 at)
    {
        if (held == _pointerHeld) return;
        _pointerHeld = held;
        _pointerChanges.Enqueue((held, at));
    }

    private void FeedKeys(InputState input, bool typing)
    {
        KeyboardKey pressed;
        while ((pressed = window.NextKeyPressed()) != KeyboardKey.Null)
        {
            if (!FromWindow.TryGetValue(pressed, out var key) || (typing && TypesIntoField(key))) continue;
            // Pressed again while held: it was let go in between.
            QueueKey(key, false);
            QueueKey(key, true);
        }
        foreach (var (key, windowKey) in KeyMap)
        {
            var down = window.IsKeyDown(windowKey);
            if (key == Key.Enter) down |= window.IsKeyDown(KeyboardKey.KpEnter);
            if (key is >= Key.Alpha0 and <= Key.Alpha9) down |= window.IsKeyDown(KeyboardKey.Kp0 + (key - Key.Alpha0));
            QueueKey(key, down && !(typing && TypesIntoField(key)));
            if (_keyChanges[(int)key].TryDequeue(out var held)) input.SetKey(key, held);
        }
    }

    private void QueueKey(Key key, bool held)
    {
        if (_keyHeld[(int)key] == held) return;
        _keyHeld[(int)key] = held;
        _keyChanges[(int)key].Enqueue(held);
    }
}

/// <summary>The window's input through Raylib, with button events from <see cref="MouseButtonLog"/> where it is attached.</summary>
internal sealed class RaylibInput : IWindowInput
{
    public Vector2 MousePosition => Raylib.GetMousePosition();
    public bool MouseHeld => Raylib.IsMouseButtonDown(MouseButton.Left);
    public int TouchCount => Raylib.GetTouchPointCount();
    public Vector2 FirstTouch => Raylib.GetTouchPosition(0);
    public float Wheel => Raylib.GetMouseWheelMove();
    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);
    public bool IsKeyRepeated(KeyboardKey key) => Raylib.IsKeyPressedRepeat(key);
    public KeyboardKey NextKeyPressed() => (KeyboardKey)Raylib.GetKeyPressed();
    public int NextCharacter() => Raylib.GetCharPressed();
    public bool NextButtonEvent(out bool down, out Vector2 at) => MouseButtonLog.TryTake(out down, out at);
}
