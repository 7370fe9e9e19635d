using Engine;
using Engine.UI;
using Google.Protobuf;
using Mirvel.Net;
using Pb;
using StaticData;

namespace Mirvel.UI;

/// <summary>
/// The create-role screen: a name field cleaned on every change, a woman toggle and the start button. A name of
/// 6 to 12 units (<see cref="GetChineseCharCount"/>) is sent as a create-role request; the role reply stores the
/// name and enters "MainGame".
/// </summary>
public class UICreateRoleMgr : UIPrefabBase
{
    public const int MinNameUnits = 6;
    public const int MaxNameUnits = 12;
    public const string LengthTip = "输入角色名不符合，角色名长度为6~12个字符，请重新输入";
    public const string SensitiveTip = "存在敏感词汇";

    /// <summary>Characters a role name may not hold (the backslash among them).</summary>
    public const string RemovedCharacters = " []^-_*()$%~!#&+=<>{}'|?:,.;/@\"`×―…￥—《》！？：•·、。，；‘’“”\\";

    public static UICreateRoleMgr? Instance { get; private set; }

    public InputField? m_RoleNameInput;
    public Toggle? m_WomanTog;
    public string roleName = "";

    Action<PBDefine, IMessage, int>? m_OnRole, m_OnError;

    public override void OnAwake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        base.OnDestroy();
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

    public override void Show()
    {
        base.Show();
        // Typing goes straight into the name.
        if (m_RoleNameInput != null && !m_RoleNameInput.IsDestroyed) m_RoleNameInput.ActivateInputField();
    }

    string FieldText => m_RoleNameInput != null && !m_RoleNameInput.IsDestroyed ? m_RoleNameInput.Text : "";

    /// <summary>Bound to every change of the name field: removes the refused characters from it.</summary>
    public void OnInputValueChange()
    {
        roleName = Clean(FieldText);
        if (m_RoleNameInput != null && !m_RoleNameInput.IsDestroyed) m_RoleNameInput.Text = roleName;
    }

    /// <summary>The text without the characters of <see cref="RemovedCharacters"/>.</summary>
    public static string Clean(string text)
    {
        if (string.IsNullOrEmpty(text) || text.AsSpan().IndexOfAny(RemovedCharacters) < 0) return text ?? "";
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (char c in text)
            if (RemovedCharacters.IndexOf(c, StringComparison.Ordinal) < 0) sb.Append(c);
        return sb.ToString();
    }

    /// <summary>The name's length in units: 2 for each UTF-16 unit of code 256 or more, 1 for the others.</summary>
    public static int GetChineseCharCount(string roleName)
    {
        int n = 0;
        foreach (char c in roleName ?? "") n += c >= 256 ? 2 : 1;
        return n;
    }

    /// <summary>Bound to the start button.</summary>
    public void OnStartGame()
    {
        string name = FieldText;
        int units = GetChineseCharCount(name);
        if (units < MinNameUnits || units > MaxNameUnits)
        {
            UIMessageTips.Instance?.OnShowTipPop(LngTranslate.Replace(LengthTip), 0f);
            return;
        }
        Debug.Log("CreatRoleName");
        if (m_WomanTog != null && !m_WomanTog.IsDestroyed)
            GameRecord.GetInstance().SaveValue(GameRecord.Key.Sex, m_WomanTog.IsOn ? 0 : 1);
        SendCreateRole(name);
    }

    static void SendCreateRole(string name) => ProtoEvent.SendMessage(PBDefine.CreateRole, new CreateRole { Nickname = name });

    public void OnRole(PBDefine type, IMessage message, int msgid)
    {
        GameRecord.GetInstance().SaveValue(GameRecord.Key.RoleName, FieldText);
        UISceneManger.GetInstance().Replace(MenuScenes.MainGame);
    }

    public void OnError(PBDefine type, IMessage message, int msgid)
    {
        if (message is not Error { Code: Error.Types.EType.SensitiveWord }) return;
        if (UIMessageTips.Instance is not { } tips) return;
        tips.OnShowTipPop(LngTranslate.Replace(SensitiveTip), 0f);
        if (m_RoleNameInput != null && !m_RoleNameInput.IsDestroyed) m_RoleNameInput.Text = "";
    }

    /// <summary>The reply of an online sensitive-word check of the name.</summary>
    public void OnCheckSensitive(HttpRequestMessage? request, HttpReply? response)
    {
        if (response == null || !response.IsSuccess) return;
        if (!NetJson.TryRead<JsonSensitiveResult>(response.Text, out var result, out var error))
        {
            Debug.Log((error ?? "no reply") + ":" + response.Text);
            return;
        }
        if (result.result)
        {
            Debug.Log("SensitiveWord");
            UIMessageTips.Instance?.OnShowTipPop(LngTranslate.Replace(SensitiveTip), 0f);
        }
        else
        {
            Debug.Log("CreatRoleName");
            SendCreateRole(FieldText);
        }
    }
}
