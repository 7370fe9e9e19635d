using System.Numerics;

namespace Engine;

/// <summary>
/// A humanoid built from primitives, with standard clips that move its named parts, so that walking, running,
/// attacking, flinching, dying and rising read as such on screen. Parts (paths below the model):
/// "Body" (the hips, 1 m up), "Body/Head", "Body/ArmL", "Body/ArmR", "Body/ArmR/Weapon", "Body/LegL", "Body/LegR";
/// limbs pivot at their joints and are the animator's IK limbs (hands and feet reach for their goals). Clip events use the names characters listen for: "FootStep" (walk, run),
/// "MeleeBegin", "MeleeEvent", "MeleeEnd" (attack), "HurtBegin", "HurtEnd" (hit), "OnAnimatorAppear" (appear).
/// </summary>
public static class PrimitiveFigure
{
    public const string Body = "Body", Head = "Body/Head", ArmL = "Body/ArmL", ArmR = "Body/ArmR",
        Weapon = "Body/ArmR/Weapon", LegL = "Body/LegL", LegR = "Body/LegR";

    /// <summary>The hand at the end of an arm and the foot at the end of a leg, in the limb's own space.</summary>
    public static readonly Vector3 HandTip = new(0, -0.6f, 0), FootTip = new(0, -0.95f, 0);

    /// <summary>Builds the model (its origin at the feet) under <paramref name="parent"/>; it carries an <see cref="Animator"/>.</summary>
    public static SceneObject Build(string name, Transform? parent, Color color, bool withWeapon = true)
    {
        var model = new SceneObject(name, parent);
        model.Transform.LocalPosition = Vector3.Zero;
        model.Transform.LocalRotation = Quaternion.Identity;
        var skin = new Material(color, name + " skin");
        var dark = new Material(new Color(color.R * 0.55f, color.G * 0.55f, color.B * 0.55f), name + " dark");
        var steel = new Material(new Color(0.75f, 0.75f, 0.8f), "steel");

        var body = Pivot("Body", model.Transform, new Vector3(0, 1f, 0));
        Piece("Torso", body, PrimitiveType.Box, skin, new Vector3(0, 0.35f, 0), new Vector3(0.5f, 0.65f, 0.3f));
        var head = Pivot("Head", body, new Vector3(0, 0.75f, 0));
        Piece("Skull", head, PrimitiveType.Sphere, skin, new Vector3(0, 0.15f, 0), new Vector3(0.34f));
        Piece("Eyes", head, PrimitiveType.Box, dark, new Vector3(0, 0.2f, 0.15f), new Vector3(0.22f, 0.06f, 0.06f));
        var armL = Pivot("ArmL", body, new Vector3(-0.34f, 0.62f, 0));
        Piece("Mesh", armL, PrimitiveType.Box, dark, new Vector3(0, -0.3f, 0), new Vector3(0.14f, 0.6f, 0.14f));
        var armR = Pivot("ArmR", body, new Vector3(0.34f, 0.62f, 0));
        Piece("Mesh", armR, PrimitiveType.Box, dark, new Vector3(0, -0.3f, 0), new Vector3(0.14f, 0.6f, 0.14f));
        if (withWeapon)
        {
            var weapon = Pivot("Weapon", armR, new Vector3(0, -0.58f, 0.05f));
            Piece("Blade", weapon, PrimitiveType.Box, steel, new Vector3(0, 0, 0.35f), new Vector3(0.06f, 0.06f, 0.75f));
        }
        var legL = Pivot("LegL", body, new Vector3(-0.14f, 0, 0));
        Piece("Mesh", legL, PrimitiveType.Box, dark, new Vector3(0, -0.48f, 0), new Vector3(0.18f, 0.95f, 0.18f));
        var legR = Pivot("LegR", body, new Vector3(0.14f, 0, 0));
        Piece("Mesh", legR, PrimitiveType.Box, dark, new Vector3(0, -0.48f, 0), new Vector3(0.18f, 0.95f, 0.18f));
        var animator = model.AddComponent<Animator>();
        animator.SetIKLimb(AvatarIKGoal.LeftHand, ArmL, HandTip);
        animator.SetIKLimb(AvatarIKGoal.RightHand, ArmR, HandTip);
        animator.SetIKLimb(AvatarIKGoal.LeftFoot, LegL, FootTip);
        animator.SetIKLimb(AvatarIKGoal.RightFoot, LegR, FootTip);
        return model;
    }

    static Transform Pivot(string name, Transform parent, Vector3 at)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        return o.Transform;
    }

    static void Piece(string name, Transform parent, PrimitiveType type, Material material, Vector3 at, Vector3 size)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Primitive(type);
        r.Material = material;
    }

    // Clips -------------------------------------------------------------------------------------------

    /// <summary>Standing still, breathing. Loops over 2 s.</summary>
    public static AnimationClip Idle()
    {
        var c = new AnimationClip("Idle", 2f, loop: true);
        c.SetCurve(Body, AnimatedProperty.PositionY, AnimationCurve.Smooth((0, 1f), (1, 0.985f), (2, 1f)));
        c.SetCurve(ArmL, AnimatedProperty.RotationZ, AnimationCurve.Smooth((0, -4f), (1, -7f), (2, -4f)));
        c.SetCurve(ArmR, AnimatedProperty.RotationZ, AnimationCurve.Smooth((0, 4f), (1, 7f), (2, 4f)));
        c.SetCurve(Head, AnimatedProperty.RotationX, AnimationCurve.Smooth((0, 0f), (1, 3f), (2, 0f)));
        return c;
    }

    /// <summary>A stride cycle of <paramref name="length"/> seconds covering <paramref name="speed"/> m/s forward.</summary>
    static AnimationClip Gait(string name, float length, float speed, float swing, float lean)
    {
        var c = new AnimationClip(name, length, loop: true);
        float h = length / 2f, q = length / 4f;
        c.SetCurve(LegL, AnimatedProperty.RotationX, AnimationCurve.Smooth((0, swing), (h, -swing), (length, swing)));
        c.SetCurve(LegR, AnimatedProperty.RotationX, AnimationCurve.Smooth((0, -swing), (h, swing), (length, -swing)));
        c.SetCurve(ArmL, AnimatedProperty.RotationX, AnimationCurve.Smooth((0, -swing * 0.8f), (h, swing * 0.8f), (length, -swing * 0.8f)));
        c.SetCurve(ArmR, AnimatedProperty.RotationX, AnimationCurve.Smooth((0, swing * 0.8f), (h, -swing * 0.8f), (length, swing * 0.8f)));
        c.SetCurve(Body, AnimatedProperty.PositionY, AnimationCurve.Smooth((0, 0.97f), (q, 1.02f), (h, 0.97f), (h + q, 1.02f), (length, 0.97f)));
        c.SetCurve(Body, AnimatedProperty.RotationX, AnimationCurve.Constant(0, length, lean));
        c.RootMotion = RootMotionCurves.Constant(new Vector3(0, 0, speed));
        c.AddEvent(0f, "FootStep");
        c.AddEvent(h, "FootStep");
        return c;
    }

    public static AnimationClip Walk() => Gait("Walk", 1f, 1.6f, 28f, 3f);
    public static AnimationClip Run() => Gait("Run", 0.6f, 4.5f, 50f, 12f);

    /// <summary>An overhead swing of the weapon arm (0.8 s).</summary>
    public static AnimationClip Attack()
    {
        var c = new AnimationClip("Attack", 0.8f);
        c.SetCurve(ArmR, AnimatedProperty.RotationX, AnimationCurve.Smooth((0, 0f), (0.3f, -160f), (0.45f, 20f), (0.8f, 0f)));
        c.SetCurve(Body, AnimatedProperty.RotationY, AnimationCurve.Smooth((0, 0f), (0.3f, -20f), (0.45f, 15f), (0.8f, 0f)));
        c.SetCurve(Body, AnimatedProperty.RotationX, AnimationCurve.Smooth((0, 0f), (0.45f, 12f), (0.8f, 0f)));
        c.AddEvent(0.05f, "MeleeBegin");
        c.AddEvent(0.4f, "MeleeEvent");
        c.AddEvent(0.75f, "MeleeEnd");
        return c;
    }

    /// <summary>A flinch backward (0.4 s).</summary>
    public static AnimationClip Hit()
    {
        var c = new AnimationClip("Hit", 0.4f);
        c.SetCurve(Body, AnimatedProperty.RotationX, AnimationCurve.Smooth((0, 0f), (0.1f, -18f), (0.4f, 0f)));
        c.SetCurve(Head, AnimatedProperty.RotationX, AnimationCurve.Smooth((0, 0f), (0.1f, -20f), (0.4f, 0f)));
        c.AddEvent(0f, "HurtBegin");
        c.AddEvent(0.35f, "HurtEnd");
        return c;
    }

    /// <summary>Falling over backward and lying still (1.2 s, holds the last pose).</summary>
    public static AnimationClip Die()
    {
        var c = new AnimationClip("Die", 1.2f);
        c.SetCurve(Body, AnimatedProperty.RotationX, AnimationCurve.Smooth((0, 0f), (0.2f, 10f), (0.9f, -88f), (1.2f, -90f)));
        c.SetCurve(Body, AnimatedProperty.PositionY, AnimationCurve.Smooth((0, 1f), (0.9f, 0.25f), (1.2f, 0.2f)));
        c.SetCurve(ArmL, AnimatedProperty.RotationZ, AnimationCurve.Smooth((0, 0f), (1.2f, -70f)));
        c.SetCurve(ArmR, AnimatedProperty.RotationZ, AnimationCurve.Smooth((0, 0f), (1.2f, 70f)));
        c.SetCurve(LegL, AnimatedProperty.RotationX, AnimationCurve.Smooth((0, 0f), (1.2f, 25f)));
        return c;
    }

    /// <summary>Rising out of the ground (1 s); "OnAnimatorAppear" at the end.</summary>
    public static AnimationClip Appear()
    {
        var c = new AnimationClip("Appear", 1f);
        c.SetCurve(Body, AnimatedProperty.PositionY, AnimationCurve.Smooth((0, -1f), (0.8f, 1.05f), (1f, 1f)));
        c.SetCurve(ArmL, AnimatedProperty.RotationX, AnimationCurve.Smooth((0, -150f), (1f, 0f)));
        c.SetCurve(ArmR, AnimatedProperty.RotationX, AnimationCurve.Smooth((0, -150f), (1f, 0f)));
        c.AddEvent(1f, "OnAnimatorAppear");
        return c;
    }

    /// <summary>
    /// A ready-made controller for a figure: parameters "Speed" (float: 0 idle, 1 walk, 2 run), "MoveSpeed"
    /// (float, playback speed of moving, 1), "Attack" (trigger), "Hit" (trigger), "Dead" (bool); states
    /// "Appear" (entry, to "Locomotion" at its end), "Locomotion" (1-D blend of Idle, Walk and Run on "Speed"),
    /// "Attack", "Hit" (each back to "Locomotion" at its end) and "Die" (from any state while "Dead").
    /// </summary>
    public static AnimatorController CreateController(bool startWithAppear = false)
    {
        var c = new AnimatorController("Figure");
        c.AddFloat("Speed");
        c.AddFloat("MoveSpeed", 1f);
        c.AddTrigger("Attack");
        c.AddTrigger("Hit");
        c.AddBool("Dead");
        var layer = c.AddLayer("Base Layer");
        var sm = layer.StateMachine;
        var appear = startWithAppear ? sm.AddState("Appear", Appear()) : null;
        var tree = new BlendTree("Locomotion", BlendTreeType.Simple1D, "Speed")
            .AddChild(Idle(), 0f).AddChild(Walk(), 1f).AddChild(Run(), 2f);
        var loco = sm.AddState("Locomotion", tree);
        loco.SpeedParameter = "MoveSpeed";
        sm.DefaultState = appear ?? loco;
        appear?.AddTransition(loco).After(1f).Blend(0.1f);
        var attack = sm.AddState("Attack", Attack());
        var hit = sm.AddState("Hit", Hit());
        var die = sm.AddState("Die", Die());
        loco.AddTransition(attack).When("Attack").Blend(0.08f);
        attack.AddTransition(loco).After(1f).Blend(0.12f);
        sm.AddAnyStateTransition(hit).When("Hit").When("Dead", AnimatorConditionMode.IfNot).Blend(0.05f);
        hit.AddTransition(loco).After(1f).Blend(0.1f);
        sm.AddAnyStateTransition(die).When("Dead").Blend(0.1f);
        return c;
    }
}
