using System.Globalization;
using Bulwark.Engine;
using Bulwark.Game.Rewards;
using Bulwark.Game.Tests.Platform;

namespace Bulwark.Game.Tests.Rewards;

/// <summary>
/// The game in a battle with a scripted ad proxy that is ready to show: <see cref="Watch"/> asks for a placement
/// and sends the video's events as a viewer who watches it to the end; the analytics events are kept.
/// </summary>
public sealed class VideoGame : IDisposable
{
    public VideoGame(bool start = true, MemoryStore? store = null)
    {
        P = new PlatformGame(store: store);
        P.RunStartup();
        P.Ads.Send("""{"SDKReturnType":"0","IsSuccess":"true"}""");
        P.Game.RunUntil(() => P.Ads.Requests.Count >= 1, 3f, "the first ad request");
        Hook();
        if (start) P.Game.StartBattle();
    }

    public PlatformGame P { get; }
    public Support.TestGame Game => P.Game;
    public MAXReward Rewards => Game.Find<MAXReward>();

    /// <summary>Operation and placement of every analytics event of a video, in order.</summary>
    public List<(string Operation, string Placement, string Result, int Connection)> Events { get; } = new();

    /// <summary>Listens to the analytics of the current scene (again after a reload).</summary>
    public void Hook() => Game.Analytics.EventAssembled += (op, p) =>
    {
        if (p.TryGetValue("placement", out var placement))
            Events.Add((op, (string)placement, (string)p["result"], (int)p["connection"]));
    };

    public void Ask(int id) => Rewards.AdsGetReward(id);

    /// <summary>The proxy's events of a video watched to the end, delivered at the next frame.</summary>
    public void Reward()
    {
        foreach (var e in new[] { "onAdShown", "onAdVideoCompleted", "onAdReward", "onAdClosed" }) P.Ads.Event(e);
        Game.Frames(1);
    }

    public void Watch(int id)
    {
        Ask(id);
        Reward();
    }

    public int Granted(int id) => P.Count(MAXReward.RewardLog + id.ToString(CultureInfo.InvariantCulture));

    public void Dispose() => P.Dispose();
}
