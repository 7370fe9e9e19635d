using Engine;

namespace Mirvel.Test;

/// <summary>Gives its mesh renderer one colour of the palette, through the renderer's property block.</summary>
public class ChangeCosValue : Behaviour
{
    public Color[] m_Colors = Array.Empty<Color>();

    [NonSerialized] MeshRenderer? m_Render;
    [NonSerialized] readonly MaterialPropertyBlock m_Prop = new();

    protected override void OnEnable()
    {
        m_Render = GetComponent<MeshRenderer>();
        if (m_Render == null) return;
        // An empty palette leaves the renderer as it is.
        if (m_Colors == null || m_Colors.Length == 0) return;
        m_Render.GetPropertyBlock(m_Prop);
        m_Prop.SetColor("_Color", m_Colors[Random.Shared.Next(m_Colors.Length)]);
        m_Render.SetPropertyBlock(m_Prop);
    }
}
