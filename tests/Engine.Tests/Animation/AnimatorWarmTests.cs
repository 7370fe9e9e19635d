/*
 * Checks what Animator.Warm must leave alone and how an Animator's fields lie in memory. One test
 * calls Warm on null, unbound, bound, copied and rebound animators between simulation steps, then
 * compares the swing of the parts with the angle the elapsed steps should give. The other two make
 * uninitialized animators and compare field offsets and total size with Animator.s_TurnLines and
 * Animator.FieldBytes. Adding, removing or retyping an Animator field can therefore fail them with
 * no change in behaviour.
 */
using System.Numerics;
using Engine.Tests.Physics;

namespace Engine.Tests.Animation;

public class AnimatorWarmTests
{
    const int Parts = 11;

    /// <summary>A rig with more parts than the warm notes, each swung about X by a clip from 0 to 90 degrees over a second.</summary>
    static Animator Rig(string name)
    {
        // Curves find their parts by name, so the children and the curves must be numbered alike,
        // P0 to P10.
        var o = new SceneObject(name);
        for (int i = 0; i < Parts; i++) new SceneObject("P" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), o.Transform);
        var clip = new AnimationClip("Swing", 1f);
        for (int i = 0; i < Parts; i++)
            clip.SetCurve("P" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), AnimatedProperty.RotationX, AnimationCurve.Linear(0, 0, 1, 90));
        var c = new AnimatorController();
        c.AddLayer("Base").StateMachine.AddState("Swing", clip);
        var a = o.AddComponent<Animator>();
        a.Controller = c;
        return a;
    }

    static void WarmBoth(Animator? a)
    {
        // Null reaches this call on purpose: the test begins with it and passes only if Warm
        // accepts a null receiver, as an extension method can.
        a.Warm(fields: true);
        a.Warm(fields: false);
    }

    static float SwingOf(Animator a, int part)
    {
        // The part is a child index, not the number in its name: once child 3 is destroyed, index
        // 7 is the part named P8.
        var e = MathUtil.ToEuler(a.Transform.GetChild(part).LocalRotation);
        return MathUtil.DeltaAngle(0f, e.X);
    }

    [Fact]
    public void Warming_in_any_state_leaves_the_poses_as_they_are()
    {
        using var s = new SimScene();
        WarmBoth(null);
        var a = Rig("A");
        WarmBoth(a); // not bound yet
        s.Step(10);
        WarmBoth(a);
        // A copy starts with the original's notes cleared; one whose part went is bound part by part.
        var copy = SceneObject.Instantiate(a.SceneObject).GetComponent<Animator>()!;
        WarmBoth(copy);
        EngineObject.DestroyImmediate(a.Transform.GetChild(3).SceneObject);
        a.Rebind();
        WarmBoth(a);
        s.Step(10);
        WarmBoth(a);
        WarmBoth(copy);

        // The original has played 20 steps, and Rebind must not restart its clip. It has ten
        // children left, so the last index is Parts - 2.
        float t = 20 * SimScene.Dt;
        foreach (int p in new[] { 0, 7, Parts - 2 })
            Assert.Equal(90f * t, SwingOf(a, p), 2);
        // The copy was made after step 10 yet shows only ten steps of swing, so it plays from the
        // start. It still has all its parts, including the one destroyed later in the original.
        Assert.Equal(90f * 10 * SimScene.Dt, SwingOf(copy, Parts - 1), 2);
        Assert.Equal(90f * 10 * SimScene.Dt, SwingOf(copy, 3), 2);
    }

    // What an animator's turn on the main thread reads of it, when a worker took its step ahead.
    static readonly string[] TurnFields =
    {
        "<IsDestroyed>k__BackingField", "m_Owner", "m_EnableCalled", "<ApplyRootMotion>k__BackingField",
        "m_LayerDefs", "m_IKPassOf", "m_Parts", "m_Write", "m_Changes", "m_Events", "m_AheadQueue",
        "m_IKPassAt", "m_AnyIKPass", "m_EventCount", "m_ChangeCount", "m_ChangesListed", "m_PartCount", "m_LastDt",
        "m_AheadBatch", "m_AheadState", "m_AheadTurn",
        "m_Touches", "m_AheadTouches", "m_AheadDt", "m_AheadDataVersion", "m_UpdateMode", "m_Speed",
        "m_PoseWritten", "m_PartsHeld", "m_Reaching", "m_Reached", "m_AheadFailed", "m_AheadRoot",
        "m_DeltaPosition", "m_Velocity", "m_DeltaRotation", "m_AheadLocal", "m_Hints",
    };

    /// <summary>
    /// A delegate of its own is needed because Func cannot return by reference.
    /// </summary>
    delegate ref byte FieldAt(object o);

    /// <summary>Where a field of an animator begins and ends, counted from where the reference points.</summary>
    static (int From, int To) Span(System.Reflection.FieldInfo f)
    {
        // Builds a small method that returns the address of the field. The last argument skips
        // visibility checks, without which private fields could not be reached.
        var m = new System.Reflection.Emit.DynamicMethod("At", typeof(byte).MakeByRefType(), new[] { typeof(object) }, typeof(Animator).Module, true);
        var il = m.GetILGenerator();
        il.Emit(System.Reflection.Emit.OpCodes.Ldarg_0);
        il.Emit(System.Reflection.Emit.OpCodes.Castclass, f.DeclaringType!);
        il.Emit(System.Reflection.Emit.OpCodes.Ldflda, f);
        il.Emit(System.Reflection.Emit.OpCodes.Ret);
        var at = (FieldAt)m.CreateDelegate(typeof(FieldAt));
        // No constructor runs, since only addresses are taken and no value is read.
        var a = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(typeof(Animator));
        ref byte first = ref at(a);
        // Unsafe.As checks nothing: it views the animator as a one-field object, so Value falls on
        // the first byte of the animator's own field data.
        ref byte start = ref System.Runtime.CompilerServices.Unsafe.As<StrongBox<byte>>(a).Value;
        // Field data begins one pointer after the place the reference points to, hence the added
        // IntPtr.Size. In a 64-bit process, a float that comes first gives (8, 12).
        int from = (int)System.Runtime.CompilerServices.Unsafe.ByteOffset(ref start, ref first) + IntPtr.Size;
        int size = f.FieldType.IsValueType
            ? (int)typeof(System.Runtime.CompilerServices.Unsafe).GetMethod("SizeOf")!.MakeGenericMethod(f.FieldType).Invoke(null, null)!
            : IntPtr.Size;
        return (from, from + size);
    }

    /// <summary>
    /// Must keep exactly one field, so that Value sits at the very start of the field data.
    /// </summary>
    sealed class StrongBox<T> { public T Value = default!; }

    [Fact]
    public void The_lines_loaded_ahead_of_a_turn_hold_every_field_the_turn_reads()
    {
        var (headTo, tailFrom, tailTo) = Animator.s_TurnLines;
        Assert.True(headTo <= tailFrom && tailTo <= Animator.FieldBytes);
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
            | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        foreach (var name in TurnFields)
        {
            System.Reflection.FieldInfo? f = null;
            // Reflection does not return a base class's private fields through a derived type, so
            // each level is searched in turn. A renamed field ends as null and fails under its
            // name.
            for (var t = typeof(Animator); f == null && t != null; t = t.BaseType) f = t.GetField(name, all);
            Assert.True(f != null, name);
            var (from, to) = Span(f!);
            // The end is exclusive, and a field must lie wholly in one of the two ranges; one that
            // straddles headTo fails.
            Assert.True((from >= 8 && to <= headTo) || (from >= tailFrom && to <= tailTo), name + " at " + from + ".." + to);
        }
        // The step's own references lie between, out of those lines.
        var cold = Span(typeof(Animator).GetField("m_SavedLayers", all)!);
        Assert.True(cold.From >= headTo && cold.To <= tailFrom);
    }

    [Fact]
    public void The_warm_ahead_of_a_turn_covers_all_of_an_animator()
    {
        // Measured as the bytes one animator takes, without its constructor's arrays.
        System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(typeof(Animator));
        // The object made just before is thrown away, so that one-time costs of the first call
        // stay out of the count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var a = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(typeof(Animator));
        long size = GC.GetAllocatedBytesForCurrentThread() - before;
        GC.KeepAlive(a);
        // The measured size includes the object's header and padding. FieldBytes may be larger
        // than that, but must be raised if the animator outgrows it.
        Assert.InRange(size, 64, Animator.FieldBytes);
    }
}
