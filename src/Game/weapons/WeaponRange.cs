/*
 * Sets up a firing range scene and plays through the configured weapons and grenades on it. Build
 * creates the services, the scenery, the weapon templates, the dummies and the label, then hands
 * them to a RangeShooter. When that starts, it lists the entries that have both a configuration
 * row and a template, and Take equips one of them. UpdateLogic then runs the entry's timer, aims
 * at a dummy, and fires the weapon or throws the grenade once, until time or the Tab key brings
 * the next Take. The dummies add up the damage they receive.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Mirvel;
using StaticData;

namespace Vardon.Weapon;

/// <summary>
/// "WeaponRange": a shooter on a range with dummies beside a wall runs through every hand weapon and grenade,
/// firing each for a while (Tab moves on at once). The setting "WeaponRange.Start" picks the first one.
/// </summary>
public static class WeaponRange
{
    public const string SceneName = "WeaponRange";
    public const string StartSetting = "WeaponRange.Start";

    public static void Register() => SceneManager.Register(SceneName, Build);

    /// <summary>The range's shooter of the last scene built, for tests and tools.</summary>
    public static RangeShooter? Last { get; private set; }

    public static void Build(Scene scene)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(3.2f, 4.2f, -4.5f);
        cam.Transform.LookAt(new Vector3(0f, 0.8f, 5.5f));
        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.Rotation = MathUtil.Euler(50f, -30f, 0f);
        new SceneObject("LayerManager").AddComponent<LayerManager>();
        new SceneObject("ObjectPool").AddComponent<ObjectPool>();
        new SceneObject("Collisions").AddComponent<CollisionManager>();

        var ground = MeshRenderer.CreatePrimitive(PrimitiveType.Box, new Color(0.42f, 0.44f, 0.36f), "Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 8f);
        ground.Transform.LocalScale = new Vector3(20f, 1f, 30f);
        ground.AddComponent<BoxCollider>();
        var wall = MeshRenderer.CreatePrimitive(PrimitiveType.Box, new Color(0.55f, 0.53f, 0.5f), "Wall");
        wall.Transform.Position = new Vector3(-3.2f, 1f, 7f);
        wall.Transform.LocalScale = new Vector3(0.4f, 2f, 5f);
        wall.AddComponent<BoxCollider>();
        var backstop = MeshRenderer.CreatePrimitive(PrimitiveType.Box, new Color(0.5f, 0.4f, 0.32f), "Backstop");
        backstop.Transform.Position = new Vector3(0, 1.5f, 18f);
        backstop.Transform.LocalScale = new Vector3(12f, 3f, 0.5f);
        backstop.AddComponent<BoxCollider>();

        var set = WeaponTemplates.Build();
        // The registry is initialised here because the shooter asks it for weapons and throwables
        // as soon as it starts.
        set.List.Initialize();

        // The order of the positions matters to RangeShooter: guns cycle through the first three
        // dummies, and close weapons go for the second.
        var dummies = new List<RangeDummy>();
        foreach (var at in new[] { new Vector3(-1.2f, 0, 4.5f), new Vector3(0.2f, 0, 5f), new Vector3(1.6f, 0, 4.2f), new Vector3(-0.4f, 0, 8f), new Vector3(1.2f, 0, 9f), new Vector3(-2.0f, 0, 10f) })
            dummies.Add(Dummy(at));

        var canvas = UIFactory.Canvas("HUD", new Vector2(1280, 720));
        var title = UIFactory.Label(canvas.Transform, "Weapon range · 靶场", 24, new Color(1f, 0.85f, 0.6f), TextAnchor.MiddleLeft, 700, 36, "Title");
        title.RectTransform.PlaceTopLeft(16, 10, 700, 36);
        var line = UIFactory.Label(canvas.Transform, "", 20, Color.White, TextAnchor.MiddleLeft, 900, 30, "Weapon");
        line.RectTransform.PlaceTopLeft(16, 48, 900, 30);

        var figure = PrimitiveFigure.Build("Shooter", null, new Color(0.3f, 0.45f, 0.7f), withWeapon: false);
        figure.Layer = LayerManager.PlayerCharacter;
        var body = figure.AddComponent<CapsuleCollider>();
        body.Center = new Vector3(0, 1, 0);
        body.Height = 1.8f;
        body.Radius = 0.35f;
        figure.GetComponent<Animator>()!.Controller = WeaponTemplates.HolderController();
        var grip = new SceneObject("Grip", figure.Transform).Transform;
        grip.LocalPosition = new Vector3(0.3f, 1.25f, 0.35f);
        var left = new SceneObject("Left", figure.Transform).Transform;
        left.LocalPosition = new Vector3(-0.3f, 1.4f, 0.3f);
        // The fields below are filled after the component is added; they are first read in
        // StartAt, which Start calls, so they have to be set before Start runs.
        var shooter = figure.AddComponent<RangeShooter>();
        shooter.m_Type = CharacterType.TeamPlayer;
        shooter.Setting.WeaponGrip = grip;
        shooter.Setting.WeaponLeft = left;
        shooter.Set = set;
        shooter.Label = line;
        shooter.Dummies = dummies;
        shooter.FirstEntry = Prefs.GetInt(StartSetting, 0);
        Last = shooter;
    }

    static RangeDummy Dummy(Vector3 at)
    {
        var figure = PrimitiveFigure.Build("Dummy", null, new Color(0.8f, 0.66f, 0.45f), withWeapon: false);
        // Kept inactive until the hit box, receiver and type are set, so the dummy wakes up
        // complete.
        figure.SetActive(false);
        figure.Transform.Position = at;
        // Half a turn makes the dummy face back towards the shooter, who stands at or near the
        // origin.
        figure.Transform.Rotation = MathUtil.Euler(0, 180f, 0);
        figure.Layer = LayerManager.Character;
        var box = new SceneObject("HitBox", figure.Transform);
        box.Transform.LocalPosition = new Vector3(0, 1f, 0);
        box.AddComponent<BoxCollider>().Size = new Vector3(0.7f, 1.9f, 0.5f);
        box.AddComponent<VdDamageReceiver>().m_Aiming = true;
        var dummy = figure.AddComponent<RangeDummy>();
        dummy.m_Type = CharacterType.TeamEnemy;
        figure.SetActive(true);
        return dummy;
    }
}

/// <summary>A range dummy: never dies, keeps the damage it took.</summary>
public sealed class RangeDummy : CharacterBase
{
    public float Taken;
    public int Hits;

    public override bool isDead() => false;
    public override int GetTeam() => 2;

    /// <summary>
    /// Damage is only added up and the base method is not called, so a dummy keeps standing and its
    /// totals cover the whole run.
    /// </summary>
    public override void ApplyDamage(DamageData damage)
    {
        Taken += damage.Damage;
        Hits++;
    }
}

/// <summary>The range's shooter: takes each weapon and grenade in turn and fires it at the dummies.</summary>
public sealed class RangeShooter : CharacterBase
{
    /// <summary>
    /// Seconds an entry stays in hand before the next one is taken.
    /// </summary>
    const float WeaponTime = 2.5f, GrenadeTime = 3f;

    public readonly WeaponSetting Setting = new();
    public WeaponTemplates.Set? Set;
    public Label? Label;
    public List<RangeDummy> Dummies = new();
    /// <summary>The entry taken first, once the scene is awake.</summary>
    public int FirstEntry;

    /// <summary>
    /// The flag tells which table the id belongs to: the default equip id of a weapon kind, or the
    /// id of an item row for a grenade.
    /// </summary>
    readonly List<(int Id, bool Grenade)> m_Entries = new();
    Transform? m_Aim;
    VdWBase? m_Weapon;
    int m_Index = -1;
    float m_Timer;
    /// <summary>
    /// Set once the current grenade has been tried, and cleared by Take for the next entry.
    /// </summary>
    bool m_Thrown;

    public VdWBase? Weapon => m_Weapon;
    public int Index => m_Index;

    public override bool isDead() => false;
    public override int GetTeam() => 1;

    protected override void Start()
    {
        base.Start();
        StartAt(FirstEntry);
    }

    /// <summary>Builds the running order from the configuration and takes entry <paramref name="index"/> first.</summary>
    public void StartAt(int index)
    {
        var config = ManagerConfig.GetInstance();
        // A missing table counts as an empty one. Kinds whose model has no template are passed
        // over, so the running order holds entries the set knows by name.
        foreach (var kind in config.GetConfigs<cfg_equip_original>() ?? new List<cfg_equip_original>())
            if (Set != null && Set.Weapons.ContainsKey(kind.modelName ?? "")) m_Entries.Add((kind.default_eid, false));
        foreach (var item in config.GetConfigs<cfg_Item_original>() ?? new List<cfg_Item_original>())
            if (Set != null && Set.Grenades.ContainsKey(item.modelName ?? "")) m_Entries.Add((item.id, true));
        m_Aim = new SceneObject("Aim").Transform;
        // The double remainder brings any start value into range, negative ones included: with 16
        // entries, 18 becomes 2 and -1 becomes 15. An empty list passes 0, and Take stops at its
        // own range check.
        Take(m_Entries.Count == 0 ? 0 : ((index % m_Entries.Count) + m_Entries.Count) % m_Entries.Count);
    }

    /// <summary>
    /// Puts the current weapon away, resets the per-entry state and brings out the entry at the
    /// index. After an early return or a failed lookup m_Weapon is null, which UpdateLogic accepts.
    /// </summary>
    void Take(int index)
    {
        if (m_Weapon != null)
        {
            // The trigger is released and the weapon disabled before its object goes back, so it
            // is not handed over in the middle of firing.
            m_Weapon.OnFireTouchUp();
            m_Weapon.Disable();
            ObjectPool.Destroy(m_Weapon.SceneObject, true);
            m_Weapon = null;
        }
        m_Index = index;
        m_Timer = 0f;
        m_Thrown = false;
        if (Set == null || index >= m_Entries.Count || Setting.WeaponGrip == null) return;
        var (id, grenade) = m_Entries[index];
        string name;
        if (grenade)
        {
            // Back to the origin, since a close weapon taken before may have left the shooter up
            // at the dummies.
            Transform.Position = Vector3.Zero;
            name = ManagerConfig.GetInstance().GetConfig<cfg_Item_original>(id)?.GetName() ?? id.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            m_Weapon = Set.List.GetWeaopn(id, Setting.WeaponGrip);
            if (m_Weapon != null)
            {
                m_Weapon.Location = WeaponLocation.NO1;
                // The id and full health are set ahead of Initialize, while the supply is filled
                // after it from the weapon's own maximum.
                m_Weapon.EquipID = id;
                m_Weapon.HP = m_Weapon.MaxHP;
                m_Weapon.Initialize(GetComponent<Animator>(), null);
                m_Weapon.SetConsumablesCount(m_Weapon.m_WeaponInfo.MaxConsumables);
                m_Weapon.Transform.LocalRotation = Quaternion.Identity;
                m_Weapon.Enable();
            }
            // Close weapons are taken up to the dummies.
            bool close = m_Weapon != null && m_Weapon.ControllType == ControlType.Melee;
            // Dummy 1 stands at (0.2, 0, 5), so a close weapon strikes from 1.3 units in front of
            // it.
            Transform.Position = close ? new Vector3(0.2f, 0, 3.7f) : Vector3.Zero;
            // Without a weapon or a configuration row the label falls back to the bare id, so the
            // entry can still be identified.
            name = m_Weapon?.GetConfig()?.GetName() ?? id.ToString(CultureInfo.InvariantCulture);
        }
        if (Label != null) Label.Text = (index + 1).ToString(CultureInfo.InvariantCulture) + "/" + m_Entries.Count.ToString(CultureInfo.InvariantCulture) + "  " + name + "   (Tab: next)";
    }

    public override void UpdateLogic()
    {
        // m_Aim is created just before the first Take, so past this test m_Index is a valid index
        // and no longer -1.
        if (m_Entries.Count == 0 || m_Aim == null) return;
        m_Timer += Time.DeltaTime;
        bool grenade = m_Entries[m_Index].Grenade;
        if (Input.GetKeyDown(Key.Tab) || m_Timer >= (grenade ? GrenadeTime : WeaponTime))
        {
            Take((m_Index + 1) % m_Entries.Count);
            // The new entry begins to act on the next call, with its timer at zero.
            return;
        }
        bool close = m_Weapon != null && m_Weapon.ControllType == ControlType.Melee;
        // Guns change target every 0.8 s: dummy 0 first, dummy 1 from 0.8 s, dummy 2 from 1.6 s,
        // and dummy 0 again from 2.4 s until the weapon's time is up at 2.5 s. The Math.Min calls
        // keep the index valid when there are fewer dummies.
        var target = Dummies.Count == 0 ? null : close ? Dummies[Math.Min(1, Dummies.Count - 1)] : Dummies[(int)(m_Timer / 0.8f) % Math.Min(3, Dummies.Count)];
        if (target != null) m_Aim.Position = target.AimPosition();
        if (grenade)
        {
            // One throw per entry; the remaining time leaves the grenade room to fly and go off.
            if (!m_Thrown) Throw(m_Entries[m_Index].Id);
            return;
        }
        var weapon = m_Weapon;
        if (weapon == null) return;
        // Looking at a point on the shooter's own height turns the body about the vertical axis
        // only; the weapon itself is aimed at the real point next.
        if (target != null) Transform.LookAt(new Vector3(m_Aim.Position.X, Transform.Position.Y, m_Aim.Position.Z));
        weapon.LookAt(m_Aim);
        weapon.UpdateUI();
        weapon.OnAim(true);
        if (weapon.CanAttack())
        {
            // The hit moment and the end come at once: the range has no attack animations.
            weapon.AttackBegin();
            weapon.Attack(this, m_Aim);
            weapon.AttackEnd();
        }
        // Asked after the attack, so a shot that empties the weapon can start the reload in the
        // same frame.
        if (weapon.NeedAutoReload && weapon.CanReload()) weapon.Reload();
    }

    void Throw(int id)
    {
        // Set before the checks below, so a throw that cannot be made is not tried again each
        // frame.
        m_Thrown = true;
        if (Set == null || Setting.WeaponLeft == null) return;
        // The throw goes straight down the range along +Z and does not follow the aim point.
        Transform.Rotation = Quaternion.Identity;
        var copy = Set.List.GetThrow(id, Setting.WeaponLeft);
        if (copy == null) return;
        copy.Transform.Rotation = Transform.Rotation;
        var ammo = copy.GetComponent<VdAmmoBase>();
        if (ammo == null)
        {
            Debug.LogError("throwable without VdAmmoBase: " + copy.Name);
            return;
        }
        // Must come before the launch: the left hand is about 0.42 from the axis of the shooter's
        // capsule of radius 0.35, so a grenade of radius 0.1 starting there would overlap it.
        ammo.IgnoreCollider(GetComponent<Collider>());
        ammo.Emitter(this, GetTeam(), 100f, 10f);
    }
}
