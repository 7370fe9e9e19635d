/*
 * Decides whether a button's dot is visible by reading the player's lists in NetPlayer; the reply
 * messages only trigger the check and their content is not looked at. Enabling checks once and
 * then subscribes to the ProtoEvent ids that fit the type, and disabling takes the same handlers
 * off. Every handler leads to CheckRedPoint, which picks the test for the type and switches
 * PointIcon. A separate behaviour loops a scale tween on a dot and kills it when destroyed.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Google.Protobuf;
using Mirvel.Net;
using Pb;
using StaticData;

namespace Mirvel.UI;

/// <summary>
/// A red dot on a button: shown while a finished mission or achievement, or a sign-in reward, waits to be
/// collected. It checks when enabled and again on every reply of the lists it watches.
/// </summary>
public class UIRedPoint : Behaviour
{
    public enum PointType { Mission = 0, Achievement = 1, MissionAndAch = 2, SignInReward = 3 }

    /// <summary>
    /// Must stay the same while the component is enabled: OnDisable reads it again to choose what
    /// to unsubscribe, so a change from Mission to SignInReward in between would leave the mission
    /// handlers on the bus.
    /// </summary>
    public PointType type;
    public SceneObject? PointIcon;
    public cfg_mission? m_mission;
    public cfg_achievement? m_achievement;

    readonly Action<PBDefine, IMessage, int> m_OnMission, m_OnAchievement, m_OnSign;

    public UIRedPoint()
    {
        m_OnMission = OnMissionList;
        m_OnAchievement = OnAchievementList;
        m_OnSign = OnSignRecordList;
    }

    bool WatchesMissions => type is PointType.Mission or PointType.MissionAndAch;
    bool WatchesAchievements => type is PointType.Achievement or PointType.MissionAndAch;

    protected override void Awake()
    {
        if (PointIcon != null && !PointIcon.IsDestroyed) PointIcon.SetActive(false);
    }

    protected override void OnEnable()
    {
        // Replies that came while this was disabled were not heard, so the state is read afresh
        // here.
        CheckRedPoint();
        var bus = ProtoEvent.GetInstance();
        if (WatchesMissions) { bus.AddAction(PBDefine.MissionList, m_OnMission); bus.AddAction(PBDefine.MissionItem, m_OnMission); }
        if (WatchesAchievements) { bus.AddAction(PBDefine.AchvList, m_OnAchievement); bus.AddAction(PBDefine.AchvItem, m_OnAchievement); }
        if (type == PointType.SignInReward) bus.AddAction(PBDefine.SigninRecord, m_OnSign);
    }

    protected override void OnDisable()
    {
        var bus = ProtoEvent.GetInstance();
        if (WatchesMissions) { bus.RemoveAction(PBDefine.MissionList, m_OnMission); bus.RemoveAction(PBDefine.MissionItem, m_OnMission); }
        if (WatchesAchievements) { bus.RemoveAction(PBDefine.AchvList, m_OnAchievement); bus.RemoveAction(PBDefine.AchvItem, m_OnAchievement); }
        if (type == PointType.SignInReward) bus.RemoveAction(PBDefine.SigninRecord, m_OnSign);
    }

    public void CheckRedPoint()
    {
        if (PointIcon == null || PointIcon.IsDestroyed) return;
        bool show;
        switch (type)
        {
            case PointType.Mission: show = CheckMission(); break;
            case PointType.Achievement: show = CheckAch(); break;
            // Missions go first and a hit skips CheckAch, which then leaves m_achievement as it
            // was.
            case PointType.MissionAndAch: show = CheckMission() || CheckAch(); break;
            case PointType.SignInReward: show = CheckSignInRecord(); break;
            // An unknown type leaves the icon in its current state.
            default: return;
        }
        PointIcon.SetActive(show);
    }

    public bool CheckMission()
    {
        foreach (var m in NetPlayer.GetInstance().GetMissions().GetList())
        {
            // The field keeps the last configuration looked at: the matching one after true,
            // otherwise that of the last entry, which may be null.
            m_mission = m.GetConfig();
            // With action_count 5, Process 5 and Got 0 light the dot; Process 4 or Got 1 does not.
            // Entries without a configuration are skipped.
            if (m_mission != null && m.Got != 1 && m.Process >= m_mission.action_count) return true;
        }
        return false;
    }

    public bool CheckAch()
    {
        foreach (var a in NetPlayer.GetInstance().GetAchvs().GetList())
        {
            m_achievement = a.GetConfig();
            if (m_achievement != null && a.Got != 1 && a.Process >= m_achievement.action_count) return true;
        }
        return false;
    }

    /// <summary>
    /// Without a sign-in record there is nothing to collect, so the answer is false.
    /// </summary>
    public bool CheckSignInRecord() => NetPlayer.GetInstance().GetSigninRecord()?.IsNeedReceive() ?? false;

    public void OnMissionList(PBDefine type, IMessage msg, int msgid) => CheckRedPoint();

    public void OnAchievementList(PBDefine type, IMessage msg, int msgid) => CheckRedPoint();

    public void OnSignRecordList(PBDefine type, IMessage msg, int msgid) => CheckRedPoint();
}

/// <summary>Makes a dot pulse: 0.8 → 1 → 0.9 → 1 → 0.8, for ever.</summary>
public class UIRedPointAnimation : Behaviour
{
    public Transform? Icon;
    public Sequence? m_SeqHand;

    protected override void Start()
    {
        if (Icon == null || Icon.IsDestroyed) return;
        // The loop starts and ends at 0.8, so restarting after its 1.2 seconds (0.4 + 0.2 + 0.2 +
        // 0.4) shows no jump.
        Icon.LocalScale = new Vector3(0.8f, 0.8f, 1f);
        var s = Tween.Sequence();
        s.Append(Icon.TweenScale(new Vector3(1f, 1f, 1f), 0.4f))
         .Append(Icon.TweenScale(new Vector3(0.9f, 0.9f, 1f), 0.2f))
         .Append(Icon.TweenScale(new Vector3(1f, 1f, 1f), 0.2f))
         .Append(Icon.TweenScale(new Vector3(0.8f, 0.8f, 1f), 0.4f));
        s.SetLoops(-1, LoopType.Restart);
        m_SeqHand = s;
    }

    protected override void OnDestroy() => m_SeqHand?.Kill();
}
