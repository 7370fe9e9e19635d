using System.Numerics;
using Engine;

namespace CombineMesh;

/// <summary>
/// Gives every static part of a model one material whose main texture is an atlas of the parts' textures, and
/// moves each part's texture coordinates into its place in the atlas. Runs when the component is created.
/// </summary>
public class CombineMeshAndMaterials : Behaviour
{
    public const string BumpMapName = "_BumpMap";

    public int TextureWidth = 2048;
    public bool NormalMap;
    public Material? m_SharedMaterial;
    public Dictionary<Material, List<MeshRenderer>> m_MeshList = new();

    protected override void Awake() => CombineMesh();

    public void CombineMesh()
    {
        var renderers = GetComponentsInChildren<MeshRenderer>().Where(r => r is not SkinnedMeshRenderer).ToArray();
        var materials = new List<Material>();
        var mainCopies = new List<Texture?>();
        var normalCopies = new List<Texture?>();
        m_MeshList.Clear();
        foreach (var renderer in renderers)
        {
            var material = renderer.Material;
            if (m_MeshList.TryGetValue(material, out var list))
            {
                list.Add(renderer);
                continue;
            }
            m_MeshList[material] = new List<MeshRenderer> { renderer };
            materials.Add(material);
            var main = material.GetTexture(Material.MainTextureName);
            var bump = material.GetTexture(BumpMapName);
            var size = main ?? bump;
            // A part with neither texture takes no room in the atlas: an empty rectangle.
            mainCopies.Add(size == null ? null : CopyOf(main, size.Width, size.Height));
            if (NormalMap) normalCopies.Add(size == null ? null : CopyOf(bump, size.Width, size.Height));
        }
        if (materials.Count == 0) return;

        m_SharedMaterial = materials[0].Clone();
        m_SharedMaterial.Name = "CombinedMaterial";
        m_SharedMaterial.SetTexture(Material.MainTextureName, null);
        m_SharedMaterial.SetTexture(BumpMapName, null);
        var atlas = TextureAtlas.Pack(mainCopies, 0, TextureWidth);
        m_SharedMaterial.MainTexture = atlas.Texture;
        if (NormalMap)
        {
            var normals = TextureAtlas.Pack(normalCopies, 0, Math.Max(atlas.Width, atlas.Height));
            m_SharedMaterial.SetTexture(BumpMapName, normals.Texture);
        }

        for (int i = 0; i < materials.Count; i++)
        {
            var rect = atlas.Rects[i];
            foreach (var renderer in m_MeshList[materials[i]])
            {
                // The renderer's own copy: primitive meshes are shared by every object that shows them.
                if (renderer.Mesh != null)
                {
                    var copy = renderer.Mesh.Copy(renderer.Mesh.Name);
                    Remap(copy, rect);
                    renderer.Mesh = copy;
                }
                renderer.Material = m_SharedMaterial;
            }
        }
    }

    /// <summary>Moves every texture coordinate (u, v) of the mesh to (x + u × width, y + v × height) of the rectangle.</summary>
    public static void Remap(Mesh mesh, Rect rect)
    {
        var uvs = mesh.UVs;
        for (int i = 0; i < uvs.Length; i++)
            uvs[i] = new Vector2(rect.X + uvs[i].X * rect.Width, rect.Y + uvs[i].Y * rect.Height);
        mesh.MarkChanged();
    }

    /// <summary>An RGBA copy of the given size holding the source's pixels when it has them.</summary>
    internal static Texture CopyOf(Texture? source, int width, int height)
    {
        var copy = new Texture(width, height, source?.Name ?? "Blank");
        if (source != null && source.Pixels.Length != 0 && source.Width == width && source.Height == height)
            source.Pixels.AsSpan().CopyTo(copy.Pixels);
        return copy;
    }

    /// <summary>Writes the texture as a PNG file (created or replaced); false, with an error line, when the write fails.</summary>
    public bool SaveTexture2DToPNG(Texture t2d, string path)
    {
        try
        {
            File.WriteAllBytes(path, Png.Encode(t2d));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError("can not save texture " + t2d.Name + " to " + path + ": " + e.Message);
            return false;
        }
    }
}
