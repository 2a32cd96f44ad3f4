using System.Globalization;
using Bulwark.Game.Platform;

namespace Bulwark.Game.Rewards;

/// <summary>The rewarded-video dispatcher; placements and grants come with the rewards.</summary>
public class MAXReward : Component
{
    public static MAXReward? Instance { get; internal set; }

    /// <summary>The placement of the pending request; 0 when none.</summary>
    public int _idRewardButton;

    private Action? _reward;

    protected override void Awake()
    {
        Instance = this;
        _reward = OnRewardedAdReceivedRewardEvent;
    }

    /// <summary>Requests the video of placement <paramref name="id"/>; a newer request replaces the pending one.</summary>
    public void AdsGetReward(int id)
    {
        _idRewardButton = id;
        SDKManager.Instance?.ShowAd(_reward);
    }

    /// <summary>The bridge calls this when the shown video earned its reward.</summary>
    public void OnRewardedAdReceivedRewardEvent()
    {
        Log.Info("发放奖励: " + _idRewardButton.ToString(CultureInfo.InvariantCulture));
    }
}
