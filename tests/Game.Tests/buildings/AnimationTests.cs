/*
 * Checks the link between building logic and animation: the bridge that turns clip events into
 * listener calls and setters into animator parameters, and the laboratory's work animation with
 * its spinning rotor and hum. The laboratory tests set the clock through W.Now and send
 * OnPlayLabCenterAnimtion with an end time on that same clock. The order takes effect inside the
 * event call, while the end is noticed only when a frame is stepped. Lab prepares the building and
 * holds the components the tests read.
 */
using System.Numerics;
using Engine;
using Game.Tests.Actors;
using Mirvel.Logic;
using Pb;
using Vardon;
using Vardon.Building;

namespace Game.Tests.Buildings;

[Collection(ActorCollection.Name)]
public sealed class AnimationTests : IDisposable
{
    readonly BuildingWorld W = new();

    public void Dispose() => W.Dispose();

    /// <summary>
    /// A rate of zero, or one as close to it as 1e-7, is heard as 1; other rates pass through
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1e-7f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(2f, 2f)]
    public void A_clip_attack_of_rate_zero_reaches_the_turret_as_a_full_volley(float rate, float heard)
    {
        var bridge = new SceneObject("Tower").AddComponent<VdBuildAnimation>();
        var rates = new List<float>();
        bridge.OnAttack += rates.Add;
        bridge.Attack(rate);
        Assert.Equal(new[] { heard }, rates);
    }

    [Fact]
    public void Clip_events_reach_their_listeners_and_the_setters_drive_the_animator()
    {
        var tower = new SceneObject("Tower");
        var controller = new AnimatorController("Tower");
        controller.AddInt("Level");
        controller.AddInt("HP");
        controller.AddBool("Upgrading");
        controller.AddBool("Loop");
        // Attack is a trigger, yet it can be read back with GetBool below: no frame runs after
        // SetAttack and no transition exists that could consume it.
        controller.AddParameter("Attack", AnimatorControllerParameterType.Trigger);
        controller.AddLayer("Base").StateMachine.AddState("Idle");
        var animator = tower.AddComponent<Animator>();
        animator.Controller = controller;
        var bridge = tower.AddComponent<VdBuildAnimation>();
        var heard = new List<string>();
        bridge.BuildOver();   // no listener yet
        bridge.OnbuildOver += () => heard.Add("over");
        bridge.OnAttackBegin += () => heard.Add("begin");
        bridge.OnAttackEnd += () => heard.Add("end");
        bridge.BuildOver();
        bridge.AttackBegin();
        bridge.AttackEnd();
        Assert.Equal(new[] { "over", "begin", "end" }, heard);
        // The call made before there was a listener is logged too, hence two messages but only one
        // "over" in the list.
        Assert.Equal(2, W.Log.Messages.Count(m => m == "BuildOver"));

        bridge.SetLevel(3);
        bridge.SetHP(40);
        bridge.SetUpgrading(true);
        bridge.SetLoop(true);
        bridge.SetAttack();
        Assert.Equal((3, 40, true, true, true),
            (animator.GetInteger("Level"), animator.GetInteger("HP"), animator.GetBool("Upgrading"), animator.GetBool("Loop"), animator.GetBool("Attack")));

        // Without an Animator on the object the setters must do nothing, and in particular log no
        // error.
        var bare = new SceneObject("Bare").AddComponent<VdBuildAnimation>();
        bare.SetLevel(1);
        bare.SetAttack();
        Assert.Equal(Array.Empty<string>(), W.Errors.ToArray());
    }

    /// <summary>
    /// Spawns an idle laboratory, loads its state and runs one frame before looking up the
    /// components, so each test sends its order to a building that has already started.
    /// </summary>
    sealed class Lab
    {
        public readonly VdLaboratory Building;
        public readonly ResearchRoomAnimtion Work;
        public readonly Animator Animator;
        public readonly AudioSource Hum;
        public readonly Transform Rotor;

        public Lab(BuildingWorld w)
        {
            Building = w.Spawn<VdLaboratory>("Build_Laboratory");
            Building.Set(new BuildData { Cid = 50181, Health = 100, BuildStatus = (int)BuildStatus.Idle });
            w.Step();
            Work = Building.SceneObject.GetComponent<ResearchRoomAnimtion>()!;
            Animator = Building.SceneObject.GetComponent<Animator>()!;
            Hum = Building.SceneObject.GetComponent<AudioSource>()!;
            Rotor = Building.Transform.Find(BuildingTemplates.RotorName)!;
        }

        /// <summary>
        /// Read from the animator itself, so it shows what the clip would see and not only what the
        /// component has noted.
        /// </summary>
        public bool Making => Animator.GetBool("StartMake");
    }

    [Fact]
    public void An_order_already_past_switches_the_work_on_and_off_at_once()
    {
        var lab = new Lab(W);
        W.Now = 1000;
        // The end, 900, is already behind the clock at 1000, so the work must be off again when
        // the call returns, with no frame in between.
        EventHandler.ExecuteEvent(EventName.OnPlayLabCenterAnimtion, 900);
        Assert.False(lab.Making);
        Assert.False(lab.Hum.IsPlaying);
        var turn = lab.Rotor.Rotation;
        W.Step(3);
        // The rotor must also stay still on the following frames, which shows that no spinning was
        // left running.
        Assert.Equal(turn, lab.Rotor.Rotation);
    }

    [Fact]
    public void The_work_runs_through_its_end_second_spinning_and_humming_and_stops_after_it()
    {
        var lab = new Lab(W);
        W.Now = 1000;
        EventHandler.ExecuteEvent(EventName.OnPlayLabCenterAnimtion, 1200);
        Assert.True(lab.Making);
        Assert.True(lab.Hum.IsPlaying);
        var turn = lab.Rotor.Rotation;
        W.Step();
        Assert.NotEqual(turn, lab.Rotor.Rotation);
        // The end second is inclusive: at 1200 the work still runs, and it stops at the first
        // frame where the clock is past it, here 1201.
        W.Now = 1200;
        W.Step();
        Assert.True(lab.Making);
        W.Now = 1201;
        W.Step();
        Assert.False(lab.Making);
        Assert.False(lab.Hum.IsPlaying);
        // The finished animation must be cleared as well, not only the animator flag and the
        // sound.
        Assert.Null(lab.Work.currentAnimation);
    }

    /// <summary>
    /// The later of the two ends wins whichever comes first: 2000 then 1500 keeps 2000, and 1500
    /// then 2000 moves to 2000.
    /// </summary>
    [Theory]
    [InlineData(2000, 1500, 2000)]   // an earlier second order does not cut the work short
    [InlineData(1500, 2000, 2000)]
    public void A_second_order_moves_the_end_only_later_and_restarts_the_hum(int first, int second, int end)
    {
        var lab = new Lab(W);
        W.Now = 1000;
        EventHandler.ExecuteEvent(EventName.OnPlayLabCenterAnimtion, first);
        W.Step(5);
        float played = lab.Hum.Time;
        EventHandler.ExecuteEvent(EventName.OnPlayLabCenterAnimtion, second);
        // A restart puts the playback position below where it was. If playback had not advanced at
        // all there is nothing to compare, so a position of zero is accepted.
        Assert.True(lab.Hum.Time < played || played == 0f);
        Assert.Equal(end, lab.Work.animtionTime);
        W.Now = end;
        W.Step();
        Assert.True(lab.Making);
        W.Now = end + 1;
        W.Step();
        Assert.False(lab.Making);
    }

    [Fact]
    public void A_laboratory_switched_off_mid_work_plays_again_at_the_next_order()
    {
        var lab = new Lab(W);
        W.Now = 1000;
        EventHandler.ExecuteEvent(EventName.OnPlayLabCenterAnimtion, 3000);
        lab.Building.SceneObject.SetActive(false);
        lab.Building.SceneObject.SetActive(true);
        // Cleared by hand, so that a true value below can only come from the new order.
        lab.Animator.SetBool("StartMake", false);
        EventHandler.ExecuteEvent(EventName.OnPlayLabCenterAnimtion, 2500);
        Assert.True(lab.Making);
        // Switching off dropped the old end of 3000. Had the work still counted as running, the
        // earlier order of 2500 would not have replaced it.
        Assert.Equal(2500, lab.Work.animtionTime);
        W.Now = 2501;
        W.Step();
        Assert.False(lab.Making);
    }
}
