/*
 * Checks that a reused AnimationCurve evaluates like one built anew for each sample, and that
 * AddKey shows in the next Evaluate.
 */
using Engine;

namespace Engine.Tests.Animation;

public class AnimationCurveTests
{
    [Fact]
    public void Repeated_and_interleaved_samples_match_a_fresh_curve_and_a_new_key_is_heard_at_once()
    {
        (float, float)[] points = { (0f, 0f), (0.5f, 2f), (1f, 0f) };
        var curve = AnimationCurve.Smooth(points);
        float[] times = { 0.25f, 0.25f, 0.75f, 0.25f, 0f, -0f, 1f, 0.75f, 0.75f };
        foreach (var t in times)
            Assert.Equal(AnimationCurve.Smooth(points).Evaluate(t), curve.Evaluate(t));

        // Sampled right before the key is added, so a result remembered from here would fail
        // below.
        Assert.Equal(AnimationCurve.Smooth(points).Evaluate(0.75f), curve.Evaluate(0.75f));
        curve.AddKey(new Keyframe(0.75f, 5f));
        Assert.Equal(5f, curve.Evaluate(0.75f));
    }
}
