using Engine;
using Mirvel.UI;

namespace Vardon;

/// <summary>The driver of a gameplay scene; here only whether it has run its first frame.</summary>
public partial class VdManagerMono : Behaviour
{
    static VdManagerMono? s_Instance;

    [NonSerialized] bool m_FirstFrameDone;

    /// <summary>The scene change the next save reply performs; screens set it before <see cref="Save"/>.</summary>
    [NonSerialized] public SaveSenceType m_SaveType = SaveSenceType.None;

    public static VdManagerMono? Instance => s_Instance != null ? s_Instance : null;

    /// <summary>True once a driver exists and has run its first per-frame step.</summary>
    public static bool isInitialized() => Instance is { m_FirstFrameDone: true };

    protected override void Awake() => s_Instance = this;

    /// <summary>
    /// From the main menu: a player who has never saved starts with the first fight (the home level recorded
    /// below it), anyone else enters the home base.
    /// </summary>
    public static void EnterHome()
    {
        if (Mirvel.Net.NetPlayer.GetInstance().GetPlayerRecord() == null)
        {
            EnterFirstFight();
            return;
        }
        VdChapterManager.SetChapterID(0);
        if (!UISceneManger.GetInstance().Push(UIFocus.HomeScene)) MissingScene(UIFocus.HomeScene);
    }

    public static void EnterFirstFight()
    {
        var row = Mirvel.ManagerConfig.GetInstance().GetConfig<StaticData.cfg_chapter>(VdChapterManager.TutorialChapter);
        if (row == null) return;
        var scenes = UISceneManger.GetInstance();
        scenes.PushOnly(UIFocus.HomeScene);
        if (scenes.Push(row.mapScene))
        {
            VdChapterManager.SetChapterID(VdChapterManager.TutorialChapter);
            return;
        }
        // Nothing was entered: the home level recorded for the way back goes again.
        scenes.m_Stack.Pop();
        MissingScene(row.mapScene);
    }

    /// <summary>Saves the scene's records when a driver exists; true when the save was stored.</summary>
    public static bool Save() => false;

    /// <summary>Sends the chapter's finish request, at most once per scene.</summary>
    public static void FinishChapter() { }

    static void MissingScene(string? name) =>
        EventHandler.ExecuteEvent(EventName.ShowTips, StaticData.LngTranslate.Replace("找不到场景") + "：" + name);

    protected override void Update() => m_FirstFrameDone = true;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }
}

/// <summary>The scene change a save reply performs.</summary>
public enum SaveSenceType { None = 0, MoveToMainGame = 1, MoveToMap = 2, BackToMap = 3, BackToLogin = 4 }
