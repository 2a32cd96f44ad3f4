namespace Bulwark.Game.Powers;

/// <summary>
/// An older boost control that the scene keeps as the target of a control bound to <see cref="UseBoost"/>; it has
/// no effect: nothing starts it, and its fields are read by nothing.
/// </summary>
public class Boost : Component
{
    /// <summary>Read by nothing.</summary>
    public static float TimeScaleValue = 1f;

    public Image? progressDisplayImage;
    public float timerBoost;
    public bool isGold;
    internal float _tempTimer;
    private bool isActive = false;

    protected override void Update()
    {
        if (!isActive) return;
        _tempTimer -= Time.DeltaTime;
        if (_tempTimer <= 0f) isActive = false;
    }

    public void UseBoost() { }
}
