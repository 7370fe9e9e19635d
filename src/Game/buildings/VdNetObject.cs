using Engine;
using Google.Protobuf;
using Pb;
using Vardon.Building;

namespace Vardon.Network;

/// <summary>Connects an object to its slot of the home record: loads it at start and writes it on every save.</summary>
public class VdNetObject : Behaviour
{
    public BuildData.Types.BuildType m_ID;

    [NonSerialized] readonly Action m_OnSave;
    [NonSerialized] bool m_Subscribed;

    public VdNetObject() => m_OnSave = OnSave;

    // Saving is heard from wake to destroy, so a building hidden while unbuilt still writes its record.
    protected override void Awake() => Subscribe(true);

    protected override void OnDestroy() => Subscribe(false);

    protected override void Start() => OnLoad(VdRecordManager.GetBuild((int)m_ID));

    void Subscribe(bool on)
    {
        if (on == m_Subscribed) return;
        m_Subscribed = on;
        if (on) EventHandler.RegisterEvent(EventName.StartSave, m_OnSave);
        else EventHandler.UnregisterEvent(EventName.StartSave, m_OnSave);
    }

    public virtual void OnLoad(IMessage? message) { }

    public virtual BuildData? GetData() => null;

    public virtual void OnSave() => VdRecordManager.SaveBuild(GetData());
}

/// <summary>The save hook of a home building.</summary>
public class VdNetBuild : VdNetObject
{
    [NonSerialized] VdBuilding? m_Building;

    protected override void Awake()
    {
        m_Building = GetComponent<VdBuilding>();
        base.Awake();
    }

    public override void OnLoad(IMessage? message) => m_Building?.Set(message as BuildData);

    public override BuildData? GetData()
    {
        if (m_Building == null) return null;
        var data = m_Building.Get();
        if (data != null) data.Btype = m_ID;
        return data;
    }
}
