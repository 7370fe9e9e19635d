namespace Engine;

/// <summary>What the host draws this frame: enabled renderers, lights and screen texts of one engine.</summary>
public sealed class RenderWorld : EngineSystem
{
    // Pooled copies join and leave by the dozen a frame among thousands of renderers.
    readonly SlotList<MeshRenderer> m_Renderers = new(static r => ref r.m_RenderSlot);

    public override int Order => SystemOrder.Rendering;
    readonly List<Light> m_Lights = new();
    readonly List<ScreenText> m_Texts = new();

    public IReadOnlyList<MeshRenderer> Renderers => m_Renderers;
    public IReadOnlyList<Light> Lights => m_Lights;
    public IReadOnlyList<ScreenText> Texts => m_Texts;

    public static RenderWorld Of(Runtime runtime) => runtime.GetOrAddSystem<RenderWorld>();

    internal void Add(Behaviour b)
    {
        switch (b)
        {
            case MeshRenderer r: m_Renderers.Add(r); break;
            case Light l: if (!m_Lights.Contains(l)) m_Lights.Add(l); break;
            case ScreenText t: if (!m_Texts.Contains(t)) m_Texts.Add(t); break;
        }
    }

    internal void Remove(Behaviour b)
    {
        switch (b)
        {
            case MeshRenderer r: m_Renderers.Remove(r); break;
            case Light l: m_Lights.Remove(l); break;
            case ScreenText t: m_Texts.Remove(t); break;
        }
    }

    /// <summary>The first enabled directional light, if any.</summary>
    public Light? Sun
    {
        get
        {
            foreach (var l in m_Lights) if (l.Type == LightType.Directional) return l;
            return null;
        }
    }
}
