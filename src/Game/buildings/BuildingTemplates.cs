/*
 * Describes the home buildings as templates: All pairs each kind with a shape function, and Make
 * wraps the pair in a delegate that fills a root object. The shape function hangs primitives on
 * that root and returns the size for its box collider. Make then adds health, any extra parts, the
 * building component and, where a slot is given, VdNetBuild. The laboratory's extra parts include
 * LabRotor, which finds the rotor made by DomeShape by its shared name and turns it while the
 * animator flag is set.
 */
using System.Numerics;
using Engine;
using Mirvel.Logic;
using Pb;
using Vardon.Network;
using BuildType = Pb.BuildData.Types.BuildType;

namespace Vardon.Building;

/// <summary>The eight home buildings, built from primitives, each named as its kind's model.</summary>
public static class BuildingTemplates
{
    /// <summary>
    /// Make writes these into m_OriginalID, by which buildings are matched elsewhere: the
    /// development keys raise MakeBuildActive with it, and FirstRecipe compares it with the bid of
    /// cfg_composite rows.
    /// </summary>
    public const int Bed = 5011, Dynamo = 5012, Workbench = 5013, Kitchen = 5014, MedicineChest = 5015, Warehouse = 5016,
        Merchant = 5017, Laboratory = 5018;

    public const string RotorName = "Rotor";

    /// <summary>Every template, in kind order.</summary>
    public static Template[] All() => new[]
    {
        Make<VdBed>("Build_Bed", Bed, BuildType.Bed, BedShape),
        Make<VdDynamo>("Build_Dynamo", Dynamo, BuildType.Dynamo, DynamoShape),
        Make<VdWorkbench>("Build_Workbench", Workbench, BuildType.WorkBench, WorkbenchShape),
        Make<VdKitchen>("Build_Kitchen", Kitchen, BuildType.Kitchen, KitchenShape),
        Make<VdMedicalKit>("Build_MedicineChest", MedicineChest, BuildType.MedicineChest, ChestShape),
        Make<VdWareHouse>("Build_Warehouse", Warehouse, BuildType.WareHouse, ShedShape),
        Make<VdMerchant>("Build_Merchant", Merchant, null, StallShape),
        Make<VdLaboratory>("Build_Laboratory", Laboratory, BuildType.Laboratory, DomeShape, LaboratoryParts),
    };

    static Template Make<T>(string name, int kind, BuildType? slot, Func<Transform, Vector3> shape, Action<SceneObject>? extra = null)
        where T : VdBuilding, new() => new(name, root =>
    {
        // The size is what the shape function states, not measured from the parts, so a part moved
        // or enlarged may need the returned vector changed by hand.
        var size = shape(root.Transform);
        var box = root.AddComponent<BoxCollider>();
        box.Size = size;
        // Half the height up, the box stands on the root's origin: a bed 1 high is centred at 0.5
        // and covers 0 to 1.
        box.Center = new Vector3(0, size.Y / 2f, 0);
        root.AddComponent<VdHealth>().m_MaxHealth = 100f;
        // Runs before the building component is added, so the laboratory's animator, sound source
        // and rotor script are already on the root when VdLaboratory arrives.
        extra?.Invoke(root);
        root.AddComponent<T>().m_OriginalID = kind;
        if (slot != null) root.AddComponent<VdNetBuild>().m_ID = slot.Value;
        // Comes last so that it reaches the parts hung on the root by the shape and extra steps,
        // inactive ones too; a part added later would keep its own layer.
        foreach (var child in root.GetComponentsInChildren<Transform>(true)) child.SceneObject.Layer = VdBuilding.BuildingLayer;
    });

    /// <summary>
    /// The position is the part's centre in the parent's space: the bed frame, 0.4 high, sits at
    /// 0.2 to touch the ground. Angles are in degrees; null leaves the rotation alone.
    /// </summary>
    static SceneObject Part(Transform parent, string name, PrimitiveType type, Color color, Vector3 at, Vector3 size, Vector3? euler = null)
    {
        var o = MeshRenderer.CreatePrimitive(type, color, name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = size;
        if (euler != null) o.Transform.LocalEulerAngles = euler.Value;
        return o;
    }

    static readonly Color Wood = new(0.55f, 0.38f, 0.22f), Metal = new(0.5f, 0.53f, 0.58f), Dark = new(0.2f, 0.22f, 0.25f);

    /// <summary>
    /// The head end is at +Z. The mattress starts at 0.4, where the frame ends, and the blanket is
    /// 1.14 wide over its 1.1, so it hangs over the sides.
    /// </summary>
    static Vector3 BedShape(Transform t)
    {
        Part(t, "Frame", PrimitiveType.Box, Wood, new Vector3(0, 0.2f, 0), new Vector3(1.2f, 0.4f, 2.2f));
        Part(t, "Mattress", PrimitiveType.Box, new Color(0.85f, 0.85f, 0.8f), new Vector3(0, 0.5f, 0.05f), new Vector3(1.1f, 0.2f, 2f));
        Part(t, "Pillow", PrimitiveType.Box, Color.White, new Vector3(0, 0.65f, 0.8f), new Vector3(0.8f, 0.12f, 0.35f));
        Part(t, "Blanket", PrimitiveType.Box, new Color(0.3f, 0.45f, 0.75f), new Vector3(0, 0.62f, -0.35f), new Vector3(1.14f, 0.06f, 1.2f));
        Part(t, "Headboard", PrimitiveType.Box, Wood, new Vector3(0, 0.6f, 1.08f), new Vector3(1.2f, 0.9f, 0.08f));
        return new Vector3(1.2f, 1f, 2.2f);
    }

    static Vector3 DynamoShape(Transform t)
    {
        Part(t, "Base", PrimitiveType.Box, Dark, new Vector3(0, 0.1f, 0), new Vector3(1.6f, 0.2f, 1f));
        // Turned 90 degrees about Z, the cylinder's 1.2 length lies along X and its 0.8 diameter
        // becomes the height, so it reaches from 0.2, the top of the base, to 1.0.
        Part(t, "Drum", PrimitiveType.Cylinder, new Color(0.85f, 0.65f, 0.15f), new Vector3(0, 0.6f, 0), new Vector3(0.8f, 1.2f, 0.8f), new Vector3(0, 0, 90));
        Part(t, "Exhaust", PrimitiveType.Cylinder, Metal, new Vector3(0.55f, 1.1f, 0), new Vector3(0.15f, 0.6f, 0.15f));
        Part(t, "Panel", PrimitiveType.Box, Metal, new Vector3(-0.7f, 0.55f, 0), new Vector3(0.1f, 0.7f, 0.6f));
        return new Vector3(1.6f, 1.4f, 1f);
    }

    static Vector3 WorkbenchShape(Transform t)
    {
        Part(t, "Top", PrimitiveType.Box, Wood, new Vector3(0, 0.9f, 0), new Vector3(2f, 0.1f, 0.9f));
        // Odd or even picks the side and the first or second pair picks the depth: 0 is (-0.9,
        // -0.38), 1 is (0.9, -0.38), 2 is (-0.9, 0.38) and 3 is (0.9, 0.38).
        for (int i = 0; i < 4; i++)
            Part(t, "Leg" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), PrimitiveType.Box, Wood,
                new Vector3(i % 2 == 0 ? -0.9f : 0.9f, 0.43f, i < 2 ? -0.38f : 0.38f), new Vector3(0.1f, 0.86f, 0.1f));
        Part(t, "Vice", PrimitiveType.Box, Metal, new Vector3(-0.7f, 1.05f, 0.2f), new Vector3(0.25f, 0.2f, 0.2f));
        Part(t, "Saw", PrimitiveType.Cylinder, Metal, new Vector3(0.5f, 0.98f, 0), new Vector3(0.4f, 0.03f, 0.4f));
        return new Vector3(2f, 1.1f, 0.9f);
    }

    static Vector3 KitchenShape(Transform t)
    {
        Part(t, "Stove", PrimitiveType.Box, new Color(0.75f, 0.75f, 0.78f), new Vector3(0, 0.45f, 0), new Vector3(1.2f, 0.9f, 0.8f));
        Part(t, "Oven", PrimitiveType.Box, Dark, new Vector3(0, 0.4f, -0.41f), new Vector3(0.8f, 0.5f, 0.02f));
        Part(t, "Pot", PrimitiveType.Cylinder, Metal, new Vector3(-0.25f, 1.05f, 0), new Vector3(0.4f, 0.3f, 0.4f));
        Part(t, "Pan", PrimitiveType.Cylinder, Dark, new Vector3(0.3f, 0.93f, 0), new Vector3(0.35f, 0.05f, 0.35f));
        Part(t, "Hood", PrimitiveType.Box, Metal, new Vector3(0, 1.8f, 0.15f), new Vector3(1.2f, 0.3f, 0.5f));
        return new Vector3(1.2f, 2f, 0.8f);
    }

    static Vector3 ChestShape(Transform t)
    {
        Part(t, "Box", PrimitiveType.Box, Color.White, new Vector3(0, 0.35f, 0), new Vector3(1f, 0.7f, 0.6f));
        var red = new Color(0.85f, 0.1f, 0.1f);
        Part(t, "CrossUp", PrimitiveType.Box, red, new Vector3(0, 0.4f, -0.31f), new Vector3(0.14f, 0.45f, 0.02f));
        Part(t, "CrossAcross", PrimitiveType.Box, red, new Vector3(0, 0.4f, -0.31f), new Vector3(0.45f, 0.14f, 0.02f));
        Part(t, "Handle", PrimitiveType.Box, Dark, new Vector3(0, 0.74f, 0), new Vector3(0.4f, 0.06f, 0.08f));
        return new Vector3(1f, 0.8f, 0.6f);
    }

    static Vector3 ShedShape(Transform t)
    {
        Part(t, "Walls", PrimitiveType.Box, new Color(0.45f, 0.5f, 0.4f), new Vector3(0, 1f, 0), new Vector3(3f, 2f, 2.4f));
        // Tilted by 25 degrees, a half 1.9 long rises about 0.4 at its inner edge, to 2.75, and
        // falls as much at the outer one. The inner edges pass x = 0 slightly, so the halves meet
        // in a ridge.
        Part(t, "RoofLeft", PrimitiveType.Box, new Color(0.5f, 0.2f, 0.15f), new Vector3(-0.8f, 2.35f, 0), new Vector3(1.9f, 0.1f, 2.6f), new Vector3(0, 0, 25));
        Part(t, "RoofRight", PrimitiveType.Box, new Color(0.5f, 0.2f, 0.15f), new Vector3(0.8f, 2.35f, 0), new Vector3(1.9f, 0.1f, 2.6f), new Vector3(0, 0, -25));
        Part(t, "Door", PrimitiveType.Box, Wood, new Vector3(0, 0.8f, -1.21f), new Vector3(1f, 1.6f, 0.04f));
        return new Vector3(3f, 2.8f, 2.4f);
    }

    static Vector3 StallShape(Transform t)
    {
        Part(t, "Counter", PrimitiveType.Box, Wood, new Vector3(0, 0.5f, 0), new Vector3(2f, 1f, 0.8f));
        Part(t, "PostLeft", PrimitiveType.Cylinder, Wood, new Vector3(-0.95f, 1.2f, 0.35f), new Vector3(0.08f, 2.4f, 0.08f));
        Part(t, "PostRight", PrimitiveType.Cylinder, Wood, new Vector3(0.95f, 1.2f, 0.35f), new Vector3(0.08f, 2.4f, 0.08f));
        Part(t, "Awning", PrimitiveType.Box, new Color(0.9f, 0.55f, 0.1f), new Vector3(0, 2.4f, 0), new Vector3(2.3f, 0.08f, 1.3f), new Vector3(15, 0, 0));
        Part(t, "Goods", PrimitiveType.Sphere, new Color(0.8f, 0.2f, 0.3f), new Vector3(-0.4f, 1.15f, 0), new Vector3(0.3f, 0.3f, 0.3f));
        return new Vector3(2.3f, 2.5f, 1.3f);
    }

    static Vector3 DomeShape(Transform t)
    {
        Part(t, "Ring", PrimitiveType.Cylinder, Metal, new Vector3(0, 0.25f, 0), new Vector3(2.4f, 0.5f, 2.4f));
        Part(t, "Dome", PrimitiveType.Sphere, new Color(0.6f, 0.8f, 0.9f), new Vector3(0, 0.5f, 0), new Vector3(2.2f, 2.2f, 2.2f));
        // An unscaled object that carries the blades, so turning it turns both. It must stay a
        // direct child of the root, since LabRotor looks no deeper.
        var rotor = new SceneObject(RotorName, t);
        rotor.Transform.LocalPosition = new Vector3(0, 1.75f, 0);
        Part(rotor.Transform, "BladeA", PrimitiveType.Box, Dark, Vector3.Zero, new Vector3(1.4f, 0.06f, 0.16f));
        Part(rotor.Transform, "BladeB", PrimitiveType.Box, Dark, Vector3.Zero, new Vector3(0.16f, 0.06f, 1.4f));
        return new Vector3(2.4f, 1.8f, 2.4f);
    }

    static void LaboratoryParts(SceneObject root)
    {
        var controller = new AnimatorController("Laboratory");
        controller.AddBool("StartMake");
        controller.AddLayer("Base").StateMachine.AddState("Idle");
        root.AddComponent<Animator>().Controller = controller;
        var hum = root.AddComponent<AudioSource>();
        hum.Clip = AudioClip.Tone("LabHum", 110f, 1f, 0.25f);
        hum.Loop = true;
        root.AddComponent<ResearchRoomAnimtion>();
        // Added after the rotor and the Animator exist, because its Awake looks both up once.
        root.AddComponent<LabRotor>();
    }
}

/// <summary>Spins the laboratory's rotor while its animator's "StartMake" is set.</summary>
public sealed class LabRotor : Behaviour
{
    public float m_DegreesPerSecond = 360f;
    [NonSerialized] Animator? m_Animator;
    [NonSerialized] Transform? m_Rotor;

    /// <summary>
    /// When either lookup finds nothing, Update leaves the rotor still instead of failing.
    /// </summary>
    protected override void Awake()
    {
        m_Animator = GetComponent<Animator>();
        foreach (var child in Transform)
            if (child.SceneObject.Name == BuildingTemplates.RotorName) m_Rotor = child;
    }

    public bool Spinning => m_Animator != null && m_Animator.GetBool("StartMake");

    protected override void Update()
    {
        // Scaling by the frame time keeps the speed independent of the frame rate: a frame of 0.02
        // s turns 7.2 degrees at 360 a second.
        if (m_Rotor != null && Spinning) m_Rotor.Rotate(new Vector3(0, m_DegreesPerSecond * Time.DeltaTime, 0));
    }
}
