using Bulwark.Game.Battle;

namespace Bulwark.Game.Presentation;

/// <summary>The bar over the castle: the share of the starting health that is left.</summary>
public class CastleHealthBar : Component
{
    public MainBuild _mainBuild = null!;
    public Image _fill = null!;
    private int _maxHealth;

    protected override void Start() => _maxHealth = Math.Max(1, _mainBuild.health);

    protected override void LateUpdate() => _fill.FillAmount = Math.Clamp(_mainBuild.health / (float)_maxHealth, 0f, 1f);
}
