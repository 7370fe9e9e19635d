using System.Collections;
using Engine;
using Google.Protobuf;
using Mirvel.Net;
using Mirvel.UI;
using Pb;
using StaticData;
using Vardon.Screens;
using SaveType = Pb.RecordItem.Types.SaveType;

namespace Vardon;

/// <summary>
/// The driver of a gameplay scene (the home base or a chapter): it makes the scene managers and hands them the
/// scene's lifecycle, ticks them every 0.2 s, ends the chapter on its first result, forwards mission progress to
/// the account missions and saves the records, changing scene once the save is stored. Each gameplay scene makes
/// its driver first, so its managers exist before anything else in the scene wakes or starts.
/// </summary>
public partial class VdManagerMono : Behaviour
{
    public const float LogicStep = 0.2f;
    public const float EndDelay = 0.5f;
    public const float GuideDelay = 1f;
    public const string SaveFailedTip = "存档失败，请重试";
    public const string NoChapterTip = "未找到可进入的关卡，请检查是否饥饿值过低";
    public const string HungryTip = "饥饿值不足";
    public const string MissingSceneTip = "找不到场景";

    static VdManagerMono? s_Instance;

    [NonSerialized] readonly WaitForSeconds m_Wait = new(LogicStep);

    /// <summary>The scene change the next save reply performs; screens set it before <see cref="Save"/>.</summary>
    [NonSerialized] public SaveSenceType m_SaveType = SaveSenceType.None;

    /// <summary>The chapter to assume when the scene is started on its own, with no chapter chosen.</summary>
    public int m_TestChapterID;

    /// <summary>The in-level shop button, shown only at home; may be absent.</summary>
    public SceneObject? m_FightShopBtn;

    /// <summary>True from the driver's first per-frame step on.</summary>
    [NonSerialized] public bool m_bUpdating;

    /// <summary>The record-save request being filled; null outside a save.</summary>
    [NonSerialized] public RecordSave? m_Save;

    [NonSerialized] bool m_ResultTaken;
    [NonSerialized] bool m_FinishSent;
    [NonSerialized] bool m_Sending;
    [NonSerialized] bool m_Stored;
    [NonSerialized] string? m_SendError;

    [NonSerialized] readonly Action<GameStatus> m_OnResult;
    [NonSerialized] readonly Action<MissionEventParam> m_OnUpdateMission;
    [NonSerialized] readonly Action<PBDefine, IMessage, int> m_OnGameRecord;
    [NonSerialized] readonly Action<PBDefine, IMessage, int> m_OnSendError;
    [NonSerialized] readonly Action m_ShowGuideIcon;
    [NonSerialized] readonly Action m_OnGameEnd;

    public VdManagerMono()
    {
        m_OnResult = OnResult;
        m_OnUpdateMission = UpdateMission;
        m_OnGameRecord = OnGameRecord;
        m_OnSendError = OnSendError;
        m_ShowGuideIcon = ShowGuideIcon;
        m_OnGameEnd = OnGameEnd;
    }

    public static VdManagerMono? Instance => s_Instance != null && !s_Instance.IsDestroyed ? s_Instance : null;

    /// <summary>True once a driver exists and has run its first per-frame step.</summary>
    public static bool isInitialized() => Instance is { m_bUpdating: true };

    // The home base's or the chapter's start-up, chosen at the wake: a chapter id set for the next scene
    // (entering or leaving) does not turn this scene into the other kind.
    [NonSerialized] bool m_AtHome;

    InstacneBase Site() => m_AtHome ? VdHomeManager.GetInstance() : VdChapterManager.GetInstance();

    // Lifecycle -------------------------------------------------------------------------------------

    protected override void Awake()
    {
        s_Instance = this;
        OnSetRandomReward();
        VdChapterManager.SetTestChapterID(m_TestChapterID);
        m_AtHome = VdChapterManager.IsHome();
        if (m_FightShopBtn != null && !m_FightShopBtn.IsDestroyed) m_FightShopBtn.SetActive(m_AtHome);
        StartRoutine(UpdateLogic());
        VdMissionManager.GetInstance().Awake();
        VdBirthManager.GetInstance().Awake();
        Site().Awake();
        VdRecordManager.GetInstance().Awake();
    }

    protected override void OnEnable()
    {
        Site().OnEnable();
        VdMissionManager.GetInstance().OnEnable();
        EventHandler.RegisterEvent(EventName.GameStatus, m_OnResult);
        EventHandler.RegisterEvent(EventName.UpdateMission, m_OnUpdateMission);
        ProtoEvent.GetInstance().AddAction(PBDefine.GameRecord, m_OnGameRecord);
        if (NetPlayer.GetInstance().GetPlayerRecord() == null) Invoke(m_ShowGuideIcon, GuideDelay);
    }

    protected override void Start()
    {
        Site().Start();
        VdMissionManager.GetInstance().Start();
    }

    protected override void Update()
    {
        Site().Update();
        VdMissionManager.GetInstance().Update();
        m_bUpdating = true;
    }

    protected override void OnDisable()
    {
        Site().OnDisable();
        VdMissionManager.GetInstance().OnDisable();
        EventHandler.UnregisterEvent(EventName.GameStatus, m_OnResult);
        EventHandler.UnregisterEvent(EventName.UpdateMission, m_OnUpdateMission);
        ProtoEvent.GetInstance().RemoveAction(PBDefine.GameRecord, m_OnGameRecord);
    }

    protected override void OnDestroy()
    {
        VdHomeManager.Destroy();
        VdChapterManager.Destroy();
        VdCharacterManager.Destroy();
        VdIndicateManager.Destroy();
        VdRecordManager.Destroy();
        VdGameStatus.Destroy();
        VdMissionManager.Destroy();
        VdBirthManager.Destroy();
        if (ReferenceEquals(Mirvel.Configs.ConfigParse.RewardIndex, RewardIndex)) Mirvel.Configs.ConfigParse.RewardIndex = null;
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    /// <summary>The logic tick: every 0.2 s, the first 0.2 s after the wake, always with the constant step.</summary>
    public IEnumerator UpdateLogic()
    {
        while (true)
        {
            yield return m_Wait;
            Site().UpdateLogic(LogicStep);
            VdMissionManager.GetInstance().UpdateLogic(LogicStep);
            VdCharacterManager.GetInstance().UpdateLogic(LogicStep);
        }
    }

    /// <summary>Mission progress of the scene, offered to the account missions (place 0).</summary>
    public void UpdateMission(MissionEventParam param) =>
        NetPlayer.GetInstance().MissionEvent(param.Type, param.ID, 0, param.Count, param.Override);

    /// <summary>The first-time hint of a player who has never saved: the survival guide at home, the switch hint in the first fight.</summary>
    public void ShowGuideIcon()
    {
        if (VdChapterManager.IsHome())
        {
            if (UISurvivalGuide.Instance is { } guide) UIPopupManager.GetInstance().Push(guide);
        }
        else if (VdChapterManager.GetChapterID() == VdChapterManager.TutorialChapter)
        {
            HUDGuideIcon.Instance?.OnShowGuideIcon();
        }
    }

    // Chapter end -----------------------------------------------------------------------------------

    /// <summary>
    /// The scene's first result ends the chapter; later ones (a loss after a win, a second main chain) are ignored.
    /// A win sends the finish request, shows the success screen and saves; a loss shows the failure screen and
    /// saves nothing. Either way the game ends half a second later.
    /// </summary>
    public void OnResult(GameStatus obj)
    {
        if (m_ResultTaken) return;
        m_ResultTaken = true;
        if (obj.Success)
        {
            SendFinishChapter();
            if (UISuccessMgr.Instance is { } success) UIPopupManager.GetInstance().Push(success);
            SaveData();
        }
        else if (UIFailureMgr.Instance is { } failure)
        {
            UIPopupManager.GetInstance().Push(failure);
        }
        Invoke(m_OnGameEnd, EndDelay);
    }

    public void OnGameEnd()
    {
        var status = VdGameStatus.GetInstance();
        if (status.IsRunning()) status.SetStatus(GStatus.Ended);
    }

    /// <summary>Sends the chapter's finish request through the scene's driver, at most once per scene.</summary>
    public static void FinishChapter() => Instance?.SendFinishChapter();

    void SendFinishChapter()
    {
        if (m_FinishSent) return;
        m_FinishSent = true;
        ProtoEvent.SendMessage(PBDefine.FinishChapter, new Pb.FinishChapter { Cid = VdChapterManager.GetChapterID(), Star = 1 });
    }

    // Saving ----------------------------------------------------------------------------------------

    /// <summary>Saves the scene's records when a driver exists; true when the save was stored.</summary>
    public static bool Save() => Instance?.SaveData() ?? false;

    /// <summary>
    /// One save, all or nothing: renews the records (at home all four, in a chapter the player and mission
    /// records), lets every part write its share on "StartSave", and sends them in one request. Only a game record
    /// coming back within the send means stored; then the follow-up scene change runs and the result is true.
    /// Otherwise the records kept aside come back, the follow-up is dropped and the player is told.
    /// </summary>
    public bool SaveData()
    {
        if (m_Save != null)
        {
            Debug.LogError("Save failed: a save is already running");
            return false;
        }
        var records = VdRecordManager.GetInstance();
        var kept = records.Keep();
        string? failure;
        m_Save = new RecordSave();
        try
        {
            bool home = VdChapterManager.IsHome();
            if (home) records.ResetHome();
            else records.ResetFight();
            EventHandler.ExecuteEvent(EventName.StartSave);
            if (home)
            {
                SaveData(SaveType.Home, records.GetHomeRecord()!.ToByteString());
                VdUsedItemManger.GetInstance().Save();
                SaveData(SaveType.Used, records.GetUsedRecord()!.ToByteString());
            }
            // Without a player nothing filled the record: the stored player stays.
            if (VdCharacterInventory.Instance != null) SaveData(SaveType.Player, records.GetPlayerRecord().ToByteString());
            var mission = records.GetMissionRecord()!;
            VdMissionManager.GetInstance().SaveRecord(mission);
            SaveData(SaveType.Mission, mission.ToByteString());
            Debug.Log("SaveData:" + string.Join(",", m_Save.Items.Select(i => i.Tp.ToString())));
            failure = Send(m_Save);
        }
        catch (Exception e)
        {
            failure = "a part could not be written: " + e.Message;
        }
        finally
        {
            m_Save = null;
        }
        if (failure != null)
        {
            records.Restore(kept);
            m_SaveType = SaveSenceType.None;
            Debug.LogError("Save failed: " + failure);
            EventHandler.ExecuteEvent(EventName.ShowTips, LngTranslate.Replace(SaveFailedTip));
            return false;
        }
        RunFollowUp();
        return true;
    }

    /// <summary>Appends one record to the request being filled; an error line outside a save.</summary>
    public void SaveData(SaveType tp, ByteString bytes)
    {
        if (m_Save == null)
        {
            Debug.LogError("Can not Add To Save:" + tp);
            return;
        }
        m_Save.Items.Add(new RecordItem { Tp = tp, Record = bytes });
    }

    // Null when the game record came back within the send, else why not.
    string? Send(RecordSave request)
    {
        var bus = ProtoEvent.GetInstance();
        // A disabled driver does not hear the reply through its own listener: listen for this send only.
        bool listen = !IsActiveAndEnabled;
        m_Stored = false;
        m_SendError = null;
        m_Sending = true;
        bus.AddAction(PBDefine.Error, m_OnSendError);
        if (listen) bus.AddAction(PBDefine.GameRecord, m_OnGameRecord);
        try
        {
            ProtoEvent.SendMessage(PBDefine.RecordSave, request);
        }
        finally
        {
            m_Sending = false;
            bus.RemoveAction(PBDefine.Error, m_OnSendError);
            if (listen) bus.RemoveAction(PBDefine.GameRecord, m_OnGameRecord);
        }
        if (m_Stored) return null;
        return m_SendError ?? "no reply from the server (no login?)";
    }

    void OnSendError(PBDefine type, IMessage message, int msgid)
    {
        if (m_Sending && message is Error e) m_SendError ??= e.Code.LogName();
    }

    /// <summary>
    /// The game-record reply: during a save it says the records are stored, and the follow-up runs once the send
    /// returns. A game record at any other time moves no scene.
    /// </summary>
    public void OnGameRecord(PBDefine type, IMessage message, int msgid)
    {
        if (m_Sending) m_Stored = true;
    }

    // The scene change a stored save asked for; then no follow-up is left.
    void RunFollowUp()
    {
        switch (m_SaveType)
        {
            case SaveSenceType.MoveToMainGame:
                UISceneManger.GetInstance().Push(MenuScenes.MainGame);
                break;
            case SaveSenceType.MoveToMap:
                if (UIMapWaitMgr.Instance != null)
                {
                    var row = NetPlayer.GetInstance().GetRandomChapter((int)UIMapWaitMgr.GetMapType());
                    if (row != null) EnterChapter(row);
                    else EventHandler.ExecuteEvent(EventName.ShowTips, LngTranslate.Replace(NoChapterTip));
                }
                break;
            case SaveSenceType.BackToMap:
                BackToHome();
                break;
            case SaveSenceType.BackToLogin:
                UISceneManger.GetInstance().RunOneScene(MenuScenes.Login);
                break;
            default:
                return;
        }
        m_SaveType = SaveSenceType.None;
    }

    // Entering and leaving --------------------------------------------------------------------------

    /// <summary>
    /// From the main menu: a player who has never saved starts with the first fight (the home level recorded
    /// below it), anyone else enters the home base.
    /// </summary>
    public static void EnterHome()
    {
        if (NetPlayer.GetInstance().GetPlayerRecord() == null)
        {
            EnterFirstFight();
            return;
        }
        VdChapterManager.SetChapterID(0);
        if (!UISceneManger.GetInstance().Push(UIFocus.HomeScene)) MissingScene(UIFocus.HomeScene);
    }

    /// <summary>The first fight, with the home level recorded below it for the way back; only a fight the build holds.</summary>
    public static void EnterFirstFight()
    {
        var row = Mirvel.ManagerConfig.GetInstance().GetConfig<cfg_chapter>(VdChapterManager.TutorialChapter);
        if (row == null) return;
        if (string.IsNullOrEmpty(row.mapScene) || !SceneManager.IsInBuild(row.mapScene))
        {
            Debug.LogError("can not enter scene:" + row.mapScene);
            MissingScene(row.mapScene);
            return;
        }
        var scenes = UISceneManger.GetInstance();
        scenes.PushOnly(UIFocus.HomeScene);
        if (scenes.Push(row.mapScene))
        {
            VdChapterManager.SetChapterID(VdChapterManager.TutorialChapter);
            return;
        }
        scenes.m_Stack.Pop();
        MissingScene(row.mapScene);
    }

    /// <summary>
    /// Enters a chapter when the saved energy covers its price, spending it on the mirror's record that the next
    /// scene takes over; a missing scene or too little energy only tells the player.
    /// </summary>
    public static void EnterChapter(cfg_chapter? cfg)
    {
        if (cfg == null) return;
        var player = NetPlayer.GetInstance().GetPlayerRecord();
        if (player == null) return;
        if (player.Energy < cfg.useEnergy)
        {
            EventHandler.ExecuteEvent(EventName.ShowTips, LngTranslate.Replace(HungryTip) + cfg.useEnergy.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        if (UISceneManger.GetInstance().Push(cfg.mapScene))
        {
            player.Energy -= cfg.useEnergy;
            VdChapterManager.SetChapterID(cfg.id);
            return;
        }
        MissingScene(cfg.mapScene);
        Debug.Log("can not find scene:" + cfg.mapScene);
    }

    /// <summary>
    /// Back to the scene below (the home level). A scene started on its own has none below: nothing changes, so
    /// its next save is not taken for a home save.
    /// </summary>
    public static void BackToHome()
    {
        var scenes = UISceneManger.GetInstance();
        int before = scenes.m_Stack.Count;
        if (before < 2)
        {
            Debug.Log("BackToHome: no scene below");
            return;
        }
        scenes.Pop();
        if (scenes.m_Stack.Count < before) VdChapterManager.SetChapterID(0);
    }

    static void MissingScene(string? name) =>
        EventHandler.ExecuteEvent(EventName.ShowTips, LngTranslate.Replace(MissingSceneTip) + "：" + name);
}

/// <summary>The scene change a save reply performs.</summary>
public enum SaveSenceType { None = 0, MoveToMainGame = 1, MoveToMap = 2, BackToMap = 3, BackToLogin = 4 }
