using System.Numerics;

namespace Bulwark.Engine;

/// <summary>Keys the game and the front end know by name.</summary>
public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab, Left, Right, Up, Down, F11,
}

/// <summary>
/// The input of the current frame, written by the front end (or a test) before the frame's step and read by
/// components. "Down" and "up" flags hold for exactly the frame after they were fed.
/// The Escape key doubles as the phone's back key.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _held = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _down = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _up = new bool[Enum.GetValues<Key>().Length];
    private readonly System.Text.StringBuilder _typed = new();

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }

    /// <summary>Scroll wheel movement of this frame.</summary>
    public float Scroll { get; set; }

    /// <summary>Text typed this frame (for input fields).</summary>
    public string TypedText => _typed.ToString();

    public bool GetKey(Key key) => _held[(int)key];
    public bool GetKeyDown(Key key) => _down[(int)key];
    public bool GetKeyUp(Key key) => _up[(int)key];

    /// <summary>Primary pointer button: 0 is the only one the game reads.</summary>
    public bool GetMouseButtonDown(int button) => button == 0 && PointerDown;
    public bool GetMouseButton(int button) => button == 0 && PointerHeld;
    public bool GetMouseButtonUp(int button) => button == 0 && PointerUp;

    /// <summary>The mouse counts as the first touch while its button is held.</summary>
    public int TouchCount => PointerHeld || PointerUp ? 1 : 0;

    public Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0) throw new ArgumentOutOfRangeException(nameof(index));
        var phase = PointerDown ? TouchPhase.Began : PointerUp ? TouchPhase.Ended : TouchPhase.Moved;
        return new Touch(0, PointerPosition, phase);
    }

    /// <summary>"Horizontal" (A/D, left/right) or "Vertical" (S/W, down/up), from -1 to 1.</summary>
    public float GetAxis(string axis) => axis switch
    {
        "Horizontal" => (GetKey(Key.D) || GetKey(Key.Right) ? 1f : 0f) - (GetKey(Key.A) || GetKey(Key.Left) ? 1f : 0f),
        "Vertical" => (GetKey(Key.W) || GetKey(Key.Up) ? 1f : 0f) - (GetKey(Key.S) || GetKey(Key.Down) ? 1f : 0f),
        _ => throw new ArgumentException($"Unknown axis '{axis}'.", nameof(axis)),
    };

    // ----- feeding (front end and tests) -----

    public void SetKey(Key key, bool held)
    {
        var i = (int)key;
        if (held && !_held[i]) _down[i] = true;
        if (!held && _held[i]) _up[i] = true;
        _held[i] = held;
    }

    /// <summary>A key pressed and released within one frame.</summary>
    public void TapKey(Key key)
    {
        _down[(int)key] = true;
        _up[(int)key] = true;
    }

    public void SetPointer(Vector2 position, bool held)
    {
        PointerPosition = position;
        if (held && !PointerHeld) PointerDown = true;
        if (!held && PointerHeld) PointerUp = true;
        PointerHeld = held;
    }

    public void MovePointer(Vector2 position) => PointerPosition = position;

    public void Type(string text) => _typed.Append(text);

    internal void EndFrame()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        PointerDown = false;
        PointerUp = false;
        Scroll = 0f;
        _typed.Clear();
    }
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);
