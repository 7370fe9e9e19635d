using Engine;
using Pb;

namespace Mirvel.Net;

/// <summary>
/// A scene object that presents or drives one account mission. Derived classes build, refresh and tear down
/// what they show in the virtual steps.
/// </summary>
public class MissionBase : Behaviour
{
    protected GMission? m_MissionData;
    bool m_Listed;

    public GMission? MissionData => m_MissionData;

    /// <summary>Builds what the object shows for its mission.</summary>
    public virtual void OnInitialized() { }

    /// <summary>The mission was deleted: tears down the display and removes this component.</summary>
    public virtual void OnDelete()
    {
        OnDestroyUI();
        Destroy(this);
    }

    /// <summary>Refreshes the display after a scene load.</summary>
    public virtual void CheckUpdate() { }

    public virtual void OnDestroyUI() { }

    /// <summary>Moves the object from its present mission to this one and builds it.</summary>
    public void SetMissionData(GMission? data)
    {
        Unbind();
        m_MissionData = data;
        if (data != null)
        {
            MissionManager.GetInstance().AddMission(data, this);
            m_Listed = true;
        }
        OnInitialized();
    }

    /// <summary>Asks the server to pay out the bound mission.</summary>
    public void FinishMission()
    {
        if (m_MissionData == null) return;
        ProtoEvent.SendMessage(PBDefine.FinishMission, new Pb.FinishMission { Id = m_MissionData.Id });
    }

    protected override void OnDisable() => Unbind();

    // Covers an object destroyed while it was never enabled; after a disable there is nothing left to do.
    protected override void OnDestroy() => Unbind();

    /// <summary>Leaves the binding; the mission stays remembered.</summary>
    void Unbind()
    {
        if (!m_Listed || m_MissionData == null) return;
        m_Listed = false;
        // A binding dropped since has no entry for this object; none is made for the removal.
        MissionManager.Existing?.RemoveMission(m_MissionData, this);
    }
}
