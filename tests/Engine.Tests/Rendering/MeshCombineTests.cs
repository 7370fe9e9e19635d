/*
 * Mesh combining, skinned mesh baking and mesh splitting are checked on small meshes built in
 * code. Triangle and Limb make the inputs, one rigid and one weighted to a chain of bones, and
 * Triangles turns a mesh back into positions so that two meshes can be compared whatever their
 * index layout. The skinning test bakes two parts alone, merges them and bakes again, so both
 * bakes must see the bones in the same pose.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public sealed class MeshCombineTests : EngineTest
{
    /// <summary>
    /// All three corners share one UV, so a combined vertex can be traced to its source mesh by its
    /// UV alone.
    /// </summary>
    static Mesh Triangle(string name, Vector2 uv, bool withColours)
    {
        var m = new Mesh(name)
        {
            Vertices = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0) },
            Normals = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ },
            UVs = new[] { uv, uv, uv },
            Indices = new[] { 0, 1, 2 },
        };
        if (withColours) m.Colors = new[] { Color.Red, Color.Red, Color.Red };
        return m;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Combining_applies_each_matrix_offsets_indices_and_merges_or_keeps_sub_meshes(bool merge)
    {
        var a = Triangle("a", new Vector2(0.1f, 0.2f), withColours: true);
        var b = Triangle("b", new Vector2(0.7f, 0.8f), withColours: false);
        // Row vectors are used, so the rotation comes first and the move second: (1, 0, 0) turns
        // to (0, 0, -1) and lands at (5, 0, -1), while the normal (0, 0, 1) becomes (1, 0, 0).
        var move = Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(5, 0, 0);
        var combined = new Mesh("c");
        // The instance without a mesh sits in the middle on purpose: it must add no vertices and
        // no sub-mesh, and must not upset the offsets of the one after it.
        combined.CombineMeshes(new[] { new CombineInstance(a, Matrix4x4.Identity), new CombineInstance(null, move), new CombineInstance(b, move) }, merge);

        Assert.Equal(6, combined.Vertices.Length);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, combined.Indices);
        // Mesh a fills vertices 0 to 2, so vertex 4 is b's second corner and normal 3 below is b's
        // first.
        Assert.True(Vector3.Distance(Vector3.Transform(new Vector3(1, 0, 0), move), combined.Vertices[4]) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, move)), combined.Normals[3]) < 1e-5f);
        Assert.Equal(new Vector2(0.7f, 0.8f), combined.UVs[5]);
        // Only a has colours. Once one source has them the combined array must cover all six
        // vertices, and b's share is filled with white.
        Assert.Equal(new[] { Color.Red, Color.Red, Color.Red, Color.White, Color.White, Color.White }, combined.Colors);
        Assert.Empty(combined.BoneWeights);
        Assert.Equal(merge ? 1 : 2, combined.SubMeshCount);
        // Unmerged, b keeps a sub-mesh of its own, which starts at index 3 and holds 3 indices.
        if (!merge) Assert.Equal(new SubMesh(3, 3), combined.GetSubMesh(1));
    }

    /// <summary>A bar of two vertices per bone level, each level weighted to its own bone.</summary>
    static (Mesh Mesh, Transform[] Bones) Limb(SceneObject owner, Vector3 at, int boneCount)
    {
        var bones = new Transform[boneCount];
        Transform parent = owner.Transform;
        for (int i = 0; i < boneCount; i++)
        {
            var b = new SceneObject(owner.Name + "Bone" + i, parent);
            // The first bone is placed in the owner's space; the later ones each sit 1 above their
            // parent, which makes a straight chain.
            b.Transform.LocalPosition = i == 0 ? at : new Vector3(0, 1, 0);
            bones[i] = parent = b.Transform;
        }
        var vertices = new List<Vector3>();
        var weights = new List<BoneWeight>();
        for (int i = 0; i < boneCount; i++)
        {
            var p = bones[i].Position;
            vertices.Add(p + new Vector3(-0.2f, 0.5f, 0)); vertices.Add(p + new Vector3(0.2f, 0.5f, 0));
            // Half-way vertices blend with the next bone.
            var w = i + 1 < boneCount ? new BoneWeight(i, 0.5f, i + 1, 0.5f) : new BoneWeight(i, 1f);
            weights.Add(w); weights.Add(w);
        }
        // A bind pose takes a vertex from mesh space through the owner to the world, then into the
        // bone's space, so it has to be captured before a test bends the bones. The indices form a
        // strip: 3 bones give 6 vertices and 4 overlapping triangles.
        var mesh = new Mesh(owner.Name)
        {
            Vertices = vertices.ToArray(),
            BoneWeights = weights.ToArray(),
            BindPoses = bones.Select(b => owner.Transform.LocalToWorldMatrix * b.WorldToLocalMatrix).ToArray(),
            Indices = Enumerable.Range(0, vertices.Count - 2).SelectMany(i => new[] { i, i + 1, i + 2 }).ToArray(),
        };
        return (mesh, bones);
    }

    [Fact]
    public void A_merged_skin_offsets_bone_indices_so_every_part_skins_as_it_did_alone()
    {
        var partA = new SceneObject("A");
        partA.Transform.Position = new Vector3(1, 0, 2);
        var partB = new SceneObject("B");
        partB.Transform.Rotation = MathUtil.Euler(0, 40, 0);
        var (meshA, bonesA) = Limb(partA, new Vector3(-1, 0, 0), 3);
        var (meshB, bonesB) = Limb(partB, new Vector3(2, 0, 0), 4);
        var ra = partA.AddComponent<SkinnedMeshRenderer>(); ra.Mesh = meshA; ra.Bones = bonesA;
        var rb = partB.AddComponent<SkinnedMeshRenderer>(); rb.Mesh = meshB; rb.Bones = bonesB;

        // The bones are turned only after Limb has stored the bind poses. In the bind pose a wrong
        // bone index could go unnoticed.
        bonesA[1].LocalRotation = MathUtil.Euler(0, 0, 35);
        bonesB[0].LocalRotation = MathUtil.Euler(20, 0, 0);
        bonesB[2].LocalRotation = MathUtil.Euler(0, 0, -50);
        partB.Transform.Position = new Vector3(0, 3, 0); // the part's own placement moves nothing of a skinned mesh
        // Taken after the last change to the bones, so the merged bake below works from the same
        // pose.
        var alone = ra.BakeMesh().Vertices.Concat(rb.BakeMesh().Vertices).ToArray();

        var merged = new Mesh("merged");
        // The instance matrices move the vertices, so the merged bind poses must undo that move
        // for the baked result to stay the same.
        merged.CombineMeshes(new[] { new CombineInstance(meshA, partA.Transform.LocalToWorldMatrix), new CombineInstance(meshB, partB.Transform.LocalToWorldMatrix) });
        var holder = new SceneObject("Merged");
        // A placement far from both parts shows up as an error of several units if the renderer's
        // own transform leaks into the skinning.
        holder.Transform.Position = new Vector3(7, 7, 7);
        var rm = holder.AddComponent<SkinnedMeshRenderer>();
        rm.Mesh = merged;
        // The bones must be joined in the order the meshes were combined, since the merged weights
        // index into this array.
        rm.Bones = bonesA.Concat(bonesB).Select(b => (Transform?)b).ToArray();

        Assert.Equal(7, merged.BindPoses.Length);
        // This is B's first vertex. It was weighted to B's bone 0, which comes after A's three
        // bones and so becomes 3.
        Assert.Equal(3, merged.BoneWeights[meshA.Vertices.Length].BoneIndex0);
        var together = rm.BakeMesh().Vertices;
        Assert.Equal(alone.Length, together.Length);
        for (int i = 0; i < alone.Length; i++)
            Assert.True(Vector3.Distance(alone[i], together[i]) < 1e-4f, "vertex " + i + ": " + alone[i] + " vs " + together[i]);
        // The test sets neither flag, so these are the values a new skinned renderer starts with.
        Assert.False(rm.CastShadows || rm.ReceiveShadows);
    }

    [Fact]
    public void A_skinned_mesh_without_weights_or_bones_is_drawn_where_its_renderer_is()
    {
        var o = new SceneObject("Plain");
        o.Transform.Position = new Vector3(0, 2, 0);
        var r = o.AddComponent<SkinnedMeshRenderer>();
        r.Mesh = Triangle("t", Vector2.Zero, false);
        // With no bones to follow, the renderer's transform applies: corner (1, 0, 0) raised by 2.
        Assert.Equal(new Vector3(1, 2, 0), r.BakeMesh().Vertices[1]);
    }

    [Fact]
    public void A_split_of_a_100000_vertex_mesh_keeps_every_triangle_in_chunks_16_bit_indices_reach()
    {
        const int count = 100_000;
        var random = new Random(4);
        // X equals the vertex number, which a float holds exactly at this size, so a position
        // identifies its vertex.
        var vertices = Enumerable.Range(0, count).Select(i => new Vector3(i, i % 7, i % 13)).ToArray();
        var indices = new List<int>();
        // The neighbouring triples give 99,998 triangles. The 20,000 random ones reach across the
        // whole mesh, so chunks have to carry copies of shared vertices; the fixed seed makes them
        // repeatable.
        for (int i = 0; i + 2 < count; i += 1) indices.AddRange(new[] { i, i + 1, i + 2 });
        for (int i = 0; i < 20_000; i++) indices.AddRange(new[] { random.Next(count), random.Next(count), random.Next(count) });
        // A triangle with three equal corners must survive the split too.
        indices.AddRange(new[] { 5, 5, 5 });
        var mesh = new Mesh("big") { Vertices = vertices, UVs = vertices.Select(v => new Vector2(v.X, 0)).ToArray(), Indices = indices.ToArray() };

        var chunks = MeshSplitter.Split(mesh);

        Assert.True(chunks.Count >= 2);
        Assert.All(chunks, p => Assert.InRange(p.Vertices.Length, 3, MeshSplitter.MaxVertices));
        var original = Triangles(mesh).ToList();
        var split = chunks.SelectMany(Triangles).ToList();
        // Sequences are compared, so the triangles must keep their order across the chunks as well
        // as their corners.
        Assert.Equal(original, split);
        // U was set to the vertex's X, so a UV that parted from its vertex while being copied
        // shows up here.
        Assert.All(chunks, p => Assert.Equal(p.Vertices.Select(v => v.X), p.UVs.Select(u => u.X)));
        // A mesh that is small enough comes back as the same object, not as a copy.
        Assert.Same(Mesh.Primitive(PrimitiveType.Box), MeshSplitter.Split(Mesh.Primitive(PrimitiveType.Box)).Single());
    }

    /// <summary>
    /// Looks each index up, so meshes with different vertex numbering compare equal when their
    /// triangles have the same corners. One or two indices left at the end are ignored.
    /// </summary>
    static IEnumerable<(Vector3, Vector3, Vector3)> Triangles(Mesh m)
    {
        for (int i = 0; i + 2 < m.Indices.Length; i += 3)
            yield return (m.Vertices[m.Indices[i]], m.Vertices[m.Indices[i + 1]], m.Vertices[m.Indices[i + 2]]);
    }
}
