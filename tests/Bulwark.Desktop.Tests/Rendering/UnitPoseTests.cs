/*
 * Checks the angles of a unit's limbs while it walks, strikes and is hit, and how a crowd is
 * sorted into levels of detail. A real Animator on a headless host feeds a UnitMotion, and
 * UnitPose turns that motion into an angle for a limb and a side. Run keeps the host and the
 * motion in step, so the tests set a flag, a trigger or a material first and then let frames pass.
 * The crowd tests need none of this and drive CrowdDetail alone.
 */
using Bulwark.Desktop.Rendering;
using Bulwark.Engine;

namespace Bulwark.Desktop.Tests.Rendering;

/// <summary>How a unit's limbs move with its motion, and which units of a crowd are drawn in full.</summary>
public sealed class UnitPoseTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly GameHost _host = new();
    private readonly GameObject _unit;
    private readonly Animator _animator;
    private readonly UnitMotion _motion = new();

    public UnitPoseTests()
    {
        _unit = _host.CreateObject("Unit");
        _animator = _unit.AddComponent<Animator>();
        _host.Step(Frame);
        _motion.Bind(_animator, null);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The host steps before the motion advances, so the motion sees the animator as it is after
    /// that frame. Run(Frame) makes exactly one step, because the loop ends once t reaches the
    /// given time.
    /// </summary>
    private void Run(float seconds)
    {
        for (var t = 0f; t < seconds; t += Frame)
        {
            _host.Step(Frame);
            _motion.Advance(Frame, _unit.Transform);
        }
    }

    [Theory]
    [InlineData("leg")]
    [InlineData("arm")]
    public void Walking_swings_the_left_and_right_limb_against_each_other(string part)
    {
        var limb = UnitPose.LimbOf(part);
        // Before the run flag is set the limb must hang at zero, so any later angle comes from
        // walking.
        Assert.Equal(0f, UnitPose.Angle(limb, 1f, _motion));
        _animator.SetBool("run0", true);
        var widest = 0f;
        for (var i = 0; i < 60; i++)
        {
            Run(Frame);
            var right = UnitPose.Angle(limb, 1f, _motion);
            Assert.Equal(-right, UnitPose.Angle(limb, -1f, _motion), 5);
            // Two limbs that never move would also satisfy the mirror check above, so the largest
            // swing over 60 frames is kept and must pass 0.3 rad, about 17 degrees.
            widest = MathF.Max(widest, MathF.Abs(right));
        }
        Assert.True(widest > 0.3f, $"widest swing {widest} rad");
    }

    [Fact]
    public void A_strike_brings_the_right_arm_and_its_weapon_up_and_forward_and_back_again()
    {
        _animator.SetTrigger("attack");
        var most = 0f;
        for (var t = 0f; t < UnitMotion.SwingSeconds; t += Frame)
        {
            Run(Frame);
            // Raising the right arm forward is a negative angle, so the minimum is the top of the
            // strike; -1.2 rad is about 69 degrees.
            most = MathF.Min(most, UnitPose.Angle(UnitPose.Limb.Arm, 1f, _motion));
            Assert.Equal(UnitPose.Angle(UnitPose.Limb.Arm, 1f, _motion), UnitPose.Angle(UnitPose.Limb.Weapon, 1f, _motion));
            Assert.Equal(0f, UnitPose.Angle(UnitPose.Limb.Arm, -1f, _motion));
        }
        Assert.True(most < -1.2f, $"the arm came up only {most} rad");
        // A little time past the end of the swing, so rounding in the frame count cannot leave the
        // arm part-way.
        Run(0.1f);
        Assert.Equal(0f, UnitPose.Angle(UnitPose.Limb.Arm, 1f, _motion));
    }

    [Fact]
    public void A_swap_to_the_hit_flash_rocks_the_unit_back_but_a_level_colour_does_not()
    {
        var own = new Material("plain", new Color(1f, 0f, 0f));
        _motion.SeeBody(own);
        // A change of material is not enough to count as a hit: this one differs from the first in
        // both name and colour and must leave Hit at zero.
        _motion.SeeBody(new Material("warrior level 2", new Color(0f, 1f, 0f)));
        Run(Frame);
        Assert.Equal(0f, _motion.Hit);

        _motion.SeeBody(new Material("hit flash", new Color(1f, 1f, 1f)));
        Run(Frame);
        // One frame has already passed, so Hit may have started to fade, but it must still be
        // above 0.8 with the lean to the negative side.
        Assert.True(_motion.Hit > 0.8f && _motion.Angle < 0f, $"hit {_motion.Hit}, lean {_motion.Angle}");
        Run(UnitMotion.HitSeconds);
        Assert.Equal(0f, _motion.Hit);
        Assert.True(_motion.IsStill);
    }

    [Fact]
    public void A_crowd_is_drawn_in_full_nearest_the_eye_in_brief_behind_and_as_body_and_head_at_the_back()
    {
        var crowd = new CrowdDetail();
        // First frame: the cut-offs are not known yet, so everyone is drawn in full.
        for (var i = 0; i < 600; i++) Assert.Equal(CrowdTier.Full, crowd.See(i * 0.1f));
        // Ends the frame and sets the cut-offs for the next one from the depths just seen; a
        // crowd's tiers thus lag one frame behind it.
        crowd.EndFrame();
        var counts = new int[3];
        var last = CrowdTier.Full;
        for (var i = 0; i < 600; i++)
        {
            var tier = crowd.See(i * 0.1f);
            // The tiers are ordered from full to coarse, and the units come nearest first, so a
            // smaller value would mean a farther unit drawn in more detail.
            Assert.True(tier >= last, "tiers only coarsen with depth");
            last = tier;
            counts[(int)tier]++;
        }
        // Units stand 0.1 apart, so BandDepth / 0.1 of them fit into one band of depth. The counts
        // may fall short of the budget by two such bands but exceed it by one unit at most.
        var slack = 2 * (int)(CrowdDetail.BandDepth / 0.1f);
        Assert.InRange(counts[0], CrowdDetail.FullUnits - slack, CrowdDetail.FullUnits + 1);
        Assert.InRange(counts[0] + counts[1], CrowdDetail.BriefUnits - slack, CrowdDetail.BriefUnits + 1);
        Assert.Equal(600, counts.Sum());

        // A small crowd is all drawn in full.
        crowd.EndFrame();
        // The cut-offs still belong to the crowd of 600 here, so these results are ignored. After
        // the next EndFrame they reflect 30 units, and the second pass can demand full detail.
        for (var i = 0; i < 30; i++) crowd.See(i);
        crowd.EndFrame();
        for (var i = 0; i < 30; i++) Assert.Equal(CrowdTier.Full, crowd.See(i));
    }

    /// <summary>
    /// Tier 1 already drops arms and shields but keeps the hat; tier 2 drops the hat and weapon too
    /// and keeps body and head. The motion is a fresh one, so the cases describe a unit that is
    /// doing nothing.
    /// </summary>
    [Theory]
    [InlineData("arm", 1, true)]
    [InlineData("shield", 1, true)]
    [InlineData("hat", 1, false)]
    [InlineData("body", 2, false)]
    [InlineData("head", 2, false)]
    [InlineData("hat", 2, true)]
    [InlineData("weapon", 2, true)]
    public void Coarser_tiers_leave_out_more_pieces(string part, int tier, bool leftOut) =>
        Assert.Equal(leftOut, CrowdDetail.LeftOut(part, new UnitMotion(), (CrowdTier)tier));
}
