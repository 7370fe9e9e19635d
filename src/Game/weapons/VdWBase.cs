using Engine;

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
    public void SetConsumablesCount(int count) => m_WeaponInfo.ConsumableCount = count;

    /// <summary>Broken: no durability left while it has a full durability.</summary>
    public bool isDead() => m_Property.HP <= 0 && m_Property.MaxHP > 0;
}
