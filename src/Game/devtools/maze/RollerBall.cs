/*
 * Rolls a physics ball from player input: FixedUpdate adds torque and the jump force to the rigid
 * body, and Update moves the camera after the ball. Start caches the body and the audio source for
 * the other callbacks; without a body or controls nothing is driven, and without an audio source
 * the ball is silent. The collision callbacks keep the floor flag, and the trigger callback
 * removes coins.
 */
using System.Numerics;
using Engine;

/// <summary>A ball rolled by torque from the "Horizontal" and "Vertical" inputs, with a jump, a follow camera and sounds.</summary>
public class RollerBall : Behaviour, ICollisionHandler, ITriggerHandler
{
    public const float MovePower = 10f;
    public const float JumpPower = 200f;
    public static readonly Vector3 CameraOffset = new(0, 4, -2);

    public SceneObject? ViewCamera;
    public AudioClip? JumpSound;
    public AudioClip? HitSound;
    public AudioClip? CoinSound;
    /// <summary>The input the ball reads ("Horizontal", "Vertical", "Jump"); none leaves it still.</summary>
    public InputActionSet? Controls;

    Rigidbody? mRigidBody;
    AudioSource? mAudioSource;
    bool mFloorTouched;

    public bool FloorTouched => mFloorTouched;

    protected override void Start()
    {
        mRigidBody = GetComponent<Rigidbody>();
        mAudioSource = GetComponent<AudioSource>();
    }

    protected override void FixedUpdate()
    {
        if (mRigidBody == null || Controls == null) return;
        // A ball turning about -Z rolls towards +X, and one turning about +X rolls towards +Z, so
        // the torque axis is at right angles to the wanted motion.
        if (Controls.GetButton("Horizontal"))
            mRigidBody.AddTorque(-Vector3.UnitZ * Controls.GetAxis("Horizontal") * MovePower);
        if (Controls.GetButton("Vertical"))
            mRigidBody.AddTorque(Vector3.UnitX * Controls.GetAxis("Vertical") * MovePower);
        if (Controls.GetButtonDown("Jump"))
        {
            if (mAudioSource != null && JumpSound != null) mAudioSource.PlayOneShot(JumpSound);
            mRigidBody.AddForce(Vector3.UnitY * JumpPower);
        }
    }

    protected override void Update()
    {
        if (ViewCamera == null) return;
        var ball = Transform.Position;
        var target = ball + CameraOffset;
        // An obstacle between the ball and the camera's place pulls the camera in to the point
        // hit, so that the ball stays in view.
        ViewCamera.Transform.Position = Physics.Linecast(ball, target, out var hit) ? hit.Point : target;
        ViewCamera.Transform.LookAt(ball);
    }

    public void OnCollisionEnter(Collision collision)
    {
        // The floor flag must be kept even when no hit sound can play, so it is set before this
        // early return.
        if (mAudioSource == null || HitSound == null)
        {
            if (collision.SceneObject.CompareTag("Floor")) mFloorTouched = true;
            return;
        }
        // The other body's velocity as seen from the ball: landing on a floor points up.
        var relative = -collision.RelativeVelocity;
        float speed = relative.Length();
        if (collision.SceneObject.CompareTag("Floor"))
        {
            mFloorTouched = true;
            // Floor hits are judged by the upward part alone: a fall at 3 units a second sounds,
            // while fast rolling onto a level floor piece stays silent.
            if (relative.Y > 0.5f) mAudioSource.PlayOneShot(HitSound, speed);
        }
        else if (speed > 2f)
        {
            mAudioSource.PlayOneShot(HitSound, speed);
        }
    }

    public void OnCollisionExit(Collision collision)
    {
        if (collision.SceneObject.CompareTag("Floor")) mFloorTouched = false;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag("Coin")) return;
        // The sound plays on the ball's own source, so destroying the coin does not cut it off.
        if (mAudioSource != null && CoinSound != null) mAudioSource.PlayOneShot(CoinSound);
        Destroy(other.SceneObject);
    }
}
