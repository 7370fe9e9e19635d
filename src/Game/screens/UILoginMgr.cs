using Engine;
using Engine.UI;
using Game.Table;
using Google.Protobuf;
using Mirvel.Net;
using Pb;
using StaticData;
using Vardon.Local;

namespace Mirvel.UI;

/// <summary>
/// The login screen: at its first frame it logs in against the local server. A role reply records the role's sex
/// and enters "MainGame"; <c>NoneRole</c> opens the create-role screen and puts this screen away; any other code
/// is shown by its name.
/// </summary>
public class UILoginMgr : Behaviour
{
    public Image? m_Logo;
    public Sprite? m_EngSpr;
    public Sprite? m_ChSpr;

    Action<PBDefine, IMessage, int>? m_OnRole, m_OnError;

    protected override void Awake() => ShowLogo();

    /// <summary>The Chinese logo for simplified and traditional Chinese, the Latin one for the other languages.</summary>
    public void ShowLogo()
    {
        if (m_Logo == null || m_Logo.IsDestroyed) return;
        bool chinese = ConfigDefine.LNG is ConfigLanguage.DEFAULT or ConfigLanguage.TC;
        m_Logo.Sprite = chinese ? m_ChSpr : m_EngSpr;
    }

    protected override void OnEnable()
    {
        m_OnRole ??= OnRole;
        m_OnError ??= OnError;
        var bus = ProtoEvent.GetInstance();
        bus.AddAction(PBDefine.Role, m_OnRole);
        bus.AddAction(PBDefine.Error, m_OnError);
    }

    protected override void OnDisable()
    {
        var bus = ProtoEvent.GetInstance();
        if (m_OnRole != null) bus.RemoveAction(PBDefine.Role, m_OnRole);
        if (m_OnError != null) bus.RemoveAction(PBDefine.Error, m_OnError);
    }

    protected override void Start() => OnLogin();

    /// <summary>Logs in the device's account; the replies arrive before this returns.</summary>
    public void OnLogin() => LocalServer.GetInstance().Login("", ChannelID.Default);

    public void OnRole(PBDefine type, IMessage message, int msgid)
    {
        if (message is Pb.Role role)
        {
            if (role.Cid == LocalServer.MaleModel) GameRecord.GetInstance().SaveValue(GameRecord.Key.Sex, 1);
            else if (role.Cid == LocalServer.FemaleModel) GameRecord.GetInstance().SaveValue(GameRecord.Key.Sex, 0);
        }
        UISceneManger.GetInstance().Push(MenuScenes.MainGame);
    }

    public void OnError(PBDefine type, IMessage message, int msgid)
    {
        if (message is not Error error) return;
        if (error.Code == Error.Types.EType.NoneRole)
        {
            if (m_Logo != null && !m_Logo.IsDestroyed) m_Logo.SceneObject.SetActive(true);
            if (UICreateRoleMgr.Instance is { } create)
            {
                UIPopupManager.GetInstance().Push(create);
                SceneObject.SetActive(false);
            }
            return;
        }
        UIMessageTips.Instance?.OnShowTipPop(error.Code.ToString(), 0f);
    }
}
