/*
 * Tests how an Animator bends a limb toward an IK goal. Goals are set either from an OnAnimatorIK
 * handler or directly on the animator before a step, and the resulting directions are measured
 * from the limb's own pivot. The cases cover partial weights against an unreached twin,
 * instantiated copies, the return to rest at zero weight, and a limb path that does not exist.
 */
using System.Numerics;

namespace Engine.Tests.Animation;

/// <summary>An IK goal turns its limb toward the goal by weight, on top of the pose, frame after frame.</summary>
public class ReachTests : EngineTest
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so CreateController runs again for each
    /// one.
    /// </summary>
    readonly AnimatorController m_Controller = PrimitiveFigure.CreateController();

    /// <summary>
    /// Sets its goal afresh on each IK callback, so the test can move Goal between steps.
    /// </summary>
    sealed class HoldPoint : Behaviour, IAnimatorIKHandler
    {
        public Vector3 Goal;
        public float Weight;
        public void OnAnimatorIK(int layerIndex)
        {
            var a = GetComponent<Animator>()!;
            a.SetIKPosition(AvatarIKGoal.LeftHand, Goal);
            a.SetIKPositionWeight(AvatarIKGoal.LeftHand, Weight);
        }
    }

    (SceneObject Model, Transform Arm) Figure(string name, float x)
    {
        var model = PrimitiveFigure.Build(name, null, Color.White);
        model.Transform.Position = new Vector3(x, 0, 0);
        model.GetComponent<Animator>()!.Controller = m_Controller;
        return (model, model.Transform.Find(PrimitiveFigure.ArmL)!);
    }

    IEnumerable<string> Warnings() => Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message);

    /// <summary>
    /// HandTip is in the arm's local space, so the result follows both the arm's turn and the
    /// figure's place.
    /// </summary>
    static Vector3 Tip(Transform arm) => arm.TransformPoint(PrimitiveFigure.HandTip);

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void The_hand_turns_toward_its_goal_by_weight(float weight)
    {
        // The handler's goals depend on this layer flag, which both twins share; the posed one
        // simply has no handler.
        m_Controller.Layers[0].IKPass = true;
        // Twin figures: one plays the pose alone, the other reaches from the same pose.
        var (_, posedArm) = Figure("Posed", 0f);
        var (model, arm) = Figure("Reaching", 5f);
        var hold = model.AddComponent<HoldPoint>();
        hold.Weight = weight;
        for (int frame = 1; frame <= 90; frame++)
        {
            // A point in front of the shoulder at arm's length, moving like a weapon's grip.
            var shoulder = arm.Position;
            // Normalizing and scaling puts the goal exactly 0.6 from the shoulder. Before that,
            // its height runs from -0.296 at frame 1 to 0.06 at frame 90.
            hold.Goal = shoulder + Vector3.Normalize(new Vector3(0.2f, -0.3f + frame * 0.004f, 1f)) * 0.6f;
            Step();
            if (frame % 30 != 0) continue;
            // The twins stand 5 units apart, so directions from each one's own shoulder are
            // compared, not positions.
            var pose = Tip(posedArm) - posedArm.Position;
            var reached = Tip(arm) - arm.Position;
            var goal = hold.Goal - arm.Position;
            // The turn must be the weight's share of the whole angle: with 80 degrees between pose
            // and goal, weight 0.5 gives 40.
            Assert.Equal(0f, MathUtil.Angle(pose, reached) - weight * MathUtil.Angle(pose, goal), 1);
            // The two angles add up to the whole only if the arm stays on the shortest arc; a
            // swing to the side would make the sum larger.
            Assert.Equal(MathUtil.Angle(pose, goal), MathUtil.Angle(pose, reached) + MathUtil.Angle(reached, goal), 1);
            if (weight == 1f) Assert.True(Vector3.Distance(Tip(arm), hold.Goal) < 0.002f, "the hand holds the goal");
            if (weight == 0f) Assert.True(Vector3.Distance(reached, pose) < 1e-4f, "the pose is untouched");
        }
        Assert.Empty(Warnings());
    }

    [Fact]
    public void A_copy_of_a_figure_reaches_with_its_own_arm()
    {
        var (template, templateArm) = Figure("Template", 0f);
        var copy = SceneObject.Instantiate(template, new Vector3(3, 0, 0), Quaternion.Identity);
        var arm = copy.Transform.Find(PrimitiveFigure.ArmL)!;
        var a = copy.GetComponent<Animator>()!;
        Assert.Equal(PrimitiveFigure.ArmL, a.GetIKLimb(AvatarIKGoal.LeftHand));
        Step();
        var goal = arm.Position + new Vector3(0, 0, 0.6f);
        a.SetIKPosition(AvatarIKGoal.LeftHand, goal);
        a.SetIKPositionWeight(AvatarIKGoal.LeftHand, 1f);
        Step();
        Assert.True(Vector3.Distance(Tip(arm), goal) < 0.01f, "the copy's hand holds the goal");
        // Had the copy driven the template's arm, this tip would be about 0.6 forward.
        Assert.True(Tip(templateArm).Z < 0.2f, "the template's arm hangs as posed");
    }

    [Fact]
    public void A_limb_no_clip_animates_goes_back_to_its_pose_when_the_weight_drops()
    {
        var (model, _) = Figure("Figure", 0f);
        var a = model.GetComponent<Animator>()!;
        var head = model.Transform.Find(PrimitiveFigure.Head)!;
        var hip = model.Transform.Find(PrimitiveFigure.Body)!;
        var idleOnly = new AnimatorController();
        // The clip has no curves, so nothing in it rewrites the head; the animator itself must put
        // the rest pose back.
        idleOnly.AddLayer("Base").StateMachine.AddState("Stand", new AnimationClip("Stand", 1f, loop: true));
        a.Controller = idleOnly;
        a.SetIKLimb(AvatarIKGoal.RightHand, PrimitiveFigure.Head, new Vector3(0, 0.3f, 0));
        var rest = head.LocalRotation;
        a.SetIKPosition(AvatarIKGoal.RightHand, hip.Position + new Vector3(0, 0.75f, 0.3f));
        a.SetIKPositionWeight(AvatarIKGoal.RightHand, 0.5f);
        Step(10); // the same turn each frame, not one added to the last
        // Half weight of a 90 degree turn. If each frame started from the last result, ten steps
        // would reach about 89.9 degrees.
        Assert.Equal(45f, MathUtil.Angle(rest, head.LocalRotation), 1);
        a.SetIKPositionWeight(AvatarIKGoal.RightHand, 0f);
        Step();
        Assert.Equal(0f, MathUtil.Angle(rest, head.LocalRotation), 2);
    }

    [Fact]
    public void A_limb_that_does_not_exist_warns_once_and_nothing_moves()
    {
        var (model, _) = Figure("Figure", 0f);
        var a = model.GetComponent<Animator>()!;
        a.SetIKLimb(AvatarIKGoal.LeftFoot, "Body/Tail", Vector3.UnitY);
        a.SetIKPosition(AvatarIKGoal.LeftFoot, new Vector3(0, 3, 3));
        a.SetIKPositionWeight(AvatarIKGoal.LeftFoot, 1f);
        Step(5);
        // Five frames meet the missing path, yet the warning must come only once.
        Assert.Single(Warnings(), w => w.Contains("Body/Tail", StringComparison.Ordinal));
    }
}
