/*
 * Builds three pop-up screens from code instead of loading them from an asset. Each public method
 * passes a Template a callback that adds components and child controls to the root, then
 * instantiates the template under the given parent and returns the screen component found on the
 * new object. Inside a callback the screen component has to exist before the controls whose
 * handlers or fields refer to it. The layouts only place controls and hand over references; what
 * the buttons and lists do afterwards is up to the screen components.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Mirvel.ListView;
using StaticData;

namespace Mirvel.UI;

/// <summary>The layouts of the sign-in screen, the missions-and-achievements screen and the reward panel, built in code.</summary>
public static class MenuPopupLayouts
{
    /// <summary>
    /// The fourth byte is alpha: 0x99 is 153 of 255, so the backdrop covers what lies behind it at
    /// 60 percent.
    /// </summary>
    static readonly Color Backdrop = Color.FromBytes(0, 0, 0, 0x99);
    static readonly Color PanelColor = Color.FromBytes(0x26, 0x2B, 0x35, 0xF6);
    static readonly Color TitleColor = Color.FromBytes(0xE1, 0x6B, 0x2B);
    static readonly Color NoteColor = Color.FromBytes(0xC8, 0xCC, 0xD4);

    /// <summary>
    /// Stretches the root over its parent, tints it with the backdrop and centres a panel of w by h
    /// on it. The panel's transform is returned, not the root's, so children placed with it count
    /// their coordinates from the panel's top left corner.
    /// </summary>
    static Transform Panel(SceneObject root, float w, float h)
    {
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<Image>().Color = Backdrop;
        var panel = UIFactory.Panel(root.Transform, PanelColor, "Panel");
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(w, h));
        return panel.Transform;
    }

    /// <summary>
    /// Turns rich text on for each label it makes, so markup in the text is interpreted.
    /// PlaceTopLeft sets the size, which is why none is passed to the factory.
    /// </summary>
    static Label Text(Transform parent, string text, float size, Color color, TextAnchor anchor, float x, float y, float w, float h, string name)
    {
        var l = UIFactory.Label(parent, text, size, color, anchor, name: name);
        l.RichText = true;
        l.RectTransform.PlaceTopLeft(x, y, w, h);
        return l;
    }

    /// <summary>
    /// A null click leaves the button without a handler from here; the caller then adds a listener
    /// or hands the button to the screen.
    /// </summary>
    static Button Btn(Transform parent, string text, float x, float y, float w, float h, Action? click, string name)
    {
        var b = UIFactory.Button(parent, text, click, w, h, name);
        b.RectTransform.PlaceTopLeft(x, y, w, h);
        return b;
    }

    /// <summary>The sign-in reward screen under <paramref name="parent"/>; it shows itself when today is unclaimed.</summary>
    public static UILoginReward SignIn(Transform parent)
    {
        var template = new Template("UILoginReward", root =>
        {
            var panel = Panel(root, 1000, 560);
            var s = root.AddComponent<UILoginReward>();
            // Only the panel is handed over for tweening; the backdrop sits on the root and is not
            // part of it.
            s.m_TweenedUI = panel;
            s.TitleTips = Text(panel, "", 32, TitleColor, TextAnchor.MiddleCenter, 0, 16, 1000, 48, "Title");
            // A single horizontal row of days: 960 wide in a panel of 1000, which leaves 20 on
            // either side.
            var strip = UIFactory.ListView<SignInListView>(panel, RowTemplates.SignIn(), 960, 136, vertical: false, name: "Days");
            strip.Tiles = false;
            strip.ItemSize = RowTemplates.SignInSize;
            strip.Spacing = new Vector2(8, 8);
            strip.Padding = new Padding(6, 6, 6, 6);
            strip.RectTransform.PlaceTopLeft(20, 80, 960, 136);
            s.m_SignInListView = strip;
            s.m_SignInDayTipsText = Text(panel, "", 22, NoteColor, TextAnchor.MiddleLeft, 40, 236, 600, 36, "DayTips");
            var rewards = RowTemplates.RewardList(panel, 920, scroll: false);
            // The height comes from the row template's own size, so the list stays one row high if
            // that size changes.
            rewards.RectTransform.PlaceTopLeft(40, 284, 920, RowTemplates.RewardSize.Y);
            s.m_RewardListView = rewards;
            var claim = Btn(panel, "", 400, 400, 200, 60, null, "GetRewardBtn");
            s.m_GetRewardBtn = claim;
            // The caption is found by the child name "Text" that the button factory uses. The
            // null-forgiving mark checks nothing at run time, so a renamed child would fail here.
            s.m_BtnText = claim.SceneObject.Transform.Find("Text")!.GetComponent<Label>();
            s.m_FirstSelected = claim.SceneObject;
            GuideSteps.Step(claim, GuideSteps.SignInClaim);
            var close = Btn(panel, LngTranslate.Replace("返回"), 840, 480, 140, 56, null, "CloseBtn");
            close.OnClick.AddListener(s.Hide);
            GuideSteps.Step(close, GuideSteps.SignInClose);
            s.m_BackButton = close;
        });
        return SceneObject.Instantiate(template, parent).GetComponent<UILoginReward>()!;
    }

    /// <summary>The missions-and-achievements screen under <paramref name="parent"/>, hidden until pushed.</summary>
    public static UIAchAndMissionMgr Missions(Transform parent)
    {
        var template = new Template("UIAchAndMission", root =>
        {
            var panel = Panel(root, 700, 640);
            var s = root.AddComponent<UIAchAndMissionMgr>();
            // Set while the screen is being built, so it already holds when a caller pushes the
            // screen.
            s.m_bLockOperation = true;
            string[] names = { "每日任务", "成就" };
            for (int i = 0; i < names.Length; i++)
            {
                // The tabs are named from one, "Tab1" and "Tab2", and stand at x 30 and 240. No
                // toggle group is passed; the screen gets the toggles through m_Tabs.
                var tab = UIFactory.Toggle(panel, LngTranslate.Replace(names[i]), i == 0, null, 200, 44, "Tab" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
                tab.RectTransform.PlaceTopLeft(30 + i * 210, 16, 200, 44);
                s.m_Tabs.Add(tab);
            }
            var missionPage = UIFactory.Create("MissionPage", panel, 640, 500);
            missionPage.PlaceTopLeft(30, 70, 640, 500);
            var missions = RowTemplates.List<TaskListView>(missionPage.Transform, RowTemplates.Mission(), new Vector2(640, 500), RowTemplates.MissionSize, false, "Missions");
            missions.RectTransform.PlaceTopLeft(0, 0, 640, 500);
            // The list starts on an empty collection rather than on none, and has it before the
            // page's manager is added.
            missions.DataSource = new ObservableList<Mirvel.Net.GMission>();
            missionPage.SceneObject.AddComponent<UIMissionTileViewMgr>().m_TaskListView = missions;

            var achvPage = UIFactory.Create("AchievementPage", panel, 640, 500);
            achvPage.PlaceTopLeft(30, 70, 640, 500);
            var achvs = RowTemplates.List<AchievementListView>(achvPage.Transform, RowTemplates.Achievement(), new Vector2(640, 500), RowTemplates.MissionSize, false, "Achievements");
            achvs.RectTransform.PlaceTopLeft(0, 0, 640, 500);
            achvs.DataSource = new ObservableList<Mirvel.Net.GAchv>();
            achvPage.SceneObject.AddComponent<UIAchievementListMgr>().m_AchievemenListView = achvs;

            // m_Tabs, m_Pages and m_PageLists run in parallel: index 0 is missions and index 1 is
            // achievements. A new tab needs an entry in all three, at the same position.
            s.m_Pages.Add(missionPage.SceneObject);
            s.m_Pages.Add(achvPage.SceneObject);
            s.m_PageLists.Add(missions);
            s.m_PageLists.Add(achvs);
            var close = Btn(panel, LngTranslate.Replace("返回"), 540, 578, 140, 50, s.OnCloseAchAndMission, "CloseBtn");
            GuideSteps.Step(close, GuideSteps.MissionsClose);
            s.m_BackButton = close;
            s.m_FirstSelected = missions.SceneObject;
        });
        return SceneObject.Instantiate(template, parent).GetComponent<UIAchAndMissionMgr>()!;
    }

    /// <summary>The reward panel under <paramref name="parent"/>, hidden until a grant arrives.</summary>
    public static UIRewardMgr RewardPanel(Transform parent)
    {
        var template = new Template("UIReward", root =>
        {
            root.AddComponent<RectTransform>().Stretch();
            // The backdrop and panel hang under this child while the manager sits on the root.
            // Switching RewardUI off therefore hides all that is drawn and leaves the manager's
            // own object active, which is why the Panel helper is not used here.
            var ui = UIFactory.Create("RewardUI", root.Transform, 0, 0);
            ui.Stretch();
            ui.SceneObject.AddComponent<Image>().Color = Backdrop;
            var panel = UIFactory.Panel(ui.Transform, PanelColor, "Panel");
            panel.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(640, 300));
            Text(panel.Transform, LngTranslate.Replace("恭喜获得"), 32, TitleColor, TextAnchor.MiddleCenter, 0, 16, 640, 48, "Title");
            var list = RowTemplates.RewardList(panel.Transform, 600, scroll: false, rotate: true);
            list.RectTransform.PlaceTopLeft(20, 100, 600, RowTemplates.RewardSize.Y);
            // Added before the button below, because that button binds to this instance's OnClose.
            var mgr = root.AddComponent<UIRewardMgr>();
            mgr.m_RewardInfoListView = list;
            mgr.m_RewardUI = ui.SceneObject;
            Btn(panel.Transform, LngTranslate.Replace("领取"), 220, 220, 200, 56, mgr.OnClose, "CloseBtn");
        });
        return SceneObject.Instantiate(template, parent).GetComponent<UIRewardMgr>()!;
    }
}
