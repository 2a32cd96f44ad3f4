namespace Bulwark.Game.Rewards;

/// <summary>The rewarded-video dispatcher; placements and grants come with the rewards.</summary>
public class MAXReward : Component
{
    public static MAXReward? Instance { get; internal set; }

    protected override void Awake() => Instance = this;

    /// <summary>Requests the video of placement <paramref name="id"/>.</summary>
    public void AdsGetReward(int id) { }
}
