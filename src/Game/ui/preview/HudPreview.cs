/*
 * Builds a battle HUD scene in code and feeds it fixed sample values. Register hands Build to the
 * scene manager; Build lays out the camera, field, player, defence spot and enemies, then the
 * canvas with the HUD, one name bar per enemy and a small screen. Last, it gives the screen, the
 * enemy transforms and the bars to a Driver. The driver's Start raises the one-off events and
 * pushes the screen, while its Update repeats the calendar event and refreshes the bars, pairing
 * them with enemies by index.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using StaticData;
using Vardon;
using Vardon.HUD;

namespace Mirvel.UI;

/// <summary>
/// A look at the battle HUD over a small field: enemies with their name bars, the mission list (a side mission
/// raised before the main line, which comes first), the calendar, a notice and a pick-up tip, the home arrow
/// pointing to the defence spot, and a small screen holding the focus frame, in the display language.
/// </summary>
public static class HudPreview
{
    public const string SceneName = "Preview.Hud";

    // The main line builds turrets and leads to the defence spot; the side mission collects.
    const int MainMission = 770101, SideMission = 750211, Wood = 2001;
    /// <summary>
    /// One enemy and one bar are made per entry. The depths 6, 8 and 4.5 are not in list order, so
    /// creation order alone would not stack the bars by depth.
    /// </summary>
    static readonly Vector3[] EnemySpots = { new(-4f, 0f, 6f), new(1.5f, 0f, 8f), new(5f, 0f, 4.5f) };

    static string Tr(string key) => LngTranslate.Replace(key);

    public static void Register() => SceneManager.Register(SceneName, Build);

    public static void Build(Scene scene)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().Background = Color.FromBytes(0x12, 0x15, 0x1B);
        // From here to the target the view drops 11 over a run of 14, about 38 degrees downwards.
        // It runs towards +z, so a smaller z is nearer, which matches the bar sorter putting the
        // smallest z on top.
        cam.Transform.Position = new Vector3(0f, 11f, -11f);
        cam.Transform.LookAt(new Vector3(0f, 0f, 3f));
        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.Rotation = MathUtil.Euler(55f, -30f, 0f);
        new SceneObject("ObjectPool").AddComponent<ObjectPool>();

        var ground = MeshRenderer.CreatePrimitive(PrimitiveType.Box, new Color(0.32f, 0.36f, 0.3f), "Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.Transform.LocalScale = new Vector3(40f, 1f, 40f);

        var player = MeshRenderer.CreatePrimitive(PrimitiveType.Capsule, Color.FromBytes(0x3C, 0x8E, 0xE0), "Player");
        player.Transform.Position = new Vector3(0f, 1f, 0f);
        // The player's centre is at y = 1, so a child at local -1 sits at y = 0. The home arrow is
        // given this child and so works from ground level.
        var feet = new SceneObject("Feet", player.Transform);
        feet.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
        HomeDirection.Create(feet.Transform);

        var spot = MeshRenderer.CreatePrimitive(PrimitiveType.Cylinder, Color.FromBytes(0xE7, 0xB2, 0x2D), "DefenseSpot");
        spot.Transform.Position = new Vector3(7f, 0.05f, -2f);
        spot.Transform.LocalScale = new Vector3(2f, 0.1f, 2f);
        // Kept inactive while the indicator is added, so its type is already Defense when the
        // object is switched on.
        spot.SetActive(false);
        spot.AddComponent<VdIndicateItem>().m_IndicateType = VdIndicateType.Defense;
        spot.SetActive(true);

        var enemies = new Transform[EnemySpots.Length];
        for (int i = 0; i < enemies.Length; i++)
        {
            var e = MeshRenderer.CreatePrimitive(PrimitiveType.Capsule, Color.FromBytes(0x8A, 0x2A, 0x24), "Enemy" + i);
            e.Transform.Position = EnemySpots[i] + new Vector3(0f, 1f, 0f);
            enemies[i] = e.Transform;
        }

        var canvas = UIFactory.Canvas("HUD", new Vector2(1280, 720));
        var hud = BattleHUD.Create(canvas.Transform);
        // Bars are created under the sorter's own transform because sibling indexes count within
        // one parent. The HUD has to exist first, as the sorter is looked up inside it.
        var bars = hud.GetComponentInChildren<ZOrderManager>()!.Transform;
        var template = HUDNameBar.CreateTemplate();
        var nameBars = new HUDNameBar[enemies.Length];
        for (int i = 0; i < enemies.Length; i++)
        {
            nameBars[i] = SceneObject.Instantiate(template, bars).GetComponent<HUDNameBar>()!;
            nameBars[i].Initialize();
            nameBars[i].UpdateName(Tr("行尸"));
        }

        var screen = Screen(canvas.Transform);
        var driver = new SceneObject("Preview").AddComponent<Driver>();
        driver.Screen = screen;
        driver.Enemies = enemies;
        driver.Bars = nameBars;
    }

    // A small screen whose first button holds the focus frame.
    static UIPrefabBase Screen(Transform parent)
    {
        var template = new Template("PreviewScreen", root =>
        {
            var rt = root.AddComponent<RectTransform>();
            rt.PlaceTopLeft(900, 300, 360, 170);
            root.AddComponent<Image>().Color = Color.FromBytes(0x26, 0x2B, 0x35, 0xF4);
            var s = root.AddComponent<UIPrefabBase>();
            var title = UIFactory.Label(root.Transform, Tr("背包"), 24, Color.FromBytes(0xE1, 0x6B, 0x2B), TextAnchor.MiddleLeft, name: "Title");
            title.RectTransform.PlaceTopLeft(20, 12, 320, 40);
            // Has no click action; it is here to take the focus. Back is the button that closes,
            // by popping the popup manager.
            var ok = UIFactory.Button(root.Transform, Tr("确认"), null, 150, 50, "Confirm");
            ok.RectTransform.PlaceTopLeft(20, 90, 150, 50);
            var back = UIFactory.Button(root.Transform, Tr("返回"), () => UIPopupManager.GetInstance().Pop(), 150, 50, "Back");
            back.RectTransform.PlaceTopLeft(190, 90, 150, 50);
            s.m_FirstSelected = ok.SceneObject;
            s.m_BackButton = back;
        });
        return SceneObject.Instantiate(template, parent).GetComponent<UIPrefabBase>()!;
    }

    /// <summary>Raises the missions, the calendar, the tips and the screen once the scene runs; feeds the bars every frame.</summary>
    sealed class Driver : Behaviour
    {
        public UIPrefabBase? Screen;
        public Transform[] Enemies = Array.Empty<Transform>();
        /// <summary>
        /// Runs parallel to Enemies: bar i is updated from enemy i, so Enemies needs at least as
        /// many entries.
        /// </summary>
        public HUDNameBar[] Bars = Array.Empty<HUDNameBar>();
        [NonSerialized] readonly List<VdMission> m_Missions = new();

        protected override void Start()
        {
            // The side mission first: the list puts the main line on top.
            m_Missions.Add(new VdMission(SideMission));
            m_Missions.Add(new VdMission(MainMission));
            EventHandler.ExecuteEvent(EventName.UpdateMissionUI, m_Missions);
            EventHandler.ExecuteEvent(EventName.WaveIndex, 2, 5);
            EventHandler.ExecuteEvent(EventName.ShowPickup, Wood, 3);
            EventHandler.ExecuteEvent(EventName.ShowTips, Tr("材料不足"));
            EventHandler.ExecuteEvent(EventName.Health, 72f, 100f);
            EventHandler.ExecuteEvent(EventName.Stamina, 45f, 80f);
            EventHandler.ExecuteEvent(EventName.Energy, 60f, 90f);
            if (Screen != null) UIPopupManager.GetInstance().Push(Screen);
        }

        protected override void Update()
        {
            // Sends the same moment on every frame, 07:05:09 on day 3, so the calendar stands
            // still.
            EventHandler.ExecuteEvent(EventName.ShowCalendar, new DateTime(1, 1, 3, 7, 5, 9, DateTimeKind.Unspecified), 3725.9f);
            for (int i = 0; i < Bars.Length; i++)
            {
                // Gives 100, 70 and 40 for the three enemies. With more spots, the fourth would
                // get 10 and the fifth -20.
                Bars[i].UpdateHP(100f - 30f * i, 100f);
                Bars[i].UpdateHUD(Enemies[i], 1.2f);
            }
        }
    }
}
