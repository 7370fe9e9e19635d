using System.Numerics;
using Engine;

namespace Vardon.FPS;

/// <summary>Speeds of the rig.</summary>
public class FPSProperty : Behaviour
{
    public float Speed = 3f;
    public float Sprint = 6f;
    public float TurnSpeed = 1f;
}

/// <summary>Moves the rig's rigid body on the move axes and turns it on the look axis.</summary>
public class FPSMovement : Behaviour
{
    [NonSerialized] PlayerInput? m_PlayerInput;
    [NonSerialized] Rigidbody? m_Rigid;
    [NonSerialized] FPSProperty? m_Property;
    [NonSerialized] float m_MoveSpeed;
    [NonSerialized] float m_HorizontalInput;
    [NonSerialized] float m_VerticalInput;

    protected override void Awake()
    {
        m_PlayerInput = GetComponent<PlayerInput>();
        m_Rigid = GetComponent<Rigidbody>();
        m_Property = GetComponent<FPSProperty>();
        m_MoveSpeed = m_Property != null ? m_Property.Speed : 0f;
    }

    protected override void Update()
    {
        if (m_PlayerInput == null) return;
        m_HorizontalInput = m_PlayerInput.GetAxis(FPSKeyButton.Horizontal);
        m_VerticalInput = m_PlayerInput.GetAxis(FPSKeyButton.Vertical);
        Turn();
    }

    protected override void FixedUpdate() => Move(Time.FixedDeltaTime);

    /// <summary>Turns the body about its own up axis by the look axis times the turn speed, in degrees.</summary>
    public void Turn()
    {
        if (m_Rigid == null || m_PlayerInput == null) return;
        float degrees = m_PlayerInput.GetAxis(FPSKeyButton.LookX) * (m_Property != null ? m_Property.TurnSpeed : 1f);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad);
        m_Rigid.MoveRotation(m_Rigid.Rotation * turn);
    }

    public void Move(float dt)
    {
        if (m_Rigid == null) return;
        var t = Transform;
        var displacement = t.Forward * m_VerticalInput * m_MoveSpeed * dt + t.Right * m_HorizontalInput * m_MoveSpeed * dt;
        m_Rigid.MovePosition(m_Rigid.Position + displacement);
    }
}
