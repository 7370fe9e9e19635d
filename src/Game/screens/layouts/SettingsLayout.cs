/*
 * Lays out the settings screen: four switch rows, the version line, a column of buttons leading
 * elsewhere, and a confirmation layer for leaving a fight. Create adds UIFightSetMgr early in its
 * template callback, since the buttons bind to its methods and the controls are stored in its
 * fields. The privacy page is kept as a second template on that component, and its close button
 * calls back into the same instance. No settings are read or saved here.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using StaticData;
using Vardon.Screens;

namespace Mirvel.UI;

/// <summary>The settings screen and its privacy page, built in code; the screen starts hidden.</summary>
public static class SettingsLayout
{
    static readonly Color Backdrop = Color.FromBytes(0, 0, 0, 0x99);
    static readonly Color PanelColor = Color.FromBytes(0x26, 0x2B, 0x35, 0xF8);
    static readonly Color TitleColor = Color.FromBytes(0xE1, 0x6B, 0x2B);
    static readonly Color NoteColor = Color.FromBytes(0xC8, 0xCC, 0xD4);
    static readonly Color RowColor = Color.FromBytes(0x33, 0x39, 0x45);

    /// <summary>
    /// Returns the label so that callers can keep it for later updates or turn wrapping on, as the
    /// longer texts do.
    /// </summary>
    static Label Text(Transform parent, string text, float size, Color color, TextAnchor anchor, float x, float y, float w, float h, string name)
    {
        var l = UIFactory.Label(parent, text, size, color, anchor, name: name);
        l.RectTransform.PlaceTopLeft(x, y, w, h);
        return l;
    }

    /// <summary>
    /// The size goes to the factory and again to the placement. Buttons in the column pass 0, 0 as
    /// position because a vertical layout arranges them.
    /// </summary>
    static Button Btn(Transform parent, string text, float x, float y, float w, float h, Action? click, string name)
    {
        var b = UIFactory.Button(parent, text, click, w, h, name);
        b.RectTransform.PlaceTopLeft(x, y, w, h);
        return b;
    }

    public static UIFightSetMgr Create(Transform canvas)
    {
        var template = new Template("UIFightSet", root =>
        {
            root.AddComponent<RectTransform>().Stretch();
            root.AddComponent<Image>().Color = Backdrop;
            var panel = UIFactory.Panel(root.Transform, PanelColor, "Panel");
            panel.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(820, 600));
            var p = panel.Transform;
            var s = root.AddComponent<UIFightSetMgr>();
            s.m_bLockOperation = true;
            Text(p, LngTranslate.Replace("设置"), 34, TitleColor, TextAnchor.MiddleCenter, 0, 16, 820, 50, "Title");

            // Index i ties a name, a label and a switch together: 0 audio, 1 quality, 2 FPS, 3
            // shake. The tuple assignments after the loop depend on this order.
            var labels = new Label[4];
            var switches = new Switch[4];
            string[] names = { "Audio", "Quality", "FPS", "Shake" };
            for (int i = 0; i < 4; i++)
            {
                var row = UIFactory.Create(names[i] + "Row", p, 440, 64);
                // Rows are 64 high in steps of 76, at y 90, 166, 242 and 318. The last ends at
                // 382, just above the version line at 404, so a fifth row would run into it.
                row.PlaceTopLeft(40, 90 + i * 76, 440, 64);
                row.SceneObject.AddComponent<Image>().Color = RowColor;
                labels[i] = Text(row.Transform, "", 24, Color.White, TextAnchor.MiddleLeft, 20, 0, 300, 64, names[i] + "Text");
                // Built in the off position with no saved value applied. The 12 from the top
                // centres a switch of 40 in a row of 64.
                var sw = UIFactory.Switch(row.Transform, false, 80, 40, names[i] + "Switch");
                sw.RectTransform.PlaceTopLeft(340, 12, 80, 40);
                switches[i] = sw;
            }
            (s.m_AudioEffectText, s.m_QualityText, s.m_FPSText, s.m_ShakeText) = (labels[0], labels[1], labels[2], labels[3]);
            (s.m_Audio_Switch, s.m_Quality_Switch, s.m_FPS_Switch, s.m_Shake_Switch) = (switches[0], switches[1], switches[2], switches[3]);

            Text(p, LngTranslate.Replace("版本") + ":", 22, NoteColor, TextAnchor.MiddleLeft, 60, 404, 120, 36, "VersionTitle");
            s.m_Version = Text(p, "", 22, NoteColor, TextAnchor.MiddleLeft, 180, 404, 300, 36, "Version");

            var column = UIFactory.Create("Buttons", p, 260, 380);
            column.PlaceTopLeft(520, 90, 260, 380);
            var c = column.Transform;
            // The scene object is stored, not the button, so the screen can switch off entries
            // that do not apply. With all five shown the column needs 5 * 56 + 4 * 12 = 328 of its
            // 380.
            s.backMainGameBtn = Btn(c, LngTranslate.Replace("主菜单"), 0, 0, 260, 56, s.OnBackMainGame, "BackMainGame").SceneObject;
            s.backHomeBtn = Btn(c, LngTranslate.Replace("家园"), 0, 0, 260, 56, s.OnBackHome, "BackHome").SceneObject;
            s.backLoginBtn = Btn(c, LngTranslate.Replace("登录"), 0, 0, 260, 56, s.OnBackLogin, "BackLogin").SceneObject;
            Btn(c, LngTranslate.Replace("隐私"), 0, 0, 260, 56, s.OnShowPrivacyUI, "Privacy");
            s.quitGameBtn = Btn(c, LngTranslate.Replace("退出游戏"), 0, 0, 260, 56, s.QuitGame, "QuitGame").SceneObject;
            // Hidden buttons leave no gap.
            UIFactory.Vertical(column, 12);

            var close = Btn(p, LngTranslate.Replace("返回"), 300, 516, 220, 60, s.OnCloseFightSetUI, "Close");
            s.m_BackButton = close;
            s.m_FirstSelected = switches[0].SceneObject;

            // An empty object of zero size: it draws nothing but gives m_ChinaUI something to
            // refer to.
            s.m_ChinaUI = UIFactory.Create("ChinaUI", p, 0, 0).SceneObject;

            // Hangs under the root after the panel and has its own backdrop, so it covers the
            // settings panel while the question is open.
            var tips = UIFactory.Create("FightBackTips", root.Transform, 0, 0);
            tips.Stretch();
            tips.SceneObject.AddComponent<Image>().Color = Backdrop;
            var box = UIFactory.Panel(tips.Transform, Color.FromBytes(0x26, 0x2B, 0x35), "Box");
            box.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(560, 240));
            Text(box.Transform, LngTranslate.Replace(UIFightSetMgr.LeaveTipsText), 26, Color.White, TextAnchor.MiddleCenter, 20, 30, 520, 80, "Tips").Wrap = true;
            var yes = Btn(box.Transform, LngTranslate.Replace("确认"), 60, 150, 200, 56, s.OnConfirmBackHome, "Confirm");
            yes.TargetGraphic!.Color = UITheme.Accent;
            Btn(box.Transform, LngTranslate.Replace("取消"), 300, 150, 200, 56, s.OnCancelBackHome, "Cancel");
            s.m_FightBackTips = tips.SceneObject;

            // Stores a template, not a live page, so the privacy page joins the scene only once it
            // is instantiated. It is given s for its close button.
            s.privacyUI = Privacy(s);
        });
        return SceneObject.Instantiate(template, canvas).GetComponent<UIFightSetMgr>()!;
    }

    /// <summary>The privacy page: what is kept where, and that only the update check goes online.</summary>
    static Template Privacy(UIFightSetMgr owner) => new("UIPrivacy", root =>
    {
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<Image>().Color = Backdrop;
        var panel = UIFactory.Panel(root.Transform, Color.FromBytes(0x26, 0x2B, 0x35), "Panel");
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 560));
        var p = panel.Transform;
        Text(p, LngTranslate.Replace("隐私说明"), 32, TitleColor, TextAnchor.MiddleCenter, 0, 16, 900, 48, "Title");
        // Read while the page is built, so it shows the folders in use on this machine.
        string data = Application.PersistentDataPath, config = Application.ConfigPath;
        // Entries 2 and 4 are paths, and the loop below styles them by index. Inserting a line
        // before them means changing those numbers too.
        string[] lines =
        {
            LngTranslate.Replace("本游戏不收集任何个人信息。"),
            LngTranslate.Replace("存档和账号保存在本机的加密数据库中："),
            "    " + data,
            LngTranslate.Replace("设置和设备标识保存在："),
            "    " + config,
            LngTranslate.Replace("日志保存在数据目录的 Logs/game.log 中。"),
            LngTranslate.Replace("只有启动时的更新检查会联网；广告和购买不联网、不扣费。"),
        };
        for (int i = 0; i < lines.Length; i++)
        {
            // Paths are smaller and dimmer than sentences. Lines start at 84 in steps of 52, so
            // the seventh ends at 444; an eighth would end at 496 and overlap the button at 480.
            var l = Text(p, lines[i], i is 2 or 4 ? 18 : 22, i is 2 or 4 ? NoteColor : Color.White, TextAnchor.MiddleLeft, 40, 84 + i * 52, 820, 48, "Line" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            l.Wrap = true;
        }
        // The handler belongs to the settings screen that owns the template, so closing the page
        // is that screen's task.
        Btn(p, LngTranslate.Replace("关闭"), 340, 480, 220, 60, owner.OnClosePrivacyUI, "ClosePrivacy");
    });
}
