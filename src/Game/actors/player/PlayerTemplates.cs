/*
 * Builds the player, weapons, effects, camera rig and see-through walls in code from primitives.
 * Player is the centre: its factory wires the capsule, input, starting kit, ring, aiming aids and
 * character components, and hands one animator controller to both Skin templates. CreateController
 * assembles the state machine from the clip helpers, whose curves address body parts by the
 * PrimitiveFigure paths that Skin also resolves with Find. Clip events are raised by name, so
 * their spelling is a contract with whatever handles them. Template members only describe a
 * factory, whereas Weapon, Grenade, Rig and Occluder make scene objects at once.
 */
using System.Numerics;
using Bridge.Bindery;
using Engine;
using Vardon.Effects;
using Vardon.Weapon;

namespace Vardon;

/// <summary>The player's template, its two skins and clips, the camera rig and the see-through occluders.</summary>
public static class PlayerTemplates
{
    public const string PlayerName = "Player";
    /// <summary>The <c>cfg_role.model</c> ids of the two skins.</summary>
    public const int ManModel = 100101, WomanModel = 100201;
    public const string GripName = "WeaponGrip";
    public const string LeftHandName = "WeaponLeft";
    /// <summary>
    /// Root-motion velocities of the three gaits. The Speed parameter of the animator uses its own
    /// scale, where 0.5, 1 and 2 stand for these same gaits.
    /// </summary>
    public const float WalkSpeed = 1.6f, RunSpeed = 4.5f, SprintSpeed = 6.5f;

    /// <summary>The starting kit and weapons of a new player.</summary>
    public sealed class Kit
    {
        public (int Id, int Count)[] Items = { (3001, 3), (3002, 3), (3006, 2), (1001, 36), (9001, 2) };
        public int[] Weapons = { 11101, 10101 };
        public int ThrowID = 9001;
    }

    /// <summary>
    /// The size goes on this child's scale, so the parent and its other children keep theirs. No
    /// collider is added: the part is only drawn.
    /// </summary>
    static MeshRenderer Block(string name, Transform parent, PrimitiveType type, Material material, Vector3 at, Vector3 size)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Primitive(type);
        r.Material = material;
        return r;
    }

    // Clips -----------------------------------------------------------------------------------------

    static AnimationClip Gait(string name, float length, float speed, Vector3 direction, float swing, float lean)
    {
        var c = new AnimationClip(name, length, loop: true);
        float h = length / 2f, q = length / 4f;
        // Each leg and the arm on its side swing in opposite phase, the arm at 0.8 of the angle:
        // with swing 50, LegL starts at 50 and ArmL at -40. First and last keys match, so the loop
        // joins without a jump.
        c.SetCurve(PrimitiveFigure.LegL, AnimatedProperty.RotationX, AnimationCurve.Smooth((0, swing), (h, -swing), (length, swing)));
        c.SetCurve(PrimitiveFigure.LegR, AnimatedProperty.RotationX, AnimationCurve.Smooth((0, -swing), (h, swing), (length, -swing)));
        c.SetCurve(PrimitiveFigure.ArmL, AnimatedProperty.RotationX, AnimationCurve.Smooth((0, -swing * 0.8f), (h, swing * 0.8f), (length, -swing * 0.8f)));
        c.SetCurve(PrimitiveFigure.ArmR, AnimatedProperty.RotationX, AnimationCurve.Smooth((0, swing * 0.8f), (h, -swing * 0.8f), (length, swing * 0.8f)));
        // The body rises twice per cycle, at a quarter and three quarters, when the legs pass each
        // other, and is lowest when they are furthest apart.
        c.SetCurve(PrimitiveFigure.Body, AnimatedProperty.PositionY, AnimationCurve.Smooth((0, 0.97f), (q, 1.02f), (h, 0.97f), (h + q, 1.02f), (length, 0.97f)));
        // Only forward and backward gaits lean: a lean of 12 gives 12 forward, -12 backward and 0
        // sideways.
        c.SetCurve(PrimitiveFigure.Body, AnimatedProperty.RotationX, AnimationCurve.Constant(0, length, lean * direction.Z));
        c.RootMotion = RootMotionCurves.Constant(direction * speed);
        c.AddEvent(0f, "FootStep");
        c.AddEvent(h, "FootStep");
        return c;
    }

    /// <summary>A gait over X (right) and Y (forward): forward, back, left and right clips and a still centre.</summary>
    static BlendTree Directions(string name, float length, float speed, float swing, float lean)
    {
        var idle = PrimitiveFigure.Idle();
        idle.RootMotion = RootMotionCurves.Constant(Vector3.Zero);
        return new BlendTree(name, BlendTreeType.SimpleDirectional2D, "X", "Y")
            .AddChild(idle, Vector2.Zero)
            .AddChild(Gait(name + "F", length, speed, Vector3.UnitZ, swing, lean), new Vector2(0, 1))
            .AddChild(Gait(name + "B", length, speed, -Vector3.UnitZ, swing, lean), new Vector2(0, -1))
            .AddChild(Gait(name + "L", length, speed, -Vector3.UnitX, swing, lean), new Vector2(-1, 0))
            .AddChild(Gait(name + "R", length, speed, Vector3.UnitX, swing, lean), new Vector2(1, 0));
    }

    /// <summary>
    /// The root moves at 6 / 0.7 for 0.7 s, which carries the player 6 units forward during one
    /// full turn of the body. RollEnd sits just before the clip's end, ahead of the transition back
    /// to Locomotion.
    /// </summary>
    static AnimationClip Roll()
    {
        var c = new AnimationClip("Roll", 0.7f);
        c.SetCurve(PrimitiveFigure.Body, AnimatedProperty.RotationX, AnimationCurve.Linear(0f, 0f, 0.7f, 360f));
        c.SetCurve(PrimitiveFigure.Body, AnimatedProperty.PositionY, AnimationCurve.Smooth((0, 1f), (0.35f, 0.45f), (0.7f, 1f)));
        c.RootMotion = RootMotionCurves.Constant(new Vector3(0, 0, 6f / 0.7f));
        c.AddEvent(0f, "RollStart");
        c.AddEvent(0.05f, "RollSound");
        c.AddEvent(0.69f, "RollEnd");
        return c;
    }

    static AnimationClip Jump()
    {
        // Rises 2 m of root motion in 0.4 s against gravity: about 1.2 m up, then falls back.
        var c = new AnimationClip("Jump", 0.8f);
        c.SetCurve(PrimitiveFigure.LegL, AnimatedProperty.RotationX, AnimationCurve.Smooth((0, 0f), (0.4f, -50f), (0.8f, 0f)));
        c.SetCurve(PrimitiveFigure.LegR, AnimatedProperty.RotationX, AnimationCurve.Smooth((0, 0f), (0.4f, -30f), (0.8f, 0f)));
        c.RootMotion = new RootMotionCurves
        {
            VelocityY = AnimationCurve.Constant(0f, 0.4f, 5f),
            VelocityZ = AnimationCurve.Constant(0f, 0.8f, 1.5f),
        };
        c.AddEvent(0f, "JumpStart");
        c.AddEvent(0.79f, "JumpEnd");
        return c;
    }

    /// <summary>
    /// Builds a one-shot arm and body gesture with up to three events; an empty event name adds
    /// none. The fixed 0.02 s margins keep the outer events inside the clip: a length of 0.3 puts
    /// them at 0.02, 0.15 and 0.28. Lengths need to stay above 0.04 to preserve that order.
    /// </summary>
    static AnimationClip Action(string name, float length, string startEvent, string midEvent, string endEvent, float armX)
    {
        var c = new AnimationClip(name, length);
        c.SetCurve(PrimitiveFigure.ArmR, AnimatedProperty.RotationX, AnimationCurve.Smooth((0, 0f), (length * 0.45f, armX), (length, 0f)));
        c.SetCurve(PrimitiveFigure.Body, AnimatedProperty.RotationX, AnimationCurve.Smooth((0, 0f), (length * 0.5f, 15f), (length, 0f)));
        if (startEvent.Length > 0) c.AddEvent(0.02f, startEvent);
        if (midEvent.Length > 0) c.AddEvent(length * 0.5f, midEvent);
        if (endEvent.Length > 0) c.AddEvent(length - 0.02f, endEvent);
        return c;
    }

    /// <summary>
    /// Leaves out the three usual events and adds one of its own, whose string parameter tells the
    /// receiver which action ended.
    /// </summary>
    static AnimationClip Use(string name)
    {
        var c = Action(name, 0.9f, "", "", "", 60f);
        c.AddEvent(0.88f, "OnActionEnd").StringParameter = name;
        return c;
    }

    /// <summary>The player's state machine over the figure's parts.</summary>
    public static AnimatorController CreateController()
    {
        var c = new AnimatorController("Player");
        c.AddFloat("X");
        c.AddFloat("Y");
        c.AddFloat("Speed");
        // This and AttackSpeed scale the playback of states, so they start at 1; at 0 those states
        // would stand still.
        c.AddFloat("MoveScale", 1f);
        c.AddFloat("AttackSpeed", 1f);
        c.AddBool("Crouch");
        c.AddBool("OnGround", true);
        c.AddBool("Aiming");
        c.AddBool("Dead");
        c.AddBool("Reloading");
        c.AddInt("MeleeType");
        c.AddInt("WeaponType");
        // Guns and beams ask for "Shoot"; "WeaponChange" comes with every weapon taken in hand.
        foreach (var t in new[] { "Roll", "Jump", "ThrowG", "StopUse", "Pickup", "Use", "MeleeAttack", "Attack", "Shoot", "WeaponChange" }) c.AddTrigger(t);

        var sm = c.AddLayer("Base Layer").StateMachine;
        var idle = PrimitiveFigure.Idle();
        idle.RootMotion = RootMotionCurves.Constant(Vector3.Zero);
        // Speed picks the gait, and the inner trees use X and Y for its direction. A Speed of 0.75
        // lies midway between walk and run and weighs both equally.
        var tree = new BlendTree("Locomotion", BlendTreeType.Simple1D, "Speed")
            .AddChild(idle, 0f)
            .AddChild(Directions("Walk", 1f, WalkSpeed, 28f, 3f), 0.5f)
            .AddChild(Directions("Run", 0.6f, RunSpeed, 50f, 12f), 1f)
            .AddChild(Directions("Sprint", 0.5f, SprintSpeed, 60f, 18f), 2f);
        var loco = sm.AddState("Locomotion", tree);
        loco.SpeedParameter = "MoveScale";
        sm.DefaultState = loco;

        var roll = sm.AddState("Roll", Roll());
        var jump = sm.AddState("Jump", Jump());
        var thrown = sm.AddState("Throw", Action("Throw", 0.8f, "ThrowBegin", "ThrowEvent", "ThrowEnd", -150f));
        var melee = sm.AddState("Melee", PrimitiveFigure.Attack());
        melee.SpeedParameter = "AttackSpeed";
        var attack = sm.AddState("Attack", Action("Shoot", 0.3f, "OnAttackBegin", "OnAttack", "OnAttackEnd", -10f));
        var pickup = sm.AddState("Pickup", Use("Pickup"));
        var use = sm.AddState("Use", Use("Use"));
        var die = sm.AddState("Die", PrimitiveFigure.Die());
        // Each action in this table can cut in from any state unless Dead is set, and returns to
        // Locomotion once its clip has played through. A new one-shot action needs an entry here
        // and its trigger declared above.
        foreach (var (state, trigger) in new[] { (roll, "Roll"), (jump, "Jump"), (thrown, "ThrowG"), (melee, "MeleeAttack"), (attack, "Attack"), (pickup, "Pickup"), (use, "Use") })
        {
            sm.AddAnyStateTransition(state).When(trigger).When("Dead", AnimatorConditionMode.IfNot).Blend(0.05f);
            state.AddTransition(loco).After(1f).Blend(0.1f);
        }
        sm.AddAnyStateTransition(attack).When("Shoot").When("Dead", AnimatorConditionMode.IfNot).Blend(0.05f);
        pickup.AddTransition(loco).When("StopUse").Blend(0.1f);
        use.AddTransition(loco).When("StopUse").Blend(0.1f);
        // Die has no transition out, and the action transitions require Dead to be false, so the
        // body stays down while the flag is set.
        sm.AddAnyStateTransition(die).When("Dead").Blend(0.1f);

        // Upper layer: the arms hold the gun forward while aiming, and lower it to reload.
        var upper = c.AddLayer("Aim");
        upper.IKPass = true;
        var usm = upper.StateMachine;
        // A clip without curves drives no part, so the arms follow the base layer while at rest.
        var rest = usm.AddState("Rest", new AnimationClip("Rest", 1f, loop: true));
        var aim = new AnimationClip("Aim", 1f, loop: true);
        // Only the arms are keyed, which leaves legs and body to the base layer, so the player can
        // walk and aim together.
        aim.SetCurve(PrimitiveFigure.ArmR, AnimatedProperty.RotationX, AnimationCurve.Constant(0, 1f, -85f));
        aim.SetCurve(PrimitiveFigure.ArmL, AnimatedProperty.RotationX, AnimationCurve.Constant(0, 1f, -70f));
        aim.SetCurve(PrimitiveFigure.ArmL, AnimatedProperty.RotationY, AnimationCurve.Constant(0, 1f, 30f));
        var aiming = usm.AddState("Aim", aim);
        // Played once per reload; it holds its last pose while the weapon still reloads.
        var reload = new AnimationClip("Reload", 0.8f);
        reload.SetCurve(PrimitiveFigure.ArmR, AnimatedProperty.RotationX, AnimationCurve.Smooth((0, -30f), (0.4f, -50f), (0.8f, -30f)));
        reload.SetCurve(PrimitiveFigure.ArmL, AnimatedProperty.RotationX, AnimationCurve.Smooth((0, -40f), (0.4f, -10f), (0.8f, -40f)));
        reload.AddEvent(0.02f, "ReloadStart");
        reload.AddEvent(0.78f, "ReloadEnd");
        var reloading = usm.AddState("Reload", reload);
        usm.DefaultState = rest;
        rest.AddTransition(aiming).When("Aiming").Blend(0.1f);
        aiming.AddTransition(rest).When("Aiming", AnimatorConditionMode.IfNot).Blend(0.1f);
        // Reloading can start from Rest or Aim. It returns to Rest, and goes on to Aim from there
        // if Aiming is still set.
        usm.AddAnyStateTransition(reloading).When("Reloading").When("Dead", AnimatorConditionMode.IfNot).Blend(0.1f);
        reloading.AddTransition(rest).When("Reloading", AnimatorConditionMode.IfNot).Blend(0.1f);
        return c;
    }

    // Skins -----------------------------------------------------------------------------------------

    /// <summary>A skin from the primitive figure: animator, relay, hand placement, hand transforms and a torso hit box.</summary>
    public static Template Skin(string name, Color color, AnimatorController? controller = null) => new(name, () =>
    {
        var model = PrimitiveFigure.Build(name, null, color, withWeapon: false);
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>(true))
        {
            // The material is cloned before it is changed, since other renderers may hold the same
            // one. Setting the flash to 0 starts the skin without it.
            var m = r.Material.Clone();
            m.SetFloat(MaterialLook.HitFlashName, 0f);
            r.Material = m;
        }
        var animator = model.GetComponent<Animator>()!;
        animator.Controller = controller ?? CreateController();
        model.AddComponent<VdPlayerAnimatorEvent>();
        model.AddComponent<VdCharacterIK>();
        var armR = Find(model.Transform, PrimitiveFigure.ArmR)!;
        var grip = new SceneObject(GripName, armR);
        grip.Transform.LocalPosition = new Vector3(0, -0.58f, 0.05f);
        // Weapons are built along +Z, and a quarter turn about X points that axis down the hanging
        // arm. With the aim pose's -85 on the arm the turns add up to 5 degrees, so the barrel is
        // nearly level.
        grip.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        var armL = Find(model.Transform, PrimitiveFigure.ArmL)!;
        new SceneObject(LeftHandName, armL).Transform.LocalPosition = new Vector3(0, -0.58f, 0.05f);
        var body = Find(model.Transform, PrimitiveFigure.Body)!;
        // As a child of the body part, the box follows its lean, bob and roll.
        var hit = new SceneObject("TorsoHitBox", body);
        hit.Transform.LocalPosition = new Vector3(0, 0.35f, 0);
        hit.AddComponent<BoxCollider>().Size = new Vector3(0.55f, 0.7f, 0.35f);
        hit.AddComponent<VdDamageReceiver>().m_Aiming = true;
        return model;
    });

    /// <summary>
    /// Follows a slash-separated path through direct children, one name per level, and returns null
    /// as soon as a level is missing. Among siblings of the same name the first wins and the others
    /// are not tried, even if only they hold the rest of the path.
    /// </summary>
    internal static Transform? Find(Transform root, string path)
    {
        var t = root;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            for (int i = 0; i < t.ChildCount && next == null; i++)
                if (t.GetChild(i).SceneObject.Name == part) next = t.GetChild(i);
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    // Weapons and effects ---------------------------------------------------------------------------

    /// <summary>A hand-weapon template named after its kind's model, built under <paramref name="holder"/>.</summary>
    public static VdWBase Weapon(Transform holder, string model, ControlType control, params WeaponLocation[] slots)
    {
        var o = new SceneObject(model, holder);
        var weapon = o.AddComponent<VdWBase>();
        weapon.m_Locations.AddRange(slots);
        weapon.m_ControllType = control;
        var steel = new Material(new Color(0.3f, 0.3f, 0.33f), model);
        // Melee gets a blade from the grip outward: centre 0.35 and length 0.7 span 0 to 0.7. Any
        // other control type gets a barrel and an ArmIK point, so m_ArmIK is not assigned here for
        // melee.
        if (control == ControlType.Melee)
            Block("Blade", o.Transform, PrimitiveType.Box, steel, new Vector3(0, 0, 0.35f), new Vector3(0.06f, 0.06f, 0.7f));
        else
        {
            Block("Barrel", o.Transform, PrimitiveType.Box, steel, new Vector3(0, 0.03f, 0.15f), new Vector3(0.07f, 0.09f, 0.35f));
            var arm = new SceneObject("ArmIK", o.Transform);
            arm.Transform.LocalPosition = new Vector3(0, 0, 0.12f);
            weapon.m_ArmIK = arm.Transform;
        }
        return weapon;
    }

    /// <summary>Blood marks: a splatter with a still particle system that keeps its marks for a while.</summary>
    public static Template BloodSplatter() => new("BloodSplatter", root =>
    {
        // The particle system needs its own child object: Splat moves that transform for each mark
        // and still reads the root's position as the origin of the next line.
        var ps = new SceneObject("Marks", root.Transform).AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = false;
        // Nothing is emitted by the system itself; marks come from Splat's Emit calls. Zero speed
        // keeps them in place, and a life of 12 s outlasts the splatter's default 10 s recycle
        // delay.
        ps.RateOverTime = 0f;
        ps.StartSpeed = 0f;
        ps.StartLifetime = 12f;
        ps.StartSize = 0.22f;
        ps.StartColor = new Color(0.55f, 0.02f, 0.02f, 0.9f);
        ps.RenderMode = ParticleRenderMode.Billboard;
        ps.MaxParticles = 200;
        var splatter = root.AddComponent<VdBloodSplatter>();
        splatter.m_Layer = 1 << LayerManager.Default;
    });

    /// <summary>The dust of a roll or a jump.</summary>
    public static Template RollDust() => new("RollDust", root =>
    {
        // The timer outlasts the dust: one burst at time 0 lives 0.8 s, and the object goes after
        // 1.5 s.
        root.AddComponent<VdDestroyTimer>().DestroyTime = 1.5f;
        var dust = root.AddComponent<ParticleSystem>();
        dust.Looping = false;
        dust.Duration = 0.5f;
        dust.RateOverTime = 0f;
        dust.Bursts.Add(new ParticleBurst(0f, 16));
        dust.StartLifetime = 0.8f;
        dust.StartSpeed = 1.2f;
        dust.StartSize = 0.3f;
        dust.StartColor = new Color(0.75f, 0.7f, 0.6f, 0.7f);
        dust.Shape = ParticleShape.Sphere;
        dust.ShapeRadius = 0.3f;
    });

    /// <summary>The thrown grenade: a small body that leaves after a while.</summary>
    public static SceneObject Grenade(Transform holder, string model = "Grenade_Frag")
    {
        var root = new SceneObject(model, holder);
        root.AddComponent<VdDestroyTimer>().DestroyTime = 3f;
        // The small size is set on the shell alone, so the grenade's root keeps its own scale.
        Block("Shell", root.Transform, PrimitiveType.Sphere, new Material(new Color(0.25f, 0.35f, 0.2f), "grenade"), Vector3.Zero, new Vector3(0.16f));
        root.AddComponent<VdAmmoBase>();
        return root;
    }

    // The player ------------------------------------------------------------------------------------

    /// <summary>
    /// The player: capsule 1.8 × 0.35 on the player layer, team 0, input with every binding, starting kit, the
    /// player and controller components, the two skins, ring, finder, aim point 5 ahead, marker and camera target.
    /// </summary>
    public static Template Player(VdWList weapons, Kit? kit = null, EngineObject? splat = null, EngineObject? dust = null,
        AnimatorController? controller = null) => new(PlayerName, root =>
    {
        // When left null, both captured parameters are filled on the first build and reused by
        // later builds of the same template. The controller has to exist before the Skin calls
        // below, which share it.
        kit ??= new Kit();
        controller ??= CreateController();
        root.Layer = LayerManager.PlayerCharacter;
        root.Tag = "Player";
        var capsule = root.AddComponent<CharacterController>();
        capsule.Height = 1.8f;
        capsule.Radius = 0.35f;
        // Half the height, so the capsule's lower end sits at the root's origin.
        capsule.Center = new Vector3(0, 0.9f, 0);
        root.AddComponent<AudioSource>();
        BinderyInput.AddDefaultBindings(root.AddComponent<BinderyInput>());
        var defaults = root.AddComponent<VdCharacterDefault>();
        // New items per build keep two players from sharing the same stack.
        foreach (var (id, count) in kit.Items) defaults.DefaultItems.Add(new VdItem(id, count));
        defaults.DefaultWeapons.AddRange(kit.Weapons);
        defaults.ThrowID = kit.ThrowID;

        var ring = new SceneObject("Ring", root.Transform);
        // The ring lies at 0.03 and the marker at 0.04, so neither coincides with the ground or
        // with the other.
        ring.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
        var ringMesh = ring.AddComponent<MeshRenderer>();
        ringMesh.Mesh = RingMesh(0.94f, 48);
        ringMesh.Material = new Material(new Color(1f, 1f, 1f, 0.2f), "ring");
        var loop = ring.AddComponent<ObjectScaleLoop>();
        // In scale units per second: going from 1 to 2 takes 0.25 s.
        loop.m_ScaleSpeed = 4f;

        // The lock-on ray looks ahead of the ring at monsters' hit boxes only: their capsules enclose them.
        var finder = new SceneObject("Finder", ring.Transform).AddComponent<VdEnemyRaycast>();
        finder.m_FinderMask = 1 << LayerManager.Limbs;

        var aimObject = new SceneObject("AimHelp", root.Transform);
        var aimHelp = aimObject.AddComponent<VdAimHelp>();
        var aimPoint = new SceneObject("AimPoint", aimObject.Transform);
        // The marker below starts at the same distance, directly under this point.
        aimPoint.Transform.LocalPosition = new Vector3(0, 1f, 5f);
        aimHelp.m_AimPoint = aimPoint.Transform;
        var marker = Block("Marker", root.Transform, PrimitiveType.Cylinder, new Material(new Color(1f, 0.25f, 0.15f, 0.85f), "marker"),
            new Vector3(0, 0.04f, 5f), new Vector3(1f, 0.01f, 1f));
        marker.SceneObject.AddComponent<VdLookToCamera>().Enabled = false;
        aimHelp.m_AimIndicate = marker.Transform;

        var target = new SceneObject("CameraTarget", root.Transform);

        var player = root.AddComponent<VdCharacterInventory>();
        player.m_Type = CharacterType.TeamPlayer;
        player.m_Property.Team = 0;
        player.m_WeaponList = weapons;
        player.m_VFX.DamageSplat = splat;
        player.m_VFX.MaxHitType = 1;

        var move = root.AddComponent<VdCharacterController>();
        move.m_ManSkinPrefab = Skin("ManSkin", new Color(0.3f, 0.5f, 0.85f), controller);
        move.m_WoManSkinPrefab = Skin("WomanSkin", new Color(0.85f, 0.45f, 0.55f), controller);
        // The model ids map to the same two templates, so a skin can be found by field or by id.
        move.m_ModelSkins[ManModel] = move.m_ManSkinPrefab;
        move.m_ModelSkins[WomanModel] = move.m_WoManSkinPrefab;
        move.m_AimHelp = aimHelp;
        move.m_EnemyFinder = finder;
        move.m_MoveDirection = loop;
        move.m_RollVFX = dust;
        move.m_CameraTarget = target.Transform;
    });

    /// <summary>A flat band of radius 1 on the ground, seen from both sides.</summary>
    public static Mesh RingMesh(float inner, int segments)
    {
        // Vertices come in pairs per segment, inner at 2i and outer at 2i + 1. Fewer than three
        // segments give a band without area.
        var verts = new Vector3[segments * 2];
        var normals = new Vector3[segments * 2];
        var uvs = new Vector2[segments * 2];
        var indices = new List<int>(segments * 12);
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            verts[2 * i] = dir * inner;
            verts[2 * i + 1] = dir;
            normals[2 * i] = normals[2 * i + 1] = Vector3.UnitY;
            uvs[2 * i] = new Vector2(i / (float)segments, 0);
            uvs[2 * i + 1] = new Vector2(i / (float)segments, 1);
            // The modulo joins the last segment to the first: with 48 segments, i = 47 uses
            // vertices 94 and 95 with 0 and 1.
            int a0 = 2 * i, a1 = 2 * i + 1, b0 = 2 * ((i + 1) % segments), b1 = b0 + 1;
            // Two triangles face one way and the same two follow in reverse winding, which makes
            // the 12 indices per segment and lets both sides show.
            indices.AddRange(new[] { a0, a1, b1, a0, b1, b0, a0, b1, a1, a0, b0, b1 });
        }
        var mesh = new Mesh("Ring") { Vertices = verts, Normals = normals, UVs = uvs, Indices = indices.ToArray() };
        mesh.MarkChanged();
        return mesh;
    }

    // The camera rig and occluders ------------------------------------------------------------------

    /// <summary>The rig: pivot, arm at pitch 55 and the main camera, with the see-through check aimed at <paramref name="target"/>.</summary>
    public static VdTopDownCamera Rig(Transform? target, Transform? checkTarget) => Rig(target, checkTarget, out _);

    public static VdTopDownCamera Rig(Transform? target, Transform? checkTarget, out VdCameraCheck check)
    {
        var rigObject = new SceneObject("CameraRig");
        // The rig stays inactive while it is wired, so its start-up callbacks wait for
        // SetActive(true), when target, pivot and arm are set.
        rigObject.SetActive(false);
        var rig = rigObject.AddComponent<VdTopDownCamera>();
        var pivot = new SceneObject("CameraPivot", rigObject.Transform);
        var armObject = new SceneObject("CameraArm", pivot.Transform);
        armObject.Transform.LocalRotation = MathUtil.Euler(55f, 0f, 0f);
        var arm = armObject.AddComponent<VdAttachCamera>();
        // The arm is put at its target offset at once, because the camera copies its world pose
        // below.
        arm.Transform.LocalPosition = arm.TargetPosition();
        // The camera is a root object and not a child of the rig; here it only receives the arm's
        // starting pose.
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().FieldOfView = arm.m_FieldOfView;
        cam.Transform.Position = arm.Transform.Position;
        cam.Transform.Rotation = arm.Transform.Rotation;
        check = cam.AddComponent<VdCameraCheck>();
        check.m_Target = checkTarget;
        rig.TargetToFollow = target;
        rig.CameraPivot = pivot.Transform;
        rig.m_Attach = arm;
        rigObject.SetActive(true);
        return rig;
    }

    /// <summary>A wall that turns see-through while it stands between the camera and the player.</summary>
    public static VdSwitchMaterail Occluder(string name, Vector3 at, Vector3 size, Color color)
    {
        var wall = new SceneObject(name);
        // Inactive until the end, so VdSwitchMaterail wakes with the renderer, its material and
        // m_Specials in place.
        wall.SetActive(false);
        wall.Transform.Position = at;
        wall.Transform.LocalScale = size;
        var r = wall.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Primitive(PrimitiveType.Box);
        r.Material = new Material(color, name);
        wall.AddComponent<BoxCollider>();
        var sw = wall.AddComponent<VdSwitchMaterail>();
        sw.m_Specials = new[] { new Material(new Color(color.R, color.G, color.B, 0.25f), name + " see-through") };
        wall.SetActive(true);
        return sw;
    }
}
