/*
 * Checks the short-lived HUD messages (sliding toast, blinking hint, guide icon, item tooltip,
 * dialog box) against engine time that the tests step by hand. xUnit makes a new instance for each
 * test, so m_World starts as a fresh engine with its own scene and canvas, and Dispose takes it
 * down. A widget is built on an inactive root, given its parts, activated, then driven by a method
 * call or an event. Run moves time on, and timings are bracketed by one look before and one after
 * the expected moment.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Mirvel;
using Mirvel.UI;
using StaticData;
using Vardon.HUD;

namespace Game.Tests.UI;

[Collection(UiCollection.Name)]
public sealed class TipsTests : IDisposable
{
    readonly UiWorld m_World = new();
    /// <summary>
    /// Coarser than UiWorld.Dt (1/60 s); the waits passed to Run are multiples of it.
    /// </summary>
    const float Dt = 0.05f;

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Rounds instead of truncating, because a float quotient may land just under the whole number:
    /// 0.75 / 0.05 has to give 15 steps, not 14.
    /// </summary>
    void Run(float seconds) => m_World.Runtime.Step((int)MathF.Round(seconds / Dt), Dt);

    /// <summary>
    /// The flags leave out parts to make incomplete toasts. The label is a child of the tip, so
    /// text has no effect when tip is false.
    /// </summary>
    UIMessageTips Toast(bool bg = true, bool tip = true, bool text = true)
    {
        var root = UIFactory.Create("Toast", m_World.Canvas.Transform);
        // Stays inactive until the parts are attached, so that the component wakes with its fields
        // set.
        root.SceneObject.SetActive(false);
        var t = root.SceneObject.AddComponent<UIMessageTips>();
        if (bg) { t.m_TipPopBgUI = UIFactory.Panel(root.Transform, name: "Bg").SceneObject; t.m_TipPopBgUI.SetActive(false); }
        if (tip)
        {
            t.m_TipPopUI = UIFactory.Create("Tip", root.Transform, 400, 50).SceneObject;
            t.m_TipPopUI.SetActive(false);
            if (text) t.m_TipText = UIFactory.Label(t.m_TipPopUI.Transform, "");
        }
        root.SceneObject.SetActive(true);
        return t;
    }

    static float Y(UIMessageTips t) => t.m_TipPopUI!.Transform.LocalPosition.Y;

    [Fact]
    public void A_toast_stays_its_time_then_slides_up_and_hides_with_its_background()
    {
        var t = Toast();
        Assert.Same(t, UIMessageTips.Instance);
        // A time of 0 selects the default wait, which the next checks place between 0.75 s and
        // 0.95 s.
        t.OnShowTipPop("你好", 0f);
        Run(0.75f);
        Assert.True(t.m_TipPopUI!.ActiveSelf && t.m_TipPopBgUI!.ActiveSelf);
        Assert.Equal(0f, Y(t));
        Assert.Equal("你好", t.m_TipText!.Text);
        // 0.95 s in: the slide is under way, between rest at 0 and its end at 80.
        Run(0.2f);
        Assert.InRange(Y(t), 1f, 79f);
        // 1.2 s in: the slide is over, and Y keeps its end value of 80 after the tip is hidden.
        Run(0.25f);
        Assert.False(t.m_TipPopUI.ActiveSelf);
        Assert.False(t.m_TipPopBgUI.ActiveSelf);
        Assert.Equal(80f, Y(t), 2);
    }

    [Fact]
    public void A_second_toast_half_a_second_later_replaces_the_first_and_lasts_its_own_time()
    {
        var t = Toast();
        t.OnShowTipPop("one", 0f);
        Run(0.5f);
        // The first toast is still waiting at 0.5 s. Its pending slide has to be dropped, or it
        // would carry the second text away early.
        t.OnShowTipPop("two", 0f);
        Assert.Equal("two", t.m_TipText!.Text);
        Run(0.75f); // 1.25 s: the first would have slid away by now
        Assert.True(t.m_TipPopUI!.ActiveSelf);
        Assert.Equal(0f, Y(t));
        Run(0.45f); // 1.7 s: the second has slid away
        Assert.False(t.m_TipPopUI.ActiveSelf);
        // A given time replaces the default.
        t.OnShowTipPop("three", 2f);
        // 1.9 s is past the default wait and slide together, so the tip is still up because of the
        // given 2 s.
        Run(1.9f);
        Assert.True(t.m_TipPopUI.ActiveSelf);
    }

    [Fact]
    public void Without_the_slide_the_tip_and_background_hide_after_the_wait()
    {
        var t = Toast();
        t.IsNeedAnimation = false;
        t.OnShowTipPop("x", 0f);
        Run(0.75f);
        Assert.True(t.m_TipPopUI!.ActiveSelf);
        // 0.85 s in: with no slide, the end of the wait hides both parts at once and Y has not
        // moved.
        Run(0.1f);
        Assert.False(t.m_TipPopUI.ActiveSelf);
        Assert.False(t.m_TipPopBgUI!.ActiveSelf);
        Assert.Equal(0f, Y(t));
    }

    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    public void Missing_parts_of_a_toast_are_skipped(bool bg, bool tip, bool text)
    {
        var t = Toast(bg, tip, text);
        t.OnShowTipPop("x", 0f);
        // 1.5 s covers the wait and the slide, so the hiding steps run with the parts missing too.
        Run(1.5f);
        Assert.Empty(m_World.Log.Errors);
        if (tip) Assert.False(t.m_TipPopUI!.ActiveSelf);
        if (bg) Assert.False(t.m_TipPopBgUI!.ActiveSelf);
    }

    UITipsPop Blinker()
    {
        var root = UIFactory.Create("Blink", m_World.Canvas.Transform);
        root.SceneObject.SetActive(false);
        var p = root.SceneObject.AddComponent<UITipsPop>();
        // Left active here; the component hides it on waking, as the first assertion of the next
        // test shows.
        p.m_TipPopBgUI = UIFactory.Create("Bg", root.Transform).SceneObject;
        p.m_TipPopUI = UIFactory.Image(p.m_TipPopBgUI.Transform, color: new Color(1, 1, 1, 0));
        p.m_TipText = UIFactory.Label(p.m_TipPopBgUI.Transform, "");
        root.SceneObject.SetActive(true);
        return p;
    }

    [Fact]
    public void The_blinking_hint_runs_three_fades_in_and_out_then_hides_and_a_new_one_restarts_it()
    {
        var p = Blinker();
        Assert.False(p.m_TipPopBgUI!.ActiveSelf);
        p.OnShowPop("hint");
        Assert.True(p.m_TipPopBgUI.ActiveSelf);
        // One fade takes 1.5 s, so alpha is 1 at 1.5 s and 0 again at 3 s. Three such pairs last 9
        // s.
        Run(1.5f);
        Assert.Equal(1f, p.m_TipText!.Alpha, 2);
        Run(1.5f);
        Assert.Equal(0f, p.m_TipPopUI!.Alpha, 2);
        // 8.9 s in, the last fade-out is still running; the next wait ends at 9.1 s, just past it.
        Run(5.9f);
        Assert.True(p.m_TipPopBgUI.ActiveSelf);
        Run(0.2f);
        Assert.False(p.m_TipPopBgUI.ActiveSelf);

        p.OnShowPop("first");
        Run(4f);
        p.OnShowPop("second");
        Run(5.5f); // 9.5 s after the first: the first pair no longer hides it
        Assert.True(p.m_TipPopBgUI.ActiveSelf);
        Assert.Equal("second", p.m_TipText.Text);
        // The second hint is 5.5 s old before this wait and 9.1 s old after it, so it gets three
        // full pairs of its own.
        Run(3.6f);
        Assert.False(p.m_TipPopBgUI.ActiveSelf);
    }

    [Fact]
    public void The_guide_icon_pops_in_and_closing_it_starts_the_translated_hint()
    {
        // Set before CloseShow starts the hint: the text expected at the end is the English one in
        // row 9 of cfg_language. UiWorld.Reset restores the default language.
        ConfigDefine.LNG = ConfigLanguage.EN;
        var p = Blinker();
        var root = UIFactory.Create("Guide", m_World.Canvas.Transform);
        root.SceneObject.SetActive(false);
        var g = root.SceneObject.AddComponent<HUDGuideIcon>();
        g.m_IconUI = UIFactory.Image(root.Transform).SceneObject;
        g.m_IconUI.SetActive(false);
        root.SceneObject.SetActive(true);

        g.OnShowGuideIcon();
        Assert.True(g.m_IconUI.ActiveSelf);
        Assert.Equal(0.5f, g.m_IconUI.Transform.LocalScale.X, 3);
        float peak = 0;
        // 20 steps of 0.05 s sample one second. The peak is kept because the overshoot above 1 is
        // gone again by the end.
        for (int i = 0; i < 20; i++) { m_World.Runtime.Step(Dt); peak = MathF.Max(peak, g.m_IconUI.Transform.LocalScale.X); }
        Assert.True(peak > 1f, "back-out easing overshoots");
        Run(0.1f);
        Assert.Equal(Vector3.One, g.m_IconUI.Transform.LocalScale);

        // The test never hands p to g; CloseShow reaches the hint by itself.
        g.CloseShow();
        Assert.False(g.m_IconUI.ActiveSelf);
        Assert.True(p.m_TipPopBgUI!.ActiveSelf);
        Assert.Equal("Tap to switch weapons quickly", p.m_TipText!.Text);
    }

    [Fact]
    public void The_item_tooltip_follows_its_event_and_stays_hidden_without_a_row()
    {
        var root = UIFactory.Create("PropTip", m_World.Canvas.Transform);
        root.SceneObject.SetActive(false);
        var tip = root.SceneObject.AddComponent<PropTip>();
        tip.tooltipObject = UIFactory.Panel(root.Transform).SceneObject;
        tip.m_PropName = UIFactory.Label(tip.tooltipObject.Transform, "");
        tip.m_Desription = UIFactory.Label(tip.tooltipObject.Transform, "");
        root.SceneObject.SetActive(true);
        Assert.False(tip.IsActive());

        var wood = ManagerConfig.GetInstance().GetConfig<cfg_Item_original>(10);
        EventHandler.ExecuteEvent<bool, cfg_Item_original?>(EventName.ShowHideItemTips, true, wood);
        Assert.True(tip.IsActive());
        Assert.Equal(("木材", "一根木头"), (tip.m_PropName.Text, tip.m_Desription.Text));
        EventHandler.ExecuteEvent<bool, cfg_Item_original?>(EventName.ShowHideItemTips, false, null);
        Assert.False(tip.IsActive());
        Assert.Equal("木材", tip.m_PropName.Text);
        // A request to show without a row counts as hidden, since there is nothing to fill the
        // labels with.
        EventHandler.ExecuteEvent<bool, cfg_Item_original?>(EventName.ShowHideItemTips, true, null);
        Assert.False(tip.IsActive());

        EngineObject.Destroy(root.SceneObject);
        m_World.Step();
        Assert.Null(PropTip.Instance);
        // Raised after the tooltip is destroyed: a listener that still touched its objects would
        // show up in the error log.
        EventHandler.ExecuteEvent<bool, cfg_Item_original?>(EventName.ShowHideItemTips, true, wood);
        Assert.Empty(m_World.Log.Errors);
    }

    [Fact]
    public void The_dialog_box_shows_a_line_only_when_it_exists()
    {
        // Both static calls run before a dialog exists and must do nothing; a throw here would
        // fail the test.
        HUDDialog.ShowText("nobody");
        HUDDialog.Hide();
        var box = UIFactory.Panel(m_World.Canvas.Transform, name: "Dialog");
        box.SceneObject.SetActive(false);
        var d = box.SceneObject.AddComponent<HUDDialog>();
        d.m_Content = UIFactory.Label(box.Transform, "");
        box.SceneObject.SetActive(true);
        Assert.False(box.SceneObject.ActiveSelf); // hides itself when made
        HUDDialog.ShowText("救救我");
        Assert.True(box.SceneObject.ActiveSelf);
        Assert.Equal("救救我", d.m_Content.Text);
        HUDDialog.Hide();
        Assert.False(box.SceneObject.ActiveSelf);
    }
}
