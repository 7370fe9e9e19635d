using Engine;

namespace Vardon.FPS;

/// <summary>The gun's timing: the gap between shots, the recoil and its recovery, the clip.</summary>
[Serializable]
public class ShootProperty
{
    public float AttackGap = 0.1f;
    public float RecoverTime = 0.2f;
    public float Recoil = 1f;
    public int ClipSize = 30;
    public int Ammo;
    public float m_ShootTiming;

    public void Reload() => Ammo = ClipSize;

    public bool CanShoot() => Ammo > 0 && m_ShootTiming >= AttackGap;

    public void Shoot() => m_ShootTiming -= AttackGap;

    public void Update(float dt) => m_ShootTiming += dt;
}

/// <summary>A fire point and the bullet it fires.</summary>
[Serializable]
public class FireBind
{
    public Transform? FirePoint;
    public EngineObject? Bullet;
}

/// <summary>
/// Fires while "Fire" is held: at most one shot a frame, one gap apart, from every fire point through the object
/// pool, kicking the turret up. Firing never lowers the clip.
/// </summary>
public class FPSShoot : Behaviour
{
    public List<FireBind> m_FireList = new();
    public ShootProperty m_ShootProperty = new();

    [NonSerialized] FPSTurret? m_Turret;
    [NonSerialized] PlayerInput? m_PlayerInput;

    protected override void Awake()
    {
        m_Turret = GetComponent<FPSTurret>();
        m_PlayerInput = GetComponent<PlayerInput>();
    }

    protected override void Start() => m_ShootProperty.Reload();

    protected override void Update()
    {
        if (m_PlayerInput == null || !m_PlayerInput.GetButton(FPSKeyButton.Fire)) return;
        m_ShootProperty.Update(Time.DeltaTime);
        if (m_ShootProperty.CanShoot())
        {
            Shoot();
            m_ShootProperty.Shoot();
        }
    }

    public void Shoot()
    {
        if (m_Turret == null) return;
        m_Turret.ApplyRecoil(-m_ShootProperty.Recoil);
        m_Turret.Recover(m_ShootProperty.Recoil, m_ShootProperty.RecoverTime);
        foreach (var bind in m_FireList)
        {
            if (bind?.FirePoint == null || bind.Bullet == null) continue;
            ObjectPool.Spawn(bind.Bullet, bind.FirePoint.Position, bind.FirePoint.Rotation);
        }
    }
}
