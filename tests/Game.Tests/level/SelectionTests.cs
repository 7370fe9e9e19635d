/*
 * Checks which object the player has selected, how its marker and the action icon follow, and how
 * a hold-to-use device runs. Most tests place pick-ups, step the world so the trigger can choose
 * the nearest, and compare ActionObject, the pick-up's Player and the last icon raised. Others put
 * the pick-up out of the trigger's reach and call Select and UnSelect by hand, so that nothing
 * else interferes. Each test has its own WorldWorld, and the icon recorder has to be registered
 * before the selection it is meant to observe.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Actors;
using Vardon;

namespace Game.Tests.Level;

/// <summary>The player's trigger keeps the nearest selectable in reach selected; markers pulse; the hold-to-use device.</summary>
[Collection(ActorCollection.Name)]
public sealed class SelectionTests : IDisposable
{
    readonly WorldWorld W = new();

    public void Dispose() => W.Dispose();

    /// <summary>
    /// A ratio to the marker's own default, so markers of different sizes compare alike: 1 at rest
    /// and 1.18 once the pulse of a selected one has settled.
    /// </summary>
    static float Scale(VdPlayerSelect s) => s.MeshSelector!.Transform.LocalScale.X / s.m_DefaultScale.X;

    [Fact]
    public void The_nearer_of_two_pick_ups_is_selected_and_the_selection_follows_the_nearer_one()
    {
        var icons = WorldWorld.Record<Sprite?>(EventName.OnChangeActionUI);
        var near = W.Pickup(new Vector3(0.6f, 0, 0.3f), (2001, 1));
        var far = W.Pickup(new Vector3(-1.3f, 0, 0.6f), (3001, 1));
        // Twenty steps let the pulse finish; after fewer the scale would still be moving and the
        // exact values below would not hold.
        W.Step(20);
        Assert.Same(near.SceneObject, W.Player.ActionObject);
        Assert.Same(W.Player, near.Player);
        Assert.Null(far.Player);
        Assert.Equal(1.18f, Scale(near), 3);
        Assert.Equal(1f, Scale(far), 3);
        Assert.Same(near.m_Icon, icons[^1]);

        // Measured from the origin, this one moves from 0.67 to 1.94 while the other stays at
        // 1.43, so the order of distance flips with both still in reach.
        near.Transform.Position = new Vector3(1.9f, 0, 0.4f);
        // Long enough for the selection to switch but too short for the pulses to end, which is
        // why the scales are checked as ranges.
        W.Step(4);
        Assert.Same(far.SceneObject, W.Player.ActionObject);
        Assert.Null(near.Player);
        Assert.Same(W.Player, far.Player);
        // The old marker is shrinking from 1.2 while the new one grows from 1.0.
        Assert.InRange(Scale(near), 1.02f, 1.2f);
        Assert.InRange(Scale(far), 1f, 1.18f);
        W.Step(20);
        Assert.Equal(1f, Scale(near), 3);
        Assert.Equal(1.18f, Scale(far), 3);
        Assert.Same(far.m_Icon, icons[^1]);
        Assert.Empty(W.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_kept_object_that_is_deactivated_or_destroyed_is_dropped_at_the_next_step_and_its_icon_goes(bool destroy)
    {
        var icons = WorldWorld.Record<Sprite?>(EventName.OnChangeActionUI);
        var pickup = W.Pickup(new Vector3(0.5f, 0, 0), (2001, 1));
        W.Step(5);
        Assert.Same(pickup.SceneObject, W.Trigger.NearObject);
        Assert.NotNull(icons[^1]);
        if (destroy) EngineObject.Destroy(pickup.SceneObject);
        else pickup.SceneObject.SetActive(false);
        W.Step(3);
        // The pattern looks at the raw reference and ignores any overloaded equality, so a
        // destroyed object that the trigger still held would fail here.
        Assert.True(W.Trigger.NearObject is null);
        Assert.Null(W.Player.ActionObject);
        Assert.Null(icons[^1]);
        // Read only in the deactivated case; in the other the pick-up has been destroyed.
        if (!destroy) Assert.Null(pickup.Player);
    }

    [Fact]
    public void Leaving_the_reach_unselects_and_the_selecting_characters_disabling_ends_a_selection()
    {
        var icons = WorldWorld.Record<Sprite?>(EventName.OnChangeActionUI);
        var pickup = W.Pickup(new Vector3(0.5f, 0, 0), (2001, 1));
        W.Step(5);
        pickup.Transform.Position = new Vector3(8f, 0, 0);
        W.Step(3);
        Assert.Null(pickup.Player);
        Assert.Null(W.Player.ActionObject);
        Assert.Null(icons[^1]);

        // A character that dies or is disabled raises "OnCharacterDead" on its own table.
        var other = W.Pickup(new Vector3(4f, 0, 4f), (2001, 1));
        W.Step();
        other.Select(W.Player);
        Assert.Same(W.Player, other.Player);
        EventHandler.ExecuteEvent<CharacterBase>(W.Player.SceneObject, EventName.OnCharacterDead, W.Player);
        Assert.Null(other.Player);
        Assert.Null(icons[^1]);
        // Unsubscribed: a later raise reaches nothing.
        other.Select(W.Player);
        other.UnSelect(W.Player);
        // Counted after the last UnSelect, because selecting and unselecting raise icon events of
        // their own.
        int count = icons.Count;
        EventHandler.ExecuteEvent<CharacterBase>(W.Player.SceneObject, EventName.OnCharacterDead, W.Player);
        Assert.Equal(count, icons.Count);
    }

    [Fact]
    public void A_second_character_cannot_select_a_taken_object_and_a_disabled_marker_keeps_its_scale()
    {
        var pickup = W.Pickup(new Vector3(6f, 0, 6f), (2001, 1));
        W.Step();
        var stranger = new SceneObject("Stranger").AddComponent<TestActor>();
        pickup.Select(W.Player);
        // The first character keeps the object: a second Select changes nothing, and neither does
        // an UnSelect from someone who does not hold it.
        pickup.Select(stranger);
        Assert.Same(W.Player, pickup.Player);
        pickup.UnSelect(stranger);
        Assert.Same(W.Player, pickup.Player);
        pickup.UnSelect(W.Player);
        W.Step(20);

        pickup.MeshSelector!.Enabled = false;
        // A value that neither resting nor pulsing would produce, so any pulse touching the
        // disabled marker would show.
        pickup.MeshSelector.Transform.LocalScale = new Vector3(0.7f);
        pickup.Select(W.Player);
        W.Step(20);
        Assert.Equal(0.7f, pickup.MeshSelector.Transform.LocalScale.X, 4);
        pickup.UnSelect(W.Player);
        W.Step(20);
        Assert.Equal(0.7f, pickup.MeshSelector.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void A_new_pulse_stops_the_running_one()
    {
        var pickup = W.Pickup(new Vector3(6f, 0, 6f), (2001, 1));
        W.Step();
        pickup.Select(W.Player);
        W.Step(1);
        // Interrupts the growing pulse after one step and starts two more without a step between.
        // If an older one kept running, it would pull the scale away from 1.18.
        pickup.UnSelect(W.Player);
        pickup.Select(W.Player);
        W.Step(30);
        Assert.Equal(1.18f, Scale(pickup), 3);
    }

    [Fact]
    public void A_usable_device_sends_its_message_about_a_second_after_use_and_reports_progress_until_then()
    {
        var progress = new List<float>();
        EventHandler.RegisterEvent<float, Color>(EventName.ProgressInfo, (p, _) => progress.Add(p));
        var target = new SceneObject("Door");
        var door = target.AddComponent<MessageSink>();
        var user = new SceneObject("User");
        int stops = 0;
        // StopUse is raised on the user's own event table, so the listener is bound to that object
        // and not registered globally.
        EventHandler.RegisterEvent(user, EventName.StopUse, () => stops++);
        var device = new SceneObject("Lever").AddComponent<VdUsableDevice>();
        device.AffectedTarget = target;
        device.User = user;
        W.Step();
        device.Use();
        W.Seconds(0.5f);
        Assert.Equal(0, door.Calls);
        Assert.InRange(progress[^1], 0.45f, 0.55f);
        // Pairs each report with its successor to show that progress never falls. It has to be
        // checked before the end, where the value drops back to 0.
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.Second >= p.First));
        // 1.1 s in total, past the one-second hold: the message is sent once, progress is reset
        // and the user is told to stop.
        W.Seconds(0.6f);
        Assert.Equal(1, door.Calls);
        Assert.Equal(0f, progress[^1]);
        Assert.Equal(1, stops);
        Assert.False(device.InUse);

        // A device whose target is gone switches itself off within the next steps, and a later
        // Use() does not start.
        EngineObject.Destroy(target);
        W.Step(2);
        Assert.False(device.IsEnabled);
        device.Use();
        Assert.False(device.InUse);
    }

    /// <summary>
    /// Sits on the device's target and counts the messages that arrive. The device finds the method
    /// by its name, so Action must keep it.
    /// </summary>
    public sealed class MessageSink : Behaviour
    {
        public int Calls;
        public void Action() => Calls++;
    }
}
