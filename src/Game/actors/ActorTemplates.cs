/*
 * Builds the actors out of primitives in code instead of loading them from assets. Barrier,
 * Debris, Copter and KillZone each wrap a delegate that fills an empty root object, so meshes,
 * materials and components are created when the delegate runs, not when the method is called.
 * Pickup instead builds its object at once under a holder, and AddRagdoll adds physics to a model
 * that already exists. Block makes the visible parts, HitBox the volumes that receive damage, and
 * Limb with Find the ragdoll bodies. The class keeps no state of its own.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Vardon;

/// <summary>The templates of the actors core: barrier, debris, copter, kill zone, pick-up and the ragdoll set.</summary>
public static class ActorTemplates
{
    public const string BarrierName = "Barrier";
    public const string DebrisName = "BarrierDebris";
    public const string CopterName = "Copter";
    public const string KillZoneName = "KillZone";
    public const string PickupName = "PickupItem";

    /// <summary>An inactive holder: objects built under it are templates (they never wake) that copies are made from.</summary>
    public static SceneObject Holder(string name = "Templates")
    {
        var holder = new SceneObject(name);
        // Switched off before the holder is returned, so whatever a caller builds under it is
        // inactive from the start.
        holder.SetActive(false);
        return holder;
    }

    static Material FlashMaterial(Color color, string name)
    {
        var material = new Material(color, name);
        // The flash value starts at 0, so the object shows its plain colour until something raises
        // it. Each call makes a new material, so flashing one does not tint another.
        material.SetFloat(MaterialLook.HitFlashName, 0f);
        return material;
    }

    /// <summary>
    /// Position and size are local to the parent, and the size is set as the object's scale, so
    /// anything parented to a block is scaled with it. No collider is added; callers that need one
    /// reach the object through the returned renderer.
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

    static void HitBox(Transform parent, Vector3 center, Vector3 size)
    {
        // Placed at the centre, which makes it the aim point.
        var o = new SceneObject("HitBox", parent);
        o.Transform.LocalPosition = center;
        // The size goes on the collider and not on the transform, so the object keeps a scale of
        // 1.
        o.AddComponent<BoxCollider>().Size = size;
        o.AddComponent<VdDamageReceiver>().m_Aiming = true;
    }

    /// <summary>
    /// A destroyable barrier of team 0: a flashing wall 2 m wide and 1.5 m high on the Character layer, a body-part
    /// hit box that projectiles hit, health, loot and a destruction effect.
    /// </summary>
    public static Template Barrier(float maxHealth = 100f, EngineObject? destroyFX = null, string name = BarrierName, Color? color = null,
        Action<SceneObject>? extra = null) =>
        new(name, root =>
        {
            // Runs first, on the bare root: it cannot find the barrier's own components yet, and a
            // layer it sets on the root is overwritten by the next line.
            extra?.Invoke(root);
            root.Layer = LayerManager.Character;
            var box = root.AddComponent<BoxCollider>();
            // Half the height of 1.5, so the wall stands on the root's origin. The mesh below
            // repeats the same centre and size; change them together.
            box.Center = new Vector3(0, 0.75f, 0);
            box.Size = new Vector3(2f, 1.5f, 0.6f);
            var mesh = Block("Mesh", root.Transform, PrimitiveType.Box, FlashMaterial(color ?? new Color(0.62f, 0.5f, 0.34f), name),
                new Vector3(0, 0.75f, 0), new Vector3(2f, 1.5f, 0.6f));
            // Child of the scaled mesh, so these numbers are fractions of the wall: 0.25 * 1.5
            // puts the stripe 0.375 above the wall's centre, 1.02 * 2 makes it 2.04 wide, and
            // -0.51 * 0.6 puts it 0.306 in front of the centre, just clear of the face.
            Block("Stripe", mesh.Transform, PrimitiveType.Box, new Material(new Color(0.85f, 0.7f, 0.1f), "stripe"),
                new Vector3(0, 0.25f, -0.51f), new Vector3(1.02f, 0.12f, 0.02f));
            // Reaches 0.05 beyond the body collider on every side, so its surface is met before
            // the wall's own.
            HitBox(root.Transform, new Vector3(0, 0.75f, 0), new Vector3(2.1f, 1.6f, 0.7f));
            root.AddComponent<VdHealth>().m_MaxHealth = maxHealth;
            root.AddComponent<VdDrop>().m_Radius = 1f;
            var actor = root.AddComponent<VdDestroyableActor>();
            actor.m_Type = CharacterType.TeamTower;
            actor.m_Team = 0;
            actor.m_Radius = 1f;
            // The renderer with the flash material; the stripe has a plain one and is left out.
            actor.m_Render = mesh;
            actor.DestroyFX = destroyFX;
            // The height of the wall's centre. Debris lays its chunks evenly around its own root,
            // so it suits an effect placed there.
            actor.DestroyFXOffset = new Vector3(0, 0.75f, 0);
        });

    /// <summary>The broken barrier: tumbling chunks and a puff of dust, back to the pool after <paramref name="life"/> seconds.</summary>
    public static Template Debris(float life = 4f, Color? color = null) => new(DebrisName, root =>
    {
        root.AddComponent<VdDestroyTimer>().DestroyTime = life;
        var material = new Material(color ?? new Color(0.55f, 0.44f, 0.3f), "debris");
        for (int i = 0; i < 8; i++)
        {
            // Four columns, from -0.75 to 0.75 in steps of 0.5, in two rows: chunks 0 to 3 below
            // the root, 4 to 7 above.
            float x = -0.75f + (i % 4) * 0.5f;
            float y = i < 4 ? -0.35f : 0.35f;
            var chunk = Block("Chunk" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), root.Transform, PrimitiveType.Box,
                material, new Vector3(x, y, 0), new Vector3(0.42f, 0.6f, 0.5f));
            chunk.SceneObject.Layer = LayerManager.DeadCharacter;
            chunk.SceneObject.AddComponent<BoxCollider>();
            var body = chunk.SceneObject.AddComponent<Rigidbody>();
            body.Mass = 2f;
            // Chunks fly outwards from the middle, with upward speeds of 2.5, 3.5 or 4.5 and
            // alternating sides in Z. Chunk 5 has x = -0.25, so it starts at (-0.75, 4.5, 1.5).
            body.Velocity = new Vector3(x * 3f, 2.5f + (i % 3), (i % 2 == 0 ? -1.5f : 1.5f));
        }
        var dust = new SceneObject("Dust", root.Transform).AddComponent<ParticleSystem>();
        dust.Looping = false;
        dust.Duration = 1f;
        // With no steady rate and no looping, the burst of 40 at time 0 is the only dust. It lasts
        // 1.2 seconds, so a shorter life for the debris would cut it off.
        dust.RateOverTime = 0f;
        dust.Bursts.Add(new ParticleBurst(0f, 40));
        dust.StartLifetime = 1.2f;
        dust.StartSpeed = 2.5f;
        dust.StartSize = 0.45f;
        dust.StartColor = new Color(0.7f, 0.65f, 0.55f, 0.8f);
        dust.Shape = ParticleShape.Sphere;
        dust.ShapeRadius = 0.6f;
    });

    /// <summary>The copter of team 1: the chapter is lost when its health runs out.</summary>
    public static Template Copter(int maxHealth = 100) => new(CopterName, root =>
    {
        var box = root.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 1f, 0);
        // Covers the hull only, from 0.3 to 1.7 in height; the rotor, the skid and the fin lie
        // outside it and have no collider.
        box.Size = new Vector3(1.6f, 1.4f, 3.2f);
        var hull = new Material(new Color(0.32f, 0.42f, 0.3f), "copter");
        var dark = new Material(new Color(0.15f, 0.16f, 0.17f), "copter dark");
        Block("Hull", root.Transform, PrimitiveType.Capsule, hull, new Vector3(0, 1f, 0.3f), new Vector3(1.4f, 1.2f, 1.4f));
        Block("Tail", root.Transform, PrimitiveType.Box, hull, new Vector3(0, 1.2f, -1.6f), new Vector3(0.3f, 0.3f, 2f));
        Block("Fin", root.Transform, PrimitiveType.Box, hull, new Vector3(0, 1.55f, -2.5f), new Vector3(0.08f, 0.6f, 0.4f));
        Block("Mast", root.Transform, PrimitiveType.Cylinder, dark, new Vector3(0, 1.75f, 0.3f), new Vector3(0.12f, 0.15f, 0.12f));
        Block("Rotor", root.Transform, PrimitiveType.Box, dark, new Vector3(0, 1.9f, 0.3f), new Vector3(4.2f, 0.04f, 0.22f));
        Block("Skid", root.Transform, PrimitiveType.Box, dark, new Vector3(0, 0.1f, 0.3f), new Vector3(1.3f, 0.06f, 2f));
        HitBox(root.Transform, new Vector3(0, 1f, 0), new Vector3(1.7f, 1.5f, 3.3f));
        var copter = root.AddComponent<VdCopter>();
        copter.m_Type = CharacterType.TeamCopter;
        // Health is set on the copter component itself, unlike the barrier, which has a separate
        // VdHealth.
        copter.m_MaxHealth = maxHealth;
        copter.m_Radius = 1.2f;
    });

    /// <summary>A trigger volume on the Default layer that kills entering enemies; the <paramref name="canKill"/>th loses the chapter.</summary>
    public static Template KillZone(Vector3 size, int canKill = 20) => new(KillZoneName, root =>
    {
        var box = root.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // Raises the box by half its height so that it stands on the root: a height of 4 gives a
        // centre of 2 and a span from 0 to 4.
        box.Center = new Vector3(0, size.Y / 2f, 0);
        box.Size = size;
        root.AddComponent<VdKillEnemy>().m_CanKill = canKill;
    });

    /// <summary>An item pick-up template built under <paramref name="holder"/>: a small crate with the item's name over it.</summary>
    public static VdPickupItem Pickup(Transform holder, int id = -1, Color? color = null)
    {
        // Built immediately, so the holder should be inactive, as Holder makes it, for the result
        // to stay a template.
        var root = new SceneObject(PickupName, holder);
        var trigger = root.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.6f;
        trigger.Center = new Vector3(0, 0.3f, 0);
        Block("Crate", root.Transform, PrimitiveType.Box, new Material(color ?? new Color(0.2f, 0.55f, 0.85f), "pickup"),
            new Vector3(0, 0.2f, 0), new Vector3(0.4f, 0.4f, 0.4f));
        var label = new SceneObject("Label", root.Transform);
        label.Transform.LocalPosition = new Vector3(0, 0.75f, 0);
        var text = label.AddComponent<WorldText>();
        text.Size = 0.3f;
        text.Color = new Color(1f, 0.95f, 0.6f);
        var pickup = root.AddComponent<VdPickupItem>();
        pickup.m_ID = id;
        // The label's text is not set here; the pick-up is handed the WorldText so that it can be
        // filled in later.
        pickup.m_TextMesh = text;
        return pickup;
    }

    /// <summary>
    /// The limb bodies of the engine's primitive figure: a box collider and a rigid body on the hips, head,
    /// arms and legs, and the ragdoll component on the model.
    /// </summary>
    public static VdCharacterRagdoll AddRagdoll(SceneObject model)
    {
        // Centres are relative to each part's pivot: arms and legs use a negative Y so that the
        // box hangs below the joint, a leg's from about -0.005 to -0.955. Pass a model without
        // these components, as each call adds a new set.
        Limb(model.Transform, PrimitiveFigure.Body, new Vector3(0, 0.35f, 0), new Vector3(0.5f, 0.65f, 0.3f), 8f);
        Limb(model.Transform, PrimitiveFigure.Head, new Vector3(0, 0.15f, 0), new Vector3(0.34f, 0.34f, 0.34f), 2f);
        Limb(model.Transform, PrimitiveFigure.ArmL, new Vector3(0, -0.3f, 0), new Vector3(0.14f, 0.6f, 0.14f), 1.5f);
        Limb(model.Transform, PrimitiveFigure.ArmR, new Vector3(0, -0.3f, 0), new Vector3(0.14f, 0.6f, 0.14f), 1.5f);
        Limb(model.Transform, PrimitiveFigure.LegL, new Vector3(0, -0.48f, 0), new Vector3(0.18f, 0.95f, 0.18f), 3f);
        Limb(model.Transform, PrimitiveFigure.LegR, new Vector3(0, -0.48f, 0), new Vector3(0.18f, 0.95f, 0.18f), 3f);
        // Added last, when all six limbs already have their collider and body.
        return model.AddComponent<VdCharacterRagdoll>();
    }

    static void Limb(Transform model, string path, Vector3 center, Vector3 size, float mass)
    {
        // A missing part throws instead of leaving a ragdoll without a limb; parts handled before
        // it keep their new components.
        var part = Find(model, path) ?? throw new InvalidOperationException("the figure has no part " + path);
        var box = part.SceneObject.AddComponent<BoxCollider>();
        box.Center = center;
        box.Size = size;
        // Driven by the animation until the ragdoll lets go.
        box.Enabled = false;
        var body = part.SceneObject.AddComponent<Rigidbody>();
        body.Mass = mass;
        // Kinematic, so gravity and forces do not pull the limb away from its animated pose.
        body.IsKinematic = true;
    }

    static Transform? Find(Transform root, string path)
    {
        var t = root;
        // Goes down one level per name: "A/B" finds a child A of the root, then a child B of that
        // A, never a B elsewhere in the tree.
        foreach (var name in path.Split('/'))
        {
            Transform? next = null;
            // Stops at the first match, so the earliest of several children with the same name
            // wins.
            for (int i = 0; i < t.ChildCount && next == null; i++)
                if (t.GetChild(i).SceneObject.Name == name) next = t.GetChild(i);
            if (next == null) return null;
            t = next;
        }
        return t;
    }
}
