using Bulwark.Game.Economy;

namespace Bulwark.Game.Powers;

/// <summary>A button that casts the meteor shower at its price display's price, without sound or refresh.</summary>
public class Meteor : Component
{
    internal ButtonInfo? _buttonInfo;
    internal SpellsWrapper? _spellWrapper;

    protected override void Start()
    {
        _buttonInfo = GetComponent<ButtonInfo>();
        _spellWrapper = FindObjectOfType<SpellsWrapper>();
    }

    public void SpellMeteor()
    {
        if (_buttonInfo is not null) _spellWrapper?.UseMeteor(_buttonInfo.price);
    }
}

/// <summary>A button that lays out the mine placer at its price display's price.</summary>
public class MineButton : Component
{
    internal ButtonInfo? _buttonInfo;
    internal SpellsWrapper? _spellWrapper;

    protected override void Start()
    {
        _buttonInfo = GetComponent<ButtonInfo>();
        _spellWrapper = FindObjectOfType<SpellsWrapper>();
    }

    public void SpellMine()
    {
        if (_buttonInfo is not null) _spellWrapper?.UseMine(_buttonInfo.price);
    }
}

/// <summary>A button that lays out the poison placer at its price display's price.</summary>
public class PoisonButton : Component
{
    internal ButtonInfo? _buttonInfo;
    internal SpellsWrapper? _spellWrapper;

    protected override void Start()
    {
        _buttonInfo = GetComponent<ButtonInfo>();
        _spellWrapper = FindObjectOfType<SpellsWrapper>();
    }

    public void SpellPoison()
    {
        if (_buttonInfo is not null) _spellWrapper?.UsePoison(_buttonInfo.price);
    }
}

/// <summary>A button that brings up the stun towers at its price display's price.</summary>
public class StunButton : Component
{
    internal ButtonInfo? _buttonInfo;
    internal SpellsWrapper? _spellWrapper;

    protected override void Start()
    {
        _buttonInfo = GetComponent<ButtonInfo>();
        _spellWrapper = FindObjectOfType<SpellsWrapper>();
    }

    public void SpellStun()
    {
        if (_buttonInfo is not null) _spellWrapper?.UseStun(_buttonInfo.price);
    }
}

/// <summary>A price holder of the spell panel; it finds the spell keeper and does nothing else.</summary>
public class ButtonSpell : Component
{
    public int price;
    internal SpellsWrapper? _spellWrapper;

    protected override void Start() => _spellWrapper = FindObjectOfType<SpellsWrapper>();
}
