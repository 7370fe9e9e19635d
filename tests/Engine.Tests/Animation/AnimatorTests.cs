/*
 * Checks how an Animator plays clips: events, root motion, transitions, blending, layers, IK
 * callbacks, clocks and the writing of poses. Each test opens a SimScene, builds an object, mostly
 * through Rig and OneClip, advances it and compares the result with numbers worked out by hand or
 * with a reference calculation. Time moves in two ways: Animator.Update advances one animator by
 * an exact amount, while the scene's steps run the whole frame loop with its clocks, physics and
 * other components. EventLog and MoveTaker sit on the animated object or its parents and record
 * what the animator hands out, so assertions read their lists and totals. Parameters are set
 * before the update that should react to them, as transitions are taken during an update.
 */
using System.Numerics;
using Engine.Tests.Physics;

namespace Engine.Tests.Animation;

/// <summary>Records the animation events and callbacks its object receives.</summary>
public sealed class EventLog : Behaviour, IAnimatorIKHandler
{
    /// <summary>
    /// One text entry per received event, in order of arrival. Tests compare the whole list, so a
    /// missing, repeated or reordered event fails them.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// Filled by Tick alone, so it runs parallel to Calls only when a clip has no events for the
    /// other methods.
    /// </summary>
    public readonly List<int> Frames = new();
    public readonly List<int> IKLayers = new();

    /// <summary>
    /// This method and the five below have no caller in code: a clip's event reaches them through
    /// the name given to AddEvent. Renaming one, or changing its parameter type, silently cuts the
    /// tests' events off from it.
    /// </summary>
    void Tick() { Calls.Add("Tick"); Frames.Add(Time.FrameCount); }
    void Say(string text) => Calls.Add("Say:" + text);
    /// <summary>
    /// The invariant culture keeps the decimal point, so 0.5 is logged as "Rate:0.5" even on a
    /// machine that would write "0,5".
    /// </summary>
    void Rate(float rate) => Calls.Add("Rate:" + rate.ToString(System.Globalization.CultureInfo.InvariantCulture));
    void Count(int n) => Calls.Add("Count:" + n);
    /// <summary>
    /// The parameter is nullable because an event whose object is not a Mesh still calls the
    /// method, with null, and the log has to show that case.
    /// </summary>
    void Thing(Mesh? m) => Calls.Add("Thing:" + (m?.Name ?? "null"));
    /// <summary>
    /// The state name shows that the event brings along the state that was playing, not just its
    /// own data.
    /// </summary>
    void Full(AnimationEvent e) => Calls.Add("Full:" + e.FunctionName + "@" + e.AnimatorStateInfo.Name);
    public void OnAnimatorIK(int layerIndex) => IKLayers.Add(layerIndex);
}

/// <summary>
/// Takes root motion and adds it up instead of moving anything. A test can thus see both how often
/// the callback ran and how far the motion would have carried the object.
/// </summary>
public sealed class MoveTaker : Behaviour, IAnimatorMoveHandler
{
    public Vector3 Total;
    public int Calls;
    public void OnAnimatorMove()
    {
        Calls++;
        // Looks for the animator on the same object first and then among the children, so the
        // taker works both beside the animator and on a parent reached through a relay. With no
        // animator in either place the line throws.
        Total += GetComponent<Animator>()?.DeltaPosition ?? GetComponentInChildren<Animator>()!.DeltaPosition;
    }
}

public class AnimatorTests
{
    /// <summary>Local Euler angle in (-180, 180].</summary>
    static float Angle(Quaternion q, int axis)
    {
        var e = MathUtil.ToEuler(q);
        float v = axis == 0 ? e.X : axis == 1 ? e.Y : e.Z;
        // Wraps the angle around zero, so a value of 280 degrees reads as -80. Without this,
        // checks of negative poses would depend on which equal angle the Euler conversion returns.
        return MathUtil.DeltaAngle(0f, v);
    }

    static (Animator animator, EventLog log) Rig(AnimatorController controller, Transform? parent = null)
    {
        var o = new SceneObject("Rig", parent);
        // The part exists before the controller is assigned, so curves on the path "Arm" find
        // their target. A test that adds a part afterwards has to call Rebind.
        var part = new SceneObject("Arm", o.Transform);
        var a = o.AddComponent<Animator>();
        var log = o.AddComponent<EventLog>();
        a.Controller = controller;
        return (a, log);
    }

    static AnimatorController OneClip(AnimationClip clip)
    {
        var c = new AnimatorController();
        // The only state added is also the one the layer starts in, so the clip plays from the
        // first update with no transition. Its name "Play" appears again in the text that
        // EventLog.Full records.
        c.AddLayer("Base").StateMachine.AddState("Play", clip);
        return c;
    }

    /// <summary>
    /// Runs about ten seconds of animation at normal and at eightfold speed. At 8 each frame covers
    /// 8/60 s of the clip, so the event is usually jumped over rather than hit, and must still fire
    /// once per loop.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(8f)]
    public void Event_fires_exactly_once_per_loop_at_its_time(float timeScale)
    {
        using var s = new SimScene();
        var clip = new AnimationClip("Loop", 1f, loop: true);
        clip.AddEvent(0.3f, "Tick");
        var (_, log) = Rig(OneClip(clip));
        Time.TimeScale = timeScale;
        float dt = 1f / 60f;
        // Gives about 600 frames at scale 1 and 75 at scale 8. The cast cuts off a fraction, so
        // rounding can cost a frame; the expected count is therefore taken from the clock and not
        // from ten seconds.
        int frames = (int)(10f / timeScale / dt);   // ten seconds of animation
        for (int i = 0; i < frames; i++) s.Runtime.Step(dt);
        double animated = s.Runtime.Clock.Time;
        // Counts the moments 0.3, 1.3, 2.3 and so on up to the time reached. At 10 s this is
        // floor(9.7) + 1 = 10.
        int expected = (int)Math.Floor(animated - 0.3) + 1;
        Assert.Equal(expected, log.Calls.Count);
        // Each one on the frame whose update passed k + 0.3 s of game time.
        for (int k = 0; k < log.Frames.Count; k++)
        {
            double at = (k + 0.3) / timeScale;
            // Turns the event's real time into a frame number. For k = 0 at scale 8 it is 0.3 / 8
            // = 0.0375 s, or 2.25 frames, so frame 3. The small addition pushes a time that lies
            // exactly on a frame to the next one, which the range below tolerates.
            int frame = (int)Math.Ceiling(at / dt + 1e-6);
            Assert.InRange(log.Frames[k], frame - 1, frame + 1); // float time may land on either side of the exact frame
        }
    }

    /// <summary>
    /// One update spans more than two loops of a half-second clip, so the animator has to walk
    /// through each loop instead of comparing only the start and end positions within the clip.
    /// </summary>
    [Fact]
    public void A_long_update_delivers_every_loop_s_event_in_order()
    {
        using var s = new SimScene();
        var clip = new AnimationClip("Loop", 0.5f, loop: true);
        clip.AddEvent(0.1f, "Say").StringParameter = "a";
        clip.AddEvent(0.4f, "Say").StringParameter = "b";
        var (a, log) = Rig(OneClip(clip));
        // 1.3 s covers events at 0.1, 0.4, 0.6, 0.9 and 1.1 s. The next would be due at 1.4 s, so
        // the list ends with an "a".
        a.Update(1.3f);
        Assert.Equal(new[] { "Say:a", "Say:b", "Say:a", "Say:b", "Say:a" }, log.Calls);
    }

    /// <summary>
    /// Each event sets the one parameter field its receiver reads, and the receiver's signature
    /// decides which field is passed. All are delivered in a single update, so their order is
    /// checked too.
    /// </summary>
    [Fact]
    public void Events_carry_the_parameter_their_method_takes()
    {
        using var s = new SimScene();
        var clip = new AnimationClip("Once", 1f);
        var mesh = new Mesh("Blade");
        clip.AddEvent(0.1f, "Tick");
        clip.AddEvent(0.2f, "Say").StringParameter = "Pickup";
        clip.AddEvent(0.3f, "Rate").FloatParameter = 0.5f;
        clip.AddEvent(0.4f, "Count").IntParameter = 3;
        clip.AddEvent(0.5f, "Thing").ObjectReferenceParameter = mesh;
        // A string cannot be passed as a Mesh. The call is still made, with null, which the log
        // shows as "Thing:null".
        clip.AddEvent(0.6f, "Thing").ObjectReferenceParameter = "not a mesh";
        clip.AddEvent(0.7f, "Full");
        // No component has a method of this name. The event must pass without an exception and
        // leave no entry, hence seven entries from eight events.
        clip.AddEvent(0.8f, "NobodyListens");
        var (a, log) = Rig(OneClip(clip));
        a.Update(0.9f);
        Assert.Equal(new[] { "Tick", "Say:Pickup", "Rate:0.5", "Count:3", "Thing:Blade", "Thing:null", "Full:Full@Play" }, log.Calls);
        // Carries the time beyond the clip's end. The events would come again if the end were
        // treated as a wrap to the start.
        a.Update(1f);
        Assert.Equal(7, log.Calls.Count); // a clip that does not loop speaks once
        // An event must lie within its clip: 1.5 s in a clip of 1 s is refused when it is added,
        // not when it plays.
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.AddEvent(1.5f, "Late"));
    }

    /// <summary>
    /// The animator sits on a child "Rig" while the taker and a second log sit on its parent.
    /// AnimationEventRelay on the child is what lets both events and motion reach the parent.
    /// </summary>
    [Fact]
    public void A_relay_passes_events_and_root_motion_up_to_the_parents()
    {
        using var s = new SimScene();
        var owner = new SceneObject("Player");
        var ownerLog = owner.AddComponent<EventLog>();
        var taker = owner.AddComponent<MoveTaker>();
        var clip = new AnimationClip("Walk", 1f, loop: true) { RootMotion = RootMotionCurves.Constant(new Vector3(0, 0, 2)) };
        clip.AddEvent(0.5f, "Say").StringParameter = "step";
        var (a, modelLog) = Rig(OneClip(clip), owner.Transform);
        a.ApplyRootMotion = true;
        a.SceneObject.AddComponent<AnimationEventRelay>();
        for (int i = 0; i < 60; i++) s.Runtime.Step(1f / 60f);
        // The animator's own object still gets the event; the relay adds receivers above it and
        // does not redirect the call.
        Assert.Equal(new[] { "Say:step" }, modelLog.Calls);
        Assert.Equal(new[] { "Say:step" }, ownerLog.Calls);
        // One callback per frame, and 60 frames at 2 units per second make the total of 2 checked
        // next.
        Assert.Equal(60, taker.Calls);
        Assert.Equal(2f, taker.Total.Z, 2);
        Assert.Equal(Vector3.Zero, owner.Transform.Position); // the handler took it instead of the animator
    }

    /// <summary>
    /// PassesMotion governs root motion only. Switching it off must neither stop the events nor
    /// hand the motion back to the animator, which would make the model walk away from its owner.
    /// </summary>
    [Fact]
    public void A_relay_told_nothing_takes_the_motion_drops_it_and_still_passes_events()
    {
        using var s = new SimScene();
        var owner = new SceneObject("Player");
        var ownerLog = owner.AddComponent<EventLog>();
        var taker = owner.AddComponent<MoveTaker>();
        var clip = new AnimationClip("Walk", 1f, loop: true) { RootMotion = RootMotionCurves.Constant(new Vector3(0, 0, 2)) };
        clip.AddEvent(0.5f, "Say").StringParameter = "step";
        var (a, _) = Rig(OneClip(clip), owner.Transform);
        a.ApplyRootMotion = true;
        var relay = a.SceneObject.AddComponent<AnimationEventRelay>();
        // Thirty steps bring the clip to 0.5 s, right at its event. The events are therefore
        // checked only after the next batch.
        s.Runtime.Step(30, 1f / 60f);
        Assert.Equal(30, taker.Calls);

        relay.PassesMotion = false;
        s.Runtime.Step(60, 1f / 60f);
        Assert.Equal(30, taker.Calls);
        // By now 90 steps have run, which ends at 1.5 s, where the second loop's event is due but
        // not yet delivered. More steps before this line would add a second entry.
        Assert.Equal(new[] { "Say:step" }, ownerLog.Calls); // events pass as ever
        Assert.Equal(Vector3.Zero, a.Transform.LocalPosition); // dropped, not applied by the animator either
        Assert.Equal(Vector3.Zero, owner.Transform.Position);
        // DeltaPosition holds the motion of the last frame alone, 2 / 60, whether or not anyone
        // uses it.
        Assert.Equal(2f / 60f, a.DeltaPosition.Z, 4); // still measured

        relay.PassesMotion = true;
        s.Runtime.Step(30, 1f / 60f);
        Assert.Equal(60, taker.Calls);
        // Only the 30 + 30 frames with passing switched on count, so the total is 60 * 2 / 60 = 2.
        // Motion dropped in between is not made up later.
        Assert.Equal(2f, taker.Total.Z, 2);
    }

    /// <summary>
    /// The relay has to find its receiver anew after the hierarchy changes or a taker is switched.
    /// A receiver looked up once and kept would go on feeding the first owner.
    /// </summary>
    [Fact]
    public void A_relay_moved_to_another_figure_passes_the_motion_to_its_new_owner()
    {
        using var s = new SimScene();
        var first = new SceneObject("First");
        var firstTaker = first.AddComponent<MoveTaker>();
        var second = new SceneObject("Second");
        var secondTaker = second.AddComponent<MoveTaker>();
        var clip = new AnimationClip("Walk", 1f, loop: true) { RootMotion = RootMotionCurves.Constant(new Vector3(0, 0, 2)) };
        var (a, _) = Rig(OneClip(clip), first.Transform);
        a.SceneObject.AddComponent<AnimationEventRelay>();
        s.Runtime.Step(10, 1f / 60f);
        Assert.Equal((10, 0), (firstTaker.Calls, secondTaker.Calls));

        // From here the animator hangs under the second figure, so the first taker's count must
        // stand still at 10.
        a.Transform.SetParent(second.Transform, false);
        s.Runtime.Step(10, 1f / 60f);
        Assert.Equal((10, 10), (firstTaker.Calls, secondTaker.Calls));

        // The owner off: the motion goes past it to the one above.
        second.Transform.SetParent(first.Transform, false);
        // The second figure now stands between the model and the first one. A disabled taker is
        // skipped and the search goes on upward, so the first taker receives these ten frames.
        secondTaker.Enabled = false;
        s.Runtime.Step(10, 1f / 60f);
        Assert.Equal((20, 10), (firstTaker.Calls, secondTaker.Calls));
        secondTaker.Enabled = true;
        s.Runtime.Step(10, 1f / 60f);
        // With both takers enabled again only the nearest one is served; the first stays at 20.
        Assert.Equal((20, 20), (firstTaker.Calls, secondTaker.Calls));
        // Forty frames at 2 units per second, split between the two takers. The sum shows that no
        // frame was lost or delivered twice at a handover.
        Assert.Equal(2f * 40f / 60f, firstTaker.Total.Z + secondTaker.Total.Z, 2);
    }

    /// <summary>
    /// The motion is given in the object's own space. The test turns the object by hand to show
    /// that the same forward curve then moves it along another world axis.
    /// </summary>
    [Fact]
    public void Root_motion_moves_the_object_along_its_facing_unless_a_handler_takes_it()
    {
        using var s = new SimScene();
        var clip = new AnimationClip("Walk", 1f, loop: true) { RootMotion = RootMotionCurves.Constant(new Vector3(0, 0, 1.5f), turnRate: 90f) };
        var (a, _) = Rig(OneClip(clip));
        a.ApplyRootMotion = true;
        a.Update(0.5f);
        // 1.5 units per second for 0.5 s give 0.75 straight along Z. The turn made in the same
        // update does not bend the path, as the step is taken along the facing at its start.
        Assert.Equal(0.75f, a.Transform.Position.Z, 3);
        // 90 degrees per second for half a second.
        Assert.Equal(45f, MathUtil.Angle(Quaternion.Identity, a.Transform.Rotation), 1);
        Assert.Equal(1.5f, a.Velocity.Length(), 2);
        // Replaces the 45 degrees and the position left by the first half, so that the next result
        // can be read on the X axis alone.
        a.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        a.Transform.Position = Vector3.Zero;
        a.Speed = 2f;
        a.Update(0.5f);
        // 1.5 units per second, times speed 2, times 0.5 s.
        Assert.Equal(1.5f, a.Transform.Position.X, 2); // facing +X, twice the speed
    }

    /// <summary>
    /// Whether the animator moves its object or leaves that to a handler is decided during play.
    /// Each block of 30 frames is worth 0.5 units and must land either on the object or in the
    /// taker's total, never on both.
    /// </summary>
    [Fact]
    public void A_move_handler_added_or_removed_during_play_takes_or_leaves_the_root_motion()
    {
        using var s = new SimScene();
        var clip = new AnimationClip("Walk", 1f, loop: true) { RootMotion = RootMotionCurves.Constant(new Vector3(0, 0, 1f)) };
        var (a, _) = Rig(OneClip(clip));
        a.ApplyRootMotion = true;
        s.Runtime.Step(30, 1f / 60f);
        Assert.Equal(0.5f, a.Transform.Position.Z, 2);
        var taker = a.SceneObject.AddComponent<MoveTaker>();
        s.Runtime.Step(30, 1f / 60f);
        Assert.Equal(0.5f, a.Transform.Position.Z, 2); // the handler takes it
        Assert.Equal(0.5f, taker.Total.Z, 2);
        taker.Enabled = false;
        s.Runtime.Step(30, 1f / 60f);
        // A disabled handler counts as none, so the animator moves the object again, from 0.5 to
        // 1.
        Assert.Equal(1f, a.Transform.Position.Z, 2);
        taker.Enabled = true;
        s.Runtime.Step(30, 1f / 60f);
        Assert.Equal(1f, taker.Total.Z, 2);
        SceneObject.Destroy(taker);
        // The extra step and the tolerance of one decimal allow for one frame around the removal:
        // 30 applied frames give 1.5 and 31 give about 1.52, and both pass.
        s.Runtime.Step(31, 1f / 60f);
        Assert.Equal(1.5f, a.Transform.Position.Z, 1);
    }

    /// <summary>
    /// The walker has a character controller beside its animator. A motion written straight to the
    /// transform would not be held up by the wall, so the end position shows that it went through
    /// the controller's collision.
    /// </summary>
    [Fact]
    public void Root_motion_drives_a_character_controller_in_the_physics_step()
    {
        using var s = new SimScene();
        SimScene.Ground();
        var cc = SimScene.Walker("Walker", new Vector3(0, 0.05f, 0));
        var a = cc.SceneObject.AddComponent<Animator>();
        var clip = new AnimationClip("Walk", 1f, loop: true) { RootMotion = RootMotionCurves.Constant(new Vector3(0, 0, 2f)) };
        a.Controller = OneClip(clip);
        a.ApplyRootMotion = true;
        // Makes the animator advance with the fixed physics step, the same step in which the
        // controller moves and collides.
        a.UpdateMode = AnimatorUpdateMode.AnimatePhysics;
        SimScene.Box("Wall", new Vector3(0, 1, 3), new Vector3(4, 2, 0.5f));
        s.Step(100);
        Assert.InRange(cc.Transform.Position.Z, 2.2f, 2.4f); // walked until the wall stopped it
    }

    /// <summary>
    /// Walks one state machine through each kind of parameter. The blends are zero, so a transition
    /// is complete in the update that takes it and the state name can be checked right away.
    /// </summary>
    [Fact]
    public void Triggers_bools_and_numbers_take_transitions_and_triggers_are_used_up()
    {
        using var s = new SimScene();
        var c = new AnimatorController();
        c.AddTrigger("Jump");
        c.AddFloat("Speed");
        c.AddInt("Mode");
        c.AddBool("Dead");
        var sm = c.AddLayer("Base").StateMachine;
        var idle = sm.AddState("Idle", new AnimationClip("Idle", 1f, true));
        var jump = sm.AddState("Jump", new AnimationClip("Jump", 0.5f));
        var run = sm.AddState("Run", new AnimationClip("Run", 1f, true));
        var special = sm.AddState("Special", new AnimationClip("Special", 1f, true));
        var dead = sm.AddState("Dead", new AnimationClip("Dead", 1f));
        // Conditions come from When, a minimum played share of the clip from After, and the fade
        // length from Blend. The exit transition below has no condition and waits only for the end
        // of its clip.
        idle.AddTransition(jump).When("Jump").Blend(0f);
        jump.AddExitTransition().After(1f).Blend(0f);
        idle.AddTransition(run).When("Speed", AnimatorConditionMode.Greater, 0.5f).Blend(0f);
        run.AddTransition(idle).When("Speed", AnimatorConditionMode.Less, 0.5f).Blend(0f);
        idle.AddTransition(special).When("Mode", AnimatorConditionMode.Equals, 2).Blend(0f);
        sm.AddAnyStateTransition(dead).When("Dead").Blend(0f);
        var (a, _) = Rig(c);
        string State() => a.GetCurrentAnimatorStateInfo(0).Name!;

        a.Update(0.1f);
        Assert.Equal("Idle", State());
        a.SetTrigger("Jump");
        // A trigger can be read like a bool until a transition uses it.
        Assert.True(a.GetBool("Jump"));
        a.Update(0.1f);
        Assert.Equal("Jump", State());
        Assert.False(a.GetBool("Jump"), "the transition used the trigger");
        // A state entered by a transition starts at time 0, so Jump is now at 0.3 of its 0.5 s.
        // The next 0.3 s passes the end and lets the exit transition go.
        a.Update(0.3f);
        Assert.Equal("Jump", State());
        a.Update(0.3f);
        Assert.Equal("Idle", State()); // exit at the end goes back to the default state
        a.SetFloat("Speed", 1f);
        a.Update(0.1f);
        Assert.Equal("Run", State());
        a.SetFloat("Speed", 0f);
        // Run has no transition to Special, so the machine needs this update to return to Idle
        // before Mode can have an effect.
        a.Update(0.1f);
        a.SetInteger("Mode", 2);
        a.Update(0.1f);
        Assert.Equal("Special", State());
        // Dead is a bool and stays true, so the any-state condition keeps holding in the following
        // updates. That is what the last assertion relies on.
        a.SetBool("Dead", true);
        a.Update(0.1f);
        Assert.Equal("Dead", State());
        a.Update(0.1f);
        a.Update(0.1f);
        // IsName accepts the path with the layer name in front as well as the plain state name.
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Base.Dead"));
        // The update that took the transition left the state at 0, and two updates of 0.1 s on a
        // clip of 1 s make 0.2. A restart in each update would keep it at 0.
        Assert.Equal(0.2f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3); // any-state transitions do not restart their own state
    }

    /// <summary>
    /// Exit time on a loop is a moment that must be crossed during the update, not a threshold that
    /// stays passed after the first loop.
    /// </summary>
    [Fact]
    public void Exit_time_below_one_on_a_looping_state_is_tested_every_loop()
    {
        using var s = new SimScene();
        var c = new AnimatorController();
        c.AddBool("Go");
        var sm = c.AddLayer("Base").StateMachine;
        var loop = sm.AddState("Loop", new AnimationClip("L", 1f, true));
        var next = sm.AddState("Next", new AnimationClip("N", 1f, true));
        loop.AddTransition(next).When("Go").After(0.5f).Blend(0f);
        var (a, _) = Rig(c);
        // Passes 0.5 while Go is still false, so this crossing is wasted. A plain test for "beyond
        // 0.5" would let the next update leave the state too early.
        a.Update(0.7f);
        a.SetBool("Go", true);
        a.Update(0.5f);   // 0.7 -> 1.2: no crossing of x.5
        Assert.Equal("Loop", a.GetCurrentAnimatorStateInfo(0).Name);
        a.Update(0.4f);   // 1.2 -> 1.6 crosses 1.5
        Assert.Equal("Next", a.GetCurrentAnimatorStateInfo(0).Name);
    }

    /// <summary>
    /// Both clips hold one constant angle, 0 and 80 degrees, so the arm's angle directly shows the
    /// weight of the fade: 40 means half way.
    /// </summary>
    [Fact]
    public void Cross_fades_blend_the_pose_over_their_duration()
    {
        using var s = new SimScene();
        var c = new AnimatorController();
        c.AddTrigger("Go");
        var sm = c.AddLayer("Base").StateMachine;
        var down = new AnimationClip("Down", 1f, true);
        down.SetCurve("Arm", AnimatedProperty.RotationX, AnimationCurve.Constant(0, 1, 0f));
        var up = new AnimationClip("Up", 1f, true);
        up.SetCurve("Arm", AnimatedProperty.RotationX, AnimationCurve.Constant(0, 1, 80f));
        var a1 = sm.AddState("Down", down);
        var a2 = sm.AddState("Up", up);
        a1.AddTransition(a2).When("Go").Blend(0.4f);
        var (a, _) = Rig(c);
        var arm = a.Transform.Find("Arm")!;
        a.Update(0.1f);
        a.SetTrigger("Go");
        // This update only starts the fade. Its 0.1 s does not count toward the 0.4 s, which is
        // why another 0.2 s brings it exactly to the middle.
        a.Update(0.1f);              // transition starts
        Assert.True(a.IsInTransition(0));
        Assert.Equal("Up", a.GetNextAnimatorStateInfo(0).Name);
        a.Update(0.2f);              // half way
        Assert.Equal(40f, Angle(arm.LocalRotation, 0), 1);
        a.Update(0.2f);
        Assert.False(a.IsInTransition(0));
        Assert.Equal(80f, Angle(arm.LocalRotation, 0), 1);
        // A fade asked for from code is already pending when the update begins, so here the first
        // 0.1 s does count: 0.1 of 0.2 s is half way back from 80 to 0.
        a.CrossFadeInFixedTime("Down", 0.2f);
        a.Update(0.1f);
        Assert.Equal(40f, Angle(arm.LocalRotation, 0), 1);
        a.Play("Up");
        // An update of zero length moves no time but still writes the pose of the state that Play
        // switched to.
        a.Update(0f);
        Assert.Equal(80f, Angle(arm.LocalRotation, 0), 1);
    }

    /// <summary>
    /// The children have different lengths as well as different angles, so the test sees both the
    /// mixed pose and the mixed duration that keeps them in step.
    /// </summary>
    [Fact]
    public void One_dimensional_blend_tree_mixes_its_neighbours_and_syncs_their_length()
    {
        using var s = new SimScene();
        AnimationClip Pose(string name, float angle, float length)
        {
            var clip = new AnimationClip(name, length, true);
            clip.SetCurve("Arm", AnimatedProperty.RotationX, AnimationCurve.Constant(0, length, angle));
            return clip;
        }
        var c = new AnimatorController();
        c.AddFloat("Speed");
        var tree = new BlendTree("Move", BlendTreeType.Simple1D, "Speed")
            .AddChild(Pose("Idle", 0f, 2f), 0f).AddChild(Pose("Walk", 40f, 1f), 1f).AddChild(Pose("Run", 80f, 0.5f), 2f);
        c.AddLayer("Base").StateMachine.AddState("Move", tree);
        var (a, _) = Rig(c);
        var arm = a.Transform.Find("Arm")!;
        // At 0.5 Idle and Walk share equally: angle (0 + 40) / 2 = 20 and length (2 + 1) / 2 =
        // 1.5. At 1.5 it is Walk and Run: 60 and 0.75. An input of 5 lies beyond the last child
        // and gives Run alone.
        foreach (var (speed, angle, length) in new[] { (0f, 0f, 2f), (0.5f, 20f, 1.5f), (1.5f, 60f, 0.75f), (5f, 80f, 0.5f) })
        {
            a.SetFloat("Speed", speed);
            a.Update(0.01f);
            Assert.Equal(angle, Angle(arm.LocalRotation, 0), 1);
            Assert.Equal(length, a.GetCurrentAnimatorStateInfo(0).Length, 3);
        }
    }

    /// <summary>
    /// Runs the same five poses through two kinds of 2D tree. Inputs placed exactly on a child must
    /// return that child's pose in both; between children the two kinds may weigh differently.
    /// </summary>
    [Fact]
    public void Two_dimensional_blend_trees_pick_the_children_around_the_input()
    {
        using var s = new SimScene();
        AnimationClip Pose(string name, float angle)
        {
            var clip = new AnimationClip(name, 1f, true);
            clip.SetCurve("Arm", AnimatedProperty.RotationY, AnimationCurve.Constant(0, 1, angle));
            return clip;
        }
        foreach (var type in new[] { BlendTreeType.SimpleDirectional2D, BlendTreeType.FreeformCartesian2D })
        {
            var c = new AnimatorController();
            c.AddFloat("X"); c.AddFloat("Y");
            var tree = new BlendTree("Dir", type, "X", "Y")
                .AddChild(Pose("Center", 0f), Vector2.Zero)
                .AddChild(Pose("Fwd", 60f), new Vector2(0, 1)).AddChild(Pose("Right", 30f), new Vector2(1, 0))
                .AddChild(Pose("Back", -60f), new Vector2(0, -1)).AddChild(Pose("Left", -30f), new Vector2(-1, 0));
            c.AddLayer("Base").StateMachine.AddState("Dir", tree);
            var (a, _) = Rig(c);
            var arm = a.Transform.Find("Arm")!;
            float At(float x, float y) { a.SetFloat("X", x); a.SetFloat("Y", y); a.Update(0.01f); return Angle(arm.LocalRotation, 1); }
            Assert.Equal(60f, At(0, 1), 1);
            Assert.Equal(0f, At(0, 0), 1);
            Assert.Equal(30f, At(1, 0), 1);
            float half = At(0, 0.5f);
            // The freeform tree is only held to a sensible range between centre and forward. The
            // exact half, 30, is demanded of the simple directional tree alone.
            Assert.InRange(half, 10f, 50f);
            if (type == BlendTreeType.SimpleDirectional2D) Assert.Equal(30f, half, 1); // half way from the centre to forward
            // Removes the rig at once, before the next tree type builds its own.
            EngineObject.DestroyImmediate(a.SceneObject);
        }
    }

    /// <summary>
    /// SetFloat with a damping time moves the parameter one step toward the target per call,
    /// without any Update. The caller passes the frame time itself.
    /// </summary>
    [Fact]
    public void Damped_floats_approach_their_target_smoothly()
    {
        using var s = new SimScene();
        var c = new AnimatorController();
        c.AddFloat("Speed");
        c.AddLayer("Base").StateMachine.AddState("Idle");
        var (a, _) = Rig(c);
        var values = new List<float>();
        for (int i = 0; i < 60; i++) { a.SetFloat("Speed", 1f, 0.1f, 1f / 60f); values.Add(a.GetFloat("Speed")); }
        Assert.True(values[0] > 0f && values[0] < 0.2f);
        // No value may fall below the one before it, so the approach must not swing back.
        for (int i = 1; i < values.Count; i++) Assert.True(values[i] >= values[i - 1]);
        Assert.InRange(values[^1], 0.99f, 1.0001f);
        // A damping time of zero sets the value directly, which is why the next comparison has no
        // tolerance.
        a.SetFloat("Speed", 0.25f, 0f, 1f / 60f);
        Assert.Equal(0.25f, a.GetFloat("Speed"));
    }

    /// <summary>
    /// The damping keeps a velocity between calls. The test runs MathUtil.SmoothDamp beside the
    /// animator with its own velocity and demands exactly equal values in each step.
    /// </summary>
    [Fact]
    public void Damped_floats_at_rest_stay_and_moving_ones_follow_the_damping_even_through_their_target()
    {
        using var s = new SimScene();
        var c = new AnimatorController();
        c.AddFloat("Speed");
        c.AddLayer("Base").StateMachine.AddState("Idle");
        var (a, _) = Rig(c);
        const float dt = 1f / 60f;
        // Sets the start value without damping. The calls that follow aim at that same value and
        // must leave it untouched to the last bit.
        a.SetFloat("Speed", 0.5f, 0f, dt);
        for (int i = 0; i < 5; i++) a.SetFloat("Speed", 0.5f, 0.1f, dt);
        Assert.Equal(0.5f, a.GetFloat("Speed"));
        // Moving toward 1, then told to hold the value it has reached: it goes on as the damping says.
        float expected = 0.5f, velocity = 0f;
        for (int i = 0; i < 3; i++)
        {
            a.SetFloat("Speed", 1f, 0.1f, dt);
            expected = MathUtil.SmoothDamp(expected, 1f, ref velocity, 0.1f, dt);
        }
        float held = a.GetFloat("Speed");
        Assert.Equal(expected, held);
        for (int i = 0; i < 4; i++)
        {
            // The target equals the current value here, yet the speed gathered on the way to 1 is
            // still there. Treating an equal target as arrival would stop the value and break the
            // match with the reference.
            a.SetFloat("Speed", held, 0.1f, dt);
            expected = MathUtil.SmoothDamp(expected, held, ref velocity, 0.1f, dt);
            Assert.Equal(expected, a.GetFloat("Speed"));
        }
        Assert.NotEqual(0.5f, a.GetFloat("Speed"));
    }

    /// <summary>
    /// A misspelt name or a wrong kind is reported in the log and not thrown, so play goes on; a
    /// value that is not a number is an error at once.
    /// </summary>
    [Fact]
    public void Unknown_parameters_warn_once_and_change_nothing()
    {
        using var s = new SimScene();
        using var log = new LogCapture();
        var c = new AnimatorController();
        c.AddFloat("Speed");
        c.AddLayer("Base").StateMachine.AddState("Idle");
        var (a, _) = Rig(c);
        a.SetFloat("Sped", 1f);
        // The second call with the same wrong name must stay silent, or a call made every frame
        // would flood the log.
        a.SetFloat("Sped", 2f);
        a.SetBool("Speed", true); // wrong kind
        Assert.Equal(0f, a.GetFloat("Speed"));
        Assert.Single(log.Entries, e => e.Message == "Parameter 'Sped' does not exist.");
        Assert.Single(log.Entries, e => e.Message.Contains("'Speed' is not a bool", StringComparison.Ordinal));
        Assert.Throws<ArgumentException>(() => a.SetFloat("Speed", float.NaN));
    }

    /// <summary>
    /// Setup code may write parameters on a copy before it is ever switched on. The animator must
    /// then already know the kinds and defaults from its controller, and log no warning.
    /// </summary>
    [Fact]
    public void A_copy_not_yet_enabled_answers_its_parameters_by_kind_and_default()
    {
        using var s = new SimScene();
        using var log = new LogCapture();
        var c = new AnimatorController();
        c.AddInt("Status");
        c.AddBool("Open");
        c.AddLayer("Base").StateMachine.AddState("Idle");
        var (template, _) = Rig(c);
        var hidden = new SceneObject("Hidden");
        // The copy is created under an inactive parent, so it is not active in the scene and its
        // animator has not been enabled when the calls below are made.
        hidden.SetActive(false);
        var copy = SceneObject.Instantiate(template.SceneObject, hidden.Transform).GetComponent<Animator>()!;
        Assert.Equal(0, copy.GetInteger("Status"));
        copy.SetInteger("Status", 2);
        Assert.Equal(2, copy.GetInteger("Status"));
        Assert.False(copy.GetBool("Open"));
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// The base layer animates arm and leg, the upper layer only the arm. The leg must therefore
    /// keep the base pose even when the upper layer has full weight.
    /// </summary>
    [Fact]
    public void Higher_layers_override_the_parts_they_animate_by_their_weight()
    {
        using var s = new SimScene();
        var c = new AnimatorController();
        var baseClip = new AnimationClip("Walk", 1f, true);
        baseClip.SetCurve("Arm", AnimatedProperty.RotationX, AnimationCurve.Constant(0, 1, 20f));
        baseClip.SetCurve("Leg", AnimatedProperty.RotationX, AnimationCurve.Constant(0, 1, 10f));
        var aim = new AnimationClip("Aim", 1f, true);
        aim.SetCurve("Arm", AnimatedProperty.RotationX, AnimationCurve.Constant(0, 1, -80f));
        c.AddLayer("Base").StateMachine.AddState("Walk", baseClip);
        var upper = c.AddLayer("Upper");
        upper.DefaultWeight = 0f;
        upper.StateMachine.AddState("Aim", aim);
        var (a, _) = Rig(c);
        var leg = new SceneObject("Leg", a.Transform);
        // The leg was created after Rig had assigned the controller. Rebind makes the animator
        // look up its parts again, so that the curve on "Leg" gets a target.
        a.Rebind();
        var arm = a.Transform.Find("Arm")!;
        a.Update(0.1f);
        Assert.Equal(20f, Angle(arm.LocalRotation, 0), 1);
        Assert.Equal(1, a.GetLayerIndex("Upper"));
        a.SetLayerWeight(1, 0.5f);
        a.Update(0.1f);
        // Half way from the base angle to the upper one: 20 + 0.5 * (-80 - 20) = -30.
        Assert.Equal(-30f, Angle(arm.LocalRotation, 0), 1);
        a.SetLayerWeight(1, 1f);
        a.Update(0.1f);
        Assert.Equal(-80f, Angle(arm.LocalRotation, 0), 1);
        Assert.Equal(10f, Angle(leg.Transform.LocalRotation, 0), 1);
        a.SetLayerWeight(0, 0f);
        // The lowest layer keeps weight 1 whatever is set, as nothing lies below it to blend with.
        Assert.Equal(1f, a.GetLayerWeight(0));
    }

    /// <summary>
    /// PlayedThroughOnce answers in one call what callers could work out from the state info. The
    /// test compares it with the long form on 120 frames full of fades, loops, jumps and speed
    /// changes.
    /// </summary>
    [Fact]
    public void Played_through_once_agrees_with_the_state_info_through_blends_loops_and_jumps()
    {
        using var s = new SimScene();
        var c = new AnimatorController();
        c.AddTrigger("Go");
        c.AddFloat("Rate", 1f);
        var sm = c.AddLayer("Base").StateMachine;
        var idle = sm.AddState("Idle", new AnimationClip("Idle", 1f, true));
        var die = sm.AddState("Die", new AnimationClip("Die", 0.5f, false));
        die.SpeedParameter = "Rate";
        sm.AddState("Spin", new AnimationClip("Spin", 0.3f, true));
        idle.AddTransition(die).When("Go").Blend(0.2f);
        var (a, _) = Rig(c);
        // Covers short and full names of the same state, two looping states and a name that no
        // state has.
        string[] names = { "Die", "Base.Die", "Idle", "Spin", "Other" };
        int checks = 0, through = 0;
        void Check()
        {
            foreach (var name in names)
            {
                var info = a.GetCurrentAnimatorStateInfo(0);
                // True only for a state that is not looping, is past its end and is not being
                // blended away. Exactly 1 does not count yet.
                bool expected = !a.IsInTransition(0) && info.NormalizedTime > 1f && !info.Loop && info.IsName(name);
                Assert.Equal(expected, a.PlayedThroughOnce(0, Animator.StringToHash(name)));
                checks++;
                if (expected) through++;
            }
        }
        for (int f = 0; f < 120; f++)
        {
            if (f == 10) a.SetTrigger("Go");
            if (f == 40) a.SetFloat("Rate", 0.25f);
            if (f == 60) a.Play("Spin");
            // With the rate at 0.25 each frame adds (1/30) * 0.25 / 0.5 = 1/60, so the state moves
            // from 0.9 across 1 before the fade at frame 90. The jump at frame 100 starts beyond
            // the end instead.
            if (f == 80) a.Play("Die", 0, 0.9f);
            if (f == 90) a.CrossFadeInFixedTime("Idle", 0.1f);
            if (f == 100) a.Play("Die", 0, 1.5f);
            a.Update(1f / 30f);
            Check();
        }
        Assert.Equal(120 * names.Length, checks);
        // Guards against an empty success: if the answer were false on every frame, the
        // comparisons would pass without having tested the true case.
        Assert.True(through > 10);
    }

    /// <summary>
    /// The speed parameter changes how fast a state runs and also the length it reports, so the
    /// test reads both before and after it is doubled.
    /// </summary>
    [Fact]
    public void State_info_reports_name_time_and_the_speed_parameter()
    {
        using var s = new SimScene();
        var c = new AnimatorController();
        c.AddFloat("MoveScale", 1f);
        var state = c.AddLayer("Base").StateMachine.AddState("Walk", new AnimationClip("Walk", 2f, true));
        state.SpeedParameter = "MoveScale";
        state.Tag = "Moving";
        var (a, _) = Rig(c);
        a.Update(1f);
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Walk"));
        Assert.True(info.IsTag("Moving"));
        Assert.Equal(0.5f, info.NormalizedTime, 3);
        Assert.True(info.Loop);
        a.SetFloat("MoveScale", 2f);
        a.Update(1f);
        info = a.GetCurrentAnimatorStateInfo(0);
        // The second at double speed plays 2 s of a clip of 2 s and adds 1 to the earlier 0.5. On
        // a looping state the normalized time keeps counting and does not wrap.
        Assert.Equal(1.5f, info.NormalizedTime, 3);
        // The reported length is the real time one pass takes: 2 s of clip at speed 2.
        Assert.Equal(1f, info.Length, 3);
        Assert.Equal(2f, info.Speed);
    }

    /// <summary>
    /// By default switching the object off and on forgets the state and the parameters.
    /// KeepStateOnDisable turns that off, and the second half checks it by toggling the component
    /// instead of the object.
    /// </summary>
    [Fact]
    public void Reactivation_restarts_at_the_entry_state_with_default_parameters()
    {
        using var s = new SimScene();
        var c = new AnimatorController();
        c.AddBool("Dead");
        c.AddFloat("Speed", 0.5f);
        var sm = c.AddLayer("Base").StateMachine;
        var idle = sm.AddState("Idle", new AnimationClip("Idle", 1f, true));
        var die = sm.AddState("Die", new AnimationClip("Die", 1f));
        idle.AddTransition(die).When("Dead").Blend(0f);
        var (a, _) = Rig(c);
        a.SetBool("Dead", true);
        a.SetFloat("Speed", 3f);
        s.Runtime.Step(0.1f); s.Runtime.Step(0.1f);
        Assert.Equal("Die", a.GetCurrentAnimatorStateInfo(0).Name);
        a.SceneObject.SetActive(false);
        a.SceneObject.SetActive(true);
        // Read straight after reactivation, without an update, so the reset has to happen when the
        // object is enabled.
        Assert.Equal("Idle", a.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Equal(0f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Assert.False(a.GetBool("Dead"));
        Assert.Equal(0.5f, a.GetFloat("Speed"));

        a.KeepStateOnDisable = true;
        // Needed again because the reset has put Dead back to false.
        a.SetBool("Dead", true);
        s.Runtime.Step(0.1f); s.Runtime.Step(0.1f);
        a.Enabled = false;
        a.Enabled = true;
        Assert.Equal("Die", a.GetCurrentAnimatorStateInfo(0).Name);
    }

    /// <summary>
    /// The IK callback comes once per update for each layer with IKPass set, carrying the layer's
    /// index. Goals set before the update must still be readable after it.
    /// </summary>
    [Fact]
    public void The_IK_pass_runs_for_its_layers_and_goals_are_kept()
    {
        using var s = new SimScene();
        var c = new AnimatorController();
        c.AddLayer("Base").StateMachine.AddState("Idle");
        var arms = c.AddLayer("Arms");
        arms.IKPass = true;
        arms.StateMachine.AddState("Hold");
        var (a, log) = Rig(c);
        a.SetIKPosition(AvatarIKGoal.LeftHand, new Vector3(1, 2, 3));
        // Weights are limited to 1, so this 2 is read back as 1 below.
        a.SetIKPositionWeight(AvatarIKGoal.LeftHand, 2f);
        a.SetIKRotation(AvatarIKGoal.LeftHand, MathUtil.Euler(0, 90, 0));
        a.SetLookAtPosition(Vector3.One);
        a.SetLookAtWeight(0.5f);
        a.Update(0.1f);
        // Only the second layer asks for the pass, so index 1 is logged and 0 is not.
        Assert.Equal(new[] { 1 }, log.IKLayers);
        Assert.Equal(new Vector3(1, 2, 3), a.GetIKPosition(AvatarIKGoal.LeftHand));
        Assert.Equal(1f, a.GetIKPositionWeight(AvatarIKGoal.LeftHand));
        Assert.Equal(0f, a.GetIKRotationWeight(AvatarIKGoal.RightFoot));
        Assert.Equal(0.5f, a.LookAtWeight);
    }

    /// <summary>
    /// The log grows across the whole test, so each assertion also shows that the latest update
    /// added exactly the expected entry or none.
    /// </summary>
    [Fact]
    public void An_IK_pass_switched_while_playing_or_a_new_controller_counts_from_the_next_update()
    {
        using var s = new SimScene();
        var c = new AnimatorController();
        c.AddLayer("Base").StateMachine.AddState("Idle");
        var (a, log) = Rig(c);
        a.Update(0.1f);
        Assert.Empty(log.IKLayers);
        // Changed on the controller in use, without assigning it again. The animator has to look
        // at the flag in each update.
        c.Layers[0].IKPass = true;
        a.Update(0.1f);
        Assert.Equal(new[] { 0 }, log.IKLayers);
        c.Layers[0].IKPass = false;
        a.Update(0.1f);
        Assert.Equal(new[] { 0 }, log.IKLayers);
        var other = new AnimatorController();
        other.AddLayer("Base").StateMachine.AddState("Idle");
        // This layer has no state at all; the pass is still expected to run for it.
        other.AddLayer("Arms").IKPass = true;
        a.Controller = other;
        a.Update(0.1f);
        Assert.Equal(new[] { 0, 1 }, log.IKLayers);
    }

    /// <summary>
    /// Three equal figures play a clip of 10 s, so a normalized time of 0.1 stands for one second
    /// on the figure's own clock.
    /// </summary>
    [Fact]
    public void Unscaled_and_physics_modes_follow_their_clocks()
    {
        using var s = new SimScene();
        Animator Make(AnimatorUpdateMode mode)
        {
            var (a, _) = Rig(OneClip(new AnimationClip("Loop", 10f, true)));
            a.UpdateMode = mode;
            return a;
        }
        var normal = Make(AnimatorUpdateMode.Normal);
        var unscaled = Make(AnimatorUpdateMode.UnscaledTime);
        var physics = Make(AnimatorUpdateMode.AnimatePhysics);
        Time.TimeScale = 0.5f;
        for (int i = 0; i < 50; i++) s.Runtime.Step(0.02f);
        // 50 frames of 0.02 s are 1 s of real time and, at half speed, 0.5 s of game time: 0.05
        // for the scaled clock and 0.1 for the unscaled one.
        Assert.Equal(0.05f, normal.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        Assert.Equal(0.1f, unscaled.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        // Compared to two decimals only, as fixed steps need not end exactly where the frames do.
        Assert.Equal(0.05f, physics.GetCurrentAnimatorStateInfo(0).NormalizedTime, 2);
    }

    /// <summary>
    /// The clip must carry on from where it is at each change of clock. The expected values add up
    /// over the blocks: 0.5, 1, 2 and 2.5 s of a clip of 10 s.
    /// </summary>
    [Fact]
    public void A_figure_that_changes_its_mode_while_playing_follows_the_new_clock()
    {
        using var s = new SimScene();
        var (a, _) = Rig(OneClip(new AnimationClip("Loop", 10f, true)));
        Time.TimeScale = 0.5f;
        for (int i = 0; i < 50; i++) s.Runtime.Step(0.02f); // 0.5 s of game time
        a.UpdateMode = AnimatorUpdateMode.AnimatePhysics;
        for (int i = 0; i < 50; i++) s.Runtime.Step(0.02f); // the fixed steps of another 0.5 s
        Assert.Equal(0.1f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 2);
        a.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        for (int i = 0; i < 50; i++) s.Runtime.Step(0.02f); // 1 s of real time
        Assert.Equal(0.2f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 2);
        a.UpdateMode = AnimatorUpdateMode.Normal;
        for (int i = 0; i < 50; i++) s.Runtime.Step(0.02f);
        Assert.Equal(0.25f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 2);
    }

    /// <summary>
    /// Judges the ready-made figure by what can be seen, with wide limits, so its clips can be
    /// adjusted without breaking the test as long as the motions stay recognisable.
    /// </summary>
    [Fact]
    public void Primitive_figure_walks_attacks_and_dies_visibly()
    {
        using var s = new SimScene();
        var model = PrimitiveFigure.Build("Monster", null, new Color(0.8f, 0.3f, 0.2f));
        var a = model.GetComponent<Animator>()!;
        a.Controller = PrimitiveFigure.CreateController();
        var legL = model.Transform.Find(PrimitiveFigure.LegL)!;
        var armR = model.Transform.Find(PrimitiveFigure.ArmR)!;
        var body = model.Transform.Find(PrimitiveFigure.Body)!;
        a.SetFloat("Speed", 1f);
        var swing = new List<float>();
        for (int i = 0; i < 60; i++) { s.Runtime.Step(1f / 60f); swing.Add(Angle(legL.LocalRotation, 0)); }
        Assert.True(swing.Max() > 20f && swing.Min() < -20f, "legs swing while walking");
        a.SetFloat("Speed", 0f);
        a.SetTrigger("Attack");
        // The height of a unit vector along the arm: -1 hangs straight down, 0 is level and 1
        // points straight up. A value of 0.7 is about 45 degrees above level.
        float highest = -1f;
        for (int i = 0; i < 30; i++)
        {
            s.Runtime.Step(1f / 60f);
            highest = MathF.Max(highest, Vector3.Transform(-Vector3.UnitY, armR.LocalRotation).Y); // where the hand points
        }
        Assert.True(highest > 0.7f, "the weapon arm swings up over the head: " + highest);
        a.SetBool("Dead", true);
        for (int i = 0; i < 120; i++) s.Runtime.Step(1f / 60f);
        Assert.Equal("Die", a.GetCurrentAnimatorStateInfo(0).Name);
        Assert.True(Angle(body.LocalRotation, 0) < -80f && body.LocalPosition.Y < 0.3f, "lies on the ground");
    }

    /// <summary>
    /// Five figures at different speeds, so that several blends are in use. Once play is steady,
    /// neither damped parameters nor scene steps may put anything on the managed heap.
    /// </summary>
    [Fact]
    public void Steady_animation_allocates_nothing()
    {
        using var s = new SimScene();
        var models = new List<Animator>();
        for (int i = 0; i < 5; i++)
        {
            var m = PrimitiveFigure.Build("M" + i, null, Color.Grey);
            var a = m.GetComponent<Animator>()!;
            a.Controller = PrimitiveFigure.CreateController();
            a.SetFloat("Speed", 0.4f * i);
            models.Add(a);
        }
        // A warm-up before measuring, so that work done only on first use is not counted.
        s.Step(60);
        long before = Allocations.Start();
        for (int i = 0; i < 120; i++)
        {
            foreach (var a in models) a.SetFloat("Speed", 1.5f, 0.2f, SimScene.Dt);
            s.Step();
        }
        // The counter covers the current thread only, so what other threads allocate is not seen
        // here.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// When a clip has ended its pose no longer changes, and an animator may skip the work. These
    /// steps check the cases where it must notice a change all the same: a write from outside, a
    /// replaced curve, a removed one and an edited one.
    /// </summary>
    [Fact]
    public void A_held_pose_is_written_again_over_outside_changes_and_follows_edited_curves()
    {
        using var s = new SimScene();
        var clip = new AnimationClip("Hold", 0.5f);
        clip.SetCurve("Arm", AnimatedProperty.RotationX, AnimationCurve.Linear(0f, 0f, 0.5f, 40f));
        var (a, _) = Rig(OneClip(clip));
        var arm = a.Transform.Find("Arm")!;
        s.Step(60); // the clip ended a while ago: the pose holds its last key
        Assert.Equal(40f, Angle(arm.LocalRotation, 0), 3);

        arm.LocalRotation = MathUtil.Euler(0f, 0f, 25f);
        s.Step();
        Assert.Equal(40f, Angle(arm.LocalRotation, 0), 3);
        // The clip has a curve for X only, yet the foreign Z rotation is gone too: the rotation is
        // written as a whole.
        Assert.Equal(0f, Angle(arm.LocalRotation, 2), 3);

        clip.SetCurve("Arm", AnimatedProperty.RotationX, AnimationCurve.Constant(0f, 0.5f, -30f));
        s.Step();
        Assert.Equal(-30f, Angle(arm.LocalRotation, 0), 3);

        // Passing null removes the curve, so from here only Z is animated.
        clip.SetCurve("Arm", AnimatedProperty.RotationX, null);
        var curve = AnimationCurve.Constant(0f, 1f, 10f);
        clip.SetCurve("Arm", AnimatedProperty.RotationZ, curve);
        s.Step();
        Assert.Equal(10f, Angle(arm.LocalRotation, 2), 3);
        // The curve object is changed after it was handed to the clip, with no further SetCurve.
        // The new key lies right at the time the clip holds, so the arm must show 15 and no longer
        // 10.
        curve.AddKey(new Keyframe(0.5f, 15f)); // the clip holds its end, 0.5 s
        s.Step();
        Assert.Equal(15f, Angle(arm.LocalRotation, 2), 3);
    }

    /// <summary>
    /// Writes the part through its world or its local rotation, as either must be noticed.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_held_pose_comes_back_after_each_write_of_its_part(bool world)
    {
        using var s = new SimScene();
        var clip = new AnimationClip("Hold", 0.5f);
        clip.SetCurve("Arm", AnimatedProperty.RotationX, AnimationCurve.Linear(0f, 0f, 0.5f, 40f));
        var (a, _) = Rig(OneClip(clip));
        var arm = a.Transform.Find("Arm")!;
        s.Step(60);
        for (int round = 0; round < 3; round++)
        {
            // The angle differs in each round, so no write repeats an earlier one.
            if (world) arm.Rotation = MathUtil.Euler(0f, 90f + round, 0f);
            else arm.LocalRotation = MathUtil.Euler(0f, 0f, 25f + round);
            // Runs 1, 2 and 3 frames, so the pose is checked both directly after the write and
            // after some undisturbed frames.
            s.Step(1 + round);
            Assert.Equal(40f, Angle(arm.LocalRotation, 0), 3);
            Assert.Equal(0f, Angle(arm.LocalRotation, 1), 3);
            Assert.Equal(0f, Angle(arm.LocalRotation, 2), 3);
        }
    }

    /// <summary>
    /// Compares two equal figures, one left in peace and one disturbed before each frame. Skipping
    /// writes at rest must not change the result, so the comparisons are exact, without tolerance.
    /// </summary>
    [Fact]
    public void A_resting_figure_leaves_its_parts_alone_and_moves_again_to_the_bit_of_one_rewritten_every_frame()
    {
        using var s = new SimScene();
        var hold = new AnimationClip("Hold", 0.5f);
        hold.SetCurve("Arm", AnimatedProperty.RotationX, AnimationCurve.Linear(0f, 0f, 0.5f, 40f));
        hold.SetCurve("Arm", AnimatedProperty.PositionY, AnimationCurve.Linear(0f, 0f, 0.5f, 0.3f));
        var swing = new AnimationClip("Swing", 0.7f) { Loop = true };
        swing.SetCurve("Arm", AnimatedProperty.RotationX, AnimationCurve.Linear(0f, -10f, 0.7f, 33f));
        swing.SetCurve("Arm", AnimatedProperty.RotationZ, AnimationCurve.Linear(0f, 5f, 0.7f, -12f));
        swing.SetCurve("Arm", AnimatedProperty.PositionY, AnimationCurve.Linear(0f, 0.1f, 0.7f, 0.9f));
        // Each figure gets its own controller, but both share the clips. Hold is added first and
        // is therefore the state they start in.
        AnimatorController Controller()
        {
            var c = new AnimatorController();
            var sm = c.AddLayer("Base").StateMachine;
            sm.AddState("Hold", hold);
            sm.AddState("Swing", swing);
            return c;
        }
        var (resting, _) = Rig(Controller());
        var (rewritten, _) = Rig(Controller());
        var restingArm = resting.Transform.Find("Arm")!;
        var rewrittenArm = rewritten.Transform.Find("Arm")!;
        s.Step(60);
        // Version shows whether the part was written: it must stand still while the figure rests
        // and has to change once the figure moves again.
        int version = restingArm.Version;
        for (int i = 0; i < 20; i++)
        {
            // The other figure's part is moved from outside before each frame: its animator reads and rewrites it.
            rewrittenArm.LocalRotation = MathUtil.Euler(0f, 0f, 7f + i);
            rewrittenArm.LocalPosition = new Vector3(0f, 5f, 0f);
            s.Step();
            // The disturbed arm has to return to exactly the value the resting arm kept, not
            // merely to one close to it.
            Assert.Equal(restingArm.LocalRotation, rewrittenArm.LocalRotation);
            Assert.Equal(restingArm.LocalPosition, rewrittenArm.LocalPosition);
        }
        Assert.Equal(version, restingArm.Version);

        // Both fades start in the same frame, one from a pose left alone and one from a pose just
        // rewritten. Any difference in what the animators remember of it would show in the
        // following 90 frames.
        resting.CrossFade("Swing", 0.25f);
        rewritten.CrossFade("Swing", 0.25f);
        for (int i = 0; i < 90; i++)
        {
            s.Step();
            Assert.Equal(rewrittenArm.LocalRotation, restingArm.LocalRotation);
            Assert.Equal(rewrittenArm.LocalPosition, restingArm.LocalPosition);
            // The rigs' own positions are taken out, so only the arms' offsets are compared.
            Assert.Equal(rewrittenArm.Position, restingArm.Position - resting.Transform.Position + rewritten.Transform.Position);
        }
        Assert.NotEqual(version, restingArm.Version);
    }

    /// <summary>
    /// Both animators hold a constant pose on the same arm, -20 from the outer and 40 from the
    /// inner. Each must notice that the other has written the part and may not assume its own last
    /// value is still there.
    /// </summary>
    [Fact]
    public void Two_animators_posing_one_part_each_see_the_other_s_writes()
    {
        using var s = new SimScene();
        var outer = new SceneObject("Outer");
        var innerClip = new AnimationClip("Inner", 0.5f);
        innerClip.SetCurve("Arm", AnimatedProperty.RotationX, AnimationCurve.Constant(0f, 0.5f, 40f));
        var (inner, _) = Rig(OneClip(innerClip), outer.Transform);
        var outerClip = new AnimationClip("Outer", 0.5f);
        // Paths start at the animator's own object, so the arm the inner animator calls "Arm" is
        // "Rig/Arm" from the outer one.
        outerClip.SetCurve("Rig/Arm", AnimatedProperty.RotationX, AnimationCurve.Constant(0f, 0.5f, -20f));
        var outerAnimator = outer.AddComponent<Animator>();
        outerAnimator.Controller = OneClip(outerClip);
        var arm = inner.Transform.Find("Arm")!;
        s.Step(30);
        foreach (var (innerOn, expected) in new[] { (true, 40f), (false, -20f), (true, 40f), (false, -20f) })
        {
            // One animator at a time is on while the result is read, so the expected angle does
            // not depend on which of the two writes last.
            inner.Enabled = innerOn;
            outerAnimator.Enabled = !innerOn;
            s.Step(3);
            Assert.Equal(expected, Angle(arm.LocalRotation, 0), 3);
            // For three steps both run and write over each other. The next round then starts from
            // a part that either of them may have written last.
            inner.Enabled = outerAnimator.Enabled = true;
            s.Step(3);
        }
    }
}
