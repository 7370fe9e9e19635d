using System.Numerics;
using Engine;
using Vardon.Weapon;

namespace Vardon.Enemy;

/// <summary>What a monster's weapon must do; the hand weapons' melee class fills it.</summary>
public interface IEnemyWeapon
{
    /// <summary>Keeps the values, forgets the last attack time and sets the animator's "AttackSpeed".</summary>
    void Initialize(float attackGap, float attackSpeed, int damage, float attackRange, Animator? animator);
    bool CanAttack();
    void AttackBegin();
    void Attack(CharacterBase attacker, CharacterBase? target);
    void AttackEnd();
}

/// <summary>A monster's weapon: its grip, template, timing, reach and damage.</summary>
[Serializable]
public class WeaponSetting
{
    public Transform? WeaponGrip;
    public EngineObject? AssignedWeapon;
    public float AttackGap = 1f;
    public float AttackAngle = 50f;
    public float AttackRange = 1f;
    public float AttackSpeed = 1f;
    public int Damage = 10;
    [NonSerialized] public IEnemyWeapon? ActualWeapon;

    public void Reset(Animator? animator, float attackdistance)
    {
        AttackRange = attackdistance;
        if (ActualWeapon == null && AssignedWeapon != null && WeaponGrip != null)
        {
            var spawned = ObjectPool.Spawn(AssignedWeapon, WeaponGrip.Position, WeaponGrip.Rotation, WeaponGrip);
            if (spawned != null) ActualWeapon = spawned.GetComponent<IEnemyWeapon>();
        }
        ActualWeapon?.Initialize(AttackGap, AttackSpeed, Damage, AttackRange * 2f, animator);
    }
}

/// <summary>
/// Hands a monster's attacks to the hand weapon's close-combat class on the same object (claws and clubs on the
/// melee kind, the spitting kinds on the shooting one) and plays the monster's "Attack" clip with it.
/// </summary>
public class VdEnemyMelee : Behaviour, IEnemyWeapon
{
    public const string AttackTrigger = "Attack";
    [NonSerialized] VdWClose? m_Weapon;
    [NonSerialized] Animator? m_Animator;

    /// <summary>Hit moments at a living target of another team.</summary>
    public int Strikes { get; private set; }

    public VdWClose? Weapon => m_Weapon ??= GetComponent<VdWClose>();

    protected override void Awake() => m_Weapon ??= GetComponent<VdWClose>();

    public void Initialize(float attackGap, float attackSpeed, int damage, float attackRange, Animator? animator)
    {
        m_Animator = animator;
        if (Weapon == null)
        {
            Debug.LogError("enemy weapon without a melee weapon: " + SceneObject.Name);
            return;
        }
        m_Weapon!.Initialize(attackGap, attackSpeed, damage, attackRange, animator);
    }

    // An infinite gap never passes; the weapon's clock starts at 0, so its first attack waits for nothing else.
    public bool CanAttack() => Weapon != null && float.IsFinite(m_Weapon!.Property.AttackGap) && m_Weapon.CanAttack();

    public void AttackBegin()
    {
        if (Weapon == null) return;
        m_Weapon!.AttackBegin();
        if (m_Animator != null && m_Animator.HasParameter(AttackTrigger)) m_Animator.SetTrigger(AttackTrigger);
    }

    public void Attack(CharacterBase attacker, CharacterBase? target)
    {
        if (Weapon == null) return;
        if (target != null && !target.isDead() && target.GetTeam() != attacker.GetTeam()) Strikes++;
        m_Weapon!.Attack(attacker, target);
    }

    // A claw neither wears nor reloads: the weapon's end of attack would only look its equip row up, every attack.
    public void AttackEnd() { }
}
