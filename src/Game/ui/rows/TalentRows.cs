/*
 * Fills and wires the tiles of four lists: character talents, turret talents, turrets and weapons.
 * Each list hands its item to the row's SetData, which writes icon, texts and visibility inside a
 * Look.Fill() scope. Rows hook their click handler in OnEnable and unhook it in OnDisable, and a
 * click leaves the row as a global event carrying the talent pair or the row's index. Selection
 * frames are switched by the list's coloring callbacks, except for character talents, whose rows
 * listen to a shared event and compare indexes.
 */
using Engine;
using Engine.UI;
using Mirvel.Net;
using StaticData;

namespace Mirvel.ListView;

/// <summary>The icon, level and colour of a talent row (character and turret talents).</summary>
static class TalentRowLook
{
    /// <summary>
    /// Two separate sources decide the look: the pair's lock state shows or hides the level badge,
    /// while the player's own talent collection decides the grey tint. An unlocked pair whose
    /// config id is not in that collection therefore shows its badge over a grey icon.
    /// </summary>
    public static void Fill(GTalentPair pair, Image? icon, SceneObject? levelBg, Label? level)
    {
        var config = pair.GetConfig();
        RowUI.SetSprite(icon, config == null ? null : RowUI.Icon(config.icon));
        bool owned = !pair.IsLocked();
        RowUI.Show(levelBg, owned);
        if (owned && config != null) RowUI.SetText(level, "Lv" + RowUI.Int(config.level));
        // The null test has to stay first, because the short circuit is what keeps config.id from
        // being read on a missing config.
        RowUI.Grey(icon, config == null || NetPlayer.GetInstance().GetTalents().GetByCID(config.id) == null);
    }
}

/// <summary>
/// There is no DefaultColoring override here: a row drops its frame itself when
/// OnClickTalentUISelect names another index.
/// </summary>
public class ChaTalentListView : TileView<ChaTalentListViewComponent, GTalentPair>
{
    protected override void SetData(ChaTalentListViewComponent component, GTalentPair item) => component.SetData(item);
    // A selection by the list counts as a click.
    protected override void SelectColoring(ChaTalentListViewComponent component) => component.OnClickItem();
}

/// <summary>A talent of the role; its selection frame follows "OnClickTalentUISelect".</summary>
public class ChaTalentListViewComponent : ListViewItem
{
    public Image? imgIcon;
    public SceneObject? LevelBg;
    public Label? level;
    public Image? imgSelected;
    [NonSerialized] public GTalentPair? m_Item;
    [NonSerialized] public int m_index = -1;
    [NonSerialized] RowLook? m_Look;
    /// <summary>
    /// Kept after the first OnEnable, so enabling the row again creates no new delegate and
    /// OnDisable can tell whether one was ever added.
    /// </summary>
    [NonSerialized] Action? m_OnClick;
    [NonSerialized] Action<int>? m_OnSelect;

    /// <summary>
    /// Built on first use, so SetData also works if it runs before Awake. The result is cached with
    /// the references it saw, so the image and label fields must be assigned by then.
    /// </summary>
    RowLook Look => m_Look ??= new RowLook().Row(this).Picture(imgIcon).Shown(LevelBg).Text(level).Shown(imgSelected);

    protected override void Awake() => _ = Look;

    protected override void OnEnable()
    {
        base.OnEnable();
        // A disabled row does not hear the selection event, so its old frame may be out of date;
        // it starts hidden on each enable.
        RowUI.Show(imgSelected, false);
        OnClick.AddListener(m_OnClick ??= OnClickItem);
        EventHandler.RegisterEvent(EventName.OnClickTalentUISelect, m_OnSelect ??= SetImgSelectedFalse);
    }

    protected override void OnDisable()
    {
        if (m_OnClick != null) OnClick.RemoveListener(m_OnClick);
        if (m_OnSelect != null) EventHandler.UnregisterEvent(EventName.OnClickTalentUISelect, m_OnSelect);
        base.OnDisable();
    }

    /// <summary>
    /// A null pair is ignored, and the row keeps its previous talent and look.
    /// </summary>
    public void SetData(GTalentPair? pair)
    {
        if (pair == null) return;
        m_Item = pair;
        // The using declaration holds the fill scope open until SetData returns, so the writes
        // below happen inside it.
        using var fill = Look.Fill();
        TalentRowLook.Fill(pair, imgIcon, LevelBg, level);
    }

    /// <summary>
    /// Raises the talent first and the index second. This row is itself registered for the second
    /// event, and that is how its own frame gets switched on.
    /// </summary>
    public void OnClickItem()
    {
        m_index = Index;
        EventHandler.ExecuteEvent(EventName.OnClickChaTalent, m_Item);
        EventHandler.ExecuteEvent(EventName.OnClickTalentUISelect, m_index);
    }

    /// <summary>
    /// Turns the frame on as well as off, despite the name. After a click on the row with Index 2,
    /// that row shows its frame and the enabled rows 0 and 1 hide theirs.
    /// </summary>
    public void SetImgSelectedFalse(int index) => RowUI.Show(imgSelected, index == Index);
}

/// <summary>
/// The coloring callbacks own the frame in this list; the row's click handler only reports the
/// talent and leaves the frame alone.
/// </summary>
public class TurTalentListView : TileView<TurTalentListViewComponent, GTalentPair>
{
    protected override void SetData(TurTalentListViewComponent component, GTalentPair item) => component.SetData(item);
    protected override void SelectColoring(TurTalentListViewComponent component) => RowUI.Show(component.imgSelected, true);
    protected override void DefaultColoring(TurTalentListViewComponent component) => RowUI.Show(component.imgSelected, false);
}

/// <summary>A talent of the selected turret.</summary>
public class TurTalentListViewComponent : ListViewItem
{
    public Image? imgIcon;
    public Label? txtLevel;
    public SceneObject? LevelBg;
    public Image? imgSelected;
    [NonSerialized] public GTalentPair? m_Item;
    [NonSerialized] RowLook? m_Look;
    [NonSerialized] Action? m_OnClick;

    RowLook Look => m_Look ??= new RowLook().Row(this).Picture(imgIcon).Shown(LevelBg).Text(txtLevel).Shown(imgSelected);

    protected override void Awake() => _ = Look;

    protected override void OnEnable()
    {
        base.OnEnable();
        RowUI.Show(imgSelected, false);
        OnClick.AddListener(m_OnClick ??= OnClickItem);
    }

    protected override void OnDisable()
    {
        if (m_OnClick != null) OnClick.RemoveListener(m_OnClick);
        base.OnDisable();
    }

    public void SetData(GTalentPair? pair)
    {
        if (pair == null) return;
        m_Item = pair;
        using var fill = Look.Fill();
        TalentRowLook.Fill(pair, imgIcon, LevelBg, txtLevel);
    }

    /// <summary>
    /// Sends the pair rather than an index, so a listener needs no access to the list. The pair is
    /// null if the row was never filled.
    /// </summary>
    public void OnClickItem() => EventHandler.ExecuteEvent(EventName.OnClickTurTalent, m_Item);
}

public class TurretListView : TileView<TurretListViewComponent, cfg_build>
{
    protected override void SetData(TurretListViewComponent component, cfg_build item) => component.SetData(item);
    protected override void SelectColoring(TurretListViewComponent component) => RowUI.Show(component.imgSelect, true);
    protected override void DefaultColoring(TurretListViewComponent component) => RowUI.Show(component.imgSelect, false);
}

/// <summary>A turret of the research screen.</summary>
public class TurretListViewComponent : ListViewItem
{
    public Image? imgIcon;
    public new Label? Name;
    public Image? imgSelect;
    /// <summary>
    /// Looked up through the list entry's bid, so it is not the list entry itself; null for an
    /// empty row or when no config has that bid.
    /// </summary>
    [NonSerialized] public cfg_build_original? m_Item;
    /// <summary>
    /// Position at the last click, -1 before the first one; it does not follow later changes of
    /// Index.
    /// </summary>
    [NonSerialized] public int index = -1;
    [NonSerialized] RowLook? m_Look;
    [NonSerialized] Action? m_OnClick;

    RowLook Look => m_Look ??= new RowLook().Row(this).Picture(imgIcon).Text(Name).Shown(imgSelect);

    protected override void Awake() => _ = Look;

    protected override void OnEnable()
    {
        base.OnEnable();
        OnClick.AddListener(m_OnClick ??= OnIndexValueChange);
    }

    protected override void OnDisable()
    {
        if (m_OnClick != null) OnClick.RemoveListener(m_OnClick);
        base.OnDisable();
    }

    /// <summary>
    /// Unlike the talent rows, a null entry here clears the icon and name.
    /// </summary>
    public void SetData(cfg_build? row)
    {
        using var fill = Look.Fill();
        // Reset before the lookup, so the early return below cannot leave the previous turret in
        // m_Item.
        m_Item = null;
        if (row == null)
        {
            RowUI.SetSprite(imgIcon, null);
            RowUI.SetText(Name, "");
            return;
        }
        m_Item = RowUI.Config<cfg_build_original>(row.bid);
        if (m_Item != null)
        {
            RowUI.SetSprite(imgIcon, RowUI.Icon(m_Item.icon));
            RowUI.SetText(Name, m_Item.GetName());
        }
        // The row name is built from the entry's id, not its bid: id 12 with bid 3 gives
        // "build12".
        Look.Rename("build" + RowUI.Int(row.id));
    }

    /// <summary>
    /// Only the position is sent, so a listener has to resolve it against the same data the list
    /// shows.
    /// </summary>
    public void OnIndexValueChange()
    {
        index = Index;
        EventHandler.ExecuteEvent(EventName.OnClickTurret, index);
    }
}

public class WeaponListView : TileView<WeaponListViewComponent, cfg_equip>
{
    protected override void SetData(WeaponListViewComponent component, cfg_equip item) => component.SetData(item);
    protected override void SelectColoring(WeaponListViewComponent component) => RowUI.Show(component.imgSelect, true);
    protected override void DefaultColoring(WeaponListViewComponent component) => RowUI.Show(component.imgSelect, false);
}

/// <summary>A craftable weapon of the research screen.</summary>
public class WeaponListViewComponent : ListViewItem
{
    public Image? imgIcon;
    public new Label? Name;
    public Image? imgSelect;
    [NonSerialized] public cfg_equip? m_Item;
    /// <summary>
    /// Supplies the icon and name; found through m_Item.originalId, and null when the row is empty
    /// or the lookup fails.
    /// </summary>
    [NonSerialized] public cfg_equip_original? equip_org;
    [NonSerialized] public int index = -1;
    [NonSerialized] RowLook? m_Look;
    [NonSerialized] Action? m_OnClick;

    RowLook Look => m_Look ??= new RowLook().Row(this).Picture(imgIcon).Text(Name).Shown(imgSelect);

    protected override void Awake() => _ = Look;

    protected override void OnEnable()
    {
        base.OnEnable();
        OnClick.AddListener(m_OnClick ??= OnIndexValueChange);
    }

    protected override void OnDisable()
    {
        if (m_OnClick != null) OnClick.RemoveListener(m_OnClick);
        base.OnDisable();
    }

    /// <summary>
    /// Stores the entry even when it is null, so m_Item and the cleared look agree for an empty
    /// row.
    /// </summary>
    public void SetData(cfg_equip? row)
    {
        m_Item = row;
        using var fill = Look.Fill();
        equip_org = null;
        if (row == null)
        {
            RowUI.SetSprite(imgIcon, null);
            RowUI.SetText(Name, "");
            return;
        }
        equip_org = RowUI.Config<cfg_equip_original>(row.originalId);
        if (equip_org != null)
        {
            RowUI.SetSprite(imgIcon, RowUI.Icon(equip_org.icon));
            RowUI.SetText(Name, equip_org.GetName());
        }
        Look.Rename("Weapon" + RowUI.Int(row.id));
    }

    public void OnIndexValueChange()
    {
        index = Index;
        EventHandler.ExecuteEvent(EventName.OnClickWeapon, index);
    }
}
