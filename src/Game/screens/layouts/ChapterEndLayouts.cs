/*
 * Builds four gameplay screens from code. Each builder describes its hierarchy in a Template
 * callback, instantiates it under the canvas and returns the screen component. Inside the callback
 * the component is added before the controls, because buttons take its methods as click handlers
 * and its fields receive the controls. Small helpers share the panel, text, button and title work,
 * and most positions are offsets from the parent's top left corner.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Mirvel.ListView;
using StaticData;

namespace Mirvel.UI;

/// <summary>
/// The layouts of the travel countdown, the cool-down advertisement and the chapter success and failure screens,
/// built in code; every one starts hidden. <see cref="CreateAll"/> places the four under a gameplay scene's canvas.
/// </summary>
public static class ChapterEndLayouts
{
    /// <summary>
    /// The last byte is the opacity: 0xB0 is 176 of 255, about 0.69, so the scene stays dimly
    /// visible behind the panel.
    /// </summary>
    static readonly Color Backdrop = Color.FromBytes(0, 0, 0, 0xB0);
    static readonly Color PanelColor = Color.FromBytes(0x26, 0x2B, 0x35, 0xF6);
    static readonly Color TitleColor = Color.FromBytes(0xE1, 0x6B, 0x2B);
    static readonly Color NoteColor = Color.FromBytes(0xC8, 0xCC, 0xD4);
    static readonly Color Gold = Color.FromBytes(0xE8, 0xB8, 0x3A);
    static readonly Color Blood = Color.FromBytes(0xB0, 0x30, 0x2C);

    /// <summary>The four screens under a gameplay scene's canvas.</summary>
    public static void CreateAll(Transform canvas)
    {
        // The returned components are dropped here; ChapterEndPreviews calls the builders one at a
        // time to keep them.
        MapWait(canvas);
        SectionTimeAd(canvas);
        Success(canvas);
        Failure(canvas);
    }

    /// <summary>
    /// Stretches the root over the canvas and returns the centred panel, not the root, so that
    /// children are measured inside the w by h area. Without the backdrop the scene is not dimmed.
    /// </summary>
    static Transform Panel(SceneObject root, float w, float h, bool backdrop = true)
    {
        root.AddComponent<RectTransform>().Stretch();
        if (backdrop) root.AddComponent<Image>().Color = Backdrop;
        var panel = UIFactory.Panel(root.Transform, PanelColor, "Panel");
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(w, h));
        return panel.Transform;
    }

    static Label Text(Transform parent, string text, float size, Color color, TextAnchor anchor, float x, float y, float w, float h, string name)
    {
        var l = UIFactory.Label(parent, text, size, color, anchor, name: name);
        l.RectTransform.PlaceTopLeft(x, y, w, h);
        return l;
    }

    /// <summary>
    /// A null click adds no action here; the caller then has to hand the button on, as Failure does
    /// with its cancel button.
    /// </summary>
    static Button Btn(Transform parent, string text, float x, float y, float w, float h, Action? click, string name)
    {
        var b = UIFactory.Button(parent, text, click, w, h, name);
        b.RectTransform.PlaceTopLeft(x, y, w, h);
        return b;
    }

    /// <summary>A button that starts inert and fully transparent (text and image), to fade in later.</summary>
    static Button HiddenButton(Transform parent, string text, float x, float y, Action click, string name)
    {
        var b = Btn(parent, text, x, y, 220, 60, click, name);
        // Image and label have separate opacities, so revealing the button takes three changes:
        // both alphas and Interactable. Raising the alphas alone would show a button that does not
        // respond.
        b.Interactable = false;
        if (b.TargetGraphic != null) b.TargetGraphic.Alpha = 0f;
        var label = b.SceneObject.GetComponentInChildren<Label>();
        if (label != null) label.Alpha = 0f;
        return b;
    }

    /// <summary>Title art: a banner in the title's colour (the Chinese one a little warmer).</summary>
    public static Sprite TitleArt(string name, Color color) =>
        Sprite.CreatePlaceholder(name, IconShape.RoundedSquare, color, "", 256);

    /// <summary>The title banner with its word in the language of the art shown.</summary>
    static Image Title(Transform panel, string chinese, string english)
    {
        // Centred by hand in a 900 wide panel: (900 - 360) / 2 = 270. No sprite is given yet; the
        // callers store a Chinese and an English one on the screen.
        var title = UIFactory.Image(panel, null, Color.White, 360, 96, "TitleBg");
        title.RectTransform.PlaceTopLeft(270, 16, 360, 96);
        // The word is chosen while the screen is being built, so a later change of language does
        // not alter it.
        var word = UIFactory.Label(title.Transform, ChapterEndText.IsChinese() ? chinese : english, 52, Color.White, TextAnchor.MiddleCenter, name: "TitleWord");
        word.RectTransform.Stretch();
        word.FontStyle = FontStyle.Bold;
        return title;
    }

    public static UIMapWaitMgr MapWait(Transform canvas)
    {
        var template = new Template("UIMapWait", root =>
        {
            var panel = Panel(root, 560, 300, backdrop: false);
            var s = root.AddComponent<UIMapWaitMgr>();
            // Starts empty and is handed over through m_WaitTimeText. Its 520 by 260 area leaves
            // 20 free on each side of the panel.
            var text = UIFactory.Label(panel, "", 30, Color.White, TextAnchor.MiddleCenter, name: "WaitTime");
            // Centred pivot: the digits shrink towards their middle.
            text.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(520, 260));
            text.Wrap = true;
            s.m_WaitTimeText = text;
        });
        return SceneObject.Instantiate(template, canvas).GetComponent<UIMapWaitMgr>()!;
    }

    public static UISectionTimeAd SectionTimeAd(Transform canvas)
    {
        var template = new Template("UISectionTimeAd", root =>
        {
            var panel = Panel(root, 640, 340);
            var s = root.AddComponent<UISectionTimeAd>();
            s.m_bLockOperation = true;
            Text(panel, LngTranslate.Replace("冷却中"), 32, TitleColor, TextAnchor.MiddleCenter, 0, 18, 640, 48, "Title");
            s.m_TipsText = Text(panel, "", 26, Color.White, TextAnchor.MiddleCenter, 30, 84, 580, 40, "Tips");
            Text(panel, LngTranslate.Replace("观看广告可跳过冷却立即出发"), 22, NoteColor, TextAnchor.MiddleCenter, 30, 140, 580, 60, "Note").Wrap = true;
            // The two buttons mirror each other: 90 free, 200 wide, a gap of 60, 200 wide, 90
            // free, in all the panel's 640. Changing one width means moving the other button.
            var watch = Btn(panel, LngTranslate.Replace("观看广告"), 90, 250, 200, 56, s.OnShowAD, "ShowAD");
            // Relies on the factory giving the button a target graphic; a null here would throw.
            watch.TargetGraphic!.Color = UITheme.Accent;
            s.m_ShowADBtn = watch;
            var close = Btn(panel, LngTranslate.Replace("返回"), 350, 250, 200, 56, s.OnCloseUI, "Close");
            s.m_FirstSelected = watch.SceneObject;
            s.m_BackButton = close;
        });
        // The result cannot be null as long as the callback adds this component to the root, which
        // is why the null check is waived.
        return SceneObject.Instantiate(template, canvas).GetComponent<UISectionTimeAd>()!;
    }

    public static UISuccessMgr Success(Transform canvas)
    {
        var template = new Template("UISuccess", root =>
        {
            var panel = Panel(root, 900, 580);
            var s = root.AddComponent<UISuccessMgr>();
            s.m_bLockOperation = true;
            s.m_China_Sprite = TitleArt("SuccessTitleCn", Color.FromBytes(0xE0, 0xA0, 0x2E));
            s.m_English_Sprite = TitleArt("SuccessTitleEn", Gold);
            s.m_TitleBg = Title(panel, "胜利", "VICTORY");

            // Starts below the title, which ends at 16 + 96 = 112, and ends at 564 of the panel's
            // 580. The positions that follow count from this area's corner.
            var content = UIFactory.Create("Content", panel, 900, 440);
            content.PlaceTopLeft(0, 124, 900, 440);
            s.m_ContentUI = content.SceneObject;
            var c = content.Transform;
            // Right aligned and ending at 400, while the new level is left aligned from 500, so
            // both numbers stay close to the arrow box at 410 to 490 whatever their length.
            s.m_BeforeLevelText = Text(c, "", 34, Color.White, TextAnchor.MiddleRight, 250, 0, 150, 50, "BeforeLevel");
            var arrow = UIFactory.Create("Arrow", c, 80, 50);
            arrow.PlaceTopLeft(410, 0, 80, 50);
            var arrowImg = UIFactory.Image(arrow.Transform, Sprite.CreatePlaceholder("LevelArrow", IconShape.Triangle, Gold, "", 64), Color.White, 40, 40, "ArrowImage");
            arrowImg.RectTransform.PlaceTopLeft(20, 5, 40, 40);
            // Only the image is transparent; its holder stays in place as m_ArrowPos. The new
            // level also starts at zero opacity, so at first only the old level can be seen.
            arrowImg.Alpha = 0f;
            s.m_ArrowPos = arrow.SceneObject;
            s.m_ArrowUI = arrowImg;
            var now = Text(c, "", 34, Gold, TextAnchor.MiddleLeft, 500, 0, 150, 50, "NowLevel");
            now.Alpha = 0f;
            s.m_NowLevelText = now;

            // Filled as a fraction from 0 to 1. It only displays progress, so input is turned off
            // and the handle, if there is one, is hidden.
            var bar = UIFactory.Slider(c, 0, 1, 0, false, 600, 30, "RoleExp");
            bar.RectTransform.PlaceTopLeft(150, 64, 600, 30);
            bar.Interactable = false;
            bar.HandleRect?.SceneObject.SetActive(false);
            s.m_RoleExpSlider = bar;
            // Right aligned to end at 750, the same edge as the bar (150 + 600).
            s.m_RoleNowExpText = Text(c, "", 22, NoteColor, TextAnchor.MiddleRight, 550, 100, 200, 30, "RoleNowExp");
            s.m_RoleAddExpText = Text(c, "", 30, Gold, TextAnchor.MiddleLeft, 150, 100, 300, 40, "RoleAddExp");

            Text(c, LngTranslate.Replace("奖励"), 24, TitleColor, TextAnchor.MiddleLeft, 60, 160, 200, 36, "RewardTitle");
            var rewards = RowTemplates.RewardList(c, 780, scroll: true);
            // The height comes from the reward template, so the list follows a change of the row
            // size, but the button below it stays at 350.
            rewards.RectTransform.PlaceTopLeft(60, 204, 780, RowTemplates.RewardSize.Y);
            s.m_RewardInfoListView = rewards;

            var back = HiddenButton(c, LngTranslate.Replace("返回"), 340, 350, s.OnCloseSuccessUI, "BackMap");
            s.m_BackMapBtn = back;
            // The same button serves as back button and first selection, although it starts inert
            // and transparent.
            s.m_BackButton = back;
            s.m_FirstSelected = back.SceneObject;
        });
        return SceneObject.Instantiate(template, canvas).GetComponent<UISuccessMgr>()!;
    }

    public static UIFailureMgr Failure(Transform canvas)
    {
        var template = new Template("UIFailure", root =>
        {
            var panel = Panel(root, 900, 580);
            var s = root.AddComponent<UIFailureMgr>();
            s.m_bLockOperation = true;
            s.m_China_Sprite = TitleArt("FailureTitleCn", Color.FromBytes(0xC0, 0x28, 0x24));
            s.m_English_Sprite = TitleArt("FailureTitleEn", Blood);
            s.m_TitleBg = Title(panel, "失败", "DEFEAT");

            var content = UIFactory.Create("Content", panel, 900, 440);
            content.PlaceTopLeft(0, 124, 900, 440);
            s.m_ContentUI = content.SceneObject;
            var c = content.Transform;

            // This group and the revive group below cover the same 900 by 330 area and both are
            // left active here, so the screen must show one at a time or their texts overlap.
            var failure = UIFactory.Create("Failure", c, 900, 330);
            failure.PlaceTopLeft(0, 0, 900, 330);
            s.m_FailureUI = failure.SceneObject;
            var heading = Text(failure.Transform, "", 30, TitleColor, TextAnchor.MiddleLeft, 160, 0, 580, 44, "Title");
            heading.Alpha = 0f;
            s.m_Title = heading;
            // The text wraps within 580, centred by the 160 on either side, and starts at the top
            // so that longer advice grows downwards.
            var advice = Text(failure.Transform, "", 26, Color.White, TextAnchor.UpperLeft, 160, 56, 580, 260, "Advice");
            advice.Wrap = true;
            advice.LineSpacing = 1.3f;
            s.m_Advice = advice;

            var revive = UIFactory.Create("Resurgence", c, 900, 330);
            revive.PlaceTopLeft(0, 0, 900, 330);
            s.m_ResurgenceUI = revive.SceneObject;
            s.m_ResurgenceTime = Text(revive.Transform, "", 80, Gold, TextAnchor.MiddleCenter, 350, 40, 200, 120, "ResurgenceTime");
            Btn(revive.Transform, LngTranslate.Replace("复活"), 220, 220, 200, 56, s.OnResurgenceRole, "Resurgence");
            // No click is wired here, unlike the revive button; the screen gets the button through
            // m_CancleBtn.
            s.m_CancleBtn = Btn(revive.Transform, LngTranslate.Replace("放弃"), 480, 220, 200, 56, null, "Cancle");

            // Placed at 350, under both 330 high groups and outside them, so hiding either group
            // does not hide it. Its caption is empty at first, and its label is transparent too.
            var back = HiddenButton(c, "", 340, 350, s.OnCloseFailureUI, "BackMap");
            s.m_BackMapBtn = back;
            s.m_BackButton = back;
            s.m_FirstSelected = back.SceneObject;
        });
        return SceneObject.Instantiate(template, canvas).GetComponent<UIFailureMgr>()!;
    }
}
