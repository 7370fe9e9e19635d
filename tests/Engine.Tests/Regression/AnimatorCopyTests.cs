using System.Numerics;
using Engine.Tests.Physics;

namespace Engine.Tests.Regression;

/// <summary>Copies of a playing animator animate their own parts.</summary>
public class AnimatorCopyTests
{
    [Fact]
    public void Copy_of_a_playing_animator_poses_its_own_parts()
    {
        using var s = new SimScene();
        var clip = new AnimationClip("Swing", 1f, loop: true);
        clip.SetCurve("Arm", AnimatedProperty.PositionX, AnimationCurve.Linear(0, 0, 1, 1));
        var c = new AnimatorController();
        c.AddLayer("Base").StateMachine.AddState("Play", clip);
        var rig = new SceneObject("Rig");
        var arm = new SceneObject("Arm", rig.Transform);
        rig.AddComponent<Animator>().Controller = c;
        s.Runtime.Step(30, 1f / 60f);
        float before = arm.Transform.LocalPosition.X;
        Assert.InRange(before, 0.4f, 0.6f);

        var copy = SceneObject.Instantiate(rig, new Vector3(3, 0, 0), Quaternion.Identity);
        var copyArm = copy.Transform.Find("Arm")!;
        var copyAnimator = copy.GetComponent<Animator>()!;
        Assert.Equal(0f, copyAnimator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        var origInfo = rig.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0);
        Assert.InRange(origInfo.NormalizedTime, 0.4f, 0.6f); // the copy's start does not rewind the original
        s.Runtime.Step(12, 1f / 60f);
        Assert.InRange(copyArm.LocalPosition.X, 0.15f, 0.25f);
        Assert.InRange(arm.Transform.LocalPosition.X, before + 0.15f, before + 0.25f);
    }
}
