/*
 * Drives UnitMotion and PopupMotion from an Animator on a headless host and checks the lean, lift,
 * alpha and offset they report. A frame normally runs in a fixed order: the host steps, then the
 * motion's Advance reads the animator, both with the same Frame length. Run keeps that order for
 * units and a local Advance does so for the popup. Some tests make these calls by hand, because
 * the number of steps between setting a trigger and first reading it is what they examine.
 */
using System.Numerics;
using Bulwark.Desktop.Rendering;
using Bulwark.Engine;

namespace Bulwark.Desktop.Tests.Rendering;

/// <summary>What units and popups show from their animators, stepped on a headless host.</summary>
public sealed class MotionTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly GameHost _host = new();
    private readonly GameObject _unit;
    private readonly Animator _animator;

    public MotionTests()
    {
        _unit = _host.CreateObject("Unit");
        _animator = _unit.AddComponent<Animator>();
        _host.Step(Frame);
    }

    public void Dispose() => _host.Dispose();

    private UnitMotion Bound()
    {
        var m = new UnitMotion();
        m.Bind(_animator, _unit.GetComponent<NavMeshAgent>());
        return m;
    }

    /// <summary>Steps the host and the motion together for <paramref name="seconds"/>; the largest lean seen.</summary>
    private float Run(UnitMotion m, float seconds)
    {
        // The largest lean is kept because a swing rises and falls again within the run, so the
        // last angle could be zero. Starting from 0 also means a purely backward lean would be
        // reported as 0.
        var most = 0f;
        for (var t = 0f; t < seconds; t += Frame)
        {
            _host.Step(Frame);
            m.Advance(Frame, _unit.Transform);
            most = MathF.Max(most, m.Angle);
        }
        return most;
    }

    [Theory]
    [InlineData("attack")]
    [InlineData("attack0")]
    [InlineData("attack1")]
    [InlineData("attack2")]
    public void An_attack_trigger_swings_the_unit_forward_briefly(string trigger)
    {
        var m = Bound();
        // A quiet run first shows that the unit does not lean by itself, so the lean measured next
        // comes from the trigger.
        Assert.Equal(0f, Run(m, 0.2f));

        _animator.SetTrigger(trigger);
        var swing = Run(m, 0.2f);

        Assert.True(swing > 0.2f, $"lean {swing} rad");
        // The swing has already run for about 0.2 s, so another full SwingSeconds takes it past
        // its end.
        Run(m, UnitMotion.SwingSeconds);
        Assert.True(m.IsStill);
        Assert.Equal(Matrix4x4.Identity, m.World);
    }

    [Fact]
    public void Every_new_trigger_swings_again_even_while_the_last_one_is_still_set()
    {
        var m = Bound();
        _animator.SetTrigger("attack");
        Run(m, 0.5f);
        // With no controller the flag stays on, so the motion cannot wait for it to go from off to
        // on; it must notice the new SetTrigger call itself.
        Assert.True(_animator.IsTriggerSet("attack"), "no controller consumes it");

        _animator.SetTrigger("attack");

        Assert.True(Run(m, 0.2f) > 0.2f);
    }

    [Fact]
    public void A_motion_reused_for_a_new_unit_starts_still()
    {
        var m = Bound();
        _animator.SetTrigger("attack");
        // Stops partway through the swing, so that Bind has a running movement to clear.
        Run(m, 0.1f);
        Assert.False(m.IsStill);

        var next = _host.CreateObject("Next").AddComponent<Animator>();
        m.Bind(next, null);
        Assert.True(m.IsStill);
        Assert.Equal(Matrix4x4.Identity, m.World);
        Assert.Equal(0f, Run(m, 0.2f)); // the old unit's swing does not carry over
    }

    [Fact]
    public void A_swing_leans_about_the_unit_s_feet_towards_where_it_faces()
    {
        _unit.Transform.Position = new Vector3(4f, 0f, 2f);
        _unit.Transform.Rotation = QuaternionUtil.Euler(0f, 90f, 0f);   // facing +X
        var m = Bound();
        _animator.SetTrigger("attack");
        Run(m, UnitMotion.SwingSeconds / 2f);

        // World is applied to points in world space. The feet, at the unit's own position, must
        // stay put while the point one unit above them moves more than 0.2 towards +X.
        var feet = Vector3.Transform(_unit.Transform.Position, m.World);
        var head = Vector3.Transform(_unit.Transform.Position + Vector3.UnitY, m.World);

        Assert.Equal(_unit.Transform.Position.X, feet.X, 3);
        Assert.True(head.X > _unit.Transform.Position.X + 0.2f, $"head at {head}");
    }

    [Fact]
    public void A_run_bool_or_a_moving_agent_makes_the_unit_bob()
    {
        var m = Bound();
        _animator.SetBool(Bulwark.Game.Shared.AnimatorCues.Run(0), true);
        var lifts = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            _host.Step(Frame);
            m.Advance(Frame, _unit.Transform);
            lifts.Add(m.Lift);
        }
        Assert.True(lifts.Max() > UnitMotion.BobHeight * 0.5f);
        // A constant lift would pass the check above, so the lowest value must also fall under 30%
        // of the highest.
        Assert.True(lifts.Min() < lifts.Max() * 0.3f, "it bobs rather than floats");

        // The bool is cleared so that any lift from here on comes from the agent. A new motion is
        // bound because the unit had no agent when the first one was.
        _animator.SetBool(Bulwark.Game.Shared.AnimatorCues.Run(0), false);
        var walker = _unit.AddComponent<NavMeshAgent>();
        walker.SetDestination(new Vector3(0f, 0f, 50f));
        var agentMotion = Bound();
        var lifted = false;
        for (var i = 0; i < 60; i++)
        {
            _host.Step(Frame);
            agentMotion.Advance(Frame, _unit.Transform);
            lifted |= agentMotion.Lift > 0.01f;
        }
        Assert.True(lifted);
    }

    [Fact]
    public void A_unit_whose_animator_plays_a_run_state_bobs_and_one_entering_an_attack_state_swings()
    {
        // No run bool or agent is involved: the default state, by its name "run", has to cause the
        // bob. The attack state can be entered from any state through the "strike" trigger.
        var c = new AnimatorController { DefaultState = "run" };
        c.States.Add(new AnimatorState("run", 0.6f));
        c.States.Add(new AnimatorState("attack", 0.5f, loop: false));
        c.AnyStateTransitions.Add(new AnimatorTransition("attack", new AnimatorCondition("strike", ConditionMode.Trigger)));
        _animator.Controller = c;
        var m = Bound();
        var lifted = false;
        for (var i = 0; i < 30; i++)
        {
            _host.Step(Frame);
            m.Advance(Frame, _unit.Transform);
            lifted |= m.Lift > 0.01f;
        }
        Assert.True(lifted);

        // A trigger of another name that leads into the attack state: the state is the cue.
        _animator.SetTrigger("strike");
        Assert.True(Run(m, 0.2f) > 0.2f);
    }

    [Fact]
    public void A_trigger_set_before_the_unit_was_first_seen_only_counts_if_set_in_the_last_step()
    {
        // The trigger stays set throughout, so its age decides and not the flag. Here two steps
        // pass before the motion is bound, which is too old; below only one does.
        _animator.SetTrigger("attack");
        _host.Step(Frame);
        _host.Step(Frame);
        var late = Bound();
        Assert.Equal(0f, Run(late, 0.2f));

        _animator.SetTrigger("attack");
        _host.Step(Frame);
        var fresh = Bound();
        // Advances without stepping the host, so the trigger still dates from the last step on the
        // first reading. Run would step first and make it one step older.
        fresh.Advance(Frame, _unit.Transform);
        Assert.True(Run(fresh, 0.15f) > 0.2f);
    }

    [Fact]
    public void A_popup_hides_on_hide_stays_hidden_and_slides_back_on_show()
    {
        var popup = new PopupMotion();
        // The popup is told the number of the frame it is drawn in. Consecutive numbers mean it
        // was drawn without a break; the tests below jump ahead to act out a popup that was
        // switched off.
        long frame = 0;
        void Advance(float seconds)
        {
            for (var t = 0f; t < seconds; t += Frame)
            {
                _host.Step(Frame);
                popup.Advance(_animator, Frame, ++frame);
            }
        }

        Advance(0.1f);
        Assert.True(popup.Visible);
        Assert.Equal(1f, popup.Alpha);

        _animator.SetTrigger("hide");
        Advance(PopupMotion.HideSeconds / 2f);
        Assert.True(popup.Visible);
        Assert.InRange(popup.Alpha, 0.05f, 0.95f);
        Advance(PopupMotion.HideSeconds);
        Assert.False(popup.Visible);
        // Nothing has cleared the hide trigger, and time alone must not bring the popup back.
        Advance(1f);
        Assert.False(popup.Visible);

        _animator.SetTrigger("show");
        // A length of one Frame runs the loop exactly once, so this looks at the very first frame
        // of the slide.
        Advance(Frame);
        Assert.True(popup.Visible);
        Assert.True(popup.Offset > 0f, "it slides in from below");
        Advance(PopupMotion.ShowSeconds + 0.05f);
        Assert.Equal(1f, popup.Alpha);
        Assert.Equal(0f, popup.Offset);
    }

    [Fact]
    public void A_popup_switched_on_with_show_slides_in_from_its_first_frame()
    {
        var popup = new PopupMotion();
        for (long f = 1; f < 10; f++)
        {
            _host.Step(Frame);
            popup.Advance(_animator, Frame, f);
        }
        // Hidden by switching it off, then switched on again with "show" (as the game's windows do).
        _animator.SetTrigger("show");
        _host.Step(Frame);

        // The jump from frame 9 to 50 stands for the time switched off. An alpha under 0.5 shows
        // that the popup does not flash up fully shown before it slides in.
        popup.Advance(_animator, Frame, 50);

        Assert.True(popup.Visible);
        Assert.True(popup.Alpha < 0.5f, $"alpha {popup.Alpha}");
        Assert.True(popup.Offset > 0f);
    }

    [Fact]
    public void A_hidden_popup_that_was_switched_off_comes_back_shown()
    {
        var popup = new PopupMotion();
        _animator.SetTrigger("hide");
        _host.Step(Frame);
        // The host is not stepped here: the hide runs on the time passed to Advance, 29 frames or
        // about 0.48 s.
        for (long f = 1; f < 30; f++) popup.Advance(_animator, Frame, f);
        Assert.False(popup.Visible);

        // Not drawn for a while (inactive), then seen again.
        popup.Advance(_animator, Frame, 100);

        // The hide trigger is still set, yet the gap from frame 29 to 100 makes the popup start
        // over as shown.
        Assert.True(popup.Visible);
    }
}
