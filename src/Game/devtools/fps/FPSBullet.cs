/*
 * Launches a pooled bullet forward whenever it is enabled and ends its flight at the first
 * collision.
 */
using Engine;

namespace Vardon.FPS;

/// <summary>A bullet that flies straight and, at its first contact, hits a character and goes back to the pool.</summary>
public class FPSBullet : Behaviour, ICollisionHandler
{
    public const float Damage = 30f;

    public float m_Velocity = 100f;

    [NonSerialized] Rigidbody? m_Rigid;
    [NonSerialized] Collider? m_Collider;
    [NonSerialized] readonly DamageData m_DamageData = new();

    protected override void Awake()
    {
        m_Rigid = GetComponent<Rigidbody>();
        m_Collider = GetComponent<Collider>();
    }

    protected override void OnEnable()
    {
        // Set on enabling and not in Awake, so a reused bullet is launched again each time.
        if (m_Rigid != null) m_Rigid.Velocity = Transform.Forward * m_Velocity;
    }

    public void OnCollisionEnter(Collision collision)
    {
        var character = collision.SceneObject.GetComponent<CharacterBase>();
        if (character != null)
        {
            m_DamageData.Set(Damage, Transform.Position, false, null, true, false);
            character.ApplyDamage(m_DamageData);
        }
        // Stands outside the check, so a hit on something without a CharacterBase also returns the
        // bullet.
        ObjectPool.Destroy(SceneObject, true);
    }
}
