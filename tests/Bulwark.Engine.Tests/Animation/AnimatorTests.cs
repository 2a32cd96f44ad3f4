/*
 * Checks the Animator by building small controllers in code, stepping a GameHost by hand and
 * asserting on state names, parameters and counters. A test sets parameters between steps, because
 * transitions are decided inside a step. The first step after a controller is assigned only enters
 * the first state added; transitions, state time and behaviour updates start with the step after
 * it, which is why most tests open with one spare step. Helper behaviours at the top record, time
 * or throw from the state callbacks. Tests that hook the static engine log sit in their own class
 * and collection.
 */
using Bulwark.Engine;

namespace Bulwark.Engine.Tests.Animation;

/// <summary>Writes every call it hears, with the state and a per-instance counter, into a shared log.</summary>
public sealed class RecordingBehaviour : StateMachineBehaviour
{
    /// <summary>
    /// The animator plays a copy of the behaviour, so a test sees the lines only because the copy
    /// keeps the reference to the same list. Cloning the list along with the behaviour would leave
    /// the test's log empty.
    /// </summary>
    public List<string> Log = new();
    public string Tag = "";
    public int Updates;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Log.Add($"{Tag}enter {stateInfo.Name}");

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        Updates++;
        Log.Add($"{Tag}update {stateInfo.Name}");
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Log.Add($"{Tag}exit {stateInfo.Name}");
}

/// <summary>Adds frame time to a float parameter while in the state and zeroes it on exit, as the game's timer helper does.</summary>
public sealed class TimerBehaviour : StateMachineBehaviour
{
    /// <summary>
    /// Seconds spent in the state, kept per played copy; the instance handed to the controller
    /// stays at 0.
    /// </summary>
    public float time;

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        time += animator.Time.DeltaTime;
        // Writes the whole total, not a delta, so the parameter is replaced each frame and ten
        // updates of 1/60 s leave about 0.1667 in it.
        animator.SetFloat("timer", time);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        // The field has to be cleared along with the parameter; otherwise the next visit to the
        // state would carry on from the old total and write it back.
        time = 0f;
        animator.SetFloat("timer", 0f);
    }
}

/// <summary>
/// Throws from the update rather than from the enter callback, so the state is entered normally and
/// the failure comes one frame later.
/// </summary>
public sealed class ThrowingBehaviour : StateMachineBehaviour
{
    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => throw new InvalidOperationException("boom");
}

public class AnimatorTests
{
    /// <summary>
    /// Has to equal the step RunFrames takes, because tests mix the two: RunFrames(11) is expected
    /// to leave 10 * Frame in a timer.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Returns without stepping, so the animator has not entered a state yet. With a null
    /// controller it only stores parameters, which suits the tests of names, hashes and triggers.
    /// </summary>
    private static (GameHost Host, Animator Animator) Make(AnimatorController? controller = null)
    {
        var host = new GameHost();
        var a = host.CreateObject("unit").AddComponent<Animator>();
        a.Controller = controller;
        return (host, a);
    }

    /// <summary>idle (loop) ⇄ run on bool "run"; idle → attack on trigger "attack"; attack (0.5 s, once) → idle at its end.</summary>
    private static AnimatorController UnitController()
    {
        var c = new AnimatorController("unit");
        // Added first, which makes it the state an animator starts in.
        var idle = c.AddState("idle", 1f, loop: true);
        var run = c.AddState("run", 0.8f, loop: true);
        // Exit time counts in state lengths, not seconds: 1 on a 0.5 s state means the move to
        // idle comes 0.5 s after entry. It needs no condition.
        c.AddState("attack", 0.5f, loop: false).AddTransition("idle", exitTime: 1f);
        idle.AddTransition("attack", AnimatorCondition.Trigger("attack"));
        idle.AddTransition("run", AnimatorCondition.If("run"));
        run.AddTransition("idle", AnimatorCondition.IfNot("run"));
        return c;
    }

    /// <summary>
    /// The hashes are unsigned 32-bit values kept in an int, so constants above int.MaxValue need
    /// the unchecked cast; 2166136261, for example, becomes -2128831035.
    /// </summary>
    [Theory]
    [InlineData("", unchecked((int)2166136261u))]
    [InlineData("a", unchecked((int)0xE40C292Cu))]
    [InlineData("foobar", unchecked((int)0xBF9CF968u))]
    public void HashIsFnv1a(string name, int expected) => Assert.Equal(expected, Animator.StringToHash(name));

    /// <summary>
    /// Writes by name and reads by hash, then the other way round, so both must lead to one slot
    /// for bools, floats, integers and triggers. Reading a parameter that was never set gives false
    /// or 0 instead of throwing.
    /// </summary>
    [Fact]
    public void NameAndHashAddressTheSameParameter()
    {
        var (_, a) = Make();
        var run = Animator.StringToHash("run0");
        a.SetBool("run0", true);
        Assert.True(a.GetBool(run));
        a.SetFloat(Animator.StringToHash("speed"), 2.5f);
        Assert.Equal(2.5f, a.GetFloat("speed"));
        a.SetInteger("count", 7);
        Assert.Equal(7, a.GetInteger(Animator.StringToHash("count")));
        a.SetTrigger(Animator.StringToHash("attack0"));
        Assert.True(a.IsTriggerSet("attack0"));
        Assert.False(a.GetBool("never set"));
        Assert.Equal(0f, a.GetFloat("never set"));
    }

    /// <summary>
    /// With no transitions to consume it, a trigger can only be cleared by ResetTrigger. The set
    /// count and last set frame let a caller notice a set after the fact.
    /// </summary>
    [Fact]
    public void WithoutControllerTriggersStayUntilResetAndTellWhenTheyWereSet()
    {
        var (host, a) = Make();
        host.RunFrames(3);
        a.SetTrigger("attack");
        // Read before the next step, so it is the very frame in which the trigger was set.
        var setFrame = host.Time.FrameCount;
        host.RunFrames(5);
        Assert.True(a.IsTriggerSet("attack"));
        Assert.Equal("", a.CurrentState);
        var info = a.GetParameterInfo("attack");
        Assert.Equal(AnimatorParameterType.Trigger, info.Type);
        Assert.Equal(1, info.SetCount);
        Assert.Equal(setFrame, info.LastSetFrame);
        // The frame bound is inclusive: asking from the frame of the set answers true, and one
        // frame later answers false.
        Assert.True(a.WasSetSince("attack", setFrame));
        Assert.False(a.WasSetSince("attack", setFrame + 1));

        a.SetTrigger("attack");
        Assert.Equal(2, a.GetParameterInfo("attack").SetCount);
        a.ResetTrigger("attack");
        Assert.False(a.IsTriggerSet("attack"));
        Assert.Equal(2, a.GetParameterInfo("attack").SetCount); // a reset is not a set
        a.SetBool("run", true);
        a.ResetTrigger("run"); // not a trigger: left alone
        Assert.True(a.GetBool("run"));
        Assert.False(a.GetParameterInfo("hide").Exists);
        // An unknown parameter reports -1, which cannot be mistaken for a set in frame 0.
        Assert.Equal(-1, a.GetParameterInfo("hide").LastSetFrame);
    }

    [Fact]
    public void TriggerMovesStateAndIsConsumedWhileUnusedTriggersStay()
    {
        var (host, a) = Make(UnitController());
        // This step only enters idle. A trigger set before it would make it harder to tell
        // entering from moving on.
        host.Step(Frame);
        Assert.Equal("idle", a.CurrentState);
        a.SetTrigger("attack");
        a.SetTrigger("unused");
        host.Step(Frame);
        Assert.Equal("attack", a.CurrentState);
        Assert.False(a.IsTriggerSet("attack"));
        Assert.True(a.IsTriggerSet("unused"));

        // A trigger set where no transition uses it waits for a state that does.
        a.SetTrigger("attack");
        host.Step(Frame);
        Assert.Equal("attack", a.CurrentState);
        Assert.True(a.IsTriggerSet("attack"));
        // The wait can see idle only because a step takes one transition at most. If the waiting
        // trigger fired in the same step as the exit from attack, the state would read attack
        // again and the wait would run out.
        Assert.True(host.RunUntil(() => a.CurrentState == "idle", maxSeconds: 1f));
        host.Step(Frame);
        Assert.Equal("attack", a.CurrentState);
        Assert.False(a.IsTriggerSet("attack"));
    }

    /// <summary>
    /// Follows attack through its 0.5 s: four steps of 0.1 s give 0.4 / 0.5 = 0.8, and the fifth
    /// reaches 1.0 and leaves in that same step.
    /// </summary>
    [Fact]
    public void ExitTimeOfAStatePlayedOnceReturnsAfterItsLength()
    {
        var (host, a) = Make(UnitController());
        host.Step(Frame);
        a.SetTrigger("attack");
        host.Step(Frame);
        // Taken after attack was entered, so the final + 1 counts the return to idle alone.
        var entries = a.StateEntries;
        host.RunFor(0.4f, 0.1f);
        Assert.Equal("attack", a.CurrentState);
        // Exactly 0.8 also shows that the step which entered attack added no time; counting its
        // 1/60 s would give about 0.833.
        Assert.Equal(0.8f, a.NormalizedTime, 3);
        host.Step(0.1f);
        Assert.Equal("idle", a.CurrentState);
        Assert.Equal(entries + 1, a.StateEntries);
    }

    [Fact]
    public void ExitTimeOnALoopingStateWaitsForTheNextPassWhenConditionsComeLate()
    {
        var c = new AnimatorController();
        var loop = c.AddState("loop", 1f, loop: true);
        c.AddState("next");
        // With both an exit time and a condition, the condition counts only as playback passes the
        // exit point. On this 1 s loop the points lie at 0.5, 1.5 and so on, so "go" set at 0.7
        // has to wait for 1.5.
        loop.AddTransition("next", 0.5f, AnimatorCondition.If("go"));
        var (host, a) = Make(c);
        host.Step(0.1f);                   // enters loop
        host.RunFor(0.7f, 0.1f);           // t = 0.7, past the exit point with "go" false
        a.SetBool("go", true);
        host.RunFor(0.7f, 0.1f);           // t = 1.4: not yet at the next pass
        Assert.Equal("loop", a.CurrentState);
        host.Step(0.1f);                   // t = 1.5
        Assert.Equal("next", a.CurrentState);
    }

    /// <summary>
    /// Entering leaves the time at 0 without testing the exit point, so even an exit time of 0
    /// keeps the state for one step and fires on the next.
    /// </summary>
    [Fact]
    public void ExitTimeZeroOnALoopFiresAtTheFirstAdvance()
    {
        var c = new AnimatorController();
        // The target may be named before it is added, since names are not checked when the
        // transition is made.
        c.AddState("a", 1f, loop: true).AddTransition("b", exitTime: 0f);
        c.AddState("b");
        var (host, a) = Make(c);
        host.Step(Frame);
        Assert.Equal("a", a.CurrentState);
        host.Step(Frame);
        Assert.Equal("b", a.CurrentState);
    }

    /// <summary>
    /// Each row gives a mode, a threshold, what to set on parameter "p" and whether the state
    /// should change. Rows that set nothing rely on the defaults false and 0, so IfNot and Less 0.5
    /// hold while If does not. Greater and Less are strict: 0.5 against 0.5 fails both. Integers
    /// are compared with the float threshold too, as in 3 &gt; 2.
    /// </summary>
    public static TheoryData<ConditionMode, float, Action<Animator>, bool> ConditionCases => new()
    {
        { ConditionMode.If, 0f, a => a.SetBool("p", true), true },
        { ConditionMode.If, 0f, a => a.SetBool("p", false), false },
        { ConditionMode.If, 0f, _ => { }, false },
        { ConditionMode.IfNot, 0f, a => a.SetBool("p", false), true },
        { ConditionMode.IfNot, 0f, _ => { }, true },
        { ConditionMode.IfNot, 0f, a => a.SetBool("p", true), false },
        { ConditionMode.Greater, 0.5f, a => a.SetFloat("p", 0.6f), true },
        { ConditionMode.Greater, 0.5f, a => a.SetFloat("p", 0.5f), false },
        { ConditionMode.Less, 0.5f, a => a.SetFloat("p", 0.4f), true },
        { ConditionMode.Less, 0.5f, a => a.SetFloat("p", 0.5f), false },
        { ConditionMode.Less, 0.5f, _ => { }, true },
        { ConditionMode.Equal, 3f, a => a.SetInteger("p", 3), true },
        { ConditionMode.Equal, 3f, a => a.SetInteger("p", 2), false },
        { ConditionMode.NotEqual, 3f, a => a.SetInteger("p", 2), true },
        { ConditionMode.Greater, 2f, a => a.SetInteger("p", 3), true },
        { ConditionMode.Trigger, 0f, a => a.SetTrigger("p"), true },
        { ConditionMode.Trigger, 0f, a => a.SetBool("p", false), false },
    };

    /// <summary>
    /// Runs one row on a two-state controller with a single transition, so the final state name
    /// alone tells whether the condition held.
    /// </summary>
    [Theory]
    [MemberData(nameof(ConditionCases))]
    public void ConditionsDecideTransitions(ConditionMode mode, float threshold, Action<Animator> set, bool moves)
    {
        var c = new AnimatorController();
        c.AddState("from").AddTransition("to", new AnimatorCondition("p", mode, threshold));
        c.AddState("to");
        var (host, a) = Make(c);
        // Enters "from" before the parameter is set, so that the second step is the one that
        // judges the condition.
        host.Step(Frame);
        set(a);
        host.Step(Frame);
        Assert.Equal(moves ? "to" : "from", a.CurrentState);
    }

    /// <summary>
    /// Setting "run" alone is not enough: "speed" still reads 0, which is not above 0.1. On the way
    /// back only "run" matters, so speed staying at 1 does not hold the unit in the run state.
    /// </summary>
    [Fact]
    public void BoolAndAllConditionsMustHold()
    {
        var c = new AnimatorController();
        c.AddState("idle").AddTransition("run", AnimatorCondition.If("run"), AnimatorCondition.Greater("speed", 0.1f));
        c.AddState("run").AddTransition("idle", AnimatorCondition.IfNot("run"));
        var (host, a) = Make(c);
        host.Step(Frame);
        a.SetBool("run", true);
        host.Step(Frame);
        Assert.Equal("idle", a.CurrentState);
        a.SetFloat("speed", 1f);
        host.Step(Frame);
        Assert.Equal("run", a.CurrentState);
        a.SetBool("run", false);
        host.Step(Frame);
        Assert.Equal("idle", a.CurrentState);
    }

    [Fact]
    public void AnyStateTransitionsComeFirstAndMayRestartTheirState()
    {
        var c = new AnimatorController();
        // Waits for the same trigger as the any-state transition below. Whichever is tried first
        // consumes it, so the state reached reveals the order.
        c.AddState("hidden").AddTransition("other", AnimatorCondition.Trigger("show"));
        c.AddState("shown", 0.3f, loop: false);
        c.AddState("other");
        c.AddAnyStateTransition("shown", AnimatorCondition.Trigger("show"));
        // Self-transition is switched off here, while the transition to "shown" keeps the default
        // that lets it re-enter its own state.
        c.AnyStateTransitions.Add(new AnimatorTransition("hidden", AnimatorCondition.Trigger("hide")) { CanTransitionToSelf = false });
        var (host, a) = Make(c);
        host.Step(Frame);
        Assert.Equal("hidden", a.CurrentState);
        a.SetTrigger("show");
        host.Step(Frame);
        Assert.Equal("shown", a.CurrentState); // the any-state transition wins over the state's own
        var entries = a.StateEntries;
        // Moves the time to roughly 5/60 / 0.3 = 0.28, so the 0 asserted below proves a restart
        // and not merely a state that never advanced.
        host.RunFrames(5);
        a.SetTrigger("show");
        host.Step(Frame);
        Assert.Equal(entries + 1, a.StateEntries);
        Assert.Equal(0f, a.NormalizedTime);

        a.SetTrigger("hide");
        host.Step(Frame);
        Assert.Equal("hidden", a.CurrentState);
        entries = a.StateEntries;
        // Set while already in "hidden", the one state this transition may not enter, so the entry
        // count must hold still over several frames.
        a.SetTrigger("hide");
        host.RunFrames(3);
        Assert.Equal(entries, a.StateEntries);
        Assert.True(a.IsTriggerSet("hide")); // not consumed: the transition could not fire
    }

    /// <summary>
    /// Pins the order and number of callbacks. The step that enters attack logs only the enter, the
    /// three frames after it log an update each, and the step that leaves logs the exit without a
    /// fourth update. Two more frames show that nothing is heard once the state is left.
    /// </summary>
    [Fact]
    public void BehavioursHearEnterThenEveryFrameThenExit()
    {
        var log = new List<string>();
        var c = new AnimatorController();
        c.AddState("idle").AddTransition("attack", AnimatorCondition.Trigger("attack"));
        c.AddState("attack", 0.5f, loop: false).AddBehaviour(new RecordingBehaviour { Log = log })
            .AddTransition("idle", AnimatorCondition.Trigger("stop"));
        var (host, a) = Make(c);
        host.Step(Frame);
        a.SetTrigger("attack");
        host.Step(Frame);
        host.RunFrames(3);
        a.SetTrigger("stop");
        host.Step(Frame);
        host.RunFrames(2);
        Assert.Equal(new[] { "enter attack", "update attack", "update attack", "update attack", "exit attack" }, log);
    }

    /// <summary>
    /// Two animators share one controller, so a timer kept in the controller's own behaviour would
    /// mix their times. Each must hold its own copy: after 21 frames a has 20 updates, about 0.3333
    /// s, and b, disabled after 10, keeps about 0.1667 s.
    /// </summary>
    [Fact]
    public void EachAnimatorPlaysItsOwnBehavioursAndTheControllerIsNotChanged()
    {
        var c = new AnimatorController();
        var prototype = new TimerBehaviour();
        c.AddState("wait").AddBehaviour(prototype).AddTransition("done", AnimatorCondition.Trigger("reset"));
        c.AddState("done").AddTransition("wait", AnimatorCondition.Trigger("again"));
        var host = new GameHost();
        var a = host.CreateObject("a").AddComponent<Animator>();
        var b = host.CreateObject("b").AddComponent<Animator>();
        a.Controller = b.Controller = c;
        host.RunFrames(11); // enter, then 10 updates
        b.Enabled = false;
        host.RunFrames(10);
        Assert.Equal(20 * Frame, a.GetFloat("timer"), 4);
        Assert.Equal(10 * Frame, b.GetFloat("timer"), 4);
        Assert.Equal(0f, prototype.time);
        Assert.NotSame(a.GetBehaviour<TimerBehaviour>(), b.GetBehaviour<TimerBehaviour>());
        Assert.Same(prototype, c.States[0].Behaviours[0]);

        // Leaving "wait" runs the exit callback on a's copy only. "done" has no behaviour to write
        // the timer again, so it stays at 0, and b's value must not move.
        a.SetTrigger("reset");
        host.Step(Frame);
        Assert.Equal(0f, a.GetFloat("timer"));
        Assert.Equal(0f, a.GetBehaviour<TimerBehaviour>()!.time);
        Assert.Equal(10 * Frame, b.GetFloat("timer"), 4);
    }

    [Fact]
    public void DisabledAnimatorDoesNotAdvanceButKeepsWhatIsSetMeanwhile()
    {
        var (host, a) = Make(UnitController());
        host.Step(Frame);
        a.Enabled = false;
        // Stored although the animator is disabled, then consumed by the first step after it is
        // enabled again.
        a.SetTrigger("attack");
        host.RunFrames(10);
        Assert.Equal("idle", a.CurrentState);
        Assert.Equal(0f, a.NormalizedTime);
        a.Enabled = true;
        host.Step(Frame);
        Assert.Equal("attack", a.CurrentState);

        // An inactive object's animator stands still too.
        a.GameObject.SetActive(false);
        // Twice the length of attack, so the state would have ended long before if time still ran
        // on the inactive object.
        host.RunFor(1f);
        Assert.Equal("attack", a.CurrentState);
        a.GameObject.SetActive(true);
        // Just past the 0.5 s of attack, counted from when the object is shown again; with no
        // trigger waiting and "run" false, idle then holds.
        host.RunFor(0.6f);
        Assert.Equal("idle", a.CurrentState);
    }

    /// <summary>
    /// Both animators play the same controller and differ only in update mode, so any difference in
    /// their time comes from that mode.
    /// </summary>
    [Fact]
    public void PausedTimeStopsNormalAnimatorsButNotUnscaledOnes()
    {
        var c = new AnimatorController();
        c.AddState("hidden").AddTransition("shown", AnimatorCondition.Trigger("show"));
        c.AddState("shown", 0.5f, loop: false);
        var host = new GameHost();
        var game = host.CreateObject("unit").AddComponent<Animator>();
        var popup = host.CreateObject("popup").AddComponent<Animator>();
        game.Controller = popup.Controller = c;
        popup.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        host.Step(Frame);
        host.Time.TimeScale = 0f;
        game.SetTrigger("show");
        popup.SetTrigger("show");
        host.Step(Frame);
        Assert.Equal("shown", game.CurrentState); // triggers still switch states while paused
        // A quarter second of host time is 0.25 / 0.5 = 0.5 of "shown" for the unscaled popup,
        // while the scaled animator gets a delta of 0 and stays at its start.
        host.RunFor(0.25f, 0.05f);
        Assert.Equal(0f, game.NormalizedTime);
        Assert.Equal(0.5f, popup.NormalizedTime, 3);
    }

    /// <summary>
    /// The animator sits on a child of the template, so the copies are reached through GetChild(0).
    /// Parameters set on the template must arrive in each copy, and later changes to one copy must
    /// reach neither the other nor the template.
    /// </summary>
    [Fact]
    public void TemplateCopiesCarryParametersButShareNoRuntimeState()
    {
        var c = UnitController();
        var host = new GameHost();
        var template = host.CreateTemplate("enemy");
        var model = host.CreateObject("model", template.Transform).AddComponent<Animator>();
        model.Controller = c;
        model.SetBool("run", true);
        var one = host.Instantiate(template, default, System.Numerics.Quaternion.Identity, null).Transform.GetChild(0).GameObject.GetComponent<Animator>()!;
        var two = host.Instantiate(template, default, System.Numerics.Quaternion.Identity, null).Transform.GetChild(0).GameObject.GetComponent<Animator>()!;
        Assert.True(one.GetBool("run"));
        Assert.True(two.GetBool("run"));
        // The first frame enters idle and the second takes the transition to run, which only works
        // if "run" was copied as true.
        host.RunFrames(2);
        Assert.Equal("run", one.CurrentState);

        one.SetBool("run", false);
        // No transition in this controller uses this trigger, so it stays set in the second copy
        // and would show up elsewhere if slots were shared.
        two.SetTrigger("attack0");
        host.RunFrames(2);
        Assert.Equal("idle", one.CurrentState);
        Assert.Equal("run", two.CurrentState);
        Assert.True(two.GetBool("run"));
        Assert.False(one.IsTriggerSet("attack0"));
        Assert.True(model.GetBool("run"));
        Assert.False(model.IsTriggerSet("attack0"));
        Assert.Equal("", model.CurrentState); // the template never plays

        // A copy made after another copy has played starts from the default state.
        var three = host.Instantiate(one.GameObject, default, System.Numerics.Quaternion.Identity, null).GetComponent<Animator>()!;
        Assert.Equal("", three.CurrentState);
        Assert.Equal(0, three.StateEntries);
        host.Step(Frame);
        Assert.Equal("idle", three.CurrentState);
    }

    [Fact]
    public void ManyParametersKeepTheirOwnValues()
    {
        var a = new GameHost().CreateObject("a").AddComponent<Animator>();
        for (var i = 0; i < 10; i++) a.SetInteger("p" + i, i * 3);
        // Setting a bool on an integer parameter retypes the slot: p4 goes from 12 to true, which
        // GetInteger reads as 1, and its set count rises to 2.
        a.SetBool("p4", true); // rewriting one slot never disturbs the others
        for (var i = 0; i < 10; i++)
            Assert.Equal(i == 4 ? 1 : i * 3, a.GetInteger("p" + i));
        Assert.Equal(AnimatorParameterType.Bool, a.GetParameterInfo("p4").Type);
        Assert.Equal(2, a.GetParameterInfo("p4").SetCount);
        Assert.False(a.GetParameterInfo("p10").Exists);
    }

    /// <summary>
    /// NaN has its own row because comparisons with it are false, so a plain length &lt;= 0 check
    /// would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void StateNeedsAPositiveLength(float length) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimatorState("s", length));

    [Fact]
    public void TransitionWithoutConditionOrExitTimeIsRejected()
    {
        var c = new AnimatorController();
        // Adding the transition is accepted; the rule is enforced only when Validate looks at the
        // whole controller.
        c.AddState("a").AddTransition("b");
        c.AddState("b");
        Assert.Contains("neither", Assert.Throws<InvalidOperationException>(c.Validate).Message);
    }

    [Fact]
    public void AnimatorsAddedOrRemovedByBehavioursDoNotMakeOthersSkipAFrame()
    {
        var host = new GameHost();
        var c = new AnimatorController();
        c.AddState("s").AddBehaviour(new TimerBehaviour());
        var killer = new AnimatorController();
        var animators = new List<Animator>();
        // The list is still empty here and is filled below. The killer's played copy sees the
        // animators because it holds the same list.
        killer.AddState("k").AddBehaviour(new DisableOthers(animators));
        // Registration order: victim, killer, the rest; removing the victim swaps the last one into its slot.
        for (var i = 0; i < 4; i++)
        {
            var a = host.CreateObject($"a{i}").AddComponent<Animator>();
            a.Controller = c;
            animators.Add(a);
            if (i == 0) host.CreateObject("killer").AddComponent<Animator>().Controller = killer;
        }
        // The killer disables a0 in the middle of a pass, after a0 had its turn. Without care for
        // that, a3 moved into a0's slot would be passed over for the frame and end at 2 * Frame
        // instead of 3 * Frame.
        host.RunFrames(4);
        // Every timer animator got its enter and three updates, whatever the order of removal.
        Assert.All(animators.Skip(1), a => Assert.Equal(3 * Frame, a.GetFloat("timer"), 4));
    }

    private sealed class DisableOthers(List<Animator> others) : StateMachineBehaviour
    {
        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        {
            // Acting in one fixed frame makes the removal fall inside the update pass, when the
            // timers are already running; the Enabled check keeps it from being repeated.
            if (others[0].Enabled && animator.Time.FrameCount == 3) others[0].Enabled = false;
        }
    }
}

/// <summary>Tests that listen to the engine log run alone, so no other test's lines or listener get in the way.</summary>
[CollectionDefinition("engine log", DisableParallelization = true)]
public sealed class EngineLogCollection;

/// <summary>
/// The name must match the collection definition above, or the class would lose its
/// DisableParallelization setting and share the static listener with tests running at the same
/// time.
/// </summary>
[Collection("engine log")]
public class AnimatorLogTests
{
    private static (GameHost Host, Animator Animator) Make(AnimatorController? controller = null)
    {
        var host = new GameHost();
        var a = host.CreateObject("unit").AddComponent<Animator>();
        a.Controller = controller;
        return (host, a);
    }

    [Fact]
    public void BrokenControllerIsReportedOnceAndPlaysNothing()
    {
        var c = new AnimatorController("door");
        // "ajar" is never added as a state, which is the break under test; the message must name
        // the controller, the state and the missing target.
        c.AddState("closed").AddTransition("ajar", AnimatorCondition.Trigger("open"));
        var error = Assert.Throws<InvalidOperationException>(c.Validate);
        Assert.Contains("'door'", error.Message);
        Assert.Contains("'closed'", error.Message);
        Assert.Contains("'ajar'", error.Message);

        var lines = new List<string>();
        // Hooked before the controller is assigned, so a report made on assignment or in any later
        // frame is counted.
        Engine.Log.Listener = lines.Add;
        try
        {
            var (host, a) = Make(c);
            a.SetTrigger("open");
            // Five frames give a repeated report the chance to show, yet a single line may name
            // 'ajar'. The controller does not play, so the trigger is never consumed either.
            host.RunFrames(5);
            Assert.Equal("", a.CurrentState);
            Assert.True(a.IsTriggerSet("open"));
            Assert.Single(lines, l => l.Contains("'ajar'", StringComparison.Ordinal));
        }
        finally
        {
            // The listener is static; left in place, it would go on collecting lines from later
            // tests into this list.
            Engine.Log.Listener = null;
        }
    }

    [Fact]
    public void AFailingBehaviourIsLoggedAndOthersGoOn()
    {
        var c = new AnimatorController();
        c.AddState("s").AddBehaviour(new ThrowingBehaviour());
        var ok = new AnimatorController();
        ok.AddState("s").AddBehaviour(new TimerBehaviour());
        var lines = new List<string>();
        Engine.Log.Listener = lines.Add;
        try
        {
            var host = new GameHost();
            // Created ahead of the good animator, so that an exception escaping from it could cut
            // the frame short before the good one is updated.
            var bad = host.CreateObject("bad").AddComponent<Animator>();
            bad.Controller = c;
            var good = host.CreateObject("good").AddComponent<Animator>();
            good.Controller = ok;
            // One frame to enter and two to update, so the failing behaviour throws and the good
            // timer has time to count.
            host.RunFrames(3);
            Assert.True(good.GetFloat("timer") > 0f);
            Assert.Contains(lines, l => l.Contains("ThrowingBehaviour", StringComparison.Ordinal) && l.Contains("boom", StringComparison.Ordinal));
        }
        finally
        {
            Engine.Log.Listener = null;
        }
    }
}
