/*
 * Assembles the weapon arsenal in code, from simple meshes, particle systems and generated sounds
 * and textures. Build works in the order of dependence: effects, then projectiles that refer to
 * them, then weapons that refer to projectiles, then grenades, and finally the VdWList that serves
 * the weapons and grenades. The small helper methods make one template apiece; Body is the shared
 * base of the gun, stream and melee helpers and enters the weapon into the set. Templates hang
 * under an inactive holder, apart from the effects, which are Template objects with a callback
 * that fills a root. HolderController is separate and supplies the animator of whoever carries a
 * weapon.
 */
using System.Numerics;
using Engine;

namespace Vardon.Weapon;

/// <summary>
/// The hand weapons, grenades, projectiles, streams and effects of the game, built from boxes and cylinders,
/// with the registry that serves them by model name.
/// </summary>
public static class WeaponTemplates
{
    /// <summary>
    /// Handed to the registry as its default weapon; it must name a weapon that Build makes, or the
    /// lookup there throws.
    /// </summary>
    public const string DefaultWeapon = "Weapon_Pistol";

    /// <summary>
    /// Build does not read these name lists, so a weapon that is added or renamed there has to be
    /// changed here as well.
    /// </summary>
    public static readonly string[] GunNames = { "Weapon_Pistol", "Weapon_SMG", "Weapon_AssaultRifle", "Weapon_SniperRifle", "Weapon_Shotgun", "Weapon_DoubleBarrel" };
    public static readonly string[] BeamNames = { "Weapon_LaserGun", "Weapon_ArcGun" };
    public static readonly string[] SprayNames = { "Weapon_Flamethrower", "Weapon_CryoSprayer" };
    public static readonly string[] MeleeNames = { "Weapon_Machete", "Weapon_FireAxe", "Weapon_BaseballBat", "Weapon_Chainsaw" };
    public static readonly string[] GrenadeNames = { "Grenade_Frag", "Grenade_Frost" };

    /// <summary>What a projectile stops at: walls and level objects, and body-part hit boxes.</summary>
    public static readonly LayerMask ShotLayers = (1 << LayerManager.Default) | (1 << LayerManager.Objects) | (1 << LayerManager.Limbs);
    public static readonly LayerMask BodyParts = 1 << LayerManager.Limbs;
    /// <summary>
    /// ShotLayers without the limbs: what blocks a melee swing, as opposed to what it wounds.
    /// </summary>
    public static readonly LayerMask Walls = (1 << LayerManager.Default) | (1 << LayerManager.Objects);

    /// <summary>Every template of one set, built once for a scene or a test.</summary>
    public sealed class Set
    {
        /// <summary>
        /// Keys are the template names, compared ordinally, so upper and lower case must match
        /// exactly. Weapons holds the weapon component, while Grenades holds the scene object.
        /// </summary>
        public readonly Dictionary<string, EngineObject> Effects = new(StringComparer.Ordinal);
        public readonly Dictionary<string, EngineObject> Ammo = new(StringComparer.Ordinal);
        public readonly Dictionary<string, VdWBase> Weapons = new(StringComparer.Ordinal);
        public readonly Dictionary<string, SceneObject> Grenades = new(StringComparer.Ordinal);
        /// <summary>
        /// Null until the last step of Build, because the registry needs the finished weapons and
        /// grenades.
        /// </summary>
        public VdWList List = null!;
        public SceneObject Holder = null!;
    }

    /// <summary>Builds every template under one inactive holder and the registry over them.</summary>
    public static Set Build()
    {
        var set = new Set { Holder = new SceneObject("WeaponTemplates") };
        // Objects below an inactive parent are not active in the hierarchy, so the templates
        // neither fly nor emit; the copies taken from them do the work.
        set.Holder.SetActive(false);
        var h = set.Holder.Transform;

        // Effects come first: the projectile and grenade helpers look them up by name, and the
        // dictionary throws for a name not yet entered.
        set.Effects["Muzzle_Flash"] = Burst("Muzzle_Flash", new Color(1f, 0.85f, 0.4f), 8, 0.08f, 0.25f, 0.2f);
        set.Effects["Impact_Spark"] = Burst("Impact_Spark", new Color(1f, 0.7f, 0.3f), 12, 0.3f, 0.15f, 3f);
        set.Effects["Impact_Spit"] = Burst("Impact_Spit", new Color(0.5f, 0.9f, 0.2f), 12, 0.4f, 0.2f, 2f);
        set.Effects["Impact_Explosion"] = Explosion("Impact_Explosion", new Color(1f, 0.55f, 0.15f));
        set.Effects["Impact_Frost"] = Explosion("Impact_Frost", new Color(0.6f, 0.85f, 1f));

        // Projectiles must be in the set before the guns below, which fetch theirs by name.
        set.Ammo["Ammo_Bullet"] = Shot<VdAmmoSpeed>(h, "Ammo_Bullet", 40f, 0f, 0.06f, new Color(1f, 0.9f, 0.5f), set);
        set.Ammo["Ammo_Pellet"] = Shot<VdAmmoSpeed>(h, "Ammo_Pellet", 32f, 0f, 0.05f, new Color(1f, 0.8f, 0.4f), set);
        set.Ammo["Ammo_Sniper"] = Shot<VdAmmoAccelerate>(h, "Ammo_Sniper", 30f, 1f, 0.07f, new Color(0.8f, 0.95f, 1f), set);
        set.Ammo["Ammo_Shell"] = Shell(h, set);
        set.Ammo["Trace_Spit"] = Spit(h, set);
        set.Ammo["Beam_Laser"] = Beam(h, "Beam_Laser", true, new Color(1f, 0.2f, 0.2f));
        set.Ammo["Beam_Arc"] = Beam(h, "Beam_Arc", false, new Color(0.5f, 0.7f, 1f));
        set.Ammo["Spray_Flame"] = Spray(h, "Spray_Flame", new Color(1f, 0.5f, 0.1f, 0.9f), new Color(1f, 0.9f, 0.3f, 0.2f));
        set.Ammo["Spray_Cryo"] = Spray(h, "Spray_Cryo", new Color(0.7f, 0.9f, 1f, 0.9f), new Color(0.9f, 1f, 1f, 0.2f));

        // Guns: name, ammunition, pellets, pose, length, colour.
        Gun(set, "Weapon_Pistol", "Ammo_Bullet", 1, WeaponType.Pistol, 0.3f, new Color(0.3f, 0.3f, 0.32f));
        Gun(set, "Weapon_SMG", "Ammo_Bullet", 1, WeaponType.Rifle, 0.5f, new Color(0.25f, 0.28f, 0.25f));
        Gun(set, "Weapon_AssaultRifle", "Ammo_Bullet", 1, WeaponType.Rifle, 0.8f, new Color(0.35f, 0.3f, 0.22f));
        Gun(set, "Weapon_SniperRifle", "Ammo_Sniper", 1, WeaponType.Rifle, 1.1f, new Color(0.2f, 0.24f, 0.2f));
        Gun(set, "Weapon_Shotgun", "Ammo_Pellet", 5, WeaponType.Rifle, 0.9f, new Color(0.4f, 0.25f, 0.15f));
        Gun(set, "Weapon_DoubleBarrel", "Ammo_Pellet", 7, WeaponType.Rifle, 0.95f, new Color(0.45f, 0.3f, 0.18f));
        // The stream weapons share one helper; the trailing callback sets what differs, here the
        // strength of the camera shake.
        Ranged<VdWBeam>(set, "Weapon_LaserGun", "Beam_Laser", WeaponType.Rifle, 0.8f, new Color(0.7f, 0.15f, 0.15f), w => w.m_VFX.ShootShakeFactor = 0.3f);
        Ranged<VdWBeam>(set, "Weapon_ArcGun", "Beam_Arc", WeaponType.Rifle, 0.8f, new Color(0.2f, 0.35f, 0.7f), w => w.m_VFX.ShootShakeFactor = 0.5f);
        Ranged<VdWTrigger>(set, "Weapon_Flamethrower", "Spray_Flame", WeaponType.Rifle, 0.9f, new Color(0.6f, 0.3f, 0.1f), w => w.m_VFX.ShootShakeFactor = 0.2f);
        Ranged<VdWTrigger>(set, "Weapon_CryoSprayer", "Spray_Cryo", WeaponType.Rifle, 0.9f, new Color(0.5f, 0.7f, 0.85f), w => w.m_VFX.ShootShakeFactor = 0.2f);
        Melee(set, "Weapon_Machete", WeaponType.Melee, 0.7f, new Color(0.75f, 0.75f, 0.8f), false, 3);
        Melee(set, "Weapon_FireAxe", WeaponType.Melee, 0.9f, new Color(0.8f, 0.15f, 0.1f), true, 2);
        Melee(set, "Weapon_BaseballBat", WeaponType.Stick, 0.9f, new Color(0.7f, 0.55f, 0.3f), true, 3);
        Melee(set, "Weapon_Chainsaw", WeaponType.ElectricSaw, 0.8f, new Color(0.9f, 0.6f, 0.1f), false, 1);

        set.Grenades["Grenade_Frag"] = Grenade(h, "Grenade_Frag", new Color(0.25f, 0.35f, 0.2f), set.Effects["Impact_Explosion"]);
        set.Grenades["Grenade_Frost"] = Grenade(h, "Grenade_Frost", new Color(0.5f, 0.75f, 0.9f), set.Effects["Impact_Frost"]);

        var weapons = new VdWBase?[set.Weapons.Count];
        int i = 0;
        foreach (var w in set.Weapons.Values) weapons[i++] = w;
        var throws = new SceneObject?[set.Grenades.Count];
        i = 0;
        foreach (var g in set.Grenades.Values) throws[i++] = g;
        // Comes last, as it takes the default weapon and both finished arrays.
        set.List = new VdWList("VdWList", set.Weapons[DefaultWeapon], weapons, throws) { m_Path = "Weapons/VdWList" };
        return set;
    }

    /// <summary>An owner's animator controller with the parameters weapons set and the pistol and rifle pose layers.</summary>
    public static AnimatorController HolderController()
    {
        var c = new AnimatorController("WeaponHolder");
        // Starts at 1, since a speed left at zero would hold back whatever is scaled by it.
        c.AddParameter("AttackSpeed", AnimatorControllerParameterType.Float).DefaultFloat = 1f;
        c.AddParameter("WeaponType", AnimatorControllerParameterType.Int);
        c.AddParameter("MeleeType", AnimatorControllerParameterType.Int);
        c.AddParameter("Reloading", AnimatorControllerParameterType.Bool);
        c.AddTrigger("WeaponChange");
        c.AddTrigger("Shoot");
        c.AddTrigger("MeleeAttack");
        // Layer order gives the indices: Base is 0, Pistol 1, Rifle 2. The Idle states carry no
        // motion here.
        c.AddLayer("Base").StateMachine.AddState("Idle");
        c.AddLayer("Pistol").StateMachine.AddState("Idle");
        c.AddLayer("Rifle").StateMachine.AddState("Idle");
        return c;
    }

    // Parts -------------------------------------------------------------------------------------------

    static MeshRenderer Block(string name, Transform parent, PrimitiveType type, Color color, Vector3 at, Vector3 size, Color? glow = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Primitive(type);
        // Without a glow colour the emission is black, so the block is lit by the scene alone;
        // tracers and beam ends pass their own colour to shine.
        r.Material = new Material(color, name) { Emission = glow ?? Color.Black };
        return r;
    }

    static Template Burst(string name, Color color, int count, float life, float size, float speed) => new(name, root =>
    {
        var p = root.AddComponent<ParticleSystem>();
        p.Looping = false;
        p.Duration = life;
        // No steady emission: the single burst at time zero releases the whole count.
        p.RateOverTime = 0f;
        p.Bursts.Add(new ParticleBurst(0f, count));
        p.StartLifetime = life;
        p.StartSpeed = speed;
        p.StartSize = size;
        p.StartColor = color;
        p.Shape = ParticleShape.Sphere;
        p.ShapeRadius = 0.05f;
        p.EndSizeMultiplier = 0.2f;
        // The object outlives its particles by a tenth of a second, so none is cut off: a muzzle
        // flash of 0.08 s is removed after 0.18 s.
        root.AddComponent<VdDestroyTimer>().DestroyTime = life + 0.1f;
    });

    static Template Explosion(string name, Color color) => new(name, root =>
    {
        var fire = root.AddComponent<ParticleSystem>();
        fire.Looping = false;
        fire.Duration = 0.8f;
        fire.RateOverTime = 0f;
        fire.Bursts.Add(new ParticleBurst(0f, 48));
        // Ranges in place of single values keep the particles from moving and fading in step,
        // which gives the fireball an uneven edge.
        fire.StartLifetime = new FloatRange(0.4f, 0.9f);
        fire.StartSpeed = new FloatRange(2f, 7f);
        fire.StartSize = new FloatRange(0.5f, 1.2f);
        fire.StartColor = color;
        fire.Shape = ParticleShape.Sphere;
        fire.ShapeRadius = 0.4f;
        fire.EndSizeMultiplier = 2f;
        fire.Drag = 2f;
        var e = root.AddComponent<VdExplosion>();
        e.m_Property.CameraShakeFactor = 1.5f;
        e.m_Property.CameraShakeDuration = 0.3f;
        // The longest-lived particles end 0.9 s after the burst, so 1.2 s leaves a margin before
        // removal.
        root.AddComponent<VdDestroyTimer>().DestroyTime = 1.2f;
    });

    /// <summary>
    /// Works for VdAmmoSpeed and types derived from it, since it fills their shared movement
    /// settings; a plain shot passes 0 as its acceleration.
    /// </summary>
    static SceneObject Shot<T>(Transform holder, string name, float speed, float accelerate, float radius, Color color, Set set) where T : VdAmmoSpeed, new()
    {
        var root = new SceneObject(name, holder) { Layer = LayerManager.Bullets };
        root.AddComponent<SphereCollider>().Radius = radius;
        var body = root.AddComponent<Rigidbody>();
        body.UseGravity = false;
        // The acceleration set below is an impulse, so its effect depends on this mass: a heavier
        // round gains less speed from the same value.
        body.Mass = 0.02f;
        // The tracer is stretched along Z, the direction of flight: a radius of 0.06 gives a block
        // 0.09 wide and 0.84 long.
        Block("Tracer", root.Transform, PrimitiveType.Box, color, Vector3.Zero, new Vector3(radius * 1.5f, radius * 1.5f, radius * 14f), color);
        var ammo = root.AddComponent<T>();
        ammo.m_Movement.Speed = speed;
        // An impulse each step: with this mass 1 adds 50 m/s every second.
        ammo.m_Movement.Accelerate = accelerate;
        ammo.m_VFX.Muzzle = set.Effects["Muzzle_Flash"];
        ammo.m_VFX.Impact = set.Effects["Impact_Spark"];
        return root;
    }

    static SceneObject Shell(Transform holder, Set set)
    {
        var root = new SceneObject("Ammo_Shell", holder) { Layer = LayerManager.Bullets };
        root.AddComponent<SphereCollider>().Radius = 0.12f;
        var body = root.AddComponent<Rigidbody>();
        // With gravity off the body does not fall by itself, so the arc is left to
        // VdAmmoParabolic.
        body.UseGravity = false;
        body.Mass = 0.5f;
        var shell = Block("Shell", root.Transform, PrimitiveType.Cylinder, new Color(0.35f, 0.35f, 0.3f), Vector3.Zero, new Vector3(0.16f, 0.3f, 0.16f));
        var ammo = root.AddComponent<VdAmmoParabolic>();
        // The visible shell is a child, and the ammunition keeps its transform; a replacement mesh
        // has to be assigned here too.
        ammo.m_Shell = shell.Transform;
        ammo.m_VFX.Muzzle = set.Effects["Muzzle_Flash"];
        ammo.m_VFX.Impact = set.Effects["Impact_Explosion"];
        return root;
    }

    static SceneObject Spit(Transform holder, Set set)
    {
        var root = new SceneObject("Trace_Spit", holder);
        Block("Blob", root.Transform, PrimitiveType.Sphere, new Color(0.45f, 0.85f, 0.2f), Vector3.Zero, new Vector3(0.25f), new Color(0.2f, 0.5f, 0.1f));
        // The spit has neither collider nor rigidbody and is not put on the bullet layer, unlike
        // the shots and the shell, so it raises no physics contacts of its own.
        var trace = root.AddComponent<Trace.VdTraceBase>();
        trace.m_VFX.Impact = set.Effects["Impact_Spit"];
        return root;
    }

    /// <summary>
    /// One builder for two looks: a looping beam scrolls a steady texture and tapers, the other
    /// keeps its width and flips through arc pictures.
    /// </summary>
    static SceneObject Beam(Transform holder, string name, bool loop, Color color)
    {
        var root = new SceneObject(name, holder);
        var beam = root.AddComponent<VdAmmoBeam>();
        beam.m_Loop = loop;
        beam.m_CheckLayer = ShotLayers;
        beam.m_MaxLength = 12f;
        var lineObject = new SceneObject("Line", root.Transform);
        var line = lineObject.AddComponent<LineRenderer>();
        // The points are in the line's own space, so the beam turns and moves with its root; point
        // 1 lies at the full length straight ahead until it is changed.
        line.UseWorldSpace = false;
        line.PositionCount = 2;
        line.SetPosition(0, Vector3.Zero);
        line.SetPosition(1, new Vector3(0, 0, beam.m_MaxLength));
        line.StartWidth = loop ? 0.12f : 0.2f;
        line.EndWidth = loop ? 0.08f : 0.2f;
        line.StartColor = color;
        line.EndColor = color.WithAlpha(0.6f);
        line.TextureMode = LineTextureMode.Tile;
        line.Blend = EffectBlend.Additive;
        line.Material.MainTexture = BeamTexture(name, color, 0);
        var action = lineObject.AddComponent<VdAmmoBeamAction>();
        action.m_AnimateUV = loop;
        action.m_UVSpeed = 3f;
        if (!loop)
        {
            // Four pictures of 0.05 s each make a cycle of 0.2 s.
            action.m_BeamFrames = new Texture?[] { BeamTexture(name + "0", color, 0), BeamTexture(name + "1", color, 1), BeamTexture(name + "2", color, 2), BeamTexture(name + "3", color, 3) };
            action.m_FrameStep = 0.05f;
        }
        beam.m_Actions = new[] { action };
        var glow = Block("Glow", root.Transform, PrimitiveType.Sphere, color, new Vector3(0, 0, beam.m_MaxLength), new Vector3(0.3f), color);
        // Here the impact is a child of the beam and not an effect from the set. It starts at the
        // far end, 12 units out, and belongs to the beam's own copy.
        beam.m_VFX.Impact = glow.SceneObject;
        return root;
    }

    /// <summary>A strip of light along the beam: a steady core for a looping beam, a jagged arc per frame otherwise.</summary>
    static Texture BeamTexture(string name, Color color, int frame) => Texture.Generate(32, 8, uv =>
    {
        // Frame 0 is a straight core at mid height. Other frames swing between 0.2 and 0.8 in two
        // full waves along the strip: frame 1 at uv.X 0.125 gives sin(1.5 pi) = -1, so the centre
        // lies at 0.2.
        float centre = frame == 0 ? 0.5f : 0.5f + 0.3f * MathF.Sin((uv.X * 4f + frame) * MathF.PI);
        float d = MathF.Abs(uv.Y - centre);
        // The light fades to nothing a quarter of the height away from the centre; at a distance
        // of 0.125 the alpha is 0.5.
        float a = MathF.Max(0f, 1f - d * 4f);
        // The core is lifted towards white by up to 0.5 per channel, capped at 1, while the rim
        // keeps the plain colour.
        return new Color(MathF.Min(1f, color.R + a * 0.5f), MathF.Min(1f, color.G + a * 0.5f), MathF.Min(1f, color.B + a * 0.5f), a);
    }, name);

    static SceneObject Spray(Transform holder, string name, Color start, Color end)
    {
        var root = new SceneObject(name, holder);
        var p = root.AddComponent<ParticleSystem>();
        p.Looping = true;
        // At 80 particles a second living 0.6 s, about 48 are in the air at once. At speed 9 they
        // reach some 5.4 units, so rate, life and speed have to be tuned together.
        p.RateOverTime = 80f;
        p.StartLifetime = 0.6f;
        p.StartSpeed = 9f;
        p.StartSize = new FloatRange(0.2f, 0.4f);
        p.StartColor = start;
        p.ColorOverLifetime = new ColorGradient((0f, start), (1f, end));
        p.EndSizeMultiplier = 4f;
        p.Shape = ParticleShape.Cone;
        p.ShapeAngle = 12f;
        p.ShapeRadius = 0.05f;
        p.CollisionEnabled = true;
        p.CollidesWith = ShotLayers;
        p.CollisionRadius = 0.1f;
        // Particles die on walls and bodies, so the stream does not show through a wall.
        p.KillOnCollision = true;
        p.SendCollisionMessages = false;
        var stream = root.AddComponent<VdAmmoTrigger>();
        // The particles send no collision messages; the ammunition component has its own target
        // mask, which names body parts and leaves out walls.
        stream.m_Property.TargetLayer = BodyParts;
        return root;
    }

    static SceneObject Grenade(Transform holder, string name, Color color, EngineObject impact)
    {
        var root = new SceneObject(name, holder) { Layer = LayerManager.Bullets };
        // A grenade lands and stays: no bounce, high friction, its roll damped quickly.
        var collider = root.AddComponent<SphereCollider>();
        collider.Radius = 0.1f;
        collider.Material = new PhysicMaterial("Grenade") { DynamicFriction = 1f, Bounciness = 0f };
        var body = root.AddComponent<Rigidbody>();
        // Gravity is not switched off here, unlike on the shots and the shell, so a thrown grenade
        // falls through physics.
        body.Mass = 0.4f;
        body.Drag = 0.05f;
        body.AngularDrag = 12f;
        // A sphere this small can pass a thin wall within one physics step; continuous detection
        // tests the path between steps as well.
        body.CollisionDetection = CollisionDetectionMode.Continuous;
        Block("Body", root.Transform, PrimitiveType.Sphere, color, Vector3.Zero, new Vector3(0.2f));
        Block("Pin", root.Transform, PrimitiveType.Box, new Color(0.7f, 0.7f, 0.7f), new Vector3(0, 0.12f, 0), new Vector3(0.05f, 0.06f, 0.05f));
        var ammo = root.AddComponent<VdAmmoThrow>();
        // Apart from name and colour, the impact effect is what sets one grenade template apart
        // from another.
        ammo.m_VFX.Impact = impact;
        return root;
    }

    /// <summary>A weapon body: muzzle, look and arm-reach points under a turning part, and an audio source.</summary>
    static T Body<T>(Set set, string name, float length, Color color, bool barrel) where T : VdWBase, new()
    {
        var root = new SceneObject(name, set.Holder.Transform);
        root.AddComponent<AudioSource>();
        // The visible parts hang under this child and not under the root, so a ranged weapon can
        // turn them towards its aim while the root stays in the grip.
        var look = new SceneObject("Look", root.Transform);
        // The stock starts at the grip and covers 70 percent of the length: at 0.8 it is 0.56
        // long, centred at 0.28.
        Block("Stock", look.Transform, PrimitiveType.Box, color, new Vector3(0, 0, length * 0.35f), new Vector3(0.07f, 0.12f, length * 0.7f));
        if (barrel)
        {
            var b = Block("Barrel", look.Transform, PrimitiveType.Cylinder, new Color(0.15f, 0.15f, 0.15f), new Vector3(0, 0.03f, length * 0.85f),
                new Vector3(0.05f, length * 0.3f, 0.05f));
            // A cylinder stands along Y, so a quarter turn about X lays the barrel along Z.
            b.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        }
        var muzzle = new SceneObject("Muzzle", look.Transform);
        // Slightly beyond the nominal length, so shots start clear of the body: 0.35 for the 0.3
        // pistol.
        muzzle.Transform.LocalPosition = new Vector3(0, 0.03f, length + 0.05f);
        var arm = new SceneObject("ArmIK", look.Transform);
        arm.Transform.LocalPosition = new Vector3(0, -0.02f, length * 0.6f);
        var w = root.AddComponent<T>();
        w.m_ArmIK = arm.Transform;
        w.m_SFX.Attack = GeneratedClip(name + ".Attack", barrel ? 220f : 140f, 0.12f, barrel ? WaveShape.Noise : WaveShape.Sawtooth);
        w.m_SFX.Reload = GeneratedClip(name + ".Reload", 600f, 0.2f, WaveShape.Square);
        w.m_SFX.Empty = GeneratedClip(name + ".Empty", 900f, 0.05f, WaveShape.Square);
        // Entered under its name here, so the helpers that call Body need not do it; a second
        // weapon of the same name would replace the first.
        set.Weapons[name] = w;
        // Melee weapons have no shooting position or turning part to set, so they skip this.
        if (w is VdWRanged r)
        {
            r.ShootPosition = muzzle.Transform;
            r.m_LookTransform = look.Transform;
        }
        return w;
    }

    /// <summary>
    /// Static, so the clips outlive a single set, and building again for another scene reuses them.
    /// </summary>
    static readonly Dictionary<string, AudioClip> s_Clips = new(StringComparer.Ordinal);

    static AudioClip GeneratedClip(string name, float hertz, float seconds, WaveShape shape)
    {
        // The name alone is the key: a later call with the same name but another pitch or length
        // gets the first clip back.
        if (!s_Clips.TryGetValue(name, out var clip))
        {
            clip = AudioClip.Tone(name, hertz, seconds, 0.3f, shape);
            s_Clips.Add(name, clip);
        }
        return clip;
    }

    static void Gun(Set set, string name, string ammo, int pellets, WeaponType pose, float length, Color color)
    {
        var w = Body<VdWGun>(set, name, length, color, true);
        w.m_WeaponType = pose;
        w.m_ControllType = ControlType.Gun;
        w.m_WeaponInfo.AttackCount = pellets;
        // Throws when the projectile name is not in the set, so a misspelt name shows up while
        // building and not at the first shot.
        w.m_VFX.BulletPrefab = set.Ammo[ammo];
        // More than one pellet marks a shotgun, which gets the stronger shake and the heavier
        // vibration.
        w.m_VFX.ShootShakeFactor = pellets > 1 ? 3f : 2f;
        w.m_Vibration = pellets > 1 ? HapticKind.HeavyImpact : HapticKind.LightImpact;
        w.m_Locations.AddRange(new[] { WeaponLocation.NO1, WeaponLocation.NO2, WeaponLocation.NO3 });
    }

    static void Ranged<T>(Set set, string name, string stream, WeaponType pose, float length, Color color, Action<T> extra) where T : VdWRanged, new()
    {
        var w = Body<T>(set, name, length, color, true);
        w.m_WeaponType = pose;
        w.m_ControllType = ControlType.Gun;
        w.m_VFX.BulletPrefab = set.Ammo[stream];
        w.m_Vibration = HapticKind.MediumImpact;
        w.m_Locations.AddRange(new[] { WeaponLocation.NO1, WeaponLocation.NO2, WeaponLocation.NO3 });
        // Runs last, so the callback can override the common settings made above.
        extra(w);
    }

    static void Melee(Set set, string name, WeaponType pose, float length, Color color, bool beatBackLast, int moves)
    {
        var w = Body<VdWMelee>(set, name, length, color, false);
        w.m_WeaponType = pose;
        w.m_ControllType = ControlType.Melee;
        w.m_WeaponInfo.AutoReload = false;
        // Monsters' hit boxes, and ores: axes fell trees and cut rock.
        w.m_AttackLayer = BodyParts | (1 << LayerManager.ActionEntity);
        // Walls are kept apart from the attack layers, so the weapon can tell an obstacle from a
        // target.
        w.m_ObstacleLayer = Walls;
        // One row per move, with the index cast to the action id, so the numbering of ActionID
        // must begin with these moves. With three moves and beatBackLast the effects are None,
        // None, BeatBack; without it they are None throughout.
        var table = new MeleeType.AttackType[moves];
        for (int i = 0; i < moves; i++)
            table[i] = new MeleeType.AttackType
            {
                AttackID = (MeleeType.ActionID)i,
                Effect = beatBackLast && i == moves - 1 ? MeleeType.AttackType.AttackEffect.BeatBack : MeleeType.AttackType.AttackEffect.None,
            };
        w.m_TypeInfo.m_AttackTypes = table;
        // Close weapons fit the axe place alone, whereas the guns and stream weapons take the
        // three numbered ones.
        w.m_Locations.Add(WeaponLocation.Axe);
    }
}
