/*
 * Builds a test scene by code and puts the two mesh-combining components to work in it. Register
 * must run before the scene is loaded: it registers Build under the scene name and
 * CreateController under the resource name that the character's combiner loads in Start. Build
 * places light, camera and ground, then gets a cart and a character from their builders and adds a
 * combiner to each. The names in s_Bones tie the character together, since the skinned parts look
 * bones up by them and the animation curves address the same bones by path.
 */
using System.Numerics;
using CombineMesh;
using Engine;

namespace DevTools;

/// <summary>
/// The combining test scene: a static cart of four parts with three textures (the wheels share one) given one
/// atlas material, and a skinned character of seven parts merged into one skinned mesh playing "idle".
/// </summary>
public static class CombineDemo
{
    public const string SceneName = "CombineDemo";

    /// <summary>Registers the scene and the character's animation controller.</summary>
    public static void Register()
    {
        Resources.Register(CombineSkinMeshRenderAndMaterials.ControllerResource, () => CreateController());
        SceneManager.Register(SceneName, Build);
    }

    public static void Build(Scene scene)
    {
        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.Rotation = MathUtil.Euler(45f, -30f, 0f);

        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>().Background = new Color(0.2f, 0.24f, 0.3f);
        camera.Transform.Position = new Vector3(0, 2.4f, -4.6f);
        camera.Transform.LookAt(new Vector3(0, 0.9f, 0));

        var ground = MeshRenderer.CreatePrimitive(PrimitiveType.Plane, new Color(0.35f, 0.42f, 0.32f), "Ground");
        ground.Transform.LocalScale = new Vector3(1.2f, 1, 1.2f);

        var cart = BuildCart();
        cart.Transform.Position = new Vector3(-1.4f, 0, 0.3f);
        cart.Transform.Rotation = MathUtil.Euler(0, 25, 0);
        // Added after the parts because combining runs as the component is created and picks up
        // the renderers already below the cart; a part added later would keep its own material.
        cart.AddComponent<CombineMeshAndMaterials>();

        var character = BuildCharacter();
        character.Transform.Position = new Vector3(1.2f, 0, 0);
        character.Transform.Rotation = MathUtil.Euler(0, -20, 0);
        // Here the merge waits for Start, which looks for the bone named root before it replaces
        // the separate parts.
        character.AddComponent<CombineSkinMeshRenderAndMaterials>();

        var title = new SceneObject("Title").AddComponent<ScreenText>();
        title.Text = "Combined: a cart of four parts and a seven-part character, one material each";
        title.Position = new Vector2(16, 12);
        title.FontSize = 22;
    }

    /// <summary>
    /// Cell indices are truncated and summed, and an even sum takes a. With 4 cells, uv (0.3, 0.6)
    /// gives 1 + 2 = 3, so b.
    /// </summary>
    static Texture Checker(string name, Color a, Color b, int cells) => Texture.Generate(64, 64, uv =>
        ((int)(uv.X * cells) + (int)(uv.Y * cells)) % 2 == 0 ? a : b, name);

    static Texture Stripes(string name, Color a, Color b, int count) => Texture.Generate(64, 64, uv =>
        (int)(uv.Y * count) % 2 == 0 ? a : b, name);

    /// <summary>A cart: a crate body, a striped roof and four wheels sharing one material.</summary>
    public static SceneObject BuildCart()
    {
        var cart = new SceneObject("Cart");
        Material Textured(Texture t) => new() { MainTexture = t };
        void Part(string name, PrimitiveType type, Material material, Vector3 position, Vector3 scale, Vector3 euler)
        {
            var o = new SceneObject(name, cart.Transform);
            o.Transform.LocalPosition = position;
            o.Transform.LocalScale = scale;
            o.Transform.LocalRotation = MathUtil.Euler(euler);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Primitive(type);
            r.Material = material;
        }
        Part("Body", PrimitiveType.Box, Textured(Checker("Crate", new Color(0.8f, 0.55f, 0.3f), new Color(0.55f, 0.33f, 0.15f), 4)),
            new Vector3(0, 0.75f, 0), new Vector3(1.6f, 0.6f, 1f), Vector3.Zero);
        Part("Roof", PrimitiveType.Box, Textured(Stripes("Awning", new Color(0.9f, 0.15f, 0.15f), new Color(0.95f, 0.95f, 0.9f), 8)),
            new Vector3(0, 1.25f, 0), new Vector3(1.8f, 0.12f, 1.2f), Vector3.Zero);
        // One instance serves both cylinders: Textured makes a new material per call, and the
        // combiner gives each distinct material its own atlas rectangle.
        var wheel = Textured(Checker("Wheel", new Color(0.15f, 0.15f, 0.18f), new Color(0.7f, 0.7f, 0.75f), 8));
        Part("WheelL", PrimitiveType.Cylinder, wheel, new Vector3(-0.5f, 0.3f, -0.55f), new Vector3(0.6f, 0.06f, 0.6f), new Vector3(90, 0, 0));
        Part("WheelR", PrimitiveType.Cylinder, wheel, new Vector3(0.5f, 0.3f, -0.55f), new Vector3(0.6f, 0.06f, 0.6f), new Vector3(90, 0, 0));
        return cart;
    }

    /// <summary>
    /// Parents come before their children, because each parent path is looked up from the character
    /// as the bone is made. Local is the offset from the parent: the head stands at 1.0 + 0.15 +
    /// 0.6 = 1.75. Names must be unique, as they are the keys of the bone dictionary.
    /// </summary>
    static readonly (string Name, string Parent, Vector3 Local)[] s_Bones =
    {
        ("root", "", Vector3.Zero),
        ("hips", "root", new Vector3(0, 1.0f, 0)),
        ("spine", "root/hips", new Vector3(0, 0.15f, 0)),
        ("head", "root/hips/spine", new Vector3(0, 0.6f, 0)),
        ("armL", "root/hips/spine", new Vector3(-0.33f, 0.47f, 0)),
        ("armR", "root/hips/spine", new Vector3(0.33f, 0.47f, 0)),
        ("legL", "root/hips", new Vector3(-0.13f, -0.05f, 0)),
        ("legR", "root/hips", new Vector3(0.13f, -0.05f, 0)),
    };

    /// <summary>
    /// A character: a bone tree under "root" and seven skinned parts beside it (body on hips and spine, head,
    /// arms sharing one texture, legs), bound where they stand.
    /// </summary>
    public static SceneObject BuildCharacter()
    {
        var character = new SceneObject("Character");
        var bones = new Dictionary<string, Transform>(StringComparer.Ordinal);
        foreach (var (name, parent, local) in s_Bones)
        {
            var b = new SceneObject(name, parent.Length == 0 ? character.Transform : character.Transform.Find(parent));
            b.Transform.LocalPosition = local;
            bones[name] = b.Transform;
        }
        var skin = Texture.Generate(32, 32, uv => new Color(0.93f, 0.75f, 0.6f) * (0.9f + 0.1f * uv.Y), "Skin");
        var shirt = Stripes("Shirt", new Color(0.2f, 0.45f, 0.85f), new Color(0.95f, 0.95f, 1f), 6);
        var pants = Checker("Pants", new Color(0.25f, 0.22f, 0.2f), new Color(0.35f, 0.3f, 0.26f), 6);
        var face = Texture.Generate(64, 64, uv =>
        {
            bool eye = Vector2.Distance(uv, new Vector2(0.7f, 0.45f)) < 0.04f || Vector2.Distance(uv, new Vector2(0.8f, 0.45f)) < 0.04f;
            return eye ? new Color(0.1f, 0.1f, 0.15f) : new Color(0.95f, 0.78f, 0.62f);
        }, "Face");

        void Part(string name, Mesh shape, Vector3 centre, Vector3 size, Texture texture, Func<Vector3, (string, string, float)> weight)
        {
            var o = new SceneObject(name, character.Transform);
            // Six parts share the box, so each needs its own copy before its vertices are
            // overwritten.
            var mesh = shape.Copy(name);
            var vertices = mesh.Vertices;
            // Size and centre go into the vertices while the part's transform is left alone, so
            // weight receives positions in the character's space.
            for (int i = 0; i < vertices.Length; i++) vertices[i] = vertices[i] * size + centre;
            // Bone names in order of first use. Weights, BindPoses and Bones are all indexed by
            // this order, so they must be built from the same list. Body gets hips as 0 and spine
            // as 1; a part on one bone has a single entry, with weights 1 and 0 on it.
            var used = new List<string>();
            var weights = new BoneWeight[vertices.Length];
            for (int i = 0; i < vertices.Length; i++)
            {
                var (a, b, t) = weight(vertices[i]);
                if (!used.Contains(a)) used.Add(a);
                if (!used.Contains(b)) used.Add(b);
                weights[i] = new BoneWeight(used.IndexOf(a), 1f - t, used.IndexOf(b), t);
            }
            mesh.BoneWeights = weights;
            var partToWorld = o.Transform.LocalToWorldMatrix;
            // Takes a vertex from part space through the world into the bone's space as it stands
            // now. The bones must therefore already be in their rest places; moving the whole
            // character later does no harm, since parts and bones move together.
            mesh.BindPoses = used.Select(n => partToWorld * bones[n].WorldToLocalMatrix).ToArray();
            var r = o.AddComponent<SkinnedMeshRenderer>();
            r.Mesh = mesh;
            r.Bones = used.Select(n => (Transform?)bones[n]).ToArray();
            r.RootBone = bones["root"];
            r.Material = new Material { MainTexture = texture };
        }

        (string, string, float) One(string bone, Vector3 _) => (bone, bone, 0f);
        var box = Mesh.Primitive(PrimitiveType.Box);
        // Blends the waist by height: y 1.1 and below follows hips, 1.4 and above follows spine,
        // and 1.25 gives (1.25 - 1.1) / 0.3 = 0.5 to each.
        Part("Body", box, new Vector3(0, 1.36f, 0), new Vector3(0.46f, 0.62f, 0.28f), shirt,
            p => ("hips", "spine", MathUtil.Clamp01((p.Y - 1.1f) / 0.3f)));
        Part("Head", Mesh.Primitive(PrimitiveType.Sphere), new Vector3(0, 1.92f, 0), new Vector3(0.42f), face, p => One("head", p));
        Part("ArmL", box, new Vector3(-0.33f, 1.34f, 0), new Vector3(0.14f, 0.6f, 0.14f), skin, p => One("armL", p));
        Part("ArmR", box, new Vector3(0.33f, 1.34f, 0), new Vector3(0.14f, 0.6f, 0.14f), skin, p => One("armR", p));
        Part("LegL", box, new Vector3(-0.13f, 0.5f, 0), new Vector3(0.18f, 0.9f, 0.2f), pants, p => One("legL", p));
        Part("LegR", box, new Vector3(0.13f, 0.5f, 0), new Vector3(0.18f, 0.9f, 0.2f), pants, p => One("legR", p));
        Part("Belt", box, new Vector3(0, 1.05f, 0), new Vector3(0.48f, 0.08f, 0.3f), pants, p => One("hips", p));
        return character;
    }

    /// <summary>The character's controller: one layer whose only state "idle" breathes, sways and looks around.</summary>
    public static AnimatorController CreateController()
    {
        var clip = new AnimationClip("idle", 2f, loop: true);
        // Each curve ends on its starting value, so the two-second loop closes without a jump.
        // This one starts at 1, the hips' local height in s_Bones.
        clip.SetCurve("root/hips", AnimatedProperty.PositionY, AnimationCurve.Smooth((0, 1f), (1, 0.97f), (2, 1f)));
        clip.SetCurve("root/hips/spine", AnimatedProperty.RotationZ, AnimationCurve.Smooth((0, -4f), (1, 4f), (2, -4f)));
        clip.SetCurve("root/hips/spine/head", AnimatedProperty.RotationY, AnimationCurve.Smooth((0, -20f), (1, 20f), (2, -20f)));
        clip.SetCurve("root/hips/spine/armL", AnimatedProperty.RotationZ, AnimationCurve.Smooth((0, -8f), (1, -18f), (2, -8f)));
        clip.SetCurve("root/hips/spine/armR", AnimatedProperty.RotationZ, AnimationCurve.Smooth((0, 8f), (1, 18f), (2, 8f)));
        var controller = new AnimatorController("ca1501");
        // The character's combiner plays this state by the name "idle", so both must change
        // together.
        controller.AddLayer("Base Layer").StateMachine.AddState("idle", clip);
        return controller;
    }
}
