/*
 * Checks how MissionManager ties scene objects to missions: binding, moving, disabling,
 * destroying, deletion by the server and restart of the manager. RecordingMission writes its
 * callbacks to one shared list, which shows their order across objects. The tests bind through
 * Bound, clear that list to drop the setup calls, act, and then compare the calls, the announced
 * ids and GetBound. GetBound tells two states apart: null means the mission has no entry, an empty
 * list means its objects have left.
 */
using Engine;
using Mirvel.Net;
using Pb;

namespace Game.Tests.Mirror;

/// <summary>A bound object that records the calls it gets.</summary>
public sealed class RecordingMission : MissionBase
{
    /// <summary>
    /// Static, so calls from several objects land in one sequence; the test class clears it before
    /// and after each test.
    /// </summary>
    public static readonly List<string> Calls = new();
    public string Label = "";

    public override void OnInitialized() => Calls.Add(Label + " init " + m_MissionData?.Id);
    public override void CheckUpdate() => Calls.Add(Label + " check " + m_MissionData?.Id);
    public override void OnDestroyUI() => Calls.Add(Label + " teardown");
}

[Collection(MirrorCollection.Name)]
public sealed class MissionManagerTests : IDisposable
{
    readonly MirrorWorld W = new();
    readonly List<int> m_Announced = new();

    public MissionManagerTests()
    {
        RecordingMission.Calls.Clear();
        // The mirror has to exist before the next line's reply, which gives it the three missions.
        NetPlayer.GetInstance();
        MirrorWorld.Reply(PBDefine.MissionList, Msg.Missions(Msg.Mission(1, 1), Msg.Mission(2, 2), Msg.Mission(3, 3)));
        Manager.OnAddMission += m => m_Announced.Add(m.Id);
    }

    public void Dispose()
    {
        W.Dispose();
        RecordingMission.Calls.Clear();
    }

    static MissionManager Manager => MissionManager.GetInstance();

    static GMission Mission(int id) => NetPlayer.GetInstance().GetMissions().Get(id)!;

    static RecordingMission Bound(string label, int mission)
    {
        var ui = new SceneObject(label).AddComponent<RecordingMission>();
        // The label must be set before SetMissionData, which triggers OnInitialized and so
        // records, for example, "a init 1".
        ui.Label = label;
        ui.SetMissionData(Mission(mission));
        return ui;
    }

    [Fact]
    public void A_refresh_checks_bound_objects_and_announces_the_missions_without_any()
    {
        var a = Bound("a", 2);
        var b = Bound("b", 2);
        RecordingMission.Calls.Clear();

        Manager.UpdateMissions();

        // Mission 2 has bound objects, so they are checked; 1 and 3 have none and are announced
        // instead.
        Assert.Equal(new[] { 1, 3 }, m_Announced);
        Assert.Equal(new[] { "a check 2", "b check 2" }, RecordingMission.Calls);
        Assert.Equal(new[] { a, b }, Manager.GetBound(2));
    }

    [Fact]
    public void A_mission_whose_only_object_was_unbound_keeps_an_empty_entry_and_is_not_announced_again()
    {
        var ui = Bound("a", 1);
        // Disabling takes the object out of the binding, yet it keeps its mission data. The empty
        // entry left behind is what stops mission 1 from being announced below.
        ui.Enabled = false;
        Assert.Empty(Manager.GetBound(1)!);
        Assert.Same(Mission(1), ui.MissionData);
        RecordingMission.Calls.Clear();

        Manager.UpdateMissions();

        Assert.Equal(new[] { 2, 3 }, m_Announced);
        Assert.Empty(RecordingMission.Calls);
    }

    [Fact]
    public void Deleting_a_mission_with_two_objects_tears_both_down_in_binding_order_and_drops_the_entry()
    {
        var a = Bound("a", 1);
        var b = Bound("b", 1);
        var other = Bound("c", 2);
        RecordingMission.Calls.Clear();

        MirrorWorld.Reply(PBDefine.Delete, new Delete { Id = 1, Type = (int)PBDefine.MissionItem });

        Assert.Equal(new[] { "a teardown", "b teardown" }, RecordingMission.Calls);
        Assert.Null(Manager.GetBound(1));
        Assert.Null(W.Player.GetMissions().Get(1));
        // Teardown is called during the delete, while the destruction is checked after a frame
        // step. It takes the component and leaves its scene object alive.
        W.Step();
        Assert.True(a.IsDestroyed && b.IsDestroyed);
        Assert.False(a.SceneObject.IsDestroyed);
        Assert.False(other.IsDestroyed);
        Assert.Equal(new[] { other }, Manager.GetBound(2));
        Assert.Empty(W.Log.Errors);
    }

    [Fact]
    public void Binding_an_object_again_moves_it_to_the_new_mission()
    {
        var ui = Bound("a", 1);
        // The second call first takes the object off mission 1, so it is never listed under both.
        ui.SetMissionData(Mission(2));

        Assert.Empty(Manager.GetBound(1)!);
        Assert.Equal(new[] { ui }, Manager.GetBound(2));
        Assert.Equal(new[] { "a init 1", "a init 2" }, RecordingMission.Calls);
    }

    [Fact]
    public void Adding_the_same_object_twice_lists_it_twice_and_removing_takes_one_listing()
    {
        var ui = Bound("a", 1);
        // Bound has listed the object once already, so this makes two listings; the binding does
        // not filter duplicates.
        Manager.AddMission(Mission(1), ui);
        Assert.Equal(2, Manager.GetBound(1)!.Count);
        Manager.RemoveMission(Mission(1), ui);
        Assert.Equal(new[] { ui }, Manager.GetBound(1));
        // Removing from a mission without an entry does nothing and must not create an empty one.
        Manager.RemoveMission(Mission(3), ui);
        Assert.Null(Manager.GetBound(3));
    }

    [Fact]
    public void Destroyed_objects_leave_the_binding_even_when_they_never_woke()
    {
        var carrier = new SceneObject("hidden");
        // On an inactive carrier the component never wakes, so its removal cannot depend on
        // callbacks that need an awake object.
        carrier.SetActive(false);
        var asleep = carrier.AddComponent<RecordingMission>();
        asleep.SetMissionData(Mission(1));
        var awake = Bound("a", 1);
        Assert.Equal(new MissionBase[] { asleep, awake }, Manager.GetBound(1));

        EngineObject.Destroy(carrier);
        EngineObject.Destroy(awake.SceneObject);
        // The step lets the pending destruction finish before the refresh looks at the binding.
        W.Step();
        RecordingMission.Calls.Clear();
        Manager.UpdateMissions();

        Assert.Empty(RecordingMission.Calls);
        Assert.Empty(Manager.GetBound(1)!);
        Assert.DoesNotContain(1, m_Announced);
    }

    [Fact]
    public void After_Destroy_a_delete_reaches_no_manager_and_the_next_one_starts_empty_and_listening()
    {
        var old = Manager;
        var ui = Bound("a", 1);
        MissionManager.Destroy();
        Assert.False(MissionManager.HasInstance);
        RecordingMission.Calls.Clear();

        // With the manager gone, the delete must neither tear down the old object nor bring a new
        // manager into being.
        MirrorWorld.Reply(PBDefine.Delete, new Delete { Id = 1, Type = (int)PBDefine.MissionItem });
        Assert.Empty(RecordingMission.Calls);
        Assert.False(MissionManager.HasInstance);

        var fresh = Manager;
        Assert.NotSame(old, fresh);
        Assert.Null(fresh.GetBound(1));
        // Uses mission 2, because the delete above was for mission 1.
        var b = Bound("b", 2);
        RecordingMission.Calls.Clear();
        MirrorWorld.Reply(PBDefine.Delete, new Delete { Id = 2, Type = (int)PBDefine.MissionItem });
        Assert.Equal(new[] { "b teardown" }, RecordingMission.Calls);

        // The old object's disable finds nothing of its own in the fresh binding.
        ui.Enabled = false;
        Assert.Null(fresh.GetBound(1));
        MissionManager.Destroy();
        // The second call finds no instance and must pass without an exception.
        MissionManager.Destroy();
    }

    [Fact]
    public void FinishMission_sends_the_bound_mission_id_and_nothing_when_unbound()
    {
        var ui = Bound("a", 3);
        ui.FinishMission();
        var loose = new SceneObject("loose").AddComponent<RecordingMission>();
        loose.FinishMission();

        // Assert.Single covers both calls: the bound object sent one request and the loose one
        // sent none.
        var (type, message) = Assert.Single(W.Server.Requests);
        Assert.Equal(PBDefine.FinishMission, type);
        Assert.Equal(new FinishMission { Id = 3 }, message);
    }

    [Fact]
    public void The_binding_subscribes_the_mirror_it_makes_when_there_is_none()
    {
        // Undoes the constructor's setup, so that GetInstance below has to make the mirror itself.
        MissionManager.ResetForTests();
        NetPlayer.ResetForTests();
        var manager = MissionManager.GetInstance();
        Assert.True(NetPlayer.HasInstance);
        Assert.Contains("Init NetPlayer", W.Log.Messages);
        var ui = new SceneObject("x").AddComponent<RecordingMission>();
        MirrorWorld.Reply(PBDefine.MissionList, Msg.Missions(Msg.Mission(8, 1)));
        ui.SetMissionData(Mission(8));
        // Reaches the manager only if it subscribed to the mirror it made; the entry for mission 8
        // is then dropped.
        MirrorWorld.Reply(PBDefine.Delete, new Delete { Id = 8, Type = (int)PBDefine.MissionItem });
        Assert.Null(manager.GetBound(8));
        // The object has no label, so its recorded entry starts with a space.
        Assert.Contains(" teardown", RecordingMission.Calls);
    }
}
