namespace Bulwark.Game.Presentation;

/// <summary>A key and the controls it presses, the first one a click could reach.</summary>
public sealed record HotkeyBinding(Key Key, string Name, IReadOnlyList<Button> Buttons);

/// <summary>
/// Keys for the hands that play: each presses a control of the screen exactly as a click on its middle would, so
/// a key never does what the screen would not let a click do (a window over the control, a hidden control, a
/// price not met). F1 and "?" open and close the help. None of them is one of the game's own keys.
/// </summary>
public class Hotkeys : Component
{
    public List<HotkeyBinding> Bindings = new();
    public HelpOverlay Help = null!;

    protected override void Update()
    {
        // A name being typed keeps its keys; the field's owner reads them.
        if (Host.UI.FocusedField is not null) return;
        if (Input.GetKeyDown(Key.F1) || Input.GetKeyDown(Key.Slash))
        {
            Help.Toggle();
            return;
        }
        if (Help.IsOpen) return;
        foreach (var binding in Bindings)
        {
            if (!Input.GetKeyDown(binding.Key)) continue;
            foreach (var button in binding.Buttons)
                if (PressAsClick(button)) break;
        }
    }

    /// <summary>Presses <paramref name="button"/> when a click at its middle would reach it; false when it would not.</summary>
    public bool PressAsClick(Button button)
    {
        if (!button.IsAlive() || !button.GameObject.ActiveInHierarchy || button.GetComponent<RectTransform>() is not { } rect) return false;
        var centre = Host.UI.GetScreenRect(rect).Center;
        return ReferenceEquals(Host.UI.ButtonAt(centre), button) && button.Press();
    }
}
