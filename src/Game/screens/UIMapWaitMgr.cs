using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Mirvel.Net;
using StaticData;
using Vardon;

namespace Mirvel.UI;

/// <summary>The travel targets; the numbers of the chapter and entry-limit rows.</summary>
public enum MapType { None = 0, City = 1, Field = 2, Mine = 3, Gather = 4, Guard = 5, Home = 6 }

/// <summary>
/// The travel countdown shown when the player steps into a gate: where the player is going for 1.5 s, then 3, 2,
/// 1 (real time), then the save whose follow-up enters a chapter of the target type or goes back home.
/// </summary>
public class UIMapWaitMgr : UIPrefabBase
{
    public const float IntroSeconds = 1.5f;
    public static readonly float[] DigitSeconds = { 1f, 1f, 0.6f };

    public static UIMapWaitMgr? Instance { get; private set; }

    /// <summary>The one text that shows the intro and the digits.</summary>
    public Label? m_WaitTimeText;

    [NonSerialized] public MapType m_maptype;
    [NonSerialized] public string m_tips = "";
    [NonSerialized] public int m_needEnery;

    Routine? m_Wait;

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

    protected override void OnEnable() => m_Wait = StartRoutine(WaitTime());

    protected override void OnDisable()
    {
        StopRoutine(m_Wait);
        m_Wait = null;
        if (m_WaitTimeText != null) m_WaitTimeText.Transform.TweenKill();
    }

    public void SetMapInfo(MapType type, string tips, int needEnery)
    {
        m_maptype = type;
        m_tips = tips ?? "";
        m_needEnery = needEnery;
    }

    public static MapType GetMapType() => Instance?.m_maptype ?? MapType.None;

    /// <summary>The intro text for the target, or null when it has no entry-limit row (the text stays).</summary>
    public string? IntroText()
    {
        if (m_maptype == MapType.Home) return LngTranslate.Replace("准备返回") + "\n" + m_tips;
        int type = (int)m_maptype;
        var limit = ManagerConfig.GetInstance().GetConfig<cfg_chapter_limit>(x => x.type == type);
        if (limit == null) return null;
        string enter = LngTranslate.Replace("准备进入") + "\n" + m_tips;
        if (limit.totalCount < 0) return enter;
        string left = LngTranslate.Replace("剩余次数");
        var chapter = NetPlayer.GetInstance().GetChapterByType(type);
        if (chapter != null)
            return enter + "\n" + left + ": " + (limit.totalCount + chapter.ExtCount - chapter.Count).ToString(CultureInfo.InvariantCulture);
        return enter + "\n" + left + limit.totalCount.ToString(CultureInfo.InvariantCulture);
    }

    IEnumerator WaitTime()
    {
        const int timeend = 3;
        var text = m_WaitTimeText;
        if (text != null)
        {
            text.FontSize = 30;
            text.Transform.LocalScale = Vector3.One;
            var intro = IntroText();
            if (intro != null) text.Text = intro;
        }
        yield return new WaitForSecondsRealtime(IntroSeconds);
        for (int i = 0; i < DigitSeconds.Length; i++)
        {
            SceneDriverLink.PlayUI(nameof(MusicType.UI.CountDown));
            if (text != null)
            {
                text.Text = (timeend - i).ToString(CultureInfo.InvariantCulture);
                text.FontSize = 80;
                text.Transform.TweenKill();
                text.Transform.LocalScale = new Vector3(3f);
                text.Transform.TweenScale(Vector3.One, 0.5f).SetEase(Ease.Linear);
            }
            yield return new WaitForSecondsRealtime(DigitSeconds[i]);
        }
        m_Wait = null;
        if (!SceneDriverLink.HasDriver) yield break;
        if (m_maptype == MapType.Home)
        {
            SceneDriverLink.FinishFromGate();
            SceneDriverLink.Save(SaveSenceType.BackToMap);
            yield break;
        }
        SceneDriverLink.Save(SaveSenceType.MoveToMap);
        Hide();
    }
}
