/*
 * Tests two components that merge the parts of a model so that they share one texture atlas.
 * CombineMeshAndMaterials keeps the parts as separate renderers, gives them one shared material
 * and moves their texture coordinates into atlas rectangles; CombineSkinMeshRenderAndMaterials
 * replaces skinned parts with a single renderer. Tests of the first build the model inactive, add
 * the component and then activate it, which starts the merge. Tests of the second add it to a live
 * character and step the world. Flat colours let the tests tell from a texel which part it came
 * from.
 */
using System.Numerics;
using CombineMesh;
using DevTools;
using Engine;
using Game.Tests.Core;

namespace Game.Tests.Devtools;

public sealed class CombineMeshAndMaterialsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each has its own world,
    /// released by Dispose.
    /// </summary>
    readonly CoreWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    static Texture Solid(int w, int h, Color c)
    {
        var t = new Texture(w, h);
        t.Fill(c);
        return t;
    }

    static MeshRenderer Part(SceneObject parent, string name, Material material, PrimitiveType type = PrimitiveType.Box)
    {
        var o = new SceneObject(name, parent.Transform);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Primitive(type);
        r.Material = material;
        return r;
    }

    /// <summary>
    /// The result is corner + coordinate * size without clamping: u = 2 gives 0.1 + 2 * 0.1 = 0.3,
    /// outside the rectangle. A rectangle of size zero sends every coordinate to its corner.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.5f, 0.25f, 0.25f, 0.5f, 0.5f, 0.25f)]
    [InlineData(1f, 1f, 0.5f, 0.25f, 0.25f, 0.5f, 0.75f, 0.75f)]
    [InlineData(0.5f, 0.2f, 0f, 0f, 1f, 1f, 0.5f, 0.2f)]
    [InlineData(2f, -1f, 0.1f, 0.2f, 0.1f, 0.1f, 0.3f, 0.1f)]
    [InlineData(0.7f, 0.3f, 0.4f, 0.6f, 0f, 0f, 0.4f, 0.6f)]
    public void Texture_coordinates_move_into_their_rectangle(float u, float v, float x, float y, float w, float h, float eu, float ev)
    {
        var mesh = new Mesh { UVs = new[] { new Vector2(u, v) } };
        CombineMeshAndMaterials.Remap(mesh, new Rect(x, y, w, h));
        Assert.True(Vector2.Distance(new Vector2(eu, ev), mesh.UVs[0]) < 1e-6f, "got " + mesh.UVs[0]);
    }

    [Fact]
    public void Parts_share_one_atlas_material_a_shared_material_packs_once_and_an_untextured_part_gets_an_empty_rectangle()
    {
        var red = new Material { MainTexture = Solid(64, 32, Color.Red) };
        var blue = new Material { MainTexture = Solid(32, 32, Color.Blue) };
        var plain = new Material(Color.Green);
        var model = new SceneObject("Model");
        // While the model is inactive the added component does not run, so the parts can be set up
        // first and SetActive(true) merges them at once.
        model.SetActive(false);
        var a = Part(model, "A", red);
        var b = Part(model, "B", blue, PrimitiveType.Sphere);
        var c = Part(model, "C", red);
        var d = Part(model, "D", plain);
        // Uses a material that is also on a visible part, so it would be easy to sweep up by
        // mistake; being inactive, it must keep its own.
        var hidden = Part(model, "Hidden", blue);
        hidden.SceneObject.SetActive(false);
        var unrelated = new SceneObject("Unrelated").AddComponent<MeshRenderer>();
        unrelated.Mesh = Mesh.Primitive(PrimitiveType.Box);
        unrelated.Material = red;
        // Primitive hands out one shared mesh, so writing new coordinates into it would change
        // every other box. The copy must be taken before the merge, or the array would be compared
        // with itself.
        var boxUvs = (Vector2[])Mesh.Primitive(PrimitiveType.Box).UVs.Clone();

        var combine = model.AddComponent<CombineMeshAndMaterials>();
        model.SetActive(true);

        // Materials are listed in the order in which the parts first use them, and each maps to
        // its renderers.
        Assert.Equal(new[] { red, blue, plain }, combine.m_MeshList.Keys);
        Assert.Equal(new[] { a, c }, combine.m_MeshList[red]);
        var shared = combine.m_SharedMaterial!;
        Assert.All(new[] { a, b, c, d }, r => Assert.Same(shared, r.Material));
        Assert.Null(shared.GetTexture(CombineMeshAndMaterials.BumpMapName));
        var atlas = shared.MainTexture!;
        // Red takes 64 * 32 = 2048 texels and blue 1024, which fit in 4096. Packing red twice
        // would need 5120. The area is compared so that the shape of the atlas stays open.
        Assert.Equal(64 * 64, atlas.Width * atlas.Height);

        // Both red parts sit in one 64 x 32 rectangle of red texels.
        Assert.Equal(a.Mesh!.UVs, c.Mesh!.UVs);
        // The coordinates are equal, but each part owns its own mesh copy.
        Assert.NotSame(a.Mesh, c.Mesh);
        var ua = a.Mesh.UVs;
        float minU = ua.Min(p => p.X), maxU = ua.Max(p => p.X);
        // The coordinates of a box span 0 to 1, so after the move their span is the width of the
        // rectangle as a share of the atlas.
        Assert.Equal(64f / atlas.Width, maxU - minU, 4);
        // The mean coordinate lies inside the rectangle of the part; times the atlas size it gives
        // a texel to sample.
        Assert.Equal(Color.Red, atlas.GetPixel((int)(ua.Average(p => p.X) * atlas.Width), (int)(ua.Average(p => p.Y) * atlas.Height)));
        var ub = b.Mesh!.UVs;
        Assert.Equal(Color.Blue, atlas.GetPixel((int)(ub.Average(p => p.X) * atlas.Width), (int)(ub.Average(p => p.Y) * atlas.Height)));
        Assert.All(d.Mesh!.UVs, p => Assert.Equal(Vector2.Zero, p));

        Assert.Same(blue, hidden.Material);
        Assert.Same(red, unrelated.Material);
        Assert.Equal(boxUvs, Mesh.Primitive(PrimitiveType.Box).UVs);
        Assert.Same(Mesh.Primitive(PrimitiveType.Box), unrelated.Mesh);
    }

    [Fact]
    public void With_normal_maps_the_normal_atlas_matches_the_main_atlas()
    {
        var bumpy = new Material { MainTexture = Solid(32, 32, Color.Red) };
        bumpy.SetTexture(CombineMeshAndMaterials.BumpMapName, Solid(32, 32, new Color(0.5f, 0.5f, 1f)));
        // Has a normal map but no main texture, so its rectangle must come from the normal map.
        var bumpOnly = new Material();
        bumpOnly.SetTexture(CombineMeshAndMaterials.BumpMapName, Solid(16, 16, Color.Blue));
        var model = new SceneObject("Model");
        model.SetActive(false);
        var a = Part(model, "A", bumpy);
        var b = Part(model, "B", bumpOnly);
        var combine = model.AddComponent<CombineMeshAndMaterials>();
        // Must be set before activation, as the merge reads it then.
        combine.NormalMap = true;
        model.SetActive(true);

        var main = combine.m_SharedMaterial!.MainTexture!;
        var normal = combine.m_SharedMaterial.GetTexture(CombineMeshAndMaterials.BumpMapName)!;
        Assert.Equal((main.Width, main.Height), (normal.Width, normal.Height));
        // The same texel is read from both atlases, which works because they share size and
        // layout. The main atlas is transparent there, as this part has no main texture.
        var uv = b.Mesh!.UVs.Aggregate(Vector2.Zero, (s, p) => s + p) / b.Mesh.UVs.Length;
        int x = (int)(uv.X * main.Width), y = (int)(uv.Y * main.Height);
        Assert.Equal(Color.Blue, normal.GetPixel(x, y));
        Assert.Equal(0f, main.GetPixel(x, y).A);
        Assert.Same(combine.m_SharedMaterial, a.Material);
    }

    [Fact]
    public void Parts_too_large_for_the_atlas_are_scaled_down_into_it()
    {
        var model = new SceneObject("Model");
        model.SetActive(false);
        // Three textures of 1500 x 1200 hold 5,400,000 texels, more than the 4,194,304 of a 2048 x
        // 2048 atlas, so they can't fit at full size.
        var parts = new[] { Color.Red, Color.Blue, Color.Green }.Select((c, i) => Part(model, "P" + i, new Material { MainTexture = Solid(1500, 1200, c) })).ToArray();
        var combine = model.AddComponent<CombineMeshAndMaterials>();
        model.SetActive(true);

        var atlas = combine.m_SharedMaterial!.MainTexture!;
        Assert.Equal((2048, 2048), (atlas.Width, atlas.Height));
        var boxes = parts.Select(p => (MinU: p.Mesh!.UVs.Min(u => u.X), MaxU: p.Mesh.UVs.Max(u => u.X), MinV: p.Mesh.UVs.Min(u => u.Y), MaxV: p.Mesh.UVs.Max(u => u.Y))).ToArray();
        foreach (var b in boxes)
        {
            Assert.True(b.MaxU <= 1f && b.MaxV <= 1f);
            // The atlas is square, so the ratio of the coordinate spans is that of the texels:
            // 1500 / 1200 = 1.25, to one decimal because rectangles have whole-texel sizes.
            Assert.Equal(1500f / 1200f, (b.MaxU - b.MinU) / (b.MaxV - b.MinV), 1);
            Assert.True((b.MaxU - b.MinU) * 2048 < 1500);
        }
    }

    [Fact]
    public void Saving_a_texture_round_trips_and_an_unwritable_path_is_false_with_an_error()
    {
        var combine = new SceneObject("Saver").AddComponent<CombineMeshAndMaterials>();
        // A gradient, so that flipped or shifted rows would show after loading.
        var texture = Texture.Generate(8, 4, uv => new Color(uv.X, uv.Y, 0.5f, 1f));
        var path = Path.Combine(m_World.Folder, "atlas.png");
        // An existing file at the path must be overwritten.
        File.WriteAllText(path, "old");

        Assert.True(combine.SaveTexture2DToPNG(texture, path));
        Assert.Equal(texture.Pixels, Png.Load(path).Pixels);

        // atlas.png is a file, so a path that treats it as a folder can't be written.
        var blocked = Path.Combine(path, "inside.png");
        Assert.False(combine.SaveTexture2DToPNG(texture, blocked));
        Assert.Contains(m_World.Errors, e => e.StartsWith("can not save texture", StringComparison.Ordinal) && e.Contains(blocked, StringComparison.Ordinal));
    }
}

public sealed class CombineSkinTests : IDisposable
{
    readonly CoreWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    [Fact]
    public void Merged_parts_skin_as_they_did_apart_and_are_gone_with_root_as_the_root_bone()
    {
        var character = CombineDemo.BuildCharacter();
        // Moved and turned away from the origin so that a mix-up of local and world space in the
        // merge shows in the vertices.
        character.Transform.Position = new Vector3(3, 0, -2);
        character.Transform.Rotation = MathUtil.Euler(0, 70, 0);
        var parts = character.GetComponentsInChildren<SkinnedMeshRenderer>();
        // An untextured part packs as an empty rectangle.
        parts[^1].Material = new Material(Color.Green);
        m_World.Step();
        // Bends some bones away from the bind pose; at rest, wrong bone indices or bind poses
        // could go unseen.
        character.Transform.Find("root/hips")!.LocalRotation = MathUtil.Euler(0, 0, 15);
        character.Transform.Find("root/hips/spine/armL")!.LocalRotation = MathUtil.Euler(40, 0, -30);
        character.Transform.Find("root/hips/legR")!.LocalRotation = MathUtil.Euler(-25, 0, 0);
        // The vertices have to be baked now, because the merge destroys the parts.
        var apart = parts.SelectMany(p => p.BakeMesh().Vertices).ToArray();

        // Without the registered controller the pose stays still.
        var combine = character.AddComponent<CombineSkinMeshRenderAndMaterials>();
        m_World.Step();

        Assert.All(parts, p => Assert.True(p.SceneObject.IsDestroyed));
        var merged = combine.combineMesh!.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal("root", merged.RootBone!.Name);
        Assert.Same(combine.rootBone, merged.RootBone);
        // Skinning pairs bones and bind poses by index, so the two arrays must be equally long.
        Assert.Equal(merged.Mesh!.BindPoses.Length, merged.Bones.Length);
        Assert.False(merged.CastShadows || merged.ReceiveShadows);
        var together = merged.BakeMesh().Vertices;
        Assert.Equal(apart.Length, together.Length);
        // Comparing by index relies on the merged mesh keeping the vertices in the order of the
        // parts.
        for (int i = 0; i < apart.Length; i++)
            Assert.True(Vector3.Distance(apart[i], together[i]) < 1e-4f, "vertex " + i);
        var atlas = merged.Material.MainTexture!;
        Assert.True(atlas.Width <= 1024 && atlas.Height <= 1024);
        // The untextured part comes last, so its vertices form the tail of the merged mesh.
        int beltStart = together.Length - parts[^1].Mesh!.Vertices.Length;
        Assert.All(merged.Mesh.UVs.Skip(beltStart), uv => Assert.Equal(Vector2.Zero, uv));
        // A missing controller is logged but does not stop the merge.
        Assert.Contains("can not load animation controller:" + CombineSkinMeshRenderAndMaterials.ControllerResource, m_World.Errors);
    }

    [Fact]
    public void The_merged_character_plays_idle_from_the_registered_controller()
    {
        // Registered before the component is added, so that it can be found when the merge runs.
        Resources.Register(CombineSkinMeshRenderAndMaterials.ControllerResource, CombineDemo.CreateController());
        var character = CombineDemo.BuildCharacter();
        character.AddComponent<CombineSkinMeshRenderAndMaterials>();
        var head = character.Transform.Find("root/hips/spine/head")!;
        // Taken before the world steps, as the reference that shows the idle animation really
        // moves the bone.
        var rest = head.LocalRotation;
        m_World.Step(2);

        var animator = character.GetComponent<Animator>()!;
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        Assert.True(MathUtil.Angle(rest, head.LocalRotation) > 1f);
    }
}
