namespace Bulwark.Engine;

/// <summary>The operations a button runs when clicked, each bound with its argument, called in binding order.</summary>
public sealed class ButtonClickedEvent
{
    // Copied on write: binding is rare, clicking must not allocate, and a call that rebinds the button
    // (or loads a scene) does not disturb the click in progress, which runs what was bound when it began.
    private Action[] _calls = Array.Empty<Action>();

    public int Count => _calls.Length;

    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        var next = new Action[_calls.Length + 1];
        _calls.CopyTo(next, 0);
        next[^1] = call;
        _calls = next;
    }

    public void AddListener(Action<int> call, int argument)
    {
        ArgumentNullException.ThrowIfNull(call);
        AddListener(() => call(argument));
    }

    public void AddListener(Action<bool> call, bool argument)
    {
        ArgumentNullException.ThrowIfNull(call);
        AddListener(() => call(argument));
    }

    public void AddListener(Action<string> call, string argument)
    {
        ArgumentNullException.ThrowIfNull(call);
        AddListener(() => call(argument));
    }

    public void RemoveAllListeners() => _calls = Array.Empty<Action>();

    public void Invoke()
    {
        var calls = _calls;
        for (var i = 0; i < calls.Length; i++) calls[i]();
    }
}

/// <summary>
/// A clickable control. What the pointer hits is a graphic (with <see cref="Graphic.RaycastTarget"/>) on the
/// button's object or below it; a press and a release over the same button click it.
/// </summary>
public sealed class Button : Component
{
    public bool Interactable = true;
    public ButtonClickedEvent OnClick = new();

    /// <summary>Colour tints the front end applies to the button's graphic.</summary>
    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(0.92f, 0.92f, 0.92f);
    public Color PressedColor = new(0.75f, 0.75f, 0.75f);
    public Color DisabledColor = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>Set by the interface system each frame for the front end's hover and pressed looks.</summary>
    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    /// <summary>The tint for the current look: disabled, pressed, hovered or normal.</summary>
    public Color CurrentTint => !Interactable ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HighlightedColor : NormalColor;

    private protected override void OnCloned(Component copy)
    {
        // Bindings are closures over the template's targets; copies are bound by whoever copies them.
        var b = (Button)copy;
        b.OnClick = new ButtonClickedEvent();
        b.IsHovered = b.IsPressed = false;
    }

    /// <summary>Clicks the button as the pointer would: nothing happens unless it is interactable and active.</summary>
    public bool Press()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        OnClick.Invoke();
        return true;
    }

    protected internal override void OnDisable() => IsHovered = IsPressed = false;
}

/// <summary>
/// A one-line text box. A pointer press on it (on its graphic or one below it) gives it focus; while focused,
/// typed text is appended (up to <see cref="CharacterLimit"/> characters, 0 for no limit), Backspace deletes
/// the last character, and Enter, a press elsewhere, or the field going inactive ends the edit and raises
/// <see cref="OnEndEdit"/>. Every change of the text raises <see cref="OnValueChanged"/>.
/// </summary>
public sealed class InputField : Component
{
    private string _text = "";
    private int _characterLimit;

    public bool Interactable = true;

    /// <summary>The label that shows the text, if any; kept in step with <see cref="Text"/>.</summary>
    public Text? TextComponent;

    public event Action<string>? OnValueChanged;
    public event Action<string>? OnEndEdit;

    public string Text
    {
        get => _text;
        set => SetText(value ?? "", notify: true);
    }

    /// <summary>Longest text in UTF-16 units; 0 means no limit. Lowering it cuts the current text.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            SetText(_text, notify: true);
        }
    }

    public bool IsFocused { get; internal set; }

    /// <summary>Gives the field focus, as a press on it would.</summary>
    public void ActivateInputField() => Host.UI.Focus(this);

    /// <summary>Ends the edit, as Enter would.</summary>
    public void DeactivateInputField()
    {
        if (IsFocused) Host.UI.EndEdit(this);
    }

    internal void SetText(string value, bool notify)
    {
        if (_characterLimit > 0 && value.Length > _characterLimit)
        {
            var cut = _characterLimit;
            if (char.IsHighSurrogate(value[cut - 1])) cut--; // never split a pair
            value = value[..cut];
        }
        if (TextComponent.IsAlive()) TextComponent.Content = value;
        if (value == _text) return;
        _text = value;
        if (notify) RaiseValueChanged();
    }

    internal void RaiseValueChanged() => OnValueChanged?.Invoke(_text);

    internal void RaiseEndEdit() => OnEndEdit?.Invoke(_text);

    private protected override void OnCloned(Component copy)
    {
        var f = (InputField)copy;
        f.OnValueChanged = null;
        f.OnEndEdit = null;
        f.IsFocused = false;
    }

    protected internal override void OnDisable()
    {
        if (IsFocused) Host.UI.EndEdit(this);
    }
}
