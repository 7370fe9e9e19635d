using System.Numerics;
using Engine;

namespace Vardon.FPS;

/// <summary>A recoil being given back: the total pitch, the time for it, the time gone and the share still to give.</summary>
public class RecoverRecoil
{
    public float TurnY;
    public float Time;
    public float Timing;
    public float Rate;

    public void Initialize(float turny, float dt)
    {
        TurnY = turny;
        Time = dt;
        Timing = 0;
        Rate = 1;
    }
}

/// <summary>Pitches the turret (the gun or camera pivot) on the look axis within a limit, and gives recoil back over time.</summary>
public class FPSTurret : Behaviour
{
    public Transform? m_Turret;
    public float m_YAngle = 60f;
    public float m_ResetTime = 1f;

    [NonSerialized] PlayerInput? m_PlayerInput;
    [NonSerialized] FPSProperty? m_Property;
    [NonSerialized] readonly RecoverRecoil m_RecoverRecoil = new();
    [NonSerialized] Vector3 m_DefaultAngle;

    public RecoverRecoil Recovery => m_RecoverRecoil;

    protected override void Awake()
    {
        m_PlayerInput = GetComponent<PlayerInput>();
        m_Property = GetComponent<FPSProperty>();
    }

    protected override void Start()
    {
        if (m_Turret != null) m_DefaultAngle = m_Turret.LocalEulerAngles;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (m_PlayerInput != null)
            ApplyRecoil(-m_PlayerInput.GetAxis(FPSKeyButton.LookY) * (m_Property != null ? m_Property.TurnSpeed : 1f));
        var r = m_RecoverRecoil;
        if (r.Timing < r.Time)
        {
            r.Timing += dt;
            if (r.Timing >= r.Time) ApplyRecoil(r.TurnY * r.Rate);
            else
            {
                r.Rate -= dt / r.Time;
                ApplyRecoil(dt / r.Time * r.TurnY);
            }
        }
    }

    /// <summary>Adds <paramref name="turny"/> degrees of pitch unless that leaves the limit around the start pitch.</summary>
    public void ApplyRecoil(float turny)
    {
        if (m_Turret == null) return;
        var e = m_Turret.LocalEulerAngles;
        float d = m_DefaultAngle.X - (e.X + turny);
        if (m_YAngle >= MathF.Abs(d) || m_YAngle >= MathF.Abs(d + 360f) || m_YAngle >= MathF.Abs(d - 360f)) e.X += turny;
        m_Turret.LocalEulerAngles = e;
    }

    public void Recover(float turny, float dt) => m_RecoverRecoil.Initialize(turny, dt);
}
