using System.Globalization;
using Bulwark.Game.Shared;

namespace Bulwark.Game.Economy;

/// <summary>
/// A timed shop item, as the shop sees it: its tables, its stored level and its price label. The countdown, the
/// payment and the call of the target's upgrade come with the timed upgrades; until then buying does nothing.
/// </summary>
public class UpgradeDetails : Component
{
    public int Id;
    public List<float> TimeResearch = new();
    public List<int> Price = new();
    public List<int> gemPrice = new();
    public int Level;
    public Text? priceDisplayText;
    public GameObject? ActiveElemeny;

    protected override void Awake() => Level = PlayerPrefs.GetInt(SaveKeys.For(SaveKeys.UpgradeLevelPrefix, Id));

    protected override void Start() => UpdateText();

    /// <summary>The item's buy control.</summary>
    public void Upgrade()
    {
    }

    public void UpdateText()
    {
        if (priceDisplayText is null || Price.Count == 0) return;
        priceDisplayText.Content = Price[Math.Clamp(Level, 0, Price.Count - 1)].ToString(CultureInfo.InvariantCulture);
    }
}
