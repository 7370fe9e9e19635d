using System.Numerics;
using Engine;
using Engine.UI;
using Vardon.Effects;
using Vardon.Weapon;

namespace Vardon;

/// <summary>
/// "PlayerDemo": the player in an arena with the camera rig; walls turn see-through between the camera and the
/// player, a training post hits the player now and then (flash and blood), and every key and pad button works.
/// </summary>
public static class PlayerDemo
{
    public const string SceneName = "PlayerDemo";

    public static void Register() => SceneManager.Register(SceneName, scene => Build(scene));

    /// <summary>What the last build made, for tests and tools.</summary>
    public sealed class Cast
    {
        public VdCharacterInventory Player = null!;
        public VdTopDownCamera Rig = null!;
        public VdCameraCheck Check = null!;
        public VdSwitchMaterail FrontWall = null!;
        public List<VdSwitchMaterail> Occluders = new();
        public HitPost Post = null!;
    }

    public static Cast? Last { get; private set; }

    /// <summary>Builds the arena; <paramref name="occluders"/> walls in all (the first stands in front of the player); <paramref name="weapons"/> replaces the pistol and machete.</summary>
    public static Cast Build(Scene? scene, int occluders = 8, PlayerTemplates.Kit? kit = null, float hitInterval = 2f, int chapter = 0, bool lockPost = true,
        VdWList? weapons = null)
    {
        var cast = new Cast();
        VdChapterManager.SetChapterID(chapter);
        new SceneObject("LayerManager").AddComponent<LayerManager>();
        new SceneObject("ObjectPool").AddComponent<ObjectPool>();
        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.Rotation = MathUtil.Euler(55f, -30f, 0f);

        var ground = MeshRenderer.CreatePrimitive(PrimitiveType.Box, new Color(0.38f, 0.45f, 0.32f), "Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.Transform.LocalScale = new Vector3(40f, 1f, 40f);
        ground.AddComponent<BoxCollider>();
        var nav = new SceneObject("Navigation").AddComponent<NavMeshSurface>();
        nav.Settings.AgentRadius = 0.35f;
        nav.Settings.CellSize = 0.5f;
        nav.Settings.LayerMask = 1 << LayerManager.Default;

        var holder = ActorTemplates.Holder("PlayerTemplates");
        weapons ??= new VdWList("Weapons", null, new VdWBase?[]
        {
            PlayerTemplates.Weapon(holder.Transform, "Weapon_Pistol", ControlType.Gun, WeaponLocation.NO1, WeaponLocation.NO2, WeaponLocation.NO3),
            PlayerTemplates.Weapon(holder.Transform, "Weapon_Machete", ControlType.Melee, WeaponLocation.Axe),
        }, new SceneObject?[] { PlayerTemplates.Grenade(holder.Transform) });

        // Placed a little above the ground: a capsule that starts flush with it is never reported grounded.
        var player = SceneObject.Instantiate(PlayerTemplates.Player(weapons, kit, PlayerTemplates.BloodSplatter(), PlayerTemplates.RollDust()),
            new Vector3(0, 0.1f, 0), Quaternion.Identity);
        cast.Player = player.GetComponent<VdCharacterInventory>()!;
        var controller = player.GetComponent<VdCharacterController>()!;

        cast.Rig = PlayerTemplates.Rig(controller.m_CameraTarget, player.Transform, out var check);
        cast.Check = check;

        var wallColor = new Color(0.6f, 0.55f, 0.5f);
        cast.FrontWall = PlayerTemplates.Occluder("FrontWall", new Vector3(0, 1.5f, -1.6f), new Vector3(6f, 3f, 0.4f), wallColor);
        cast.Occluders.Add(cast.FrontWall);
        for (int i = 1; i < occluders; i++)
        {
            float angle = i * MathF.Tau / Math.Max(occluders - 1, 1);
            var at = new Vector3(MathF.Sin(angle) * 11f, 1.5f, MathF.Cos(angle) * 11f);
            cast.Occluders.Add(PlayerTemplates.Occluder("Wall" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), at,
                new Vector3(3f, 3f, 0.5f), new Color(0.5f + 0.04f * (i % 5), 0.5f, 0.55f)));
        }

        var post = MeshRenderer.CreatePrimitive(PrimitiveType.Cylinder, new Color(0.55f, 0.35f, 0.2f), "TrainingPost");
        post.Transform.Position = new Vector3(3f, 1f, 3f);
        post.Transform.LocalScale = new Vector3(0.5f, 2f, 0.5f);
        cast.Post = post.AddComponent<HitPost>();
        cast.Post.Interval = hitInterval;
        // The post stands in for an enemy the finders would lock: the marker and the red ring show it.
        if (lockPost) cast.Post.Controller = controller;

        var canvas = UIFactory.Canvas("HUD", new Vector2(1280, 720));
        Vardon.HUD.BattleHUD.Create(canvas.Transform);
        var title = UIFactory.Label(canvas.Transform, "Player · 角色", 24, new Color(1f, 0.85f, 0.6f), TextAnchor.MiddleLeft, 500, 36, "Title");
        title.RectTransform.PlaceTopLeft(16, 10, 500, 36);
        var keys = UIFactory.Label(canvas.Transform,
            "WASD move · Shift no sprint · Ctrl walk · Space roll · F jump · K aim · J fire · R reload · G throw · Q/Tab weapon · E use · 1-6 eat",
            16, new Color(0.95f, 0.95f, 0.95f), TextAnchor.MiddleLeft, 1200, 28, "Keys");
        keys.RectTransform.PlaceTopLeft(16, 46, 1200, 28);
        Last = cast;
        return cast;
    }

    /// <summary>Hits the player for a little damage every <see cref="Interval"/> seconds while it lives.</summary>
    public sealed class HitPost : Behaviour
    {
        public float Interval = 2f;
        public float Damage = 4f;
        public VdCharacterController? Controller;
        float m_Timer;

        protected override void Start() => Controller?.UpdateLookTarget(Transform);
        readonly DamageData m_Data = new();

        protected override void Update()
        {
            if (Interval <= 0f) return;
            m_Timer += Time.DeltaTime;
            if (m_Timer < Interval) return;
            m_Timer = 0f;
            var player = VdCharacterInventory.Instance;
            if (player == null || player.isDead()) return;
            m_Data.Set(Damage, Transform.Position, false, null, false, false);
            player.ApplyDamage(m_Data);
        }
    }
}
