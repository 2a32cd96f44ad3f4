namespace Bulwark.Game.Powers;

/// <summary>A spell's button, as its price button sees it; the spells themselves come with their own work.</summary>
public class spellButton : Component
{
    internal int _stock;

    /// <summary>The spell's stock; a price button waives its price while it is 1 or more.</summary>
    public int CheckQty() => _stock;
}
