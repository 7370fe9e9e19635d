/*
 * Holds triangle mesh data as plain arrays and builds the basic shapes on request. Mesh.Primitive
 * looks a shape up in a static cache and, the first time, calls the MeshBuilder method for it;
 * calling MeshBuilder directly gives a new mesh that nobody shares. The builders fill lists of
 * positions, normals, UVs and indices, with Grid indexing the curved surfaces, and Make turns
 * those lists into a Mesh. Code that edits a mesh's arrays has to call MarkChanged afterwards.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Key of the shared primitive cache. A value added here needs its own arm in Primitive, or it
/// falls to the default arm and yields a quad.
/// </summary>
public enum PrimitiveType { Box, Sphere, Capsule, Cylinder, Plane, Quad }

/// <summary>
/// Triangle mesh data: positions, normals, two UV sets, tangents, colours, skin weights and bind poses, and
/// indices split into sub-meshes. Per-vertex arrays are empty or as long as <see cref="Vertices"/>. Bump
/// <see cref="Version"/> after editing.
/// </summary>
public sealed partial class Mesh : EngineObject
{
    public Mesh(string name = "Mesh") : base(name) { }

    /// <summary>
    /// The arrays start empty and must not be set to null, since Bounds, Copy and CombineMeshes use
    /// them unchecked. The setters do not compare lengths, so the caller keeps the per-vertex
    /// arrays in step.
    /// </summary>
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    /// <summary>Texture coordinates; V runs down the texture's rows.</summary>
    public Vector2[] UVs { get; set; } = Array.Empty<Vector2>();
    /// <summary>The second UV set (light maps and the like).</summary>
    public Vector2[] UV2s { get; set; } = Array.Empty<Vector2>();
    /// <summary>Tangent directions with the bitangent sign in W.</summary>
    public Vector4[] Tangents { get; set; } = Array.Empty<Vector4>();
    public Color[] Colors { get; set; } = Array.Empty<Color>();
    /// <summary>Up to four bones per vertex, indices into <see cref="BindPoses"/> and the renderer's bones.</summary>
    public BoneWeight[] BoneWeights { get; set; } = Array.Empty<BoneWeight>();
    /// <summary>Per bone: mesh space to the bone's space at bind time (row vectors: v × BindPose × bone's local-to-world).</summary>
    public Matrix4x4[] BindPoses { get; set; } = Array.Empty<Matrix4x4>();
    /// <summary>
    /// Three entries per triangle, each a position in Vertices. SetSubMeshes checks its ranges
    /// against this array only when it is called, so set the ranges again after putting in a
    /// shorter one.
    /// </summary>
    public int[] Indices { get; set; } = Array.Empty<int>();
    public int Version { get; private set; }

    /// <summary>
    /// Neither the setters nor writes into the arrays raise Version. CombineMeshes makes this call
    /// itself; after other edits the caller must.
    /// </summary>
    public void MarkChanged() => Version++;

    /// <summary>
    /// Walks all vertices on each read, so keep the result if it is needed repeatedly. The search
    /// starts from the first vertex, not from zero, so a mesh away from the origin is not stretched
    /// to reach it. Without vertices both corners are zero.
    /// </summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
            var min = Vertices[0]; var max = Vertices[0];
            foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            return (min, max);
        }
    }

    static readonly Dictionary<PrimitiveType, Mesh> s_Primitives = new();

    /// <summary>A shared primitive mesh of unit size (box 1x1x1, sphere diameter 1, capsule height 2, cylinder height 2, plane 10x10, quad 1x1).</summary>
    public static Mesh Primitive(PrimitiveType type)
    {
        // The lock covers lookup and build, so two threads asking for the same shape at once get
        // one instance. Callers share that instance: take a Copy before changing it.
        lock (s_Primitives)
        {
            if (!s_Primitives.TryGetValue(type, out var m))
            {
                m = type switch
                {
                    PrimitiveType.Box => MeshBuilder.Box(Vector3.One),
                    PrimitiveType.Sphere => MeshBuilder.Sphere(0.5f, 24, 16),
                    PrimitiveType.Capsule => MeshBuilder.Capsule(0.5f, 2f, 24, 8),
                    PrimitiveType.Cylinder => MeshBuilder.Cylinder(0.5f, 2f, 24),
                    PrimitiveType.Plane => MeshBuilder.Plane(10f, 10f),
                    _ => MeshBuilder.Quad(1f, 1f),
                };
                m.Name = type.ToString();
                s_Primitives[type] = m;
            }
            return m;
        }
    }
}

/// <summary>Builds primitive meshes centred on the origin.</summary>
public static class MeshBuilder
{
    /// <summary>
    /// Each face has four vertices of its own, 24 in all with 36 indices, because a corner shared
    /// by three faces would need three normals.
    /// </summary>
    public static Mesh Box(Vector3 size)
    {
        var h = size / 2f;
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var uvs = new List<Vector2>(); var idx = new List<int>();
        // Adds the face with outward normal n; u and v point to the texture's right and top. In
        // all six calls u × v equals n, which makes the faces wind alike relative to their
        // normals.
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            int b = verts.Count;
            var c = n * h;
            var uu = u * Vector3.Dot(u, h);
            var vv = v * Vector3.Dot(v, h);
            // Scaling an axis by its own dot product loses its sign, so the sign is put back here.
            // For a unit box and u = (0, 0, -1) the dot is -0.5 and the product +0.5 in Z; this
            // makes it -0.5 again. Otherwise the face would come out mirrored and wound the other
            // way.
            uu = new Vector3(MathF.Abs(uu.X) * MathF.Sign(u.X), MathF.Abs(uu.Y) * MathF.Sign(u.Y), MathF.Abs(uu.Z) * MathF.Sign(u.Z));
            vv = new Vector3(MathF.Abs(vv.X) * MathF.Sign(v.X), MathF.Abs(vv.Y) * MathF.Sign(v.Y), MathF.Abs(vv.Z) * MathF.Sign(v.Z));
            verts.Add(c - uu - vv); verts.Add(c + uu - vv); verts.Add(c + uu + vv); verts.Add(c - uu + vv);
            for (int i = 0; i < 4; i++) norms.Add(n);
            uvs.Add(new(0, 1)); uvs.Add(new(1, 1)); uvs.Add(new(1, 0)); uvs.Add(new(0, 0));
            idx.AddRange(new[] { b, b + 2, b + 1, b, b + 3, b + 2 });
        }
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return Make("Box", verts, norms, uvs, idx);
    }

    /// <summary>
    /// Rows run from the top pole (phi 0) to the bottom one (phi pi): 24 segments and 16 rings give
    /// 25 × 17 = 425 vertices. The last column repeats the first one's position with U = 1, so the
    /// texture does not run backwards across the seam. Each pole is a whole row at one point, which
    /// leaves half the triangles there without area.
    /// </summary>
    public static Mesh Sphere(float radius, int segments, int rings)
    {
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var uvs = new List<Vector2>(); var idx = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                verts.Add(n * radius); norms.Add(n); uvs.Add(new((float)s / segments, (float)r / rings));
            }
        }
        Grid(idx, segments, rings);
        return Make("Sphere", verts, norms, uvs, idx);
    }

    public static Mesh Capsule(float radius, float height, int segments, int capRings)
    {
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var uvs = new List<Vector2>(); var idx = new List<int>();
        // Half the length of the straight wall: radius 0.5 and height 2 give 0.5, so the tips
        // reach y = 1 and -1. A height below twice the radius gives 0, and the result is a full
        // sphere, taller than asked.
        float half = MathF.Max(0f, height / 2f - radius);
        int rings = capRings * 2 + 1;
        for (int r = 0; r <= rings; r++)
        {
            float phi; float yOff;
            // The equator occurs twice: with 8 cap rings, row 8 has phi = pi/2 at +half and row 9
            // the same phi at -half, and the strip between them is the wall. V advances by row, so
            // that wall takes 1/17 of the texture whatever its length.
            if (r <= capRings) { phi = MathF.PI / 2f * r / capRings; yOff = half; }
            else { phi = MathF.PI / 2f + MathF.PI / 2f * (r - capRings - 1) / capRings; yOff = -half; }
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                verts.Add(n * radius + new Vector3(0, yOff, 0)); norms.Add(n); uvs.Add(new((float)s / segments, (float)r / rings));
            }
        }
        Grid(idx, segments, rings);
        return Make("Capsule", verts, norms, uvs, idx);
    }

    /// <summary>
    /// The wall's vertices go into the list first because Grid counts from index 0. The caps add
    /// rim vertices of their own, since the edge needs a sideways normal for the wall and a
    /// vertical one for the cap.
    /// </summary>
    public static Mesh Cylinder(float radius, float height, int segments)
    {
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var uvs = new List<Vector2>(); var idx = new List<int>();
        float h = height / 2f;
        for (int i = 0; i <= 1; i++)
            for (int s = 0; s <= segments; s++)
            {
                float t = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Cos(t), 0, MathF.Sin(t));
                verts.Add(n * radius + new Vector3(0, i == 0 ? h : -h, 0)); norms.Add(n); uvs.Add(new((float)s / segments, i));
            }
        Grid(idx, segments, 1);
        foreach (var (y, ny) in new[] { (h, 1f), (-h, -1f) })
        {
            // c is the cap's centre and c + 1 + s its rim vertex at step s, so the last triangle
            // ends on c + segments + 1, the repeated first rim point.
            int c = verts.Count;
            verts.Add(new Vector3(0, y, 0)); norms.Add(new Vector3(0, ny, 0)); uvs.Add(new(0.5f, 0.5f));
            for (int s = 0; s <= segments; s++)
            {
                float t = 2f * MathF.PI * s / segments;
                verts.Add(new Vector3(MathF.Cos(t) * radius, y, MathF.Sin(t) * radius)); norms.Add(new Vector3(0, ny, 0));
                uvs.Add(new(0.5f + MathF.Cos(t) / 2, 0.5f + MathF.Sin(t) / 2));
            }
            for (int s = 0; s < segments; s++)
            {
                // Both rims run round in the same direction, so the bottom cap reverses its order
                // to face outward as the top cap and the wall do.
                if (ny > 0) idx.AddRange(new[] { c, c + s + 2, c + s + 1 });
                else idx.AddRange(new[] { c, c + s + 1, c + s + 2 });
            }
        }
        return Make("Cylinder", verts, norms, uvs, idx);
    }

    public static Mesh Plane(float width, float depth)
    {
        float w = width / 2f, d = depth / 2f;
        var verts = new List<Vector3> { new(-w, 0, -d), new(w, 0, -d), new(w, 0, d), new(-w, 0, d) };
        var norms = Enumerable.Repeat(Vector3.UnitY, 4).ToList();
        var uvs = new List<Vector2> { new(0, 0), new(1, 0), new(1, 1), new(0, 1) };
        return Make("Plane", verts, norms, uvs, new List<int> { 0, 2, 1, 0, 3, 2 });
    }

    /// <summary>
    /// Stands in the XY plane with its normals towards -Z. The lower corners get V = 1 because V
    /// runs down the texture.
    /// </summary>
    public static Mesh Quad(float width, float height)
    {
        float w = width / 2f, h = height / 2f;
        var verts = new List<Vector3> { new(-w, -h, 0), new(w, -h, 0), new(w, h, 0), new(-w, h, 0) };
        var norms = Enumerable.Repeat(-Vector3.UnitZ, 4).ToList();
        var uvs = new List<Vector2> { new(0, 1), new(1, 1), new(1, 0), new(0, 0) };
        return Make("Quad", verts, norms, uvs, new List<int> { 0, 1, 2, 0, 2, 3 });
    }

    /// <summary>
    /// Expects rings + 1 rows of segments + 1 vertices at the start of the vertex list. With 24
    /// segments a row is 25 long, so the cell r = 1, s = 2 has a = 27 and b = 52 and gives the
    /// triangles 27, 28, 52 and 28, 53, 52.
    /// </summary>
    static void Grid(List<int> idx, int segments, int rings)
    {
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + row;
                idx.AddRange(new[] { a, a + 1, b, a + 1, b + 1, b });
            }
    }

    /// <summary>
    /// Expects one normal and one UV per vertex from the builder. No sub-mesh ranges are set, so
    /// the mesh counts as a single sub-mesh.
    /// </summary>
    static Mesh Make(string name, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> i) =>
        new(name) { Vertices = v.ToArray(), Normals = n.ToArray(), UVs = uv.ToArray(), Indices = i.ToArray() };
}
