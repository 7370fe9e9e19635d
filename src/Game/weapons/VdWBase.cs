using System.Globalization;
using Engine;
using Mirvel;
using Mirvel.Net;
using StaticData;

namespace Vardon.Weapon;

/// <summary>How the HUD offers a weapon.</summary>
public enum ControlType
{
    Gun = 0,
    Melee = 1,
}

/// <summary>The owner's pose for a weapon.</summary>
public enum WeaponType
{
    Melee = 0,
    Stick = 1,
    ElectricSaw = 2,
    Pistol = 11,
    Rifle = 12,
}

/// <summary>The stats of one weapon instance.</summary>
[Serializable]
public class WeaponProperty
{
    public int Damage = 20;
    public float AttackGap = 0.1f;
    public float AttackSpeed = 1f;
    public float AttackRange = 3f;
    /// <summary>Upper bound of the random damage bonus, in thousandths.</summary>
    public float AttackAngle = 1f;
    public float ReloadTime = 2f;
    /// <summary>Maximum durability; 0 never breaks.</summary>
    public int MaxHP = 100;
    public int HP;
    public float BlastRange;

    /// <summary>Reads a property row with the weapon's talent bonuses; without a row logs "NO Property" and keeps every value.</summary>
    public void Initialize(cfg_property? row, int weaponid)
    {
        if (row == null)
        {
            Debug.LogError("NO Property");
            return;
        }
        var bonus = NetPlayer.GetInstance().GetTalentConfig(weaponid);
        AttackAngle = row.AttackAngle * (1f + bonus.AttackAngle);
        AttackRange = row.AttackRange * (1f + bonus.AttackRange);
        if (row.AttackSpeed > 0f) AttackSpeed = row.AttackSpeed;
        AttackGap = row.AttackGap * (1f + bonus.AttackGap);
        Damage = (int)(row.Damage * (1f + bonus.Damage));
        MaxHP = (int)(row.HP * (1f + bonus.HP));
        BlastRange = row.BlastRange * (1f + bonus.BlastRange);
        if (row.ReloadTime > 0f) ReloadTime = row.ReloadTime * (1f + bonus.ReloadTime);
    }

    public void Initialize(float attackGap, float attackSpeed, int damage, float attackDistance)
    {
        AttackGap = attackGap;
        AttackSpeed = attackSpeed;
        Damage = damage;
        AttackRange = attackDistance;
    }

    /// <summary>One hit's damage: <see cref="Damage"/> with its random bonus.</summary>
    public float AttackDamage() => Damage * AttackPower();

    /// <summary>The random bonus factor alone, 1 to 1 + <see cref="AttackAngle"/> thousandths.</summary>
    public float AttackPower() => 1f + GameRandom.Range(0f, AttackAngle) * 0.001f;
}

/// <summary>The ammunition and HUD record of a hand weapon.</summary>
[Serializable]
public class WeaponInfo
{
    public int ConsumeID;
    public int MaxConsumables = 30;
    /// <summary>Pellets per shot.</summary>
    public int AttackCount = 1;
    public int ConsumableCount;
    public EngineObject? Icon;
    /// <summary>The owner's bag stack of the ammunition; null for weapons without ammunition.</summary>
    public VdItem? BulletItem;
    public bool AutoReload = true;
    public bool Attacking;
    public WeaponLocation Location = WeaponLocation.None;
}

/// <summary>The three sounds of a weapon.</summary>
[Serializable]
public class SFX
{
    public AudioClip? Reload;
    public AudioClip? Attack;
    public AudioClip? Empty;
}

/// <summary>
/// A hand weapon: its stats, clip and timed reload, durability with its tips, sounds, the owner's pose
/// parameters and the per-frame HUD events. Owners drive it through the virtual operations; the kinds say
/// what an attack does.
/// </summary>
public class VdWBase : Behaviour
{
    /// <summary>Seconds from the first press of fire to the first shot of guns and spray weapons.</summary>
    public const float AttackDelay = 0.05f;
    public const string EndReloadMessage = "EndReload";

    static readonly Dictionary<int, string> s_ReloadTexts = new();

    public WeaponProperty m_Property = new();
    public SFX m_SFX = new();
    public WeaponInfo m_WeaponInfo = new();
    public ControlType m_ControllType = ControlType.Gun;
    public List<WeaponLocation> m_Locations = new();
    public WeaponType m_WeaponType = WeaponType.Melee;
    public Transform? m_ArmIK;

    [NonSerialized] protected VdWeapon m_Weapon = new();
    [NonSerialized] protected bool m_Reloading;
    [NonSerialized] protected float m_ReloadTiming;
    [NonSerialized] protected AudioSource? m_Audio;
    [NonSerialized] public bool IsShowedDurabilityLess;
    [NonSerialized] protected float m_LastAttackTime;
    [NonSerialized] protected Animator? m_Animator;
    [NonSerialized] protected bool m_bDecreaseHP = true;

    public List<WeaponLocation> Locations => m_Locations;
    public ControlType ControllType => m_ControllType;
    public Transform? ArmIK => m_ArmIK;
    public int BulletID => m_WeaponInfo.ConsumeID;
    public int ActualBullet => m_WeaponInfo.ConsumableCount;
    public float AttackRange => m_Property.AttackRange;
    public bool Attacking => m_WeaponInfo.Attacking;
    public Animator? Animator => m_Animator;
    public WeaponProperty Property => m_Property;
    public WeaponInfo Info => m_WeaponInfo;
    public bool Reloading => m_Reloading;

    public WeaponLocation Location
    {
        get => m_WeaponInfo.Location;
        set => m_WeaponInfo.Location = value;
    }

    /// <summary>Automatic reload wanted: the weapon reloads by itself and the clip is empty.</summary>
    public bool NeedAutoReload => m_WeaponInfo.AutoReload && m_WeaponInfo.ConsumableCount <= 0;

    /// <summary>The equip id; setting it reads the weapon's rows (stats with talents, ammunition, clip, icon).</summary>
    public int EquipID
    {
        get => m_Weapon.ID;
        set
        {
            m_Weapon.ID = value;
            IsShowedDurabilityLess = false;
            m_Property.Initialize(m_Weapon.GetProperty(), value);
            UpdateConfig();
        }
    }

    /// <summary>Durability, written as given.</summary>
    public int HP
    {
        get => m_Property.HP;
        set => m_Property.HP = value;
    }

    public int MaxHP => m_Property.MaxHP;

    public float StaminaUse() => m_Weapon.GetConfig()?.staminaUse ?? 0f;

    public cfg_equip_original? GetConfig() => m_Weapon.GetEquipConfig();

    /// <summary>Ammunition, clip size and icon from the weapon kind's row; nothing changes without one.</summary>
    public void UpdateConfig()
    {
        var kind = GetConfig();
        if (kind == null) return;
        m_WeaponInfo.ConsumeID = kind.bulletID;
        m_WeaponInfo.MaxConsumables = kind.clipSize;
        var icon = string.IsNullOrEmpty(kind.icon) ? null : ManagerIcon.GetInstance().GetIcon(kind.icon);
        if (icon != null) m_WeaponInfo.Icon = icon;
    }

    /// <summary>Rounds in the clip; loading any stops a running reload.</summary>
    public void SetConsumablesCount(int count)
    {
        m_WeaponInfo.ConsumableCount = count;
        if (count > 0) CancelReload();
    }

    /// <summary>Broken: no durability left while it has a full durability.</summary>
    public bool isDead() => m_Property.HP <= 0 && m_Property.MaxHP > 0;

    /// <summary>Nothing to fire and nothing to load: a bag stack at 0 and an empty clip.</summary>
    public bool IsEmpty() => m_WeaponInfo.BulletItem != null && m_WeaponInfo.BulletItem.Count <= 0 && m_WeaponInfo.ConsumableCount <= 0;

    public void PlayOneShot(AudioClip? clip, bool loop)
    {
        if (m_Audio == null || clip == null) return;
        m_Audio.Loop = loop;
        if (loop)
        {
            m_Audio.Clip = clip;
            m_Audio.Play();
        }
        else m_Audio.PlayOneShot(clip);
    }

    public bool isPlaying() => m_Audio != null && m_Audio.IsPlaying;

    public void PlayStopped()
    {
        if (m_Audio != null) m_Audio.Stop();
    }

    // Virtual operations ----------------------------------------------------------------------------

    protected override void Awake() => m_Audio = GetComponent<AudioSource>();

    public virtual bool NeedAim() => false;
    public virtual void ResetEditor() { }
    public virtual void LookAt(Transform pos) { }
    public virtual void LookAt() { }

    /// <summary>Ties the weapon to its owner's animator and to the bag stack it reloads from.</summary>
    public virtual void Initialize(Animator? animator, VdItem? item)
    {
        m_LastAttackTime = 0f;
        m_Animator = animator;
        m_WeaponInfo.BulletItem = item;
    }

    /// <summary>The enemies' form: stats from the caller.</summary>
    public virtual void Initialize(float attackGap, float attackSpeed, int damage, float attackDistance, Animator? animator)
    {
        m_Property.Initialize(attackGap, attackSpeed, damage, attackDistance);
        m_LastAttackTime = 0f;
        m_Animator = animator;
        m_Animator?.SetFloat("AttackSpeed", m_Property.AttackSpeed);
    }

    public virtual void OnFireTouchDown() { }
    public virtual void OnFireTouchUp() { }
    public virtual void OnAim(bool aim) { }

    /// <summary>Starts an attack; true tells the owner to wait for its animation (melee kinds).</summary>
    public virtual bool AttackBegin()
    {
        m_LastAttackTime = Time.GameTime;
        m_WeaponInfo.Attacking = true;
        return false;
    }

    /// <summary>The hit moment against one target: one round leaves the clip.</summary>
    public virtual void Attack(CharacterBase? attacker, CharacterBase? target) => SpendRound();

    /// <summary>The hit moment toward an aim point: one round leaves the clip.</summary>
    public virtual void Attack(CharacterBase? attacker, Transform? pos) => SpendRound();

    void SpendRound()
    {
        if (m_WeaponInfo.ConsumableCount > 0) m_WeaponInfo.ConsumableCount--;
        m_WeaponInfo.Attacking = false;
    }

    /// <summary>The end of an attack: wear, the durability tips and the automatic reload.</summary>
    public virtual void AttackEnd()
    {
        DecreaseHP();
        if (isDead())
        {
            var kind = GetConfig();
            if (kind != null) EventHandler.ExecuteEvent(EventName.ShowTips, kind.GetName() + LngTranslate.Replace("已损坏"));
            return;
        }
        if (m_WeaponInfo.ConsumableCount <= 0 && CanReload() && m_WeaponInfo.AutoReload) Reload();
    }

    void DecreaseHP()
    {
        if (m_Property.HP >= 1 && m_bDecreaseHP) m_Property.HP -= 1;
        var kind = GetConfig();
        if (kind != null && m_Property.MaxHP * 0.2f >= m_Property.HP && !IsShowedDurabilityLess && m_Property.MaxHP > 0)
        {
            EventHandler.ExecuteEvent(EventName.ShowTips, kind.GetName() + LngTranslate.Replace("耐久度不足"));
            IsShowedDurabilityLess = true;
        }
    }

    /// <summary>True once the attack gap has passed since the last attack begin and no reload runs.</summary>
    public virtual bool CanAttack()
    {
        OnFireTouchDown();
        return Time.GameTime >= m_LastAttackTime + m_Property.AttackGap && !m_Reloading;
    }

    /// <summary>Puts the weapon in hand and sets the owner's pose.</summary>
    public virtual void Enable()
    {
        m_Reloading = false;
        SceneObject.SetActive(true);
        if (m_Animator == null)
        {
            Debug.LogError("Animator is null");
            return;
        }
        m_Animator.SetFloat("AttackSpeed", m_Property.AttackSpeed);
        if (m_Animator.GetInteger("WeaponType") != (int)m_WeaponType)
        {
            m_Animator.SetInteger("WeaponType", (int)m_WeaponType);
            m_Animator.SetTrigger("WeaponChange");
        }
        if (m_WeaponType == WeaponType.Pistol) SetLayerWeight(1, 1f);
        else if (m_WeaponType == WeaponType.Rifle) SetLayerWeight(2, 1f);
    }

    /// <summary>Puts the weapon away: hidden, no reload, no pistol or rifle pose.</summary>
    public virtual void Disable()
    {
        SceneObject.SetActive(false);
        CancelReload();
        if (m_Animator == null) return;
        SetLayerWeight(1, 0f);
        SetLayerWeight(2, 0f);
    }

    void SetLayerWeight(int layer, float weight)
    {
        if (m_Animator != null && layer < m_Animator.LayerCount) m_Animator.SetLayerWeight(layer, weight);
    }

    /// <summary>A reload can start: none runs, the clip is not full, and the bag (when there is one) holds rounds.</summary>
    public virtual bool CanReload()
    {
        if (m_Reloading || m_WeaponInfo.ConsumableCount >= m_WeaponInfo.MaxConsumables) return false;
        return m_WeaponInfo.BulletItem == null || m_WeaponInfo.BulletItem.Count > 0;
    }

    public virtual void Reload()
    {
        if (!CanReload()) return;
        m_Reloading = true;
        m_Animator?.SetBool("Reloading", true);
        PlayOneShot(m_SFX.Reload, false);
        m_ReloadTiming = 0f;
    }

    public virtual void CancelReload()
    {
        m_Reloading = false;
        m_Animator?.SetBool("Reloading", false);
        m_ReloadTiming = 0f;
        m_WeaponInfo.Attacking = false;
    }

    /// <summary>Loads what the bag can give up to a full clip (a full clip without a bag stack).</summary>
    public virtual void ReloadEnd()
    {
        m_Reloading = false;
        m_Animator?.SetBool("Reloading", false);
        m_ReloadTiming = 0f;
        var stack = m_WeaponInfo.BulletItem;
        if (stack == null)
        {
            m_WeaponInfo.ConsumableCount = m_WeaponInfo.MaxConsumables;
            return;
        }
        int n = Math.Min(m_WeaponInfo.MaxConsumables - m_WeaponInfo.ConsumableCount, stack.Count);
        if (n <= 0) return;
        m_WeaponInfo.ConsumableCount += n;
        stack.Count -= n;
    }

    /// <summary>The per-frame step while in hand: advances the reload and raises the HUD events.</summary>
    public virtual void UpdateUI()
    {
        if (m_Reloading)
        {
            m_ReloadTiming += Time.DeltaTime;
            if (m_ReloadTiming >= m_Property.ReloadTime)
            {
                m_Reloading = false;
                m_ReloadTiming = 0f;
                SendMessageUpwards(EndReloadMessage);
                if (m_WeaponInfo.BulletItem != null) EventHandler.ExecuteEvent(EventName.OnUpdateItem, m_WeaponInfo.ConsumeID);
                EventHandler.ExecuteEvent(EventName.UpdateInventoryCapacity);
            }
        }
        EventHandler.ExecuteEvent(EventName.WeaponInfo, m_WeaponInfo);
        EventHandler.ExecuteEvent(EventName.ReloadInfo, ReloadText(m_Property.ReloadTime - m_ReloadTiming));
    }

    /// <summary>Seconds rounded to a tenth in their shortest form with "S" (1.5S, 2S), one text kept per tenth.</summary>
    public static string ReloadText(float seconds)
    {
        int tenths = (int)MathF.Round(seconds * 10f, MidpointRounding.AwayFromZero);
        if (!s_ReloadTexts.TryGetValue(tenths, out var text))
        {
            text = (tenths / 10m).ToString("0.#", CultureInfo.InvariantCulture) + "S";
            s_ReloadTexts.Add(tenths, text);
        }
        return text;
    }
}
