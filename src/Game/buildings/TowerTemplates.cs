/*
 * Builds the four towers, three traps, the build spot and the floating text from primitives, each
 * as a Template whose delegate fills a root object. All makes the tesla's spark, then calls Tower
 * and Trap with the numbers that tell the kinds apart. Tower draws on Part for meshes, Guns for
 * barrels and fire points, and Controller for animation. The pieces find each other by name: clip
 * curves address the children "Base" and "Teeth", clip events carry method names, and fire points
 * go to the weapon as strings. Renaming an object here therefore means changing its users too.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Vardon.Trap;
using Vardon.Weapon;

namespace Vardon.Building;

/// <summary>
/// The four towers, the three placeable traps, the build spot and the floating "3DText", built from primitives,
/// each tower and trap named as its kind's model.
/// </summary>
public static class TowerTemplates
{
    /// <summary>
    /// The kind ids end up in m_OriginalID of the tower component, and Trap compares against
    /// Landmine to choose its mesh and trap type.
    /// </summary>
    public const int MachineGun = 5101, Cannon = 5102, Flame = 5103, Tesla = 5104, Spike = 5201, Landmine = 5202, ElectricFence = 5203;
    public const string SpotName = "TowerSpot";
    public const string TextName = VdWTurret.TextTemplate;
    public const string SparkName = "Ammo_Spark";
    public const string ModelName = "Model";

    /// <summary>
    /// All picks these by index and pairs each with a kind id, so reordering the array would give a
    /// kind another kind's name.
    /// </summary>
    public static readonly string[] TowerNames = { "Tower_MachineGun", "Tower_Cannon", "Tower_Flame", "Tower_Tesla" };
    public static readonly string[] TrapNames = { "Trap_Spike", "Trap_Landmine", "Trap_ElectricFence" };

    /// <summary>The towers and traps, in kind order; the ammunition comes from <paramref name="weapons"/>, the spark is made here.</summary>
    public static Template[] All(WeaponTemplates.Set weapons)
    {
        // Also stored in the weapon set under SparkName, so a second call with the same set gets
        // the same shot back instead of a duplicate.
        var spark = Spark(weapons);
        // The type argument of Tower picks the weapon script put on the root, and the closing
        // lambda adjusts it; the flame tower alone needs both. For traps, the two numbers are
        // damage and the gap between hits.
        return new[]
        {
            Tower<VdWTurret>(TowerNames[0], MachineGun, weapons.Ammo["Ammo_Bullet"], new Color(0.35f, 0.45f, 0.35f), Barrels.Twin, t => { }),
            Tower<VdWTurret>(TowerNames[1], Cannon, weapons.Ammo["Ammo_Shell"], new Color(0.45f, 0.4f, 0.3f), Barrels.Mortar, t => { }),
            Tower<VdWTurretTrigger>(TowerNames[2], Flame, weapons.Ammo["Spray_Flame"], new Color(0.6f, 0.3f, 0.15f), Barrels.Nozzle, t => t.m_ContinusTime = 1f),
            Tower<VdWTurret>(TowerNames[3], Tesla, spark, new Color(0.3f, 0.4f, 0.65f), Barrels.Coil, t => { }),
            Trap(TrapNames[0], Spike, 30, 1f, new Color(0.55f, 0.55f, 0.6f), fence: false),
            Trap(TrapNames[1], Landmine, 150, 1f, new Color(0.35f, 0.4f, 0.25f), fence: false),
            Trap(TrapNames[2], ElectricFence, 10, 0.5f, new Color(0.3f, 0.6f, 0.9f), fence: true),
        };
    }

    /// <summary>A tower container over the templates, its id lookup by kind.</summary>
    public static TowerContainer Container(WeaponTemplates.Set weapons, params EngineObject?[] more) =>
        new("Buildings", null, All(weapons).Cast<EngineObject?>().Concat(more).ToArray());

    /// <summary>
    /// Chooses the geometry in Guns and the pitch of the attack sound. Coil has no case of its own
    /// there: it takes the default branch, as would a new member added without a case.
    /// </summary>
    enum Barrels { Twin, Mortar, Nozzle, Coil }

    /// <summary>
    /// The position is local to the parent, and the size is a local scale on the primitive's own
    /// dimensions. Each call makes a new Material, so callers can change or replace one part's look
    /// without touching its neighbours.
    /// </summary>
    static MeshRenderer Part(Transform parent, string name, PrimitiveType type, Color color, Vector3 at, Vector3 size, Vector3? euler = null, Color? glow = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = size;
        if (euler != null) o.Transform.LocalEulerAngles = euler.Value;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Primitive(type);
        r.Material = new Material(color, name) { Emission = glow ?? Color.Black };
        return r;
    }

    /// <summary>
    /// Gives the material the hit-flash parameter from the start, at 0. It goes on the tower's body
    /// and the trap's plate, the same renderers that the actor receives as m_Render.
    /// </summary>
    static Material Flashing(Color color, string name)
    {
        var m = new Material(color, name);
        m.SetFloat(MaterialLook.HitFlashName, 0f);
        return m;
    }

    /// <summary>Parameters the tower's scripts set, a rise ending in "BuildOver", an attack raising its begin, hit and end, and "Loop" repeating the hit.</summary>
    public static AnimatorController Controller(string name, float riseFrom = -1.2f)
    {
        // The parameter names must match the strings VdBuildAnimation sets. Transitions below
        // depend only on "Loop" and "Attack".
        var c = new AnimatorController(name);
        c.AddInt("Level", 1);
        c.AddBool("Upgrading");
        c.AddBool("Loop");
        c.AddInt("HP");
        c.AddTrigger("Attack");
        var sm = c.AddLayer("Base").StateMachine;
        // Lifts the model from riseFrom to ground level in one second. The event sits at 0.98,
        // just inside the clip, so it is reached before the move to Idle;
        // VdBuildAnimation.BuildOver receives it.
        var riseClip = new AnimationClip("Rise", 1f);
        riseClip.SetCurve("Base", AnimatedProperty.PositionY, AnimationCurve.Smooth((0f, riseFrom), (1f, 0f)));
        riseClip.AddEvent(0.98f, "BuildOver");
        var attackClip = new AnimationClip("Attack", 0.15f);
        // A short recoil: down 0.05 within 0.05 seconds and back to 0 by 0.15.
        attackClip.SetCurve("Base", AnimatedProperty.PositionY, AnimationCurve.Smooth((0f, 0f), (0.05f, -0.05f), (0.15f, 0f)));
        attackClip.AddEvent(0f, "AttackBegin");
        // The float arrives as the rate in VdBuildAnimation.Attack, which passes 1 on to OnAttack
        // as it is.
        attackClip.AddEvent(new AnimationEvent(0.03f, "Attack") { FloatParameter = 1f });
        // Repeats the recoil and the hit but leaves out the begin event. A burst that passes
        // through Attack, Loop, Loop and AttackEnd thus raises one begin, three hits and one end.
        var loopClip = new AnimationClip("AttackLoop", 0.15f);
        loopClip.SetCurve("Base", AnimatedProperty.PositionY, AnimationCurve.Smooth((0f, 0f), (0.05f, -0.05f), (0.15f, 0f)));
        loopClip.AddEvent(new AnimationEvent(0.03f, "Attack") { FloatParameter = 1f });
        var endClip = new AnimationClip("AttackEnd", 0.05f);
        // The flat curve holds "Base" at 0 and gives the clip a short length of its own, with the
        // end event at its very start.
        endClip.SetCurve("Base", AnimatedProperty.PositionY, AnimationCurve.Constant(0f, 0.05f, 0f));
        endClip.AddEvent(0f, "AttackEnd");

        var rise = sm.AddState("Rise", riseClip);
        var idle = sm.AddState("Idle");
        var attack = sm.AddState("Attack", attackClip);
        var loop = sm.AddState("Loop", loopClip);
        var end = sm.AddState("AttackEnd", endClip);
        // A new tower starts by rising, and the attack can be entered only from Idle, so no shot
        // is animated before the rise is over.
        sm.DefaultState = rise;
        rise.AddTransition(idle).After(1f).Blend(0f);
        idle.AddTransition(attack).When("Attack").Blend(0f);
        // The two exits test opposite values of "Loop", so exactly one applies when the clip has
        // run: repeat the hit, or finish through AttackEnd.
        attack.AddTransition(loop).When("Loop").After(1f).Blend(0f);
        attack.AddTransition(end).When("Loop", AnimatorConditionMode.IfNot).After(1f).Blend(0f);
        loop.AddTransition(loop).When("Loop").After(1f).Blend(0f);
        loop.AddTransition(end).When("Loop", AnimatorConditionMode.IfNot).After(1f).Blend(0f);
        end.AddTransition(idle).After(1f).Blend(0f);
        return c;
    }

    static Template Tower<T>(string name, int kind, EngineObject? ammo, Color color, Barrels barrels, Action<T> extra) where T : VdWTurret, new() =>
        new(name, root =>
        {
            // The box is 2.2 high with its centre at 1.1, so its bottom rests on the ground. It
            // sits on the root and does not move with the rising model.
            var box = root.AddComponent<BoxCollider>();
            box.Size = new Vector3(1.4f, 2.2f, 1.4f);
            box.Center = new Vector3(0, 1.1f, 0);
            var audio = root.AddComponent<AudioSource>();
            audio.PlayOnAwake = false;

            var model = new SceneObject(ModelName, root.Transform);
            // The name has to stay "Base": the controller's curves look it up below the Animator
            // on the model. Body, plinth and turret hang under it and rise together, while the
            // range ring stays on the root.
            var shell = new SceneObject("Base", model.Transform);
            var body = Part(shell.Transform, "Body", PrimitiveType.Cylinder, color, new Vector3(0, 0.6f, 0), new Vector3(1.2f, 0.6f, 1.2f));
            body.Material = Flashing(color, name + ".Body");
            Part(shell.Transform, "Plinth", PrimitiveType.Box, new Color(0.3f, 0.3f, 0.32f), new Vector3(0, 0.1f, 0), new Vector3(1.4f, 0.2f, 1.4f));
            // Head, barrels and fire points are children of this object, so turning it turns them
            // all and keeps shots lined up with the barrels.
            var turret = new SceneObject(VdWTurret.TurretName, shell.Transform);
            turret.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
            Part(turret.Transform, "Head", PrimitiveType.Box, color * 0.8f, Vector3.Zero, new Vector3(0.8f, 0.5f, 0.8f));
            var fireNames = Guns(turret.Transform, barrels);
            var animator = model.AddComponent<Animator>();
            animator.Controller = Controller(name);
            // Shares the object with the Animator and is added after it, because its Awake fetches
            // the Animator with GetComponent. The clip events name methods of this component.
            model.AddComponent<VdBuildAnimation>();

            // The mesh is swapped for one of radius 0.5, one unit across, so the ring's horizontal
            // scale equals its diameter: a scale of 12 draws a radius of 6.
            var ring = Part(root.Transform, "Range", PrimitiveType.Cylinder, new Color(1f, 0.85f, 0.3f, 0.05f), new Vector3(0, 0.03f, 0), Vector3.One);
            ring.Mesh = MeshBuilder.Cylinder(0.5f, 0.01f, 48);
            // The colour's alpha is only 0.05, which needs transparency to show; without light and
            // shadow the ring reads as a marker rather than a solid disc.
            ring.Material.Transparent = true;
            ring.Material.Lit = false;
            ring.CastShadows = false;
            ring.Material.SetFloat("_Angle", 180f);

            root.AddComponent<VdHealth>().m_MaxHealth = 400f;
            var actor = root.AddComponent<VdDestroyableActor>();
            actor.m_Type = CharacterType.TeamTower;
            actor.m_Team = 0;
            actor.m_Radius = 0.7f;
            actor.m_Render = body;
            actor.m_TargetList = new List<CharacterType> { CharacterType.TeamEnemy };
            var gun = root.AddComponent<T>();
            // Guns returned these in firing-point order, and the weapon gets names rather than
            // objects, so they must match the children of the turret head.
            gun.m_FireNames.AddRange(fireNames);
            gun.m_VFX.BulletPrefab = ammo;
            gun.m_AimOffset = new Vector3(0, -0.2f, 0);
            gun.m_AttackSound = AudioClip.Tone(name + ".Attack", barrels == Barrels.Mortar ? 90f : 180f, 0.1f, 0.25f, WaveShape.Noise);
            // Runs after the shared fields are set, so a kind can override any of them.
            extra(gun);
            var tower = root.AddComponent<VdTower>();
            tower.m_OriginalID = kind;
            tower.m_AreaMesh = ring;
            tower.m_Collider = box;
            root.AddComponent<VdNetTower>();
        });

    /// <summary>The barrels of a turret head and their fire points, named "Fire0", "Fire1", …</summary>
    static List<string> Guns(Transform head, Barrels barrels)
    {
        var names = new List<string>();
        // Creates the fire point and records its name in one step, so the returned list cannot
        // drift from the objects made.
        void Point(string n, Vector3 at, Vector3 euler)
        {
            var p = new SceneObject(n, head);
            p.Transform.LocalPosition = at;
            p.Transform.LocalEulerAngles = euler;
            names.Add(n);
        }
        var dark = new Color(0.15f, 0.15f, 0.17f);
        switch (barrels)
        {
            case Barrels.Twin:
                // A cylinder stands along Y; the 90 degree turn about X lays it along Z, the
                // direction the head faces.
                foreach (float x in new[] { -0.2f, 0.2f })
                    Part(head, "Barrel", PrimitiveType.Cylinder, dark, new Vector3(x, 0, 0.6f), new Vector3(0.1f, 0.45f, 0.1f), new Vector3(90, 0, 0));
                Point("Fire0", new Vector3(-0.2f, 0, 1.1f), Vector3.Zero);
                Point("Fire1", new Vector3(0.2f, 0, 1.1f), Vector3.Zero);
                break;
            case Barrels.Mortar:
                // The shell leaves raised 30 degrees: its arc is worked out from that elevation.
                Part(head, "Barrel", PrimitiveType.Cylinder, dark, new Vector3(0, 0.25f, 0.45f), new Vector3(0.28f, 0.4f, 0.28f), new Vector3(60, 0, 0));
                // The barrel is tipped 60 degrees from upright, which leaves 30 above the horizon,
                // and the fire point's -30 about X gives the same elevation. Change both together,
                // or the shell will not leave along the barrel.
                Point("Fire0", new Vector3(0, 0.45f, 0.8f), new Vector3(-30, 0, 0));
                break;
            case Barrels.Nozzle:
                Part(head, "Nozzle", PrimitiveType.Cylinder, new Color(0.6f, 0.25f, 0.1f), new Vector3(0, 0, 0.55f), new Vector3(0.22f, 0.35f, 0.22f), new Vector3(90, 0, 0));
                Point("Fire0", new Vector3(0, 0, 0.95f), Vector3.Zero);
                break;
            // The glowing sphere on top is decoration; the shot starts at the end of the rod,
            // level with the head's centre.
            default:
                Part(head, "Coil", PrimitiveType.Sphere, new Color(0.5f, 0.8f, 1f), new Vector3(0, 0.45f, 0), new Vector3(0.45f), null, new Color(0.3f, 0.5f, 0.9f));
                Part(head, "Rod", PrimitiveType.Cylinder, dark, new Vector3(0, 0, 0.5f), new Vector3(0.08f, 0.35f, 0.08f), new Vector3(90, 0, 0));
                Point("Fire0", new Vector3(0, 0, 0.9f), Vector3.Zero);
                break;
        }
        return names;
    }

    /// <summary>The tesla's bolt: a fast glowing shot that bursts in a small blast.</summary>
    static SceneObject Spark(WeaponTemplates.Set weapons)
    {
        // Reuses the spark made earlier for this set. An entry that is not a SceneObject is
        // ignored and replaced at the end of the method.
        if (weapons.Ammo.TryGetValue(SparkName, out var made) && made is SceneObject done) return done;
        var blast = new Template("Impact_SparkBlast", root =>
        {
            var p = root.AddComponent<ParticleSystem>();
            p.Looping = false;
            p.Duration = 0.4f;
            // No steady stream: all 24 particles come from the single burst at time 0. They live
            // at most 0.4 seconds, so the destroy timer of 0.6 removes the object after the last
            // one has faded.
            p.RateOverTime = 0f;
            p.Bursts.Add(new ParticleBurst(0f, 24));
            p.StartLifetime = new FloatRange(0.2f, 0.4f);
            p.StartSpeed = new FloatRange(2f, 4f);
            p.StartSize = new FloatRange(0.15f, 0.3f);
            p.StartColor = new Color(0.6f, 0.85f, 1f);
            p.Shape = ParticleShape.Sphere;
            p.ShapeRadius = 0.2f;
            root.AddComponent<VdExplosion>();
            root.AddComponent<VdDestroyTimer>().DestroyTime = 0.6f;
        });
        var shot = new SceneObject(SparkName, weapons.Holder.Transform) { Layer = LayerManager.Bullets };
        shot.AddComponent<SphereCollider>().Radius = 0.08f;
        var body = shot.AddComponent<Rigidbody>();
        // Without gravity the bolt flies straight at its speed of 30, unlike the cannon's arcing
        // shell.
        body.UseGravity = false;
        body.Mass = 0.02f;
        var glow = new Color(0.55f, 0.8f, 1f);
        Part(shot.Transform, "Bolt", PrimitiveType.Sphere, glow, Vector3.Zero, new Vector3(0.18f), null, glow);
        var ammo = shot.AddComponent<VdAmmoSpeed>();
        ammo.m_Movement.Speed = 30f;
        ammo.m_VFX.Impact = blast;
        weapons.Ammo[SparkName] = shot;
        return shot;
    }

    /// <summary>A placed trap: a tower body without a turret over a trigger that hurts with the kind's level-1 values.</summary>
    static Template Trap(string name, int kind, int damage, float gap, Color color, bool fence) => new(name, root =>
    {
        // The player uses it through this box; monsters walk over it.
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.6f, 0.4f, 1.6f);
        box.Center = new Vector3(0, 0.2f, 0);
        box.IsTrigger = true;
        var plate = Part(root.Transform, "Plate", PrimitiveType.Box, color * 0.6f, new Vector3(0, 0.03f, 0), new Vector3(1.6f, 0.06f, 1.6f));
        plate.Material = Flashing(color * 0.6f, name + ".Plate");

        // The hurting zone is a child with its own trigger, 1.2 high against 0.4 for the use box,
        // so the two volumes can differ in height and be told apart by object.
        var zone = new SceneObject("Trap", root.Transform) { Layer = LayerManager.Default };
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(1.6f, 1.2f, 1.6f);
        trigger.Center = new Vector3(0, 0.6f, 0);
        trigger.IsTrigger = true;
        // The strike curve moves this child by name, so all visible moving pieces belong under it.
        var teeth = new SceneObject("Teeth", zone.Transform);
        // The spikes of the last branch form a 3 by 3 grid, column from i % 3 and row from i / 3:
        // i = 5 gives column 2, row 1, so x = 0.5 and z = 0.
        if (fence)
        {
            foreach (float x in new[] { -0.7f, 0.7f })
                Part(teeth.Transform, "Post", PrimitiveType.Cylinder, new Color(0.3f, 0.3f, 0.3f), new Vector3(x, 0.5f, 0), new Vector3(0.1f, 0.5f, 0.1f));
            // The wires lie at heights 0.3, 0.6 and 0.9, each 1.4 long to span the posts at -0.7
            // and 0.7.
            for (int i = 0; i < 3; i++)
                Part(teeth.Transform, "Wire", PrimitiveType.Box, color, new Vector3(0, 0.3f + 0.3f * i, 0), new Vector3(1.4f, 0.03f, 0.03f), null, color * 0.8f);
        }
        else if (kind == Landmine)
            Part(teeth.Transform, "Mine", PrimitiveType.Cylinder, color, new Vector3(0, 0.1f, 0), new Vector3(0.7f, 0.12f, 0.7f), null, new Color(0.6f, 0.1f, 0.05f));
        else
            for (int i = 0; i < 9; i++)
                Part(teeth.Transform, "Spike", PrimitiveType.Cylinder, new Color(0.8f, 0.8f, 0.85f),
                    new Vector3(-0.5f + 0.5f * (i % 3), 0.2f, -0.5f + 0.5f * (i / 3)), new Vector3(0.08f, 0.2f, 0.08f));

        var c = new AnimatorController(name);
        c.AddTrigger("Attack");
        var sm = c.AddLayer("Base").StateMachine;
        var idle = sm.AddState("Idle");
        var strike = new AnimationClip("Attack", 0.3f);
        // The teeth start sunk at -0.15, peak at 0.1 and settle at 0. The damage event is timed at
        // 0.1 seconds, the peak, so the hurt coincides with the visible strike.
        strike.SetCurve("Teeth", AnimatedProperty.PositionY, AnimationCurve.Smooth((0f, -0.15f), (0.1f, 0.1f), (0.3f, 0f)));
        strike.AddEvent(0.1f, "OnDamageEvent");
        var attack = sm.AddState("Attack", strike);
        sm.DefaultState = idle;
        idle.AddTransition(attack).When("Attack").Blend(0f);
        attack.AddTransition(idle).After(1f).Blend(0f);
        zone.AddComponent<Animator>().Controller = c;
        var traps = zone.AddComponent<VdTraps>();
        // Only the landmine explodes; spikes and fence both deal area damage and differ in damage,
        // gap and the fence's extra slowing component.
        traps.m_TrapType = kind == Landmine ? VdTraps.Traps.Explosive : VdTraps.Traps.AreaDamage;
        traps.m_Team = 0;
        traps.m_Damage = damage;
        // A row without a gap hurts once a second.
        traps.m_DamageGap = gap > 0f ? gap : 1f;
        traps.m_UseDamageEvent = true;
        if (fence) zone.AddComponent<VdTrapESlow>().m_Speed = -0.6f;

        root.AddComponent<VdHealth>().m_MaxHealth = 300f;
        var actor = root.AddComponent<VdDestroyableActor>();
        actor.m_Type = CharacterType.TeamTower;
        actor.m_Team = 0;
        actor.m_Radius = 0.8f;
        actor.m_Render = plate;
        var tower = root.AddComponent<VdTower>();
        tower.m_OriginalID = kind;
        tower.m_Collider = box;
        root.AddComponent<VdNetTower>();
    });

    /// <summary>The pad of a build spot: the player uses it to place a tower.</summary>
    public static Template Spot() => new(SpotName, root =>
    {
        // The mesh is replaced by one of radius 0.8, which matches the trigger's width of 1.6, so
        // the scale stays at one.
        var pad = Part(root.Transform, "Pad", PrimitiveType.Cylinder, new Color(0.85f, 0.75f, 0.3f), new Vector3(0, 0.03f, 0), Vector3.One, null, new Color(0.25f, 0.2f, 0.05f));
        pad.Mesh = MeshBuilder.Cylinder(0.8f, 0.06f, 32);
        // The pad's top is at 0.06; centred at 0.07 and 0.02 thick, the cross rests on it instead
        // of sharing its surface.
        Part(root.Transform, "Cross1", PrimitiveType.Box, new Color(0.3f, 0.25f, 0.1f), new Vector3(0, 0.07f, 0), new Vector3(1.1f, 0.02f, 0.12f));
        Part(root.Transform, "Cross2", PrimitiveType.Box, new Color(0.3f, 0.25f, 0.1f), new Vector3(0, 0.07f, 0), new Vector3(0.12f, 0.02f, 1.1f));
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.6f, 0.3f, 1.6f);
        box.Center = new Vector3(0, 0.15f, 0);
        // A trigger detects the player without blocking the way.
        box.IsTrigger = true;
        root.AddComponent<VdPlaceTower>();
    });

    /// <summary>The floating text over a turret.</summary>
    public static Template Text() => new(TextName, root =>
    {
        var text = root.AddComponent<WorldText>();
        text.Size = 0.45f;
        text.Billboard = true;
        text.Color = Color.Yellow;
    });
}
