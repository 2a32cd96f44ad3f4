/*
 * Tests the path of an advertisement from the proxy's JSON messages to the reward. A sent message
 * is handled on a following frame; a successful set-up queues a name in callTasks, the frame's
 * pump turns it into a delayed call, and about a second later the request reaches the proxy.
 * Showing a video registers a callback that the reward event invokes. SDKAndroid.Instance is
 * reached statically and outlives a scene reload, so its callback can too.
 */
using Bulwark.Engine;
using Bulwark.Game.Platform;
using Bulwark.Game.Rewards;

namespace Bulwark.Game.Tests.Platform;

public sealed class AdProxyTests
{
    private const string InitOk = """{"SDKReturnType":"0","IsSuccess":"true"}""";

    /// <summary>Start-up done and the proxy's set-up answered: one request is queued and made.</summary>
    private static PlatformGame Ready()
    {
        var p = new PlatformGame();
        p.RunStartup();
        p.Ads.Send(InitOk);
        p.Game.RunUntil(() => p.Ads.Requests.Count == 1, 3f, "the first ad request");
        return p;
    }

    [Fact]
    public void ASuccessfulSetUpQueuesOneRequestThatReachesTheProxyNoSoonerThanASecondAfterTheNextFrame()
    {
        using var p = new PlatformGame();
        p.RunStartup();
        p.Ads.Send(InitOk);
        // Sending alone must not touch the queue; the message waits for the next frame.
        Assert.Empty(SDKAndroid.Instance.callTasks);
        p.Game.Frames(1);                                // delivered and queued, then the frame's pump starts it
        var started = p.Game.Seconds;
        Assert.True(p.Has("广告初始化成功"));
        Assert.Equal((0, 1), (SDKAndroid.Instance.callTasks.Count, SDKAndroid.Instance.DelayedCalls));
        p.Game.Run(3f);
        var request = Assert.Single(p.Ads.Requests);
        Assert.Equal("0123456789abcdef0123456789abcdef", request.UnitId);
        // The lower bound allows for rounding. The upper one adds one and a half frames at 60 per
        // second, 0.025 s, because the call can only fire on a frame boundary.
        Assert.InRange(request.At - started, 1.0 - 1e-6, 1.0 + 1.5 / 60);
    }

    /// <summary>
    /// The pump starts one name per frame: the pair of waiting and delayed calls goes from (1, 1)
    /// to (0, 2). The second request therefore trails the first by one frame, 1/60 s.
    /// </summary>
    [Fact]
    public void TwoQueuedNamesStartOnConsecutiveFrames()
    {
        using var p = new PlatformGame();
        p.RunStartup();
        p.Ads.Send(InitOk);
        p.Ads.Send(InitOk);
        p.Game.Frames(1);
        Assert.Equal((1, 1), (SDKAndroid.Instance.callTasks.Count, SDKAndroid.Instance.DelayedCalls));
        p.Game.Frames(1);
        Assert.Equal((0, 2), (SDKAndroid.Instance.callTasks.Count, SDKAndroid.Instance.DelayedCalls));
        p.Game.Run(1.1f);
        Assert.Equal(2, p.Ads.Requests.Count);
        Assert.Equal(1.0 / 60, p.Ads.Requests[1].At - p.Ads.Requests[0].At, 4);
    }

    [Fact]
    public void AnUnsuccessfulSetUpNeverRequests()
    {
        using var p = new PlatformGame();
        p.RunStartup();
        p.Ads.Send("""{"SDKReturnType":"0","IsSuccess":"false"}""");
        p.Game.Run(3f);
        Assert.True(p.Has("广告初始化失败"));
        Assert.Empty(p.Ads.Requests);
    }

    /// <summary>
    /// The reward event makes the grant, and closing the video queues the next request. The 1.5
    /// seconds cover its delay of one second, which brings the total to two requests, counting the
    /// one from Ready.
    /// </summary>
    [Fact]
    public void ACompletedVideoGrantsThePendingPlacementOnceAndRequestsTheNext()
    {
        using var p = Ready();
        p.Find<MAXReward>().AdsGetReward(4);
        Assert.Equal(1, p.Ads.Shows);
        foreach (var e in new[] { "onAdShown", "onAdVideoCompleted", "onAdReward", "onAdClosed" }) p.Ads.Event(e);
        p.Game.Frames(1);
        Assert.Equal(1, p.Count("发放奖励: 4"));
        foreach (var line in new[] { "广告开始播放", "广告播放完成", "发放广告奖励", "广告关闭" }) Assert.Equal(1, p.Count(line));
        p.Game.Run(1.5f);
        Assert.Equal(2, p.Ads.Requests.Count);
    }

    /// <summary>
    /// Without a reward event, closing the video must not grant, even though placement 4 is
    /// pending.
    /// </summary>
    [Fact]
    public void AVideoClosedEarlyGrantsNothing()
    {
        using var p = Ready();
        p.Find<MAXReward>().AdsGetReward(4);
        p.Ads.Event("onAdShown");
        p.Ads.Event("onAdClosed");
        p.Game.Frames(1);
        Assert.False(p.Has("发放奖励"));
    }

    [Fact]
    public void WithoutAProxyAShowDoesNothingAndNoCallbackIsKept()
    {
        using var p = new PlatformGame(ads: false);
        p.RunStartup();
        p.Game.Errors.Clear();                          // the missing class, logged at the ad start
        p.Find<MAXReward>().AdsGetReward(4);
        // A callback left behind here would let a later reward event grant a video that was not
        // shown.
        Assert.Null(SDKAndroid.Instance.onAdReward);
        p.Ads.Event("onAdReward");
        p.Game.Frames(1);
        Assert.False(p.Has("发放奖励: 4"));
        Assert.True(p.Has("发放广告奖励"));             // logged even with nothing to call
    }

    /// <summary>
    /// The callback stays registered after its first call. The first event grants placement 7 and
    /// clears it, so the second logs placement 0.
    /// </summary>
    [Fact]
    public void TwoRewardEventsAfterOneShowCallTheCallbackTwice()
    {
        using var p = Ready();
        p.Find<MAXReward>().AdsGetReward(7);
        p.Ads.Event("onAdReward");
        p.Ads.Event("onAdReward");
        p.Game.Frames(1);
        // Both reach the dispatcher; the first grant leaves nothing pending for the second.
        Assert.Equal((1, 1), (p.Count("发放奖励: 7"), p.Count("发放奖励: 0")));
    }

    /// <summary>
    /// The callback was registered by an object of the scene that the reload replaces. The late
    /// event must be reported once and must not grant placement 4 in the new scene.
    /// </summary>
    [Fact]
    public void ARewardAfterAReloadGrantsNothingAndSaysSoOnce()
    {
        using var p = Ready();
        p.Find<MAXReward>().AdsGetReward(4);
        p.Game.Screen.RestartGame(0);
        p.Game.WaitForReload();
        p.Ads.Event("onAdReward");
        p.Game.Frames(1);
        Assert.False(p.Has("发放奖励: 4"));
        Assert.Equal(1, p.Count("nothing is granted"));
    }

    [Fact]
    public void TheManagersTestAdLogsItsCallback()
    {
        using var p = Ready();
        p.Find<SDKManager>().TestAd();
        var callback = SDKAndroid.Instance.onAdReward;
        p.Find<SDKManager>().TestAd();
        // A second show with the same callback must keep the registered instance, so one reward
        // event logs one line.
        Assert.Same(callback, SDKAndroid.Instance.onAdReward);
        p.Ads.Event("onAdReward");
        p.Game.Frames(1);
        Assert.Equal(1, p.Count("ShowAd callback"));
    }

    /// <summary>
    /// Return type 0 reports set-up, 1 a request and 2 an event of the video. The type may be text
    /// or a number, but success counts only as the exact text "true": a JSON true or "TRUE" takes
    /// the failure branch. Malformed messages are dropped with a reason, and a successful set-up
    /// and a closed video each queue one request.
    /// </summary>
    [Theory]
    [InlineData("""{"SDKReturnType":"0","IsSuccess":"true"}""", "广告初始化成功", 1)]
    [InlineData("""{"SDKReturnType":0,"IsSuccess":true}""", "广告初始化失败", 0)]
    [InlineData("""{"SDKReturnType":"0","IsSuccess":"TRUE"}""", "广告初始化失败", 0)]
    [InlineData("""{"SDKReturnType":"1"}""", "广告请求成功", 0)]
    [InlineData("""{"SDKReturnType":1,"IsSuccess":"true"}""", "广告请求成功", 0)]
    [InlineData("""{"SDKReturnType":"1","IsSuccess":false}""", "广告请求失败", 0)]
    [InlineData("""{"SDKReturnType":"2","OnAdType":"onAdShown"}""", "广告开始播放", 0)]
    [InlineData("""{"SDKReturnType":"2","OnAdType":"onAdVideoCompleted"}""", "广告播放完成", 0)]
    [InlineData("""{"SDKReturnType":"2","OnAdType":"onAdClosed"}""", "广告关闭", 1)]
    [InlineData("""{"SDKReturnType":"2","OnAdType":"onAdClicked"}""", "广告请求失败", 0)]
    [InlineData("""{"SDKReturnType":"9"}""", null, 0)]
    [InlineData("""not json""", "dropped: not JSON", 0)]
    [InlineData("""["SDKReturnType"]""", "dropped: not a JSON object", 0)]
    [InlineData("""{"SDKReturnType":true}""", "dropped: SDKReturnType is neither", 0)]
    [InlineData("""{"SDKReturnType":"0"}""", "dropped: no IsSuccess", 0)]
    [InlineData("""{"SDKReturnType":"2"}""", "dropped: no OnAdType", 0)]
    [InlineData("""{"SDKReturnType":"2","OnAdType":3}""", "dropped: OnAdType is not text", 0)]
    [InlineData("""{"IsSuccess":"true"}""", "dropped: no SDKReturnType", 0)]
    public void EachMessageLogsItsLineAndQueuesWhatItShould(string message, string? line, int queued)
    {
        using var p = new PlatformGame();
        p.RunStartup();
        p.Lines.Clear();
        p.Ads.Send(message);
        p.Game.Frames(1);
        var lines = p.Lines.Snapshot().Where(l => !l.Contains("InitAd", StringComparison.Ordinal)).ToList();
        // Cuts off the log line's prefix: " INFO " is six characters long, so the slice begins at
        // the message itself.
        Assert.StartsWith("ReceiveMessage: ", lines[0][(lines[0].IndexOf(" INFO ", StringComparison.Ordinal) + 6)..]);
        // An unknown return type, such as 9, leaves just the line that reports the message's
        // arrival.
        if (line is null) Assert.Single(lines);
        else Assert.Contains(lines, l => l.Contains(line, StringComparison.Ordinal));
        // The frame's pump may already have moved a name from the queue to the delayed calls, so
        // both are counted.
        Assert.Equal(queued, SDKAndroid.Instance.callTasks.Count + SDKAndroid.Instance.DelayedCalls);
        Assert.Empty(p.Game.Errors);
    }

    [Theory]
    [InlineData("a\u0007b\\c", "a\\u0007b\\\\c")]
    [InlineData("line\nbreak\u2028", "line\\u000abreak\\u2028")]
    [InlineData("日本\U0001F600", "日本\U0001F600")]
    public void MessagesAreEscapedForTheLog(string raw, string logged)
    {
        Assert.Equal(logged, AdMessage.ForLog(raw));
    }

    [Fact]
    public void LongMessagesAreCutInTheLogAndOversizedOnesDropped()
    {
        // Valid JSON reporting success, so size alone can be the reason for its rejection. The
        // padding has MaxLength characters and the surrounding fields push the message over the
        // limit.
        var huge = "{\"SDKReturnType\":\"0\",\"IsSuccess\":\"true\",\"pad\":\"" + new string('x', AdMessage.MaxLength) + "\"}";
        Assert.False(AdMessage.TryRead(huge, out _, out var fault));
        Assert.StartsWith("oversized", fault);
        var logged = AdMessage.ForLog(huge);
        // The 40 leaves room for the note appended after the cut text, which ends in
        // "characters)".
        Assert.True(logged.Length < AdMessage.LogLength + 40);
        Assert.EndsWith("characters)", logged);
    }
}
