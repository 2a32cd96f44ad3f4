using System.Numerics;

namespace Bulwark.Engine;

/// <summary>Keys the game and the front end know by name.</summary>
public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab, Left, Right, Up, Down, F11,
    F1, Slash,
}

/// <summary>
/// The input of the current frame, written by the front end (or a test) before the frame's step and read by
/// components. "Down" and "up" flags hold for exactly the frame after they were fed (a press and a release
/// fed before the same step both show in it); "held" flags hold until changed.
/// The Escape key doubles as the phone's back key. The mouse is the one touch, finger 0.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _up = new bool[KeyCount];
    private char[] _typed = new char[64];
    private int _typedLength;
    private string? _typedString;
    private Vector2 _pointerAtFrameStart;

    public Vector2 PointerPosition { get; private set; }

    /// <summary>A pointer has been fed at least once (a run without a window has none: nothing is ever under it).</summary>
    public bool HasPointer { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }

    /// <summary>Scroll wheel movement of this frame.</summary>
    public float Scroll { get; set; }

    /// <summary>Text typed this frame (for input fields); "" when none.</summary>
    public string TypedText => _typedString ??= _typedLength == 0 ? "" : new string(_typed, 0, _typedLength);

    /// <summary>The same, without making a string.</summary>
    public ReadOnlySpan<char> TypedChars => _typed.AsSpan(0, _typedLength);

    public bool GetKey(Key key) => InRange(key) && _held[(int)key];
    public bool GetKeyDown(Key key) => InRange(key) && _down[(int)key];
    public bool GetKeyUp(Key key) => InRange(key) && _up[(int)key];

    private static bool InRange(Key key) => (uint)key < (uint)KeyCount;

    /// <summary>Primary pointer button: 0 is the only one the game reads.</summary>
    public bool GetMouseButtonDown(int button) => button == 0 && PointerDown;
    public bool GetMouseButton(int button) => button == 0 && PointerHeld;
    public bool GetMouseButtonUp(int button) => button == 0 && PointerUp;

    /// <summary>The mouse counts as the first touch while its button is held.</summary>
    public int TouchCount => PointerHeld || PointerUp ? 1 : 0;

    /// <summary>Touch 0 while <see cref="TouchCount"/> is 1: began on the press frame, ended on the release frame, else moved or stationary.</summary>
    public Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {TouchCount} touches.");
        var phase = PointerDown ? TouchPhase.Began
            : PointerUp ? TouchPhase.Ended
            : PointerPosition != _pointerAtFrameStart ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch(0, PointerPosition, phase);
    }

    /// <summary>Pointer movement since the last frame, in pixels.</summary>
    public Vector2 PointerDelta => PointerPosition - _pointerAtFrameStart;

    /// <summary>"Horizontal" (A/D, left/right) or "Vertical" (S/W, down/up), from -1 to 1; opposite keys cancel.</summary>
    public float GetAxis(string axis) => axis switch
    {
        "Horizontal" => (GetKey(Key.D) || GetKey(Key.Right) ? 1f : 0f) - (GetKey(Key.A) || GetKey(Key.Left) ? 1f : 0f),
        "Vertical" => (GetKey(Key.W) || GetKey(Key.Up) ? 1f : 0f) - (GetKey(Key.S) || GetKey(Key.Down) ? 1f : 0f),
        _ => throw new ArgumentException($"Unknown axis '{axis}'.", nameof(axis)),
    };

    // ----- feeding (front end and tests) -----

    public float GetAxisRaw(string axis) => GetAxis(axis);

    public void SetKey(Key key, bool held)
    {
        if (!InRange(key)) throw new ArgumentOutOfRangeException(nameof(key), key, "Not a key.");
        var i = (int)key;
        if (held && !_held[i]) _down[i] = true;
        if (!held && _held[i]) _up[i] = true;
        _held[i] = held;
    }

    /// <summary>A key pressed and released within one frame.</summary>
    public void TapKey(Key key)
    {
        if (!InRange(key)) throw new ArgumentOutOfRangeException(nameof(key), key, "Not a key.");
        _down[(int)key] = true;
        _up[(int)key] = true;
    }

    public void SetPointer(Vector2 position, bool held)
    {
        PointerPosition = position;
        HasPointer = true;
        if (held && !PointerHeld) PointerDown = true;
        if (!held && PointerHeld) PointerUp = true;
        PointerHeld = held;
    }

    public void MovePointer(Vector2 position)
    {
        PointerPosition = position;
        HasPointer = true;
    }

    /// <summary>Text typed before the next step (appended to what was typed already).</summary>
    public void Type(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        Type(text.AsSpan());
    }

    public void Type(ReadOnlySpan<char> text)
    {
        if (_typedLength + text.Length > _typed.Length) Array.Resize(ref _typed, Math.Max(_typed.Length * 2, _typedLength + text.Length));
        text.CopyTo(_typed.AsSpan(_typedLength));
        _typedLength += text.Length;
        _typedString = null;
    }

    /// <summary>One typed character (a front end feeding code points one by one).</summary>
    public void Type(char ch) => Type(new ReadOnlySpan<char>(in ch));

    /// <summary>Releases every key and the pointer (focus lost): each held one reports "up" in the next frame.</summary>
    public void ReleaseAll()
    {
        for (var i = 0; i < KeyCount; i++)
            if (_held[i]) SetKey((Key)i, false);
        if (PointerHeld) SetPointer(PointerPosition, false);
    }

    internal void EndFrame()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        PointerDown = false;
        PointerUp = false;
        Scroll = 0f;
        _typedLength = 0;
        _typedString = null;
        _pointerAtFrameStart = PointerPosition;
    }
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);
