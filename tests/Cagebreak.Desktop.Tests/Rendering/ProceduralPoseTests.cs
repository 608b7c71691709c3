/*
 * Checks the poses that are computed from an animation state instead of being read from recorded
 * clips. ProceduralPose.Evaluate turns a PoseInput (state name, time, place in the cycle, gait) or
 * a live Animator into swings and spreads in degrees, a fall and a bob; PoseGeometry then turns
 * such a pose into a matrix for each body part. Most tests feed Evaluate directly and check signs
 * and ranges over a cycle, not exact curves. The later ones check the geometry with hand-placed
 * limbs and the link to the Animator.
 */
using System.Numerics;
using Cagebreak.Desktop.Demo;
using Cagebreak.Desktop.Rendering.Posing;
using Cagebreak.Platform.Animation;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Desktop.Tests.Rendering;

public sealed class ProceduralPoseTests
{
    /// <summary>
    /// Forty samples from 0 to 0.975 in steps of 0.025. The end point 1 is left out, so a test that
    /// needs it appends it.
    /// </summary>
    static readonly float[] cycle = [.. Enumerable.Range(0, 40).Select(i => i / 40f)];

    /// <summary>
    /// Case and separators don't matter, and the side may stand before or after the limb. Hand
    /// counts as arm and foot as leg, a bat goes with the right arm, and a name with both sides in
    /// it is not guessed at but becomes Other.
    /// </summary>
    [Theory]
    [InlineData("LeftArm", BodyPart.LeftArm)]
    [InlineData("RightArm", BodyPart.RightArm)]
    [InlineData("LeftLeg", BodyPart.LeftLeg)]
    [InlineData("RightLeg", BodyPart.RightLeg)]
    [InlineData("left_hand", BodyPart.LeftArm)]
    [InlineData("Foot.Right", BodyPart.RightLeg)]
    [InlineData("Body", BodyPart.Body)]
    [InlineData("torso", BodyPart.Body)]
    [InlineData("Head", BodyPart.Head)]
    [InlineData("Bat", BodyPart.RightArm)]
    [InlineData("LeftRightArm", BodyPart.Other)]
    [InlineData("Tail", BodyPart.Other)]
    [InlineData("", BodyPart.Other)]
    public void Bone_names_are_read_as_the_part_they_stand_for(string bone, BodyPart part) =>
        Assert.Equal(part, ProceduralPose.PartOf(bone));

    [Theory]
    [InlineData("Walk", 0.4f)]
    [InlineData("Run", 1f)]
    [InlineData("Locomotion", 0.7f)]
    public void Walking_swings_the_legs_opposite_each_other_and_each_arm_opposite_its_leg(string state, float gait)
    {
        foreach (var t in cycle)
        {
            // The time is three passes ahead of the place in the cycle, so this is the fourth pass
            // of a looping walk.
            var pose = ProceduralPose.Evaluate(new PoseInput(state, "", t + 3f, t, gait));
            Assert.Equal(-pose.LeftLeg.Swing, pose.RightLeg.Swing, 3);
            Assert.Equal(-pose.LeftArm.Swing, pose.RightArm.Swing, 3);
            // A product of zero or less means that the two swing opposite ways or that one of them
            // is just passing through zero.
            Assert.True(pose.LeftLeg.Swing * pose.LeftArm.Swing <= 0f, $"at {t} the left arm swings with the left leg");
        }
        // The checks above would also hold for a figure that never moves, so one sample must show
        // a real stride.
        var stride = ProceduralPose.Evaluate(new PoseInput(state, "", 0.25f, 0.25f, gait));
        Assert.True(MathF.Abs(stride.LeftLeg.Swing) > 15f, $"a quarter into the cycle the leg is at {stride.LeftLeg.Swing}°");
    }

    [Fact]
    public void A_faster_gait_takes_longer_strides()
    {
        // The stride is the largest leg angle over the whole cycle, so it doesn't depend on where
        // in the cycle the peak falls.
        float Stride(float gait) => cycle.Max(t => MathF.Abs(ProceduralPose.Evaluate(new PoseInput("Walk", "", t, t, gait)).LeftLeg.Swing));
        Assert.True(Stride(1f) > Stride(0.3f) + 10f, $"run {Stride(1f)}°, walk {Stride(0.3f)}°");
        Assert.True(Stride(0.3f) > 10f);
    }

    [Theory]
    [InlineData("Idle", 0f)]
    [InlineData("Idle", 0.05f)]
    [InlineData("", 0f)]
    [InlineData("Timeout", 0f)]
    public void Standing_still_stays_near_the_rest_pose(string state, float gait)
    {
        // Scaling by 3 covers times from 0 to just under 3, and t % 1 gives the matching place in
        // each pass.
        foreach (var t in cycle.Select(c => c * 3f))
        {
            var pose = ProceduralPose.Evaluate(new PoseInput(state, "", t, t % 1f, gait));
            foreach (var part in Enum.GetValues<BodyPart>())
            {
                Assert.InRange(pose[part].Swing, -6f, 6f);
                Assert.InRange(pose[part].Spread, -6f, 6f);
            }
            Assert.Equal(0f, pose.Fall);
            Assert.InRange(pose.Bob, -0.02f, 0.02f);
        }
        // It breathes: the pose is not frozen.
        Assert.NotEqual(ProceduralPose.Evaluate(new PoseInput(state, "", 0.25f, 0.25f, gait)), ProceduralPose.Evaluate(new PoseInput(state, "", 0.75f, 0.75f, gait)));
    }

    [Fact]
    public void A_single_state_controller_walks_when_the_speed_says_so()
    {
        // Neither this state name nor "Default" below says anything about walking, so the gait of
        // 0.8 alone has to bring the legs into motion.
        var pose = ProceduralPose.Evaluate(new PoseInput("Grounded Blend", "", 0.25f, 0.25f, 0.8f));
        Assert.True(MathF.Abs(pose.LeftLeg.Swing) > 20f);
        var still = ProceduralPose.Evaluate(new PoseInput("Default", "", 0.25f, 0.25f, 0.8f));
        Assert.True(MathF.Abs(still.LeftLeg.Swing) > 20f);
    }

    [Theory]
    [InlineData("Attack")]
    [InlineData("Swing")]
    [InlineData("Melee")]
    public void An_attack_swings_the_right_arm_up_and_down_and_ends_at_rest(string state)
    {
        // Time 1 is added because the last check is about the end of the attack, where the arm
        // must be back at rest.
        var poses = cycle.Append(1f).Select(t => ProceduralPose.Evaluate(new PoseInput(state, "", t, t, 0f))).ToArray();
        // Swing is in degrees from hanging straight down: about 90 points ahead and 180 straight
        // up, so more than 120 is well above the shoulder.
        var highest = poses.Max(p => p.RightArm.Swing);
        Assert.True(highest > 120f, $"the right arm rises only to {highest}°");
        Assert.True(poses.Max(p => MathF.Abs(p.LeftArm.Swing)) < 45f);
        // After the peak it strikes down in front.
        var peak = Array.FindIndex(poses, p => p.RightArm.Swing == highest);
        // Only poses from the peak onwards count, so passing the same angles on the way up can't
        // satisfy this.
        Assert.Contains(poses.Skip(peak), p => p.RightArm.Swing is > 10f and < 60f);
        Assert.InRange(poses[^1].RightArm.Swing, -1f, 1f);
    }

    [Fact]
    public void A_throw_takes_the_right_arm_back_over_the_shoulder_then_forward()
    {
        var poses = cycle.Select(t => ProceduralPose.Evaluate(new PoseInput("Throw", "", t, t, 0f))).ToArray();
        var over = Array.FindIndex(poses, p => p.RightArm.Swing > 190f);
        // FindIndex gives -1 when no pose matches. That has to be ruled out first, because
        // Skip(-1) skips nothing and the next check would search the whole throw.
        Assert.True(over >= 0, "the arm never goes past straight up");
        Assert.Contains(poses.Skip(over), p => p.RightArm.Swing is > 40f and < 100f);
        // The longer state name must give exactly the same poses, sample by sample.
        Assert.Equal(poses, cycle.Select(t => ProceduralPose.Evaluate(new PoseInput("StandingThrow", "", t, t, 0f))));
    }

    [Theory]
    [InlineData("Death")]
    [InlineData("Collapse")]
    [InlineData("Captured")]
    public void Dying_topples_the_figure_to_the_ground_and_keeps_it_there(string state)
    {
        // Fall runs from 0° upright to 90° lying. The middle sample must lie clearly between the
        // two, so the figure topples and doesn't jump to the floor.
        Assert.Equal(0f, ProceduralPose.Evaluate(new PoseInput(state, "", 0f, 0f, 0f)).Fall);
        var mid = ProceduralPose.Evaluate(new PoseInput(state, "", 0.4f, 0.4f, 0f)).Fall;
        Assert.InRange(mid, 10f, 80f);
        Assert.Equal(90f, ProceduralPose.Evaluate(new PoseInput(state, "", 1f, 1f, 0f)).Fall, 3);
        // A clip that does not loop holds its last pass.
        Assert.Equal(90f, ProceduralPose.Evaluate(new PoseInput(state, "", 4f, 1f, 0f)).Fall, 3);
    }

    [Fact]
    public void Garbage_times_and_speeds_give_a_finite_pose()
    {
        // Time, cycle place and gait are all unusable here. One NaN let through would spread into
        // the matrices of the parts built from this pose.
        var pose = ProceduralPose.Evaluate(new PoseInput("Walk", "", float.NaN, float.PositiveInfinity, float.NaN));
        foreach (var part in Enum.GetValues<BodyPart>())
            Assert.True(float.IsFinite(pose[part].Swing) && float.IsFinite(pose[part].Spread));
        Assert.True(float.IsFinite(pose.Bob));
    }

    [Fact]
    public void A_forward_swing_turns_a_limb_about_its_joint_and_carries_its_end_ahead()
    {
        // A leg 0.8 m long hanging from a hip at 0.8 m: its shape's centre at 0.4 m.
        var leg = Matrix4x4.CreateTranslation(-0.15f, 0.4f, 0f);
        var hip = PoseGeometry.Joint(BodyPart.LeftLeg, leg, 0.8f);
        // The joint is the top of the limb: the centre at 0.4 m plus half of the 0.8 m length
        // gives 0.8 m.
        Assert.Equal(new Vector3(-0.15f, 0.8f, 0f), hip);
        var pose = FigurePose.Rest with { LeftLeg = new JointPose(30f, 0f), RightLeg = new JointPose(-30f, 0f) };

        var move = PoseGeometry.PartMatrix(BodyPart.LeftLeg, pose, hip, 0f);
        // The inner transform places the foot at the unposed leg's lower end, height 0, and the
        // outer one swings it about the hip.
        var foot = Vector3.Transform(Vector3.Transform(new Vector3(0f, -0.4f, 0f), leg), move);
        // A rotation about the hip must leave the hip itself where it is, or the leg would come
        // off the body.
        Assert.Equal(hip, Vector3.Transform(hip, move));
        Assert.True(foot.Z > 0.3f, $"the left foot went to z {foot.Z}");
        // At 30° the foot is 0.8 × cos 30° ≈ 0.69 m below the hip, so it rises to about 0.11 m. It
        // also goes 0.8 × sin 30° = 0.4 m ahead, which meets the 0.3 m asked above.
        Assert.Equal(0.8f - (0.8f * MathF.Cos(MathF.PI / 6f)), foot.Y, 3);

        var right = Matrix4x4.CreateTranslation(0.15f, 0.4f, 0f);
        var rightHip = PoseGeometry.Joint(BodyPart.RightLeg, right, 0.8f);
        var rightFoot = Vector3.Transform(Vector3.Transform(new Vector3(0f, -0.4f, 0f), right), PoseGeometry.PartMatrix(BodyPart.RightLeg, pose, rightHip, 0f));
        Assert.True(rightFoot.Z < -0.3f, $"the right foot went to z {rightFoot.Z}");
    }

    [Theory]
    [InlineData(BodyPart.LeftArm, -1f)]
    [InlineData(BodyPart.RightArm, 1f)]
    public void A_spread_carries_an_arm_away_from_the_body(BodyPart arm, float side)
    {
        var shape = Matrix4x4.CreateTranslation(0.3f * side, 1.1f, 0f);
        var shoulder = PoseGeometry.Joint(arm, shape, 0.6f);
        // Both arms get the same positive 40°, so a spread means away from the body on either side
        // and not towards a fixed direction.
        var pose = arm == BodyPart.LeftArm ? FigurePose.Rest with { LeftArm = new JointPose(0f, 40f) } : FigurePose.Rest with { RightArm = new JointPose(0f, 40f) };
        var hand = Vector3.Transform(Vector3.Transform(new Vector3(0f, -0.3f, 0f), shape), PoseGeometry.PartMatrix(arm, pose, shoulder, 0f));
        // An arm 0.6 m long turned by 40° carries the hand about 0.6 × sin 40° ≈ 0.39 m outwards,
        // well beyond the 0.2 m asked. Multiplying by side lets one comparison serve both arms.
        Assert.True(hand.X * side > 0.3f + 0.2f, $"the hand is at x {hand.X}");
    }

    [Fact]
    public void A_fallen_figure_lies_on_its_back_on_the_ground_behind_its_feet()
    {
        var head = Matrix4x4.CreateTranslation(0f, 1.65f, 0f);
        var joint = PoseGeometry.Joint(BodyPart.Head, head, 0.3f);
        var pose = FigurePose.Rest with { Fall = 90f };
        // The top of the head stands at 1.65 + 0.15 = 1.8 m. Toppled by 90° about the ground it
        // ends 1.8 m behind the feet, raised only by LyingLift.
        var top = Vector3.Transform(Vector3.Transform(new Vector3(0f, 0.15f, 0f), head), PoseGeometry.PartMatrix(BodyPart.Head, pose, joint, 0f));
        Assert.Equal(-1.8f, top.Z, 2);
        Assert.Equal(PoseGeometry.LyingLift, top.Y, 2);
    }

    [Fact]
    public void The_animator_drives_the_pose_from_its_speed_and_blends_between_states()
    {
        using var world = new World();
        var figure = DemoFigure.Create(world, "Figure", Vector3.Zero);
        var animator = figure.GetComponent<Animator>()!;
        world.Tick(1f / 60);
        Assert.Equal("Idle", animator.CurrentStateName);
        var rest = ProceduralPose.Evaluate(animator);
        Assert.InRange(MathF.Abs(rest.LeftLeg.Swing), 0f, 1f);

        animator.SetFloat("Speed", 2.5f);
        // One tick is enough to enter Walk but not to finish the crossfade, which is the moment
        // the next checks need.
        world.Tick(1f / 60);
        Assert.Equal("Walk", animator.CurrentStateName);
        Assert.True(animator.IsInTransition);
        var blended = ProceduralPose.Evaluate(animator);
        // This evaluates the current state alone, without the blend, and so gives the full walking
        // pose to measure the blended one against.
        var walking = ProceduralPose.Evaluate(PoseInput.Of(animator.GetCurrentAnimatorStateInfo(), PoseInput.GaitOf(animator)));
        // Barely into the crossfade, the legs have only begun to part.
        Assert.True(MathF.Abs(blended.LeftLeg.Swing) < MathF.Abs(walking.LeftLeg.Swing) * 0.5f);

        for (var i = 0; i < 30; i++)
            world.Tick(1f / 60);
        Assert.False(animator.IsInTransition);
        var stride = ProceduralPose.Evaluate(animator);
        Assert.True(MathF.Abs(stride.LeftLeg.Swing) > 15f);
        Assert.Equal(-stride.LeftLeg.Swing, stride.RightLeg.Swing, 3);
    }

    /// <summary>
    /// The gait is the size of the speed divided by 6 and capped at 1.5: 3 gives 0.5, -6 gives 1,
    /// and 60 would give 10 but stops at 1.5. NaN counts as standing still.
    /// </summary>
    [Theory]
    [InlineData(3f, 0.5f)]
    [InlineData(-6f, 1f)]
    [InlineData(60f, 1.5f)]
    [InlineData(float.NaN, 0f)]
    public void The_gait_is_the_speed_in_metres_per_second_over_a_run(float speed, float gait)
    {
        using var world = new World();
        var o = new GameObject(world, "Figure");
        var animator = o.AddComponent(new Animator { Controller = new AnimatorController().AddFloat("Speed") });
        animator.SetFloat("Speed", speed);
        Assert.Equal(gait, PoseInput.GaitOf(animator), 3);
    }
}
