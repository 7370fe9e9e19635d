/*
 * Exercises a static event bus that files handlers by name, in one global table and in a separate
 * table per owner object. Tests register small recording handlers, raise events and compare the
 * recorded calls, their order or the stored delegates with what is expected. A name holds one
 * delegate signature at a time, and a raise runs handlers only when its argument types match that
 * signature exactly. Tests reuse names such as "E" without unregistering them, so each counts on
 * starting from empty tables. The last class checks the constants used as event names by
 * reflection.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Core;

/// <summary>
/// xUnit builds a new instance for each test case and disposes it afterwards, so the world and the
/// call list start fresh even though the bus itself is reached through static calls.
/// </summary>
public sealed class EventHandlerTests : IDisposable
{
    readonly CoreWorld m_World = new();
    /// <summary>
    /// Handlers append here as they run, so one comparison checks which ran, how often and in what
    /// order. Tests that raise in two phases clear it in between.
    /// </summary>
    readonly List<string> m_Calls = new();

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Named methods rather than lambdas: converting the same method of the same instance to a
    /// delegate again gives an equal delegate, which unregistering depends on.
    /// </summary>
    void A() => m_Calls.Add("A");
    void B() => m_Calls.Add("B");
    void OnInt(int v) => m_Calls.Add("int " + v);
    void OnText(string v) => m_Calls.Add("text " + v);

    [Fact]
    public void Handlers_run_in_registration_order_and_twice_when_registered_twice()
    {
        EventHandler.RegisterEvent("E", A);
        EventHandler.RegisterEvent("E", B);
        EventHandler.RegisterEvent("E", A);
        EventHandler.ExecuteEvent("E");
        Assert.Equal(new[] { "A", "B", "A" }, m_Calls);

        // Unregistering removes the last occurrence only.
        m_Calls.Clear();
        EventHandler.UnregisterEvent("E", A);
        EventHandler.ExecuteEvent("E");
        // Taking out the first A instead of the last would leave B, A here.
        Assert.Equal(new[] { "A", "B" }, m_Calls);
    }

    [Fact]
    public void A_failing_handler_stops_the_rest_and_reaches_the_raiser()
    {
        // The throwing handler goes in first, so an empty call list proves that B, registered
        // after it, was not reached.
        EventHandler.RegisterEvent("E", () => throw new InvalidOperationException("boom"));
        EventHandler.RegisterEvent("E", B);
        // Assert.Throws wants this exact exception type, so the handler's own exception must
        // arrive unwrapped.
        var e = Assert.Throws<InvalidOperationException>(() => EventHandler.ExecuteEvent("E"));
        Assert.Equal("boom", e.Message);
        Assert.Empty(m_Calls);
        // The tables are unchanged: the next raise fails the same way.
        Assert.Throws<InvalidOperationException>(() => EventHandler.ExecuteEvent("E"));
    }

    [Fact]
    public void A_failing_handler_inside_a_frame_is_logged_and_the_game_loop_goes_on()
    {
        EventHandler.RegisterEvent("Tick", () => throw new InvalidOperationException("handler failed"));
        var o = new SceneObject("raiser");
        var raiser = o.AddComponent<FrameAction>();
        // Here the raiser is a component's update, so the exception leaves OnUpdate and ends in
        // the frame loop instead of in the test.
        raiser.OnUpdate = () => EventHandler.ExecuteEvent("Tick");
        m_World.Step(3);
        // Three steps give three updates and three error lines: a throw in one frame neither stops
        // the loop nor keeps the component from its next update.
        Assert.Equal(3, raiser.Frames);
        Assert.Equal(3, m_World.Errors.Count(l => l.Contains("handler failed", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_emptied_entry_raises_nothing_and_takes_any_signature()
    {
        EventHandler.RegisterEvent("E", A);
        // Removing the last handler must also forget the signature. If the entry still counted as
        // taking no arguments, the string registration below would be refused as a clash.
        EventHandler.UnregisterEvent("E", A);
        EventHandler.ExecuteEvent("E");
        Assert.Empty(m_Calls);
        Assert.Null(EventHandler.GetDelegate("E"));

        EventHandler.RegisterEvent<string>("E", OnText);
        EventHandler.ExecuteEvent("E", "x");
        Assert.Equal(new[] { "text x" }, m_Calls);
    }

    [Fact]
    public void Only_a_raise_with_exactly_the_stored_argument_types_runs_handlers()
    {
        EventHandler.RegisterEvent<int>("E", OnInt);
        // The stored type is Action<int>. These four raises stand for (), (int, int), (long) and
        // (object), so none matches and none throws. The last passes a boxed int, which shows that
        // the type argument of the call decides and not the runtime type of the value.
        EventHandler.ExecuteEvent("E");
        EventHandler.ExecuteEvent("E", 1, 2);
        EventHandler.ExecuteEvent("E", 3L);
        EventHandler.ExecuteEvent<object>("E", 4);
        Assert.Empty(m_Calls);
        EventHandler.ExecuteEvent("E", 5);
        Assert.Equal(new[] { "int 5" }, m_Calls);
    }

    [Fact]
    public void A_handler_of_a_wider_argument_type_is_not_reached_by_a_narrower_raise()
    {
        var got = new List<object?>();
        // C# lets an Action<object> be used as an Action<string>, but the bus compares exact
        // delegate types. The raise with a string therefore misses this handler, and a string
        // handler cannot join it under the same name.
        EventHandler.RegisterEvent<object>("E", got.Add);
        EventHandler.ExecuteEvent("E", "text");          // raised as (string): no match
        EventHandler.ExecuteEvent<object>("E", "text");  // raised as (object): match
        Assert.Equal(new object?[] { "text" }, got);
        Assert.Throws<EventSignatureException>(() => EventHandler.RegisterEvent<string>("E", OnText));
    }

    [Fact]
    public void A_clashing_signature_fails_on_register_and_unregister_and_keeps_the_chain()
    {
        EventHandler.RegisterEvent<int>("E", OnInt);
        // The exception carries the event name, the type already stored and the type offered, so
        // the two sides of a clash can be told apart from it.
        var reg = Assert.Throws<EventSignatureException>(() => EventHandler.RegisterEvent<string>("E", OnText));
        Assert.Equal("E", reg.EventName);
        Assert.Equal(typeof(Action<int>), reg.StoredType);
        Assert.Equal(typeof(Action<string>), reg.OfferedType);
        // Removing with the wrong signature throws as well, rather than passing as a handler that
        // was not found.
        Assert.Throws<EventSignatureException>(() => EventHandler.UnregisterEvent<string>("E", OnText));
        Assert.Throws<EventSignatureException>(() => EventHandler.RegisterEvent("E", A));

        // Raised after three refused calls: a single "int 7" shows that none of them added to,
        // replaced or emptied the stored chain.
        EventHandler.ExecuteEvent("E", 7);
        Assert.Equal(new[] { "int 7" }, m_Calls);
    }

    [Fact]
    public void One_name_carries_one_signature_at_a_time()
    {
        // A name heard with () by one screen and with an argument by another: each raise reaches its own
        // kind only, and the second kind cannot join while the first is registered.
        EventHandler.RegisterEvent(EventName.OnShowGuideWeaponInfoTips, A);
        // A raise that doesn't match is silent, unlike a registration that doesn't match, which
        // throws.
        EventHandler.ExecuteEvent(EventName.OnShowGuideWeaponInfoTips, "row");
        EventHandler.ExecuteEvent(EventName.OnShowGuideWeaponInfoTips);
        Assert.Equal(new[] { "A" }, m_Calls);
        Assert.Throws<EventSignatureException>(() => EventHandler.RegisterEvent<string>(EventName.OnShowGuideWeaponInfoTips, OnText));
        // Emptying the entry frees the name, so the string handler refused just above is accepted
        // next.
        EventHandler.UnregisterEvent(EventName.OnShowGuideWeaponInfoTips, A);
        EventHandler.RegisterEvent<string>(EventName.OnShowGuideWeaponInfoTips, OnText);
        EventHandler.ExecuteEvent(EventName.OnShowGuideWeaponInfoTips, "row");
        Assert.Equal(new[] { "A", "text row" }, m_Calls);
    }

    [Fact]
    public void Handlers_of_three_and_four_arguments_get_them_in_order()
    {
        (Vector3, int, float)? noise = null;
        (int, string, bool, double)? four = null;
        // Both results start as null, so a handler that never ran fails the comparison at the end
        // instead of matching by default values.
        EventHandler.RegisterEvent<Vector3, int, float>(EventName.NoisePosition, (p, team, volume) => noise = (p, team, volume));
        EventHandler.RegisterEvent<int, string, bool, double>("Four", (a, b, c, d) => four = (a, b, c, d));
        EventHandler.ExecuteEvent(EventName.NoisePosition, new Vector3(1, 2, 3), 2, 1f);
        EventHandler.ExecuteEvent("Four", 1, "b", true, 4.5);
        Assert.Equal((new Vector3(1, 2, 3), 2, 1f), noise);
        Assert.Equal((1, "b", true, 4.5), four);
    }

    [Fact]
    public void A_fresh_handler_for_the_same_receiver_and_method_unregisters()
    {
        Action<int> first = OnInt;
        EventHandler.RegisterEvent("E", first);
        // Two delegate objects are equal when target and method are equal, so a caller need not
        // keep the instance it registered.
        EventHandler.UnregisterEvent<int>("E", new Action<int>(OnInt));
        EventHandler.ExecuteEvent("E", 1);
        Assert.Empty(m_Calls);

        // Another receiver's method of the same name is a different handler.
        var other = new EventHandlerTests.Receiver();
        EventHandler.RegisterEvent<int>("E", OnInt);
        // The method has the same name and signature but another target, so nothing is removed and
        // the handler of this test still gets the 2.
        EventHandler.UnregisterEvent<int>("E", other.OnInt);
        EventHandler.ExecuteEvent("E", 2);
        Assert.Equal(new[] { "int 2" }, m_Calls);
    }

    /// <summary>
    /// Serves only as a different target for the comparison; its method records nothing.
    /// </summary>
    sealed class Receiver { public void OnInt(int v) { } }

    [Fact]
    public void Changes_made_during_a_raise_take_effect_on_the_next_raise()
    {
        // Changes the chain while it is being run: it takes itself out and appends A.
        void Self()
        {
            m_Calls.Add("self");
            EventHandler.UnregisterEvent("E", Self);
            EventHandler.RegisterEvent("E", A);
        }
        EventHandler.RegisterEvent("E", Self);
        EventHandler.RegisterEvent("E", B);
        // Delegates are immutable, so the changes made by Self yield a new chain while this raise
        // finishes the old one: Self, then B. The stored chain is then B, A, which the second
        // raise runs.
        EventHandler.ExecuteEvent("E");
        Assert.Equal(new[] { "self", "B" }, m_Calls);

        m_Calls.Clear();
        EventHandler.ExecuteEvent("E");
        Assert.Equal(new[] { "B", "A" }, m_Calls);
    }

    [Fact]
    public void Owner_tables_are_separate_from_each_other_and_from_the_global_table()
    {
        var x = new SceneObject("X");
        var y = new SceneObject("Y");
        // The same event name is used for two owners and for the global table, so a mix-up between
        // tables would show as an extra entry in the list.
        EventHandler.RegisterEvent(x, EventName.StopUse, () => m_Calls.Add("x"));
        EventHandler.RegisterEvent(y, EventName.StopUse, () => m_Calls.Add("y"));
        EventHandler.RegisterEvent(EventName.StopUse, () => m_Calls.Add("global"));

        EventHandler.ExecuteEvent(x, EventName.StopUse);
        Assert.Equal(new[] { "x" }, m_Calls);
        m_Calls.Clear();
        EventHandler.ExecuteEvent(EventName.StopUse);
        Assert.Equal(new[] { "global" }, m_Calls);
        m_Calls.Clear();
        // An owner without a table raises nothing, and so does a null owner.
        EventHandler.ExecuteEvent(new SceneObject("Z"), EventName.StopUse);
        // The cast picks the overload that takes an owner. A bare null also converts to string and
        // could be read as an event name followed by an argument.
        EventHandler.ExecuteEvent((object)null!, EventName.StopUse);
        Assert.Empty(m_Calls);

        // This lambda equals no stored handler, so the call changes nothing and the entry stays.
        EventHandler.UnregisterEvent(x, EventName.StopUse, () => { });
        Assert.NotNull(EventHandler.GetDelegate(x, EventName.StopUse));
        Assert.Null(EventHandler.GetDelegate(x, "Other"));
        Assert.Null(EventHandler.GetDelegate(null!, EventName.StopUse));
    }

    [Fact]
    public void Owner_handlers_with_a_character_argument_reach_only_that_owner()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var seen = new List<SceneObject>();
        EventHandler.RegisterEvent<SceneObject>(a, EventName.OnCharacterDead, seen.Add);
        // Owner b has no handler, so the list stays empty although the argument type fits.
        EventHandler.ExecuteEvent(b, EventName.OnCharacterDead, b);
        EventHandler.ExecuteEvent(a, EventName.OnCharacterDead, a);
        // The method group makes a new delegate equal to the one registered, so it is found and
        // removed. The raise that follows adds no second entry.
        EventHandler.UnregisterEvent<SceneObject>(a, EventName.OnCharacterDead, seen.Add);
        EventHandler.ExecuteEvent(a, EventName.OnCharacterDead, a);
        Assert.Equal(new[] { a }, seen);
    }

    [Fact]
    public void A_null_owner_is_refused_with_an_error_line()
    {
        // Registering on a null owner logs and returns without throwing, whereas raising on one is
        // silent.
        EventHandler.RegisterEvent(null!, "E", A);
        EventHandler.UnregisterEvent(null!, "E", A);
        Assert.Equal(new[]
        {
            "EventHandler.RegisterEvent error: target object cannot be null.",
            "EventHandler.UnregisterEvent error: target object cannot be null.",
        }, m_World.Errors);
        Assert.Equal(0, EventHandler.OwnerCount);
    }

    [Fact]
    public void ClearTable_drops_every_owner_keeps_the_global_table_and_announces_itself()
    {
        var x = new SceneObject("X");
        EventHandler.RegisterEvent(x, "E", () => m_Calls.Add("owned"));
        // A plain object serves as owner too; owners need not be scene objects.
        EventHandler.RegisterEvent<int>(new object(), "F", OnInt);
        EventHandler.RegisterEvent("E", () => m_Calls.Add("global"));
        // Sits in the global table, which ClearTable leaves alone, so it is still there to hear
        // the announcement.
        EventHandler.RegisterEvent(EventHandler.ClearEventName, () => m_Calls.Add("cleared"));

        EventHandler.ClearTable();

        Assert.Equal(new[] { "cleared" }, m_Calls);
        Assert.Equal(0, EventHandler.OwnerCount);
        // The lambda of x is gone with its table, while the global one of the same name still
        // runs.
        EventHandler.ExecuteEvent(x, "E");
        EventHandler.ExecuteEvent("E");
        Assert.Equal(new[] { "cleared", "global" }, m_Calls);
    }

    [Fact]
    public void A_destroyed_owner_keeps_its_table_until_it_is_cleared()
    {
        var x = new SceneObject("X");
        EventHandler.RegisterEvent(x, "E", A);
        EngineObject.Destroy(x);
        // Destroying is deferred, so a step has to pass before IsDestroyed can be checked.
        m_World.Step();
        Assert.True(x.IsDestroyed);
        // Destroying an owner does not release its handlers: the entry is still found under the
        // dead object until ClearTable drops it.
        Assert.NotNull(EventHandler.GetDelegate(x, "E"));

        EventHandler.ClearTable();
        EventHandler.ExecuteEvent(x, "E");
        Assert.Empty(m_Calls);
        Assert.Equal(0, EventHandler.OwnerCount);
    }

    [Fact]
    public void The_bus_component_clears_when_it_wakes()
    {
        EventHandler.RegisterEvent(new SceneObject("owner"), "E", A);
        // Adding the component to an active object wakes it at once, so the tables are empty
        // without a frame having run.
        new SceneObject("Bus").AddComponent<EventHandler>();
        Assert.Equal(0, EventHandler.OwnerCount);
    }

    public enum Change { DeactivateCarrier, DisableComponent, DeactivateParent, DestroyCarrier, DestroyComponent }

    /// <summary>
    /// Deactivating either the carrier or its parent makes the component inactive, but only the
    /// parent case clears. What differs is the carrier's own active flag, which remains set when
    /// just its parent is switched off.
    /// </summary>
    [Theory]
    [InlineData(Change.DeactivateCarrier, false)]
    [InlineData(Change.DisableComponent, true)]
    [InlineData(Change.DeactivateParent, true)]
    [InlineData(Change.DestroyCarrier, true)]
    [InlineData(Change.DestroyComponent, true)]
    public void The_bus_component_clears_when_it_goes_away_but_not_when_its_own_object_is_deactivated(Change change, bool clears)
    {
        var parent = new SceneObject("Parent");
        var carrier = new SceneObject("Bus", parent.Transform);
        var bus = carrier.AddComponent<EventHandler>();
        // Must come after the component is added, because waking clears the owner tables.
        // Registered earlier, the count would be 0 in all five cases.
        EventHandler.RegisterEvent(new SceneObject("owner"), "E", A);

        switch (change)
        {
            case Change.DeactivateCarrier: carrier.SetActive(false); break;
            case Change.DisableComponent: bus.Enabled = false; break;
            case Change.DeactivateParent: parent.SetActive(false); break;
            case Change.DestroyCarrier: EngineObject.Destroy(carrier); break;
            case Change.DestroyComponent: EngineObject.Destroy(bus); break;
        }
        // Lets the deferred destroys of the last two cases happen before the count is read.
        m_World.Step();
        Assert.Equal(clears ? 0 : 1, EventHandler.OwnerCount);
    }
}

public sealed class EventNameTests
{
    /// <summary>
    /// Compared letter for letter and in declaration order, so adding, renaming or moving a
    /// constant in EventName means changing this list and the count below.
    /// </summary>
    static readonly string[] Expected =
    {
        "Grenades", "QuickReloadActive", "DamageFullScreen", "Stamina", "Health", "Energy", "WeaponInfo", "ReloadInfo",
        "ProgressInfo", "OnChangeActionUI", "SetExplosiveForce", "ResetActiveColor", "SetKeyColors", "StopUse",
        "NoisePosition", "ControlType", "TrapActive", "PickUpQuick", "ShowPickup", "ShowTips", "OnCharacterDead",
        "UpdateMission", "UpdateMissionUI", "GameStatus", "ShowCalendar", "CalendarTime", "WaveIndex", "StartSave",
        "MakeBuildActive", "OpenBuildUI", "UpdateInventoryCapacity", "OnUpdateItem", "OnMoveToInventory",
        "OnMoveToWareHouse", "OnComposite", "UpdateEatInfo", "OnQuickEatSwitch", "WareEquip", "DropEquip",
        "UpdateEquipInfo", "OnClickTurret", "OnClickWeapon", "OnClickTurTalent", "OnClickChaTalent",
        "OnClickWeaponTalent", "OnClickTalentUISelect", "OnInterruptSleep", "OnPlayLabCenterAnimtion", "OnOpenPopUp",
        "OnShowAndHideRole", "ShowHideItemTips", "OnShowGuideWeaponInfoTips", "OnShowGuideMaterialInfoTips",
        "OnShowSignInRewardDay", "OnUpdateGuideMission", "OnShowHideGuideBg",
    };

    [Fact]
    public void The_table_has_the_56_names_in_order_each_equal_to_its_member()
    {
        // IsLiteral keeps constants only. Reflection promises no order, so the fields are sorted
        // by metadata token, which follows their order of declaration.
        var fields = typeof(EventName).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .Where(f => f.IsLiteral).OrderBy(f => f.MetadataToken).ToArray();
        Assert.Equal(56, fields.Length);
        Assert.Equal(Expected, fields.Select(f => f.Name));
        Assert.All(fields, f => Assert.Equal(f.Name, (string)f.GetRawConstantValue()!));
    }
}
