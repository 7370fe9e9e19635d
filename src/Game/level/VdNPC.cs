/*
 * Drives an NPC conversation as a small state machine whose states are numbered lines parsed from
 * the cfg_npc row. SetID loads the row, and UpdateConfig then fills the line table and picks the
 * starting status. Each StartAction shows the line at m_Index and moves m_Index to the success or
 * failure number, so the outcome of an item check is seen only on the following use. A number with
 * no line ends the talk. A successful payment also moves m_DefaultIndex, the line where later
 * talks begin, and reports mission progress unless the NPC is a merchant.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Mirvel;
using Mirvel.Configs;
using Mirvel.Net;
using StaticData;
using Vardon.HUD;
using MType = Pb.MissionEvent.Types.MType;

namespace Vardon;

/// <summary>
/// A person in the world the player can talk to: each use shows the next line of its conversation in the dialog
/// box; a line may ask for items or take them, and a rescue NPC lies weak until it gets what it needs.
/// </summary>
public class VdNPC : VdPlayerSelect
{
    public enum Type
    {
        Merchant = 1,
        Dialog = 2,
        Rescue = 3,
    }

    /// <summary>
    /// The numbers are written as they stand to the animator's "Status" integer, so they must match
    /// the values its transitions test.
    /// </summary>
    public enum Status
    {
        Idle = 0,
        Weak = 1,
        Talk = 2,
    }

    public enum DType
    {
        Say = 1,
        Ask = 2,
        Use = 3,
    }

    /// <summary>One line of a conversation.</summary>
    public class DialogItem
    {
        public int ID;
        public DType Type;
        public int SuccessID;
        public int FailureID;
        public string Content = "";
    }

    static readonly Color s_NameColor = new(0f, 1f, 0f, 1f);
    static readonly Color s_PlayerColor = new(1f, 0f, 1f, 1f);
    const string StatusName = "Status";

    /// <summary>
    /// When positive, Start loads this cfg_npc row without any caller having to use SetID.
    /// </summary>
    public int m_TestID;
    public Animator? m_Animator;

    [NonSerialized] public Status m_Status = Status.Idle;
    [NonSerialized] cfg_npc? m_ConfigNPC;
    [NonSerialized] cfg_model? m_ConfigModel;
    [NonSerialized] readonly Dictionary<int, DialogItem> m_DialogDict = new();
    /// <summary>
    /// Where the talk restarts after it ends or the player deselects the NPC; m_Index is the line
    /// the next use will show.
    /// </summary>
    [NonSerialized] public int m_DefaultIndex = 1;
    [NonSerialized] public int m_Index = 1;
    /// <summary>
    /// One object is refilled for each payment; VdMissionManager copies its values on receipt, so
    /// it keeps no reference to it.
    /// </summary>
    [NonSerialized] readonly MissionEventParam m_NPCEventParam = new(MType.NpcDialog, false);

    public cfg_npc? Config => m_ConfigNPC;
    public IReadOnlyDictionary<int, DialogItem> Dialogs => m_DialogDict;

    protected override void OnCreate()
    {
        base.OnCreate();
        SceneObject.Layer = LayerManager.ActionVirtual;
    }

    protected override void Start()
    {
        if (m_TestID > 0) SetID(m_TestID);
    }

    protected override void Update() => UpdateStatus();

    public void SetID(int id)
    {
        // Cleared so that Start, if it runs after this call, does not replace the chosen row with
        // the test one.
        m_TestID = 0;
        m_ConfigNPC = ManagerConfig.GetInstance().GetConfig<cfg_npc>(id);
        // GetModel fills this cache only while it is null, so a new row would otherwise keep the
        // previous model.
        m_ConfigModel = null;
        m_DefaultIndex = m_Index = 1;
        UpdateConfig();
    }

    /// <summary>Rebuilds the lines from the row's text and the status from its type.</summary>
    public void UpdateConfig()
    {
        if (m_ConfigNPC != null)
        {
            m_DialogDict.Clear();
            foreach (var entry in m_ConfigNPC.GetContent().Split('|'))
            {
                var line = ParseLine(entry);
                // Numbers below 1 are dropped, which leaves 0 free as a "no next line" target; of
                // two lines with the same number the first is kept.
                if (line != null && line.ID > 0) m_DialogDict.TryAdd(line.ID, line);
            }
        }
        // A missing row is treated as Dialog and goes idle; an unlisted type leaves both status
        // and animator as they were.
        switch (m_ConfigNPC == null ? (int)Type.Dialog : m_ConfigNPC.type)
        {
            case (int)Type.Rescue: m_Status = Status.Weak; break;
            case (int)Type.Merchant:
            case (int)Type.Dialog: m_Status = Status.Idle; break;
            default: return;
        }
        UpdateStatus();
    }

    /// <summary>A line of five '_'-separated fields: number, type, success line, failure line, text; null otherwise.</summary>
    public static DialogItem? ParseLine(string entry)
    {
        var fields = entry.Split('_');
        if (fields.Length != 5) return null;
        var ci = CultureInfo.InvariantCulture;
        if (!int.TryParse(fields[0], NumberStyles.Integer, ci, out int id) || !int.TryParse(fields[1], NumberStyles.Integer, ci, out int type)
            || !int.TryParse(fields[2], NumberStyles.Integer, ci, out int success) || !int.TryParse(fields[3], NumberStyles.Integer, ci, out int failure))
            return null;
        return new DialogItem { ID = id, Type = (DType)type, SuccessID = success, FailureID = failure, Content = fields[4] };
    }

    public cfg_model? GetModel()
    {
        if (m_ConfigNPC == null) return null;
        return m_ConfigModel ??= ManagerConfig.GetInstance().GetConfig<cfg_model>(m_ConfigNPC.modelID);
    }

    public void UpdateStatus()
    {
        if (m_Animator != null && m_Animator.GetInteger(StatusName) != (int)m_Status) m_Animator.SetInteger(StatusName, (int)m_Status);
    }

    public void SetStatus(Status status)
    {
        m_Status = status;
        UpdateStatus();
    }

    public void ShowDialog(string text)
    {
        var model = GetModel();
        if (model == null)
        {
            Debug.Log("can not find model");
            return;
        }
        // The tag is recognised only at the very start, but then every occurrence of that same tag
        // in the text is replaced.
        if (text.StartsWith("[A]", StringComparison.Ordinal))
            text = text.Replace("[A]", VdUtility.GetColorText(model.GetName(), s_NameColor), StringComparison.Ordinal);
        else if (text.StartsWith("[B]", StringComparison.Ordinal))
            text = text.Replace("[B]", VdUtility.GetColorText(NetPlayer.GetInstance().GetRole().Nickname, s_PlayerColor), StringComparison.Ordinal);
        HUDDialog.ShowText(text);
    }

    /// <summary>One use: the next line, with its item check or payment.</summary>
    public override void StartAction(CharacterBase character)
    {
        if (character != null && m_Animator != null) TurnTo(character.Transform.Position);
        if (character is not VdCharacterInventory player) return;
        if (!m_DialogDict.TryGetValue(m_Index, out var line))
        {
            m_Index = m_DefaultIndex;
            HUDDialog.Hide();
            return;
        }
        string needs = m_ConfigNPC?.needItems ?? "";
        switch (line.Type)
        {
            case DType.Say:
                ShowDialog(line.Content);
                m_Index = line.SuccessID;
                break;
            case DType.Ask:
                ShowDialog(line.Content);
                m_Index = player.Inventory.HasItems(ConfigParse.ParseItemList(needs)) ? line.SuccessID : line.FailureID;
                break;
            case DType.Use:
                ShowDialog(line.Content);
                if (player.Inventory.UseItems(ConfigParse.ParseItemList(needs)))
                {
                    m_Index = line.SuccessID;
                    m_Status = Status.Idle;
                    // Later talks start from the line after the payment, so deselecting the NPC
                    // does not bring the player back to the request.
                    m_DefaultIndex = line.SuccessID;
                    UpdateStatus();
                    int type = m_ConfigNPC?.type ?? 0;
                    if (type != (int)Type.Merchant)
                    {
                        m_NPCEventParam.Type = type == (int)Type.Rescue ? MType.NpcRescue : MType.NpcDialog;
                        m_NPCEventParam.Count = 1;
                        // Objectives match on the model id, which is what the NPC missions check
                        // their ids against, not on the cfg_npc id.
                        m_NPCEventParam.ID = m_ConfigNPC?.modelID ?? 0;
                        EventHandler.ExecuteEvent(EventName.UpdateMission, m_NPCEventParam);
                    }
                }
                else m_Index = line.FailureID;
                break;
        }
    }

    // Turns about the vertical axis only, so a tall or short player never tilts the NPC.
    void TurnTo(Vector3 target)
    {
        var t = m_Animator!.Transform;
        var d = target - t.Position;
        d.Y = 0f;
        // Directly above or below, the flat offset has no direction to face, so the current
        // rotation stays.
        if (d.LengthSquared() < 1e-8f) return;
        // X comes first because yaw is measured from +Z: a target along +Z gives 0 degrees, one
        // along +X gives 90.
        float yaw = MathF.Atan2(d.X, d.Z) * (180f / MathF.PI);
        // Stops a turn still running from an earlier use before starting the new one.
        t.TweenKill();
        t.TweenRotate(new Vector3(0f, yaw, 0f), 0.2f);
    }

    public override void EndAction(CharacterBase character) { }

    public override void UnSelect(CharacterBase character)
    {
        base.UnSelect(character);
        m_Index = m_DefaultIndex;
        HUDDialog.Hide();
    }
}
