using Mirvel.UI;

namespace Vardon.Screens;

/// <summary>The scene's screen, reached by the player's key while it exists.</summary>
public class UIFightSetMgr : UIPrefabBase
{
    public static UIFightSetMgr? Instance { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        base.OnDestroy();
    }

    [NonSerialized] public bool m_IsHome;
    [NonSerialized] public bool m_IsSectionScene;

    /// <summary>Whether the screen opens at home or in a chapter.</summary>
    public void IsHome(bool ishome, bool issectionscene)
    {
        m_IsHome = ishome;
        m_IsSectionScene = issectionscene;
    }
}
