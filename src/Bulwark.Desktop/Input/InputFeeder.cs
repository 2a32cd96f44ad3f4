using System.Text;
using Bulwark.Engine;
using Raylib_cs;

namespace Bulwark.Desktop.Input;

/// <summary>
/// Copies the window's mouse, touch and keyboard into the host's input before each frame's step.
/// The mouse is the primary pointer and the first touch; Escape is the back key; typed characters go
/// to the focused input field. Axes come from the arrow and WASD keys (the input state derives them).
/// </summary>
internal sealed class InputFeeder
{
    /// <summary>Every engine key and the window key that drives it.</summary>
    internal static readonly (Key Key, KeyboardKey Window)[] KeyMap = BuildKeyMap();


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

    public void Feed(InputState input)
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
            input.SetKey(key, down);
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
