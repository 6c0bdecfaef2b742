/*
 * Drives an Animator through a headless host with fixed frame times and reads the result off one
 * bone's rotation about x. Rig builds a body with one arm, Hold makes clips with a constant angle,
 * and ArmX reads the angle back, so each expected value follows from blend weights or elapsed
 * frames alone. The tests cover the float blend, fading bool states, one-shot triggers and the
 * logging of bad names. The last two exercise Curve by itself, without a host.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Tests.Core;

namespace Engine.Tests.Animation;

public class AnimatorTests
{
    private const float Dt = 1f / 60;

    /// <summary>A body with an arm; the clips turn the arm about x by fixed amounts.</summary>
    private static (HeadlessHost Host, CapturingLogSink Log, Animator Animator, Transform Arm) Rig()
    {
        var host = Headless.Create(out var log);
        var body = host.Loop.CreateObject("body");
        var arm = host.Loop.CreateObject("arm", body);
        // A position other than zero lets a test notice when a rotation track overwrites the rest
        // position.
        arm.Transform.LocalPosition = new Vector3(0.5f, 1, 0);
        var animator = body.AddComponent<Animator>();
        return (host, log, animator, arm.Transform);
    }

    /// <summary>
    /// The track ignores its time argument, so the arm's angle does not depend on how far the clip
    /// has played.
    /// </summary>
    private static AnimationClip Hold(string name, float degrees, float duration = 1, bool loop = true) =>
        new AnimationClip(name, duration, loop).Track("arm", _ => BonePose.Rotated(degrees));

    private static float ArmX(Transform arm)
    {
        var x = arm.LocalEulerAngles.X;
        // Folds the upper half of the circle to negative angles, so 350 reads as -10 and a tiny
        // undershoot of zero does not read as nearly 360.
        return x > 180 ? x - 360 : x;
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(2f, 20f)]
    [InlineData(4f, 40f)]
    [InlineData(5f, 50f)]
    [InlineData(9f, 60f)]
    public void The_float_drives_the_base_blend(float speed, float expected)
    {
        var (host, _, animator, arm) = Rig();
        // A variable taken from a tuple cannot be declared with using, so a second one is there to
        // dispose the host.
        using var _h = host;
        // The pairs are thresholds and clips. Speed 5 lies halfway between 4 and 6, giving halfway
        // between 40 and 60 degrees, or 50; speed 9 is past the last threshold and stays at 60.
        animator.SetBlend("Speed_f", (0, Hold("idle", 0)), (4, Hold("walk", 40)), (6, Hold("run", 60)));
        animator.SetFloat(Animator.Id("Speed_f"), speed);
        host.Step(Dt);
        Assert.Equal(expected, ArmX(arm), 2);
        Assert.Equal(new Vector3(0.5f, 1, 0), arm.LocalPosition); // the rest pose stays under the tracks
    }

    [Fact]
    public void A_bool_state_is_half_faded_at_half_the_fade_time()
    {
        var (host, _, animator, arm) = Rig();
        using var _h = host;
        animator.SetBlend("Speed_f", (0, Hold("idle", 0)));
        animator.AddState("Jump_b", Hold("jump", 80), fadeSeconds: 0.5f);
        var jump = Animator.Id("Jump_b");
        animator.SetBool(jump, true);
        host.Step(15, 1f / 60); // 0.25 s
        // A quarter second of a half-second fade gives weight 0.5, so the arm stands halfway
        // between the idle clip's 0 and the jump's 80 degrees.
        Assert.Equal(0.5f, animator.StateWeight("Jump_b"), 3);
        Assert.Equal(40f, ArmX(arm), 1);
        // Forty-five frames in all outlast the fade, so this also checks that the weight stops at
        // one.
        host.Step(30, 1f / 60);
        Assert.Equal(80f, ArmX(arm), 1);
        animator.SetBool(jump, false);
        host.Step(15, 1f / 60);
        Assert.Equal(0.5f, animator.StateWeight("Jump_b"), 3);
        host.Step(15, 1f / 60);
        Assert.Equal(0f, ArmX(arm), 1);
    }

    [Fact]
    public void A_trigger_plays_its_clip_once_clears_itself_and_restarts_when_fired_mid_clip()
    {
        var (host, _, animator, arm) = Rig();
        using var _h = host;
        // Clip time is in seconds: at 0.25 s the arm is at 100 * 0.25 = 25 degrees. With no fade,
        // that angle shows unweighted.
        var swing = new AnimationClip("swing", 0.5f, loop: false).Track("arm", t => BonePose.Rotated(100 * t));
        animator.AddOneShot("MeleeAttack_t", swing, fadeSeconds: 0);
        var attack = Animator.Id("MeleeAttack_t");
        animator.SetTrigger(attack);
        Assert.True(animator.GetTrigger(attack));
        host.Step(Dt);
        Assert.False(animator.GetTrigger(attack));
        Assert.True(animator.IsPlaying("MeleeAttack_t", out var t0));
        // The frame that consumes the trigger shows the clip at time 0; the frame's own time is
        // not added until the next step.
        Assert.Equal(0f, t0);
        host.Step(15, Dt); // 0.25 s in
        Assert.True(animator.IsPlaying("MeleeAttack_t", out var mid));
        Assert.Equal(0.25f, mid, 3);
        Assert.Equal(25f, ArmX(arm), 1);

        animator.SetTrigger(attack); // restart
        host.Step(Dt);
        Assert.True(animator.IsPlaying("MeleeAttack_t", out var again));
        Assert.Equal(0f, again);
        // 31 frames are about 0.517 s, just beyond the 0.5 s clip.
        host.Step(31, Dt); // past the clip's end
        Assert.False(animator.IsPlaying("MeleeAttack_t", out _));
        Assert.Equal(0f, ArmX(arm), 3);
        host.Step(60, Dt);
        Assert.False(animator.IsPlaying("MeleeAttack_t", out _)); // played once only
    }

    [Fact]
    public void Unknown_and_mistyped_parameters_are_logged_once_never_thrown()
    {
        var (host, log, animator, _) = Rig();
        using var _h = host;
        animator.AddFloat("Speed_f");
        // Nine bad calls must leave three log lines, one for each faulty parameter, or a mistake
        // made every frame would flood the log.
        for (var i = 0; i < 3; i++)
        {
            animator.SetFloat("Nope_f", 1);
            animator.SetBool(Animator.Id("Speed_f"), true);
            animator.SetTrigger("Dance_t");
        }
        // Reading an unknown float yields 0, and the count below shows that it adds no further
        // line.
        Assert.Equal(0f, animator.GetFloat("Nope_f"));
        var lines = log.Lines.Select(e => e.Message).Where(m => m.Contains("Animator")).ToList();
        Assert.Equal(3, lines.Count);
        Assert.Contains(lines, l => l.Contains("'Nope_f'"));
        Assert.Contains(lines, l => l.Contains("'Speed_f' is a Float"));
        Assert.Equal(Animator.Id("Speed_f"), Animator.Id("Speed_f"));
        Assert.NotEqual(Animator.Id("Speed_f"), Animator.Id("Jump_b"));
    }

    [Fact]
    public void A_missing_bone_is_logged_and_the_rest_still_animates()
    {
        var (host, log, animator, arm) = Rig();
        using var _h = host;
        // The rig has no bone called tail, so this track has no target while the arm's track in
        // the same clip has one.
        animator.SetBlend("Speed_f", (0, Hold("idle", 30).Track("tail", _ => BonePose.Rotated(5))));
        host.Step(Dt);
        Assert.Equal(30f, ArmX(arm), 2);
        Assert.Single(log.Lines, e => e.Message.Contains("'tail'"));
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 5f)]
    [InlineData(0.5f, 10f)]
    [InlineData(0.75f, 5f)]
    [InlineData(2f, 0f)]
    public void A_curve_is_linear_between_keys_and_clamped_outside(float time, float expected)
    {
        // The keys are passed out of order on purpose: the curve has to sort them by time. At 0.75
        // it is halfway down from 10 to 0, hence 5.
        var curve = new Curve(new Keyframe(1, 0), new Keyframe(0, 0), new Keyframe(0.5f, 10));
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void A_curve_with_tangents_is_smooth_and_passes_its_keys()
    {
        var curve = new Curve(new Keyframe(0, 0, 0, 0), new Keyframe(1, 1, 0, 0));
        Assert.Equal(0.5f, curve.Evaluate(0.5f), 4);
        // With flat tangents at both ends the start lies below the straight line; the cubic 3t² -
        // 2t³, for one, gives 0.028 at 0.1.
        Assert.True(curve.Evaluate(0.1f) < 0.1f); // eases in
        Assert.Equal(1f, curve.Evaluate(1), 4);
        // A curve without keys evaluates to 0 instead of throwing.
        Assert.Equal(0f, new Curve().Evaluate(3));
    }
}
