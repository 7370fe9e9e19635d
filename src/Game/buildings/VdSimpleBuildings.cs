namespace Vardon.Building;

/// <summary>The bed: usable from the start, it opens the sleep screen.</summary>
public class VdBed : VdBuilding
{
    protected override void Awake()
    {
        m_Status = BuildStatus.Idle;
        base.Awake();
        m_Health?.Reset();
    }

    public override void Initialize()
    {
        base.Initialize();
        m_Health?.Reset();
    }

    public override void OpenUI()
    {
        base.OpenUI();
        OpenScreen("UIBedMgr");
    }
}

/// <summary>The merchant's stall: it opens the trader screen.</summary>
public class VdMerchant : VdBuilding
{
    public override void OpenUI()
    {
        base.OpenUI();
        OpenScreen("UIMerchantCtrl");
    }
}
