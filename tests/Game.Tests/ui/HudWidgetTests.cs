/*
 * Checks the HUD widgets at three levels, with the static EventHandler as the link between whoever
 * raises a value and the widget that shows it. HudWidgetTests builds single widgets on a bare
 * canvas and raises their events by hand. BattleHudTests runs the player demo, so health, weapons
 * and grenades raise the events themselves. HudAllocationTests repeats frames after a warm-up and
 * requires that the current thread allocates no bytes. Widgets bind to their event when enabled,
 * so names and references have to be set before that.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Actors;
using Game.Tests.Core;
using Game.Tests.Player;
using Mirvel;
using Mirvel.UI;
using Vardon;
using Vardon.HUD;
using Vardon.Weapon;

namespace Game.Tests.UI;

/// <summary>The event-bound widgets on their own, on a headless canvas stepped at 0.1 s.</summary>
[Collection(ActorCollection.Name)]
public sealed class HudWidgetTests : IDisposable
{
    readonly CoreWorld W = new();
    /// <summary>
    /// Initializers run in textual order, so this has to stay below W for the canvas to be built
    /// inside a running world.
    /// </summary>
    readonly Canvas Canvas = UIFactory.Canvas("HUD", new Vector2(1280, 720));

    public void Dispose() => W.Dispose();

    /// <summary>
    /// The object is switched off before the component is added and on again after setup, so the
    /// widget is first enabled with its event name and references in place. Without this it would
    /// bind under whatever name it had before setup.
    /// </summary>
    T Widget<T>(Action<T>? setup = null, string name = "Widget") where T : Behaviour, new()
    {
        var o = UIFactory.Image(Canvas.Transform, null, null, 10, 10, name).SceneObject;
        o.SetActive(false);
        var w = o.AddComponent<T>();
        setup?.Invoke(w);
        o.SetActive(true);
        return w;
    }

    /// <summary>
    /// Only the number label is supplied here; the tests read m_Image without setting it, so the
    /// widget picks up the Image that Widget puts on the same object.
    /// </summary>
    HUDImageFill Fill(string eventName = EventName.Health) => Widget<HUDImageFill>(f =>
    {
        f.m_EventName = eventName;
        f.NumText = UIFactory.Label(Canvas.Transform, "", name: "Num");
    });

    /// <summary>
    /// The fill is now / max held within 0 to 1, and 0 when max is not positive or now is NaN. The
    /// text cuts both numbers toward zero without clamping them: 99.7 shows as 99, -2.5 as -2, and
    /// 150 of 100 still reads 150/100.
    /// </summary>
    [Theory]
    [InlineData(99.7f, 100f, 0.997f, "99/100")]
    [InlineData(75.6f, 100f, 0.756f, "75/100")]
    [InlineData(57f, 120f, 0.475f, "57/120")]
    [InlineData(-2.5f, 100f, 0f, "-2/100")]
    [InlineData(150f, 100f, 1f, "150/100")]
    [InlineData(5f, 0f, 0f, "5/0")]
    [InlineData(5f, -3f, 0f, "5/-3")]
    [InlineData(float.NaN, 100f, 0f, "0/100")]
    public void A_fill_shows_now_over_max_in_whole_numbers_and_never_a_bad_fill(float now, float max, float fill, string text)
    {
        var f = Fill();
        // Starting from 0.5 makes the rows that expect 0 prove that the fill was written and not
        // merely left alone.
        f.m_Image!.FillAmount = 0.5f;
        EventHandler.ExecuteEvent(EventName.Health, now, max);
        Assert.Equal(fill, f.m_Image.FillAmount, 4);
        Assert.Equal(text, f.NumText!.Text);
    }

    [Fact]
    public void A_widget_hears_only_while_enabled_and_an_empty_or_clashing_name_never_updates_nor_throws()
    {
        var health = Fill();
        var unnamed = Fill("");
        Widget<HUDText>(t => t.m_EventName = "");   // another payload under the same empty name
        // HUDText carries a different payload from the two floats already bound under Health. The
        // fill is created first, so the later widget is the one refused, with an error in the log.
        var clash = Widget<HUDText>(t => t.m_EventName = EventName.Health);
        EventHandler.ExecuteEvent(EventName.Health, 30f, 100f);
        Assert.Equal("30/100", health.NumText!.Text);
        Assert.Equal("", unnamed.NumText!.Text);
        Assert.Equal("", clash.GetComponent<Label>()?.Text ?? "");
        Assert.Contains(W.Errors, e => e.StartsWith("HUD widget not bound:", StringComparison.Ordinal));

        health.Enabled = false;
        EventHandler.ExecuteEvent(EventName.Health, 40f, 100f);
        Assert.Equal("30/100", health.NumText.Text);
        // Enabling does not replay the value missed while disabled; it takes the next raise to
        // bring the text to 40/100.
        health.Enabled = true;
        EventHandler.ExecuteEvent(EventName.Health, 40f, 100f);
        Assert.Equal("40/100", health.NumText.Text);
        // A raise with another payload is not delivered.
        EventHandler.ExecuteEvent(EventName.Health, 50);
        Assert.Equal("40/100", health.NumText.Text);
    }

    /// <summary>
    /// Both ends are excluded: 0 and 1 hide the content just as values out of range and NaN do.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, false)]
    [InlineData(-0.2f, false)]
    [InlineData(1.5f, false)]
    [InlineData(float.NaN, false)]
    [InlineData(0.5f, true)]
    public void Use_progress_shows_only_strictly_between_empty_and_full(float fill, bool shown)
    {
        var content = UIFactory.Panel(Canvas.Transform, null, "Content");
        var image = UIFactory.Image(content.Transform, null, Color.White, 10, 10, "Fill");
        var p = Widget<HUDProgress>(x => { x.m_Content = content.SceneObject; x.m_Image = image; });
        // Enabling alone hides the content, before any event has arrived.
        Assert.False(content.SceneObject.ActiveSelf);
        // This raise brings the content up first, so the rows that expect it hidden test a real
        // change from shown to hidden.
        EventHandler.ExecuteEvent(EventName.ProgressInfo, 0.5f, Color.White);
        EventHandler.ExecuteEvent(EventName.ProgressInfo, fill, new Color(0, 1, 0, 1));
        Assert.Equal(shown, content.SceneObject.ActiveSelf);
        if (shown)
        {
            Assert.Equal(0.5f, p.m_Image!.FillAmount);
            Assert.Equal(new Color(0, 1, 0, 1), p.m_Image.Color);
        }
    }

    /// <summary>
    /// With auto-hide the image is enabled only while an event sprite is shown; without it the
    /// default sprite stays visible. A null sprite brings the default back in both cases.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_action_icon_shows_a_sprite_and_falls_back_to_its_default(bool autoHide)
    {
        var start = PlaceholderIcons.For("Start");
        var use = PlaceholderIcons.For("Use");
        // Built by hand because Widget makes its image without a sprite, and here the starting
        // sprite must be there before the component is enabled to serve as the default.
        var o = UIFactory.Image(Canvas.Transform, start, null, 10, 10, "Action").SceneObject;
        o.SetActive(false);
        var c = o.AddComponent<HUDChangeSprite>();
        c.m_EventName = EventName.OnChangeActionUI;
        c.m_AutoHide = autoHide;
        o.SetActive(true);
        var image = o.GetComponent<Image>()!;
        Assert.Equal(!autoHide, image.Enabled);
        // The type argument is spelled out so that this raise and the null one below carry the
        // same payload type; a bare null gives the compiler nothing to infer from.
        EventHandler.ExecuteEvent<Sprite?>(EventName.OnChangeActionUI, use);
        Assert.Same(use, image.Sprite);
        Assert.True(image.Enabled);
        EventHandler.ExecuteEvent<Sprite?>(EventName.OnChangeActionUI, null);
        Assert.Same(start, image.Sprite);
        Assert.Equal(!autoHide, image.Enabled);
    }

    [Fact]
    public void Slots_texts_positions_and_the_eat_toggle_follow_their_events()
    {
        var icon = UIFactory.Image(Canvas.Transform, null, null, 10, 10, "Icon");
        var bg = UIFactory.Image(Canvas.Transform, null, null, 10, 10, "Bg");
        var info = Widget<HUDItemInfo>(i => { i.m_EventName = "Slot"; i.m_Icon = icon; i.m_Bg = bg; i.m_Count = UIFactory.Label(Canvas.Transform, ""); });
        var sprite = PlaceholderIcons.For("Can");
        EventHandler.ExecuteEvent<int, Sprite?>("Slot", 12, sprite);
        Assert.Equal(("12", true, true), (info.m_Count!.Text, icon.SceneObject.ActiveSelf, bg.Enabled));
        Assert.Same(sprite, icon.Sprite);
        // A null sprite deactivates the icon's object but only disables the background image,
        // hence the two different checks. The count is still written, even when negative.
        EventHandler.ExecuteEvent<int, Sprite?>("Slot", -3, null);
        Assert.Equal(("-3", false, false), (info.m_Count.Text, icon.SceneObject.ActiveSelf, bg.Enabled));
        // Missing parts are skipped.
        Widget<HUDItemInfo>(i => i.m_EventName = "Slot2");
        EventHandler.ExecuteEvent<int, Sprite?>("Slot2", 1, sprite);

        var pos = Widget<HUDImagePosition>(p => { p.m_EventName = "Slide"; p.m_localPosition = new Vector3(0, 4, 2); });
        EventHandler.ExecuteEvent("Slide", 0.5f);
        // The event drives x alone, here 0.5 to 15; y and z come from m_localPosition.
        Assert.Equal(new Vector3(15, 4, 2), pos.Transform.LocalPosition);

        var color = Widget<HUDImageColor>(c => c.m_EventName = EventName.DamageFullScreen);
        EventHandler.ExecuteEvent(EventName.DamageFullScreen, new Color(1, 0, 0, 0.4f));
        Assert.Equal(new Color(1, 0, 0, 0.4f), color.m_Image!.Color);

        var idle = PlaceholderIcons.For("Idle");
        var busy = PlaceholderIcons.For("Busy");
        var eat = Widget<HUDBtnImgChange>(b => { b.m_Default = idle; b.m_Busy = busy; });
        eat.m_ImgChange = eat.GetComponent<Image>();
        eat.m_ImgChange!.Sprite = idle;
        // The event has no payload, so the widget must remember its own state: the first raise
        // swaps idle for busy and the second swaps it back.
        EventHandler.ExecuteEvent(EventName.OnQuickEatSwitch);
        Assert.Same(busy, eat.m_ImgChange.Sprite);
        EventHandler.ExecuteEvent(EventName.OnQuickEatSwitch);
        Assert.Same(idle, eat.m_ImgChange.Sprite);

        var touch = Widget<HUDTouchCheck>();
        Assert.True(touch.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_timed_hide_waits_a_full_delay_from_its_latest_enable_and_a_click_hides_at_once()
    {
        var target = UIFactory.Panel(Canvas.Transform, null, "Hint").SceneObject;
        var hider = Widget<HideUIMgr>(h => h.HideUI = target);
        W.Step(10);   // 1.0 s
        // Disabling and enabling must cancel the first countdown. At the first check 2.4 s have
        // passed since the first enable, so a timer left over from it would already have hidden
        // the target. The hide then has to fall between 1.4 and 1.6 s after the second enable.
        hider.Enabled = false;
        hider.Enabled = true;
        W.Step(14);   // 1.4 s after the second enable, 2.4 s after the first
        Assert.True(target.ActiveSelf);
        W.Step(2);
        Assert.False(target.ActiveSelf);

        target.SetActive(true);
        // No step follows the click, so the hide must happen within the call itself.
        hider.OnPointerClick(new PointerEventData());
        Assert.False(target.ActiveSelf);
        // No target: nothing to do.
        Widget<HideUIMgr>();
        // Runs 2.0 s, past the delay, so the timer fires with no target set.
        W.Step(20);
    }
}

/// <summary>The battle HUD on the player demo, fed by the player and the weapons.</summary>
[Collection(ActorCollection.Name)]
public sealed class BattleHudTests
{
    /// <summary>
    /// Runs five frames before handing over, so the HUD has received its first values. The caller
    /// owns the world and must dispose it.
    /// </summary>
    static PlayerWorld Arena()
    {
        var w = new PlayerWorld();
        w.Step(5);
        return w;
    }

    /// <summary>
    /// Includes inactive objects and throws when no name matches. The cast goes through object
    /// because C# has no direct conversion from a type parameter constrained only to class to
    /// Component.
    /// </summary>
    static T Find<T>(string name) where T : class =>
        SceneObject.FindObjectsOfType<T>(true).First(c => ((Component)(object)c).SceneObject.Name == name);

    /// <summary>
    /// Single throws when no bar, or more than one, listens to the event, so a duplicate in the
    /// template fails here.
    /// </summary>
    static HUDImageFill Bar(string eventName) =>
        SceneObject.FindObjectsOfType<HUDImageFill>(true).Single(f => f.m_EventName == eventName);

    [Fact]
    public void The_bars_follow_the_players_health_stamina_and_energy()
    {
        using var w = Arena();
        var p = w.Player.m_Property;
        Assert.Equal(UINumber.Format((int)p.Health) + "/" + UINumber.Format(p.MaxHealth), Bar(EventName.Health).NumText!.Text);
        Assert.Equal(p.Energy / p.MaxEnergy, Bar(EventName.Energy).m_Image!.FillAmount, 4);

        w.Player.ApplyDamage(new DamageData { Damage = 25 });
        w.Step();
        var health = Bar(EventName.Health);
        Assert.Equal(p.Health / p.MaxHealth, health.m_Image!.FillAmount, 4);
        Assert.Equal(UINumber.Format((int)p.Health) + "/" + UINumber.Format(p.MaxHealth), health.NumText!.Text);

        w.Player.SetStamina(30);
        w.Player.SetEnergy(20f);
        w.Step();
        Assert.Equal(p.Stamina / p.MaxStamina, Bar(EventName.Stamina).m_Image!.FillAmount, 4);
        // Guards the line above: two full values would also agree, so stamina must really have
        // dropped.
        Assert.True(p.Stamina < p.MaxStamina);
        Assert.Equal(20f / p.MaxEnergy, Bar(EventName.Energy).m_Image!.FillAmount, 4);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Weapon_kind_buttons_reload_time_and_grenades_follow_the_weapons()
    {
        using var w = Arena();
        var fire = Find<HUDEnableCheck>("Fire");
        var melee = Find<HUDEnableCheck>("Melee");
        var gun = w.Bag.CurrentWeapon!;
        Assert.Equal(ControlType.Gun, gun.ControllType);
        Assert.Equal((true, false), (fire.m_Image!.Enabled, melee.m_Image!.Enabled));

        // The kit's gun starts empty and reloads: the time left counts down in tenths.
        var reload = Find<HUDText>(EventName.ReloadInfo).m_Text!;
        w.Step(2);
        Assert.EndsWith("S", reload.Text, StringComparison.Ordinal);
        // Cuts off the trailing S before parsing, so 1.5S becomes 1.5. The range then shows that
        // the time left is still above zero and no longer than the gun's full reload.
        float left = float.Parse(reload.Text[..^1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(left, 0.1f, gun.m_Property.ReloadTime);
        // Lets the reload finish before Q is pressed, so the weapon switch does not overlap with
        // it.
        w.Runtime.RunUntil(() => !gun.Reloading, 400, PlayerWorld.Frame);

        w.Tap(Key.Q);
        // CurrentWeapon may be null on the way from one weapon to the other, hence the
        // null-conditional access. The two extra frames give the buttons time to follow.
        w.Runtime.RunUntil(() => w.Bag.CurrentWeapon?.ControllType == ControlType.Melee, 200, PlayerWorld.Frame);
        w.Step(2);
        Assert.Equal((false, true), (fire.m_Image.Enabled, melee.m_Image.Enabled));

        var grenades = Find<HUDText>(EventName.Grenades).m_Text!;
        int before = int.Parse(grenades.Text, System.Globalization.CultureInfo.InvariantCulture);
        w.Tap(Key.G);
        // Waits on the label and not on the bag, so the check covers the whole way from key press
        // to text. The count must then be lower by exactly one.
        w.Runtime.RunUntil(() => grenades.Text != UINumber.Format(before), 300, PlayerWorld.Frame);
        Assert.Equal(UINumber.Format(before - 1), grenades.Text);
    }

    [Fact]
    public void The_template_carries_the_tips_guide_tooltip_dialog_bar_parent_missions_and_calendar()
    {
        using var w = Arena();
        // The root is found through its UIPrefabManager, and the slots are then looked up by path.
        // The mission list sits somewhere below its slot, while the calendar is a component of the
        // slot object itself.
        var hud = SceneObject.FindObjectOfType<UIPrefabManager>()!.SceneObject;
        Assert.Equal(BattleHUD.Name, hud.Name);
        Assert.NotNull(hud.Transform.Find(BattleHUD.MissionSlot)!.SceneObject.GetComponentInChildren<HUDMissionList>(true));
        Assert.NotNull(hud.Transform.Find(BattleHUD.CalendarSlot)!.SceneObject.GetComponent<HUDCalendar>());
        Assert.NotNull(hud.GetComponentInChildren<ZOrderManager>(true));
        Assert.NotNull(hud.GetComponentInChildren<HUDItemTips>(true)?.m_Tip);
        Assert.NotNull(HUDGuideIcon.Instance);
        Assert.NotNull(PropTip.Instance);
        Assert.NotNull(HUDDialog.Instance);
        Assert.True(hud.Transform.Find("TouchLayer")!.SceneObject.ActiveSelf);

        HUDGuideIcon.Instance!.OnShowGuideIcon();
        w.Step();
        HUDGuideIcon.Instance.CloseShow();
        Assert.True(UITipsPop.Instance!.m_TipPopBgUI!.ActiveSelf);
        EventHandler.ExecuteEvent(EventName.ShowTips, "notice");
        // Notices are gathered for a short window before a tip appears, so several frames have to
        // pass before the text can be found.
        w.Step(10);
        Assert.Contains(hud.GetComponentsInChildren<HUDTip>(), t => t.m_Content!.Text == "notice");
        Assert.Empty(w.Errors);
    }
}

/// <summary>Steady frames with unchanged values cost no allocation.</summary>
[Collection(ActorCollection.Name)]
public sealed class HudAllocationTests
{
    [Fact]
    public void Feeding_unchanged_values_every_frame_allocates_nothing()
    {
        using var w = new ActorWorld(scene: false);
        var canvas = UIFactory.Canvas("HUD", new Vector2(1280, 720));
        BattleHUD.Create(canvas.Transform);
        var bright = PlaceholderIcons.For("Use");
        // Sends identical values on each call, so any work the widgets do beyond noticing that
        // nothing changed shows up as allocated bytes.
        void Frame()
        {
            EventHandler.ExecuteEvent(EventName.Health, 75.6f, 100f);
            EventHandler.ExecuteEvent(EventName.Stamina, 40f, 100f);
            EventHandler.ExecuteEvent(EventName.Energy, 99.7f, 100f);
            EventHandler.ExecuteEvent(EventName.ControlType, ControlType.Gun);
            EventHandler.ExecuteEvent(EventName.ProgressInfo, 0.5f, Color.White);
            EventHandler.ExecuteEvent<Sprite?>(EventName.OnChangeActionUI, bright);
            EventHandler.ExecuteEvent(EventName.ReloadInfo, "1.5S");
            EventHandler.ExecuteEvent(EventName.ShowCalendar, new DateTime(1, 1, 3, 8, 30, 0, DateTimeKind.Unspecified), 120.4f);
            w.Runtime.Step(1f / 60f);
        }
        // Warm-up past the first sort and tip rounds, which build their buffers once.
        for (int i = 0; i < 300; i++) Frame();
        // Taken after the warm-up. The counter covers the current thread only, and the assertion
        // allows not a single byte over the 120 frames.
        long before = Allocations.Start();
        for (int i = 0; i < 120; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Name_bars_leaving_and_entering_the_view_allocate_nothing()
    {
        using var w = new ActorWorld(scene: false);
        // The bars need a main camera to decide what is in view; this one stands above and behind
        // the origin and looks at it.
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 12, -14);
        cam.Transform.LookAt(Vector3.Zero);
        var canvas = UIFactory.Canvas("HUD", new Vector2(1280, 720));
        var parent = BattleHUD.Create(canvas.Transform).GetComponentInChildren<ZOrderManager>()!.Transform;
        var template = HUDNameBar.CreateTemplate();
        const int Count = 30;
        var bars = new HUDNameBar[Count];
        var targets = new Transform[Count];
        for (int i = 0; i < Count; i++)
        {
            targets[i] = new SceneObject("Enemy" + i).Transform;
            bars[i] = SceneObject.Instantiate(template, parent).GetComponent<HUDNameBar>()!;
            // Initialize comes once per bar, before its first UpdateHUD.
            bars[i].Initialize();
        }
        float t = 0;
        int shown = 0, hidden = 0;
        void Frame()
        {
            t += 1f / 60f;
            for (int i = 0; i < Count; i++)
            {
                // Wide circles: part of each lap is out of view.
                float a = i * 0.7f + t * 2f, r = 8f + i % 6 * 5f;
                // Targets circle the origin at 2 radians per second on radii from 8 to 33 in steps
                // of 5; i = 8 gives 8 % 6 = 2 and so a radius of 18. A lap takes about 188 frames,
                // so 300 frames cover more than one both in the warm-up and in the measured run.
                targets[i].Position = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
                bars[i].UpdateHUD(targets[i], 2f);
                bars[i].UpdateHP(60f, 100f);
                if (bars[i].SceneObject.ActiveSelf) shown++; else hidden++;
            }
            w.Runtime.Step(1f / 60f);
        }
        for (int i = 0; i < 300; i++) Frame();
        long before = Allocations.Start();
        for (int i = 0; i < 300; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Without this the zero could come from bars that never changed state. The counters also
        // include the warm-up frames.
        Assert.True(shown > 0 && hidden > 0, $"shown {shown}, hidden {hidden}");
    }
}
