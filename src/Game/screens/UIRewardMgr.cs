using Engine;
using Engine.UI;
using Game.DataBase;
using Google.Protobuf;
using Mirvel.ListView;
using Mirvel.Net;
using Pb;
using StaticData;

namespace Mirvel.UI;

/// <summary>The menu's reward panel: shows the entries of the last grant while the component is enabled.</summary>
public class UIRewardMgr : Behaviour
{
    public RewardInfoListView? m_RewardInfoListView;
    public SceneObject? m_RewardUI;
    [NonSerialized] public Rewards? m_Rewards;
    Action<PBDefine, IMessage, int>? m_OnRewards;

    protected override void Awake()
    {
        if (m_RewardInfoListView != null) m_RewardInfoListView.DataSource = new ObservableList<RewardInfo>();
        RowUI.Show(m_RewardUI, false);
    }

    protected override void OnEnable() => ProtoEvent.GetInstance().AddAction(PBDefine.Rewards, m_OnRewards ??= OnRewards);

    protected override void OnDisable()
    {
        if (m_OnRewards != null) ProtoEvent.GetInstance().RemoveAction(PBDefine.Rewards, m_OnRewards);
    }

    public void OnRewards(PBDefine type, IMessage message, int msgid)
    {
        if (message is not Rewards rewards) return;
        m_Rewards = rewards;
        ShowRewards(m_RewardInfoListView, rewards);
        RowUI.Show(m_RewardUI, true);
    }

    /// <summary>Puts one reward row per entry, in message order, in place of what the list showed.</summary>
    internal static void ShowRewards(RewardInfoListView? list, Rewards rewards)
    {
        if (list == null) return;
        list.DataSource.SetItems(rewards.Items.Select(r => new RewardInfo((RewardType)r.Tp, r.Id, r.Count)));
    }

    /// <summary>The panel's close control.</summary>
    public void OnClose() => RowUI.Show(m_RewardUI, false);
}
