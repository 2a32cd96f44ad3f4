using System.Globalization;

namespace Bulwark.Game.Economy;

/// <summary>
/// What one more purchase gives, on its card: "0.4 → 0.7", or the value and "已满级" at the top. The values are
/// read from the item itself each frame the card shows, and the text is made only when they change.
/// </summary>
public class UpgradePreview : Component
{
    public const string Arrow = " → ";

    public Text Label = null!;
    public string Caption = "";
    public string Format = "0";

    /// <summary>The value now, after one more purchase, and whether there is none to make.</summary>
    public Func<float> Now = () => 0f;
    public Func<float> Next = () => 0f;
    public Func<bool> Maxed = () => false;

    /// <summary>While true (a countdown runs) the card shows the countdown instead.</summary>
    public Func<bool> Hidden = () => false;

    private float _now = float.NaN;
    private float _next = float.NaN;
    private bool _maxed;
    private bool _hidden;

    // A page shown again shows its values in its first frame, not one frame later.
    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var hidden = Hidden();
        var now = Now();
        var maxed = Maxed();
        var next = maxed ? now : Next();
        if (hidden == _hidden && now.Equals(_now) && next.Equals(_next) && maxed == _maxed) return;
        _hidden = hidden;
        _now = now;
        _next = next;
        _maxed = maxed;
        Label.Content = hidden ? "" : Describe(Caption, now, next, maxed, Format);
    }

    public static string Describe(string caption, float now, float next, bool maxed, string format)
    {
        var head = caption.Length == 0 ? "" : caption + " ";
        var shown = now.ToString(format, CultureInfo.InvariantCulture);
        return maxed ? head + shown + "（" + UpgradeDetails.MaxedText + "）" : head + shown + Arrow + next.ToString(format, CultureInfo.InvariantCulture);
    }
}
