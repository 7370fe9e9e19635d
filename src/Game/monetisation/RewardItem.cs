using System.Globalization;
using Engine;
using Engine.UI;
using Mirvel;
using Mirvel.Net;
using Mirvel.UI;
using StaticData;

namespace ADSDK
{
    /// <summary>Shared by the advertisement buttons: the slot's availability and its cool-down text.</summary>
    public static class AdSlot
    {
        public const string CoolDownTip = "广告奖励时间未到";

        /// <summary>False without a slot row or views left, or for a video slot whose video is not ready.</summary>
        public static bool IsAvailable(cfg_ad? cfg, GAD? gad)
        {
            if (cfg == null || gad == null || gad.Count <= 0) return false;
            if (cfg.type == (int)ADType.RewardVideo && !ADManager.GetInstance().isVideoReadyToPlay(cfg)) return false;
            return true;
        }

        /// <summary>Seconds until the next view, as text; empty once the cool-down is over.</summary>
        public static string CountdownText(GAD gad)
        {
            long remaining = TimeUtility.FromWire(gad.Time) - GameUtility.GetTimestamp();
            return remaining >= 0 ? remaining.ToString(CultureInfo.InvariantCulture) : "";
        }

        public static bool InCoolDown(GAD gad) => GameUtility.GetTimestamp() < TimeUtility.FromWire(gad.Time);

        public static void ShowCoolDownTip() => EventHandler.ExecuteEvent(EventName.ShowTips, StaticData.LngTranslate.Replace(CoolDownTip));

        internal static cfg_ad? Row(ref cfg_ad? cache, int id)
        {
            if (cache != null && cache.id == id) return cache;
            try { cache = ManagerConfig.GetInstance().GetConfig<cfg_ad>(id); }
            catch (ConfigDatabaseException) { cache = null; }
            return cache;
        }
    }

    /// <summary>
    /// An advertisement button: shown while its slot has views left (and, for a video slot, a ready video), with
    /// the cool-down counting down beside it every second. Pressing it opens the confirmation popup.
    /// </summary>
    public class RewardItem : Behaviour
    {
        public int m_AdID;
        public SceneObject? m_BindButton;
        public Label? m_Time;
        public GAD? m_GAD;
        public cfg_ad? m_Config;

        public cfg_ad? GetConfig() => AdSlot.Row(ref m_Config, m_AdID);

        protected override void Awake()
        {
            if (m_BindButton != null && !m_BindButton.IsDestroyed) m_BindButton.SetActive(false);
            m_GAD = NetPlayer.GetInstance().GetAD(m_AdID);
        }

        protected override void Start()
        {
            InvokeRepeating(UpdateUI, 1f, 1f);
            LoadAD();
        }

        protected override void OnEnable() => ADManager.GetInstance().AddShowVideoEvent(OnShowAD);

        protected override void OnDisable() => ADManager.RemoveShowVideoEvent(OnShowAD);

        public void LoadAD()
        {
            if (m_GAD != null) ADManager.GetInstance().LoadAD(m_AdID);
        }

        public void SetADID(int id)
        {
            m_AdID = id;
            LoadAD();
        }

        public bool isButtonActive() => AdSlot.IsAvailable(GetConfig(), m_GAD);

        public void UpdateUI()
        {
            // A new day's list replaces the allowance records: take the present one.
            m_GAD = NetPlayer.GetInstance().GetAD(m_AdID);
            if (m_BindButton != null && !m_BindButton.IsDestroyed && m_GAD != null) m_BindButton.SetActive(isButtonActive());
            if (m_GAD != null && m_Time != null && !m_Time.IsDestroyed) m_Time.Text = AdSlot.CountdownText(m_GAD);
        }

        /// <summary>The button: the cool-down tip, or the confirmation popup with the slot's rewards.</summary>
        public void Show()
        {
            if (m_GAD == null) return;
            if (AdSlot.InCoolDown(m_GAD))
            {
                AdSlot.ShowCoolDownTip();
                return;
            }
            var popup = UIAdRewardTips.Instance;
            if (popup == null || GetConfig() == null) return;
            popup.SetAdInfo(m_GAD);
            UIPopupManager.GetInstance().Push(popup);
        }

        public void OnShowAD()
        {
            if (m_BindButton != null && !m_BindButton.IsDestroyed) m_BindButton.SetActive(false);
        }
    }
}

/// <summary>The trader's advertisement button: shown (scale 1) while its slot is available, refreshed every second in real time.</summary>
public class FightShopAD : Behaviour
{
    public int m_AdID;
    public Label? m_Time;
    public GAD? m_GAD;
    public cfg_ad? m_Config;
    public Routine? currentCorutine;

    public cfg_ad? GetConfig() => ADSDK.AdSlot.Row(ref m_Config, m_AdID);

    protected override void OnEnable()
    {
        if (currentCorutine != null) StopRoutine(currentCorutine);
        currentCorutine = StartRoutine(UpdateAD());
    }

    public System.Collections.IEnumerator UpdateAD()
    {
        yield return new WaitForSecondsRealtime(0.3f);
        m_GAD = NetPlayer.GetInstance().GetAD(m_AdID);
        if (m_GAD == null) yield break;
        ADSDK.ADManager.GetInstance().LoadAD(m_AdID);
        while (true)
        {
            m_GAD = NetPlayer.GetInstance().GetAD(m_AdID) ?? m_GAD;
            Transform.LocalScale = isActive() ? System.Numerics.Vector3.One : System.Numerics.Vector3.Zero;
            if (m_Time != null && !m_Time.IsDestroyed) m_Time.Text = ADSDK.AdSlot.CountdownText(m_GAD);
            yield return new WaitForSecondsRealtime(1f);
        }
    }

    public bool isActive() => ADSDK.AdSlot.IsAvailable(GetConfig(), m_GAD);

    /// <summary>The button: the cool-down tip, or the slot shown at once (no confirmation).</summary>
    public void Show()
    {
        if (m_GAD == null) return;
        if (ADSDK.AdSlot.InCoolDown(m_GAD))
        {
            ADSDK.AdSlot.ShowCoolDownTip();
            return;
        }
        ADSDK.ADManager.GetInstance().ShowAD(m_GAD.Cid);
    }

    public void SetAdId(int adID)
    {
        if (m_AdID != adID) m_AdID = adID;
    }
}
