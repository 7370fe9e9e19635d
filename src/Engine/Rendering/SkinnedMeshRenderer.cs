using System.Numerics;

namespace Engine;

/// <summary>
/// Draws a mesh bent by bones: each vertex follows up to four of <see cref="Bones"/> by its weights, through the
/// mesh's bind poses. Skinning runs on the CPU, so any number of bones works. The skinned mesh is in world space.
/// </summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
    [NonSerialized] Mesh? m_Baked;
    [NonSerialized] Matrix4x4[] m_Skin = Array.Empty<Matrix4x4>();

    public SkinnedMeshRenderer()
    {
        CastShadows = false;
        ReceiveShadows = false;
    }

    /// <summary>The bones, one per bind pose of the mesh.</summary>
    public Transform?[] Bones { get; set; } = Array.Empty<Transform?>();

    /// <summary>The top of the bone hierarchy.</summary>
    public Transform? RootBone { get; set; }

    /// <summary>The mesh skinned at the bones' current placement, in world space; renewed on every call.</summary>
    public Mesh BakeMesh()
    {
        m_Baked ??= new Mesh((Mesh?.Name ?? "Mesh") + " (skinned)");
        BakeMesh(m_Baked);
        return m_Baked;
    }

    /// <summary>Writes the skinned positions and normals (world space) and the other attributes into <paramref name="into"/>.</summary>
    public void BakeMesh(Mesh into)
    {
        var mesh = Mesh;
        if (mesh == null)
        {
            into.Vertices = Array.Empty<Vector3>(); into.Normals = Array.Empty<Vector3>(); into.Indices = Array.Empty<int>();
            into.MarkChanged();
            return;
        }
        int count = mesh.Vertices.Length;
        var pos = into.Vertices.Length == count ? into.Vertices : new Vector3[count];
        var nor = into.Normals.Length == count && mesh.Normals.Length == count ? into.Normals : new Vector3[mesh.Normals.Length == count ? count : 0];
        var own = Transform.LocalToWorldMatrix;
        var skin = BoneMatrices(mesh);
        bool skinned = skin != null && mesh.BoneWeights.Length == count;
        for (int i = 0; i < count; i++)
        {
            var m = own;
            if (skinned)
            {
                var w = mesh.BoneWeights[i];
                if (w.TotalWeight > 0f)
                {
                    var sum = default(Matrix4x4);
                    Add(ref sum, skin!, w.BoneIndex0, w.Weight0);
                    Add(ref sum, skin!, w.BoneIndex1, w.Weight1);
                    Add(ref sum, skin!, w.BoneIndex2, w.Weight2);
                    Add(ref sum, skin!, w.BoneIndex3, w.Weight3);
                    m = sum * (1f / w.TotalWeight);
                }
            }
            pos[i] = Vector3.Transform(mesh.Vertices[i], m);
            if (nor.Length == count)
            {
                var n = Vector3.TransformNormal(mesh.Normals[i], m);
                float l = n.Length();
                nor[i] = l > 1e-12f ? n / l : Vector3.UnitY;
            }
        }
        into.Vertices = pos;
        into.Normals = nor;
        into.UVs = mesh.UVs;
        into.Colors = mesh.Colors;
        into.Indices = mesh.Indices;
        into.MarkChanged();
    }

    static void Add(ref Matrix4x4 sum, Matrix4x4[] skin, int bone, float weight)
    {
        if (weight == 0f || (uint)bone >= (uint)skin.Length) return;
        sum += skin[bone] * weight;
    }

    /// <summary>Bind pose times the bone's placement per bone; null when the mesh is not skinned. A missing bone leaves its vertices where the renderer places the mesh.</summary>
    Matrix4x4[]? BoneMatrices(Mesh mesh)
    {
        if (mesh.BindPoses.Length == 0 || Bones.Length == 0) return null;
        var own = Transform.LocalToWorldMatrix;
        if (m_Skin.Length != mesh.BindPoses.Length) m_Skin = new Matrix4x4[mesh.BindPoses.Length];
        var result = m_Skin;
        for (int b = 0; b < result.Length; b++)
        {
            var bone = b < Bones.Length ? Bones[b] : null;
            result[b] = bone != null && !bone.IsDestroyed ? mesh.BindPoses[b] * bone.LocalToWorldMatrix : own;
        }
        return result;
    }
}
