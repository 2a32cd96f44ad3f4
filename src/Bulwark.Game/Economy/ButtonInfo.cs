using System.Globalization;
using Bulwark.Game.Powers;
using Bulwark.Game.Shared;

namespace Bulwark.Game.Economy;

/// <summary>
/// A price button: shows its price (or "免费" while a spell on the same button is in stock) and lays a blocking
/// overlay over itself while the money is below the price. The overlay carries a button of its own.
/// </summary>
public class ButtonInfo : Component
{
    public const string FreeText = "免费";

    public int price;
    public GameObject _blockImage = null!;
    public Text? _priceDisplayText;
    internal Wallet? _wallet;
    public spellButton? _spellButton;
    // PERF: money changes at every kill; the price text is formatted again only when the price changed.
    private int _formattedPrice;
    private string? _formattedText;

    protected override void Start()
    {
        _wallet = FindObjectOfType<Wallet>();
        if (_priceDisplayText is not null) _priceDisplayText.Content = PriceText();
        CheckStatus();
        _wallet?.MoneyChange!.AddListener(_ => CheckStatus());
    }

    public void CheckStatus()
    {
        if (_spellButton.IsAlive() && _spellButton.CheckQty() >= 1)
        {
            // A spell in stock costs nothing, so nothing may block it: the block would take the press meant for the free cast.
            _blockImage.SetActive(false);
            ChangeText(1);
            return;
        }
        CheckInner();
    }

    public void CheckInner()
    {
        // An owner may refresh the button before the button's own scene start (it sits on a hidden layer).
        _wallet ??= FindObjectOfType<Wallet>();
        if (_wallet is not null) _blockImage.SetActive(_wallet.GetMoney() < price);
        ChangeText(0);
    }

    public void ChangeText(int value)
    {
        if (_priceDisplayText is null) return;
        _priceDisplayText.Content = value >= 1 ? FreeText : PriceText();
    }

    private string PriceText()
    {
        if (_formattedText is null || _formattedPrice != price)
        {
            _formattedText = price.ToString(CultureInfo.InvariantCulture);
            _formattedPrice = price;
        }
        return _formattedText;
    }

    /// <summary>Switches the overlay's own button on or off (while a spell is being placed, or by a reward).</summary>
    public void AdsButtonChecker(bool value)
    {
        var overlayButton = _blockImage.GetComponent<Button>();
        if (overlayButton is not null) overlayButton.Interactable = value;
    }
}
