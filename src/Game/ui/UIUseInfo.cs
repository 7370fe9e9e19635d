using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Google.Protobuf;
using Mirvel.Net;
using Pb;
using StaticData;

namespace Mirvel.UI;

/// <summary>
/// The player's status bar: name, portrait, level and experience, health, stamina and energy, and in the main
/// menu tech points and diamonds. In the main menu (<see cref="IsMainGame"/>) it shows the saved record and
/// follows the record and role replies; in a gameplay scene it follows the bus event "Health". A maximum of 0
/// gives an empty fill. Texts are rebuilt only when the whole numbers they show change.
/// </summary>
public class UIUseInfo : Behaviour
{
    public Label? RoleName;
    public Image? m_RoleIcon;
    public Label? Level;
    public Image? Exp;
    public Label? ExpNum;
    public Image? Hp;
    public float HpBgWidth;
    public Label? HpNum;
    public Image? HpRipple;
    public Image? Stamina;
    public Image? Energy;
    public Label? StaminaNum;
    public Label? EnergyNum;
    public Label? TechPoint;
    public Label? Diamond;
    public bool IsMainGame;
    public cfg_levelup? m_levelup;

    readonly NumberPair m_HpText = new(), m_StaminaText = new(), m_EnergyText = new();
    int m_Level = int.MinValue, m_Tech = int.MinValue, m_Diamond = int.MinValue;
    Action<PBDefine, IMessage, int>? m_OnRole, m_OnRecord;
    Action<float, float>? m_OnHealth;

    protected override void OnEnable()
    {
        m_OnRole ??= OnRole;
        m_OnRecord ??= OnRecord;
        m_OnHealth ??= OnUpdateFill;
        UpdateRoleInfo(NetPlayer.GetInstance().GetRole());
        var bus = ProtoEvent.GetInstance();
        if (IsMainGame)
        {
            UpdateRoleRrcord(NetPlayer.GetInstance().GetPlayerRecord());
            bus.AddAction(PBDefine.GameRecord, m_OnRecord);
        }
        else EventHandler.RegisterEvent(EventName.Health, m_OnHealth);
        bus.AddAction(PBDefine.Role, m_OnRole);
    }

    protected override void OnDisable()
    {
        var bus = ProtoEvent.GetInstance();
        if (m_OnRecord != null) bus.RemoveAction(PBDefine.GameRecord, m_OnRecord);
        if (m_OnRole != null) bus.RemoveAction(PBDefine.Role, m_OnRole);
        if (m_OnHealth != null) EventHandler.UnregisterEvent(EventName.Health, m_OnHealth);
    }

    /// <summary>The tech-point button: the main menu's shop on its tech-point tab.</summary>
    public void OnClickMoveToShopScience() => UIMainGame.Instance?.OnShowShopScience();

    /// <summary>The diamond button: the main menu's shop on its recharge tab.</summary>
    public void OnClickMoveToShopDiamond() => UIMainGame.Instance?.OnShowShopDiamond();

    public void OnRole(PBDefine type, IMessage message, int msgid) => UpdateRoleInfo(NetPlayer.GetInstance().GetRole());

    public void OnRecord(PBDefine type, IMessage message, int msgid) => UpdateRoleRrcord(NetPlayer.GetInstance().GetPlayerRecord());

    /// <summary>The role's name, portrait, level, experience and (in the main menu) balances.</summary>
    public void UpdateRoleInfo(GRole? role)
    {
        if (role == null) return;
        try
        {
            if (Live(RoleName)) RoleName!.Text = role.Nickname ?? "";
            if (Live(m_RoleIcon) && role.GetConfig() is { } row)
                m_RoleIcon!.Sprite = ManagerIcon.GetInstance().GetIcon<Sprite>(row.icon ?? "");
            if (Live(Level) && role.Level != m_Level)
            {
                m_Level = role.Level;
                Level!.Text = "Lv" + role.Level.ToString(CultureInfo.InvariantCulture);
            }
            if (IsMainGame)
            {
                if (Live(TechPoint) && role.TechPoint != m_Tech)
                {
                    m_Tech = role.TechPoint;
                    TechPoint!.Text = role.TechPoint.ToString(CultureInfo.InvariantCulture);
                }
                if (Live(Diamond) && role.Diamond != m_Diamond)
                {
                    m_Diamond = role.Diamond;
                    Diamond!.Text = role.Diamond.ToString(CultureInfo.InvariantCulture);
                }
            }
            m_levelup = MirrorConfig.Cached(ref m_levelup, role.Level);
            if (Live(Exp)) Exp!.FillAmount = m_levelup != null ? Ratio(role.Exp, m_levelup.exp) : 0f;
        }
        catch (Exception e)
        {
            Debug.Log(e.Message);
        }
    }

    /// <summary>The saved health, stamina and energy against the player's maxima (full bars for a role that has not played).</summary>
    public void UpdateRoleRrcord(PlayerRecord? record)
    {
        var max = new Vardon.CharTalentProperty();
        if (record != null)
        {
            OnUpdateFill(record.Health >= 1 ? record.Health : 1, max.HP);
            if (Live(Stamina)) Stamina!.FillAmount = Ratio(record.Stamina, max.Stamina);
            if (Live(StaminaNum)) StaminaNum!.Text = m_StaminaText.Text(record.Stamina, (int)max.Stamina);
            if (Live(Energy)) Energy!.FillAmount = Ratio(record.Energy, max.Energy);
            if (Live(EnergyNum)) EnergyNum!.Text = m_EnergyText.Text(record.Energy, (int)max.Energy);
        }
        else
        {
            OnUpdateFill(max.HP, max.HP);
            if (Live(Stamina)) Stamina!.FillAmount = 1f;
            if (Live(Energy)) Energy!.FillAmount = 1f;
            if (Live(StaminaNum)) StaminaNum!.Text = m_StaminaText.Text((int)max.Stamina, (int)max.Stamina);
            if (Live(EnergyNum)) EnergyNum!.Text = m_EnergyText.Text((int)max.Energy, (int)max.Energy);
        }
    }

    /// <summary>Health now against its maximum: the slide of the bar, the text and the ripple fill.</summary>
    public void OnUpdateFill(float NowNum, float MaxNum)
    {
        float ratio = Ratio(NowNum, MaxNum);
        if (Live(Hp))
        {
            var rt = Hp!.RectTransform;
            rt.AnchoredPosition = new Vector2(ratio * HpBgWidth - 0.5f * rt.Rect.Width, 0f);
        }
        if (Live(HpNum)) HpNum!.Text = m_HpText.Text(Truncate(NowNum), Truncate(MaxNum));
        if (Live(HpRipple)) HpRipple!.FillAmount = ratio;
    }

    /// <summary>Now over max; 0 for a maximum of 0 (or anything not a number).</summary>
    static float Ratio(float now, float max)
    {
        if (!(max > 0f) || float.IsNaN(now)) return 0f;
        return now / max;
    }

    static int Truncate(float v) => float.IsNaN(v) ? 0 : (int)Math.Clamp(MathF.Truncate(v), int.MinValue, int.MaxValue);

    static bool Live(Component? c) => c != null && !c.IsDestroyed;

    /// <summary>"now/max", built again only when one of the two numbers changed.</summary>
    sealed class NumberPair
    {
        int m_Now = int.MinValue, m_Max = int.MinValue;
        string m_Text = "";

        public string Text(int now, int max)
        {
            if (now == m_Now && max == m_Max) return m_Text;
            m_Now = now;
            m_Max = max;
            m_Text = now.ToString(CultureInfo.InvariantCulture) + "/" + max.ToString(CultureInfo.InvariantCulture);
            return m_Text;
        }
    }
}
