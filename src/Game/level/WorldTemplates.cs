/*
 * Builds the level's pick-ups, ores, NPCs and gates in code, so no asset files are read here.
 * Pick-ups, spots and ore effects are built at once as scene objects, while ores, NPCs and gates
 * come back as a Template holding a delegate that assembles the object on the root it is given.
 * Both kinds lean on the same small helpers for meshes, markers, labels and particles. Sounds and
 * icons are shared through two caches keyed by name; materials and animator controllers are made
 * anew on each build. Animation curves find their targets by child name, so object names such as
 * "Mesh" are part of the contract.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Mirvel;
using Mirvel.UI;

namespace Vardon;

/// <summary>
/// The templates of the world objects, built from primitives with generated sounds: item and weapon pick-ups and
/// the pick-up list, pick-up spots, rock and tree ores, one NPC per model and a travel gate per map type.
/// </summary>
public static class WorldTemplates
{
    /// <summary>
    /// The item name doubles as a prefix: PickupList turns id 2001 into "Pickup_Item_2001", while a
    /// direct ItemPickup call keeps the bare name unless told otherwise.
    /// </summary>
    public const string ItemPickupName = "Pickup_Item", WeaponPickupName = "Pickup_Weapon", GenericPickupName = "Pickup_Generic";
    /// <summary>
    /// A gate's name is the prefix plus the enum member, so MapType.City gives "Gate_City". The ore
    /// names also prefix their clip and effect names, as in "Ore_Rock.Hit".
    /// </summary>
    public const string RockName = "Ore_Rock", TreeName = "Ore_Tree", GatePrefix = "Gate_";

    /// <summary>The NPC models: id, template name (the model row's model name) and clothing colour.</summary>
    public static readonly (int Model, string Name, Color Color)[] NpcModels =
    {
        (3001, "NPC_Merchant", new Color(0.75f, 0.55f, 0.2f)),
        (3002, "NPC_WoundedSoldier", new Color(0.35f, 0.45f, 0.25f)),
        (3003, "NPC_Lily", new Color(0.9f, 0.5f, 0.65f)),
        (3004, "NPC_OldHunter", new Color(0.5f, 0.35f, 0.2f)),
        (3005, "NPC_Doctor", new Color(0.9f, 0.9f, 0.92f)),
        (3006, "NPC_RadioTechnician", new Color(0.3f, 0.5f, 0.8f)),
        (3007, "NPC_Instructor", new Color(0.25f, 0.3f, 0.3f)),
    };

    /// <summary>
    /// Serves as its own lock. The key is the name alone, so pitch, length and wave shape count
    /// only on the first request for a name.
    /// </summary>
    static readonly Dictionary<string, AudioClip> s_Clips = new(StringComparer.Ordinal);
    /// <summary>
    /// The same scheme as the clips: a second request under a known name returns the first sprite,
    /// even when shape, colour or label differ.
    /// </summary>
    static readonly Dictionary<string, Sprite> s_Icons = new(StringComparer.Ordinal);

    /// <summary>
    /// Returns the cached tone or makes it on first use. To get a different sound, a caller needs a
    /// different name.
    /// </summary>
    static AudioClip Clip(string name, float hertz, float seconds, WaveShape shape)
    {
        // The lock spans both the lookup and the insert, so two threads asking for one name cannot
        // each create a clip.
        lock (s_Clips)
        {
            if (!s_Clips.TryGetValue(name, out var clip))
            {
                clip = AudioClip.Tone(name, hertz, seconds, 0.3f, shape);
                s_Clips[name] = clip;
            }
            return clip;
        }
    }

    static Sprite Icon(string name, IconShape shape, Color color, string label)
    {
        // Held across lookup and creation for the same reason as in Clip; the dictionary is not
        // touched outside it.
        lock (s_Icons)
        {
            if (!s_Icons.TryGetValue(name, out var icon))
            {
                icon = Sprite.CreatePlaceholder(name, shape, color, label);
                s_Icons[name] = icon;
            }
            return icon;
        }
    }

    /// <summary>
    /// Position and size are local to the parent, so a block follows whatever moves or scales that
    /// parent. Each cylinder made through here is offset along its axis by exactly its Y scale
    /// (trunk 0.9 and 0.9, pad 0.01 and 0.01); change the two together. The renderer is returned
    /// for callers that adjust or keep it.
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

    /// <summary>The selection marker: a flat ring on the ground of radius <paramref name="radius"/>.</summary>
    static MeshRenderer Marker(Transform parent, float radius)
    {
        var o = new SceneObject("Selector", parent);
        // Raised slightly above the parent's origin so the flat ring does not share a plane with
        // ground at height zero and flicker.
        o.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
        o.Transform.LocalScale = new Vector3(radius);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = PlayerTemplates.RingMesh(0.8f, 40);
        r.Material = new Material(new Color(1f, 0.85f, 0.2f, 0.9f), "selector");
        // A flat ground marker would otherwise put a shadow right beneath itself.
        r.CastShadows = false;
        return r;
    }

    /// <summary>
    /// Places and styles a floating text but leaves its content unset; the pick-up builders hand
    /// the component on as m_TextMesh.
    /// </summary>
    static WorldText Label(Transform parent, float height)
    {
        var label = new SceneObject("Label", parent);
        label.Transform.LocalPosition = new Vector3(0, height, 0);
        var text = label.AddComponent<WorldText>();
        text.Size = 0.3f;
        text.Color = new Color(1f, 0.95f, 0.6f);
        return text;
    }

    /// <summary>
    /// Common base of both pick-up kinds: a named object under the holder with a solid sphere
    /// collider, to which the caller adds looks and the pick-up component.
    /// </summary>
    static SceneObject PickupRoot(Transform holder, string name, int id, float radius)
    {
        var root = new SceneObject(name, holder);
        // A plain collider: its layer touches only the player's trigger, and it costs no trigger search of its own.
        var body = root.AddComponent<SphereCollider>();
        body.Radius = radius;
        // The raised centre keeps most of the sphere above ground: with radius 0.6 it spans
        // heights -0.3 to 0.9, with the weapon's 0.7 it spans -0.4 to 1.0.
        body.Center = new Vector3(0, 0.3f, 0);
        return root;
    }

    /// <summary>An item pick-up built under <paramref name="holder"/>: a crate with the first item's name over it.</summary>
    public static VdPickupItem ItemPickup(Transform holder, int id = -1, Color? color = null, string name = ItemPickupName, params (int Id, int Count)[] contents)
    {
        var root = PickupRoot(holder, name, id, 0.6f);
        // The colour tints only the crate; null falls back to blue. Band, marker and icon look the
        // same for each item pick-up.
        var crate = new Material(color ?? new Color(0.2f, 0.55f, 0.85f), "pickup crate");
        Block("Crate", root.Transform, PrimitiveType.Box, crate, new Vector3(0, 0.2f, 0), new Vector3(0.4f, 0.4f, 0.4f));
        // The band is 0.02 wider than the crate, so it stands out 0.01 on each side instead of
        // sharing the crate's faces.
        Block("Band", root.Transform, PrimitiveType.Box, new Material(new Color(0.9f, 0.8f, 0.3f), "pickup band"),
            new Vector3(0, 0.2f, 0), new Vector3(0.42f, 0.08f, 0.42f));
        var pickup = root.AddComponent<VdPickupItem>();
        // An id of -1 is the default and is what PickupList passes for its generic template.
        pickup.m_ID = id;
        pickup.m_TextMesh = Label(root.Transform, 0.75f);
        pickup.MeshSelector = Marker(root.Transform, 0.55f);
        pickup.m_Icon = Icon("Pickup", IconShape.RoundedSquare, new Color(0.25f, 0.6f, 0.9f), "拾");
        pickup.m_Sound = Clip("Pickup.Take", 880f, 0.12f, WaveShape.Sine);
        // With no contents passed, m_Items gets nothing from here; the templates made by
        // PickupList are built that way.
        foreach (var (itemId, count) in contents) pickup.m_Items.Add(new VdItem(itemId, count));
        return pickup;
    }

    /// <summary>A weapon pick-up: a long case with the weapon's name over it.</summary>
    public static VdPickupWeapon WeaponPickup(Transform holder, int id = -1, params int[] weapons)
    {
        var root = PickupRoot(holder, WeaponPickupName, id, 0.7f);
        Block("Case", root.Transform, PrimitiveType.Box, new Material(new Color(0.3f, 0.32f, 0.28f), "weapon case"),
            new Vector3(0, 0.12f, 0), new Vector3(0.9f, 0.24f, 0.32f));
        // The case's top lies at 0.24 and the stripe spans 0.235 to 0.265, so it is sunk a little
        // into the case and shows above it.
        Block("Stripe", root.Transform, PrimitiveType.Box, new Material(new Color(0.85f, 0.35f, 0.15f), "weapon stripe"),
            new Vector3(0, 0.25f, 0), new Vector3(0.92f, 0.03f, 0.1f));
        var pickup = root.AddComponent<VdPickupWeapon>();
        pickup.m_ID = id;
        pickup.m_TextMesh = Label(root.Transform, 0.7f);
        pickup.MeshSelector = Marker(root.Transform, 0.7f);
        pickup.m_Icon = Icon("PickupWeapon", IconShape.Diamond, new Color(0.9f, 0.45f, 0.2f), "械");
        pickup.m_Sound = Clip("Pickup.Weapon", 520f, 0.18f, WaveShape.Square);
        // Weapons are listed as bare ids without a count, unlike the id and count pairs of an item
        // pick-up.
        pickup.m_Items.AddRange(weapons);
        return pickup;
    }

    /// <summary>The scene's pick-up list: a generic item template first, then one per <paramref name="ids"/>, and a weapon template.</summary>
    public static VdPickupList PickupList(Transform holder, params int[] ids)
    {
        // Order matters: the generic template takes index 0 and the ids follow from index 1. For
        // ids 2001 and 3001, items[1] is the template of 2001, and WorldDemo.Crowd picks it by
        // that index.
        var items = new List<VdPickupObject?> { ItemPickup(holder, -1, null, GenericPickupName) };
        // Invariant formatting keeps the names the same under any system culture. Ids are not
        // checked for duplicates, so a repeated id gives two templates of one name.
        foreach (var id in ids) items.Add(ItemPickup(holder, id, null, ItemPickupName + "_" + id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        return new VdPickupList("VdPickupList", items.ToArray()) { weapons = new VdPickupObject?[] { WeaponPickup(holder) }, m_Path = "Pickups" };
    }

    /// <summary>A spot that releases <paramref name="template"/> at <paramref name="at"/>, with its own audio source.</summary>
    public static VdPickUpBirth Spot(VdPickupObject template, Vector3 at, float birthTime = 100f)
    {
        var o = new SceneObject("PickupSpot");
        // Kept inactive while it is assembled, so the spot component does not start running before
        // its item and birth time are set.
        o.SetActive(false);
        o.Transform.Position = at;
        o.AddComponent<AudioSource>();
        Block("Pad", o.Transform, PrimitiveType.Cylinder, new Material(new Color(0.45f, 0.42f, 0.38f), "spot pad"),
            new Vector3(0, 0.01f, 0), new Vector3(0.9f, 0.01f, 0.9f));
        var spot = o.AddComponent<VdPickUpBirth>();
        spot.m_BirthItem = template;
        spot.m_BirthTime = birthTime;
        // Must stay last: activation is what lets the finished spot start.
        o.SetActive(true);
        return spot;
    }

    // Ores ------------------------------------------------------------------------------------------

    /// <summary>A burst of chips: the hit effect (few) or the break effect (many), back to the pool when done.</summary>
    public static SceneObject OreEffect(Transform holder, string name, Color color, int count, float life)
    {
        var root = new SceneObject(name, holder);
        // The timer runs for the full life while the particles last 0.8 of it, so the chips are
        // gone before the object is. With a life of 0.6 they end at about 0.48 seconds.
        root.AddComponent<VdDestroyTimer>().DestroyTime = life;
        var ps = root.AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.Duration = 0.3f;
        // Zero continuous emission leaves the single burst at time 0 as the only source, so count
        // is the number of chips released.
        ps.RateOverTime = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, count));
        ps.StartLifetime = life * 0.8f;
        ps.StartSpeed = 3f;
        ps.StartSize = 0.15f;
        ps.StartColor = color;
        ps.GravityModifier = 1f;
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.3f;
        ps.EndSizeMultiplier = 0.3f;
        return root;
    }

    /// <summary>
    /// The three triggers each jump to their state from any other. Hit and Recover fall back to
    /// Idle by themselves, but Death has no way out of its own, so a broken ore stays shrunk until
    /// another trigger arrives.
    /// </summary>
    static AnimatorController OreController(string name)
    {
        var c = new AnimatorController(name);
        c.AddTrigger("Hit");
        c.AddTrigger("Death");
        c.AddTrigger("Recover");
        var sm = c.AddLayer("Base Layer").StateMachine;
        var idle = sm.AddState("Idle", new AnimationClip("Idle", 1f, loop: true));
        var hit = new AnimationClip("Hit", 0.3f);
        // "Mesh" is the child that Ore creates below the animated model; renaming either side
        // breaks the curves. The rock starts and ends at zero degrees, so it returns to Idle
        // without a jump.
        hit.SetCurve("Mesh", AnimatedProperty.RotationZ, AnimationCurve.Smooth((0, 0f), (0.08f, 6f), (0.16f, -4f), (0.3f, 0f)));
        var sHit = sm.AddState("Hit", hit);
        var death = new AnimationClip("Death", 0.6f);
        // Shrinks to 0.05 on all three axes, which is also where the Recover curves begin, so the
        // regrowth picks up at the size the break left.
        foreach (var axis in new[] { AnimatedProperty.ScaleX, AnimatedProperty.ScaleY, AnimatedProperty.ScaleZ })
            death.SetCurve("Mesh", axis, AnimationCurve.Smooth((0, 1f), (0.6f, 0.05f)));
        var sDeath = sm.AddState("Death", death);
        var recover = new AnimationClip("Recover", 0.8f);
        foreach (var axis in new[] { AnimatedProperty.ScaleX, AnimatedProperty.ScaleY, AnimatedProperty.ScaleZ })
            recover.SetCurve("Mesh", axis, AnimationCurve.Smooth((0, 0.05f), (0.8f, 1f)));
        var sRecover = sm.AddState("Recover", recover);
        sm.DefaultState = idle;
        // No blending on the triggered transitions, so the reaction shows at once.
        sm.AddAnyStateTransition(sHit).When("Hit").Blend(0f);
        sm.AddAnyStateTransition(sDeath).When("Death").Blend(0f);
        sm.AddAnyStateTransition(sRecover).When("Recover").Blend(0f);
        sHit.AddTransition(idle).After(1f).Blend(0.05f);
        sRecover.AddTransition(idle).After(1f).Blend(0f);
        return c;
    }

    /// <summary>
    /// An ore on the action layer: collider and navigation obstacle on its root, a model with the "Hit", "Death" and
    /// "Recover" states, the selectable companion, loot of <paramref name="loot"/> (id_count_weight|…), sounds and effects.
    /// </summary>
    public static Template Ore(string name, Transform effectHolder, string loot, bool tree = false, int maxHealth = 100) => new(name, root =>
    {
        var box = root.AddComponent<BoxCollider>();
        // The centre is half the height in both cases (1.5 of 3, 0.6 of 1.2), which puts the
        // bottom of the box on the ground.
        box.Center = new Vector3(0, tree ? 1.5f : 0.6f, 0);
        box.Size = tree ? new Vector3(0.8f, 3f, 0.8f) : new Vector3(1.6f, 1.2f, 1.4f);
        // Copies the collider's box, so the area blocked for navigation matches the one blocked
        // for physics.
        var obstacle = root.AddComponent<NavMeshObstacle>();
        obstacle.Center = box.Center;
        obstacle.Size = box.Size;
        root.AddComponent<AudioSource>();
        // Two levels on purpose: the Animator sits on "Model" and moves "Mesh" below it. Collider,
        // obstacle and marker hang on the root and so keep their size when the Death clip shrinks
        // the mesh.
        var model = new SceneObject("Model", root.Transform);
        var meshRoot = new SceneObject("Mesh", model.Transform);
        var look = new Material(tree ? new Color(0.25f, 0.5f, 0.2f) : new Color(0.5f, 0.5f, 0.52f), name);
        // Only the look material starts with an explicit flash value of zero. It belongs to the
        // crown or the rock, the renderer kept as m_Render; trunk and vein have materials of their
        // own.
        look.SetFloat(MaterialLook.HitFlashName, 0f);
        MeshRenderer main;
        if (tree)
        {
            Block("Trunk", meshRoot.Transform, PrimitiveType.Cylinder, new Material(new Color(0.45f, 0.3f, 0.15f), "trunk"),
                new Vector3(0, 0.9f, 0), new Vector3(0.4f, 0.9f, 0.4f));
            main = Block("Crown", meshRoot.Transform, PrimitiveType.Sphere, look, new Vector3(0, 2.3f, 0), new Vector3(1.8f, 1.8f, 1.8f));
        }
        else
        {
            main = Block("Rock", meshRoot.Transform, PrimitiveType.Sphere, look, new Vector3(0, 0.5f, 0), new Vector3(1.6f, 1.1f, 1.3f));
            Block("Vein", meshRoot.Transform, PrimitiveType.Box, new Material(new Color(0.85f, 0.6f, 0.2f), "vein"),
                new Vector3(0.35f, 0.6f, 0.45f), new Vector3(0.3f, 0.15f, 0.2f));
        }
        model.AddComponent<Animator>().Controller = OreController(name);
        var drop = root.AddComponent<VdDrop>();
        drop.AddDropItems(loot);
        var ore = root.AddComponent<VdOre>();
        ore.m_OreType = tree ? OreType.Axe : OreType.Pickaxe;
        ore.m_MaxHealth = maxHealth;
        ore.m_Render = main;
        ore.m_Collider = box;
        ore.m_Radius = tree ? 0.5f : 0.8f;
        // Clip names come from the template name, so two ore kinds sharing one name would also
        // share the sounds of whichever was built first.
        ore.m_SFX.Damaged = Clip(name + ".Hit", tree ? 180f : 320f, 0.08f, WaveShape.Noise);
        ore.m_SFX.Death = Clip(name + ".Break", tree ? 90f : 140f, 0.35f, WaveShape.Noise);
        var chips = tree ? new Color(0.6f, 0.45f, 0.25f) : new Color(0.6f, 0.6f, 0.6f);
        // The effects are built under effectHolder, outside the ore, so shrinking the ore does not
        // affect them. The holder must still exist when this delegate runs.
        ore.m_VFX.Damaged = OreEffect(effectHolder, name + ".HitFX", chips, 8, 0.6f);
        ore.m_VFX.Death = OreEffect(effectHolder, name + ".BreakFX", chips, 40, 1.2f);
        var select = root.AddComponent<VdOreSelect>();
        select.MeshSelector = Marker(root.Transform, tree ? 0.9f : 1.2f);
        select.m_Icon = Icon(tree ? "OreTree" : "OreRock", IconShape.Hexagon, chips, tree ? "伐" : "采");
    });

    // NPCs ------------------------------------------------------------------------------------------

    static AnimatorController NpcController(string name)
    {
        var c = new AnimatorController(name);
        // A single integer drives the figure; its values are the indexes of the states array
        // below.
        c.AddInt("Status");
        var sm = c.AddLayer("Base Layer").StateMachine;
        var idle = sm.AddState("Idle", PrimitiveFigure.Idle());
        var weak = sm.AddState("Weak", PrimitiveFigure.Die());
        var talk = new AnimationClip("Talk", 1.2f, loop: true);
        // The arm starts and ends at zero degrees, so the looping clip repeats without a visible
        // jump.
        talk.SetCurve(PrimitiveFigure.ArmR, AnimatedProperty.RotationX, AnimationCurve.Smooth((0, 0f), (0.3f, -60f), (0.6f, -40f), (0.9f, -60f), (1.2f, 0f)));
        talk.SetCurve(PrimitiveFigure.Head, AnimatedProperty.RotationX, AnimationCurve.Smooth((0, 0f), (0.6f, 6f), (1.2f, 0f)));
        var sTalk = sm.AddState("Talk", talk);
        sm.DefaultState = idle;
        // The order defines the meaning of "Status": 0 idle, 1 weak, 2 talk. Reordering the array
        // changes what existing values show.
        var states = new[] { idle, weak, sTalk };
        // Links each state to the two others, six transitions in all. A state gets none to itself,
        // so a repeated value does not restart its clip, and a value outside 0 to 2 matches
        // nothing and leaves the figure as it is.
        for (int i = 0; i < states.Length; i++)
            foreach (var from in states)
                if (!ReferenceEquals(from, states[i]))
                    from.AddTransition(states[i]).When("Status", AnimatorConditionMode.Equals, i).Blend(0.2f);
        return c;
    }

    /// <summary>An NPC of a model: the figure with idle, weak (lying) and talk on the int "Status", marker and icon.</summary>
    public static Template Npc(string name, Color color) => new(name, root =>
    {
        var capsule = root.AddComponent<CapsuleCollider>();
        // Half of the height of 1.8, so the capsule stands with its lower end on the ground.
        capsule.Center = new Vector3(0, 0.9f, 0);
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;
        var model = PrimitiveFigure.Build("Model", root.Transform, color, withWeapon: false);
        var animator = model.GetComponent<Animator>()!;
        // Replaces the controller on the figure's own Animator. NpcController's curves rely on the
        // part names that PrimitiveFigure supplies.
        animator.Controller = NpcController(name);
        var npc = root.AddComponent<VdNPC>();
        npc.m_Animator = animator;
        npc.MeshSelector = Marker(root.Transform, 0.8f);
        npc.m_Icon = Icon("Talk", IconShape.Circle, new Color(0.3f, 0.8f, 0.4f), "谈");
    });

    /// <summary>The NPC container: one template per model, its ids found through the model rows' model names.</summary>
    public static PrefabContainer NpcContainer()
    {
        var templates = new EngineObject?[NpcModels.Length];
        // Templates keep the order and names of NpcModels; since ids are found through those
        // names, a name changed there must match the model row.
        for (int i = 0; i < NpcModels.Length; i++) templates[i] = Npc(NpcModels[i].Name, NpcModels[i].Color);
        return new EnemyContainer("NPC", null, templates);
    }

    /// <summary>The template of a model id, or null.</summary>
    public static Template? NpcFor(int model)
    {
        // Expects a model id, not an NPC id: 3002 gives the wounded soldier, while 4002 gives
        // null. Each match creates a new Template rather than a shared one.
        foreach (var (id, name, color) in NpcModels)
            if (id == model) return Npc(name, color);
        return null;
    }

    // Travel gates ----------------------------------------------------------------------------------

    static readonly Color[] s_GateColors =
    {
        new(0.6f, 0.6f, 0.6f), new(0.35f, 0.75f, 1f), new(0.45f, 0.9f, 0.35f), new(0.95f, 0.65f, 0.2f),
        new(0.85f, 0.85f, 0.3f), new(0.95f, 0.3f, 0.3f), new(0.4f, 1f, 0.7f),
    };

    /// <summary>
    /// Angles are in degrees. The gate passes -90 about X, which stands the emitter's local Z axis
    /// upright so that its cones point up.
    /// </summary>
    static ParticleSystem Particles(string name, Transform parent, Vector3 at, Vector3 euler)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = MathUtil.Euler(euler.X, euler.Y, euler.Z);
        return o.AddComponent<ParticleSystem>();
    }

    /// <summary>
    /// A travel gate to <paramref name="type"/>: a trigger of 2.4 by 2.4 inside a circle of radius 1.5 with the ring, the light column, the
    /// chassis and the icon effects; usable and unusable colours.
    /// </summary>
    public static Template Gate(MapType type) => new(GatePrefix + type, root =>
    {
        // Clamping keeps a map type beyond the table usable: with seven colours, a value of 9
        // takes index 6 and a negative one takes index 0.
        var color = s_GateColors[Math.Clamp((int)type, 0, s_GateColors.Length - 1)];
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // Spans heights 0 to 2. The sides lie 1.2 from the centre, within the ring's 1.5, while
        // the corners reach about 1.70.
        trigger.Size = new Vector3(2.4f, 2f, 2.4f);
        trigger.Center = new Vector3(0, 1f, 0);

        var chassisMesh = Block("Chassis", root.Transform, PrimitiveType.Cylinder, new Material(new Color(0.2f, 0.22f, 0.25f), "gate chassis"),
            new Vector3(0, 0.02f, 0), new Vector3(3.2f, 0.02f, 3.2f));
        chassisMesh.CastShadows = false;
        var ringMesh = new SceneObject("RingMesh", root.Transform).AddComponent<MeshRenderer>();
        ringMesh.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
        // The same 1.5 as the ring emitter's radius below, so the particles appear along the drawn
        // ring; change both together.
        ringMesh.Transform.LocalScale = new Vector3(1.5f);
        ringMesh.Mesh = PlayerTemplates.RingMesh(0.88f, 48);
        ringMesh.Material = new Material(color, "gate ring");

        var ring = Particles("Ring", root.Transform, new Vector3(0, 0.1f, 0), new Vector3(-90f, 0, 0));
        ring.Shape = ParticleShape.Cone;
        ring.ShapeAngle = 0f;
        ring.ShapeRadius = 1.5f;
        ring.RateOverTime = 40f;
        ring.StartLifetime = 1.2f;
        // With no speed the particles stay where they are born. At 40 a second for 1.2 seconds
        // each, about 48 are alive at a time.
        ring.StartSpeed = 0f;
        ring.StartSize = 0.18f;

        var column = Particles("LightColumn", root.Transform, new Vector3(0, 0.05f, 0), new Vector3(-90f, 0, 0));
        column.Shape = ParticleShape.Cone;
        column.ShapeAngle = 2f;
        column.ShapeRadius = 0.6f;
        column.RateOverTime = 60f;
        column.StartLifetime = 1.6f;
        // Over a lifetime of 1.6 seconds a particle rises about 2.4, and some 96 are alive at
        // once.
        column.StartSpeed = 1.5f;
        column.StartSize = 0.6f;
        column.StartColor = new Color(color.R, color.G, color.B, 0.6f);
        column.EndSizeMultiplier = 0.4f;
        // A child of the tilted column, so its offset of 1.6 along local Z is a height above the
        // column's origin.
        var beam = Block("Beam", column.Transform, PrimitiveType.Cylinder, new Material(new Color(color.R, color.G, color.B, 0.35f), "gate beam"),
            new Vector3(0, 0, 1.6f), new Vector3(1.1f, 1.6f, 1.1f));
        // The cylinder's long axis is its local Y; this turn lays it along the column's Z, which
        // points up, so the beam stands vertical.
        beam.Transform.LocalRotation = MathUtil.Euler(90f, 0, 0);
        beam.CastShadows = false;

        var chassis = Particles("ChassisFX", root.Transform, new Vector3(0, 0.05f, 0), new Vector3(-90f, 0, 0));
        chassis.Shape = ParticleShape.Cone;
        chassis.ShapeAngle = 60f;
        chassis.ShapeRadius = 1.2f;
        chassis.RateOverTime = 15f;
        chassis.StartLifetime = 0.8f;
        // Slow and short-lived: a particle travels about 0.32 before it ends, which keeps this
        // effect close to the chassis.
        chassis.StartSpeed = 0.4f;
        chassis.StartSize = 0.12f;
        chassis.StartColor = color;

        var icon = Particles("IconFX", root.Transform, new Vector3(0, 2.6f, 0), new Vector3(-90f, 0, 0));
        icon.Shape = ParticleShape.Sphere;
        icon.ShapeRadius = 0.2f;
        icon.RateOverTime = 8f;
        icon.StartLifetime = 1f;
        icon.StartSpeed = 0.2f;
        icon.StartSize = 0.35f;
        icon.StartColor = Color.White;

        var gate = root.AddComponent<LightCrossTriggerMrg>();
        gate.m_MapType = type;
        gate.circleparticle = ring;
        gate.spotparticle = column;
        gate.chassisParticle = chassis;
        gate.IconParticle = icon;
        // The same colour the ring mesh, column, beam and chassis effects were built with.
        gate.usableColor = color;
        gate.unusableColor = new Color(0.85f, 0.2f, 0.15f);
        // initSize and initSpeed repeat the column's StartSize of 0.6 and StartSpeed of 1.5; keep
        // the pairs equal when tuning the column.
        gate.initSize = 0.6f;
        gate.initSpeed = 1.5f;
        gate.transferSize = 1.1f;
        gate.transferSpeed = 4f;
    });
}
