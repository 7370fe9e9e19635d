using System.Numerics;
using Engine;
using Engine.UI;
using Mirvel;
using StaticData;
using Vardon.Building;
using Vardon.Character;
using Vardon.Enemy;
using Vardon.HUD;

namespace Vardon.Scenes;

/// <summary>
/// "ChapterPreview": a chapter's map on a small stage of its own (driver, pool, templates, camera), seen from high
/// over the player's start; the setting "ChapterPreview.Chapter" picks the chapter (the first city by default).
/// </summary>
public static class ChapterPreview
{
    public const string SceneName = "ChapterPreview";
    public const string ChapterSetting = "ChapterPreview.Chapter";
    public const int DefaultChapter = 700301;

    public static void Register() => SceneManager.Register(SceneName, _ => Stage(Prefs.GetInt(ChapterSetting, DefaultChapter)));

    /// <summary>
    /// The stage of chapter <paramref name="chapter"/>: the driver first with the chapter as its test chapter, the
    /// managers and templates the content needs, then the content. An unknown id logs an error and builds no map.
    /// </summary>
    public static Transform? Stage(int chapter)
    {
        var row = ManagerConfig.GetInstance().GetConfig<cfg_chapter>(chapter);
        VdChapterManager.SetChapterID(chapter);
        var driver = new SceneObject("VdManagerMono");
        driver.SetActive(false);
        driver.AddComponent<VdManagerMono>().m_TestChapterID = chapter;
        driver.SetActive(true);

        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 34f, -42f);
        cam.Transform.LookAt(new Vector3(0f, 0f, -4f));
        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.Rotation = MathUtil.Euler(55f, -30f, 0f);

        new SceneObject("LayerManager").AddComponent<LayerManager>();
        new SceneObject("ObjectPool").AddComponent<ObjectPool>();
        var canvas = UIFactory.Canvas("HUD", new Vector2(1280, 720));
        var bars = UIFactory.Create("Bars", canvas.Transform);
        bars.Stretch();
        bars.SceneObject.AddComponent<Mirvel.UI.ZOrderManager>();
        var title = UIFactory.Label(canvas.Transform, row == null ? "?" : (row.GetName() ?? "") + " · " + (row.mapScene ?? ""), 24,
            new Color(1f, 0.85f, 0.6f), TextAnchor.MiddleLeft, 600, 36, "Title");
        title.RectTransform.PlaceTopLeft(16, 10, 600, 36);

        var prefabsObject = new SceneObject("PrefabManager");
        prefabsObject.SetActive(false);
        var prefabs = prefabsObject.AddComponent<PrefabManager>();
        prefabs.UI = new PrefabContainer("UI", null, HUDNameBar.CreateTemplate(), TowerTemplates.Text());
        prefabs.UIParent = bars.Transform;
        var weapons = Weapon.WeaponTemplates.Build();
        EnemyTemplates.RegisterThrows(weapons);
        prefabs.Enemies = EnemyTemplates.CreateContainer(weapons);
        prefabs.NPC = WorldTemplates.NpcContainer();
        prefabs.Buildings = TowerTemplates.Container(weapons);
        prefabs.FindIndicate = EnemyTemplates.CreateFindIndicate();
        prefabs.VisionField = EnemyTemplates.CreateVisionField();
        prefabsObject.SetActive(true);

        var holder = ActorTemplates.Holder("PreviewTemplates");
        new SceneObject("Resource").AddComponent<VdResource>().m_PickList = WorldTemplates.PickupList(holder.Transform, 2001, 3001);

        if (row == null)
        {
            Debug.LogError("ChapterPreview: no chapter " + chapter.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return null;
        }
        var root = new SceneObject(row.mapScene ?? "Chapter").Transform;
        ChapterContent.Build(row, root);

        // A stand-in player at the start, carrying the enemy arrow the kill objectives point.
        var player = new SceneObject("Player");
        player.SetActive(false);
        player.Transform.Position = ChapterContent.PlayerStart;
        PrimitiveFigure.Build("PlayerModel", player.Transform, new Color(0.25f, 0.45f, 0.85f));
        player.AddComponent<VdUnDestroyableActor>().m_Type = CharacterType.TeamPlayer;
        player.SetActive(true);
        TargetDirection.Create(player.Transform);
        return root;
    }
}
