/*
 * Builds a scene that shows the popup stack and the text overlays side by side, all created in
 * code. Build makes the canvas, two screens through the Screen helper, and then the toast, dialog
 * and floating tip objects, each wired while inactive and switched on afterwards. A PreviewDriver
 * receives the two screens, and its Start pushes settings and then the popup before raising the
 * sample texts. That order matters, because the texts need the overlay components to be in place
 * already.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using StaticData;
using Vardon.HUD;

namespace Mirvel.UI;

/// <summary>
/// A look at the interface framework: a settings screen with a buy popup pushed over it (focus frame on the
/// popup's first button), a toast, a dialog line, a pick-up tip and a notice, in the display language.
/// </summary>
public static class UiFrameworkPreview
{
    public const string SceneName = "Preview.UiFramework";

    const int PistolLevel1 = 10101;
    const int Wood = 2001;

    static readonly Color PanelColor = Color.FromBytes(0x26, 0x2B, 0x35, 0xF4);
    static readonly Color Title = Color.FromBytes(0xE1, 0x6B, 0x2B);

    static string Tr(string key) => LngTranslate.Replace(key);

    public static void Build(Scene scene)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().Background = Color.FromBytes(0x12, 0x15, 0x1B);
        new SceneObject("ObjectPool").AddComponent<ObjectPool>();

        var canvas = UIFactory.Canvas("Canvas", new Vector2(1280, 720));
        var heading = UIFactory.Label(canvas.Transform, Tr("主界面"), 40, Title, TextAnchor.MiddleLeft, name: "Heading");
        heading.RectTransform.PlaceTopLeft(60, 20, 600, 60);

        var settings = Screen(canvas.Transform, "Settings", 60, 110, 520, 460, Tr("游戏画面品质"), (s, panel) =>
        {
            Toggle(panel, Tr("音效"), true, 80);
            Toggle(panel, Tr("震动"), false, 130);
            // Has no click action, so pressing it does not open the popup; the driver pushes that
            // one itself.
            var buy = Button(panel, Tr("购买"), 30, 220);
            s.m_FirstSelected = buy.SceneObject;
            s.m_BackButton = Button(panel, Tr("返回"), 230, 220, () => UIPopupManager.GetInstance().Pop());
        });
        // Starts at x = 640, while the settings panel ends at 60 + 520 = 580, so both can be seen
        // at once without overlapping.
        var popup = Screen(canvas.Transform, "Buy", 640, 150, 560, 330, Tr("购买"), (s, panel) =>
        {
            var text = UIFactory.Label(panel, "", 24, Color.White, TextAnchor.UpperLeft, name: "Attributes");
            // Lets markup in the attribute text be rendered instead of printed as characters.
            text.RichText = true;
            text.RectTransform.PlaceTopLeft(30, 80, 500, 90);
            text.Text = UIAttributeStr.GetWeaponAttribute(Row<cfg_equip>(PistolLevel1), false);
            s.m_FirstSelected = Button(panel, Tr("确认"), 30, 220).SceneObject;
            s.m_BackButton = Button(panel, Tr("返回"), 230, 220, () => UIPopupManager.GetInstance().Pop());
        });
        popup.m_bLockOperation = true;

        // Toast.
        var toastRoot = UIFactory.Create("Toast", canvas.Transform, 1280, 60);
        toastRoot.PlaceTopLeft(0, 600, 1280, 60);
        // Switched off until the component has its fields, so that it does not become active with
        // m_TipPopUI and m_TipText still unset. The dialog and the floating tips below are built
        // in the same order for the same reason.
        toastRoot.SceneObject.SetActive(false);
        var toast = toastRoot.SceneObject.AddComponent<UIMessageTips>();
        var tip = UIFactory.Panel(toastRoot.Transform, Color.FromBytes(0, 0, 0, 0xC0), "Tip");
        tip.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(520, 48));
        toast.m_TipPopUI = tip.SceneObject;
        toast.m_TipText = UIFactory.Label(tip.Transform, "", 24, Color.White, TextAnchor.MiddleCenter);
        toast.m_TipText.RectTransform.Stretch();
        // The tip panel stays hidden when its root is switched on; the driver's OnShowTipPop call
        // asks for it.
        tip.SceneObject.SetActive(false);
        toastRoot.SceneObject.SetActive(true);

        // Dialog line.
        var box = UIFactory.Panel(canvas.Transform, PanelColor, "Dialog");
        box.RectTransform.PlaceTopLeft(640, 500, 560, 90);
        box.SceneObject.SetActive(false);
        var dialog = box.SceneObject.AddComponent<HUDDialog>();
        dialog.m_Content = UIFactory.Label(box.Transform, "", 20, Color.White, TextAnchor.MiddleLeft);
        dialog.m_Content.RectTransform.Stretch(16, 6, 16, 6);
        box.SceneObject.SetActive(true);

        // Floating tips.
        var tipsRoot = UIFactory.Create("ItemTips", canvas.Transform, 10, 10);
        tipsRoot.PlaceTopLeft(250, 640, 10, 10);
        tipsRoot.SceneObject.SetActive(false);
        var itemTips = tipsRoot.SceneObject.AddComponent<HUDItemTips>();
        var template = UIFactory.Create("HUDTip", tipsRoot.Transform, 360, 60).SceneObject;
        // This is the pattern object handed over as m_Tip. It has its own inactive flag, so
        // switching tipsRoot on does not make the pattern itself visible.
        template.SetActive(false);
        var hudTip = template.AddComponent<HUDTip>();
        hudTip.m_Content = UIFactory.Label(template.Transform, "", 26, Color.FromBytes(0x0F, 0xB4, 0x1E), TextAnchor.MiddleCenter);
        hudTip.m_Content.RectTransform.Stretch();
        hudTip.m_Time = 1.5f;
        hudTip.m_Speed = new Vector3(0, 20, 0);
        // Falls in a straight line from 1 at 0 to 0.6 at 1, which gives 0.8 halfway.
        hudTip.m_AlphaCurve = AnimationCurve.Linear(0, 1, 1, 0.6f);
        itemTips.m_Tip = hudTip;
        tipsRoot.SceneObject.SetActive(true);

        new SceneObject("Preview").AddComponent<PreviewDriver>().Screens = (settings, popup);
    }

    /// <summary>
    /// Turns a ConfigDatabaseException into null, so the scene can be built without a readable
    /// config database. Other exceptions still reach the caller.
    /// </summary>
    static T? Row<T>(int id) where T : Game.DataBase.IDBase, new()
    {
        try { return ManagerConfig.GetInstance().GetConfig<T>(id); }
        catch (ConfigDatabaseException) { return null; }
    }

    /// <summary>
    /// Makes a titled panel and lets fill add the rest. The fill callback runs after the title is
    /// made and receives the screen component, where it sets the first selection and the back
    /// button, and the panel transform as parent. The title is w - 60 wide, leaving 30 on both
    /// sides: 460 for a width of 520.
    /// </summary>
    static UIPrefabBase Screen(Transform parent, string name, float x, float y, float w, float h, string title, Action<UIPrefabBase, Transform> fill)
    {
        var template = new Template(name, root =>
        {
            var rt = root.AddComponent<RectTransform>();
            rt.PlaceTopLeft(x, y, w, h);
            var img = root.AddComponent<Image>();
            img.Color = PanelColor;
            var s = root.AddComponent<UIPrefabBase>();
            var t = UIFactory.Label(root.Transform, title, 30, Title, TextAnchor.MiddleLeft, name: "Title");
            t.RectTransform.PlaceTopLeft(30, 16, w - 60, 44);
            fill(s, root.Transform);
        });
        return SceneObject.Instantiate(template, parent).GetComponent<UIPrefabBase>()!;
    }

    /// <summary>
    /// The text doubles as the object's name, so names follow the display language. At a width of
    /// 180, buttons at x = 30 and x = 230 leave a gap of 20.
    /// </summary>
    static Button Button(Transform parent, string text, float x, float y, Action? click = null)
    {
        var b = UIFactory.Button(parent, text, click, 180, 52, text);
        b.RectTransform.PlaceTopLeft(x, y, 180, 52);
        return b;
    }

    /// <summary>
    /// Passes no change callback, so flipping the switch sets nothing else. A height of 40 fits the
    /// callers' row step of 50.
    /// </summary>
    static void Toggle(Transform parent, string text, bool on, float y)
    {
        var t = UIFactory.Toggle(parent, text, on, null, 260, 40, text);
        t.RectTransform.PlaceTopLeft(30, y, 260, 40);
    }

    /// <summary>Opens the two screens and raises the texts once the scene runs.</summary>
    sealed class PreviewDriver : Behaviour
    {
        public (UIPrefabBase Settings, UIPrefabBase Popup) Screens;

        protected override void Start()
        {
            var popups = UIPopupManager.GetInstance();
            popups.Push(Screens.Settings);
            // Pushed second so that it lies on top of the settings screen and is the first to go
            // when a back button pops.
            popups.Push(Screens.Popup);
            // The settings screen stays in view under the popup.
            Screens.Settings.SceneObject.SetActive(true);
            // Skipped when no toast component has registered itself as Instance.
            UIMessageTips.Instance?.OnShowTipPop(Tr("账号不存在"), 10f);
            HUDDialog.ShowText(Tr("未找到可进入的关卡，请检查是否饥饿值过低"));
            EventHandler.ExecuteEvent(EventName.ShowPickup, Wood, 3);
            EventHandler.ExecuteEvent(EventName.ShowTips, Tr("材料不足"));
        }
    }
}
