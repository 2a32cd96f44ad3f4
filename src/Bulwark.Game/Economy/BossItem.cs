namespace Bulwark.Game.Economy;

/// <summary>One portrait of the boss row: revealed in full colour, with a check mark once its levels are behind.</summary>
public class BossItem : Component
{
    public Image avatar = null!;
    public GameObject checker = null!;

    public void Check(int value)
    {
        avatar.Color = Color.White;
        if (value > 0) checker.SetActive(true);
    }
}
