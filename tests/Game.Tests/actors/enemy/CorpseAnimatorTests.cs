using System.Numerics;
using Engine;
using Vardon;
using Vardon.Enemy;

namespace Game.Tests.Actors.Enemies;

[Collection(ActorCollection.Name)]
public sealed class CorpseAnimatorTests : IDisposable
{
    const float Dt = 1f / 60f;
    readonly EnemyArena A = new();
    public void Dispose() => A.Dispose();


    static VdEnemyBase Spawn(Template t, float x)
    {
        var e = ObjectPool.Spawn(t, new Vector3(x, 0, -10), Quaternion.Identity)!.GetComponent<VdEnemyBase>()!;
        e.m_TargetList.Clear();
        return e;
    }

    /// <summary>The local pose of every part under the figure.</summary>
    static List<(Vector3, Quaternion, Vector3)> Pose(Animator a)
    {
        var pose = new List<(Vector3, Quaternion, Vector3)>();
        void Walk(Transform t)
        {
            pose.Add((t.LocalPosition, t.LocalRotation, t.LocalScale));
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i));
        }
        Walk(a.Transform);
        return pose;
    }

    static string State(Animator a)
    {
        var s = a.GetCurrentAnimatorStateInfo(0);
        var text = s.Name + " " + s.NormalizedTime.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + " " + a.IsInTransition(0);
        for (int i = 0; i < a.ParameterCount; i++)
        {
            var p = a.GetParameter(i);
            text += " " + p.Name + "=" + p.Type switch
            {
                AnimatorControllerParameterType.Float => a.GetFloat(p.Name).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
                AnimatorControllerParameterType.Int => a.GetInteger(p.Name).ToString(System.Globalization.CultureInfo.InvariantCulture),
                _ => a.GetBool(p.Name).ToString(),
            };
        }
        return text;
    }

    int Animators => AnimationSystem.Of(A.W.Runtime).Count;

    /// <summary>Kills a walking monster and steps until its animator rests; returns the frames that took.</summary>
    int KillAndLie(VdEnemyBase e, Animator a)
    {
        e.Kill();
        Assert.Equal(AIState.Dead, e.State);
        int frames = 0;
        float last = -1f;
        while (a.IsActiveAndEnabled && frames < 200)
        {
            A.W.Step(1, Dt);
            frames++;
            if (!a.IsActiveAndEnabled) break;
            // Until the rest the animator takes its turns: the clip's time goes on.
            float t = a.GetCurrentAnimatorStateInfo(0).NormalizedTime;
            Assert.NotEqual(last, t);
            last = t;
        }
        Assert.False(a.IsActiveAndEnabled);
        Assert.True(a.Enabled == false);
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName(VdCharacterEnemy.DeathState));
        Assert.True(info.NormalizedTime > 1f);
        Assert.False(a.IsInTransition(0));
        return frames;
    }

    [Fact]
    public void A_corpse_animator_rests_with_the_last_pose_once_its_death_clip_is_over_and_plays_as_a_fresh_one_when_reused()
    {
        var t = EnemyArena.WalkerTemplate();
        var e = Spawn(t, -3);
        var a = e.GetAnimator()!;
        Assert.True(A.W.Runtime.RunUntil(() => e.State == AIState.Patrol, 120, Dt));
        e.RunForward(new Vector3(-3, 0, 15));
        A.W.Step(30, Dt);
        int before = Animators;

        int frames = KillAndLie(e, a);
        // The blend (0.1 s) and the 1.2 s clip, and a frame past its end.
        Assert.InRange(frames * Dt, 1.2f, 1.5f);
        Assert.Equal(before - 1, Animators);
        var lying = Pose(a);
        string state = State(a);
        A.W.Step(120, Dt);
        Assert.Equal(lying, Pose(a));
        Assert.Equal(state, State(a));

        // It lies out its time and goes back to the pool; reused beside a monster of a new template, the two play
        // alike frame by frame.
        Assert.True(A.W.Runtime.RunUntil(() => !e.SceneObject.ActiveInHierarchy, 900, Dt));
        Assert.Same(e.SceneObject, ObjectPool.Spawn(t, new Vector3(-3, 0, -10), Quaternion.Identity));
        var fresh = Spawn(EnemyArena.WalkerTemplate(), 3);
        var b = fresh.GetAnimator()!;
        Assert.True(a.IsActiveAndEnabled);
        Assert.Equal(before + 1, Animators);
        Assert.Equal(State(b), State(a));
        for (int i = 0; i < 120; i++)
        {
            A.W.Step(1, Dt);
            Assert.Equal(State(b), State(a));
            Assert.Equal(Pose(b), Pose(a));
            Assert.Equal(fresh.State, e.State);
        }
        Assert.Equal(AIState.Patrol, e.State);
    }

    [Fact]
    public void A_resting_corpse_animator_wakes_where_it_lay_when_the_monster_changes_state_or_is_switched_off()
    {
        var e = Spawn(EnemyArena.WalkerTemplate(), 0);
        var a = e.GetAnimator()!;
        Assert.True(A.W.Runtime.RunUntil(() => e.State == AIState.Patrol, 120, Dt));
        int alive = Animators;
        KillAndLie(e, a);
        var lying = Pose(a);
        float t = a.GetCurrentAnimatorStateInfo(0).NormalizedTime;

        // Brought out of death by a script: the animator takes its turns again, in the death clip where it lay.
        e.SwitchPatrol();
        Assert.True(a.IsActiveAndEnabled);
        Assert.Equal(alive, Animators);
        A.W.Step(10, Dt);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName(VdCharacterEnemy.DeathState));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).NormalizedTime > t);
        Assert.Equal(lying, Pose(a));

        // Dead again, it rests again; the monster switched off on a live object leaves its animator running.
        e.SetStatus(AIState.Dead);
        Assert.True(A.W.Runtime.RunUntil(() => !a.IsActiveAndEnabled, 10, Dt));
        e.Enabled = false;
        Assert.True(a.IsActiveAndEnabled);
        t = a.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        A.W.Step(10, Dt);
        Assert.True(a.IsActiveAndEnabled);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).NormalizedTime > t);
        Assert.Equal(lying, Pose(a));
    }
}
