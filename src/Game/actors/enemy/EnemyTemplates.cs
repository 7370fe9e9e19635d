/*
 * Builds the monsters, their markers and the molotov from primitives in code; the public Create
 * methods wrap this in templates whose callback fills the scene object it is handed.
 * CreateContainer settles one weapon set and one pair of effects, then maps each Kind to a
 * template that runs BuildMonster. Humanoids take figure and base controller from PrimitiveFigure,
 * four-legged kinds from Quadruped. The pivot names "Body" and "Head" tie model, hit boxes, skins
 * and animation curves together. The molotov is built by BuildMolotov and animated by
 * LifeController, whose states follow the parameters named in VdLifeActor.
 */
using System.Numerics;
using Engine;
using Mirvel;
using Vardon.Character;
using Vardon.Weapon;

namespace Vardon.Enemy;

/// <summary>
/// The twelve monster templates of the "Enemies" container (named by their model names), built from primitives,
/// the marker and cone templates, and the fire pool thrown as a molotov.
/// </summary>
public static class EnemyTemplates
{
    /// <summary>
    /// The molotov's name is also its key in the weapon set's Grenades table, so RegisterThrows
    /// finds an earlier registration by it.
    /// </summary>
    public const string FindIndicateName = "FindIndicate", VisionFieldName = "VisionField", MolotovName = "Grenade_Molotov";
    public const int MolotovItem = 9002;

    /// <summary>One kind: model name, colour, size, build and how it fights.</summary>
    public sealed record Kind(string Name, Color Color, float Scale, bool Quadruped, bool Ranged, int Heads = 1, int Bodies = 1, bool Explodes = false);

    /// <summary>
    /// The order here is the order of the container's templates, because CreateContainer maps the
    /// array as it stands. Each name also prefixes the model's and the claw's names. Only the
    /// walker has more than one head or body, so only it gets a skin controller.
    /// </summary>
    public static readonly Kind[] Kinds =
    {
        new("Enemy_Walker", new Color(0.45f, 0.6f, 0.4f), 1f, false, false, Heads: 3, Bodies: 2),
        new("Enemy_Runner", new Color(0.7f, 0.55f, 0.35f), 0.9f, false, false),
        new("Enemy_Bloater", new Color(0.6f, 0.65f, 0.3f), 1.25f, false, false, Explodes: true),
        new("Enemy_Butcher", new Color(0.6f, 0.25f, 0.2f), 1.2f, false, false),
        new("Enemy_Spitter", new Color(0.4f, 0.7f, 0.3f), 1f, false, true),
        new("Enemy_Screamer", new Color(0.75f, 0.7f, 0.75f), 0.95f, false, false),
        new("Enemy_MutantHound", new Color(0.45f, 0.3f, 0.25f), 1f, true, false),
        new("Enemy_GiantSpider", new Color(0.2f, 0.2f, 0.22f), 1.3f, true, false),
        new("Enemy_ArmoredZombie", new Color(0.35f, 0.4f, 0.5f), 1.1f, false, false),
        new("Enemy_Raider", new Color(0.55f, 0.45f, 0.3f), 1f, false, true),
        new("Enemy_NightStalker", new Color(0.25f, 0.2f, 0.35f), 1.05f, false, false),
        new("Enemy_Tyrant", new Color(0.5f, 0.2f, 0.25f), 2f, false, false),
    };

    /// <summary>
    /// Shared by all monsters, so BuildMonster hands each one a copy of its own.
    /// </summary>
    static readonly List<CharacterType> s_Targets = new() { CharacterType.TeamPlayer, CharacterType.TeamCopter, CharacterType.TeamTower };

    /// <summary>The "Enemies" container; the spitting kinds fire the weapon set's "Trace_Spit" (a set is built when none is given).</summary>
    public static PrefabContainer CreateContainer(WeaponTemplates.Set? weapons = null)
    {
        // Settled before the callbacks capture it, so every template of the container fires from
        // the same set.
        weapons ??= WeaponTemplates.Build();
        var effects = SharedEffects();
        return new EnemyContainer("Enemies", null, Kinds.Select(k => (EngineObject?)new Template(k.Name, o => BuildMonster(o, k, weapons, effects))).ToArray());
    }

    /// <summary>The blood and explosion templates every monster of one container spawns, so their copies share one pool.</summary>
    sealed record Effects(EngineObject Blood, EngineObject Explosion);

    /// <summary>
    /// Each call makes two new templates. The container calls it once for all its kinds, while a
    /// monster built through the public BuildMonster overloads gets a pair of its own.
    /// </summary>
    static Effects SharedEffects() =>
        new(Effect("Blood", new Color(0.6f, 0.05f, 0.05f), 0.3f, 1f), Effect("Explosion", new Color(1f, 0.6f, 0.1f), 2.5f, 0.6f));

    public static EngineObject CreateFindIndicate() => new Template(FindIndicateName, o =>
    {
        // Both marks start inactive, see Mark, so a fresh indicator shows neither until something
        // activates one.
        var mark = o.AddComponent<FindIndicate>();
        mark.m_Question = Mark("?", o.Transform, new Color(1f, 0.92f, 0.1f), new Vector3(0.18f, 0.3f, 0.05f));
        mark.m_Exclamation = Mark("!", o.Transform, new Color(0.95f, 0.1f, 0.1f), new Vector3(0.1f, 0.4f, 0.05f));
    });

    public static EngineObject CreateVisionField() => new Template(VisionFieldName, o =>
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Material = new Material(new Color(1f, 0.85f, 0.2f, 0.25f), "VisionFan");
        r.CastShadows = false;
        o.AddComponent<VisionField>().m_Render = r;
    });

    /// <summary>
    /// Makes a box under the parent and leaves it inactive; the caller keeps the returned object as
    /// the handle to show it by.
    /// </summary>
    static SceneObject Mark(string name, Transform parent, Color color, Vector3 size)
    {
        var o = MeshRenderer.CreatePrimitive(PrimitiveType.Box, color, name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalScale = size;
        o.SetActive(false);
        return o;
    }

    static readonly Dictionary<string, EngineObject> s_Effects = new(StringComparer.Ordinal);

    /// <summary>
    /// A coloured sphere whose VdLife time limits how long it shows: 1 s for blood, 0.6 s for the
    /// explosion. VFX counts on this when it checks whether a splat is still its own before moving
    /// or returning it.
    /// </summary>
    static EngineObject Effect(string name, Color color, float size, float life) => new Template(name, o =>
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Primitive(PrimitiveType.Sphere);
        r.Material = new Material(color, name);
        o.Transform.LocalScale = new Vector3(size);
        o.AddComponent<VdLife>().m_Time = life;
    });

    public const string SpitName = "Trace_Spit";

    /// <summary>A claw on the melee weapon, or for the spitting kinds the shooting melee weapon firing the spit.</summary>
    static EngineObject Claw(string name, bool ranged, WeaponTemplates.Set? weapons) => new Template(name, o =>
    {
        o.AddComponent<AudioSource>();
        // Both weapon kinds fit this base type, so the settings after the branch are written once
        // for either.
        VdWClose weapon;
        if (ranged)
        {
            var shoot = o.AddComponent<VdWShoot>();
            // Without a set, or when the set has no ammo under this name, the weapon's own m_Trace
            // value is left as it is.
            if (weapons != null && weapons.Ammo.TryGetValue(SpitName, out var spit)) shoot.m_Trace = spit;
            weapon = shoot;
        }
        else weapon = o.AddComponent<VdWMelee>();
        // A claw never wears out and has nothing to reload.
        weapon.m_Property.MaxHP = 0;
        weapon.m_WeaponInfo.AutoReload = false;
        o.AddComponent<VdEnemyMelee>();
        var hit = o.AddComponent<SphereCollider>();
        hit.Radius = 0.25f;
        // As a trigger the claw reports overlaps instead of pushing bodies apart.
        hit.IsTrigger = true;
        // This is the layer VdEnemyRaycast looks on by default, but the claw gets no
        // VdDamageReceiver here, and that finder locks nothing without one.
        o.Layer = LayerManager.Limbs;
    });

    /// <summary>Builds a monster of the kind into <paramref name="o"/>.</summary>
    public static void BuildMonster(SceneObject o, Kind kind) => BuildMonster(o, kind, null);

    /// <summary>Builds a monster of the kind into <paramref name="o"/>, its spit taken from <paramref name="weapons"/>.</summary>
    public static void BuildMonster(SceneObject o, Kind kind, WeaponTemplates.Set? weapons) => BuildMonster(o, kind, weapons, SharedEffects());

    /// <summary>
    /// The order matters: the model must stand before hit boxes, grip and skins, which look up its
    /// pivots by name, and the grip must exist before the weapon setting refers to it. A missing
    /// pivot name would fail here with a null reference.
    /// </summary>
    static void BuildMonster(SceneObject o, Kind kind, WeaponTemplates.Set? weapons, Effects effects)
    {
        float s = kind.Scale;
        // Doors and level triggers know monsters by this tag.
        o.Tag = "Enemy";
        var cc = o.AddComponent<CharacterController>();
        // Sizes are multiplied by the scale by hand because the root object itself is not scaled.
        // The tyrant at scale 2 gets radius 0.8 and height 4, the spider at 1.3 gets 0.715 and
        // 1.43.
        cc.Radius = (kind.Quadruped ? 0.55f : 0.4f) * s;
        cc.Height = (kind.Quadruped ? 1.1f : 2f) * s;
        // Half the height up, so the capsule's lower end sits at the object's origin, where the
        // feet are.
        cc.Center = new Vector3(0, cc.Height / 2f, 0);
        o.AddComponent<NavMeshAgent>();
        o.AddComponent<AudioSource>();
        o.AddComponent<VdDrop>();

        var model = kind.Quadruped ? Quadruped.Build(kind.Name + "Model", o.Transform, kind.Color)
            : PrimitiveFigure.Build(kind.Name + "Model", o.Transform, kind.Color, withWeapon: false);
        // Only the model child is scaled. Scaling the root as well would enlarge the controller
        // twice; hit boxes, grip and skins hang below the model and follow its scale by
        // themselves.
        model.Transform.LocalScale = new Vector3(s);
        var animator = model.GetComponent<Animator>()!;
        animator.Controller = kind.Quadruped ? Quadruped.CreateController() : CreateHumanoidController();
        // The quadruped's gaits carry root motion; with this off the animator does not carry the
        // model away from the root that holds the controller and the agent.
        animator.ApplyRootMotion = false;
        model.AddComponent<AnimationEventRelay>();

        // The torso hit box aims; the others only take hits.
        var torso = model.Transform.FindChildByName(kind.Quadruped ? "Body" : "Body")!;
        // The offset differs because the quadruped's "Body" pivot is the centre of its torso,
        // while on the humanoid the torso's middle lies 0.35 above the pivot, where AddSkins
        // centres its boxes too.
        HitBox("TorsoHit", torso, new Vector3(0, kind.Quadruped ? 0 : 0.35f, 0), 0.3f, aiming: true);
        HitBox("HeadHit", model.Transform.FindChildByName("Head")!, new Vector3(0, 0.15f, 0), 0.2f, aiming: false);

        // Four-legged kinds attack with the head, so their grip hangs there instead of on the
        // right arm.
        var armR = model.Transform.FindChildByName(kind.Quadruped ? "Head" : "ArmR")!;
        var grip = new SceneObject("ClawGrip", armR);
        // 0.3 forward is the front face of the skull: its centre is at 0.1 and half its depth of
        // 0.4 adds 0.2.
        grip.Transform.LocalPosition = kind.Quadruped ? new Vector3(0, 0, 0.3f) : PrimitiveFigure.HandTip;

        // A kind with one head and one body keeps the plain figure and gets no VdSkinController.
        if (kind.Heads > 1 || kind.Bodies > 1) AddSkins(model, kind);

        var e = o.AddComponent<VdEnemyBase>();
        e.m_Radius = cc.Radius;
        // A copy, so that a monster changing its targets does not change them for the others.
        e.m_TargetList = new List<CharacterType>(s_Targets);
        // A bit mask holding the Default layer alone, which leaves out the hit boxes and claws on
        // the Limbs layer.
        e.m_Obstacle = 1 << LayerManager.Default;
        // Replaces the default of 1 in EnemyAIProperty; the molotov attacks as team 0, so the two
        // differ.
        e.m_AIProperty.Team = 2;
        e.m_WeaponSetting.WeaponGrip = grip.Transform;
        // The suffix tells the shooting claw from the plain one, so a name stands for one build of
        // claw.
        e.m_WeaponSetting.AssignedWeapon = Claw(kind.Ranged ? kind.Name + "_ShootingClaw" : kind.Name + "_Claw", kind.Ranged, weapons);
        e.m_VFX.MaxHitType = 2;
        e.m_VFX.Blood = effects.Blood;
        // The other kinds keep a null Explosion.
        if (kind.Explodes) e.m_VFX.Explosion = effects.Explosion;
    }

    static void HitBox(string name, Transform parent, Vector3 at, float radius, bool aiming)
    {
        // The layer and the VdDamageReceiver added below are both needed for VdEnemyRaycast to
        // lock a monster: its ray tests this layer, then asks the collider it hit for the
        // receiver.
        var o = new SceneObject(name, parent) { Layer = LayerManager.Limbs };
        o.Transform.LocalPosition = at;
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        o.AddComponent<VdDamageReceiver>().m_Aiming = aiming;
    }

    static void AddSkins(SceneObject model, Kind kind)
    {
        // Skins hang on the same pivots the animation curves turn, so they move with the figure.
        var head = model.Transform.FindChildByName("Head")!;
        var body = model.Transform.FindChildByName("Body")!;
        var skins = new List<MeshRenderer>();
        for (int i = 0; i < kind.Heads; i++)
        {
            var h = MeshRenderer.CreatePrimitive(PrimitiveType.Sphere, Tint(kind.Color, i), "Head" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            h.Transform.SetParent(head, false);
            h.Transform.LocalPosition = new Vector3(0, 0.15f, 0);
            // Each further head is 0.04 larger: the walker's three measure 0.36, 0.40 and 0.44
            // around the same centre, so the sizes differ even where the tints are close.
            h.Transform.LocalScale = new Vector3(0.36f + 0.04f * i);
            skins.Add(h.GetComponent<MeshRenderer>()!);
        }
        for (int i = 0; i < kind.Bodies; i++)
        {
            // Tinted one step further than the head of the same index, so the first body does not
            // share the first head's colour.
            var b = MeshRenderer.CreatePrimitive(PrimitiveType.Box, Tint(kind.Color, i + 1), "Body" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            b.Transform.SetParent(body, false);
            b.Transform.LocalPosition = new Vector3(0, 0.35f, 0);
            b.Transform.LocalScale = new Vector3(0.54f + 0.08f * i, 0.68f, 0.34f + 0.06f * i);
            skins.Add(b.GetComponent<MeshRenderer>()!);
        }
        // Heads come first, then bodies: for the walker indices 0 to 2 are heads and 3 to 4 are
        // bodies. Changing the loops' order changes what an index means.
        model.AddComponent<VdSkinController>().m_Pending = skins.ToArray();
    }

    /// <summary>
    /// Shifts red by 0.12 and blue by 0.08 per step, capped at 1, and keeps green. The walker's
    /// (0.45, 0.6, 0.4) becomes (0.69, 0.6, 0.56) at step 2; step 0 leaves a colour in range as it
    /// is.
    /// </summary>
    static Color Tint(Color c, int i) => new(MathF.Min(c.R + 0.12f * i, 1f), c.G, MathF.Min(c.B + 0.08f * i, 1f), 1f);

    /// <summary>The figure's controller with the monster's parameters: hit variant "Type" and attack variant "MeleeType".</summary>
    public static AnimatorController CreateHumanoidController()
    {
        // The four names added here are also declared by Quadruped.CreateController, so code can
        // set them on either build without asking which it has. Keep both lists in step.
        var c = PrimitiveFigure.CreateController(startWithAppear: true);
        c.AddInt("Type");
        c.AddInt("MeleeType");
        c.AddTrigger("MeleeAttack");
        c.AddFloat("AttackSpeed", 1f);
        return c;
    }

    /// <summary>The molotov's fire pool: born in 0.5 s, burning 8 s and flaming enemies within 4 m, then gone.</summary>
    public const string FlameName = "Spray_Flame";

    /// <summary>
    /// The set is needed for the flame alone. Without it the emitter's BulletPrefab stays null, and
    /// VdEmitter.Attack then returns at once.
    /// </summary>
    public static EngineObject CreateMolotov(WeaponTemplates.Set? weapons = null) => new Template(MolotovName, o => BuildMolotov(o, weapons));

    /// <summary>
    /// Adds the molotov to the set's throwables so the registry serves item 9002 with it; call before the
    /// registry's first <see cref="VdWList.Initialize"/>.
    /// </summary>
    public static SceneObject RegisterThrows(WeaponTemplates.Set set)
    {
        // A repeated call hands back the first molotov; going on would append a second one to the
        // throws.
        if (set.Grenades.TryGetValue(MolotovName, out var known)) return known;
        // Made as a scene object under the set's holder, not as a template, and filled by the same
        // builder CreateMolotov uses.
        var o = new SceneObject(MolotovName, set.Holder.Transform);
        BuildMolotov(o, set);
        set.Grenades[MolotovName] = o;
        var throws = set.List.m_Throws;
        // Resize puts a new, longer array into the local variable only, so it has to be written
        // back to the list below. With three throws the molotov lands at index 3.
        Array.Resize(ref throws, throws.Length + 1);
        throws[^1] = o;
        set.List.m_Throws = throws;
        return o;
    }

    static void BuildMolotov(SceneObject o, WeaponTemplates.Set? weapons)
    {
        o.AddComponent<VdHealth>().m_MaxHealth = 8f;
        var turret = new SceneObject("Flame", o.Transform);
        turret.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        var emitter = o.AddComponent<VdEmitter>();
        emitter.m_Turret = turret.Transform;
        emitter.m_TargetList = new List<CharacterType> { CharacterType.TeamEnemy };
        // Must match the name of the turret object made above: VdEmitter finds its fire points by
        // name and skips any it cannot find, so a mismatch would leave it without a point to fire
        // from.
        emitter.m_FireNames = new List<string> { "Flame" };
        if (weapons != null && weapons.Ammo.TryGetValue(FlameName, out var flame)) emitter.m_VFX.BulletPrefab = flame;
        var pool = MeshRenderer.CreatePrimitive(PrimitiveType.Cylinder, new Color(1f, 0.45f, 0.05f), "Pool");
        pool.Transform.SetParent(o.Transform, false);
        // Scaled only across the ground, so the cylinder becomes a thin disc.
        pool.Transform.LocalScale = new Vector3(2f, 0.05f, 2f);
        var animator = pool.AddComponent<Animator>();
        animator.Controller = LifeController();
        // Placed beside the animator, whose clips raise the birth, attack and death events named
        // in LifeController.
        pool.AddComponent<VdLifeAnimatorEvent>();
        var life = o.AddComponent<VdLifeActor>();
        life.m_AttackGap = 0.5f;
        life.m_AttackProperty = new AttackProperty { Team = 0, AttackDistance = 4f, Damage = 6f };
        o.AddComponent<VdLife>().m_Time = 10f;
    }

    /// <summary>Birth (0.5 s), growing with an attack whenever "Timing" reaches 0, and death once "Status" says so.</summary>
    public static AnimatorController LifeController()
    {
        var c = new AnimatorController("Life");
        c.AddInt(VdLifeActor.StatusParameter);
        // Starting at 1 keeps the attack condition false until the parameter is driven below 0;
        // the test is strict, so exactly 0 still grows.
        c.AddFloat(VdLifeActor.TimingParameter, 1f);
        var sm = c.AddLayer("Base Layer").StateMachine;
        var birth = new AnimationClip("Birth", 0.5f);
        birth.AddEvent(0f, "BirthBegin");
        birth.AddEvent(0.5f, "BirthEnd");
        var grow = new AnimationClip("Grow", 1f, loop: true);
        var attack = new AnimationClip("Attack", 0.3f);
        attack.AddEvent(0f, "AttackBegin");
        attack.AddEvent(0.1f, "AttackEvent");
        attack.AddEvent(0.3f, "AttackEnd");
        var death = new AnimationClip("Death", 0.8f);
        death.AddEvent(0f, "DeathBegin");
        death.AddEvent(0.8f, "DeathEnd");
        var sBirth = sm.AddState("Birth", birth);
        var sGrow = sm.AddState("Grow", grow);
        var sAttack = sm.AddState("Attack", attack);
        var sDeath = sm.AddState("Death", death);
        sm.DefaultState = sBirth;
        // Birth is left by the status, not by time, so a finished birth clip waits until Growing
        // is set.
        sBirth.AddTransition(sGrow).When(VdLifeActor.StatusParameter, AnimatorConditionMode.Equals, (float)LifeStatus.Growing).Blend(0f);
        sGrow.AddTransition(sAttack).When(VdLifeActor.TimingParameter, AnimatorConditionMode.Less, 0f).Blend(0f);
        // Returns to growing once the attack has played through; if "Timing" is still below 0
        // then, the next attack follows.
        sAttack.AddTransition(sGrow).After(1f).Blend(0f);
        // Taken from any state, so death also cuts short a birth or an attack, without a blend.
        sm.AddAnyStateTransition(sDeath).When(VdLifeActor.StatusParameter, AnimatorConditionMode.Equals, (float)LifeStatus.Death).Blend(0f);
        return c;
    }
}

/// <summary>A four-legged primitive model with its own trot and gallop.</summary>
public static class Quadruped
{
    /// <summary>
    /// Names and nesting are a contract: the clips address "Body", "Body/Head" and "Body/LegFL" by
    /// path, and BuildMonster looks up "Body" and "Head". The heights fit together too: body 0.6,
    /// hip 0.15 lower, leg centre 0.22 below that and half a leg of 0.225 put the feet at 0.005,
    /// just above the ground.
    /// </summary>
    public static SceneObject Build(string name, Transform parent, Color color)
    {
        var model = new SceneObject(name, parent);
        var skin = new Material(color, name + " skin");
        var dark = new Material(new Color(color.R * 0.6f, color.G * 0.6f, color.B * 0.6f), name + " dark");
        var body = Pivot("Body", model.Transform, new Vector3(0, 0.6f, 0));
        Piece("Torso", body, skin, Vector3.Zero, new Vector3(0.5f, 0.4f, 1.1f));
        var head = Pivot("Head", body, new Vector3(0, 0.15f, 0.65f));
        Piece("Skull", head, skin, new Vector3(0, 0.05f, 0.1f), new Vector3(0.32f, 0.3f, 0.4f));
        foreach (var (leg, at) in new[] { ("LegFL", new Vector3(-0.2f, -0.15f, 0.45f)), ("LegFR", new Vector3(0.2f, -0.15f, 0.45f)),
                     ("LegBL", new Vector3(-0.2f, -0.15f, -0.45f)), ("LegBR", new Vector3(0.2f, -0.15f, -0.45f)) })
        {
            var p = Pivot(leg, body, at);
            // The mesh hangs below its pivot, so turning the pivot swings the leg from the hip and
            // not around its middle.
            Piece("Mesh", p, dark, new Vector3(0, -0.22f, 0), new Vector3(0.12f, 0.45f, 0.12f));
        }
        model.AddComponent<Animator>();
        return model;
    }

    /// <summary>
    /// An unscaled joint. Size is set only on the pieces, which have no children, so it cannot
    /// stretch anything below a joint.
    /// </summary>
    static Transform Pivot(string name, Transform parent, Vector3 at)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        return o.Transform;
    }

    static void Piece(string name, Transform parent, Material material, Vector3 at, Vector3 size)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Primitive(PrimitiveType.Box);
        r.Material = material;
    }

    /// <summary>
    /// Diagonal legs move together, front left with back right, and the other pair mirrors them.
    /// Each curve ends on its starting value, so the loop closes without a jump. For the trot (0.5
    /// s, swing 30) the first pair goes 30, -30 at 0.25 s, 30.
    /// </summary>
    static AnimationClip Gait(string name, float length, float speed, float swing)
    {
        var c = new AnimationClip(name, length, loop: true);
        float h = length / 2f;
        var fwd = AnimationCurve.Smooth((0, swing), (h, -swing), (length, swing));
        var back = AnimationCurve.Smooth((0, -swing), (h, swing), (length, -swing));
        c.SetCurve("Body/LegFL", AnimatedProperty.RotationX, fwd);
        c.SetCurve("Body/LegBR", AnimatedProperty.RotationX, fwd);
        c.SetCurve("Body/LegFR", AnimatedProperty.RotationX, back);
        c.SetCurve("Body/LegBL", AnimatedProperty.RotationX, back);
        c.RootMotion = RootMotionCurves.Constant(new Vector3(0, 0, speed));
        c.AddEvent(0f, "FootStep");
        // One step sound per half cycle, at the moments the legs reach the ends of their swing.
        c.AddEvent(h, "FootStep");
        return c;
    }

    public static AnimatorController CreateController()
    {
        var c = new AnimatorController("Quadruped");
        c.AddFloat("Speed");
        c.AddFloat("MoveSpeed", 1f);
        c.AddTrigger("Attack");
        c.AddTrigger("Hit");
        c.AddBool("Dead");
        c.AddInt("Type");
        c.AddInt("MeleeType");
        c.AddTrigger("MeleeAttack");
        c.AddFloat("AttackSpeed", 1f);
        var sm = c.AddLayer("Base Layer").StateMachine;
        var appear = new AnimationClip("Appear", 0.8f);
        // Rises from below the ground to 0.6, the rest height Build gives the body. Change one and
        // the other must follow, or the body jumps when the clip hands over.
        appear.SetCurve("Body", AnimatedProperty.PositionY, AnimationCurve.Smooth((0, -0.6f), (0.8f, 0.6f)));
        appear.AddEvent(0.8f, "OnAnimatorAppear");
        var idle = new AnimationClip("Idle", 1.5f, loop: true);
        idle.SetCurve("Body/Head", AnimatedProperty.RotationX, AnimationCurve.Smooth((0, 0f), (0.75f, 8f), (1.5f, 0f)));
        var bite = new AnimationClip("Bite", 0.6f);
        // The head swings to -25 by 0.25 s and snaps to 20 by 0.4 s; the MeleeEvent at 0.3 s falls
        // inside that snap.
        bite.SetCurve("Body/Head", AnimatedProperty.RotationX, AnimationCurve.Smooth((0, 0f), (0.25f, -25f), (0.4f, 20f), (0.6f, 0f)));
        bite.AddEvent(0.05f, "MeleeBegin");
        bite.AddEvent(0.3f, "MeleeEvent");
        bite.AddEvent(0.55f, "MeleeEnd");
        var hit = new AnimationClip("Hit", 0.35f);
        hit.SetCurve("Body", AnimatedProperty.RotationZ, AnimationCurve.Smooth((0, 0f), (0.1f, 12f), (0.35f, 0f)));
        hit.AddEvent(0f, "HurtBegin");
        // Raised 0.05 s before the clip ends, so it comes before the transition back to
        // locomotion, as MeleeEnd does in the bite.
        hit.AddEvent(0.3f, "HurtEnd");
        var die = new AnimationClip("Die", 1f);
        die.SetCurve("Body", AnimatedProperty.RotationZ, AnimationCurve.Smooth((0, 0f), (1f, 85f)));
        // Starts at the body's rest height of 0.6 and sinks to 0.3 while the body tips over to 85
        // degrees.
        die.SetCurve("Body", AnimatedProperty.PositionY, AnimationCurve.Smooth((0, 0.6f), (1f, 0.3f)));
        var sAppear = sm.AddState("Appear", appear);
        // "Speed" picks the gait: 0 idles, 1 trots, 2 gallops, and values between mix the
        // neighbours, so 1.5 is half trot and half gallop. "MoveSpeed" separately scales how fast
        // the result plays.
        var tree = new BlendTree("Locomotion", BlendTreeType.Simple1D, "Speed")
            .AddChild(idle, 0f).AddChild(Gait("Trot", 0.5f, 2.5f, 30f), 1f).AddChild(Gait("Gallop", 0.35f, 6f, 45f), 2f);
        var loco = sm.AddState("Locomotion", tree);
        loco.SpeedParameter = "MoveSpeed";
        sm.DefaultState = sAppear;
        sAppear.AddTransition(loco).After(1f).Blend(0.1f);
        var sBite = sm.AddState("Attack", bite);
        var sHit = sm.AddState("Hit", hit);
        var sDie = sm.AddState("Die", die);
        // Bites start from locomotion only, so appearing or being hit has to finish first.
        loco.AddTransition(sBite).When("Attack").Blend(0.05f);
        sBite.AddTransition(loco).After(1f).Blend(0.1f);
        // Barred while "Dead" is set; otherwise a hit on a dying monster would pull it out of the
        // Die state and back to locomotion.
        sm.AddAnyStateTransition(sHit).When("Hit").When("Dead", AnimatorConditionMode.IfNot).Blend(0.05f);
        sHit.AddTransition(loco).After(1f).Blend(0.1f);
        // Die has no transition of its own leading out, so the body stays down while "Dead" holds.
        sm.AddAnyStateTransition(sDie).When("Dead").Blend(0.1f);
        return c;
    }
}
