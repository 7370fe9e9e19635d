using Engine;
using Vardon;

namespace Vardon.Weapon;

/// <summary>How the HUD offers a weapon.</summary>
public enum ControlType
{
    Gun = 0,
    Melee = 1,
}

/// <summary>The stats of one weapon instance.</summary>
[Serializable]
public class WeaponProperty
{
    public int Damage = 20;
    public float AttackGap = 0.1f;
    public float AttackSpeed = 1f;
    public float AttackRange = 3f;
    public int MaxHP = 100;
    public int HP;
}

/// <summary>The ammunition record of a weapon.</summary>
[Serializable]
public class WeaponInfo
{
    public int ConsumeID;
    public int MaxConsumables = 30;
    public int ConsumableCount;
    public VdItem? BulletItem;
    public WeaponLocation Location = WeaponLocation.None;
}

/// <summary>
/// A hand weapon: its equip id and stats, its clip and the bag entry it reloads from, the slots it may be
/// mounted in, and whether it is in hand.
/// </summary>
public class VdWBase : Behaviour
{
    public WeaponProperty m_Property = new();
    public WeaponInfo m_WeaponInfo = new();
    public ControlType m_ControllType = ControlType.Gun;
    public List<WeaponLocation> m_Locations = new();
    public Transform? m_ArmIK;

    [NonSerialized] VdWeapon m_Weapon = new();
    [NonSerialized] Animator? m_Animator;

    public List<WeaponLocation> Locations => m_Locations;
    public ControlType ControllType => m_ControllType;
    public Transform? ArmIK => m_ArmIK;
    public int BulletID => m_WeaponInfo.ConsumeID;
    public int ActualBullet => m_WeaponInfo.ConsumableCount;
    public float AttackRange => m_Property.AttackRange;
    public Animator? Animator => m_Animator;

    public WeaponLocation Location
    {
        get => m_WeaponInfo.Location;
        set => m_WeaponInfo.Location = value;
    }

    /// <summary>The equip id; setting it loads the weapon's rows (ammunition, clip, durability, damage).</summary>
    public int EquipID
    {
        get => m_Weapon.ID;
        set
        {
            m_Weapon.ID = value;
            var kind = m_Weapon.GetEquipConfig();
            if (kind != null)
            {
                m_WeaponInfo.ConsumeID = kind.bulletID;
                m_WeaponInfo.MaxConsumables = kind.clipSize;
            }
            var property = m_Weapon.GetProperty();
            if (property != null)
            {
                m_Property.Damage = property.Damage;
                m_Property.AttackGap = property.AttackGap;
                m_Property.AttackSpeed = property.AttackSpeed;
                m_Property.AttackRange = property.AttackRange;
                m_Property.MaxHP = property.HP;
                if (property.ReloadTime > 0f) m_ReloadTime = property.ReloadTime;
            }
        }
    }

    /// <summary>Durability, written as given.</summary>
    public int HP
    {
        get => m_Property.HP;
        set => m_Property.HP = value;
    }

    public int MaxHP => m_Property.MaxHP;

    /// <summary>Ties the weapon to its owner's animator and to the bag entry it reloads from.</summary>
    public virtual void Initialize(Animator? animator, VdItem? bullet)
    {
        m_Animator = animator;
        m_WeaponInfo.BulletItem = bullet;
    }

    /// <summary>Shows the weapon in hand.</summary>
    public virtual void Enable() => SceneObject.SetActive(true);

    /// <summary>Hides the weapon.</summary>
    public virtual void Disable() => SceneObject.SetActive(false);

    /// <summary>Rounds in the clip.</summary>
    public void SetConsumablesCount(int count)
    {
        m_WeaponInfo.ConsumableCount = count;
        if (count > 0 && m_Reloading) CancelReload();
    }

    /// <summary>Broken: no durability left while it has a full durability.</summary>
    public bool isDead() => m_Property.HP <= 0 && m_Property.MaxHP > 0;

    // What the player drives ------------------------------------------------------------------------

    /// <summary>Seconds a reload takes.</summary>
    public float m_ReloadTime = 1.5f;
    /// <summary>Whether an empty clip reloads by itself.</summary>
    public bool m_AutoReload = true;

    [NonSerialized] float m_LastAttackTime = float.NegativeInfinity;
    [NonSerialized] float m_ReloadTimer;
    [NonSerialized] bool m_Reloading;
    [NonSerialized] bool m_Attacking;

    public bool Reloading => m_Reloading;
    public bool Attacking => m_Attacking;

    /// <summary>An empty clip on a weapon that reloads by itself.</summary>
    public bool NeedAutoReload => m_AutoReload && m_WeaponInfo.MaxConsumables > 0 && m_WeaponInfo.ConsumableCount <= 0;

    /// <summary>The stamina one attack costs: the equip row's, 0 without a row.</summary>
    public float StaminaUse() => m_Weapon.GetConfig()?.staminaUse ?? 0f;

    public virtual void LookAt(Transform? aimPoint) { }
    public virtual void LookAt() { }
    public virtual void OnAim(bool aim) { }
    public virtual void OnFireTouchUp() { }
    public virtual bool NeedAim() => false;

    /// <summary>Advances a running reload; at its end the clip fills and the owner hears "EndReload".</summary>
    public virtual void UpdateUI()
    {
        if (!m_Reloading) return;
        m_ReloadTimer += Time.DeltaTime;
        if (m_ReloadTimer < m_ReloadTime) return;
        ReloadEnd();
        SendMessageUpwards("EndReload");
        if (m_WeaponInfo.BulletItem != null) EventHandler.ExecuteEvent(EventName.OnUpdateItem, m_WeaponInfo.BulletItem.ID);
        EventHandler.ExecuteEvent(EventName.UpdateInventoryCapacity);
    }

    public virtual bool CanAttack() => Time.GameTime >= m_LastAttackTime + m_Property.AttackGap && !m_Reloading;

    /// <summary>Notes the attack; true when the owner must enter its attack action (not in the base).</summary>
    public virtual bool AttackBegin()
    {
        m_LastAttackTime = Time.GameTime;
        m_Attacking = true;
        return false;
    }

    /// <summary>One attack toward the point: a round leaves a non-empty clip.</summary>
    public virtual void Attack(CharacterBase? attacker, Transform? aimPoint)
    {
        if (m_WeaponInfo.ConsumableCount > 0) m_WeaponInfo.ConsumableCount--;
        m_Attacking = false;
    }

    /// <summary>Wears the weapon by one; an empty clip starts a reload when it may.</summary>
    public virtual void AttackEnd()
    {
        m_Property.HP -= 1;
        if (isDead()) return;
        if (m_WeaponInfo.ConsumableCount <= 0 && m_AutoReload && CanReload()) Reload();
    }

    public virtual bool CanReload()
    {
        if (m_Reloading || m_WeaponInfo.MaxConsumables <= 0) return false;
        if (m_WeaponInfo.ConsumableCount >= m_WeaponInfo.MaxConsumables) return false;
        return m_WeaponInfo.BulletItem == null || m_WeaponInfo.BulletItem.Count > 0;
    }

    public virtual void Reload()
    {
        if (!CanReload()) return;
        m_Reloading = true;
        m_ReloadTimer = 0f;
        m_Animator?.SetBool("Reloading", true);
    }

    public virtual void CancelReload()
    {
        m_Reloading = false;
        m_ReloadTimer = 0f;
        m_Attacking = false;
        m_Animator?.SetBool("Reloading", false);
    }

    /// <summary>Ends the reload, moving as many rounds from the bag entry as the clip takes (all, without one).</summary>
    public virtual void ReloadEnd()
    {
        m_Reloading = false;
        m_ReloadTimer = 0f;
        m_Animator?.SetBool("Reloading", false);
        int space = m_WeaponInfo.MaxConsumables - m_WeaponInfo.ConsumableCount;
        if (space <= 0) return;
        var bullet = m_WeaponInfo.BulletItem;
        if (bullet == null) { m_WeaponInfo.ConsumableCount += space; return; }
        int moved = Math.Min(space, bullet.Count);
        if (moved <= 0) return;
        bullet.Count -= moved;
        m_WeaponInfo.ConsumableCount += moved;
    }
}

/// <summary>The player's hand transforms: weapons are mounted at the grip, grenades leave the left hand.</summary>
[Serializable]
public class WeaponSetting
{
    public Transform? WeaponGrip;
    public Transform? WeaponLeft;

    public void Reset() { }
}
