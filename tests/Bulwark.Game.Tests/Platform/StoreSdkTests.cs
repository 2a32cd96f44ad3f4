/*
 * Runs the game against the scripted store SDK and checks consent, login, exit and payment from
 * the request to its visible effect. PlatformGame starts the game, RunStartup plays the login
 * sequence, and the fake keeps each listener so that a test can answer it when it chooses. Answers
 * may come from another thread, and their effects are expected at the main thread's next frame,
 * which is why many tests assert once before Frames(1) and once after. Names from accounts pass
 * through PlayerName.Clean before they are shown.
 */
using Bulwark.Engine;
using Bulwark.Game.Battle;
using Bulwark.Game.Platform;
using Bulwark.Game.Shared;
using Bulwark.Game.Tests.Support;

namespace Bulwark.Game.Tests.Platform;

public sealed class StoreSdkTests
{
    /// <summary>
    /// Needs RunStartup first, since the listener is stored by kxLogin. It returns after the
    /// listener has finished, so the caller's next assertion does not race with the answer.
    /// </summary>
    private static void AnswerLoginFromAnotherThread(PlatformGame p, int code, object? account)
    {
        var t = new Thread(() => p.Answer(p.Sdk.Login, "finishLoginProcess", code, account));
        t.Start();
        // The main thread is blocked in Join, so a listener that waited for a frame would time out
        // here.
        Assert.True(t.Join(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void StartUpAgreesLogsInAndStartsTheAdsAHundredMillisecondsApartOnTheHostsClock()
    {
        using var p = new PlatformGame();
        Assert.Equal(1, p.Sdk.Agreed);
        Assert.NotNull(p.Sdk.AgreedWith);              // the attached game is the activity
        var agreedAt = p.Game.Seconds;
        p.RunStartup();
        Assert.Equal(new[] { "onUserAgreed", "kxLogin" }, p.Sdk.Calls);
        // Two waits of 100 ms make 0.2 s; the lower bound allows for rounding and the upper one
        // for waits that end on a frame boundary.
        Assert.InRange(p.Game.Seconds - agreedAt, 0.2 - 1e-6, 0.25);
        Assert.Equal("1000000000000000001", p.Ads.AppId);
        Assert.Equal(("SDKManager", "ReceiveMessage", false), p.Ads.Init);
        Assert.True(p.Has("SDKAndroid.Init: kxsdk bound"));
    }

    [Fact]
    public void NothingGoesOutUntilTheConsentIsAcceptedAndTheStartUpRunsOncePerLaunch()
    {
        // One permission is marked as not granted before the game starts, so the request list must
        // later hold exactly that one.
        using var p = new PlatformGame(consent: false, beforeStart: h => ((NullPlatformServices)h.Platform).UngrantedPermissions.Add(PermissionHelper.Permissions[1]));
        var platform = (NullPlatformServices)p.Host.Platform;
        p.Game.Run(2f);
        Assert.Empty(p.Sdk.Calls);
        Assert.Empty(platform.RequestedPermissions);

        // Writing the key is all it takes: the running game notices it by the next frame, without
        // a reload.
        p.Host.Prefs.SetInt(SaveKeys.ShowWin, 1);      // the player accepts the consent screen
        p.Game.Frames(1);
        Assert.Equal(new[] { PermissionHelper.Permissions[1] }, platform.RequestedPermissions);
        p.RunStartup();

        // A reload builds the scene again, yet the agreement and the permission request must stay
        // at one each, while the new scene's SDKManager still has to register.
        p.Game.Screen.RestartGame(0);
        p.Game.WaitForReload();
        p.Game.Run(1f);
        Assert.Equal(1, p.Sdk.Agreed);
        Assert.Single(platform.RequestedPermissions);
        Assert.True(p.Find<SDKManager>().IsRegistered);
    }

    [Fact]
    public void ALoginAnsweredOnAnotherThreadShowsTheNameAtTheNextFrameAndKeepsTheSessionOutOfTheLog()
    {
        using var p = new PlatformGame();
        p.RunStartup();
        var before = p.Game.Menu._usernameText.Content;

        AnswerLoginFromAnotherThread(p, 0, new FakeAccount { uid = 77, nikename = "Ann" });
        Assert.Equal(before, p.Game.Menu._usernameText.Content);   // not before the main thread's next frame
        Assert.False(p.Host.Store.HasKey(SaveKeys.Username));

        p.Game.Frames(1);
        Assert.Equal("Ann", p.Game.Menu._usernameText.Content);
        Assert.Equal("Ann", p.Host.Store.GetString(SaveKeys.Username));
        Assert.True(p.Has("FinishLoginProcess: 0"));
        Assert.True(p.Has("login succeed: id=77"));
        Assert.True(p.Has("OnLoginSuccess"));
        Assert.Equal("Ann", p.Find<SDKManager>().UserAccountInfo!.Data!.nikename);
        // The account above leaves sessionId at the fake's default, so this looks for that default
        // in the whole log.
        Assert.DoesNotContain(p.Lines.Snapshot(), l => l.Contains("S3SS10N", StringComparison.Ordinal));
        Assert.False(p.Host.QuitRequested);
    }

    /// <summary>
    /// The rows show that any non-zero code counts as a failure, whatever its sign; 10001, which
    /// confirms an exit in the back key test, has no special meaning here.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(10001)]
    public void AnyOtherLoginCodeQuitsWithoutAName(int code)
    {
        using var p = new PlatformGame();
        p.RunStartup();
        AnswerLoginFromAnotherThread(p, code, new FakeAccount());
        Assert.False(p.Host.QuitRequested);
        p.Game.Frames(1);
        Assert.True(p.Host.QuitRequested);
        Assert.True(p.Has("login failed"));
        Assert.False(p.Host.Store.HasKey(SaveKeys.Username));
    }

    /// <summary>
    /// The string is just a switch: null sends no account at all, anything else sends a
    /// BrokenAccount, which lacks the fields the game reads.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("broken")]
    public void ALoginOfZeroWithoutAReadableAccountLogsAnErrorAndPlaysOnNameless(string? account)
    {
        using var p = new PlatformGame();
        p.RunStartup();
        p.Answer(p.Sdk.Login, "finishLoginProcess", 0, account is null ? null : new BrokenAccount());
        p.Game.Frames(1);
        Assert.False(p.Host.QuitRequested);
        Assert.False(p.Host.Store.HasKey(SaveKeys.Username));
        Assert.Contains(p.Game.Errors, e => e.Contains("without a readable account", StringComparison.Ordinal));
        p.Game.Errors.Clear();
        p.Game.StartBattle();
        p.Game.Run(3f);
        Assert.True(MenuUI.IsGame);
    }

    [Fact]
    public void ALoginAnsweredDuringAReloadIsStoredAndShownByTheNextMenu()
    {
        using var p = new PlatformGame();
        p.RunStartup();
        p.Game.Screen.RestartGame(0);
        // Waits for the gap between two menus, so that the answer arrives when there is no label
        // to write to. The name has to go through the store for the next menu to show it.
        p.Game.RunUntil(() => MenuUI.Instance is null, 2f, "the menu to go with the old scene");
        p.Answer(p.Sdk.Login, "finishLoginProcess", 0, new FakeAccount { nikename = "Bo" });
        p.Game.RunUntil(() => MenuUI.Instance is not null, 10f, "the next menu");
        p.Game.Frames(1);
        Assert.Equal("Bo", p.Host.Store.GetString(SaveKeys.Username));
        Assert.Equal("Bo", p.Game.Menu._usernameText.Content);
    }

    /// <summary>
    /// Angle brackets go but the slash stays; control characters, the line break and the direction
    /// override U+202E are removed; 18 characters are cut to 16; blanks alone give an empty name; a
    /// complete surrogate pair survives.
    /// </summary>
    [Theory]
    [InlineData("Ann", "Ann")]
    [InlineData("<b>Red</b>", "bRed/b")]
    [InlineData("a\u0000b\u001bc\u202Ed\n", "abcd")]
    [InlineData("一二三四五六七八九十一二三四五六七八", "一二三四五六七八九十一二三四五六")]
    [InlineData("  ", "")]
    [InlineData("ok😀", "ok😀")]
    public void NamesFromOutsideAreCleanedBeforeTheyAreShown(string raw, string shown)
    {
        Assert.Equal(shown, PlayerName.Clean(raw));
        // A lone surrogate cannot be written in an attribute's string; it goes too.
        Assert.Equal("x", PlayerName.Clean(new string(new[] { '\ud800', 'x' })));
    }

    [Fact]
    public void TheNameLabelShowsTagsAsTheyAre()
    {
        using var p = new PlatformGame();
        p.RunStartup();
        p.Answer(p.Sdk.Login, "finishLoginProcess", 0, new FakeAccount { nikename = "<b>x" });
        p.Game.Frames(1);
        // Two separate guards: the label does not interpret tags, and the cleaned name has no
        // angle brackets left to form one.
        Assert.False(p.Game.Menu._usernameText.RichText);
        Assert.Equal("bx", p.Game.Menu._usernameText.Content);
    }

    [Theory]
    [InlineData(10001, true)]
    [InlineData(0, false)]
    [InlineData(10002, false)]
    [InlineData(-1, false)]
    public void TheBackKeyAsksTheSdkAndOnly10001Quits(int code, bool quits)
    {
        using var p = new PlatformGame();
        p.RunStartup();
        p.Game.StartBattle();
        // The key press asks the SDK and nothing more; the quit depends on the code answered later
        // and, even for 10001, waits for the next frame.
        p.Game.TapKey(Key.Escape);
        Assert.Equal(1, p.Sdk.Exits);
        Assert.False(p.Host.QuitRequested);
        var t = new Thread(() => p.Answer(p.Sdk.Exit, "onExit", code));
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(10)));
        Assert.False(p.Host.QuitRequested);
        p.Game.Frames(1);
        Assert.Equal(quits, p.Host.QuitRequested);
        Assert.True(p.Has("OnExit: " + code));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutTheSdkOrWhenItsExitFailsTheQuitControlQuitsAtOnce(bool sdkPresent)
    {
        // With false, the SDK class is not registered and FailExit has no effect; with true,
        // kxAppExit throws. Both must end in the same immediate quit.
        using var p = new PlatformGame(sdk: sdkPresent);
        p.RunStartup();
        p.Sdk.FailExit = true;
        p.Game.StartBattle();
        // Called directly and checked without running a frame, because with no SDK answer to wait
        // for the quit must happen inside the call.
        p.Game.Screen.QuitGame();
        Assert.True(p.Host.QuitRequested);
        p.Game.Errors.Clear();
    }

    [Fact]
    public void AMissingSdkLogsEachStepAndTheAdStartStillRuns()
    {
        using var p = new PlatformGame(sdk: false);
        p.RunStartup();
        // Copied before the list is cleared, so that the assertions below still have the messages.
        var errors = p.Game.Errors.ToList();
        p.Game.Errors.Clear();
        Assert.Contains(errors, e => e.Contains(SDKAndroid.SdkClassName, StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("onUserAgreed: the store SDK is not bound", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("kxLogin: the store SDK is not bound", StringComparison.Ordinal));
        Assert.NotNull(p.Ads.Init);
        p.Game.StartBattle();
        // A kill shows that the battle really plays without the SDK, not just that the start-up
        // got through.
        p.Game.RunUntil(() => p.Game.Screen.deathUnit > 0, 60f, "a kill");
    }

    [Fact]
    public void PaymentsBuildTheirRecordsAndTheAnswerReachesTheCallbackOnTheMainThread()
    {
        using var p = new PlatformGame();
        p.RunStartup();
        var paid = new List<int>();
        SDKAndroid.Instance.OnProduceCodePay("gems10", 2, "order-1", "user", new PayCallback(paid));
        Assert.Equal(("gems10", 2, "order-1", "user"), (p.Sdk.PaidWith!.ProductCode, p.Sdk.PaidWith.Count, p.Sdk.PaidWith.CpOrderId, p.Sdk.PaidWith.CpUserInfo));
        // The second payment replaces both PaidWith and the stored listener, so the single answer
        // below goes to this payment's callback and adds one entry to the shared list.
        SDKAndroid.Instance.OnAmountPay(600, "order-2", "user", new PayCallback(paid));
        Assert.Equal((600, "order-2"), (p.Sdk.PaidWith!.Amount, p.Sdk.PaidWith.CpOrderId));
        p.Answer(p.Sdk.Pay, "finishPayProcess", -2);
        Assert.Empty(paid);
        p.Game.Frames(1);
        Assert.Equal(new[] { -2 }, paid);
    }

    [Fact]
    public void ListenersCatchWhatGoesWrongInsteadOfThrowingIntoTheSdk()
    {
        using var p = new PlatformGame();
        p.RunStartup();
        var login = p.Sdk.Login!;
        // Three faults follow, each expected to give one logged error: arguments of the wrong
        // kinds, an unknown method name and a callback that itself throws.
        login.Invoke("finishLoginProcess", "not a code", 1.5);        // wrong kinds
        login.Invoke("noSuchMethod");
        // The null list makes FinishPayProcess throw when the code is added, which happens in the
        // next frame and not inside Invoke.
        new SDKAndroid.SDKPayCallback(new PayCallback(null!)).Invoke("finishPayProcess", 1);
        p.Game.Frames(1);                                              // the callback's own fault, on the main thread
        Assert.Equal(3, p.Game.Errors.Count);
        p.Game.Errors.Clear();
        Assert.False(p.Host.QuitRequested);
    }

    /// <summary>
    /// Records the codes it receives; built with a null list, it serves as a callback that fails.
    /// </summary>
    private sealed class PayCallback(List<int> into) : Korvex.GameSDK.IKxSDKPayCallback
    {
        public void FinishPayProcess(int code) => into.Add(code);
    }
}

internal static class PlatformGameExtensions
{
    public static T Find<T>(this PlatformGame p) where T : class => p.Game.Find<T>();
}
