/*
 * Displays the player's weapons in two places: a battle HUD box and the backpack's slot cards. The
 * HUD box takes rounds, icon and slot from each WeaponInfo event, then reads durability and level
 * from the inventory weapon in the same slot. A card is tied to one slot and uses the event only
 * as a signal to read that slot again. Both subscribe in OnEnable and release in OnDisable. The
 * HUD remembers the numbers it last showed to skip text rebuilds, while the card rewrites its
 * texts on each refresh.
 */
using Engine;
using Engine.UI;
using Mirvel;
using Mirvel.ListView;
using Mirvel.Net;
using Mirvel.UI;
using StaticData;
using Vardon;
using Vardon.Weapon;

namespace Vardon.HUD
{
    /// <summary>The battle HUD's weapon box: rounds, clip gauge, icon, slot, durability and level of the weapon in hand.</summary>
    public class HUDWeaponInfo : Behaviour
    {
        /// <summary>
        /// Read in OnEnable, so a new name set while the component is enabled only takes effect at
        /// the next enable.
        /// </summary>
        public string m_EventName = EventName.WeaponInfo;
        public Label? m_ActualBulletsAndClips, m_ActualClips, m_NO, m_DurableNum, m_WeaponLevel;
        public Image? m_ActualBulletsRate, m_WeaponIcon;
        public Slider? m_DurableSlider;
        [NonSerialized] public VdWBase? m_weapon;
        [NonSerialized] public cfg_equip_original? m_cfg_equip_org;
        [NonSerialized] Action<WeaponInfo>? m_Handler;
        [NonSerialized] HUDBinding m_Binding;
        // Texts are rebuilt only when what they show changes.
        [NonSerialized] int m_Clip = int.MinValue, m_Bag = int.MinValue, m_Slot = int.MinValue, m_Percent = int.MinValue, m_Level = int.MinValue;

        protected override void OnEnable() => m_Binding.Bind(m_EventName, m_Handler ??= OnUpdateWeaponInfo, EventHandler.RegisterEvent);

        protected override void OnDisable()
        {
            if (m_Handler != null) m_Binding.Unbind(m_Handler, EventHandler.UnregisterEvent);
        }

        /// <summary>
        /// Writes only on a real change, and tolerates a missing or destroyed graphic.
        /// </summary>
        static void Enable(Graphic? g, bool on) { if (g != null && !g.IsDestroyed && g.Enabled != on) g.Enabled = on; }

        /// <summary>
        /// Values carried by the event are shown first, and those from the inventory last. Without
        /// a player inventory or a weapon in that slot the method stops midway, and durability and
        /// level keep what they last showed.
        /// </summary>
        public void OnUpdateWeaponInfo(WeaponInfo weaponInfo)
        {
            if (weaponInfo == null) return;
            if (m_ActualBulletsAndClips != null && m_Clip != weaponInfo.ConsumableCount)
            {
                m_Clip = weaponInfo.ConsumableCount;
                m_ActualBulletsAndClips.Text = RowUI.Int(m_Clip);
            }
            // int.MaxValue stands for "no bullet item". It differs from the int.MinValue start
            // value, so the label is emptied once and then left alone until an item appears.
            int bag = weaponInfo.BulletItem?.Count ?? int.MaxValue;
            if (m_ActualClips != null && m_Bag != bag)
            {
                m_Bag = bag;
                m_ActualClips.Text = weaponInfo.BulletItem == null ? "" : "/" + RowUI.Int(bag);
            }
            // Also guards the division below against a maximum of 0. Without a gauge image this is
            // false too, and both round labels are disabled with it.
            bool gauge = m_ActualBulletsRate != null && weaponInfo.MaxConsumables > 0;
            Enable(m_ActualBulletsRate, gauge);
            Enable(m_ActualBulletsAndClips, gauge);
            Enable(m_ActualClips, gauge);
            // The cast forces a fractional result: 15 of 30 rounds gives 0.5, where integer
            // division would give 0.
            if (gauge) m_ActualBulletsRate!.FillAmount = weaponInfo.ConsumableCount / (float)weaponInfo.MaxConsumables;
            if (m_WeaponIcon != null) m_WeaponIcon.Sprite = weaponInfo.Icon as Sprite;
            int slot = (int)weaponInfo.Location;
            if (m_NO != null && m_Slot != slot)
            {
                m_Slot = slot;
                m_NO.Text = "No " + RowUI.Int(slot);
            }
            var player = VdCharacterInventory.Instance;
            if (player == null || player.Inventory == null) return;
            m_weapon = player.Inventory.GetEquipedWeapon(weaponInfo.Location);
            if (m_weapon == null) return;
            int hp = m_weapon.HP, max = m_weapon.MaxHP;
            if (m_DurableSlider != null) m_DurableSlider.Value = max > 0 ? hp / (float)max : 1f;
            // No maximum: no text; a durability under one percent still shows 1.
            int percent = int.MinValue + 1;
            if (max > 0)
            {
                // Multiplied as long, because hp * 100 overflows an int above 21,474,836. With hp
                // 3 of 400, 300 / 400 gives 0 and is raised to 1; hp 399 gives 99.
                long q = (long)hp * 100 / max;
                percent = q == 0 ? 1 : (int)q;
            }
            // Without a maximum, percent is int.MinValue + 1, which differs from the field's start
            // value, so the empty text is still written the first time.
            if (m_DurableNum != null && m_Percent != percent)
            {
                m_Percent = percent;
                m_DurableNum.Text = max <= 0 ? "" : RowUI.Int(percent) + "%";
            }
            m_cfg_equip_org = m_weapon.GetConfig();
            if (m_WeaponLevel != null && m_cfg_equip_org != null && m_Level != m_cfg_equip_org.level)
            {
                m_Level = m_cfg_equip_org.level;
                m_WeaponLevel.Text = "Lv" + RowUI.Int(m_Level);
            }
        }
    }
}

/// <summary>A hand-slot card of the backpack: the weapon mounted in one slot, its attributes on a toggle, an add button while empty.</summary>
public class UIWeaponInfo : Behaviour
{
    public SceneObject? m_WeaponTypeText, m_WeaponInfoUI, m_InfoContent, m_AddBtn;
    public Image? m_EquipIcon;
    public Label? m_EquipName, m_DurableNum;
    public Slider? m_DurableSlider;
    public Toggle? m_AttributeTog;
    public Label? m_Attribute;
    public WeaponLocation m_Type = WeaponLocation.NO1;
    /// <summary>
    /// Governs two things: whether the card listens for weapon events, and whether it switches the
    /// add button.
    /// </summary>
    public bool m_IsNeedPickUpEquip;
    [NonSerialized] public VdCharacterInventory? m_VdCharacterInventory;
    [NonSerialized] public cfg_equip_original? m_cfg_equip_original;
    [NonSerialized] public VdWBase? m_VdWBase;
    [NonSerialized] Action<WeaponInfo>? m_OnInfo;
    [NonSerialized] Action<bool>? m_OnToggle;
    /// <summary>
    /// Records that registration really happened, so OnDisable stays correct even if
    /// m_IsNeedPickUpEquip was changed in between.
    /// </summary>
    [NonSerialized] bool m_Listening;

    protected override void OnEnable()
    {
        RowUI.Show(m_WeaponTypeText, true);
        RowUI.Show(m_InfoContent, true);
        // Resets the toggle without raising its event, which is why the attribute text and the two
        // info objects are set by hand around it.
        m_AttributeTog?.SetIsOnWithoutNotify(false);
        RowUI.Show(m_Attribute, false);
        m_AttributeTog?.OnValueChanged.AddListener(m_OnToggle ??= OnShowWeaponAttribute);
        InitEquipInfo();
        if (m_IsNeedPickUpEquip)
        {
            EventHandler.RegisterEvent(EventName.WeaponInfo, m_OnInfo ??= OnUpdateWeaponInfo);
            m_Listening = true;
        }
    }

    protected override void OnDisable()
    {
        if (m_OnToggle != null) m_AttributeTog?.OnValueChanged.RemoveListener(m_OnToggle);
        if (m_Listening && m_OnInfo != null) EventHandler.UnregisterEvent(EventName.WeaponInfo, m_OnInfo);
        m_Listening = false;
    }

    /// <summary>
    /// The inventory is cached and looked up again only when missing or destroyed. Without one, the
    /// card keeps its current look; with an empty slot, InitWeapon receives null and switches to
    /// the empty state.
    /// </summary>
    public void InitEquipInfo()
    {
        if (m_VdCharacterInventory == null || m_VdCharacterInventory.IsDestroyed) m_VdCharacterInventory = VdCharacterInventory.Instance;
        if (m_VdCharacterInventory == null) return;
        m_VdWBase = m_VdCharacterInventory.Inventory.GetEquipedWeapon(m_Type);
        InitWeapon(m_VdWBase);
    }

    /// <summary>
    /// Draws the given weapon but does not store it. GetWeaponInfo reads m_VdWBase, which
    /// InitEquipInfo sets, so calling this directly with another weapon changes the card's face but
    /// not its attributes.
    /// </summary>
    public void InitWeapon(VdWBase? weapon)
    {
        if (weapon == null)
        {
            RowUI.Show(m_AttributeTog, false);
            RowUI.Show(m_WeaponInfoUI, false);
            if (m_IsNeedPickUpEquip) RowUI.Show(m_AddBtn, true);
            return;
        }
        m_cfg_equip_original = weapon.GetConfig();
        if (m_cfg_equip_original != null)
        {
            RowUI.SetSprite(m_EquipIcon, RowUI.Icon(m_cfg_equip_original.icon));
            RowUI.SetText(m_EquipName, m_cfg_equip_original.GetName());
        }
        int hp = weapon.HP, max = weapon.MaxHP;
        // A weapon without a maximum shows a full gauge.
        if (m_DurableSlider != null) m_DurableSlider.Value = max > 0 ? hp / (float)max : 1f;
        // Integer percent, computed as long against overflow. With hp 1 of 300 the quotient is 0,
        // and the label shows 1%.
        int p = max > 0 ? (int)((long)hp * 100 / max) : 0;
        RowUI.SetText(m_DurableNum, RowUI.Int(p == 0 ? 1 : p) + "%");
        RowUI.Show(m_AttributeTog, true);
        RowUI.Show(m_WeaponInfoUI, true);
        if (m_IsNeedPickUpEquip) RowUI.Show(m_AddBtn, false);
    }

    /// <summary>
    /// Ignores the event's content, so an event about another slot refreshes this card as well.
    /// </summary>
    public void OnUpdateWeaponInfo(WeaponInfo info) => InitEquipInfo();

    /// <summary>
    /// The attribute text and the normal content replace each other. The text is built only when
    /// the toggle goes on, so a later change in durability does not appear until it is toggled
    /// again.
    /// </summary>
    public void OnShowWeaponAttribute(bool value)
    {
        if (value)
        {
            RowUI.SetText(m_Attribute, GetWeaponInfo());
            RowUI.Show(m_Attribute, true);
            RowUI.Show(m_InfoContent, false);
            RowUI.Show(m_WeaponTypeText, false);
        }
        else
        {
            RowUI.Show(m_Attribute, false);
            RowUI.Show(m_InfoContent, true);
            RowUI.Show(m_WeaponTypeText, true);
        }
    }

    /// <summary>
    /// Needs the equip, property and talent configs together; if one is missing, the result is an
    /// empty string and no partial list.
    /// </summary>
    public string GetWeaponInfo()
    {
        var weapon = m_VdWBase;
        if (weapon == null) return "";
        var equip = RowUI.Config<cfg_equip>(weapon.EquipID);
        var property = equip == null ? null : RowUI.Config<cfg_property>(equip.propertyID);
        var talent = equip == null ? null : NetPlayer.GetInstance().GetTalentConfig(equip.id);
        if (equip == null || property == null || talent == null) return "";
        int max = weapon.MaxHP;
        // Zero stays zero here, unlike on the card's own label: hp 1 of 300 reads 0%.
        long durability = max > 0 ? (long)weapon.HP * 100 / max : 0;
        const string open = "：<color=#E06A2A>";
        // Talent values are added to 1 and used as multipliers: a talent Damage of 1 turns a
        // property Damage of 50 into (1 + 1) * 50 = 100, and 0 leaves it at 50. Range and attack
        // gap follow the same rule.
        return LngTranslate.Replace("耐久") + open + durability.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%</color>\n"
            + LngTranslate.Replace("伤害") + open + UINumber.Format((talent.Damage + 1) * property.Damage) + "</color>\n"
            + LngTranslate.Replace("距离") + open + UINumber.Format(property.AttackRange * (talent.AttackRange + 1)) + "</color> \n"
            + LngTranslate.Replace("攻速") + open + UINumber.Format(property.AttackGap * (talent.AttackGap + 1)) + "</color>";
    }
}
