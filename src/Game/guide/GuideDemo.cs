using System.Numerics;
using Engine;
using Engine.UI;
using Mirvel;
using Mirvel.Guide;
using Mirvel.HideObject;
using Mirvel.Net;
using StaticData;

/// <summary>
/// "GuideDemo": three menu buttons led by the tutorial spotlight (steps 0 to 2), and beside them the mission guide kit
/// with a dialog step and an arrow step bound to missions held in memory. The step counter the scene starts from is
/// given back when it closes.
/// </summary>
public static class GuideDemo
{
    public const string SceneName = "GuideDemo";
    public const int DialogMission = 6, ArrowMission = 7;

    public static void Register() => SceneManager.Register(SceneName, Build);

    /// <summary>Keeps the player's step counter for the time the demo runs.</summary>
    sealed class KeepCounter : Behaviour
    {
        public int Saved;

        protected override void OnDestroy() => GameRecord.GetInstance().SaveValue(GameRecord.Key.GuideMission, Saved);
    }

    public static void Build(Scene scene)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().Background = Color.FromBytes(0x1A, 0x1E, 0x26);
        var keep = new SceneObject("Counter").AddComponent<KeepCounter>();
        keep.Saved = GameRecord.GetInstance().GetInt(GameRecord.Key.GuideMission, 0);
        GameRecord.GetInstance().SaveValue(GameRecord.Key.GuideMission, 0);

        var canvas = UIFactory.Canvas("Canvas", new Vector2(1280, 720));
        var menu = UIFactory.Panel(canvas.Transform, Color.FromBytes(0x2A, 0x30, 0x3C), "Menu");
        menu.RectTransform.PlaceTopLeft(40, 40, 560, 640);
        string[] labels = { "签到", "关闭", "任务" };
        for (int i = 0; i < labels.Length; i++)
        {
            var button = UIFactory.Button(menu.Transform, LngTranslate.Replace(labels[i]), null, 240, 64, "Step" + i);
            button.RectTransform.PlaceTopLeft(160, 120 + i * 160, 240, 64);
            button.SceneObject.AddComponent<UIGuideItem>().guideMissionId = i;
        }
        GuideOverlay.Create(canvas.Transform);

        // The kit draws over the overlay on a canvas of its own.
        var kit = UIFactory.Canvas("GuideCanvas", new Vector2(1280, 720), sortOrder: 1);
        var side = UIFactory.Create("Side", kit.Transform);
        side.PlaceTopLeft(660, 40, 580, 640);
        var guide = side.SceneObject.AddComponent<GuideManager>();
        guide.Prefab_UIArrow = GuideTemplates.Arrow;
        guide.Prefab_UIDialog = GuideTemplates.Dialog;
        guide.Prefab_UIBattleDialog = GuideTemplates.BattleDialog;
        guide.Prefab_UIBattleBScreen = GuideTemplates.BlackScreen;

        var arrowRow = ManagerConfig.GetInstance().GetConfig<cfg_mission>(ArrowMission);
        if (arrowRow != null)
        {
            var target = UIFactory.Button(side.Transform, arrowRow.GetName(), null, 220, 60, arrowRow.GetName());
            target.RectTransform.PlaceTopLeft(180, 80, 220, 60);
            target.SceneObject.AddComponent<HideAwake>().m_hideAwake = false;
        }

        var dialogStep = UIFactory.Create("DialogStep", side.Transform);
        dialogStep.Stretch(0, 0, 0, 260);
        var arrowStep = UIFactory.Create("ArrowStep", side.Transform);
        var bind = side.SceneObject.AddComponent<BindSteps>();
        bind.Dialog = dialogStep.SceneObject.AddComponent<UIGuideDialog>();
        bind.Arrow = arrowStep.SceneObject.AddComponent<UIGuidePressButton>();
    }

    /// <summary>Binds the steps at the first frame, once the guide manager is enabled.</summary>
    sealed class BindSteps : Behaviour
    {
        public UIGuideDialog? Dialog;
        public UIGuidePressButton? Arrow;

        protected override void Start()
        {
            Dialog?.SetMissionData(new GMission { Id = 1, Cid = DialogMission });
            Arrow?.SetMissionData(new GMission { Id = 2, Cid = ArrowMission });
        }
    }
}
