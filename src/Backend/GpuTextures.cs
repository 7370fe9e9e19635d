/*
 * Keeps one GPU copy per engine texture object, so Upload costs only a lookup until that texture's
 * Version changes. A copy lives until it is replaced or Dispose runs, and both Upload and Dispose
 * need the window's graphics context to be open.
 */
using Raylib_cs;
using RTexture = Raylib_cs.Texture2D;

namespace Engine.Backend;

/// <summary>
/// GPU copies of the engine's textures, shared by every pass (UI images, materials, lines and particles) and
/// renewed when a texture's pixels change.
/// </summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    /// <summary>
    /// Keyed by object identity, so two textures with equal content get separate copies.
    /// </summary>
    readonly Dictionary<Texture, (RTexture Gpu, int Version)> m_Gpu = new(ReferenceEqualityComparer.Instance);

    public RTexture Upload(Texture t)
    {
        if (m_Gpu.TryGetValue(t, out var e) && e.Version == t.Version) return e.Gpu;
        // On a lookup miss the entry is default with id 0, so only a stale copy is unloaded.
        if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
        RTexture gpu;
        if (t.FilePath != null)
        {
            gpu = File.Exists(t.FilePath) ? Raylib.LoadTexture(t.FilePath) : default;
            if (gpu.Id == 0) Debug.LogWarning("Texture could not be loaded: " + t.FilePath);
        }
        else
        {
            fixed (byte* p = t.Pixels)
            {
                var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu = Raylib.LoadTextureFromImage(img);
            }
        }
        if (gpu.Id != 0)
        {
            Raylib.SetTextureFilter(gpu, t.Filter == TextureFilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(gpu, t.Wrap == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        }
        // A failed load is stored too, so neither the load nor its warning repeats until Version
        // changes.
        m_Gpu[t] = (gpu, t.Version);
        return gpu;
    }

    public void Dispose()
    {
        foreach (var (_, e) in m_Gpu)
            if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
        m_Gpu.Clear();
    }
}
