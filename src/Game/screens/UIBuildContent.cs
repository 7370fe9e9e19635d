using Engine;
using Engine.UI;
using StaticData;
using Vardon;
using Vardon.Building;

namespace Mirvel.UI;

/// <summary>A standing tower: its name, icon, description and combat values with the talent bonus, and its removal.</summary>
public class UIBuildContent : UIPrefabBase, ITowerInfoScreen
{
    public static UIBuildContent? Instance;

    public Label? m_BuildName, m_Description, m_Attribute, m_Effect1, m_Effect2;
    public Image? m_Icon;
    /// <summary>The remove control: shown only for a tower with a body to destroy.</summary>
    public Button? m_RemoveBtn;

    [NonSerialized] public VdBuilding? m_TurretBuild;
    [NonSerialized] public cfg_build? m_cfg_build;
    [NonSerialized] public cfg_build_original? m_cfg_build_original;
    [NonSerialized] public cfg_property? m_cfg_build_property;

    public override void OnAwake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void OnEnable() => Init();

    public void OnOpenTurret(VdBuilding tower) => m_TurretBuild = tower;

    void ITowerInfoScreen.OnOpenTurret(VdTower tower) => OnOpenTurret(tower);

    VdBuilding? Tower => m_TurretBuild != null && !m_TurretBuild.IsDestroyed ? m_TurretBuild : null;

    VdDestroyableActor? Body => Tower?.GetComponent<VdDestroyableActor>();

    public void Init()
    {
        var tower = Tower;
        HomeUI.Show(m_RemoveBtn, Body != null);
        m_cfg_build = tower?.GetConfig();
        if (tower == null || m_cfg_build == null) return;
        m_cfg_build_property = ManagerConfig.GetInstance().GetConfig<cfg_property>(m_cfg_build.property_id);
        m_cfg_build_original = tower.GetOriginal();
        HomeUI.SetText(m_BuildName, m_cfg_build_original?.GetName() ?? "");
        if (m_Icon != null)
            m_Icon.Sprite = m_cfg_build_original?.icon is { } icon ? ManagerIcon.GetInstance().GetIcon<Sprite>(icon) : null;
        HomeUI.SetText(m_Attribute, UIAttributeStr.GetBuildAttribute(m_cfg_build, true));
        HomeUI.SetText(m_Description, m_cfg_build_original?.GetDescription() ?? "");
    }

    /// <summary>The remove control: the tower's body falls at once (its spot returns two seconds later) and the panel closes.</summary>
    public void OnDestroyBuild()
    {
        if (!isOpened()) return;
        var body = Body;
        if (body == null) return;
        m_TurretBuild = null;
        body.DestroyActor();
        UIPopupManager.GetInstance().Pop();
    }

    public void OnCloseTurretUI() => UIPopupManager.GetInstance().Pop();
}
