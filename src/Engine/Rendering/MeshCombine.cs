using System.Numerics;

namespace Engine;

/// <summary>The weights of up to four bones on one vertex.</summary>
public record struct BoneWeight(int BoneIndex0, float Weight0, int BoneIndex1 = 0, float Weight1 = 0f,
    int BoneIndex2 = 0, float Weight2 = 0f, int BoneIndex3 = 0, float Weight3 = 0f)
{
    public readonly float TotalWeight => Weight0 + Weight1 + Weight2 + Weight3;

    /// <summary>The same weights with every bone index moved by <paramref name="offset"/>.</summary>
    public readonly BoneWeight Offset(int offset) => this with
    {
        BoneIndex0 = BoneIndex0 + offset, BoneIndex1 = BoneIndex1 + offset,
        BoneIndex2 = BoneIndex2 + offset, BoneIndex3 = BoneIndex3 + offset,
    };
}

/// <summary>A range of a mesh's indices drawn as one part.</summary>
public readonly record struct SubMesh(int IndexStart, int IndexCount);

/// <summary>One mesh to merge and the matrix that takes it into the merged mesh's space.</summary>
public readonly record struct CombineInstance(Mesh? Mesh, Matrix4x4 Transform);

public sealed partial class Mesh
{
    List<SubMesh>? m_SubMeshes;

    /// <summary>Number of sub-meshes; a mesh without ranges is one sub-mesh of all its indices.</summary>
    public int SubMeshCount => m_SubMeshes is { Count: > 0 } l ? l.Count : 1;

    public SubMesh GetSubMesh(int index)
    {
        if (m_SubMeshes is not { Count: > 0 } l)
        {
            if (index != 0) throw new ArgumentOutOfRangeException(nameof(index));
            return new SubMesh(0, Indices.Length);
        }
        return l[index];
    }

    /// <summary>Replaces the ranges; each must lie inside <see cref="Indices"/> and hold whole triangles.</summary>
    public void SetSubMeshes(IEnumerable<SubMesh> ranges)
    {
        var list = ranges.ToList();
        foreach (var r in list)
            if (r.IndexStart < 0 || r.IndexCount < 0 || r.IndexCount % 3 != 0 || r.IndexStart + r.IndexCount > Indices.Length)
                throw new ArgumentException("a sub-mesh must be whole triangles inside the index array", nameof(ranges));
        m_SubMeshes = list;
    }

    /// <summary>A deep copy of every array and range.</summary>
    public Mesh Copy(string? name = null)
    {
        var m = new Mesh(name ?? Name)
        {
            Vertices = (Vector3[])Vertices.Clone(), Normals = (Vector3[])Normals.Clone(), UVs = (Vector2[])UVs.Clone(),
            UV2s = (Vector2[])UV2s.Clone(), Tangents = (Vector4[])Tangents.Clone(), Colors = (Color[])Colors.Clone(),
            BoneWeights = (BoneWeight[])BoneWeights.Clone(), BindPoses = (Matrix4x4[])BindPoses.Clone(),
            Indices = (int[])Indices.Clone(),
        };
        if (m_SubMeshes != null) m.m_SubMeshes = new List<SubMesh>(m_SubMeshes);
        return m;
    }

    /// <summary>
    /// Replaces this mesh with the entries merged, each moved by its matrix. Attributes some entries lack are
    /// filled with defaults. Bind poses are concatenated and each entry's bone indices moved past the bones of the
    /// entries before it; a bind pose takes the inverse of its entry's matrix, so skinning gives the same result.
    /// With <paramref name="mergeSubMeshes"/> the result is one sub-mesh, else each entry's sub-meshes in order.
    /// </summary>
    public void CombineMeshes(IReadOnlyList<CombineInstance> entries, bool mergeSubMeshes = true, bool useMatrices = true)
    {
        var parts = entries.Where(e => e.Mesh != null).ToList();
        bool anyNormals = parts.Any(e => e.Mesh!.Normals.Length > 0), anyUv = parts.Any(e => e.Mesh!.UVs.Length > 0);
        bool anyUv2 = parts.Any(e => e.Mesh!.UV2s.Length > 0), anyTangents = parts.Any(e => e.Mesh!.Tangents.Length > 0);
        bool anyColors = parts.Any(e => e.Mesh!.Colors.Length > 0), anyWeights = parts.Any(e => e.Mesh!.BoneWeights.Length > 0);
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var uv2 = new List<Vector2>();
        var tan = new List<Vector4>(); var col = new List<Color>(); var bw = new List<BoneWeight>(); var bind = new List<Matrix4x4>();
        var idx = new List<int>(); var subs = new List<SubMesh>();
        foreach (var e in parts)
        {
            var m = e.Mesh!;
            int baseVertex = v.Count, boneBase = bind.Count, count = m.Vertices.Length;
            var mat = useMatrices ? e.Transform : Matrix4x4.Identity;
            Matrix4x4.Invert(mat, out var inv);
            var normalMat = Matrix4x4.Transpose(inv);
            foreach (var p in m.Vertices) v.Add(Vector3.Transform(p, mat));
            for (int i = 0; i < count; i++)
            {
                if (anyNormals) n.Add(i < m.Normals.Length ? SafeNormal(Vector3.TransformNormal(m.Normals[i], normalMat)) : Vector3.UnitY);
                if (anyUv) uv.Add(i < m.UVs.Length ? m.UVs[i] : Vector2.Zero);
                if (anyUv2) uv2.Add(i < m.UV2s.Length ? m.UV2s[i] : Vector2.Zero);
                if (anyColors) col.Add(i < m.Colors.Length ? m.Colors[i] : Color.White);
                if (anyTangents)
                {
                    var t = i < m.Tangents.Length ? m.Tangents[i] : Vector4.Zero;
                    var d = SafeNormal(Vector3.TransformNormal(new Vector3(t.X, t.Y, t.Z), mat));
                    tan.Add(new Vector4(d, t.W));
                }
                if (anyWeights) bw.Add(i < m.BoneWeights.Length ? m.BoneWeights[i].Offset(boneBase) : default);
            }
            foreach (var b in m.BindPoses) bind.Add(inv * b);
            for (int s = 0; s < m.SubMeshCount; s++)
            {
                var r = m.GetSubMesh(s);
                int start = idx.Count;
                for (int i = r.IndexStart; i < r.IndexStart + r.IndexCount; i++) idx.Add(m.Indices[i] + baseVertex);
                subs.Add(new SubMesh(start, idx.Count - start));
            }
        }
        Vertices = v.ToArray(); Normals = n.ToArray(); UVs = uv.ToArray(); UV2s = uv2.ToArray(); Tangents = tan.ToArray();
        Colors = col.ToArray(); BoneWeights = bw.ToArray(); BindPoses = bind.ToArray(); Indices = idx.ToArray();
        m_SubMeshes = mergeSubMeshes ? null : subs;
        MarkChanged();
    }

    static Vector3 SafeNormal(Vector3 d)
    {
        float l = d.Length();
        return l > 1e-12f ? d / l : Vector3.Zero;
    }
}

/// <summary>Cuts meshes into chunks a 16-bit index buffer can hold.</summary>
public static class MeshSplitter
{
    /// <summary>The largest vertex count 16-bit indices reach.</summary>
    public const int MaxVertices = 65535;

    /// <summary>
    /// The mesh itself when it has at most <paramref name="maxVertices"/> vertices, else chunks of at most that many
    /// holding every triangle once, in order (positions, normals, UVs and colours carried).
    /// </summary>
    public static IReadOnlyList<Mesh> Split(Mesh mesh, int maxVertices = MaxVertices)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices), "a chunk holds at least one triangle");
        if (mesh.Vertices.Length <= maxVertices) return new[] { mesh };
        var chunks = new List<Mesh>();
        var map = new int[mesh.Vertices.Length];
        var stamp = new int[mesh.Vertices.Length];
        int generation = 1;
        var used = new List<int>();
        var idx = new List<int>();
        var tri = new int[3];
        void Flush()
        {
            if (idx.Count == 0) return;
            var p = new Mesh(mesh.Name + " " + chunks.Count)
            {
                Vertices = used.Select(i => mesh.Vertices[i]).ToArray(),
                Normals = mesh.Normals.Length == mesh.Vertices.Length ? used.Select(i => mesh.Normals[i]).ToArray() : Array.Empty<Vector3>(),
                UVs = mesh.UVs.Length == mesh.Vertices.Length ? used.Select(i => mesh.UVs[i]).ToArray() : Array.Empty<Vector2>(),
                Colors = mesh.Colors.Length == mesh.Vertices.Length ? used.Select(i => mesh.Colors[i]).ToArray() : Array.Empty<Color>(),
                Indices = idx.ToArray(),
            };
            chunks.Add(p);
            used.Clear(); idx.Clear(); generation++;
        }
        for (int t = 0; t + 2 < mesh.Indices.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++)
            {
                tri[k] = mesh.Indices[t + k];
                if (stamp[tri[k]] != generation && (k == 0 || tri[k] != tri[0]) && (k < 2 || tri[k] != tri[1])) fresh++;
            }
            if (used.Count + fresh > maxVertices) Flush();
            for (int k = 0; k < 3; k++)
            {
                int i = tri[k];
                if (stamp[i] != generation) { stamp[i] = generation; map[i] = used.Count; used.Add(i); }
                idx.Add(map[i]);
            }
        }
        Flush();
        return chunks;
    }
}
