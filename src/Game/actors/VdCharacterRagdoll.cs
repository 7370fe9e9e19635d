using System.Numerics;
using Engine;
using Vardon;
using Vardon.Weapon;

/// <summary>
/// The limb bodies of a character: kinematic and without collisions while the animation drives them, then
/// physical for the fall, pushed at a point or blown apart by an explosion.
/// </summary>
public class VdCharacterRagdoll : Behaviour
{
    public SceneObject?[] ragdollBones = Array.Empty<SceneObject?>();
    public bool DeactivateAtStart = true;
    public Transform? weaponObject;
    public ParticleSystem[] VFXParticles = Array.Empty<ParticleSystem>();

    [NonSerialized] readonly Action<Vector3> m_OnExplosive;

    public VdCharacterRagdoll() => m_OnExplosive = SetExplosiveForce;

    protected override void Start()
    {
        InitializeRagdoll();
        var particles = GetComponentsInChildren<ParticleSystem>(true);
        if (particles.Length > 0) VFXParticles = particles;
    }

    protected override void OnEnable() => EventHandler.RegisterEvent(SceneObject, EventName.SetExplosiveForce, m_OnExplosive);

    protected override void OnDisable() => EventHandler.UnregisterEvent(SceneObject, EventName.SetExplosiveForce, m_OnExplosive);

    /// <summary>Collects the limb bodies (layer 10) and the held weapon (layer 14); with <see cref="DeactivateAtStart"/> the limbs go kinematic.</summary>
    public void InitializeRagdoll()
    {
        var weapon = GetComponentInChildren<VdWBase>(true);
        if (weapon != null)
        {
            weaponObject = weapon.Transform;
            weapon.SceneObject.Layer = LayerManager.PlayerCharacter;
        }
        var bodies = GetComponentsInChildren<Rigidbody>(true);
        ragdollBones = new SceneObject?[bodies.Length];
        int next = 0;
        foreach (var body in bodies)
        {
            if (body.SceneObject.Name == SceneObject.Name) continue;
            body.SceneObject.Layer = LayerManager.DeadCharacter;
            ragdollBones[next++] = body.SceneObject;
        }
        if (!DeactivateAtStart) return;
        foreach (var bone in ragdollBones)
        {
            if (bone == null) continue;
            var collider = bone.GetComponent<Collider>();
            if (collider != null) collider.Enabled = false;
            var body = bone.GetComponent<Rigidbody>();
            if (body != null) body.IsKinematic = true;
        }
    }

    /// <summary>The animation lets go: limbs collide and fall; the weapon stops following the hand.</summary>
    public void ActivateRagdoll()
    {
        var animator = GetComponent<Animator>();
        if (animator != null) animator.Enabled = false;
        foreach (var bone in ragdollBones)
        {
            if (bone == null) continue;
            var collider = bone.GetComponent<Collider>();
            if (collider != null) collider.Enabled = true;
            var body = bone.GetComponent<Rigidbody>();
            if (body != null) body.IsKinematic = false;
        }
        if (weaponObject != null) weaponObject.SetParent(Transform, true);
    }

    /// <summary>Falls, with the limb nearest to <paramref name="position"/> pushed by <paramref name="force"/> there.</summary>
    public void SetForceToRagdoll(Vector3 position, Vector3 force)
    {
        ActivateRagdoll();
        if (ragdollBones.Length == 0 || ragdollBones[0] == null) return;
        var nearest = ragdollBones[0]!;
        float best = 200f;
        foreach (var bone in ragdollBones)
        {
            if (bone == null) continue;
            float d = Vector3.Distance(bone.Transform.Position, position);
            if (d < best)
            {
                best = d;
                nearest = bone;
            }
        }
        nearest.GetComponent<Rigidbody>()?.AddForceAtPosition(force, position, ForceMode.Impulse);
        var weaponBody = weaponObject != null ? weaponObject.SceneObject.GetComponent<Rigidbody>() : null;
        weaponBody?.AddExplosionForce(1f, position, 1f, 0f, ForceMode.Force);
    }

    /// <summary>Blows the limbs apart from <paramref name="position"/> and plays the effects.</summary>
    public void SetExplosiveForce(Vector3 position)
    {
        InitializeRagdoll();
        // The limbs must be physical, or the explosion would move nothing.
        ActivateRagdoll();
        foreach (var bone in ragdollBones)
        {
            if (bone == null) continue;
            bone.GetComponent<Rigidbody>()?.AddExplosionForce(20f, position, 2f, 0.25f, ForceMode.Impulse);
        }
        foreach (var particles in VFXParticles) particles?.Play();
    }
}
