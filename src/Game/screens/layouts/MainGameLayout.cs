/*
 * Builds the main menu scene by creating scene objects in code and wiring their components
 * together. Build runs once: it makes the 3D set first, then the canvas, the menu column and the
 * status bar, then adds the popup screens under the same canvas. Activity and Welfare each
 * describe their screen in a Template, share the tab and page scaffold made by Tabbed, and return
 * the component of the instance placed on the canvas. Objects whose components need references are
 * kept inactive until those are assigned. StartFocus, added last, waits until nothing else is open
 * before it gives the menu its first focus.
 */
using System.Numerics;
using ADSDK;
using Engine;
using Engine.UI;
using Mirvel.ListView;
using StaticData;

namespace Mirvel.UI;

/// <summary>
/// The "MainGame" scene: a lit plaza with a floor, the role models, the menu's buttons and status bar, and its
/// screens (shop, research, missions, activity, welfare, sign-in, reward popup). Focus starts on the home button.
/// </summary>
public static class MainGameLayout
{
    /// <summary>
    /// Read by index together with the button texts and the click handlers in Build, so an entry
    /// must be added, removed or moved in all three. The order is also the order on screen from top
    /// to bottom, and entry 0 receives the starting focus.
    /// </summary>
    public static readonly string[] ButtonNames = { "HomeBtn", "ShopBtn", "LabBtn", "TaskBtn", "ActivityBtn", "WelfareBtn", "SignInBtn", "SettingBtn" };
    /// <summary>
    /// These are translation keys, passed through LngTranslate.Replace only when a button is made.
    /// </summary>
    static readonly string[] s_ButtonTexts = { "进入家园", "商店", "研究所", "任务", "活动", "福利", "签到", "设置" };

    /// <summary>The menu buttons' text keys, in the order of <see cref="ButtonNames"/>.</summary>
    public static IReadOnlyList<string> ButtonTexts => s_ButtonTexts;

    public static void Build(Scene scene)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().Background = new Color(0.09f, 0.1f, 0.13f);
        cam.Transform.Position = new Vector3(0f, 1.5f, -4.6f);
        cam.Transform.LookAt(new Vector3(0f, 1.0f, 0f));
        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.Rotation = MathUtil.Euler(40f, -30f, 0f);
        var floor = MeshRenderer.CreatePrimitive(PrimitiveType.Box, new Color(0.25f, 0.27f, 0.32f), "Floor");
        // The box is scaled to 0.1 high and centred at -0.05, so its top face lies at height 0,
        // the height at which the models are placed.
        floor.Transform.Position = new Vector3(0f, -0.05f, 0f);
        floor.Transform.LocalScale = new Vector3(12f, 0.1f, 12f);
        floor.AddComponent<BoxCollider>();
        ResearchLayout.CreateModels(null, new Vector3(-1.4f, 0f, 0f));

        var canvas = UIFactory.Canvas("Canvas", new Vector2(1280, 720));
        var menu = new SceneObject("UIMainGame");
        var btns = UIFactory.Create("Buttons", canvas.Transform, 260, 8 * 64);
        // The column spans x 990 to 1250 on the 1280 wide canvas, leaving 30 at the right, and y
        // 120 to 632, which is eight slots of 64.
        btns.PlaceTopLeft(1280 - 290, 120, 260, 8 * 64);
        var main = menu.AddComponent<UIMainGame>();
        main.m_BtnsUI = btns.SceneObject;
        // The delegates are bound to this UIMainGame instance, so the component has to exist
        // before the array is built.
        Action[] clicks =
        {
            main.OnMoveToHome, main.OnShowShop, main.OnShowLab, main.OnShowTask,
            main.OnShowActivity, main.OnShowWelfare, main.OnShowSevenSignIn, main.OnShowSetting,
        };
        // For i = 3 this gives TaskBtn at y 192, calling OnShowTask and also registered as the
        // guide's missions step. That step is matched by name, not by index, so it survives
        // reordering but not a rename.
        for (int i = 0; i < ButtonNames.Length; i++)
        {
            var b = UIFactory.Button(btns.Transform, LngTranslate.Replace(s_ButtonTexts[i]), clicks[i], 240, 56, ButtonNames[i]);
            b.RectTransform.PlaceTopLeft(0, i * 64, 240, 56);
            if (ButtonNames[i] == "TaskBtn") GuideSteps.Step(b, GuideSteps.MissionsButton);
        }
        StatusBar(canvas.Transform);

        ShopLayout.Create(canvas.Transform);
        ResearchLayout.Create(canvas.Transform);
        MenuPopupLayouts.Missions(canvas.Transform);
        Activity(canvas.Transform);
        Welfare(canvas.Transform);
        SettingsLayout.Create(canvas.Transform);
        UIAdRewardTips.Create(canvas.Transform);
        MenuPopupLayouts.RewardPanel(canvas.Transform);
        MenuPopupLayouts.SignIn(canvas.Transform);
        GuideOverlay.Create(canvas.Transform);
        // Looks the button up by name under the column, so this must come after the loop that
        // creates the buttons; a missing name would fail here.
        new SceneObject("Focus").AddComponent<StartFocus>().Target = btns.Transform.Find(ButtonNames[0])!.SceneObject;
    }

    /// <summary>The player status bar along the top: name, level, experience, tech points and diamonds.</summary>
    static UIUseInfo StatusBar(Transform canvas)
    {
        var root = UIFactory.Create("UseInfo", canvas, 1240, 90);
        root.PlaceTopLeft(20, 12, 1240, 90);
        // Kept inactive while the component's fields are filled, and switched on at the end, so
        // the bar does not become active with missing labels or images.
        root.SceneObject.SetActive(false);
        var bar = root.SceneObject.AddComponent<UIUseInfo>();
        bar.IsMainGame = true;
        root.SceneObject.AddComponent<Image>().Color = PopupLayout.PanelColor;
        Label Text(string name, float x, float w)
        {
            var l = UIFactory.Label(root.Transform, "", 24, Color.White, name: name);
            l.RectTransform.PlaceTopLeft(x, 10, w, 32);
            return l;
        }
        // The Filled type lets a bar be shown in part without resizing its rectangle, so the width
        // given here is the width of a full bar.
        Image Fill(string name, float x, float y, float w, Color c)
        {
            var i = UIFactory.Image(root.Transform, null, c, w, 14, name);
            i.Type = ImageType.Filled;
            i.RectTransform.PlaceTopLeft(x, y, w, 14);
            return i;
        }
        bar.RoleName = Text("Name", 20, 260);
        bar.Level = Text("Level", 290, 100);
        bar.Exp = Fill("Exp", 20, 56, 370, new Color(0.3f, 0.7f, 1f));
        // At y 48 and 30 high, the label's middle is at 63, the same as a bar at y 56 that is 14
        // high, so number and bar line up.
        Label Small(string name, float x)
        {
            var l = UIFactory.Label(root.Transform, "", 16, Color.White, TextAnchor.MiddleLeft, name: name);
            l.RectTransform.PlaceTopLeft(x, 48, 100, 30);
            return l;
        }
        // Health slides its bar inside the track; stamina and energy fill theirs.
        var track = UIFactory.Create("HpTrack", root.Transform, 200, 14);
        track.PlaceTopLeft(420, 56, 200, 14);
        track.SceneObject.AddComponent<Image>().Color = new Color(0.15f, 0.15f, 0.18f);
        // Clips the health image to the track, which is what makes the part that slides out past
        // the left end disappear.
        track.SceneObject.AddComponent<RectMask2D>();
        var ripple = UIFactory.Image(track.Transform, null, new Color(0.85f, 0.45f, 0.4f), 200, 14, "HpRipple");
        ripple.Type = ImageType.Filled;
        ripple.RectTransform.PlaceTopLeft(0, 0, 200, 14);
        bar.HpRipple = ripple;
        var hp = UIFactory.Image(track.Transform, null, new Color(0.85f, 0.2f, 0.2f), 200, 14, "Hp");
        // Anchored to the track's left end with a centred pivot, so the image's x offset places
        // its middle. With a width of 200, an offset of 100 covers the track exactly, 0 shows half
        // and -100 shows nothing.
        hp.RectTransform.AnchorMin = hp.RectTransform.AnchorMax = new Vector2(0f, 0.5f);
        hp.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        bar.Hp = hp;
        // Has to equal the width of the track and of the health image, both 200 above; change all
        // three together.
        bar.HpBgWidth = 200;
        bar.HpNum = Small("HpNum", 630);
        bar.Stamina = Fill("Stamina", 740, 56, 160, new Color(0.95f, 0.75f, 0.2f));
        bar.StaminaNum = Small("StaminaNum", 910);
        bar.Energy = Fill("Energy", 1010, 56, 120, new Color(0.4f, 0.85f, 0.4f));
        bar.EnergyNum = Small("EnergyNum", 1140);
        bar.TechPoint = Text("Tech", 760, 200);
        bar.Diamond = Text("Diamond", 1000, 200);
        var tech = UIFactory.Button(root.Transform, "+", bar.OnClickMoveToShopScience, 40, 40, "TechAdd");
        tech.RectTransform.PlaceTopLeft(700, 6, 40, 40);
        var dia = UIFactory.Button(root.Transform, "+", bar.OnClickMoveToShopDiamond, 40, 40, "DiamondAdd");
        dia.RectTransform.PlaceTopLeft(940, 6, 40, 40);
        root.SceneObject.SetActive(true);
        return bar;
    }

    /// <summary>
    /// Builds a panel with a column of tabs and one page per tab. The returned arrays share an
    /// index, so tabs[k] shows and hides pages[k], and callers fill the pages by that index. Only
    /// the first tab starts on.
    /// </summary>
    static (Transform panel, Toggle[] tabs, SceneObject[] pages) Tabbed(SceneObject root, string title, string[] tabNames)
    {
        var panel = PopupLayout.Panel(root, 1100, 640);
        PopupLayout.Text(panel, LngTranslate.Replace(title), 34, PopupLayout.Title, TextAnchor.MiddleLeft, 30, 14, 400, 50, "Title");
        var groupRt = UIFactory.Create("Tabs", panel, 200, tabNames.Length * 64);
        groupRt.PlaceTopLeft(20, 80, 200, tabNames.Length * 64);
        var group = groupRt.SceneObject.AddComponent<ToggleGroup>();
        var tabs = new Toggle[tabNames.Length];
        var pages = new SceneObject[tabNames.Length];
        for (int k = 0; k < tabNames.Length; k++)
        {
            var tog = UIFactory.Toggle(groupRt.Transform, LngTranslate.Replace(tabNames[k]), k == 0, group, 200, 56, "Tab" + RowUI.Int(k));
            tog.RectTransform.PlaceTopLeft(0, k * 64, 200, 56);
            tabs[k] = tog;
            var page = UIFactory.Create("Page" + RowUI.Int(k), panel, 840, 540);
            page.PlaceTopLeft(240, 80, 840, 540);
            pages[k] = page.SceneObject;
            var shown = page.SceneObject;
            // The listener captures this page's own object rather than k. A for loop has a single
            // k, which would already equal the tab count, past the end of pages, when a tab is
            // clicked.
            tog.OnValueChanged.AddListener(on => RowUI.Show(shown, on));
            // The listener is attached after the toggle got its starting value, so the pages of
            // the tabs that start off are hidden by hand here.
            if (k > 0) shown.SetActive(false);
        }
        return (panel, tabs, pages);
    }

    /// <summary>The activity screen (hidden): the monthly sign-in and the advertisement rewards.</summary>
    public static UIInstanceActivity Activity(Transform canvas)
    {
        var template = new Template("UIInstanceActivity", root =>
        {
            var (panel, tabs, pages) = Tabbed(root, "活动", new[] { "每月签到", "广告奖励" });
            var s = root.AddComponent<UIInstanceActivity>();
            s.LeftTogs = tabs;
            s.m_bLockOperation = true;
            var dot = UIFactory.Image(tabs[0].SceneObject.Transform, null, new Color(0.9f, 0.15f, 0.1f), 16, 16, "SignInHint");
            // The tab is 200 wide, so a 16 wide dot at x 178 ends at 194, inside its top right
            // corner.
            dot.RectTransform.PlaceTopLeft(178, 6, 16, 16);
            s.SignInHint = dot.SceneObject;

            var sign = pages[0];
            var c = sign.AddComponent<UISignInCtrl>();
            c.MonthTitle = PopupLayout.Text(sign.Transform, "", 26, PopupLayout.Title, TextAnchor.MiddleLeft, 0, 0, 400, 40, "MonthTitle");
            c.SiginDayNum = PopupLayout.Text(sign.Transform, "", 22, PopupLayout.Note, TextAnchor.MiddleRight, 420, 0, 400, 40, "DayCount");
            var days = RowTemplates.List<SignInListView>(sign.Transform, RowTemplates.SignIn(), new Vector2(840, 490), RowTemplates.SignInSize, true, "Days");
            days.Tiles = true;
            days.RectTransform.PlaceTopLeft(0, 50, 840, 490);
            c.SignInListView = days;
            s.m_FirstSelected = days.SceneObject;

            var ads = pages[1];
            // Counts placed rows instead of using the ad id, so gaps between ids leave no gaps on
            // the page. Rows are 76 apart and 64 high; seven end at 520, within the page's 540.
            int row = 0;
            foreach (var ad in PayingSlots())
            {
                var item = UIFactory.Create("Ad" + RowUI.Int(ad.id), ads.Transform, 820, 64);
                item.PlaceTopLeft(0, row++ * 76, 820, 64);
                // Inactive until the ad id, the time label and the button are assigned, so the row
                // does not become active half wired.
                item.SceneObject.SetActive(false);
                var r = item.SceneObject.AddComponent<RewardItem>();
                r.m_AdID = ad.id;
                PopupLayout.Text(item.Transform, RewardText(ad.rewards), 22, Color.White, TextAnchor.MiddleLeft, 10, 0, 440, 64, "Rewards");
                r.m_Time = PopupLayout.Text(item.Transform, "", 20, PopupLayout.Note, TextAnchor.MiddleRight, 440, 0, 180, 64, "Time");
                var b = UIFactory.Button(item.Transform, LngTranslate.Replace("领取"), r.Show, 160, 52, "Watch");
                b.RectTransform.PlaceTopLeft(650, 6, 160, 52);
                r.m_BindButton = b.SceneObject;
                item.SceneObject.SetActive(true);
            }
            s.m_BackButton = PopupLayout.Button(panel, LngTranslate.Replace("返回"), 1100 - 230, 12, s.OnCloseActivityUI, "Close");
        });
        return SceneObject.Instantiate(template, canvas).GetComponent<UIInstanceActivity>()!;
    }

    /// <summary>The welfare screen (hidden): gift packs and recharges.</summary>
    public static UIInstanceWelfare Welfare(Transform canvas)
    {
        var template = new Template("UIInstanceWelfare", root =>
        {
            var (panel, tabs, pages) = Tabbed(root, "福利", new[] { "礼包", "充值" });
            var s = root.AddComponent<UIInstanceWelfare>();
            s.LeftTogs = tabs;
            s.m_bLockOperation = true;
            var gifts = List<ShopGiftListView>(pages[0], ShopRowTemplates.Gift());
            pages[0].AddComponent<UIShopGiftMgr>().m_ListView = gifts;
            var recharge = List<RechargeListView>(pages[1], ShopRowTemplates.Recharge());
            pages[1].AddComponent<UIRechargeListMgr>().m_ListView = recharge;
            s.m_FirstSelected = tabs[0].SceneObject;
            s.m_BackButton = PopupLayout.Button(panel, LngTranslate.Replace("返回"), 1100 - 230, 12, s.OnCloseWelfareUI, "Close");
        });
        return SceneObject.Instantiate(template, canvas).GetComponent<UIInstanceWelfare>()!;
    }

    /// <summary>
    /// Shared by both welfare pages, with the row template and the view type as the only
    /// differences. A call written List&lt;T&gt;(...) in this class means this method, while new
    /// List&lt;T&gt;() is still the collection.
    /// </summary>
    static TView List<TView>(SceneObject page, Template row) where TView : ListViewBase, new()
    {
        var list = UIFactory.ListView<TView>(page.Transform, row, 840, 540, name: "List");
        list.Tiles = true;
        list.ItemSize = ShopRowTemplates.OfferSize;
        list.Spacing = new Vector2(16, 16);
        list.Padding = new Padding(8, 8, 8, 8);
        list.RectTransform.PlaceTopLeft(0, 0, 840, 540);
        return list;
    }

    /// <summary>The advertisement slots that pay out here: with rewards and without an ad unit.</summary>
    public static List<cfg_ad> PayingSlots() =>
        (Mirvel.ManagerConfig.GetInstance().GetConfigs<cfg_ad>() ?? new List<cfg_ad>())
            .Where(a => !string.IsNullOrEmpty(a.rewards) && string.IsNullOrEmpty(a.androidID) && string.IsNullOrEmpty(a.iosID))
            .OrderBy(a => a.id).ToList();

    /// <summary>
    /// Turns a slot's reward string into one line, each reward as its name, a multiplication sign
    /// and its count, with two spaces between rewards.
    /// </summary>
    static string RewardText(string? rewards) =>
        string.Join("  ", Game.DataBase.ConfigParse.ParseListRewardInfo(rewards).Select(r => RewardRows.NameOf(r) + " ×" + RowUI.Int(r.count)));

    /// <summary>
    /// Puts focus on the home button once no screen holds it: at once, or when the sign-in screen that opened by
    /// itself is closed.
    /// </summary>
    sealed class StartFocus : Behaviour
    {
        public SceneObject? Target;

        protected override void Update()
        {
            var nav = FocusNavigator.Of(Runtime.Require());
            // Tried again each frame until the target exists, no focus scope is active and the
            // popup manager is clear. If the sign-in screen opens first, this keeps returning
            // until that screen closes.
            if (Target == null || Target.IsDestroyed || nav.Scope != null || !UIPopupManager.GetInstance().isClear()) return;
            nav.Focus(Target);
            // Runs to the end only once; otherwise focus would be pulled back to the home button
            // in later frames while the player moves through the menu.
            Enabled = false;
        }
    }
}
