/*
 * Tests the guide steps that lead a player through missions, and the registry that finds scene
 * objects by name even when hidden. A guide test creates a step for a mission, which reads its row
 * from a temporary database and builds a dialog or arrow from the GuideManager's templates; the
 * test then clicks or steps frames and counts the finish requests a fake server recorded. The
 * registry tests create objects carrying HideAwake and look them up. Both classes belong to one
 * xUnit collection, so they do not run in parallel over the static managers they share.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Data;
using Game.Tests.Mirror;
using Game.Tests.UI;
using Google.Protobuf;
using Mirvel;
using Mirvel.Guide;
using Mirvel.HideObject;
using Mirvel.Net;
using StaticData;
using PBDefine = Pb.PBDefine;

namespace Game.Tests.Guide;

/// <summary>Guide steps bound to in-memory missions, on a fixed clock, with the requests they send recorded.</summary>
[Collection(UiCollection.Name)]
public sealed class GuideKitTests : IDisposable
{
    /// <summary>
    /// The id is the Cid handed to a step, the name is the object an arrow looks for, and the
    /// description is the text a dialog types. Cid 3 therefore serves both kinds of step: it types
    /// "Hello" and points at "BtnTarget".
    /// </summary>
    static readonly string[] Sql =
    {
        "CREATE TABLE cfg_mission (id INTEGER PRIMARY KEY, name TEXT, description TEXT, action_type INTEGER, action_id INTEGER, action_place INTEGER, action_count INTEGER)",
        "INSERT INTO cfg_mission VALUES (3, 'BtnTarget', 'Hello', 2, 0, 0, 1), (4, 'ToggleTarget', '', 2, 0, 0, 1), (5, 'Plain', 'x', 2, 0, 0, 1)",
        "CREATE TABLE cfg_model (id INTEGER PRIMARY KEY, name TEXT)",
        "INSERT INTO cfg_model VALUES (3007, 'Instructor')",
    };

    readonly UiWorld m_World = new();
    readonly TempConfigDb m_Db = new(Sql);
    readonly FakeServer m_Server = new();
    readonly GuideManager m_Guide;

    public GuideKitTests()
    {
        // The path and the resets come before the guide exists, so that no step can read another
        // database or mission state left by an earlier test.
        ManagerConfig.DatabasePath = m_Db.Path;
        NetPlayer.ResetForTests();
        MissionManager.ResetForTests();
        ProtoEvent.Server = m_Server;
        var holder = new SceneObject("Guide", m_World.Canvas.Transform);
        RectTransform.Of(holder).Stretch();
        m_Guide = holder.AddComponent<GuideManager>();
        m_Guide.Prefab_UIArrow = GuideTemplates.Arrow;
        m_Guide.Prefab_UIDialog = GuideTemplates.Dialog;
        m_Guide.Prefab_UIBattleDialog = GuideTemplates.BattleDialog;
        m_Guide.Prefab_UIBattleBScreen = GuideTemplates.BlackScreen;
        m_World.Step();
    }

    public void Dispose()
    {
        // The server, the time scale and the two managers are static and would reach the next test
        // if left as they are. The database goes last, after the world that reads from it.
        ProtoEvent.Server = null;
        Time.TimeScale = 1f;
        m_World.Dispose();
        MissionManager.ResetForTests();
        NetPlayer.ResetForTests();
        m_Db.Dispose();
    }

    /// <summary>
    /// The type is tested before the cast, and &amp;&amp; stops there, so messages of other types
    /// are never cast to FinishMission.
    /// </summary>
    int Finished(int id) => m_Server.Requests.Count(r => r.Type == PBDefine.FinishMission && ((Pb.FinishMission)r.Message!).Id == id);

    /// <summary>
    /// The two ids differ in role: missionId comes back in the finish request, while cid selects
    /// the configuration row. Step&lt;UIGuideDialog&gt;(77, 3) types the text of row 3 and finishes
    /// mission 77. The view is built inside SetMissionData, so callers can use it without stepping
    /// a frame.
    /// </summary>
    T Step<T>(int missionId, int cid) where T : MissionBase, new()
    {
        var obj = new SceneObject("Step" + missionId, m_World.Canvas.Transform);
        RectTransform.Of(obj).Stretch();
        var step = obj.AddComponent<T>();
        step.SetMissionData(new GMission { Id = missionId, Cid = cid });
        return step;
    }

    /// <summary>
    /// Rounding matters because the float quotient may land just under a whole number, and a bare
    /// cast would then lose a frame. At 1/60 s a frame, 1.2 s becomes 72 steps.
    /// </summary>
    void Seconds(float s) => m_World.Step((int)MathF.Round(s / UiWorld.Dt));

    [Fact]
    public void A_dialog_types_one_character_a_frame_and_only_a_click_after_typing_finishes_the_mission()
    {
        var step = Step<UIGuideDialog>(77, 3);
        var dialog = step.m_Dialog!;
        Assert.Equal("", dialog.Description!.Text);
        m_World.Step(2);
        Assert.Equal("He", dialog.Description.Text);
        // Two of the five characters are out, so this click falls during typing and must send
        // nothing.
        dialog.OnClicked();
        Assert.Equal(0, Finished(77));

        // A second text stops the first.
        var row = new cfg_mission { description = "Yo!" };
        dialog.UpdateEvent(row);
        // Ten frames are more than the three characters need. If the first text were still being
        // typed, pieces of "Hello" would show up here.
        m_World.Step(10);
        Assert.Equal("Yo!", dialog.Description.Text);
        dialog.OnClicked();
        // Each click after typing sends its own request, so two clicks give a count of 2.
        dialog.OnClicked();
        Assert.Equal(2, Finished(77));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(4f)]
    public void The_battle_dialog_types_in_real_time_whatever_the_time_scale(float scale)
    {
        var dialog = SceneObject.Instantiate(GuideTemplates.BattleDialog, m_World.Canvas.Transform).GetComponent<UIInstanceBattleDialog>()!;
        Time.TimeScale = scale;
        dialog.UpdateContent("abcdef", Color.White);
        m_World.Step(6); // 0.1 s
        // Two characters after 0.1 s and six by 0.3 s mean 0.05 s for each. On scaled time, a
        // scale of 0 would leave the text empty and 4 would already show all six letters here.
        Assert.Equal("ab", dialog.Description!.Text);
        Assert.True(dialog.IsTyping());
        m_World.Step(12);
        Assert.Equal("abcdef", dialog.Description.Text);
        Assert.False(dialog.IsTyping());
        int ended = 0;
        // Subscribed after typing has ended, so the count of 1 comes from the click and not from
        // the text running out.
        dialog.EndEvent += () => ended++;
        dialog.OnClicked();
        Assert.Equal(1, ended);
    }

    [Fact]
    public void The_battle_dialog_shows_the_heads_by_type()
    {
        var dialog = SceneObject.Instantiate(GuideTemplates.BattleDialog, m_World.Canvas.Transform).GetComponent<UIInstanceBattleDialog>()!;
        Assert.False(dialog.m_Role.m_Head!.SceneObject.ActiveSelf);
        Assert.False(dialog.m_NPC.m_Head!.SceneObject.ActiveSelf);
        dialog.SetType(DialogType.NPC, 3007);
        Assert.True(dialog.m_NPC.m_Head.SceneObject.ActiveSelf);
        // The name is looked up by model id: 3007 is the row "Instructor" in cfg_model.
        Assert.Equal("Instructor", dialog.m_NPC.m_Name!.Text);
        // Switching to the role must also hide the NPC's head, so that one speaker shows at a
        // time.
        dialog.SetType(SystemDialogType.Role, 0);
        Assert.True(dialog.m_Role.m_Head.SceneObject.ActiveSelf);
        Assert.False(dialog.m_NPC.m_Head.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_arrow_finds_a_control_made_later_on_its_half_second_search_and_a_press_finishes()
    {
        var step = Step<UIGuidePressButton>(88, 3);
        Seconds(1.2f);
        Assert.False(step.m_Arrow!.HadIndicated());
        // The button appears at 1.2 s, between the searches at 1.0 s and 1.5 s. At 1.4 s it is
        // still unnoticed, and at 1.55 s the next search has found it.
        var target = UiWorld.Button(m_World.Canvas.Transform, "BtnTarget", 300, 300);
        Seconds(0.2f);
        Assert.False(step.m_Arrow.HadIndicated());
        Seconds(0.15f);
        Assert.True(step.m_Arrow.HadIndicated());
        Assert.True(step.m_Arrow.SceneObject.ActiveSelf);
        // The arrow moves under its target in the hierarchy instead of staying under the step.
        Assert.Same(target.Transform, step.m_Arrow.Transform.Parent);

        target.OnClick.Invoke();
        Assert.Equal(1, Finished(88));
    }

    [Fact]
    public void An_object_without_a_control_is_logged_and_the_search_goes_on_and_a_toggle_ends_only_when_switched_on()
    {
        var plain = new SceneObject("Plain", m_World.Canvas.Transform);
        RectTransform.Of(plain);
        var step = Step<UIGuidePressButton>(90, 5);
        Seconds(1.1f);
        // Searches at the start, at 0.5 s and at 1.0 s fit into 1.1 s. Requiring two messages
        // shows that a failed match does not end the search, without depending on the exact frame
        // of the third.
        Assert.True(m_World.Log.Messages.Count(l => l.Contains("Arrow Indicate no Button And no Toggle:Plain", StringComparison.Ordinal)) >= 2);
        Assert.False(step.m_Arrow!.HadIndicated());

        // The toggle starts switched on, so being on when the arrow finds it must not count. The
        // mission ends on the change from off to on.
        var toggle = UIFactory.Toggle(m_World.Canvas.Transform, "t", isOn: true, name: "ToggleTarget");
        var other = Step<UIGuidePressButton>(91, 4);
        m_World.Step();
        Assert.True(other.m_Arrow!.HadIndicated());
        toggle.IsOn = false;
        Assert.Equal(0, Finished(91));
        toggle.IsOn = true;
        Assert.Equal(1, Finished(91));
    }

    [Fact]
    public void Destroying_the_arrow_completes_both_loops()
    {
        var arrow = SceneObject.Instantiate(GuideTemplates.Arrow, m_World.Canvas.Transform).GetComponent<UIInstanceArrow>()!;
        var size = arrow.m_Hand!.Transform.LocalScale;
        Seconds(0.3f);
        // The sequences are not there from the first moment, so the arrow gets 0.3 s to start them
        // before they are checked.
        Assert.NotNull(arrow.m_SeqHand);
        Assert.True(arrow.m_SeqHand!.IsActive && arrow.m_SeqArrow!.IsActive);
        SceneObject.Destroy(arrow.SceneObject);
        // The frame lets the destruction take effect. The test still holds the component, so its
        // sequences can be read afterwards.
        m_World.Step();
        Assert.False(arrow.m_SeqHand.IsActive);
        Assert.False(arrow.m_SeqArrow.IsActive);
    }

    [Fact]
    public void Missing_templates_or_views_log_and_leave_the_step_without_one()
    {
        m_Guide.Prefab_UIDialog = null;
        var dialog = Step<UIGuideDialog>(60, 3);
        Assert.Null(dialog.m_Dialog);
        Assert.Contains(m_World.Log.Errors, l => l.Contains("未设置好 Prefab", StringComparison.Ordinal));

        // This template exists but carries no UIInstanceArrow, which is a different failure from a
        // null template and logs a different message.
        m_Guide.Prefab_UIArrow = GuideTemplates.BlackScreen;
        var arrow = Step<UIGuidePressButton>(61, 3);
        Assert.Null(arrow.m_Arrow);
        Assert.Contains(m_World.Log.Errors, l => l.Contains("UIInstanceArrow 未找到", StringComparison.Ordinal));

        // A mission without a row stops silently.
        int errors = m_World.Log.Errors.Count();
        Step<UIGuidePressButton>(62, 999);
        Assert.Equal(errors, m_World.Log.Errors.Count());
    }
}

/// <summary>Objects found by name whether shown or hidden, one registry per scene.</summary>
[Collection(UiCollection.Name)]
public sealed class NamedObjectTests : IDisposable
{
    readonly UiWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// The flags are set in the template, so a copy already has them when it wakes; HideAwake acts
    /// on waking, and a flag set after Instantiate would come too late.
    /// </summary>
    static SceneObject Named(string name, bool register = true, bool hide = true)
    {
        var t = new Template(name, root =>
        {
            var h = root.AddComponent<HideAwake>();
            h.m_AddToMap = register;
            h.m_hideAwake = hide;
        });
        return SceneObject.Instantiate(t);
    }

    [Fact]
    public void The_first_of_two_alike_wins_and_both_lookups_return_it()
    {
        var first = Named("Btn", hide: false);
        var second = Named("Btn", hide: false);
        Assert.Contains(m_World.Log.Errors, l => l.Contains("场景中已经存在该名字，请检查场景中的对象:Btn", StringComparison.Ordinal));
        var registry = HideObjectManager.GetInstance();
        Assert.Same(first, registry.FindGameObject("Btn"));
        Assert.Same(first, registry.FindGameObjectDeep("Btn"));
        Assert.NotSame(second, registry.FindGameObject("Btn"));
    }

    [Fact]
    public void A_hidden_registered_object_is_found_and_an_unregistered_hidden_one_is_not()
    {
        var hidden = Named("Hidden");
        // The object is inactive as soon as Instantiate returns, yet it registered itself on
        // waking, which is why the lookup below succeeds.
        Assert.False(hidden.ActiveSelf);
        var loose = new SceneObject("Loose");
        loose.SetActive(false);
        var registry = HideObjectManager.GetInstance();
        Assert.Same(hidden, registry.FindGameObjectDeep("Hidden"));
        Assert.Null(registry.FindGameObjectDeep("Loose"));
        Assert.Null(registry.FindGameObject("Loose"));
        Assert.Contains(m_World.Log.Errors, l => l.Contains("can not find GameObject:Loose", StringComparison.Ordinal));

        var shown = new SceneObject("Shown");
        // "Shown" has no HideAwake and is not registered, so the deep lookup must also search the
        // scene. That search misses inactive objects, as "Loose" shows.
        Assert.Same(shown, registry.FindGameObjectDeep("Shown"));

        hidden.GetComponent<HideAwake>()!.SetActive(true);
        Assert.True(hidden.ActiveSelf);
        Assert.False(hidden.GetComponent<HideAwake>()!.IgnoreDisable());
    }

    [Fact]
    public void A_destroyed_entry_counts_as_absent_and_its_name_is_free_again()
    {
        var old = Named("Claim");
        SceneObject.Destroy(old);
        m_World.Step();
        var registry = HideObjectManager.GetInstance();
        Assert.Null(registry.FindGameObjectDeep("Claim"));
        // The count is taken after the lookup, so a message from the lookup cannot be mistaken for
        // a duplicate-name error when the name is registered again.
        int errors = m_World.Log.Errors.Count();
        var fresh = Named("Claim");
        Assert.Equal(errors, m_World.Log.Errors.Count());
        Assert.Same(fresh, registry.FindGameObject("Claim"));
    }

    [Fact]
    public void A_hidden_screens_registered_button_is_found()
    {
        var screen = new Template("Screen", root =>
        {
            RectTransform.Of(root).Stretch();
            var button = UIFactory.Button(root.Transform, "Claim", name: "SignInClaim");
            button.SceneObject.AddComponent<HideAwake>().m_hideAwake = false;
        });
        var copy = SceneObject.Instantiate(screen, m_World.Canvas.Transform);
        // The order matters: the copy is created active, so the button inside wakes and registers
        // itself, and only then is the screen hidden. The button keeps its own active flag but is
        // hidden through its parent.
        copy.SetActive(false);
        var found = HideObjectManager.GetInstance().FindGameObjectDeep("SignInClaim");
        Assert.NotNull(found);
        Assert.NotNull(found!.GetComponent<Button>());
    }

    [Fact]
    public void A_new_scene_starts_with_an_empty_registry()
    {
        Named("Kept", hide: false);
        // The old registry is kept so it can be compared after the load: the static accessor must
        // hand out a different instance once "MainGame" is running.
        var before = HideObjectManager.GetInstance();
        SceneManager.LoadScene("MainGame");
        m_World.RunTo("MainGame");
        var after = HideObjectManager.GetInstance();
        Assert.NotSame(before, after);
        Assert.Null(after.FindGameObjectDeep("Kept"));
    }
}
