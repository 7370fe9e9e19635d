/*
 * Holds a timed damage trap, a protected building and a sliding door, three behaviours that share
 * no state. In the trap, trigger calls keep a list of characters with a collider count for each,
 * Update runs the timer, and the hit lands either at once or when OnDamageEvent is called from
 * outside. The building answers its destruction by leaving through the pool and, if it is
 * game-ending, reporting failure. In the door, trigger calls and the lock set the flags Action and
 * IsActive, and Update slides the leaves by them.
 */
using System.Numerics;
using Engine;
using Mirvel.Net;

namespace Vardon
{
    /// <summary>
    /// A placed damage trap (spikes, blades, mines): every character of another team standing in it is hurt at a
    /// fixed rhythm, in step with the trap's attack animation. A character counts once, whatever number of its
    /// colliders stand in the trap.
    /// </summary>
    public class VdTraps : Behaviour, ITriggerHandler
    {
        public enum Traps
        {
            AreaDamage = 0,
            Explosive = 1,
        }

        public Traps m_TrapType = Traps.AreaDamage;
        public int m_Team;
        /// <summary>
        /// Counts on while the trap is empty, so after a quiet spell longer than the gap the first
        /// character in is struck at the next Update.
        /// </summary>
        public float m_DamageTimer;
        public int m_Damage = 20;
        public float m_DamageGap = 1f;
        public float m_MoveSpeedScale = 1f;
        /// <summary>
        /// When true, ApplyDamage only starts the animation, and no one is hurt until something
        /// calls OnDamageEvent; when false, the hit lands in the same call.
        /// </summary>
        public bool m_UseDamageEvent = true;

        [NonSerialized] readonly List<CharacterBase> m_AttackList = new();
        /// <summary>
        /// Entry i counts the colliders of m_AttackList[i], so both lists must be added to, removed
        /// from and cleared together.
        /// </summary>
        [NonSerialized] readonly List<int> m_Colliders = new();
        [NonSerialized] readonly List<CharacterBase> m_Hit = new();
        [NonSerialized] readonly DamageData m_DamageData = new();
        [NonSerialized] Animator? m_Animator;

        public IReadOnlyList<CharacterBase> Targets => m_AttackList;

        protected override void Awake()
        {
            m_Animator = GetComponent<Animator>();
            m_DamageData.Set(m_Damage, Transform.Position, false, null, true, false);
        }

        protected override void OnDisable()
        {
            m_AttackList.Clear();
            m_Colliders.Clear();
        }

        public void OnTriggerEnter(Collider other)
        {
            var c = other?.SceneObject?.GetComponent<CharacterBase>();
            // The team is checked only on the way in; the exit looks in the list alone, so a
            // character that changes team inside is still released.
            if (c == null || c.GetTeam() == m_Team) return;
            int i = m_AttackList.IndexOf(c);
            if (i >= 0) m_Colliders[i]++;
            else
            {
                m_AttackList.Add(c);
                m_Colliders.Add(1);
            }
        }

        public void OnTriggerExit(Collider other)
        {
            var c = other?.SceneObject?.GetComponent<CharacterBase>();
            if (c == null) return;
            int i = m_AttackList.IndexOf(c);
            // The count drops only for a listed character, since the left test stops the line
            // first. With two colliders inside, the first exit takes 2 to 1 and returns; the
            // second reaches 0 and removes the entry.
            if (i < 0 || --m_Colliders[i] > 0) return;
            m_AttackList.RemoveAt(i);
            m_Colliders.RemoveAt(i);
        }

        protected override void Update()
        {
            m_DamageTimer += Time.DeltaTime;
            if (m_DamageTimer > m_DamageGap && m_AttackList.Count > 0)
            {
                // Starting again from zero drops the overshoot, so the rhythm depends on frame
                // length: with a gap of 1 and frames of 0.3 s, strikes come every 1.2 s.
                m_DamageTimer = 0f;
                ApplyDamage();
            }
        }

        public void ApplyDamage()
        {
            m_Animator?.SetTrigger("Attack");
            if (!m_UseDamageEvent) OnDamageEvent();
        }

        /// <summary>The attack animation's hit: every living character in the trap takes the damage; the dead are let go.</summary>
        public void OnDamageEvent()
        {
            m_Hit.Clear();
            // Damage is dealt from a copy, so a character that leaves the list as a result of its
            // hit cannot shift the entries still to be visited.
            m_Hit.AddRange(m_AttackList);
            for (int i = 0; i < m_Hit.Count; i++)
            {
                var c = m_Hit[i];
                if (c == null || c.IsDestroyed || c.isDead()) continue;
                // A pooled trap may stand elsewhere now: the hit comes from where it is.
                m_DamageData.Set(m_Damage, Transform.Position, false, null, true, false);
                c.ApplyDamage(m_DamageData);
            }
            m_Hit.Clear();
            // Walking from the back keeps the indices still to be checked valid after a removal.
            // Those who died from this very hit go now, and a later trigger exit for them finds no
            // entry and does nothing.
            for (int i = m_AttackList.Count - 1; i >= 0; i--)
            {
                var c = m_AttackList[i];
                if (c != null && !c.IsDestroyed && !c.isDead()) continue;
                m_AttackList.RemoveAt(i);
                m_Colliders.RemoveAt(i);
            }
        }

        public void ApplySpeed(CharacterBase target, float speedFactor) { }
    }

    /// <summary>A building the player must protect: losing a game-ending one loses the chapter.</summary>
    public class VdTrapBuild : Behaviour, VdDestroyHandler
    {
        public bool m_GameEnd;

        protected override void Awake()
        {
            SceneObject.Layer = LayerManager.Character;
            // A new game has nothing to guard yet.
            if (NetPlayer.GetInstance().GetPlayerRecord() == null && m_GameEnd) SceneObject.SetActive(false);
        }

        /// <summary>
        /// The object goes back through the pool before the event is raised, so listeners to
        /// GameStatus run after the building has been dealt with. Without m_GameEnd its loss raises
        /// nothing here.
        /// </summary>
        public void OnDestroyEvent()
        {
            ObjectPool.Destroy(SceneObject, true);
            if (m_GameEnd) EventHandler.ExecuteEvent(EventName.GameStatus, new GameStatus { Success = false });
        }
    }
}

/// <summary>
/// A sliding door with coloured panels and lights: it opens while the player or a monster stands in its trigger
/// and closes when the last of them has left. A locked door carves the navigation mesh.
/// </summary>
public class VdDoorManager : Behaviour, ITriggerHandler
{
    /// <summary>
    /// The lock: false keeps the leaves shut whoever stands in the trigger, and picks the inactive
    /// colours.
    /// </summary>
    public bool IsActive = true;
    public List<SceneObject?> TargetGameObjects = new();
    public float DoorX = 1f;
    public float DoorSpeed = 2f;
    public bool AffectCharacters = true;
    public bool AffectBullets;
    public bool AffectEnemys = true;
    /// <summary>
    /// True from the first qualifying collider that finds the door unlocked until the last one
    /// leaves; it asks for an open door, while IsActive decides whether it may open.
    /// </summary>
    public bool Action;
    public AudioClip? DoorSlideSFX;
    public AudioSource? Audio;
    public List<MeshRenderer?> DoorPanels = new();
    public List<Light?> PanelLights = new();
    public Color ActiveColor = Color.Green;
    public Color InactiveColor = Color.Green * 0.25f;
    public Color ActualColor = Color.Green;
    public Color LightActualColor = Color.Green;
    public Color LightActiveColor = Color.Green;
    public Color LightInactiveColor = Color.Green * 0.25f;
    public Color LightLockedColor = Color.Red;

    /// <summary>
    /// Holds colliders, not characters: a player with two colliders in the trigger has two entries,
    /// and both must leave before the door closes.
    /// </summary>
    [NonSerialized] readonly List<Collider> m_Inside = new();
    [NonSerialized] readonly Action m_OnResetActiveColor;
    [NonSerialized] readonly Action<int> m_OnSetKeyColors;

    public VdDoorManager()
    {
        m_OnResetActiveColor = ResetActiveColor;
        m_OnSetKeyColors = SetKeyColors;
    }

    protected override void Start()
    {
        SetPanelColors();
        SetNavigationCarve();
        Audio = GetComponent<AudioSource>();
    }

    protected override void OnEnable()
    {
        EventHandler.RegisterEvent(SceneObject, EventName.ResetActiveColor, m_OnResetActiveColor);
        EventHandler.RegisterEvent(SceneObject, EventName.SetKeyColors, m_OnSetKeyColors);
    }

    protected override void OnDisable()
    {
        EventHandler.UnregisterEvent(SceneObject, EventName.ResetActiveColor, m_OnResetActiveColor);
        EventHandler.UnregisterEvent(SceneObject, EventName.SetKeyColors, m_OnSetKeyColors);
        m_Inside.Clear();
    }

    public void SetPanelColors()
    {
        ActualColor = IsActive ? ActiveColor : InactiveColor;
        LightActualColor = IsActive ? LightActiveColor : LightInactiveColor;
        foreach (var panel in DoorPanels)
            if (panel != null) panel.Material.SetColor(Engine.MaterialLook.EmissionName, ActualColor);
        foreach (var light in PanelLights)
            if (light != null) light.Color = LightActualColor;
    }

    /// <summary>
    /// Repaints from the current fields and the lock state; an inactive colour written by
    /// SetKeyColors stays.
    /// </summary>
    public void ResetActiveColor() => SetPanelColors();

    public void SetKeyColors(int keyType)
    {
        switch (keyType)
        {
            case 1: InactiveColor = Color.Blue * 0.8f; break;
            case 2: InactiveColor = Color.Yellow * 0.8f; break;
            case 3: InactiveColor = Color.Red * 0.8f; break;
        }
        // Runs for any key type: 1 to 3 also change the panels' inactive colour, while a value
        // such as 5 leaves it and changes only the lights. Nothing shows on an unlocked door until
        // it is locked.
        LightInactiveColor = LightLockedColor;
        SetPanelColors();
    }

    public void SetNavigationCarve()
    {
        foreach (var leaf in TargetGameObjects)
        {
            var obstacle = leaf?.GetComponent<NavMeshObstacle>();
            if (obstacle != null) obstacle.Carving = !IsActive;
        }
    }

    /// <summary>
    /// Flips the lock, so two calls cancel out. Action is left alone: a door locked with someone
    /// inside slides shut, and if unlocked before they leave it opens again without the sound.
    /// </summary>
    public void SetActive()
    {
        IsActive = !IsActive;
        SetNavigationCarve();
        SetPanelColors();
    }

    bool Qualifies(Collider other)
    {
        var so = other?.SceneObject;
        if (so == null) return false;
        return (AffectCharacters && so.CompareTag("Player")) || (AffectEnemys && so.CompareTag("Enemy"));
    }

    public void OnTriggerEnter(Collider other)
    {
        if (Qualifies(other) && !m_Inside.Contains(other)) m_Inside.Add(other);
        OnTriggerStay(other);
    }

    public void OnTriggerStay(Collider other)
    {
        // Entry passes through here too, so a door unlocked with someone already inside opens at
        // the next stay call, with no new entry needed. The Action test lets the sound play once
        // per opening.
        if (!IsActive || Action || TargetGameObjects.Count == 0 || !Qualifies(other)) return;
        PlaySlide();
        Action = true;
    }

    public void OnTriggerExit(Collider other)
    {
        if (!Qualifies(other)) return;
        m_Inside.Remove(other);
        if (m_Inside.Count > 0 || !Action) return;
        PlaySlide();
        Action = false;
    }

    void PlaySlide()
    {
        if (Audio != null && DoorSlideSFX != null) Audio.PlayOneShot(DoorSlideSFX);
    }

    protected override void Update()
    {
        float t = Time.DeltaTime * DoorSpeed;
        bool open = IsActive && Action;
        foreach (var leaf in TargetGameObjects)
        {
            if (leaf == null) continue;
            var p = leaf.Transform.LocalPosition;
            // Each frame covers a share of the remaining way, so the leaf slows as it nears DoorX.
            // At 0.02 s and speed 2 the share is 0.04: X goes 0, 0.04, 0.0784 towards 1. The cap
            // at 1 stops a long frame from overshooting.
            if (open) leaf.Transform.LocalPosition = Vector3.Lerp(p, new Vector3(DoorX, p.Y, p.Z), MathF.Min(t, 1f));
            else if (!Engine.MathUtil.Approximately(p.X, 0f)) leaf.Transform.LocalPosition = Vector3.Lerp(p, new Vector3(0f, p.Y, p.Z), MathF.Min(t, 1f));
        }
    }
}
