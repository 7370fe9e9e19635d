using Vardon.Weapon;

namespace Vardon;

public partial class VdCharacterInventory
{
    /// <summary>
    /// Mounts a weapon the bag holds into a hand slot (the weapon there goes back into the bag) with an empty clip
    /// and full durability. Refused, with nothing changed, for slot None, the axe slot, an id already mounted, a
    /// weapon the bag does not hold or one the slot does not take. True only when the slot holds the weapon.
    /// The caller takes the weapon out of the bag.
    /// </summary>
    public bool MountFromBag(int id, WeaponLocation location)
    {
        if (location is WeaponLocation.None or WeaponLocation.Auto or WeaponLocation.Axe) return false;
        if (m_Inventory.GetEquipedWeapon(id) != null) return false;
        var stack = m_Inventory.GetWeapons().Find(w => w.ID == id);
        if (stack == null || stack.Count <= 0) return false;
        if (m_WeaponList == null || !(m_WeaponList.GetWeaponLocations(id)?.Contains(location) ?? false)) return false;
        var grip = m_WeaponSetting.WeaponGrip ?? Transform;
        var taken = m_Inventory.GetEquipedWeapon(location);
        int takenId = taken?.EquipID ?? 0, takenHp = taken?.HP ?? 0;
        if (taken != null)
        {
            m_Inventory.AddWeapon(takenId, 1, true);
            m_Inventory.UnEquip(location);
        }
        var weapon = m_Inventory.EquipWeapon(id, location, grip);
        if (weapon == null)
        {
            // Put back what the slot held.
            if (taken != null)
            {
                m_Inventory.RemoveWeapon(takenId, 1);
                var back = m_Inventory.EquipWeapon(takenId, location, grip);
                if (back != null) back.HP = takenHp;
                AttachWeapon(back);
            }
            return false;
        }
        AttachWeapon(weapon);
        weapon.SetConsumablesCount(0);
        return ReferenceEquals(m_Inventory.GetEquipedWeapon(location), weapon) && weapon.EquipID == id;
    }
}
