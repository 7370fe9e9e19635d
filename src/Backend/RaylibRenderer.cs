/*
 * Renders a frame with raylib: the 3D scene first, then screen texts, overlays and UI. Draw runs
 * both halves, and a caller can also run DrawScene and DrawScreen itself, in that order, when the
 * scene goes to a target of another size. Draw3D sets up camera and light, draws opaque meshes at
 * once and transparent ones sorted afterwards, and ends with the effects. DrawRenderer fills one
 * shared material and the shader's uniforms for each mesh, while Upload keeps GPU copies until the
 * mesh's version changes. The object needs a live GL context from construction through Dispose.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.Backend;

/// <summary>
/// Draws what an engine holds: meshes with one directional light, then screen texts. The engine's axes
/// (X right, Y up, Z forward) are mirrored on Z into raylib's right-handed space.
/// </summary>
internal sealed unsafe partial class RaylibRenderer : IDisposable
{
    /// <summary>
    /// mainST holds the texture scale in xy and the offset in zw: u 0.5 with scale 2 and offset 0.1
    /// samples at 1.1.
    /// </summary>
    const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 mainST;
        out vec3 fragNormal;
        out vec2 fragUV;
        void main()
        {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragUV = vertexTexCoord * mainST.xy + mainST.zw;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// lightDir points the way the light travels, so it is negated: light straight down on an
    /// upward normal gives d = 1. Unlit materials skip emission as well as light. Greyscale comes
    /// last, so it also removes the tint of coloured light.
    /// </summary>
    const string FragmentShader = """
        #version 330
        in vec3 fragNormal;
        in vec2 fragUV;
        uniform sampler2D texture0;
        uniform float textured;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 emission;
        uniform float lit;
        uniform float grey;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float d = max(dot(n, -lightDir), 0.0);
            vec4 albedo = textured > 0.5 ? colDiffuse * texture(texture0, fragUV) : colDiffuse;
            vec3 c = lit > 0.5 ? albedo.rgb * (ambient + lightColor * d) + emission : albedo.rgb;
            if (grey > 0.5) { float g = dot(c, vec3(0.299, 0.587, 0.114)); c = vec3(g); }
            finalColor = vec4(c, albedo.a);
        }
        """;

    /// <summary>
    /// Negates Z in world space. It is applied after a model's own matrix and must agree with
    /// Mirror, which does the same for the camera and the light.
    /// </summary>
    static readonly Matrix4x4 s_Mirror = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>GPU copies of meshes, in chunks of at most 65,535 vertices (16-bit indices).</summary>
    readonly Dictionary<Mesh, (Raylib_cs.Mesh[] Gpu, int Version)> m_Meshes = new(ReferenceEqualityComparer.Instance);
    /// <summary>GPU copies of textures, shared by the effects and UI passes.</summary>
    readonly GpuTextures m_Gpu = new();
    /// <summary>
    /// Refilled on each 3D pass and kept as a field to reuse its storage.
    /// </summary>
    readonly List<MeshRenderer> m_Transparent = new();
    Shader m_Shader;
    /// <summary>
    /// One material serves all meshes; DrawRenderer overwrites its albedo colour and texture before
    /// drawing.
    /// </summary>
    Raylib_cs.Material m_Material;
    int m_LocLightDir, m_LocLightColor, m_LocAmbient, m_LocEmission, m_LocLit, m_LocGrey, m_LocMainST, m_LocTextured;
    readonly TextDrawer m_Text;

    public RaylibRenderer()
    {
        m_Shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        // DrawMesh sends the model and normal matrices only through these location slots, and the
        // lighting depends on matNormal.
        m_Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(m_Shader, "matModel");
        m_Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(m_Shader, "matNormal");
        m_LocLightDir = Raylib.GetShaderLocation(m_Shader, "lightDir");
        m_LocLightColor = Raylib.GetShaderLocation(m_Shader, "lightColor");
        m_LocAmbient = Raylib.GetShaderLocation(m_Shader, "ambient");
        m_LocEmission = Raylib.GetShaderLocation(m_Shader, "emission");
        m_LocLit = Raylib.GetShaderLocation(m_Shader, "lit");
        m_LocGrey = Raylib.GetShaderLocation(m_Shader, "grey");
        m_LocMainST = Raylib.GetShaderLocation(m_Shader, "mainST");
        m_LocTextured = Raylib.GetShaderLocation(m_Shader, "textured");
        m_Material = Raylib.LoadMaterialDefault();
        m_Material.Shader = m_Shader;
        // Builds its first glyph atlas right away, so this too needs the GL context.
        m_Text = new TextDrawer();
    }

    public TextDrawer Text => m_Text;

    public void Draw(Runtime runtime, int width, int height)
    {
        DrawScene(runtime);
        DrawScreen(runtime, width, height);
    }

    /// <summary>The background and the 3D scene, into the target being drawn (which may be smaller than the window).</summary>
    public void DrawScene(Runtime runtime)
    {
        // Without a main camera the target is still cleared, to a dark grey, and the 3D pass is
        // skipped; DrawScreen does not depend on a camera.
        var cam = Camera.Main;
        Raylib.ClearBackground(ToRl(cam?.Background ?? new Color(0.1f, 0.1f, 0.12f)));
        if (cam != null) Draw3D(RenderWorld.Of(runtime), cam);
    }

    /// <summary>Screen texts, overlays and the UI, at the window's resolution.</summary>
    public void DrawScreen(Runtime runtime, int width, int height)
    {
        // Later calls paint over earlier ones, so this order is the stacking order.
        DrawTexts(RenderWorld.Of(runtime));
        DrawOverlay(runtime);
        DrawUI(runtime, width, height);
    }

    /// <summary>Screen overlays drawn under the UI (touch controls).</summary>
    partial void DrawOverlay(Runtime runtime);

    /// <summary>Line, trail and particle effects, drawn inside the 3D pass after the meshes.</summary>
    partial void DrawEffects(Runtime runtime, Camera cam, Camera3D rc);

    /// <summary>Frees the GPU objects of the UI pass.</summary>
    partial void DisposeUI();

    /// <summary>Screen-space UI canvases, drawn last.</summary>
    partial void DrawUI(Runtime runtime, int width, int height);

    void Draw3D(RenderWorld world, Camera cam)
    {
        var t = cam.Transform;
        var pos = Mirror(t.Position);
        // The target is one unit ahead of the camera, mirrored as a point. A camera at (1, 2, 5)
        // facing +Z becomes position (1, 2, -5) and target (1, 2, -6).
        var target = Mirror(t.Position + t.Forward);
        var up = Mirror(t.Up);
        var rc = new Camera3D(pos, target, up, cam.FieldOfView, CameraProjection.Perspective);

        var sun = world.Sun;
        // The fallback direction is already in raylib's space and so is not mirrored.
        var lightDir = sun != null ? Mirror(sun.Transform.Forward) : Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
        var lc = sun != null ? sun.Color * sun.Intensity : Color.White;
        var amb = sun?.Ambient ?? new Color(0.4f, 0.4f, 0.45f);
        // Light uniforms keep their values in the shader, so one write per pass covers all the
        // meshes.
        SetVec3(m_LocLightDir, lightDir);
        SetVec3(m_LocLightColor, new Vector3(lc.R, lc.G, lc.B));
        SetVec3(m_LocAmbient, new Vector3(amb.R, amb.G, amb.B));

        // The camera's own clip planes for this pass (BeginMode3D reads them).
        Rlgl.SetClipPlanes(Math.Max(0.001, cam.NearClip), Math.Max(cam.NearClip + 0.01, cam.FarClip));
        Raylib.BeginMode3D(rc);
        // Mirroring on Z reverses triangle winding, so back-face culling would drop the wrong
        // sides.
        Rlgl.DisableBackfaceCulling();
        m_Transparent.Clear();
        foreach (var r in world.Renderers)
        {
            // Layer n is visible when bit n of the culling mask is set: layer 3 tests the value 8.
            if (r.Mesh == null || !r.IsActiveAndEnabled || (cam.CullingMask & (1 << r.SceneObject.Layer)) == 0) continue;
            var col = r.EffectiveColor;
            // An alpha below 0.999 moves even an opaque material to the sorted pass; the small
            // margin keeps rounding of a full alpha from doing so.
            if (r.Material.Transparent || col.A < 0.999f) { m_Transparent.Add(r); continue; }
            DrawRenderer(r, col);
        }
        if (m_Transparent.Count > 0)
        {
            var cp = t.Position;
            // Comparing b with a puts the farthest first, which blending needs. Squared distances
            // give the same order without a root, and unmirrored positions will do because
            // mirroring keeps distances.
            m_Transparent.Sort((a, b) => Vector3.DistanceSquared(b.Transform.Position, cp).CompareTo(Vector3.DistanceSquared(a.Transform.Position, cp)));
            // Transparent meshes are still tested against the opaque depth but do not write their
            // own, so one cannot hide another drawn after it.
            Rlgl.DisableDepthMask();
            foreach (var r in m_Transparent) DrawRenderer(r, r.EffectiveColor);
            Rlgl.EnableDepthMask();
        }
        // Must stay before EndMode3D, as the effects rely on the camera matrices set by
        // BeginMode3D.
        DrawEffects(Runtime.Require(), cam, rc);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    void DrawRenderer(MeshRenderer r, Color col)
    {
        var mat = r.Material;
        // Skinned meshes come out of the CPU skinning in world space.
        var skinned = r as SkinnedMeshRenderer;
        // The mesh is not null for unskinned renderers, because Draw3D filters those out.
        var chunks = Upload(skinned != null ? skinned.BakeMesh() : r.Mesh!);
        m_Material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(col);
        var main = mat.MainTexture;
        var gpuTexture = main != null ? m_Gpu.Upload(main) : default;
        // A missing or failed texture falls back to raylib's white one, so the map holds a valid
        // texture id, and the textured flag below makes the shader use the plain colour.
        m_Material.Maps[(int)MaterialMapIndex.Albedo].Texture = gpuTexture.Id != 0 ? gpuTexture : new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        SetFloat(m_LocTextured, gpuTexture.Id != 0 ? 1f : 0f);
        var scale = mat.MainTextureScale;
        var offset = mat.MainTextureOffset;
        Raylib.SetShaderValue(m_Shader, m_LocMainST, new Vector4(scale.X, scale.Y, offset.X, offset.Y), ShaderUniformDataType.Vec4);
        SetVec3(m_LocEmission, new Vector3(mat.Emission.R, mat.Emission.G, mat.Emission.B));
        SetFloat(m_LocLit, mat.Lit ? 1f : 0f);
        SetFloat(m_LocGrey, mat.Greyscale ? 1f : 0f);
        // With row vectors the left matrix acts first: local to world, then the mirror. Skinned
        // vertices are already in world space and need only the mirror.
        var model = (skinned != null ? Matrix4x4.Identity : r.Transform.LocalToWorldMatrix) * s_Mirror;
        // System.Numerics stores its matrices for row vectors and raylib for column vectors, hence
        // the transpose.
        foreach (var gpu in chunks) Raylib.DrawMesh(gpu, m_Material, Matrix4x4.Transpose(model));
    }

    /// <summary>
    /// Returns the cached chunks while the mesh's version is unchanged; changing a mesh's data
    /// without a new version leaves the old copy on screen.
    /// </summary>
    Raylib_cs.Mesh[] Upload(Mesh mesh)
    {
        if (m_Meshes.TryGetValue(mesh, out var e) && e.Version == mesh.Version) return e.Gpu;
        // After a version change e still holds the old chunks, which are freed here before their
        // entry is replaced.
        if (m_Meshes.ContainsKey(mesh)) foreach (var old in e.Gpu) Raylib.UnloadMesh(old);
        var chunks = MeshSplitter.Split(mesh).Select(UploadChunk).ToArray();
        m_Meshes[mesh] = (chunks, mesh.Version);
        return chunks;
    }

    static Raylib_cs.Mesh UploadChunk(Mesh mesh)
    {
        int vc = mesh.Vertices.Length;
        var m = new Raylib_cs.Mesh(vc, mesh.Indices.Length / 3);
        // These buffers are raylib's native memory, filled through the spans below and released by
        // UnloadMesh together with the GPU buffers.
        m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocIndices();
        var v = m.VerticesAs<Vector3>(); var n = m.NormalsAs<Vector3>(); var uv = m.TexCoordsAs<Vector2>(); var ix = m.IndicesAs<ushort>();
        for (int i = 0; i < vc; i++)
        {
            v[i] = mesh.Vertices[i];
            // Normals and UVs may be shorter than the vertex list; the rest get an upward normal
            // and UV zero.
            n[i] = i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.UnitY;
            uv[i] = i < mesh.UVs.Length ? mesh.UVs[i] : Vector2.Zero;
        }
        // Keeps the index values only because the splitter limits a chunk to what 16 bits can
        // address.
        for (int i = 0; i < mesh.Indices.Length; i++) ix[i] = (ushort)mesh.Indices[i];
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    void DrawTexts(RenderWorld world)
    {
        if (world.Texts.Count == 0) return;
        // OrderBy is stable, so texts with equal SortOrder keep their list order, and higher
        // values are drawn later, on top.
        var list = world.Texts.Where(x => x.IsActiveAndEnabled && x.Text.Length > 0).OrderBy(x => x.SortOrder);
        foreach (var t in list) m_Text.Draw(t.Text, t.Position, t.FontSize, t.Color, t.Align);
    }

    /// <summary>
    /// Works for positions and directions alike and is its own inverse.
    /// </summary>
    static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(m_Shader, loc, v, ShaderUniformDataType.Vec3);
    void SetFloat(int loc, float v) => Raylib.SetShaderValue(m_Shader, loc, v, ShaderUniformDataType.Float);

    internal static RColor ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    public void Dispose()
    {
        foreach (var (_, e) in m_Meshes)
            foreach (var gpu in e.Gpu) Raylib.UnloadMesh(gpu);
        m_Meshes.Clear();
        // The shared textures and the text drawer go after the UI; m_Text.Dispose also disposes
        // the UIRenderer it owns.
        DisposeUI();
        m_Gpu.Dispose();
        m_Text.Dispose();
        Raylib.UnloadShader(m_Shader);
    }
}
