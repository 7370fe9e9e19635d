using Engine;
using System.Numerics;

namespace Vardon.Weapon;

/// <summary>A launched projectile entry: who fired it, for which team, with what damage and blast range.</summary>
public interface VdAmmoEmitter
{
    void Emitter(CharacterBase? attacker, int team, float damage, float blastRange);
    void Emitter(CharacterBase? attacker, int team, float damage, float blastRange, Vector3 target);
}

/// <summary>The attack values a projectile carries.</summary>
[Serializable]
public class AmmoPropery
{
    public int Team;
    public float Damage;
    public float BalstRange;
}

/// <summary>A projectile: its attack values, its shooter and its own colliders.</summary>
public class VdAmmoBase : Behaviour, VdAmmoEmitter
{
    public int m_ID;
    public AmmoPropery m_Property = new();

    [NonSerialized] readonly List<Collider> m_IgnoreColliders = new();
    [NonSerialized] CharacterBase? m_Attacker;

    public AmmoPropery Propery => m_Property;
    public CharacterBase? Attacker => m_Attacker != null ? m_Attacker : null;
    public int GetID() => m_ID;

    /// <summary>A projectile hit never knocks back.</summary>
    public bool Hitback() => false;

    protected override void Awake()
    {
        m_IgnoreColliders.Clear();
        m_IgnoreColliders.AddRange(GetComponents<Collider>());
    }

    /// <summary>Every own collider stops colliding with <paramref name="collider"/>; nothing for none.</summary>
    public void IgnoreCollider(Collider? collider)
    {
        if (collider == null) return;
        foreach (var own in m_IgnoreColliders) CollisionManager.IgnoreCollision(own, collider);
    }

    public void SetProperty(CharacterBase? attacker, int team, float damage, float blastRange)
    {
        m_Property.Team = team;
        m_Property.Damage = damage;
        m_Property.BalstRange = blastRange;
        m_Attacker = attacker;
    }

    public virtual void Emitter(CharacterBase? attacker, int team, float damage, float blastRange) =>
        SetProperty(attacker, team, damage, blastRange);

    public virtual void Emitter(CharacterBase? attacker, int team, float damage, float blastRange, Vector3 target) =>
        SetProperty(attacker, team, damage, blastRange);
}
