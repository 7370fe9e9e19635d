/*
 * Tests the easing curves as plain functions, then tweens driven by a running engine. TweenTests
 * boots a Runtime with an empty scene for each test and disposes it afterwards. Time moves only
 * through Step, in frames of 0.05 s unless told otherwise, so a duration converts directly to a
 * frame count and values can be checked partway. Tweens are made by extension-style calls on
 * transforms and UI components or combined with Tween.Sequence.
 */
using System.Collections;
using System.Numerics;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// The values follow from the usual formulas. InOutQuad at 0.25 is 2 * 0.0625 = 0.125, InExpo
    /// at 0.5 is 2^-5 = 0.03125, and OutBounce at 1 / 2.75 is where the first arc lands on 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289323f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.OutBounce, 1f / 2.75f, 1f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    public void KnownValues(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void EveryEaseStartsAtZeroAndEndsAtOne()
    {
        // Goes through the enum itself, so a newly added ease is checked without editing this
        // test.
        foreach (var e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(e, 0f), 4);
            Assert.Equal(1f, Easing.Evaluate(e, 1f), 4);
        }
    }

    [Fact]
    public void BackOutOvershootsAndPunchReturns()
    {
        // Samples the curve at 0.01 to 0.99; the ends are left out because they are fixed at 0 and
        // 1.
        float peak = Enumerable.Range(1, 99).Select(i => Easing.Evaluate(Ease.OutBack, i / 100f)).Max();
        Assert.InRange(peak, 1.09f, 1.11f); // the standard overshoot peaks about 10 % past the end
        // A larger overshoot argument must peak higher than the default one.
        Assert.True(Enumerable.Range(1, 99).Select(i => Easing.Evaluate(Ease.OutBack, i / 100f, 3f)).Max() > peak);
        Assert.Equal(0, Easing.Punch(1f, 10, 1), 5);
        // The last argument decides whether the swing passes through to the other side: with 1 it
        // goes below zero, with 0 it does not.
        Assert.Contains(Enumerable.Range(1, 99), i => Easing.Punch(i / 100f, 10, 1) < -0.1f);
        Assert.All(Enumerable.Range(1, 99), i => Assert.True(Easing.Punch(i / 100f, 10, 0) >= 0));
    }
}

public class TweenTests : IDisposable
{
    readonly Runtime m_Runtime;
    /// <summary>
    /// Twenty frames make one second; the step counts in the tests below are worked out from this.
    /// </summary>
    const float Dt = 0.05f;

    public TweenTests()
    {
        // xUnit creates a new instance for each test, so this runs before every one. The scene
        // must be registered before Boot can load it by name.
        m_Runtime = new Runtime();
        SceneManager.Register("Test", _ => { });
        m_Runtime.Boot("Test");
    }

    public void Dispose() => m_Runtime.Dispose();

    void Step(int frames = 1, float dt = Dt) => m_Runtime.Step(frames, dt);

    /// <summary>
    /// The default tolerance absorbs the rounding of summed frame times, as 0.05 has no exact float
    /// form.
    /// </summary>
    static void Near(float expected, float actual, float tol = 1e-3f) => Assert.InRange(actual, expected - tol, expected + tol);

    [Fact]
    public void MoveRunsOverItsDurationAndCompletesOnce()
    {
        var o = new SceneObject("Tip");
        int done = 0;
        // 0.3 s is six frames, so three bring it to 40 of 80.
        o.Transform.TweenLocalMoveY(80, 0.3f).SetEase(Ease.Linear).OnComplete(() => done++);
        Step(3);
        Near(40, o.Transform.LocalPosition.Y);
        Step(3);
        Near(80, o.Transform.LocalPosition.Y);
        Assert.Equal(1, done);
        // Further frames show that a finished tween does not call back again.
        Step(5);
        Assert.Equal(1, done);
        Assert.Equal(0, Tween.PlayingCount);
    }

    [Fact]
    public void ScaleWithBackOutOvershootsThenSettles()
    {
        var o = new SceneObject("Icon");
        o.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        o.Transform.TweenScale(new Vector3(1, 1, 1), 1f).SetEase(Ease.OutBack);
        float max = 0;
        for (int i = 0; i < 20; i++) { Step(); max = MathF.Max(max, o.Transform.LocalScale.X); }
        // OutBack passes its end by about 10 %, here 10 % of the 0.5 travelled, so the peak is
        // near 1.05. The lower bound allows for frames that miss the peak.
        Assert.True(max > 1.02f);
        // Compared without tolerance: the last frame must land on the end value itself.
        Assert.Equal(new Vector3(1, 1, 1), o.Transform.LocalScale);
    }

    [Fact]
    public void RotationBeyond360MakesAFullTurnAndFastTakesTheShortWay()
    {
        var a = new SceneObject("Row");
        // 0.4 s is eight frames. This mode keeps the 360 degrees as a real turn, while the default
        // mode used for b treats them as the rotation it already has.
        a.Transform.TweenLocalRotate(new Vector3(0, 360, 0), 0.4f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        var b = new SceneObject("Other");
        b.Transform.TweenLocalRotate(new Vector3(0, 360, 0), 0.4f).SetEase(Ease.Linear);
        Step(4);
        // Half way through a full turn the row faces backwards; the short way never moved.
        Assert.True(Vector3.Distance(a.Transform.Forward, -Vector3.UnitZ) < 1e-3f);
        Assert.True(Vector3.Distance(b.Transform.Forward, Vector3.UnitZ) < 1e-3f);
        Step(4);
        Assert.True(MathUtil.Angle(a.Transform.LocalRotation, Quaternion.Identity) < 0.1f);
        var c = new SceneObject("Turner");
        // A quarter turn about Y carries forward from the Z axis to the X axis.
        c.Transform.TweenLocalRotate(new Vector3(0, 90, 0), 0.2f).SetEase(Ease.Linear);
        Step(4);
        Assert.True(Vector3.Distance(c.Transform.Forward, Vector3.UnitX) < 1e-3f);
    }

    [Fact]
    public void FadesAndColoursOfUI()
    {
        var o = new SceneObject("Panel");
        var group = o.AddComponent<CanvasGroup>();
        var img = o.AddComponent<Image>();
        var label = new SceneObject("Label", o.Transform).AddComponent<Label>();
        group.Alpha = 0;
        group.TweenFade(1, 0.2f).SetEase(Ease.Linear);
        img.TweenColor(Color.Red, 0.2f).SetEase(Ease.Linear);
        label.TweenFade(0, 0.2f).SetEase(Ease.Linear);
        // Two of four frames. Green is read because red has none of it, so it falls from 1 to 0
        // along the way.
        Step(2);
        Near(0.5f, group.Alpha);
        Near(0.5f, img.Color.G);
        Near(0.5f, label.Color.A);
        Step(2);
        Assert.Equal(1, group.Alpha);
        Assert.Equal(Color.Red, img.Color);
        Assert.Equal(0, label.Color.A);
    }

    [Fact]
    public void PunchSwingsAndEndsWhereItStarted()
    {
        var o = new SceneObject("Hit");
        o.Transform.LocalPosition = new Vector3(1, 2, 3);
        o.Transform.TweenPunchPosition(new Vector3(0, 1, 0), 0.5f, 5);
        float most = 0;
        // Ten frames cover the 0.5 s exactly. The largest distance from the start at Y = 2 is
        // recorded, whichever side it falls on.
        for (int i = 0; i < 10; i++) { Step(); most = MathF.Max(most, MathF.Abs(o.Transform.LocalPosition.Y - 2)); }
        Assert.True(most > 0.2f);
        Assert.Equal(new Vector3(1, 2, 3), o.Transform.LocalPosition);
    }

    [Fact]
    public void TypingRevealsTheTextWithoutTagsCounting()
    {
        var label = new SceneObject("Label").AddComponent<Label>();
        label.TweenText("<color=#E06A2A>Hello</color> you", 0.9f);
        // The text is hidden as soon as the tween is made, before any frame has run.
        Assert.Equal(0, label.MaxVisibleCharacters);
        Step(5); // 0.25 of 0.9 s: 2.5 of 9 characters
        // The half character counts as a whole one.
        Assert.Equal(3, label.MaxVisibleCharacters);
        Step(20);
        // Once finished, the limit is lifted to -1 instead of staying at nine, so a longer text
        // set later would not be cut off.
        Assert.Equal(-1, label.MaxVisibleCharacters);
        Assert.Equal("<color=#E06A2A>Hello</color> you", label.Text);
    }

    [Fact]
    public void SequenceAppendsJoinsIntervalsAndCallbacks()
    {
        var o = new SceneObject("O");
        var log = new List<string>();
        var s = Tween.Sequence();
        s.Append(o.Transform.TweenLocalMoveX(1, 0.2f).SetEase(Ease.Linear));
        // Join starts together with the X move but lasts longer, so whatever is appended next
        // waits until 0.4 s. The interval then runs to 0.6 and the Z move to 0.8, the total
        // checked below.
        s.Join(o.Transform.TweenLocalMoveY(1, 0.4f).SetEase(Ease.Linear));
        s.AppendCallback(() => log.Add("after-join " + o.Transform.LocalPosition.Y.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)));
        s.AppendInterval(0.2f);
        s.Append(o.Transform.TweenLocalMoveZ(1, 0.2f).SetEase(Ease.Linear));
        // Placed by absolute time, so it fires first although it was added last.
        s.InsertCallback(0.1f, () => log.Add("at 0.1"));
        s.OnComplete(() => log.Add("done"));
        Assert.Equal(0.8f, s.Duration, 4);
        Step(2);
        Near(0.5f, o.Transform.LocalPosition.X);
        Near(0.25f, o.Transform.LocalPosition.Y);
        Step(6); // 0.4: the join is done
        Near(1f, o.Transform.LocalPosition.Y);
        Near(0f, o.Transform.LocalPosition.Z);
        Step(4); // 0.6: still in the interval
        Near(0f, o.Transform.LocalPosition.Z);
        Step(4);
        Assert.Equal(new Vector3(1, 1, 1), o.Transform.LocalPosition);
        // The "1.0" proves that the appended callback ran only after the joined Y move had reached
        // its end.
        Assert.Equal(new[] { "at 0.1", "after-join 1.0", "done" }, log);
    }

    [Fact]
    public void BlinkingFadeLoopsThreeTimesRestartingFromItsStart()
    {
        // Fade in over 1.5 s, out over 1.5 s, three loops: nine seconds, then hidden.
        var img = new SceneObject("Blink").AddComponent<Image>();
        img.Alpha = 0;
        bool hidden = false;
        var s = Tween.Sequence();
        s.Append(img.TweenFade(1, 1.5f).SetEase(Ease.Linear));
        s.Append(img.TweenFade(0, 1.5f).SetEase(Ease.Linear));
        s.SetLoops(3, LoopType.Restart).OnComplete(() => hidden = true);
        var samples = new List<float>();
        // A loop of 3 s is 60 frames, so 180 frames play three. Sampling every fifteenth frame
        // gives four values a loop: half in, full, half out, gone.
        for (int i = 0; i < 180; i++) { Step(); if (i % 15 == 14) samples.Add(img.Alpha); }
        Assert.Equal(new[] { 0.5f, 1f, 0.5f, 0f, 0.5f, 1f, 0.5f, 0f, 0.5f, 1f, 0.5f, 0f }, samples.Select(x => MathF.Round(x, 2)));
        Assert.True(hidden);
        // Extra frames check that no fourth loop begins.
        Step(20);
        Assert.Equal(0, img.Alpha);
    }

    [Fact]
    public void YoyoPlaysBackAndEndlessLoopsKeepGoing()
    {
        var o = new SceneObject("O");
        // Two yoyo loops are one trip out and one back, four frames each.
        o.Transform.TweenLocalMoveX(1, 0.2f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        Step(4);
        Near(1, o.Transform.LocalPosition.X);
        Step(2);
        Near(0.5f, o.Transform.LocalPosition.X);
        Step(2);
        Near(0, o.Transform.LocalPosition.X);

        // A yoyo sequence plays its parts backwards on the way back.
        var q = new SceneObject("Q");
        var seq = Tween.Sequence();
        seq.Append(q.Transform.TweenLocalMoveX(1, 0.2f).SetEase(Ease.Linear));
        seq.Append(q.Transform.TweenLocalMoveY(1, 0.2f).SetEase(Ease.Linear));
        seq.SetLoops(2, LoopType.Yoyo);
        // Two parts of four frames make the way out.
        Step(8);
        Assert.Equal(new Vector3(1, 1, 0), q.Transform.LocalPosition);
        Step(4); // half way back: the second part has run backwards
        Assert.Equal(new Vector3(1, 0, 0), q.Transform.LocalPosition);
        Step(4);
        Assert.Equal(Vector3.Zero, q.Transform.LocalPosition);
        // After the last loop the sequence is no longer active.
        Assert.False(seq.IsActive);

        var dot = new SceneObject("Dot");
        dot.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1);
        var pulse = Tween.Sequence();
        pulse.Append(dot.Transform.TweenScale(new Vector3(1, 1, 1), 0.4f).SetEase(Ease.Linear));
        pulse.Append(dot.Transform.TweenScale(new Vector3(0.8f, 0.8f, 1), 0.4f).SetEase(Ease.Linear));
        int loops = 0;
        pulse.SetLoops(-1).OnStepComplete(() => loops++);
        // One pulse is 0.8 s, or 16 frames. The extra four are half of the growing part, so the
        // scale is midway between 0.8 and 1, which is the 0.9 expected below.
        Step(16 * 5 + 4); // five loops and a quarter
        Assert.Equal(5, loops);
        Near(0.9f, dot.Transform.LocalScale.X);
        // A loop count of -1 has no end, so it is still playing.
        Assert.True(pulse.IsPlaying);
    }

    [Fact]
    public void UnscaledTweensIgnoreTheTimeScale()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        a.Transform.TweenLocalMoveX(1, 0.2f).SetEase(Ease.Linear);
        b.Transform.TweenLocalMoveX(1, 0.2f).SetEase(Ease.Linear).SetUpdate(true);
        Time.TimeScale = 0;
        // The time scale is static; restoring it in the finally block keeps a failure here from
        // freezing later tests.
        try { Step(2); }
        finally { Time.TimeScale = 1; }
        Near(0, a.Transform.LocalPosition.X);
        Near(0.5f, b.Transform.LocalPosition.X);
    }

    [Fact]
    public void KillCompleteAndKillingFromCallbacks()
    {
        var o = new SceneObject("O");
        int done = 0, killed = 0;
        var t = o.Transform.TweenLocalMoveX(10, 1f).SetEase(Ease.Linear).OnComplete(() => done++).OnKill(() => killed++);
        Step(2);
        t.Kill();
        // The second Kill must do nothing: OnKill is counted once below and OnComplete not at all.
        t.Kill();
        float x = o.Transform.LocalPosition.X;
        Step(5);
        // Killing leaves the object where it was, without jumping to the end or back.
        Assert.Equal(x, o.Transform.LocalPosition.X);
        Assert.Equal((0, 1), (done, killed));
        Assert.False(t.IsActive);

        var c = o.Transform.TweenLocalMoveY(5, 1f).OnComplete(() => done++);
        // Complete jumps to the end value at once and runs OnComplete, with no frame in between.
        c.Complete();
        Assert.Equal(5, o.Transform.LocalPosition.Y);
        Assert.Equal(1, done);

        // A tween that kills itself, and one that kills another, while they play.
        Tween? self = null;
        // The variable is declared first because the lambda refers to the tween being assigned to
        // it.
        self = o.Transform.TweenLocalMoveZ(5, 1f).OnUpdate(() => self!.Kill());
        var other = o.Transform.TweenScale(2f, 1f);
        // The setter does the killing, so other is ended from inside another tween's update.
        Tween.To(() => 0f, _ => other.Kill(), 1f, 1f);
        // Captures from before the frames run, so an error logged during these callbacks fails the
        // test.
        using var log = new LogCapture();
        Step(3);
        Assert.False(self.IsActive);
        Assert.False(other.IsActive);
        Assert.Empty(log.Errors);

        // Killing by target reaches every tween of it.
        o.Transform.TweenLocalMoveX(0, 1f);
        o.Transform.TweenLocalMoveY(0, 1f);
        Assert.True(Tween.IsTweening(o.Transform));
        // The count is two, so the tweens that already ended on this transform are not included.
        Assert.Equal(2, Tween.Kill(o.Transform));
        Assert.False(Tween.IsTweening(o.Transform));
    }

    [Fact]
    public void TweensRunOnInactiveTargetsAndEndWithDestroyedOnes()
    {
        var o = new SceneObject("Hidden");
        o.SetActive(false);
        var t = o.Transform.TweenLocalMoveX(1, 0.2f).SetEase(Ease.Linear);
        Step(2);
        // Half of the 0.2 s has passed and the value has moved, although its object is inactive.
        Near(0.5f, o.Transform.LocalPosition.X);
        EngineObject.Destroy(o);
        Step();
        using var log = new LogCapture();
        Step();
        Assert.False(t.IsActive);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void DelayFromAndRelative()
    {
        var o = new SceneObject("O");
        o.Transform.LocalPosition = new Vector3(2, 0, 0);
        // Relative makes 1 an offset: 2 + 1 = 3. The delay uses up the first two frames, and the
        // move takes the next four.
        o.Transform.TweenLocalMoveX(1, 0.2f).SetRelative().SetEase(Ease.Linear).SetDelay(0.1f);
        Step(2);
        Near(2, o.Transform.LocalPosition.X);
        Step(4);
        Near(3, o.Transform.LocalPosition.X);
        var p = new SceneObject("P");
        p.Transform.TweenScale(3f, 0.2f).From().SetEase(Ease.Linear);
        Step();
        Near(2.5f, p.Transform.LocalScale.X); // a quarter of the way from 3 back to 1
        Step(4);
        Assert.Equal(Vector3.One, p.Transform.LocalScale);
    }

    [Fact]
    public void RoutinesCanWaitForATween()
    {
        var o = new SceneObject("O");
        var waiter = o.AddComponent<Waiter>();
        // The move lasts six frames, so the routine is still waiting after five. The three that
        // follow include room for it to resume.
        waiter.StartRoutine(waiter.Run(o.Transform.TweenLocalMoveX(1, 0.3f)));
        Step(5);
        Assert.False(waiter.Done);
        Step(3);
        Assert.True(waiter.Done);
    }

    [Fact]
    public void ATweenMadeInACallbackStartsInTheNextFrame()
    {
        var o = new SceneObject("O");
        // The call fires in the second frame, and the tween it makes has not moved by then. The
        // third frame is half of its 0.1 s, hence 0.5.
        Tween.DelayedCall(0.1f, () => o.Transform.TweenLocalMoveX(1, 0.1f).SetEase(Ease.Linear));
        Step(2);
        Near(0, o.Transform.LocalPosition.X);
        Step();
        Near(0.5f, o.Transform.LocalPosition.X);
    }

    sealed class Waiter : Behaviour
    {
        /// <summary>
        /// Set only when the routine resumes after its wait, so it shows that the tween's
        /// completion woke it.
        /// </summary>
        public bool Done;
        public IEnumerator Run(Tween t)
        {
            yield return t.WaitForCompletion();
            Done = true;
        }
    }
}
