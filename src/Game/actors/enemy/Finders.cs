/*
 * Picks targets for actors and draws ways and ranges on the ground. VdEmitter keeps its own target
 * in Update through the character registry and fires when its owner calls Attack. VdEnemyRaycast
 * and VdEnemyTrigger are finders that hold one locked character and pass its aim transform to
 * their controller, or null to let go. DirectionBase recalculates a path in a routine, while
 * DrawLine turns the latest path into a line when it is called. CtrlFanshaped sets the size and
 * opening of a ground fan.
 */
using System.Numerics;
using Engine;
using Vardon.Weapon;

namespace Vardon
{
    /// <summary>Marks a projectile that is lobbed to a target point rather than shot straight.</summary>
    public interface ILobbedProjectile { }

    /// <summary>The projectile an emitter fires.</summary>
    [Serializable]
    public class EmitterVFX
    {
        /// <summary>
        /// While this is null, Attack does nothing.
        /// </summary>
        public EngineObject? BulletPrefab;
    }

    /// <summary>
    /// An automatic shooter on an actor: keeps the nearest target of its categories within its attack distance,
    /// turns its turret at it and fires from each fire point when its owner says so.
    /// </summary>
    public class VdEmitter : Behaviour
    {
        public Transform? m_Turret;
        /// <summary>
        /// The order is a priority, see GetEnemy.
        /// </summary>
        public List<CharacterType> m_TargetList = new();
        public LayerMask m_Obstacle = 1;
        public float m_SearchTimer = 0.5f;
        public EmitterVFX m_VFX = new();
        public List<string> m_FireNames = new();
        [NonSerialized] float m_SearchTiming;
        [NonSerialized] CharacterBase? m_Target;
        /// <summary>
        /// The last known target position, kept so that lobbed shots still have a point to fly to
        /// after the target is lost.
        /// </summary>
        [NonSerialized] Vector3 m_TargetPosition;
        [NonSerialized] readonly List<Transform> m_FirePoints = new();
        [NonSerialized] Collider? m_IgnorCollider;
        public AttackProperty m_AttackProperty = new();

        public CharacterBase? Target => m_Target;
        public IReadOnlyList<Transform> FirePoints => m_FirePoints;
        public AttackProperty AttackProperty => m_AttackProperty;

        /// <summary>
        /// Turns the fire names into transforms once. Names without a matching child are skipped,
        /// so there can be fewer points than names, and a later change to m_FireNames has no effect
        /// until this runs again.
        /// </summary>
        protected override void Awake()
        {
            m_FirePoints.Clear();
            foreach (var name in m_FireNames)
            {
                var point = Transform.FindChildByName(name);
                if (point != null) m_FirePoints.Add(point);
            }
            m_IgnorCollider = GetComponent<Collider>();
        }

        public void SetAttackProperty(AttackProperty property) => m_AttackProperty = property;

        public bool CanAttack() => m_Target != null;

        /// <summary>
        /// Category order beats distance: the first category with anyone in reach wins. With
        /// players listed before towers, a player 10 units away is chosen over a tower at 2.
        /// </summary>
        public CharacterBase? GetEnemy(float distance)
        {
            var registry = VdCharacterManager.GetInstance();
            for (int i = 0; i < m_TargetList.Count; i++)
            {
                var found = registry.GetClosest(m_TargetList[i], Transform, null, distance, 180f, true, m_Obstacle).Character;
                if (found != null) return found;
            }
            return null;
        }

        /// <summary>
        /// Shares its timer with Update, so a search by either one delays the other. Null can mean
        /// that it is too early or that nobody was found, and m_Target is left alone.
        /// </summary>
        public CharacterBase? SearchEnemy(float distance)
        {
            if (m_SearchTiming < m_SearchTimer) return null;
            m_SearchTiming = 0f;
            return GetEnemy(distance);
        }

        protected override void Update()
        {
            m_SearchTiming += Time.DeltaTime;
            float reach = m_AttackProperty.AttackDistance;
            // Checked on every update and ahead of the search, so a target that died or left can
            // be replaced in the same pass.
            if (m_Target != null && (m_Target.isDead() || Vector3.Distance(m_Target.Transform.Position, Transform.Position) > reach)) m_Target = null;
            if (m_SearchTiming >= m_SearchTimer)
            {
                m_SearchTiming = 0f;
                var found = GetEnemy(reach);
                // An empty search keeps the present target, so one that slips behind an obstacle
                // stays until it dies or leaves the reach. A found one replaces it even if the old
                // one still lives.
                if (found != null) m_Target = found;
            }
            if (m_Target != null && m_Turret != null && m_Target.GetAimTransform() is { } aim) m_Turret.LookAt(aim.Position);
        }

        /// <summary>
        /// Runs parallel to m_FirePoints by index; null means that the point holds no stream.
        /// </summary>
        [NonSerialized] readonly List<VdAmmoTrigger?> m_Streams = new();

        /// <summary>Shells and throws fly to a point; everything else is shot along the fire point.</summary>
        public static bool IsLobbed(VdAmmoBase ammo) => ammo is ILobbedProjectile or VdAmmoParabolic or VdAmmoThrow;

        /// <summary>
        /// Fires from each fire point. A held stream (a spray) is spawned once per fire point, kept on it and
        /// told to hurt what it touched at each attack (a reused actor keeps its streams); other projectiles are spawned each time.
        /// </summary>
        public void Attack()
        {
            if (m_VFX.BulletPrefab == null) return;
            var p = m_AttackProperty;
            for (int i = 0; i < m_FirePoints.Count; i++)
            {
                var point = m_FirePoints[i];
                while (m_Streams.Count <= i) m_Streams.Add(null);
                var stream = m_Streams[i];
                // A stream that is no longer active, for instance after going back to the pool, is
                // forgotten below and a new one is spawned for the point.
                if (stream != null && stream.SceneObject.ActiveInHierarchy)
                {
                    stream.Emitter(null, p.Team, p.Damage, p.BlastRange);
                    continue;
                }
                m_Streams[i] = null;
                var shot = ObjectPool.Spawn(m_VFX.BulletPrefab, point.Position, point.Rotation);
                if (shot == null) continue;
                var ammo = shot.GetComponent<VdAmmoBase>();
                if (ammo == null) continue;
                // Done before the shot is launched, so it does not strike the actor that fires it.
                ammo.IgnoreCollider(m_IgnorCollider);
                if (ammo is VdAmmoTrigger held)
                {
                    // Parented with its world pose kept, so the spray stays where it was spawned
                    // and then turns with the fire point.
                    shot.Transform.SetParent(point, true);
                    m_Streams[i] = held;
                    held.Emitter(null, p.Team, p.Damage, p.BlastRange);
                }
                else if (IsLobbed(ammo))
                {
                    // Without a target the previous position is used again.
                    if (m_Target != null) m_TargetPosition = m_Target.Transform.Position;
                    ammo.Emitter(null, p.Team, p.Damage, p.BlastRange, m_TargetPosition);
                }
                else ammo.Emitter(null, p.Team, p.Damage, p.BlastRange);
            }
        }
    }

    /// <summary>Locks the living enemy whose body part the ray straight ahead hits; lets go beyond 1.1 × the ray length.</summary>
    public class VdEnemyRaycast : VdEnemyFinder
    {
        [NonSerialized] CharacterBase? m_Aiming;
        public Vector3 m_FinderOffset = new(0, 1, 0);
        public LayerMask m_FinderMask = 1 << LayerManager.Limbs;
        [NonSerialized] RaycastHit m_Hit;
        public float m_Radius = 20f;

        public CharacterBase? Aiming => m_Aiming;

        public override void SetFinderRadius(float radius) => m_Radius = radius;

        /// <summary>Locks the character, or none; without a controller nothing is locked.</summary>
        public void SetLookTarget(CharacterBase? character)
        {
            if (m_Controller == null) { m_Aiming = null; return; }
            m_Aiming = character;
            m_Controller.UpdateLookTarget(character != null ? character.GetAimTransform() : null);
        }

        /// <summary>
        /// A ray that hits nothing leaves the lock as it is; only the check at the end lets go. The
        /// target may therefore step out of the line of sight without being lost.
        /// </summary>
        protected override void FixedUpdate()
        {
            var from = m_Direction != null ? m_Direction : Transform;
            if (Physics.Raycast(from.Position + m_FinderOffset, from.Forward, out m_Hit, m_Radius, m_FinderMask)
                && m_Hit.Collider != null && m_Hit.Collider.GetComponent<VdDamageReceiver>() is { } receiver
                && receiver.GetCharacter() is { } c && !c.isDead())
                SetLookTarget(c);
            // The margin keeps a target at the edge from flickering: with the default radius of 20
            // it is locked within 20 and released beyond 22.
            if (m_Aiming != null && (m_Aiming.isDead() || Vector3.Distance(m_Aiming.AimPosition(), Transform.Position) > m_Radius * 1.1f))
                SetLookTarget(null);
        }
    }

    /// <summary>Locks the nearest enemy inside its trigger sphere and switches only to a strictly nearer one.</summary>
    public class VdEnemyTrigger : VdEnemyFinder, ITriggerHandler
    {
        [NonSerialized] CharacterBase? m_Aiming;
        /// <summary>
        /// Distance to the locked target as last measured, the mark a rival has to beat.
        /// </summary>
        [NonSerialized] float m_Distance;
        [NonSerialized] SphereCollider? m_Sphere;
        public float m_Timing;

        public CharacterBase? Aiming => m_Aiming;

        protected override void OnCreate()
        {
            base.OnCreate();
            m_Sphere = GetComponent<SphereCollider>();
        }

        public override void SetFinderRadius(float radius)
        {
            if (m_Sphere != null) m_Sphere.Radius = radius;
        }

        /// <summary>
        /// Runs for each collider inside the sphere. If the target is locked at 5, a rival at 4
        /// takes over and one at exactly 5 does not. When the target itself moves off to 6, the
        /// last branch raises the mark, and then a rival at 5.5 wins.
        /// </summary>
        public void OnTriggerStay(Collider other)
        {
            if (m_Timing > 0f && m_Aiming != null) return;
            if (!other.CompareTag(Vardon.Enemy.VdObjectTag.Enemy)) return;
            float d = Vector3.Distance(other.Transform.Position, Transform.Position);
            if (m_Aiming == null || d < m_Distance) UpdateTarget(other.SceneObject);
            else if (ReferenceEquals(other.SceneObject, m_Aiming.SceneObject)) m_Distance = d;
        }

        public void OnTriggerExit(Collider other)
        {
            // Compares scene objects, so only the exit of the collider on the target's own object
            // ends the lock.
            if (m_Aiming == null || !ReferenceEquals(other.SceneObject, m_Aiming.SceneObject)) return;
            m_Aiming = null;
            m_Controller?.UpdateLookTarget(null);
        }

        public void UpdateTarget(SceneObject obj)
        {
            if (m_Controller == null) return;
            var c = obj.GetComponent<CharacterBase>();
            // Refusing the dead keeps a body still lying in the sphere from being locked again
            // after FixedUpdate let it go. The current target stays when the new one is refused.
            if (c == null || c.isDead()) return;
            m_Aiming = c;
            m_Distance = Vector3.Distance(c.Transform.Position, Transform.Position);
            m_Controller.UpdateLookTarget(c.GetAimTransform());
        }

        /// <summary>
        /// Needed because a target that dies inside the sphere causes no trigger exit.
        /// </summary>
        protected override void FixedUpdate()
        {
            if (m_Aiming == null || !m_Aiming.isDead()) return;
            m_Aiming = null;
            m_Controller?.UpdateLookTarget(null);
        }
    }

    /// <summary>A way arrow: a navigation path from its object to its target, refreshed every 0.2 s and drawn as a line.</summary>
    public class DirectionBase : Behaviour
    {
        const float LineHeight = 0.1f;
        public LineRenderer? m_Line;
        public bool m_DrawPath = true;
        [NonSerialized] NavMeshPath? m_Path;
        [NonSerialized] readonly WaitForSeconds m_WaitDrawLine = new(0.2f);
        [NonSerialized] Vector3[] m_Points = new Vector3[8];

        public NavMeshPath? CurrentPath => m_Path;

        protected override void Awake()
        {
            if (m_DrawPath) StartRoutine(RefreshPath());
            if (m_Line != null) m_Line.SceneObject.SetActive(m_DrawPath);
        }

        /// <summary>
        /// Waits before the first calculation, so CurrentPath stays null for the first 0.2 s unless
        /// UpdatePath is called directly.
        /// </summary>
        System.Collections.IEnumerator RefreshPath()
        {
            while (true)
            {
                yield return m_WaitDrawLine;
                UpdatePath(GetTarget());
            }
        }

        /// <summary>
        /// Subclasses say where to go; the null given here leaves the path empty.
        /// </summary>
        public virtual Transform? GetTarget() => null;

        public void UpdatePath(Transform? target)
        {
            m_Path ??= new NavMeshPath();
            // Cleared ahead of the null check, so losing the target also removes the old corners.
            m_Path.ClearCorners();
            if (target == null) return;
            NavMesh.CalculatePath(Transform.Position, target.Position, NavMesh.AllAreas, m_Path);
        }

        /// <summary>The line from the target back to the object through the path's corners, 0.1 above the ground.</summary>
        public void DrawLine(Transform? target)
        {
            if (m_Line == null || !m_DrawPath) return;
            if (target == null || m_Path == null) { m_Line.PositionCount = 0; return; }
            int n = m_Path.CornerCount;
            // The buffer only grows and may hold stale points past n, which is why just the first
            // n are passed on.
            if (m_Points.Length < n) m_Points = new Vector3[n];
            for (int i = 0; i < n; i++)
            {
                // Walks the corners backwards and takes both ends from the live transforms,
                // because the path may be older than their last move. With four corners the line
                // runs target, corner 2, corner 1, own position.
                var p = i == 0 ? target.Position : i == n - 1 ? Transform.Position : m_Path.GetCorner(n - 1 - i);
                m_Points[i] = new Vector3(p.X, LineHeight, p.Z);
            }
            m_Line.SetPositions(m_Points.AsSpan(0, n));
        }
    }
}

namespace Game.Indicator
{
    /// <summary>A fan on the ground: radius through its scale, opening through its material.</summary>
    public class CtrlFanshaped : Behaviour
    {
        public MeshRenderer? m_Render;

        public void Set(float distance, float Angle)
        {
            // Twice the distance, because scale sets the full width: a mesh one unit across gets a
            // radius equal to distance, so 5 gives a scale of 10.
            Transform.LocalScale = new Vector3(2f * distance, 2f * distance, 1f);
            // Dividing by 360 halves the angle while turning it into radians, so the material gets
            // the tangent of half the opening: 90 degrees gives tan 45 = 1. The value grows
            // without bound as the opening nears 180.
            m_Render?.Material.SetFloat("_TanValue", MathF.Tan(Angle * MathF.PI / 360f));
        }

        public void SetCenter(float r) => m_Render?.Material.SetFloat("_EdgeCenter", r);
    }
}
