/*
 * Runs small presentation behaviours on hand-built objects in a bare GameHost, stepping time by
 * hand and reading the result. The animator helpers share a two-state controller, built by InState
 * and moved by the triggers "go" and "back". Only the pick-up needs a full TestGame, because it
 * pays into the wallet and plays the wallet's sound.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.Presentation;
using Bulwark.Game.Shared.Content;
using Bulwark.Game.Tests.Support;

namespace Bulwark.Game.Tests.Presentation;

/// <summary>The readout, the mask, the animator-state helpers, the rolling controller and the pick-up, each on a small fixture.</summary>
public sealed class SmallBehaviourTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so every case gets its own host, and
    /// Dispose ends it.
    /// </summary>
    private readonly GameHost _host = new(new HostOptions { Seed = 3 });

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(60, 1f, "60.00")]
    [InlineData(60, 0f, "60.00")]   // paused
    [InlineData(60, 2f, "60.00")]   // the speed boost
    [InlineData(30, 1f, "30.00")]
    public void TheReadoutShowsTheFrameRateOfRealTimeAfterItsFirstInterval(int framesPerSecond, float timeScale, string shown)
    {
        var go = _host.CreateObject("FPS");
        var fps = go.AddComponent<FPS>();
        fps._FPSText = go.AddComponent<Text>();
        _host.Time.TimeScale = timeScale;
        var step = 1f / framesPerSecond;

        // After 0.4 seconds the first interval is not over and the text still reads 0.00; one more
        // second passes it. The rate must come from unscaled time, or a time scale of 0 or 2 would
        // change the number.
        _host.RunFor(0.4f, step);
        Assert.Equal("0.00", fps._FPSText.Content);
        _host.RunFor(1f, step);
        Assert.Equal(shown, fps._FPSText.Content);
    }

    [Fact]
    public void TheInvertedMaskShowsOnlyOutsideItsMaskAndGivesANewMaterialEachTime()
    {
        var canvas = _host.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().Stretch();
        var hole = _host.CreateObject("Hole", canvas.Transform);
        hole.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        hole.AddComponent<Image>();
        // The hole's own image is not drawn; it only marks the area that the shade beneath it must
        // leave free.
        hole.AddComponent<Mask>().ShowMaskGraphic = false;
        var shade = _host.CreateObject("Shade", hole.Transform);
        shade.AddComponent<RectTransform>().Stretch();
        var mask = shade.AddComponent<CustomMask>();
        _host.Step(1f / 60f);

        Assert.NotSame(mask.GetMaterialForRendering(), mask.GetMaterialForRendering());
        var items = new List<UIDrawItem>();
        _host.UI.CollectDrawables(items);
        var item = items.Single(i => i.Graphic == mask);
        Assert.Equal(StencilCompare.NotEqual, item.StencilComp);
        // The 200×200 hole is centred on the canvas, so (640, 360) lies in its middle and is
        // refused, while (100, 100) lies well outside and is drawn.
        Assert.False(item.StencilPasses(new Vector2(640, 360)));
        Assert.True(item.StencilPasses(new Vector2(100, 100)));
    }

    /// <summary>
    /// Builds an animator with the states idle and act, the behaviour sitting on act. The step at
    /// the end lets it settle in idle, so a test's "go" is what enters the behaviour's state.
    /// </summary>
    private (Animator Animator, T Behaviour) InState<T>(T prototype) where T : StateMachineBehaviour
    {
        var c = new AnimatorController();
        c.AddState("idle").AddTransition("act", AnimatorCondition.Trigger("go"));
        c.AddState("act").AddBehaviour(prototype).AddTransition("idle", AnimatorCondition.Trigger("back"));
        var animator = _host.CreateObject("Unit").AddComponent<Animator>();
        animator.Controller = c;
        _host.Step(1f / 60f);
        return (animator, animator.GetBehaviour<T>()!);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheBoolHelpersSetTheirBoolOnEnteringHoldingAndLeavingTheirState(bool status)
    {
        var (first, _) = InState(new BoolOperator1 { boolName = "busy", status = status });
        // Starts the bool at the opposite value, so the check can only pass if entering the state
        // wrote it.
        first.SetBool("busy", !status);
        first.SetTrigger("combo");
        first.SetTrigger("roll");
        first.SetTrigger("go");
        _host.Step(1f / 60f);
        Assert.Equal(status, first.GetBool("busy"));
        // No transition in this controller uses combo or roll, so it is the behaviour that cleared
        // them.
        Assert.False(first.IsTriggerSet("combo"));
        Assert.False(first.IsTriggerSet("roll"));

        var (second, _) = InState(new BoolOperator2 { boolName = "guard", status = status });
        second.SetTrigger("go");
        _host.Step(1f / 60f);
        Assert.Equal(!status, second.GetBool("guard"));
        // Overwrites the bool while the state is held; the next step must put !status back, which
        // shows that it is written on updates as well as on entry.
        second.SetBool("guard", status);
        _host.Step(1f / 60f);
        Assert.Equal(!status, second.GetBool("guard"));
        second.SetTrigger("back");
        _host.Step(1f / 60f);
        Assert.Equal(status, second.GetBool("guard"));
    }

    [Fact]
    public void TheTimerCountsTheSecondsInItsStateAndIsZeroedOnLeaving()
    {
        var (animator, timer) = InState(new ResetTimer { timerName = "held" });
        animator.SetTrigger("go");
        _host.RunFor(1f, 1f / 60f);
        // The lower bound allows about three frames of 1/60 second to be lost, for instance around
        // the transition into the state.
        Assert.InRange(animator.GetFloat("held"), 0.95f, 1.01f);
        Assert.Equal(timer.time, animator.GetFloat("held"));

        animator.SetTrigger("back");
        _host.Step(1f / 60f);
        Assert.Equal(0f, animator.GetFloat("held"));
        Assert.Equal(0f, timer.time);
    }

    [Theory]
    [InlineData(Key.D, 1f, 0f)]
    [InlineData(Key.Left, -1f, 0f)]
    [InlineData(Key.W, 0f, 1f)]
    [InlineData(Key.S, 0f, -1f)]
    public void TheMovementKeysSpinTheBodyAboutXAndZ(Key key, float x, float z)
    {
        var go = _host.CreateObject("Ball");
        var body = go.AddComponent<Rigidbody>();
        // Without drag the spin simply builds up: a speed of 3 held for 0.5 seconds gives 1.5,
        // with the sign set by the key.
        body.AngularDrag = 0f;
        go.AddComponent<PlayerController>().Speed = 3f;
        _host.Step(1f / 60f);

        _host.Input.SetKey(key, true);
        _host.RunFor(0.5f, 1f / 60f);

        Assert.Equal(0f, body.AngularVelocity.Y);
        Assert.Equal(x * 1.5f, body.AngularVelocity.X, 1);
        Assert.Equal(z * 1.5f, body.AngularVelocity.Z, 1);
    }

    [Fact]
    public void APickUpOnTheFieldPaysItsRandomGoldOnceWithItsSoundsAndGoes()
    {
        var shipped = TestGame.Shipped;
        var content = shipped with { Presentation = shipped.Presentation! with { Pickups = new[] { new PickupDef(new Vec3(4f, 0f, 3f)) } } };
        using var game = new TestGame(content);
        var pickup = game.Find<PowerUp>();
        // The upper limit is exclusive, so the largest sum that may be drawn is one below it.
        Assert.InRange(pickup.moneyPickUp, PowerUp.MinMoney, PowerUp.MaxMoneyExclusive - 1);
        var money = game.Wallet._money;
        var coin = game.Wallet.GetComponent<AudioSource>()!.PlayCount;
        var own = pickup.GetComponent<AudioSource>()!;

        pickup.Pickup();
        // A frame passes before the checks, so the removal has taken effect when the object is
        // looked for.
        game.Frames(1);

        Assert.Equal(money + pickup.moneyPickUp, game.Wallet._money);
        // Two sounds are counted apart: one on the wallet's audio source, measured against its
        // earlier count, and one on the pick-up's own.
        Assert.Equal(coin + 1, game.Wallet.GetComponent<AudioSource>()!.PlayCount);
        Assert.Equal(1, own.PlayCount);
        Assert.False(pickup.IsAlive());
        Assert.Null(game.Host.FindObjectOfType<PowerUp>());
    }
}
