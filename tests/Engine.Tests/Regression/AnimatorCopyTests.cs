/*
 * Checks that instantiating an animator that is already playing gives a copy with its own playback
 * and its own parts. The first test compares positions of original and copy on a simple linear
 * clip. The others use a built figure, which PlayedFigure plays for a few steps before it is
 * copied, to check the copy's first update for allocations and its behaviour when a part is
 * missing.
 */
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
        // Runs from 0 to 1 over the one-second clip, so the arm's X equals the normalised time and
        // can be checked directly: 30 steps of 1/60 second give 0.5.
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
        // Adds 0.2 seconds to both: the copy, started at 0, reaches about 0.2, while the original
        // goes on from 0.5 to about 0.7.
        s.Runtime.Step(12, 1f / 60f);
        Assert.InRange(copyArm.LocalPosition.X, 0.15f, 0.25f);
        Assert.InRange(arm.Transform.LocalPosition.X, before + 0.15f, before + 0.25f);
    }

    /// <summary>
    /// Returns a figure that has already played five steps at Speed 1, so that copies are taken
    /// from an animator in use rather than a new one.
    /// </summary>
    static (Animator Template, AnimatorController Controller) PlayedFigure(SimScene s)
    {
        var template = PrimitiveFigure.Build("Figure", null, Color.Grey).GetComponent<Animator>()!;
        template.Controller = PrimitiveFigure.CreateController();
        template.SetFloat("Speed", 1f);
        s.Step(5);
        return (template, template.Controller);
    }

    [Fact]
    public void A_fresh_copy_binds_from_the_controller_and_its_first_play_allocates_nothing()
    {
        using var s = new SimScene();
        var (template, _) = PlayedFigure(s);
        var copies = new List<Animator>();
        for (int i = 0; i < 3; i++) copies.Add(SceneObject.Instantiate(template.SceneObject).GetComponent<Animator>()!);
        s.Step(1); // wakes the copies, which bind on their first update
        // One copy played the same way first, so that what the process sets up once is not counted.
        var first = SceneObject.Instantiate(template.SceneObject).GetComponent<Animator>()!;
        first.SetFloat("Speed", 1f);
        first.Update(SimScene.Dt);
        // Created and given its speed before the measurement begins, so that the count covers the
        // first Update alone. The counter is per thread, so work on other threads would not show
        // in it.
        var fresh = SceneObject.Instantiate(template.SceneObject).GetComponent<Animator>()!;
        fresh.SetFloat("Speed", 1f);
        long before = Allocations.Start();
        fresh.Update(SimScene.Dt);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        // It poses its own parts as the template poses its.
        template.Update(SimScene.Dt);
        // Guards the zero above: an update that did nothing would allocate nothing too, so the leg
        // must really have been turned.
        Assert.NotEqual(Quaternion.Identity, fresh.Transform.Find(PrimitiveFigure.LegL)!.LocalRotation);
        Assert.NotSame(template.Transform.Find(PrimitiveFigure.LegL), fresh.Transform.Find(PrimitiveFigure.LegL));
    }

    [Fact]
    public void A_copy_missing_a_part_warns_once_and_animates_the_others()
    {
        using var s = new SimScene();
        using var log = new LogCapture();
        var (template, _) = PlayedFigure(s);
        var copy = SceneObject.Instantiate(template.SceneObject).GetComponent<Animator>()!;
        // Taken out of the copy's hierarchy, so the clip's path no longer leads to it there; the
        // template keeps its own arm.
        copy.Transform.Find(PrimitiveFigure.ArmL)!.SetParent(null);
        s.Step(1);
        copy.SetFloat("Speed", 1f);
        // Read after the first step, so the change checked below comes from the ten that follow.
        var legBefore = copy.Transform.Find(PrimitiveFigure.LegL)!.LocalRotation;
        s.Step(10);
        // Single fails on no match as well as on two, so the warning must come, and not again in
        // later steps.
        Assert.Single(log.Entries, e => e.Message.EndsWith("animates 'Body/ArmL', which does not exist", StringComparison.Ordinal));
        Assert.NotEqual(legBefore, copy.Transform.Find(PrimitiveFigure.LegL)!.LocalRotation);
    }
}
