using System.Numerics;
using CombineMesh;
using Engine;

/// <summary>
/// Merges the skinned parts of a character into one skinned mesh with one atlas material on a new child
/// "combineMesh", destroys the separate parts, and animates the character with the "idle" state of the
/// controller registered as "Model/ca1501/anim/ca1501".
/// </summary>
public class CombineSkinMeshRenderAndMaterials : Behaviour
{
    public const string ControllerResource = "Model/ca1501/anim/ca1501";
    public const int AtlasSize = 1024;
    public const int AtlasPadding = 10;

    public Transform? combineMesh;
    public Transform? rootBone;

    protected override void Start()
    {
        var child = new SceneObject("combineMesh", Transform);
        child.Transform.LocalPosition = Vector3.Zero;
        child.Transform.LocalRotation = Quaternion.Identity;
        child.Transform.LocalScale = Vector3.One;
        combineMesh = child.Transform;
        rootBone = Transform.Find("root") ?? Transform.FindDeep("root");
        CombineMesh();

        var animator = GetComponent<Animator>() ?? SceneObject.AddComponent<Animator>();
        var controller = Resources.Load<AnimatorController>(ControllerResource);
        if (controller == null)
        {
            Debug.LogError("can not load animation controller:" + ControllerResource);
            return;
        }
        animator.Controller = controller;
        animator.Play("idle");
    }

    public void CombineMesh()
    {
        var renderers = GetComponentsInChildren<SkinnedMeshRenderer>();
        var merged = combineMesh!.SceneObject.AddComponent<SkinnedMeshRenderer>();
        merged.CastShadows = false;
        merged.ReceiveShadows = false;
        if (renderers.Length == 0) return;

        var copies = new Texture?[renderers.Length];
        for (int i = 0; i < renderers.Length; i++)
        {
            var main = renderers[i].Material.MainTexture;
            copies[i] = main == null ? null : CombineMeshAndMaterials.CopyOf(main, main.Width, main.Height);
        }
        var material = renderers[0].Material.Clone();
        material.Name = "CombinedSkinMaterial";
        var atlas = TextureAtlas.Pack(copies, AtlasPadding, AtlasSize);
        material.MainTexture = atlas.Texture;

        var bones = new List<Transform?>();
        var entries = new List<CombineInstance>();
        for (int i = 0; i < renderers.Length; i++)
        {
            var part = renderers[i];
            if (part.Transform == Transform || part.Mesh == null) continue;
            var copy = CreatMeshWithMesh(part.Mesh);
            CombineMeshAndMaterials.Remap(copy, atlas.Rects[i]);
            // One bone slot per bind pose, so the next part's moved bone indices land on its own bones.
            for (int b = 0; b < copy.BindPoses.Length; b++) bones.Add(b < part.Bones.Length ? part.Bones[b] : null);
            entries.Add(new CombineInstance(copy, part.Transform.LocalToWorldMatrix));
            Destroy(part.SceneObject);
        }
        var mesh = new Mesh("combineMesh");
        mesh.CombineMeshes(entries, mergeSubMeshes: true, useMatrices: true);
        merged.Bones = bones.ToArray();
        merged.RootBone = rootBone;
        merged.Mesh = mesh;
        merged.Material = material;
    }

    /// <summary>A new mesh with the source's vertices, name, both UV sets, bind poses, bone weights, colours, normals, sub-meshes, tangents and triangles.</summary>
    public Mesh CreatMeshWithMesh(Mesh mesh) => mesh.Copy(mesh.Name);
}
