/*
 * Builds tweens that move one property of a target from its current value to an end value. Most
 * methods hand a getter, a setter, the end value and a duration to Tween.To, then pass the result
 * through Bind, which records the animated object as the tween's target. That target is what
 * TweenKill matches, and what lets TweenSystem drop a tween once its engine object is destroyed.
 * Rotations and punches go through the shared helpers Rotate and Punch, because they need a
 * captured start or an offset around it. The setters run later, as TweenSystem advances the tween,
 * so their closures hold on to the target until then.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>
/// Chooses which value Rotate interpolates: a 0 to 1 blend between two quaternions, the Euler
/// angles themselves, or an added Euler offset.
/// </summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end rotation (a full turn is no turn).</summary>
    Fast,
    /// <summary>Angle by angle from the current angles to the end angles, so (0, 360, 0) is a full turn.</summary>
    FastBeyond360,
    /// <summary>Turns by the given angles on top of the current rotation (local axes).</summary>
    LocalAxisAdd,
}

/// <summary>Tweens of transforms, UI graphics, canvas groups, texts and materials.</summary>
public static class TweenExtensions
{
    /// <summary>
    /// Returns t itself, so callers keep the typed Tweener&lt;T&gt; for further chaining.
    /// </summary>
    static Tweener<T> Bind<T>(Tweener<T> t, object target)
    {
        // Matching is by reference: a tween bound to a Transform is found by killing that
        // Transform, not by passing its SceneObject.
        t.SetTarget(target);
        return t;
    }

    // Position -------------------------------------------------------------------------------------

    public static Tweener<Vector3> TweenMove(this Transform t, Vector3 end, float duration) =>
        Bind(Tween.To(() => t.Position, v => t.Position = v, end, duration), t);

    /// <summary>
    /// The setter rereads the whole position at each step and replaces X alone, so Y and Z may be
    /// changed by other tweens or code meanwhile. The other single-axis methods work the same way.
    /// </summary>
    public static Tweener<float> TweenMoveX(this Transform t, float end, float duration) =>
        Bind(Tween.To(() => t.Position.X, v => t.Position = t.Position with { X = v }, end, duration), t);

    public static Tweener<float> TweenMoveY(this Transform t, float end, float duration) =>
        Bind(Tween.To(() => t.Position.Y, v => t.Position = t.Position with { Y = v }, end, duration), t);

    public static Tweener<float> TweenMoveZ(this Transform t, float end, float duration) =>
        Bind(Tween.To(() => t.Position.Z, v => t.Position = t.Position with { Z = v }, end, duration), t);

    public static Tweener<Vector3> TweenLocalMove(this Transform t, Vector3 end, float duration) =>
        Bind(Tween.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration), t);

    public static Tweener<float> TweenLocalMoveX(this Transform t, float end, float duration) =>
        Bind(Tween.To(() => t.LocalPosition.X, v => t.LocalPosition = t.LocalPosition with { X = v }, end, duration), t);

    public static Tweener<float> TweenLocalMoveY(this Transform t, float end, float duration) =>
        Bind(Tween.To(() => t.LocalPosition.Y, v => t.LocalPosition = t.LocalPosition with { Y = v }, end, duration), t);

    public static Tweener<float> TweenLocalMoveZ(this Transform t, float end, float duration) =>
        Bind(Tween.To(() => t.LocalPosition.Z, v => t.LocalPosition = t.LocalPosition with { Z = v }, end, duration), t);

    // Rotation -------------------------------------------------------------------------------------

    /// <summary>Turns the local rotation to Euler angles (degrees).</summary>
    public static Tween TweenLocalRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(t, endEuler, duration, mode, local: true);

    /// <summary>Turns the world rotation to Euler angles (degrees).</summary>
    public static Tween TweenRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(t, endEuler, duration, mode, local: false);

    /// <summary>
    /// Returns the base Tween because the modes animate different types: Vector3 for the two Euler
    /// modes, float for the default one.
    /// </summary>
    static Tween Rotate(Transform t, Vector3 endEuler, float duration, RotateMode mode, bool local)
    {
        Quaternion Get() => local ? t.LocalRotation : t.Rotation;
        void Set(Quaternion q) { if (local) t.LocalRotation = q; else t.Rotation = q; }
        Tween tw;
        switch (mode)
        {
            case RotateMode.FastBeyond360:
                // Interpolates the angles as plain numbers, so from (0, 0, 0) to (0, 360, 0) the
                // halfway value is (0, 180, 0). The start angles are those ToEuler derives from
                // the quaternion, which can differ from the ones last assigned.
                tw = Tween.To(() => MathUtil.ToEuler(Get()), v => Set(MathUtil.Euler(v)), endEuler, duration);
                break;
            case RotateMode.LocalAxisAdd:
            {
                var start = Quaternion.Identity;
                // The tweened value is the offset, running from zero to endEuler. Multiplying it
                // on the right of start turns about the object's own axes. OnStart captures start
                // when the tween begins, not when it is created, so a rotation changed in between
                // is respected.
                tw = Tween.To(() => Vector3.Zero, v => Set(start * MathUtil.Euler(v)), endEuler, duration).OnStart(() => start = Get());
                break;
            }
            default:
            {
                // The end is converted to a quaternion up front, which loses full turns: (0, 360,
                // 0) becomes the same orientation as (0, 0, 0).
                Quaternion from = Quaternion.Identity, to = MathUtil.Euler(endEuler);
                // Tweens only the blend factor k. Slerp takes the shorter arc, so going from 350
                // to 10 degrees about one axis turns 20 degrees, not 340. Normalize keeps rounding
                // from drifting the result off unit length.
                tw = Tween.To(() => 0f, k => Set(Quaternion.Normalize(Quaternion.Slerp(from, to, k))), 1f, duration).OnStart(() => from = Get());
                break;
            }
        }
        return tw.SetTarget(t);
    }

    // Scale ----------------------------------------------------------------------------------------

    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 end, float duration) =>
        Bind(Tween.To(() => t.LocalScale, v => t.LocalScale = v, end, duration), t);

    /// <summary>
    /// Uniform scale: an end of 2 becomes (2, 2, 2).
    /// </summary>
    public static Tweener<Vector3> TweenScale(this Transform t, float end, float duration) => TweenScale(t, new Vector3(end), duration);

    public static Tweener<float> TweenScaleX(this Transform t, float end, float duration) =>
        Bind(Tween.To(() => t.LocalScale.X, v => t.LocalScale = t.LocalScale with { X = v }, end, duration), t);

    public static Tweener<float> TweenScaleY(this Transform t, float end, float duration) =>
        Bind(Tween.To(() => t.LocalScale.Y, v => t.LocalScale = t.LocalScale with { Y = v }, end, duration), t);

    // Punch ----------------------------------------------------------------------------------------

    /// <summary>Swings the local position away by <paramref name="punch"/> and back, ending where it started.</summary>
    public static Tweener<Vector3> TweenPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(t, punch, duration, vibrato, elasticity, () => t.LocalPosition, v => t.LocalPosition = v);

    public static Tweener<Vector3> TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(t, punch, duration, vibrato, elasticity, () => t.LocalScale, v => t.LocalScale = v);

    /// <summary>Swings the local rotation by Euler angles and back.</summary>
    public static Tweener<Vector3> TweenPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        Quaternion start = Quaternion.Identity;
        // Unlike Punch, the offset can't be added to the start value, since rotations combine by
        // multiplication. The getter therefore yields zero, the evaluator ignores s, and the
        // setter applies the offset on top of the captured start.
        var tw = new Tweener<Vector3>(() => Vector3.Zero, v => t.LocalRotation = start * MathUtil.Euler(v), punch, duration,
            (s, p, k) => p * Easing.Punch(k, vibrato, elasticity), null);
        tw.OnStart(() => start = t.LocalRotation);
        // Easing.Punch already shapes the motion over k, so a linear ease keeps its swings evenly
        // timed.
        tw.SetEase(Ease.Linear);
        return Bind(tw, t);
    }

    static Tweener<Vector3> Punch(Transform t, Vector3 punch, float duration, int vibrato, float elasticity, Func<Vector3> get, Action<Vector3> set)
    {
        // The "end" is the punch offset: values swing around the start and settle back on it.
        var tw = new Tweener<Vector3>(get, set, punch, duration, (s, p, k) => s + p * Easing.Punch(k, vibrato, elasticity), null);
        tw.SetEase(Ease.Linear);
        return Bind(tw, t);
    }

    // UI ------------------------------------------------------------------------------------------------

    /// <summary>Fades the graphic's alpha (image, text, raw image).</summary>
    public static Tweener<float> TweenFade(this Graphic g, float end, float duration) =>
        Bind(Tween.To(() => g.Color.A, v => g.Color = g.Color with { A = v }, end, duration), g);

    public static Tweener<Color> TweenColor(this Graphic g, Color end, float duration) =>
        Bind(Tween.To(() => g.Color, v => g.Color = v, end, duration), g);

    /// <summary>
    /// CanvasGroup.Alpha clamps to 0 to 1, so a linear fade from 0 to an end of 1.5 is fully opaque
    /// after two thirds of the duration.
    /// </summary>
    public static Tweener<float> TweenFade(this CanvasGroup g, float end, float duration) =>
        Bind(Tween.To(() => g.Alpha, v => g.Alpha = v, end, duration), g);

    public static Tweener<float> TweenFillAmount(this Image img, float end, float duration) =>
        Bind(Tween.To(() => img.FillAmount, v => img.FillAmount = v, end, duration), img);

    public static Tweener<float> TweenValue(this Slider s, float end, float duration) =>
        Bind(Tween.To(() => s.Value, v => s.Value = v, end, duration), s);

    public static Tweener<Vector2> TweenAnchorPos(this RectTransform rt, Vector2 end, float duration) =>
        Bind(Tween.To(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, end, duration), rt);

    public static Tweener<Vector2> TweenSizeDelta(this RectTransform rt, Vector2 end, float duration) =>
        Bind(Tween.To(() => rt.SizeDelta, v => rt.SizeDelta = v, end, duration), rt);

    /// <summary>
    /// Types a text out: the label shows <paramref name="text"/> revealed character by character over the duration
    /// (rich-text tags count as nothing and stay whole); the layout does not move while it types. Linear by default.
    /// </summary>
    public static Tweener<float> TweenText(this Label label, string text, float duration)
    {
        label.Text = text ?? "";
        // Hides the new text at once, so it does not show in full before the first step.
        label.MaxVisibleCharacters = 0;
        int total = -1;
        var tw = Tween.To(() => 0f, v =>
        {
            // Measured on the first step and then kept; -1 marks it as not yet measured. Changing
            // the label's text mid-tween does not update the count.
            if (total < 0) total = label.VisibleLength;
            // Halves round up: with 5 visible characters, v = 0.5 gives 2.5 and shows 3.
            int n = (int)MathF.Round(v * total, MidpointRounding.AwayFromZero);
            // Once the count is reached, -1 replaces it, so the limit no longer depends on the
            // measured length. An empty text gets there on its first step, as 0 >= 0.
            label.MaxVisibleCharacters = n >= total ? -1 : Math.Max(0, n);
        }, 1f, duration);
        tw.SetEase(Ease.Linear);
        return Bind(tw, label);
    }

    /// <summary>Counts a text up (or down) from one whole number to another.</summary>
    public static Tweener<float> TweenCounter(this Label label, int from, int to, float duration, string format = "{0}")
    {
        // Counting starts at the given number, whatever the label shows, and the label is first
        // written when the tween steps. The invariant culture keeps separators the same on every
        // machine: "{0:N0}" prints 1234 as 1,234.
        var tw = Tween.To(() => (float)from, v => label.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, (int)MathF.Round(v)), to, duration);
        return Bind(tw, label);
    }

    public static Tweener<Color> TweenColor(this Material m, Color end, float duration) =>
        Bind(Tween.To(() => m.Color, v => m.Color = v, end, duration), m);

    /// <summary>
    /// Writes back the current color with only alpha replaced, so red, green and blue can change
    /// independently. A TweenColor running on the same material also writes alpha, and the later
    /// one in a frame wins.
    /// </summary>
    public static Tweener<float> TweenFade(this Material m, float end, float duration) =>
        Bind(Tween.To(() => m.Color.A, v => m.Color = m.Color with { A = v }, end, duration), m);

    // Kill helpers ---------------------------------------------------------------------------------

    /// <summary>Kills the tweens of this target; returns how many.</summary>
    public static int TweenKill(this object target, bool complete = false) => Tween.Kill(target, complete);
}
