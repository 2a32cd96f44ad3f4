using Bulwark.Game.Economy;
using Bulwark.Game.Presentation;

namespace Bulwark.Game.Powers;

/// <summary>
/// A spell button of the battle screen: casts the spell of its <see cref="id"/> at its price display's price, with
/// the spell's sound, and refreshes the display ("免费" while the spell is in stock).
/// </summary>
public class spellButton : Component
{
    public int id;
    internal ButtonInfo? _buttonInfo;
    internal SpellsWrapper? _spellWrapper;
    internal AudioManager? _audioManager;

    protected override void Awake()
    {
        _buttonInfo = GetComponent<ButtonInfo>();
        _audioManager = FindObjectOfType<AudioManager>();
        _spellWrapper = FindObjectOfType<SpellsWrapper>();
        if (_buttonInfo is not null) _buttonInfo._spellButton = this;
    }

    /// <summary>The button's control.</summary>
    public void SpellButtonActive()
    {
        if (_buttonInfo is null || _spellWrapper is null) return;
        var price = _buttonInfo.price;
        switch (id)
        {
            case SpellsWrapper.Heal:
                _audioManager?.SFXPlay(10);
                _spellWrapper.UseHeal(price);
                break;
            case SpellsWrapper.Mine:
                _buttonInfo.AdsButtonChecker(false);
                _spellWrapper.UseMine(price);
                break;
            case SpellsWrapper.Meteor:
                _audioManager?.SFXPlay(11);
                _spellWrapper.UseMeteor(price);
                break;
            case SpellsWrapper.Bomber:
                _audioManager?.SFXPlay(12);
                _spellWrapper.UseBomber(price);
                break;
            case SpellsWrapper.Stun:
                _audioManager?.SFXPlay(1);
                _spellWrapper.UseStun(price);
                break;
            case SpellsWrapper.Poison:
                _buttonInfo.AdsButtonChecker(false);
                _spellWrapper.UsePoison(price);
                break;
            case SpellsWrapper.Ice:
                _audioManager?.SFXPlay(4);
                _spellWrapper.UseIce(price);
                break;
        }
        _buttonInfo.CheckStatus();
    }

    /// <summary>The spell's stock; the price display waives the price while it is 1 or more.</summary>
    public int CheckQty() => _spellWrapper is null ? 0 : _spellWrapper.GetSpellQtyId(id);
}
