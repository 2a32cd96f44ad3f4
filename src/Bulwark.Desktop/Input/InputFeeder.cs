using System.Text;
using Bulwark.Engine;
using Raylib_cs;

namespace Bulwark.Desktop.Input;

/// <summary>
/// Copies the window's mouse, touch and keyboard into the host's input before each frame's step.
/// The mouse is the primary pointer and the first touch; Escape is the back key; typed characters go
/// to the focused input field. Axes come from the arrow and WASD keys (the input state derives them).
/// While a field is being typed into, the keys that type (letters, digits, space) are not reported as
/// key presses: a name with a T or an N in it must not fire the game's debug keys.
/// </summary>
internal sealed class InputFeeder
{
    /// <summary>Every engine key and the window key that drives it.</summary>
    internal static readonly (Key Key, KeyboardKey Window)[] KeyMap = BuildKeyMap();


    /// <summary>Keys that type a character into a focused field rather than act as keys.</summary>
    internal static bool TypesIntoField(Key key) =>
        key is >= Key.A and <= Key.Z or >= Key.Alpha0 and <= Key.Alpha9 or Key.Space;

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
        return map.ToArray();
    }

    /// <param name="typing">An input field has the keyboard focus.</param>
    public void Feed(InputState input, bool typing = false)
    {
        var position = Raylib.GetMousePosition();
        var held = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (Raylib.GetTouchPointCount() > 0)
        {
            position = Raylib.GetTouchPosition(0);
            held = true;
        }
        input.SetPointer(position, held);
        input.Scroll = Raylib.GetMouseWheelMove();

        foreach (var (key, window) in KeyMap)
        {
            bool down = Raylib.IsKeyDown(window);
            if (key == Key.Enter) down |= Raylib.IsKeyDown(KeyboardKey.KpEnter);
            if (key >= Key.Alpha0 && key <= Key.Alpha9) down |= Raylib.IsKeyDown(KeyboardKey.Kp0 + (key - Key.Alpha0));
            input.SetKey(key, down && !(typing && TypesIntoField(key)));
        }
        // Held Backspace repeats, as in any text box.
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) input.TapKey(Key.Backspace);

        int cp;
        Span<char> units = stackalloc char[2];
        while ((cp = Raylib.GetCharPressed()) != 0)
        {
            if (cp < 0x20 || cp == 0x7F || !Rune.IsValid(cp)) continue;
            var n = new Rune(cp).EncodeToUtf16(units);
            input.Type(units[..n]);
        }
    }
}
