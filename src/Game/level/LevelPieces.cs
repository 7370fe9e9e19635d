/*
 * Describes level pieces as templates: each public method captures its arguments in a lambda that
 * fills a root with meshes, colliders and the component that drives the piece. Part makes the
 * visible meshes and adds no collider, so what a piece blocks or senses comes from the boxes added
 * next to them. Pieces refer to each other by number only: a switch's m_AffectID names the m_ID of
 * the piece it works. Measures are in the root's space, with the floor at y 0 and the front
 * towards negative z.
 */
using System.Numerics;
using Engine;
using Vardon.Trap;

namespace Vardon;

/// <summary>One of each level piece, built from primitives: doors, a switch, a group, zones, sections and a guarded generator.</summary>
public static class LevelPieces
{
    public const int AccessCard = 10001, Fuse = 10002;
    public const string DoorName = "Trap_Door", OneSideDoorName = "Trap_DoorOneSide", SwitchName = "Trap_Switch", GroupName = "Trap_Group",
        DamageZoneName = "Zone_Damage", SlowZoneName = "Zone_Slow", SectionName = "Section_Hut", CameraTurnName = "Trigger_CameraTurn",
        SlidingDoorName = "Door_Sliding", GeneratorName = "Build_Generator";

    static readonly Color Steel = new(0.45f, 0.48f, 0.52f), DarkSteel = new(0.25f, 0.27f, 0.3f);

    /// <summary>
    /// The size becomes the object's scale, so children of a part are measured in fractions of it:
    /// the door's card at x 0.35 in a leaf 2.4 wide sits 0.84 from the leaf's centre. Each part
    /// gets a material of its own, so changing one leaves the others alone; no glow means black
    /// emission.
    /// </summary>
    static SceneObject Part(Transform parent, string name, PrimitiveType type, Color color, Vector3 at, Vector3 size, Color? glow = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Primitive(type);
        r.Material = new Material(color, name) { Emission = glow ?? Color.Black };
        return o;
    }

    static void Frame(Transform root, float width, float height)
    {
        // Posts are 0.3 wide and stand just outside the opening: at width 2.4 they run from 1.2 to
        // 1.5 on either side, and the lintel's 2.4 + 0.6 = 3 reaches their outer edges.
        Part(root, "PostL", PrimitiveType.Box, DarkSteel, new Vector3(-width / 2 - 0.15f, height / 2, 0), new Vector3(0.3f, height, 0.4f));
        Part(root, "PostR", PrimitiveType.Box, DarkSteel, new Vector3(width / 2 + 0.15f, height / 2, 0), new Vector3(0.3f, height, 0.4f));
        Part(root, "Lintel", PrimitiveType.Box, DarkSteel, new Vector3(0, height + 0.15f, 0), new Vector3(width + 0.6f, 0.3f, 0.4f));
    }

    static AudioSource Sound(SceneObject root, string name, float hertz)
    {
        var a = root.AddComponent<AudioSource>();
        a.Clip = AudioClip.Tone(name, hertz, 0.2f, 0.25f);
        return a;
    }

    static VdTrapUseItems Price(SceneObject root, int item, int count)
    {
        var price = root.AddComponent<VdTrapUseItems>();
        price.m_DefaultItems.Add(new VdItem(item, count));
        return price;
    }

    /// <summary>A door played by its animator ("Closed" lowers the leaf), opened with an access card.</summary>
    public static Template Door(int id) => new(DoorName, root =>
    {
        Frame(root.Transform, 2.4f, 2.6f);
        var leaf = Part(root.Transform, "Leaf", PrimitiveType.Box, new Color(0.7f, 0.55f, 0.2f), new Vector3(0, 1.3f, 0), new Vector3(2.4f, 2.6f, 0.2f));
        Part(leaf.Transform, "Card", PrimitiveType.Box, new Color(0.2f, 0.5f, 0.9f), new Vector3(0.35f, 0.05f, -0.6f), new Vector3(0.15f, 0.1f, 0.2f), new Color(0.1f, 0.3f, 0.7f));
        // The box is on the root rather than the leaf, so the animation does not carry it along.
        // Its centre is at half its height, which puts its lower edge on the floor.
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(2.4f, 2.6f, 0.4f);
        box.Center = new Vector3(0, 1.3f, 0);
        var c = new AnimatorController(DoorName);
        // True agrees with the default state below, so a new door starts shut without a blend.
        c.AddBool("Closed", true);
        var sm = c.AddLayer("Base").StateMachine;
        // Both clips only hold a height; the movement is the blend between them, which takes the
        // leaf's centre from 1.3 to 3.6 and its lower edge from 0 to 2.3. The path "Leaf" has to
        // match the child's name.
        var shut = new AnimationClip("Shut", 1f, loop: true);
        shut.SetCurve("Leaf", AnimatedProperty.PositionY, AnimationCurve.Constant(0f, 1f, 1.3f));
        var up = new AnimationClip("Up", 1f, loop: true);
        up.SetCurve("Leaf", AnimatedProperty.PositionY, AnimationCurve.Constant(0f, 1f, 3.6f));
        var closed = sm.AddState("Closed", shut);
        var open = sm.AddState("Open", up);
        sm.DefaultState = closed;
        closed.AddTransition(open).When("Closed", AnimatorConditionMode.IfNot).Blend(0.6f);
        open.AddTransition(closed).When("Closed").Blend(0.6f);
        root.AddComponent<Animator>().Controller = c;
        Sound(root, DoorName, 300f);
        Price(root, AccessCard, 1);
        root.AddComponent<VdTrapDoor>().m_ID = id;
    });

    /// <summary>A door whose leaf stands open beside the doorway while active and slides in to close it.</summary>
    public static Template OneSideDoor(int id) => new(OneSideDoorName, root =>
    {
        Frame(root.Transform, 2.4f, 2.6f);
        // Open, the leaf covers x 1.4 to 3.8, beside the opening; the offset of -2.6 brings its
        // centre to 0. Its near face is at z 0.225, so it slides past the posts, which end at z
        // 0.2.
        var leaf = Part(root.Transform, "Leaf", PrimitiveType.Box, new Color(0.55f, 0.6f, 0.65f), new Vector3(2.6f, 1.3f, 0.3f), new Vector3(2.4f, 2.6f, 0.15f));
        var box = leaf.AddComponent<BoxCollider>();
        box.Size = Vector3.One;
        var door = root.AddComponent<VdTrapDoorOneSide>();
        door.m_ID = id;
        door.m_DoorSide = leaf.Transform;
        door.m_Offset = new Vector3(-2.6f, 0, 0);
        door.m_Once = false;
    });

    /// <summary>A wall switch repaired with a fuse; it switches the piece numbered <paramref name="affect"/>.</summary>
    public static Template Switch(int id, int affect) => new(SwitchName, root =>
    {
        Part(root.Transform, "Box", PrimitiveType.Box, Steel, new Vector3(0, 1f, 0), new Vector3(0.6f, 0.8f, 0.3f));
        Part(root.Transform, "Lever", PrimitiveType.Box, new Color(0.9f, 0.7f, 0.1f), new Vector3(0, 1.05f, -0.18f), new Vector3(0.08f, 0.4f, 0.08f), new Color(0.4f, 0.3f, 0f));
        Part(root.Transform, "Stand", PrimitiveType.Box, DarkSteel, new Vector3(0, 0.3f, 0), new Vector3(0.15f, 0.6f, 0.15f));
        // One box from the floor up to 1.4 takes in both the stand and the switch box.
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.8f, 1.4f, 0.6f);
        box.Center = new Vector3(0, 0.7f, 0);
        Sound(root, SwitchName, 800f);
        Price(root, Fuse, 1);
        var s = root.AddComponent<VdTrapSwitch>();
        s.m_ID = id;
        s.m_AffectID = affect;
        s.m_bActive = false;
        // A switch stays usable in both positions.
        s.m_Once = false;
    });

    /// <summary>Two crates that appear and disappear together.</summary>
    public static Template Group(int id) => new(GroupName, root =>
    {
        var a = Part(root.Transform, "CrateA", PrimitiveType.Box, new Color(0.6f, 0.45f, 0.25f), new Vector3(-0.6f, 0.5f, 0), Vector3.One);
        var b = Part(root.Transform, "CrateB", PrimitiveType.Box, new Color(0.55f, 0.4f, 0.22f), new Vector3(0.6f, 0.4f, 0.2f), new Vector3(0.8f));
        var group = root.AddComponent<VdTrapOnly>();
        group.m_ID = id;
        // Only listed objects belong to the group; a crate built above without an entry here would
        // stay out of it.
        group.m_Objects.Add(a);
        group.m_Objects.Add(b);
    });

    /// <summary>
    /// Shared build of the effect zones, where T decides the effect. The set callback runs last,
    /// with the id in place, so a zone type can override what is done here.
    /// </summary>
    static Template Zone<T>(string name, int id, Color color, Action<T> set) where T : VdTrapEffect, new() => new(name, root =>
    {
        var disc = Part(root.Transform, "Disc", PrimitiveType.Cylinder, color, new Vector3(0, 0.02f, 0), Vector3.One, color * 0.6f);
        var r = disc.GetComponent<MeshRenderer>()!;
        // Replaces the primitive with a thin disc of radius 1.5, as wide as the 3 unit box. The
        // part's scale is one, so the mesh keeps its measures.
        r.Mesh = MeshBuilder.Cylinder(1.5f, 0.02f, 40);
        // Needed for the tint's alpha of 0.45 to let the ground show through.
        r.Material.Transparent = true;
        r.CastShadows = false;
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(3f, 2f, 3f);
        box.Center = new Vector3(0, 1f, 0);
        Sound(root, name, 140f);
        var zone = root.AddComponent<T>();
        zone.m_ID = id;
        set(zone);
    });

    public static Template DamageZone(int id) => Zone<VdTrapEDamage>(DamageZoneName, id, new Color(0.9f, 0.25f, 0.1f, 0.45f), _ => { });

    public static Template SlowZone(int id) => Zone<VdTrapESlow>(SlowZoneName, id, new Color(0.2f, 0.55f, 0.95f, 0.45f), _ => { });

    /// <summary>A hut whose roof is hidden and toward which the camera comes closer while the player is inside.</summary>
    public static Template Section(float cameraDistance) => new(SectionName, root =>
    {
        var wall = new Color(0.6f, 0.58f, 0.5f);
        Part(root.Transform, "WallBack", PrimitiveType.Box, wall, new Vector3(0, 1f, 2f), new Vector3(4f, 2f, 0.2f));
        Part(root.Transform, "WallL", PrimitiveType.Box, wall, new Vector3(-2f, 1f, 0), new Vector3(0.2f, 2f, 4f));
        Part(root.Transform, "WallR", PrimitiveType.Box, wall, new Vector3(2f, 1f, 0), new Vector3(0.2f, 2f, 4f));
        var roof = Part(root.Transform, "Roof", PrimitiveType.Box, new Color(0.5f, 0.22f, 0.15f), new Vector3(0, 2.15f, 0), new Vector3(4.4f, 0.3f, 4.4f));
        var box = root.AddComponent<BoxCollider>();
        // The walls' inner faces lie at 1.9 and the trigger ends at 1.8, so it stays within the
        // hut.
        box.Size = new Vector3(3.6f, 2f, 3.6f);
        box.Center = new Vector3(0, 1f, 0);
        box.IsTrigger = true;
        var section = root.AddComponent<VdTriggerSection>();
        section.CameraHeight = cameraDistance;
        section.m_HideObjects.Add(roof);
    });

    /// <summary>A marked strip that turns the camera to <paramref name="yaw"/> degrees.</summary>
    public static Template CameraTurn(float yaw) => new(CameraTurnName, root =>
    {
        Part(root.Transform, "Strip", PrimitiveType.Box, new Color(0.9f, 0.9f, 0.3f, 0.5f), new Vector3(0, 0.02f, 0), new Vector3(3f, 0.02f, 1f));
        var box = root.AddComponent<BoxCollider>();
        // Same 3 by 1 footprint as the strip, but 2 high, so that it meets a body and not just the
        // ground.
        box.Size = new Vector3(3f, 2f, 1f);
        box.Center = new Vector3(0, 1f, 0);
        root.AddComponent<VdTriggerCameraDirection>().m_RotationY = yaw;
    });

    /// <summary>A sliding double door with glowing panels and lights that opens for the player and for monsters.</summary>
    public static Template SlidingDoor() => new(SlidingDoorName, root =>
    {
        Frame(root.Transform, 2.4f, 2.6f);
        var door = root.AddComponent<VdDoorManager>();
        foreach (var side in new[] { -1f, 1f })
        {
            // Each leaf moves along its hinge's local x; the right hinge is turned so that both open outward.
            var hinge = new SceneObject(side < 0 ? "HingeL" : "HingeR", root.Transform);
            hinge.Transform.LocalPosition = new Vector3(side * 0.6f, 0, 0);
            // The left hinge is the turned one: its local x points to the root's negative x, so
            // the same positive travel takes the left leaf left and the right leaf right.
            if (side < 0) hinge.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
            var leaf = Part(hinge.Transform, "Leaf", PrimitiveType.Box, Steel, new Vector3(0, 1.3f, 0), new Vector3(1.2f, 2.6f, 0.15f));
            leaf.AddComponent<BoxCollider>().Size = Vector3.One;
            var obstacle = leaf.AddComponent<NavMeshObstacle>();
            obstacle.Size = Vector3.One;
            // Depth -0.6 scaled by 0.15 puts the panel on the leaf's face. The turned hinge
            // carries the left panel round to the back, so either side of the door shows one.
            var panel = Part(leaf.Transform, "Panel", PrimitiveType.Box, new Color(0.1f, 0.3f, 0.1f), new Vector3(0, 0.15f, -0.6f), new Vector3(0.5f, 0.1f, 0.2f));
            // Leaf and panel are added in the same pass, so equal indexes in the two lists belong
            // together.
            door.TargetGameObjects.Add(leaf);
            door.DoorPanels.Add(panel.GetComponent<MeshRenderer>());
        }
        var lamp = new SceneObject("Lamp", root.Transform);
        lamp.Transform.LocalPosition = new Vector3(0, 2.9f, -0.4f);
        var light = lamp.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Range = 3f;
        door.PanelLights.Add(light);
        // One leaf's width: moved from 0.6 to 1.8, a leaf's centre ends where the leaf covers 1.2
        // to 2.4 and leaves the opening free.
        door.DoorX = 1.2f;
        var trigger = root.AddComponent<BoxCollider>();
        // Reaches 2 units before and behind the door, so that it can open before someone arrives
        // at the leaves.
        trigger.Size = new Vector3(3f, 2.6f, 4f);
        trigger.Center = new Vector3(0, 1.3f, 0);
        trigger.IsTrigger = true;
        // Gets no clip here, unlike the sources made by Sound; the tone goes to the door manager
        // instead.
        root.AddComponent<AudioSource>();
        door.DoorSlideSFX = AudioClip.Tone(SlidingDoorName, 220f, 0.3f, 0.25f, WaveShape.Sawtooth);
    });

    /// <summary>A generator the player guards; with <paramref name="gameEnd"/> losing it loses the chapter.</summary>
    public static Template Generator(bool gameEnd) => new(GeneratorName, root =>
    {
        var body = Part(root.Transform, "Body", PrimitiveType.Box, new Color(0.75f, 0.6f, 0.15f), new Vector3(0, 0.7f, 0), new Vector3(1.6f, 1.4f, 1.1f));
        var material = body.GetComponent<MeshRenderer>()!.Material;
        material.SetFloat(MaterialLook.HitFlashName, 0f);
        Part(root.Transform, "Fan", PrimitiveType.Cylinder, DarkSteel, new Vector3(0, 0.8f, -0.56f), new Vector3(0.8f, 0.05f, 0.8f));
        Part(root.Transform, "Stack", PrimitiveType.Cylinder, Steel, new Vector3(0.5f, 1.7f, 0.3f), new Vector3(0.2f, 0.4f, 0.2f));
        // Matches the body exactly; the fan and the stack stick out of it and are not part of the
        // collider.
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.6f, 1.4f, 1.1f);
        box.Center = new Vector3(0, 0.7f, 0);
        root.AddComponent<VdHealth>().m_MaxHealth = 200f;
        root.AddComponent<VdTrapBuild>().m_GameEnd = gameEnd;
        var actor = root.AddComponent<VdDestroyableActor>();
        actor.m_Type = CharacterType.TeamTower;
        actor.m_Team = 0;
        // About half the diagonal of the 1.6 by 1.1 footprint, which is 0.97.
        actor.m_Radius = 1f;
        actor.m_Render = body.GetComponent<MeshRenderer>();
    });
}
