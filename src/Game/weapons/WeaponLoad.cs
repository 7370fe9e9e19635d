/*
 * Builds its stage in the constructor (walls, ground, monsters, a shooter and two held stream
 * weapons) and afterwards does its work in Frame, which the caller runs between engine steps. The
 * first m_Count slots of m_Live hold the projectiles in flight without gaps: Frame closes the
 * holes left by ended ones and Launch appends new ones. A projectile counts as ended when its
 * scene object is no longer active in the hierarchy. The held weapons go through the same attack
 * sequence on each Frame, gated by their own CanAttack.
 */
using System.Numerics;
using Engine;
using Vardon.Character;
using Vardon.Weapon.Trace;

namespace Vardon.Weapon;

/// <summary>
/// A heavy wave for measuring the weapons: registered monsters with hit boxes among walls, a steady number of
/// projectiles of every kind in flight (straight, accelerating, shells bursting with a blast, homing spit and
/// grenades), and a beam and a spray held on. <see cref="Frame"/> tops the projectiles up and fires the streams;
/// the caller steps the engine.
/// </summary>
public sealed class WeaponLoad
{
    public const int Monsters = 150, InFlight = 300;

    readonly WeaponTemplates.Set m_Set;
    readonly CharacterBase[] m_Monsters = new CharacterBase[Monsters];
    readonly SceneObject[] m_Live = new SceneObject[InFlight];
    readonly Transform m_Muzzle;
    readonly VdUnDestroyableActor m_Shooter;
    readonly VdWBeam m_Beam;
    readonly VdWTrigger m_Spray;
    readonly Transform m_Aim;
    /// <summary>
    /// m_Count is the used length of m_Live; m_Next counts launch attempts and picks the kind of
    /// the next projectile.
    /// </summary>
    int m_Count, m_Next;

    public WeaponLoad(WeaponTemplates.Set set)
    {
        m_Set = set;
        for (int i = 0; i < 40; i++)
        {
            var wall = new SceneObject("Wall" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            wall.Transform.Position = new Vector3(GameRandom.Range(-40, 40), 1, GameRandom.Range(-40, 40));
            wall.AddComponent<BoxCollider>().Size = new Vector3(4, 2, 0.5f);
        }
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(120, 1, 120);
        for (int i = 0; i < Monsters; i++)
        {
            var o = new SceneObject("Monster");
            // The monster stays inactive while it is put together, so it comes alive with its
            // type, hit box and damage receiver in place.
            o.SetActive(false);
            o.Layer = LayerManager.Character;
            o.Transform.Position = new Vector3(GameRandom.Range(-45f, 45f), 0, GameRandom.Range(-45f, 45f));
            var actor = o.AddComponent<VdUnDestroyableActor>();
            actor.m_Type = CharacterType.TeamEnemy;
            var box = new SceneObject("HitBox", o.Transform);
            box.Transform.LocalPosition = new Vector3(0, 1, 0);
            box.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 1.8f, 0.6f);
            box.AddComponent<VdDamageReceiver>().m_Aiming = true;
            o.SetActive(true);
            m_Monsters[i] = actor;
        }
        var shooter = new SceneObject("Shooter");
        shooter.SetActive(false);
        m_Shooter = shooter.AddComponent<VdUnDestroyableActor>();
        m_Shooter.m_Type = CharacterType.None;
        shooter.SetActive(true);
        m_Muzzle = new SceneObject("Muzzle").Transform;
        m_Aim = new SceneObject("Aim").Transform;
        m_Aim.Position = new Vector3(0, 1, 30);
        m_Beam = Hold<VdWBeam>("Weapon_LaserGun", new Vector3(-3, 1.3f, -48));
        m_Spray = Hold<VdWTrigger>("Weapon_Flamethrower", new Vector3(3, 1.3f, -48));
    }

    T Hold<T>(string name, Vector3 at) where T : VdWBase
    {
        var grip = new SceneObject(name + "Grip").Transform;
        grip.Position = at;
        // The name must be a key of the set's weapons, since the indexer throws for an unknown
        // one.
        var copy = ObjectPool.Spawn(m_Set.Weapons[name], at, Quaternion.Identity, grip)!;
        var weapon = copy.GetComponent<T>()!;
        weapon.Initialize(null, null);
        weapon.m_Property.AttackGap = 0.1f;
        // A practically endless supply with automatic reload off keeps the stream firing, so the
        // load stays even over a long run.
        weapon.m_WeaponInfo.MaxConsumables = int.MaxValue;
        weapon.SetConsumablesCount(int.MaxValue);
        weapon.m_WeaponInfo.AutoReload = false;
        return weapon;
    }

    /// <summary>Projectiles in flight after the last top-up.</summary>
    public int Flying => m_Count;

    public void Frame()
    {
        // Drop what ended, then top up to the full count.
        for (int i = m_Count - 1; i >= 0; i--)
        {
            // Walking down from the end makes the swap sound: the entry moved into the hole has a
            // higher index and was already checked. With three in flight and slot 0 ended, slot 2
            // moves to 0, slot 2 is cleared and the count becomes 2.
            if (m_Live[i].ActiveInHierarchy) continue;
            m_Live[i] = m_Live[--m_Count];
            m_Live[m_Count] = null!;
        }
        while (m_Count < InFlight) Launch();
        Hold(m_Beam);
        Hold(m_Spray);
    }

    void Hold(VdWBase weapon)
    {
        // The weapon decides its own rate of fire; a frame that falls inside the attack gap does
        // nothing.
        if (!weapon.CanAttack()) return;
        weapon.AttackBegin();
        weapon.Attack(m_Shooter, m_Aim);
        weapon.AttackEnd();
    }

    void Launch()
    {
        var target = m_Monsters[GameRandom.Range(0, Monsters)];
        var from = new Vector3(GameRandom.Range(-45f, 45f), 1.2f, GameRandom.Range(-45f, 45f));
        var aim = target.AimPosition();
        var d = aim - from;
        // A start point almost on the target gives no usable direction, and normalising a zero
        // vector yields NaN, so anything nearer than one unit fires along +Z.
        if (d.LengthSquared() < 1f) d = Vector3.UnitZ;
        var rotation = MathUtil.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
        // Kinds rotate in fives: bullet, sniper round, shell, spit, grenade. A first fill of 300
        // without failed spawns therefore holds 60 of each.
        int kind = m_Next++ % 5;
        SceneObject? copy;
        switch (kind)
        {
            case 0:
            case 1:
                copy = ObjectPool.Spawn(m_Set.Ammo[kind == 0 ? "Ammo_Bullet" : "Ammo_Sniper"], from, rotation);
                copy?.GetComponent<VdAmmoBase>()!.Emitter(m_Shooter, 1, 10f, 0f);
                break;
            case 2:
                // The rise equals the horizontal distance, which tilts the shell up by 45 degrees:
                // an offset of 3 and 4 on the ground gives (3, 5, 4) before normalising.
                rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(d.X, 0, d.Z) + Vector3.UnitY * new Vector2(d.X, d.Z).Length()), Vector3.UnitY);
                copy = ObjectPool.Spawn(m_Set.Ammo["Ammo_Shell"], from, rotation);
                copy?.GetComponent<VdAmmoBase>()!.Emitter(m_Shooter, 1, 10f, 3f, target.Transform.Position);
                break;
            case 3:
                copy = ObjectPool.Spawn(m_Set.Ammo["Trace_Spit"], from, rotation);
                // The spit is handed the monster itself, where the shell got a fixed point on the
                // ground.
                copy?.GetComponent<VdTraceBase>()!.Emitter(m_Shooter, 1, 10f, 0f, target);
                break;
            default:
                copy = ObjectPool.Spawn(m_Set.Grenades["Grenade_Frag"], from, rotation);
                copy?.GetComponent<VdAmmoBase>()!.Emitter(m_Shooter, 1, 10f, 3f);
                break;
        }
        // A failed spawn leaves the count alone, but m_Next has already moved on, so the next
        // attempt tries another kind.
        if (copy != null) m_Live[m_Count++] = copy;
    }
}
