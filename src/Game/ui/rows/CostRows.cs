/*
 * Shows item amounts as tiles in a list: the list hands each ItemInfo to its tile, which looks up
 * the item's configuration and writes icon, name and count. A cost tile (IsRewadItem false) shows
 * held against needed and refills itself on the OnComposite event, while a reward tile shows only
 * the amount. The subscriptions follow the flags as they stand when the tile is enabled, so set
 * them before that.
 */
using Engine;
using Engine.UI;
using Game.DataBase;
using StaticData;
using Vardon;

namespace Mirvel.ListView;

public class ItemInfoListView : TileView<ItemInfoListViewComponent, ItemInfo>
{
    /// <summary>Whether the list keeps its scroll rectangle enabled.</summary>
    public bool IsNeedSrollRect = true;

    protected override void SetData(ItemInfoListViewComponent component, ItemInfo item) => component.SetData(item);

    protected override void Start()
    {
        base.Start();
        var sr = ScrollRect ?? SceneObject.GetComponent<ScrollRect>();
        if (!IsNeedSrollRect && sr != null) sr.Enabled = false;
    }
}

/// <summary>One item amount: icon, name and held/needed count (or a plain count for a reward).</summary>
public class ItemInfoListViewComponent : ListViewItem
{
    public Image? Icon;
    public new Label? Name;
    public Label? Num;
    public bool IsRewadItem;
    public bool IsNeedTip;
    [NonSerialized] public ItemInfo? m_Item;
    [NonSerialized] public cfg_Item_original? prop;
    [NonSerialized] public VdItem? m_VdItem;
    [NonSerialized] RowLook? m_Look;
    [NonSerialized] Action<int>? m_OnComposite;
    [NonSerialized] Action? m_OnTip;
    /// <summary>
    /// What OnEnable actually subscribed. OnDisable goes by these and not by the public flags, so
    /// changing a flag while the tile is enabled cannot leave a listener behind.
    /// </summary>
    [NonSerialized] bool m_Composite, m_Tip;

    RowLook Look => m_Look ??= new RowLook().Row(this).Picture(Icon).Text(Name).Text(Num);

    protected override void Awake() => _ = Look;

    protected override void OnEnable()
    {
        base.OnEnable();
        m_Composite = !IsRewadItem;
        m_Tip = IsNeedTip;
        if (m_Composite) EventHandler.RegisterEvent(EventName.OnComposite, m_OnComposite ??= OnComposite);
        if (m_Tip) OnClick.AddListener(m_OnTip ??= OnShowItemInfo);
    }

    protected override void OnDisable()
    {
        if (m_Composite && m_OnComposite != null) EventHandler.UnregisterEvent(EventName.OnComposite, m_OnComposite);
        if (m_Tip && m_OnTip != null) OnClick.RemoveListener(m_OnTip);
        m_Composite = m_Tip = false;
        base.OnDisable();
    }

    public void SetData(ItemInfo? item)
    {
        m_Item = item;
        // Disposed on every way out, including the early returns for a null item or an unknown id.
        using var fill = Look.Fill();
        prop = null;
        m_VdItem = null;
        if (item == null)
        {
            RowUI.SetSprite(Icon, null);
            RowUI.SetText(Name, "");
            RowUI.SetText(Num, "");
            return;
        }
        prop = RowUI.Config<cfg_Item_original>(item.id);
        if (prop == null) return;
        RowUI.SetText(Name, prop.GetName());
        RowUI.SetSprite(Icon, RowUI.Icon(prop.icon));
        if (Num != null)
        {
            if (IsRewadItem) Num.Text = RowUI.Int(item.count);
            else
            {
                // No stack in the bag counts as 0 held, so a cost of 5 becomes Progress(0, 5).
                m_VdItem = VdCharacterInventory.GetItemBoth(item.id);
                Num.Text = RowUI.Progress(m_VdItem?.Count ?? 0, item.count);
            }
        }
        Look.Rename("ItemInfo" + RowUI.Int(item.id));
    }

    public void OnShowItemInfo() => EventHandler.ExecuteEvent(EventName.ShowHideItemTips, true, prop);

    /// <summary>
    /// Ignores the id and refills from the stored item, which rereads the held count.
    /// </summary>
    public void OnComposite(int id) => SetData(m_Item);
}
