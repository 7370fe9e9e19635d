/*
 * Builds a small playable scene in code and drives it with a few helper behaviours. Build creates
 * the managers and the name bar template first, because actors look them up as they wake, then the
 * dummy, the two barriers and the copter, and last the shooters aimed at them. Each DemoShooter
 * spawns pooled rounds, and DemoShot sends them back on contact or timeout. When the first
 * barrier's health runs out, DemoRubble hides it and sends the blast to the dummy. The finished
 * actors are published through Last.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Vardon.HUD;
using Vardon.Weapon;

namespace Vardon;

/// <summary>
/// "ActorsDemo": scripted shooters hit a barrier, a second barrier and the copter; the first barrier flashes,
/// breaks into debris, drops its loot as pick-ups and blows the dummy beside it over as a ragdoll.
/// </summary>
public static class ActorsDemo
{
    public const string SceneName = "ActorsDemo";

    /// <summary>The loot of the breaking barrier: wood or stone, then a can of food.</summary>
    public const string Loot = "2001_5_30|2002_3_70";
    public const string Loot2 = "3001_2_100";

    /// <summary>
    /// Only files Build under the scene name; the objects come into being when Build runs.
    /// </summary>
    public static void Register() => SceneManager.Register(SceneName, Build);

    /// <summary>The actors of the scene, for tests and tools.</summary>
    public sealed class Cast
    {
        /// <summary>
        /// The null! initialisers only satisfy the nullable check: Build fills all four fields
        /// before it publishes the cast.
        /// </summary>
        public VdDestroyableActor Barrier = null!;
        public VdDestroyableActor Wall = null!;
        public VdCopter Copter = null!;
        public VdCharacterRagdoll Dummy = null!;
    }

    /// <summary>The actors of the last scene built.</summary>
    public static Cast? Last { get; private set; }

    public static void Build(Scene scene)
    {
        var cast = new Cast();
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0.8f, 5.2f, -7.5f);
        cam.Transform.LookAt(new Vector3(0.8f, 0.9f, 2.6f));
        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.Rotation = MathUtil.Euler(50f, -35f, 0f);

        var ground = MeshRenderer.CreatePrimitive(PrimitiveType.Box, new Color(0.36f, 0.46f, 0.3f), "Ground");
        // The box is 1 thick and centred at -0.5, so its top lies at y = 0, the height at which
        // the actors are placed.
        ground.Transform.Position = new Vector3(0, -0.5f, 2f);
        ground.Transform.LocalScale = new Vector3(24f, 1f, 18f);
        ground.AddComponent<BoxCollider>();

        new SceneObject("LayerManager").AddComponent<LayerManager>();
        new SceneObject("ObjectPool").AddComponent<ObjectPool>();

        var holder = ActorTemplates.Holder();
        var wood = ActorTemplates.Pickup(holder.Transform, 2001, new Color(0.7f, 0.5f, 0.25f));
        var food = ActorTemplates.Pickup(holder.Transform, 3001, new Color(0.85f, 0.3f, 0.25f));
        var resource = new SceneObject("Resource");
        // Kept inactive until the pick list is assigned, so the component starts up with its list
        // in place.
        resource.SetActive(false);
        resource.AddComponent<VdResource>().m_PickList = new VdPickupList("Pickups", wood, food);
        resource.SetActive(true);

        var canvas = UIFactory.Canvas("HUD", new Vector2(1280, 720));
        var bars = UIFactory.Create("Bars", canvas.Transform);
        bars.Stretch();
        bars.SceneObject.AddComponent<Mirvel.UI.ZOrderManager>();
        var title = UIFactory.Label(canvas.Transform, "Actors · 角色演示", 24, new Color(1f, 0.85f, 0.6f), TextAnchor.MiddleLeft, 400, 36, "Title");
        title.RectTransform.PlaceTopLeft(16, 10, 400, 36);
        var prefabsObject = new SceneObject("PrefabManager");
        // Inactive until UI and UIParent are set, and finished before any barrier or copter
        // exists: CharacterBase.InitializeNameBar runs in OnEnable, and without this manager, its
        // "HPBar" template or the parent the actor gets no bar.
        prefabsObject.SetActive(false);
        var prefabs = prefabsObject.AddComponent<PrefabManager>();
        prefabs.UI = new PrefabContainer("UI", null, HUDNameBar.CreateTemplate());
        prefabs.UIParent = bars.Transform;
        prefabsObject.SetActive(true);

        var shot = ShotTemplate();
        var debris = ActorTemplates.Debris();

        // The dummy that the first barrier's break blows over.
        var dummy = PrimitiveFigure.Build("Dummy", null, new Color(0.75f, 0.6f, 0.45f), withWeapon: false);
        dummy.Transform.Position = new Vector3(-1.05f, 0f, 2.3f);
        dummy.Transform.Rotation = MathUtil.Euler(0, 200f, 0);
        dummy.GetComponent<Animator>()!.Controller = PrimitiveFigure.CreateController();
        cast.Dummy = ActorTemplates.AddRagdoll(dummy);

        // DemoRubble has to be part of the template: VdHealth looks up its destroy handler once,
        // in Awake, and could miss one added to the finished copy.
        var barrierTemplate = ActorTemplates.Barrier(100f, debris, extra: root => root.AddComponent<DemoRubble>());
        var barrier = SceneObject.Instantiate(barrierTemplate, new Vector3(-2.6f, 0, 2f), Quaternion.Identity);
        cast.Barrier = barrier.GetComponent<VdDestroyableActor>()!;
        barrier.AddComponent<DemoNameTag>().Text = "路障";
        // The dummy is an object of this scene, so it is handed to the copy and not to the
        // template.
        barrier.GetComponent<DemoRubble>()!.Blast = dummy;
        var drop = barrier.GetComponent<VdDrop>()!;
        // The loot must be set before the fatal hit, since OnDeadAction drops it within that same
        // ApplyDamage call.
        drop.AddDropItems(Loot);
        drop.AddDropItems2(Loot2);

        var wall = SceneObject.Instantiate(ActorTemplates.Barrier(1000f, null, "Wall", new Color(0.5f, 0.52f, 0.58f)),
            new Vector3(1.6f, 0, 2.6f), MathUtil.Euler(0, -12f, 0));
        cast.Wall = wall.GetComponent<VdDestroyableActor>()!;
        wall.AddComponent<DemoNameTag>().Text = "围墙";

        var copter = SceneObject.Instantiate(ActorTemplates.Copter(), new Vector3(5.4f, 0, 4.2f), MathUtil.Euler(0, -35f, 0));
        cast.Copter = copter.GetComponent<VdCopter>()!;
        copter.AddComponent<DemoNameTag>().Text = "直升机";

        // Three rounds of 34 make 102, just over the 100 given to this barrier's template, so the
        // third hit breaks it; with a count of 2 or a damage of 33 it would stand.
        Shooter("Shooter A", new Vector3(-3.4f, 0, -2.4f), cast.Barrier, shot, 0.15f, 0.2f, 3, 34f);
        Shooter("Shooter B", new Vector3(1.2f, 0, -2.6f), cast.Wall, shot, 0.1f, 0.06f, -1, 4f);
        Shooter("Shooter C", new Vector3(4.6f, 0, -1.8f), cast.Copter, shot, 0.15f, 0.22f, -1, 5f);
        // Assigned last, so Last holds the previous cast until the new one is complete.
        Last = cast;
    }

    static void Shooter(string name, Vector3 at, CharacterBase target, EngineObject shot, float delay, float interval, int count, float damage)
    {
        var o = MeshRenderer.CreatePrimitive(PrimitiveType.Cylinder, new Color(0.25f, 0.27f, 0.3f), name);
        o.Transform.Position = at + new Vector3(0, 0.4f, 0);
        o.Transform.LocalScale = new Vector3(0.5f, 0.4f, 0.5f);
        var shooter = o.AddComponent<DemoShooter>();
        shooter.Target = target;
        shooter.Shot = shot;
        shooter.Delay = delay;
        shooter.Interval = interval;
        shooter.Count = count;
        shooter.Damage = damage;
    }

    /// <summary>A glowing round on the Bullets layer that flies straight and ends at its first contact.</summary>
    static Template ShotTemplate() => new("DemoShot", root =>
    {
        root.Layer = LayerManager.Bullets;
        root.AddComponent<SphereCollider>().Radius = 0.12f;
        var body = root.AddComponent<Rigidbody>();
        // The shooter aims in a straight line and allows for no drop, so gravity would pull rounds
        // below the aim point.
        body.UseGravity = false;
        body.Mass = 0.05f;
        // At 22 units a second, a step of 0.02 s moves the round 0.44, several times its collider
        // radius; discrete checks could skip a thin target.
        body.CollisionDetection = CollisionDetectionMode.Continuous;
        var r = root.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Primitive(PrimitiveType.Sphere);
        r.Material = new Material(new Color(1f, 0.85f, 0.3f), "shot") { Emission = new Color(1f, 0.7f, 0.2f) };
        root.Transform.LocalScale = new Vector3(0.24f);
        root.AddComponent<VdAmmoBase>();
        root.AddComponent<DemoShot>();
    });
}

/// <summary>Fires rounds at a target: after a delay, one every interval, a given number (-1: without end).</summary>
public sealed class DemoShooter : Behaviour
{
    public CharacterBase? Target;
    /// <summary>
    /// Its copies must carry VdAmmoBase, Rigidbody and DemoShot, as those of ShotTemplate do,
    /// because Update uses all three on every round.
    /// </summary>
    public EngineObject? Shot;
    public float Delay;
    public float Interval = 0.5f;
    public int Count = -1;
    public float Damage = 10f;
    public float Speed = 22f;

    /// <summary>
    /// Runs on from the first ready frame and is not reset per round; the due time grows with
    /// m_Fired instead.
    /// </summary>
    float m_Timer;
    int m_Fired;

    /// <summary>Rounds fired so far.</summary>
    public int Fired => m_Fired;

    protected override void Update()
    {
        // Checked before the clock advances, so the delay starts counting only once target and
        // shot are set. A count of 0 fires nothing; a negative one lifts the limit.
        if (Target == null || Shot == null || (Count >= 0 && m_Fired >= Count)) return;
        m_Timer += Time.DeltaTime;
        // With delay 0.15 and interval 0.2 the rounds fall due at 0.15, 0.35 and 0.55 s. At most
        // one leaves per frame, so a long frame is caught up over the next ones.
        if (m_Timer < Delay + m_Fired * Interval) return;
        // Counted before the spawn, so a spawn that yields null still uses up a round.
        m_Fired++;
        var from = Transform.Position + new Vector3(0, 0.5f, 0);
        var dir = Vector3.Normalize(Target.AimPosition() - from);
        var copy = ObjectPool.Spawn(Shot, from, Quaternion.Identity);
        if (copy == null) return;
        copy.GetComponent<VdAmmoBase>()!.SetProperty(null, 2, Damage, 0f);
        copy.GetComponent<Rigidbody>()!.Velocity = dir * Speed;
        // A reused round still holds the age of its last flight; without this reset it could
        // expire soon after being fired.
        copy.GetComponent<DemoShot>()!.Life = 0f;
    }
}

/// <summary>A demo round: back to the pool at its first contact, or after three seconds.</summary>
public sealed class DemoShot : Behaviour, ICollisionHandler
{
    public float Life;

    protected override void Update()
    {
        Life += Time.DeltaTime;
        // At the default speed of 22 a round that hits nothing covers about 66 units before it
        // goes back.
        if (Life > 3f) ObjectPool.Destroy(SceneObject, true);
    }

    /// <summary>
    /// Deals no damage itself: a VdDamageReceiver on the struck body reads the round's VdAmmoBase
    /// for that.
    /// </summary>
    public void OnCollisionEnter(Collision collision) => ObjectPool.Destroy(SceneObject, true);
}

/// <summary>What is left of a destroyed demo barrier: its wall vanishes and the blast knocks over what stands by.</summary>
public sealed class DemoRubble : Behaviour, VdDestroyHandler
{
    public SceneObject? Blast;

    /// <summary>
    /// Called by VdHealth.DeathEvent during the fatal hit, after the loot has dropped and before
    /// DestroyFX is spawned.
    /// </summary>
    public void OnDestroyEvent()
    {
        // Only renderers and colliders are switched off; the object stays active, so its actor
        // component keeps running.
        foreach (var r in GetComponentsInChildren<MeshRenderer>()) r.Enabled = false;
        foreach (var c in GetComponentsInChildren<Collider>()) c.Enabled = false;
        // For the barrier at (-2.6, 0, 2) the position sent is (-2.6, 0.75, 2). The dummy stands
        // about 1.55 further along x, on the side of the second barrier.
        if (Blast != null) EventHandler.ExecuteEvent(Blast, EventName.SetExplosiveForce, Transform.Position + new Vector3(0, 0.75f, 0));
    }
}

/// <summary>Names its actor's bar once the actor's own first frame has set the bar up.</summary>
public sealed class DemoNameTag : Behaviour
{
    public string Text = "";
    bool m_Done;

    /// <summary>
    /// Waits for LateUpdate because both OnEnable and VdDestroyableActor.OnSafeEnable, which Start
    /// calls, name the bar with an empty text and would wipe a name set earlier.
    /// </summary>
    protected override void LateUpdate()
    {
        if (m_Done) return;
        m_Done = true;
        GetComponent<CharacterBase>()?.InitializeNameBar(Text);
    }
}
