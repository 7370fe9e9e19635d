/*
 * Lays out a weapon's talent tree on a fixed set of slots and draws its levels, connector lines
 * and selection mark. UpdateTalentItem drives a rebuild: it resets the slots, turns the weapon's
 * rows into items, hands copies to the slots by position, and then has the slots sort their rows,
 * link their tree nodes, show their lines and refresh their images. The order of these passes
 * matters, since later ones read what earlier ones left on the slots. Slots find one another
 * through the list's listofTreeItems and share its selectItem. A click changes that selection and
 * announces it through EventHandler, without a rebuild.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Mirvel;
using Mirvel.ListView;
using Mirvel.Net;
using StaticData;

namespace Mirvel.UI
{
    /// <summary>One level row of a talent and whether the player has reached it.</summary>
    public class TalentItem
    {
        public cfg_talent talent;
        /// <summary>
        /// True means the level has been reached, despite the name: UpdateTalentItem stores its
        /// reached result here, and UpdateData looks for the first row where this is false.
        /// </summary>
        public bool isLocked;

        public TalentItem(cfg_talent talent, bool isLocked)
        {
            this.talent = talent;
            this.isLocked = isLocked;
        }

        /// <summary>
        /// The copy has its own flag but shares the talent row, so changing a slot's item leaves
        /// the list that JudegeCanUnLock reads untouched.
        /// </summary>
        public TalentItem Copy() => new(talent, isLocked);
    }
}

/// <summary>Which connector line a tree slot shows towards the slot it hangs from.</summary>
public enum TalentDirection
{
    /// <summary>
    /// The values travel as int from CalcDirect to the slot's UpdateDirection, which shows no line
    /// for this one.
    /// </summary>
    none = 0,
    up = 1,
    left = 2,
    right = 3,
}

/// <summary>A node of a tree: its data, the node that added it last and its children.</summary>
public class TalentTree<T>
{
    /// <summary>
    /// A node can sit in the child lists of several nodes, but this names only the last one that
    /// added it, and the connector line follows this one.
    /// </summary>
    public TalentTree<T>? parent;
    public T? Data;
    public readonly List<TalentTree<T>> nodes = new();

    public TalentTree() { }
    public TalentTree(T data) { Data = data; }

    public TalentTree<T>? Parent => parent;
    public List<TalentTree<T>> Nodes => nodes;

    /// <summary>Adds a child once (a node is never its own child); the child's parent becomes this node.</summary>
    public void AddNode(TalentTree<T> node)
    {
        // A node already in the list is left as it is, so adding it again does not take its parent
        // back from a node that added it later.
        if (node == null || ReferenceEquals(node, this) || nodes.Contains(node)) return;
        node.parent = this;
        nodes.Add(node);
    }

    public void AddNode(List<TalentTree<T>> list)
    {
        foreach (var n in list) AddNode(n);
    }

    /// <summary>
    /// Only the child list changes; the removed node keeps its parent reference.
    /// </summary>
    public void Remove(TalentTree<T> node) => nodes.Remove(node);

    public void RemoveAll() => nodes.Clear();
}

/// <summary>
/// The talent tree of one weapon over fixed slots. A slot's index comes from its object's name ("Slot_12": row 1,
/// column 2, rows counting up from the root's row); each talent row names its slot in its position column.
/// </summary>
public class WeaponTalentListView : Behaviour
{
    /// <summary>
    /// Order matters: it decides which of several slots without prerequisite becomes the root, and
    /// which slot counts as the one listed before another in CalcDirect.
    /// </summary>
    public List<WeaponTalentListViewComponent> listOfTalentItems = new();
    [NonSerialized] public List<Mirvel.UI.TalentItem> m_listOfDataIterms = new();
    [NonSerialized] public List<WeaponTalentListViewComponent> listofTreeItems = new();
    [NonSerialized] public WeaponTalentListViewComponent? m_rootItem;
    [NonSerialized] public WeaponTalentListViewComponent? m_selectItem;
    [NonSerialized] public bool IsInitIndex;
    /// <summary>
    /// Nodes already visited in the current direction walk. Links can form a ring, so without this
    /// set the recursion might not end.
    /// </summary>
    [NonSerialized] readonly HashSet<TalentTree<WeaponTalentListViewComponent>> m_Walked = new(ReferenceEqualityComparer.Instance);

    public WeaponTalentListViewComponent? selectItem { get => m_selectItem; set => m_selectItem = value; }

    /// <summary>Rebuilds the tree from the weapon's rows and the reached (talent id, level) pairs.</summary>
    public void UpdateTalentItem(List<cfg_talent>? ListOfTalents, List<GTalent>? gTalent)
    {
        ResetData();
        if (ListOfTalents != null)
            foreach (var row in ListOfTalents)
            {
                if (row == null) continue;
                // Id and level must both match: the pair (5, 3) marks only the level 3 row of
                // talent 5, and its level 1 and 2 rows need pairs of their own.
                bool reached = gTalent != null && gTalent.Exists(g => g != null && g.Cid == row.id && g.Level == row.level);
                m_listOfDataIterms.Add(new Mirvel.UI.TalentItem(row, reached));
            }
        // A row whose position fits no slot is not displayed, but it stays in m_listOfDataIterms
        // and still counts as a prerequisite. Slots with the same index each get their own copies.
        foreach (var slot in listOfTalentItems)
        {
            if (slot == null) continue;
            foreach (var item in m_listOfDataIterms)
                if (item.talent.position == slot.index) slot.m_ListOfDataItem.Add(item.Copy());
        }
        foreach (var slot in listOfTalentItems)
        {
            if (slot == null) continue;
            slot.UpdateItemInfo();
            if (slot.tree != null) listofTreeItems.Add(slot);
        }
        // Linking needs a pass of its own, because BuildTree reads the tree, minItem and maxItem
        // of the other slots, which the loop above must first have set for all of them.
        foreach (var slot in listofTreeItems) slot.BuildTree();
        foreach (var slot in listofTreeItems)
            if (slot.minItem != null && slot.minItem.talent.preId == 0 && slot.minItem.talent.prelevel == 0) { m_rootItem = slot; break; }
        // Without a root the rebuild stops here: no line is shown and no slot refreshes its icon,
        // level or selection mark.
        if (m_rootItem?.tree == null) return;
        m_Walked.Clear();
        UpdateDirection(m_rootItem.tree);
        // ResetData leaves the selection alone, so an earlier choice survives a rebuild and the
        // root is only the first default. It must be set before UpdateData, which draws the mark
        // from it.
        m_selectItem ??= m_rootItem;
        foreach (var slot in listofTreeItems) slot.UpdateData();
    }

    /// <summary>True for a row without prerequisite, or one whose prerequisite row of this weapon is reached.</summary>
    public bool JudegeCanUnLock(Mirvel.UI.TalentItem item)
    {
        var t = item.talent;
        if (t.preId == 0 && t.prelevel == 0) return true;
        // The first row with the required id and level decides, and its isLocked means reached. A
        // row asking for talent 5 at level 2 is refused if the weapon has no such row.
        foreach (var d in m_listOfDataIterms)
            if (d.talent.id == t.preId && d.talent.level == t.prelevel) return d.isLocked;
        return false;
    }

    public void ResetData()
    {
        // Names are read once only. A slot renamed or added to the list later keeps its old index
        // until IsInitIndex is cleared.
        if (!IsInitIndex)
        {
            InitTalentComponentIndex();
            IsInitIndex = true;
        }
        foreach (var slot in listOfTalentItems) slot?.ResetData();
        m_listOfDataIterms.Clear();
        listofTreeItems.Clear();
        m_rootItem = null;
    }

    public void InitTalentComponentIndex()
    {
        foreach (var slot in listOfTalentItems) slot?.Init();
    }

    /// <summary>Shows each slot's line towards the slot it hangs from; every slot is walked once.</summary>
    public void UpdateDirection(TalentTree<WeaponTalentListViewComponent> tree)
    {
        if (!m_Walked.Add(tree) || tree.nodes.Count == 0) return;
        foreach (var child in tree.nodes)
        {
            // The line goes towards the last node that added the child, which need not be the tree
            // being walked.
            var parent = child.parent;
            if (parent == null || child.Data == null || parent.Data == null) continue;
            if (child.Data.index != parent.Data.index) UpdateDirection(child);
            child.Data.UpdateDirection(CalcDirect(child.Data.index, parent.Data.index));
        }
    }

    /// <summary>The line a child slot shows towards its parent: row = index / 10, column = index % 10.</summary>
    public int CalcDirect(int ChildIndex, int ParentIndex)
    {
        // Index 0 never gets a line. Otherwise, child 23 under parent 12 is in a higher row and
        // gives up; in the same row, child 13 gives left and child 11 gives right. A child in a
        // lower row than its parent gives none.
        if (ChildIndex == 0 || ParentIndex == 0) return (int)TalentDirection.none;
        int childRow = ChildIndex / 10, childColumn = ChildIndex % 10;
        int parentRow = ParentIndex / 10, parentColumn = ParentIndex % 10;
        if (childRow != parentRow) return (int)(childRow > parentRow ? TalentDirection.up : TalentDirection.none);
        if (childColumn > parentColumn) return (int)TalentDirection.left;
        if (childColumn < parentColumn) return (int)TalentDirection.right;
        // Two slots of one index: take the direction from the slot listed before it, if any.
        int at = listofTreeItems.FindIndex(s => s.index == ChildIndex);
        // FindIndex returns the first slot with this index, so the one before it has another index
        // and the recursion goes only one level deep.
        if (at <= 0) return (int)TalentDirection.none;
        int before = listofTreeItems[at - 1].index;
        return before == ChildIndex ? (int)TalentDirection.none : CalcDirect(ChildIndex, before);
    }
}

/// <summary>One slot of the talent tree: every level row of the talent placed there, showing its current level.</summary>
public class WeaponTalentListViewComponent : Behaviour
{
    public Image? imgIcon;
    public Image? imgUp;
    public Image? imgLeft;
    public Image? imgRight;
    public SceneObject? imgLV;
    public Image? imgSelected;
    public Label? txtLV;
    public Button? btnItem;

    [NonSerialized] public int m_index = -1;
    [NonSerialized] public WeaponTalentListView? talentListView;
    [NonSerialized] public List<Mirvel.UI.TalentItem> m_ListOfDataItem = new();
    [NonSerialized] public Mirvel.UI.TalentItem? minItem;
    [NonSerialized] public Mirvel.UI.TalentItem? maxItem;
    [NonSerialized] public Mirvel.UI.TalentItem? m_currentTalent;
    [NonSerialized] public bool isAllActive;
    [NonSerialized] public TalentTree<WeaponTalentListViewComponent>? tree;
    [NonSerialized] Action? m_OnClick;
    [NonSerialized] Action<int>? m_OnSelect;

    public int index => m_index;
    public List<Mirvel.UI.TalentItem> listOfItem => m_ListOfDataItem;
    public Mirvel.UI.TalentItem? currentTalent => m_currentTalent;

    protected override void OnEnable()
    {
        // The delegates are created once and kept, so OnDisable hands back the same instances that
        // were registered here.
        if (btnItem != null) btnItem.OnClick.AddListener(m_OnClick ??= OnClickItem);
        EventHandler.RegisterEvent(EventName.OnClickTalentUISelect, m_OnSelect ??= SetImgSelectedFalse);
    }

    protected override void OnDisable()
    {
        if (m_OnClick != null) btnItem?.OnClick.RemoveListener(m_OnClick);
        if (m_OnSelect != null) EventHandler.UnregisterEvent(EventName.OnClickTalentUISelect, m_OnSelect);
    }

    /// <summary>Reads the slot index from the object's name: the number after the first "_".</summary>
    public void Init()
    {
        talentListView = GetComponentInParent<WeaponTalentListView>(true);
        // Set first, so that an empty or unreadable name leaves -1. "Slot_12_a" gives 12, while
        // "Slot_12 (1)" fails to parse and logs an error.
        m_index = -1;
        string name = SceneObject.Name;
        if (string.IsNullOrEmpty(name)) return;
        var pieces = name.Split('_');
        if (pieces.Length < 2 || !int.TryParse(pieces[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
        {
            Debug.LogError("talent slot '" + name + "' has no index after '_'");
            return;
        }
        m_index = value;
    }

    public void ResetData()
    {
        // The lines must be hidden before a rebuild, because UpdateDirection leaves a line alone
        // that is already active.
        RowUI.Show(imgUp, false);
        RowUI.Show(imgLeft, false);
        RowUI.Show(imgRight, false);
        tree = null;
        m_ListOfDataItem.Clear();
        m_currentTalent = null;
        isAllActive = false;
        minItem = null;
        maxItem = null;
    }

    public void UpdateItemInfo()
    {
        // A slot without rows is hidden and its tree stays null, which keeps it out of
        // listofTreeItems and so out of the links, the root choice and the refresh.
        if (m_ListOfDataItem.Count == 0)
        {
            SceneObject.SetActive(false);
            return;
        }
        SceneObject.SetActive(true);
        tree = new TalentTree<WeaponTalentListViewComponent>(this);
        // Ascending level order gives minItem and maxItem below, and lets UpdateData find the
        // lowest unreached level by taking the first match.
        m_ListOfDataItem.Sort((a, b) => a.talent.level.CompareTo(b.talent.level));
        minItem = m_ListOfDataItem[0];
        maxItem = m_ListOfDataItem[^1];
    }

    /// <summary>Links this slot with the other tree slots (never with itself).</summary>
    public void BuildTree()
    {
        if (talentListView == null || tree == null || minItem == null || maxItem == null) return;
        foreach (var other in talentListView.listofTreeItems)
        {
            if (ReferenceEquals(other, this) || other.tree == null || other.minItem == null || other.maxItem == null) continue;
            // Two slots with a single row each, both with preId 5 and level 1, match here from
            // either side and become children of each other; this is one way a ring arises. The
            // second case hangs the other slot from this one when its lowest row shares the preId
            // of this slot's highest.
            if (minItem.talent.preId == other.maxItem.talent.preId && minItem.talent.level == other.maxItem.talent.level)
                other.tree.AddNode(tree);
            else if (maxItem.talent.preId == other.minItem.talent.preId)
                tree.AddNode(other.tree);
        }
    }

    public void UpdateData()
    {
        m_currentTalent = null;
        // With levels 1 and 2 reached and 3 not, level 3 becomes current. With all reached,
        // isAllActive is set and the highest row stands in.
        foreach (var item in m_ListOfDataItem)
            if (!item.isLocked) { m_currentTalent = item; break; }
        isAllActive = m_currentTalent == null;
        m_currentTalent ??= maxItem;
        if (m_currentTalent != null) UpdateItemUI(m_currentTalent);
        SetChildrenLineColor();
    }

    public void UpdateItemUI(Mirvel.UI.TalentItem item)
    {
        RowUI.SetSprite(imgIcon, RowUI.Icon(item.talent.icon));
        // The label shows the level found in the player's own talents, not that of the item passed
        // in, which may be the next level to reach. With no entry the level is hidden and the icon
        // greyed.
        var owned = NetPlayer.GetInstance().GetTalents().GetByCID(item.talent.id);
        RowUI.Show(imgLV, owned != null);
        if (owned != null) RowUI.SetText(txtLV, "Lv" + RowUI.Int(owned.Level));
        RowUI.Grey(imgIcon, owned == null);
        var selected = talentListView?.selectItem;
        RowUI.Show(imgSelected, selected != null && string.Equals(selected.SceneObject.Name, SceneObject.Name, StringComparison.Ordinal));
    }

    public void UpdateDirection(int direction)
    {
        var line = (TalentDirection)direction switch
        {
            TalentDirection.up => imgUp,
            TalentDirection.left => imgLeft,
            TalentDirection.right => imgRight,
            _ => null,
        };
        // No line for this direction, or one already shown. The walk can reach a child from
        // several nodes, and the repeat then changes nothing.
        if (line == null || line.SceneObject.ActiveSelf) return;
        line.SceneObject.SetActive(true);
        // Lines start grey; SetChildrenLineColor, run later from UpdateData, colours those whose
        // condition is met.
        SetImgGrey(line);
    }

    public void SetChildrenLineColor()
    {
        if (talentListView == null || maxItem == null) return;
        // Several slots can match the same child, and then the last one in list order settles its
        // line colour.
        foreach (var other in talentListView.listofTreeItems)
            if (other.minItem != null && other.minItem.talent.preId == maxItem.talent.preId) SetGreyOrColor(other);
    }

    public void SetGreyOrColor(WeaponTalentListViewComponent Childitem)
    {
        foreach (var line in new[] { Childitem.imgUp, Childitem.imgLeft, Childitem.imgRight })
            if (line != null && line.SceneObject.ActiveSelf)
            {
                // Only lines already active are touched, so directions must be set before this
                // runs. Colour needs every level row of this slot reached.
                if (isAllActive) RowUI.Grey(line, false);
                else SetImgGrey(line);
            }
    }

    public void SetImgGrey(Image img) => RowUI.Grey(img, true);

    public void OnClickItem()
    {
        // The selection is stored before the events, so a listener that reads selectItem already
        // sees this slot.
        if (talentListView != null) talentListView.selectItem = this;
        EventHandler.ExecuteEvent(EventName.OnClickWeaponTalent, m_currentTalent);
        EventHandler.ExecuteEvent(EventName.OnClickTalentUISelect, m_index);
    }

    /// <summary>
    /// Receives the clicked slot's index, so one event both shows the mark on the matching slot and
    /// hides it on the other listening slots.
    /// </summary>
    public void SetImgSelectedFalse(int index) => RowUI.Show(imgSelected, index == m_index);
}
