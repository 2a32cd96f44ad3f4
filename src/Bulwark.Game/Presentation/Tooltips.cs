namespace Bulwark.Game.Presentation;

/// <summary>A control and what its tooltip says (asked for each time the pointer comes onto it).</summary>
public sealed record Tooltip(Button Button, Func<string> Text);

/// <summary>
/// The tooltip of the control under the pointer: a small panel beside the pointer, kept inside the screen.
/// PERF: the text is asked for only when the pointer comes onto a new control.
/// </summary>
public class Tooltips : Component
{
    public const float Delay = 0.35f;
    private const float CharWidth = 0.95f;

    public List<Tooltip> Entries = new();
    public RectTransform Panel = null!;
    public Text Label = null!;
    public Canvas Canvas = null!;

    private Tooltip? _shown;
    private Tooltip? _over;
    private float _overFor;

    /// <summary>The control whose tooltip shows, or null.</summary>
    public Button? Showing => _shown?.Button;

    protected override void Update()
    {
        Tooltip? over = null;
        foreach (var entry in Entries)
        {
            if (entry.Button.IsAlive() && entry.Button.IsHovered && entry.Button.GameObject.ActiveInHierarchy)
            {
                over = entry;
                break;
            }
        }
        if (!ReferenceEquals(over, _over))
        {
            _over = over;
            _overFor = 0f;
        }
        else
        {
            _overFor += Time.UnscaledDeltaTime;
        }
        var show = over is not null && _overFor >= Delay;
        if (!show)
        {
            if (_shown is not null) Hide();
            return;
        }
        if (!ReferenceEquals(_shown, over)) Show(over!);
        Place();
    }

    private void Show(Tooltip entry)
    {
        _shown = entry;
        var text = entry.Text();
        Label.Content = text;
        var longest = 0;
        var lines = 1;
        var run = 0;
        foreach (var c in text)
        {
            if (c == '\n')
            {
                lines++;
                run = 0;
                continue;
            }
            run += c < 0x2E80 ? 1 : 2;
            longest = Math.Max(longest, run);
        }
        Panel.SizeDelta = new Vector2(longest * Label.FontSize * CharWidth / 2f + 28f, lines * Label.FontSize * 1.35f + 18f);
        Panel.GameObject.SetActive(true);
    }

    private void Hide()
    {
        _shown = null;
        Panel.GameObject.SetActive(false);
    }

    /// <summary>Below and right of the pointer, flipped to the other side where the screen ends.</summary>
    private void Place()
    {
        var area = Host.UI.CanvasRect(Canvas);
        var p = Host.UI.ScreenToCanvasPoint(Canvas, Input.PointerPosition);
        var size = Panel.SizeDelta;
        var x = p.X + 18f;
        var y = p.Y + 26f;
        if (x + size.X > area.XMax) x = p.X - 12f - size.X;
        if (y + size.Y > area.YMax) y = p.Y - 12f - size.Y;
        Panel.AnchoredPosition = new Vector2(Math.Max(area.X, x) + size.X / 2f, Math.Max(area.Y, y) + size.Y / 2f);
    }
}
