/*
 * Tests the pieces a level is built from: doors, switches, damage and slowing zones, spike traps,
 * a generator, a sliding door and camera triggers. A test spawns a piece from its template into a
 * fresh DefenceWorld, steps some frames, then drives it by the TrapActive event with the piece's
 * number or by calling its trigger and action methods by hand. The outcome is read from the piece
 * itself and from what the world gathers: missions, tips, results and the hits on test actors. The
 * world is stepped before an event is sent, because pieces do work of their own in the first
 * frame.
 */
using System.Numerics;
using Engine;
using Game.Tests.Actors;
using Vardon;
using Vardon.Trap;
using MType = Pb.MissionEvent.Types.MType;

namespace Game.Tests.Buildings;

/// <summary>
/// xUnit runs the classes of one collection one after another. These tests talk through the static
/// EventHandler, so run in parallel they would hear each other's events.
/// </summary>
[Collection(ActorCollection.Name)]
public sealed class LevelPieceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees the missions, tips
    /// or bag of another.
    /// </summary>
    readonly DefenceWorld D = new();

    public void Dispose() => D.Dispose();

    /// <summary>
    /// Returns the component and not the instantiated root, because T may sit on a child of the
    /// template. A template without T is not reported here; it fails at the first use of the
    /// result.
    /// </summary>
    T Piece<T>(Template t, Vector3 at) where T : Component =>
        SceneObject.Instantiate(t, at, Quaternion.Identity).GetComponentInChildren<T>(true)!;

    /// <summary>
    /// A lazy query: each read filters the mission list again. The list is not cleared within a
    /// test, so the counts are totals since the test began.
    /// </summary>
    IEnumerable<(MType Type, int Id, int Count)> Doors => D.W.Missions.Where(m => m.Type == MType.OpenDoor);

    [Fact]
    public void A_door_opens_and_closes_by_its_number_and_reports_only_the_opening()
    {
        // Active means closed for this door: the event's false opens it and true closes it.
        var door = Piece<VdTrapDoor>(LevelPieces.Door(7), Vector3.Zero);
        var animator = door.SceneObject.GetComponent<Animator>()!;
        var collider = door.SceneObject.GetComponent<BoxCollider>()!;
        D.Step();
        Assert.Empty(Doors);
        EventHandler.ExecuteEvent(EventName.TrapActive, 7, false);
        Assert.Equal((false, false, false), (door.Active, animator.GetBool("Closed"), collider.Enabled));
        Assert.Equal(new[] { (MType.OpenDoor, 7, 1) }, Doors);
        // The door is already open, so this repeat must not add a report. The closing adds none
        // either, and 99 is a number no door here has, which leaves the total at one.
        EventHandler.ExecuteEvent(EventName.TrapActive, 7, false);
        EventHandler.ExecuteEvent(EventName.TrapActive, 7, true);
        EventHandler.ExecuteEvent(EventName.TrapActive, 99, false);
        Assert.Equal((true, true, true), (door.Active, animator.GetBool("Closed"), collider.Enabled));
        Assert.Single(Doors);
        var leaf = door.Transform.Find("Leaf")!;
        EventHandler.ExecuteEvent(EventName.TrapActive, 7, false);
        // Sixty frames are one second, enough for the leaf to rise above 3 units. The second real
        // opening then brings the total to two.
        D.Step(60);
        Assert.True(leaf.LocalPosition.Y > 3f);
        Assert.Equal(2, Doors.Count());
    }

    [Fact]
    public void A_paid_switch_toggles_and_switches_its_door_the_same_way_and_an_unpaid_use_does_nothing()
    {
        // The switch has number 8 and drives door 7. Both exist before the step, so the door is
        // there to hear what the switch announces in its first frame.
        var door = Piece<VdTrapDoor>(LevelPieces.Door(7), new Vector3(-3, 0, 0));
        var sw = Piece<VdTrapSwitch>(LevelPieces.Switch(8, 7), new Vector3(3, 0, 0));
        D.Step();
        // The switch starts off and says so at its first frame: the door opens.
        Assert.False(door.Active);

        // With no fuse in the bag the use fails at its start: a tip names the missing item and no
        // action begins. EndAction checks the price for itself, so calling it anyway changes
        // nothing.
        sw.StartAction(D.Player);
        Assert.Empty(D.Player.Actions);
        Assert.Equal(new[] { "缺少：保险丝" }, D.Tips);
        sw.EndAction(D.Player);
        Assert.False(sw.Active);

        D.Carry((LevelPieces.Fuse, 1));
        sw.StartAction(D.Player);
        Assert.Equal(new[] { "Use" }, D.Player.Actions);
        // EndAction is the half that flips the switch. The door follows with the same value, so
        // switch on means door closed, and the fuse is gone from the bag.
        sw.EndAction(D.Player);
        Assert.Equal((true, true, 0), (sw.Active, door.Active, D.InBag(LevelPieces.Fuse)));
        Assert.True(sw.SceneObject.GetComponent<AudioSource>()!.IsPlaying);
        // The next use needs another fuse.
        sw.EndAction(D.Player);
        Assert.True(sw.Active);
    }

    [Fact]
    public void A_price_names_its_first_missing_item_and_counts_an_item_listed_twice_in_full()
    {
        var door = Piece<VdTrapDoor>(LevelPieces.Door(7), Vector3.Zero);
        var price = door.SceneObject.GetComponent<VdTrapUseItems>()!;
        // The template brings a price of its own, which is cleared so that the test knows exactly
        // what is asked.
        price.m_DefaultItems.Clear();
        price.m_DefaultItems.Add(new VdItem(LevelPieces.Fuse, 2));
        price.m_DefaultItems.Add(new VdItem(LevelPieces.AccessCard, 1));
        D.Step();
        // One fuse against two asked, and no card at all: both entries fall short, yet the tip
        // names just the fuse, the first in list order.
        D.Carry((LevelPieces.Fuse, 1));
        door.StartAction(D.Player);
        Assert.Equal(new[] { "缺少：保险丝" }, D.Tips);
        Assert.Empty(D.Player.Actions);

        price.m_DefaultItems.Clear();
        // Two entries of one card each ask for two cards, and the bag holds one. Checked entry by
        // entry, 1 against 1 would pass twice, so the price has to add up equal items first.
        price.m_DefaultItems.Add(new VdItem(LevelPieces.AccessCard, 1));
        price.m_DefaultItems.Add(new VdItem(LevelPieces.AccessCard, 1));
        D.Carry((LevelPieces.AccessCard, 1));
        Assert.False(price.HasItems(D.Player));
        // A refused payment takes nothing: the card is still in the bag below, and the door stays
        // closed.
        Assert.False(price.UseItems(D.Player));
        door.EndAction(D.Player);
        Assert.Equal((true, 1), (door.Active, D.InBag(LevelPieces.AccessCard)));
        // For a character that is not the player the check answers false instead of throwing.
        var stranger = D.Monster(Vector3.Zero);
        Assert.False(price.HasItems(stranger));
    }

    [Fact]
    public void A_one_sided_door_slides_its_leaf_in_half_a_second_and_reports_no_opening_at_its_first_frame()
    {
        var door = Piece<VdTrapDoorOneSide>(LevelPieces.OneSideDoor(9), Vector3.Zero);
        var leaf = door.m_DoorSide!;
        // The leaf's place as spawned is the reference for both ends: the event's false moves it
        // to this place plus m_Offset, and true brings it back here.
        var open = leaf.LocalPosition;
        D.Step();
        Assert.Empty(Doors);
        EventHandler.ExecuteEvent(EventName.TrapActive, 9, false);
        // Forty frames are two thirds of a second, more than the half second the slide takes. The
        // exact comparison needs the leaf to end on its target, not just near it.
        D.Step(40);
        Assert.Equal(open + door.m_Offset, leaf.LocalPosition);
        Assert.Empty(Doors);
        // The report comes on true here, the reverse of VdTrapDoor, which reports on false. Keep
        // the two apart when changing either.
        EventHandler.ExecuteEvent(EventName.TrapActive, 9, true);
        D.Step(40);
        Assert.Equal(open, leaf.LocalPosition);
        Assert.Equal(new[] { (MType.OpenDoor, 9, 1) }, Doors);
    }

    /// <summary>A character of team 1 with two colliders on its object, moved by its transform.</summary>
    TestActor TwoColliderMonster(Vector3 at)
    {
        var m = D.Monster(at);
        // Two colliders on one object raise two trigger entries for one character. A trap that
        // counts colliders instead of characters would show up as doubled hits.
        m.SceneObject.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1.8f, 0.5f);
        m.SceneObject.AddComponent<SphereCollider>().Radius = 0.4f;
        return m;
    }

    [Fact]
    public void A_damage_zone_hurts_each_character_once_every_fifth_of_a_second_and_stops_while_off_or_hidden()
    {
        // Two numbers reach the zone: 11 switches the zone itself, while 20 goes to the group,
        // which hides and shows the zone's whole object.
        var group = new SceneObject("Group").AddComponent<VdTrapOnly>();
        group.m_ID = 20;
        var zone = Piece<VdTrapEDamage>(LevelPieces.DamageZone(11), Vector3.Zero);
        group.m_Objects.Add(zone.SceneObject);
        // The monster starts outside and is moved in after a few frames, so its entry is noticed
        // by the running physics and not called by hand.
        var monster = TwoColliderMonster(new Vector3(10, 0, 0));
        D.Step(3);
        monster.Transform.Position = new Vector3(0, 0, 0);
        Assert.True(D.Runtime.RunUntil(() => monster.Hits.Count > 0, 30, 1f / 60f));
        Assert.Equal(new[] { monster }, zone.m_TargetList);
        // A tick every 0.2 seconds is one in 12 frames, so 60 frames add five to the first hit:
        // about 6, with one either way for where the ticks fall. Counting both colliders would
        // give about twice that.
        D.Step(60);
        // Twelve more ticks in a second, one hit each although both colliders are inside.
        Assert.InRange(monster.Hits.Count, 5, 7);
        Assert.All(monster.Hits, h => Assert.Equal(1f, h));

        // Switching off empties the target list at once. The 30 frames after it span two ticks, in
        // which no hit may come.
        EventHandler.ExecuteEvent(EventName.TrapActive, 11, false);
        Assert.Empty(zone.m_TargetList);
        int before = monster.Hits.Count;
        D.Step(30);
        Assert.Equal(before, monster.Hits.Count);
        // The monster has not moved, so the zone must find it again without a fresh entry from
        // outside. The same holds after the group shows the zone again.
        EventHandler.ExecuteEvent(EventName.TrapActive, 11, true);
        Assert.True(D.Runtime.RunUntil(() => monster.Hits.Count > before, 30, 1f / 60f));

        EventHandler.ExecuteEvent(EventName.TrapActive, 20, false);
        before = monster.Hits.Count;
        D.Step(30);
        Assert.Equal(before, monster.Hits.Count);
        EventHandler.ExecuteEvent(EventName.TrapActive, 20, true);
        Assert.True(D.Runtime.RunUntil(() => monster.Hits.Count > before, 40, 1f / 60f));

        // Leaving by a plain change of position must also clear the character from the list.
        monster.Transform.Position = new Vector3(10, 0, 0);
        D.Step(3);
        Assert.Empty(zone.m_TargetList);
    }

    [Fact]
    public void A_slowing_zone_gives_the_slow_back_on_the_way_out_but_not_to_the_dead()
    {
        var zone = Piece<VdTrapESlow>(LevelPieces.SlowZone(12), Vector3.Zero);
        var a = D.Monster(new Vector3(10, 0, 0), "A");
        var b = D.Monster(new Vector3(10, 0, 5), "B");
        var colliderA = a.SceneObject.AddComponent<BoxCollider>();
        var colliderB = b.SceneObject.AddComponent<BoxCollider>();
        D.Step();
        // The trigger methods are called by hand while both characters stand 10 units away, so the
        // test alone decides who enters and leaves.
        zone.OnTriggerEnter(colliderA);
        zone.OnTriggerEnter(colliderB);
        Assert.Equal((0.1f, 0.1f), (a.GetEffectSpeed(), b.GetEffectSpeed()));
        zone.OnTriggerExit(colliderA);
        Assert.Equal(1f, a.GetEffectSpeed());
        // The next frame drops the dead character from the list without touching its speed. The
        // exit that follows no longer finds it there, so it keeps 0.1.
        b.Dead = true;
        D.Step();
        Assert.Empty(zone.m_TargetList);
        zone.OnTriggerExit(colliderB);
        Assert.Equal(0.1f, b.GetEffectSpeed());
        // Switching the zone off lets everyone inside go, slows given back.
        zone.OnTriggerEnter(colliderA);
        zone.SetTrapActive(false);
        Assert.Equal(1f, a.GetEffectSpeed());
    }

    [Fact]
    public void A_damage_trap_hurts_other_teams_on_its_rhythm_with_hit_back_from_where_it_stands()
    {
        var root = new SceneObject("Spikes");
        var traps = root.AddComponent<VdTraps>();
        // With the damage event off the trap hurts on its own timer. The placed spikes further
        // down take the other way, through their attack clip.
        traps.m_UseDamageEvent = false;
        var enemyObject = new SceneObject("Enemy");
        var enemy = enemyObject.AddComponent<RecordingActor>();
        enemy.m_Type = CharacterType.TeamEnemy;
        enemy.Team = 1;
        var friend = D.Monster(Vector3.Zero, "Friend");
        friend.Team = 0;
        // The same list the actor writes to, not a copy, so later hits appear in it.
        var hits = enemy.Detail;
        // The timer runs on while nobody is inside: after 90 frames, 1.5 seconds, a hit is due as
        // soon as a target enters.
        D.Step(90);
        traps.OnTriggerEnter(enemy.SceneObject.AddComponent<BoxCollider>());
        traps.OnTriggerEnter(enemy.SceneObject.AddComponent<SphereCollider>());
        traps.OnTriggerEnter(friend.SceneObject.AddComponent<BoxCollider>());
        // The enemy's two colliders make one target, and the friend of team 0 is not taken at all.
        Assert.Equal(new CharacterBase[] { enemy }, traps.Targets);
        // It stood empty for over a second: the next frame hurts.
        D.Step();
        Assert.Equal(new[] { (20f, true, Vector3.Zero) }, hits);
        // Moving the trap between hits proves that the damage position is read at the moment of
        // the hit and not kept from the start.
        root.Transform.Position = new Vector3(4, 0, 0);
        // No second hit within 60 frames but one by frame 62 puts the period at about a second,
        // with two frames of room for rounding.
        D.Step(60);
        Assert.Single(hits);
        D.Step(2);
        Assert.Equal((20f, true, new Vector3(4, 0, 0)), hits[^1]);
        Assert.Equal(2, hits.Count);
        enemy.Dead = true;
        // The dead are cleared out when damage is dealt, so no exit is needed to empty the list.
        traps.OnDamageEvent();
        Assert.Empty(traps.Targets);
    }

    sealed class RecordingActor : TestActor
    {
        public readonly List<(float, bool, Vector3)> Detail = new();
        /// <summary>
        /// Keeps amount, hit-back flag and source position, and does not call the base, so a
        /// recorded hit has no other effect on this actor.
        /// </summary>
        public override void ApplyDamage(DamageData damage) => Detail.Add((damage.Damage, damage.HitBack, damage.Position));
    }

    [Fact]
    public void A_placed_spike_trap_hurts_through_its_attack_animation_event()
    {
        var spikes = D.Place(DefenceWorld.SpikeRow, Vector3.Zero, DefenceWorld.SpikePart)!;
        var traps = spikes.SceneObject.GetComponentInChildren<VdTraps>()!;
        var enemy = TwoColliderMonster(new Vector3(10, 0, 0));
        D.Step(3);
        enemy.Transform.Position = Vector3.Zero;
        Assert.True(D.Runtime.RunUntil(() => enemy.Hits.Count > 0, 120, 1f / 60f));
        Assert.Equal(new[] { 30f }, enemy.Hits);
        // About one second later exactly one more hit of 30 has landed: one per attack, in spite
        // of the two colliders.
        D.Step(62);
        Assert.Equal(new[] { 30f, 30f }, enemy.Hits);
        // Without the event in its clip the trap animates but never hurts.
        traps.SceneObject.GetComponent<Animator>()!.Controller = TrapWithoutEvent();
        // More than two seconds, in which the trap with its event would have hurt twice. The enemy
        // still stands inside, so the silent clip is the sole reason for the missing hits.
        D.Step(130);
        Assert.Equal(2, enemy.Hits.Count);
    }

    /// <summary>
    /// Builds the least the trap needs to keep animating: the "Attack" trigger leads from idle into
    /// a 0.3 second clip, and the end of the clip leads back. No event is added to the clip.
    /// </summary>
    static AnimatorController TrapWithoutEvent()
    {
        var c = new AnimatorController("Silent");
        c.AddTrigger("Attack");
        var sm = c.AddLayer("Base").StateMachine;
        var idle = sm.AddState("Idle");
        var attack = sm.AddState("Attack", new AnimationClip("Attack", 0.3f));
        sm.DefaultState = idle;
        idle.AddTransition(attack).When("Attack").Blend(0f);
        attack.AddTransition(idle).After(1f).Blend(0f);
        return c;
    }

    [Fact]
    public void A_guarded_generator_loses_the_chapter_once_and_hides_on_a_new_game()
    {
        var hidden = SceneObject.Instantiate(LevelPieces.Generator(true), Vector3.Zero, Quaternion.Identity);
        // Checked before any step: the guarded generator is already hidden when it is created.
        Assert.False(hidden.ActiveSelf);
        var plain = SceneObject.Instantiate(LevelPieces.Generator(false), new Vector3(5, 0, 0), Quaternion.Identity);
        D.Step();
        // The unguarded one falls to a single large hit and leaves the chapter's results empty.
        plain.GetComponent<VdDestroyableActor>()!.ApplyDamage(new DamageData { Damage = 500 });
        D.Step();
        Assert.True(plain.IsDestroyed || !plain.ActiveSelf);
        Assert.Empty(D.W.Results);

        hidden.SetActive(true);
        D.Step();
        var actor = hidden.GetComponent<VdDestroyableActor>()!;
        // Three hits of 150 make 450 in all, yet the results hold a single false: the loss is
        // reported once, not per hit.
        actor.ApplyDamage(new DamageData { Damage = 150 });
        actor.ApplyDamage(new DamageData { Damage = 150 });
        actor.ApplyDamage(new DamageData { Damage = 150 });
        Assert.Equal(new[] { false }, D.W.Results);
        Assert.Equal(LayerManager.Character, hidden.Layer);
    }

    [Fact]
    public void A_sliding_door_opens_for_the_player_and_closes_when_the_last_collider_leaves_with_one_sound_each_way()
    {
        var door = Piece<VdDoorManager>(LevelPieces.SlidingDoor(), Vector3.Zero);
        D.Step();
        var audio = door.Audio!;
        // Holds voice ids, so a sound that plays over many frames counts once and the size of the
        // set is the number of times the door sounded. Run looks after each frame so that a short
        // voice is not missed.
        var heard = new HashSet<long>();
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                D.Step();
                foreach (var v in audio.Voices) if (v.Clip == door.DoorSlideSFX) heard.Add(v.Id);
            }
        }
        var player = new SceneObject("P") { Tag = "Player" };
        var body = player.AddComponent<BoxCollider>();
        var hand = player.AddComponent<SphereCollider>();
        var stone = new SceneObject("Stone").AddComponent<BoxCollider>();
        // The stone has no "Player" tag, so the door ignores it.
        door.OnTriggerEnter(stone);
        Assert.False(door.Action);
        door.OnTriggerEnter(body);
        door.OnTriggerEnter(hand);
        Run(300);
        Assert.True(door.Action);
        Assert.All(door.TargetGameObjects, leaf => Assert.Equal(door.DoorX, leaf!.Transform.LocalPosition.X, 2));
        Assert.Single(heard);
        // One of the player's two colliders is still inside, so the door must stay open; it closes
        // when the second one leaves.
        door.OnTriggerExit(body);
        Run(5);
        Assert.True(door.Action);
        door.OnTriggerExit(hand);
        Run(300);
        Assert.False(door.Action);
        Assert.Equal(2, heard.Count);
        Assert.All(door.TargetGameObjects, leaf => Assert.Equal(0f, leaf!.Transform.LocalPosition.X, 2));

        // Called without an argument this turns the door off: the leaves carve the navigation
        // mesh, the panels take InactiveColor and the player no longer opens it.
        door.SetActive();
        Assert.All(door.TargetGameObjects, leaf => Assert.True(leaf!.GetComponent<NavMeshObstacle>()!.Carving));
        Assert.Equal(door.InactiveColor, door.DoorPanels[0]!.Material.GetColor(MaterialLook.EmissionName));
        door.OnTriggerEnter(body);
        Run(10);
        Assert.False(door.Action);
        // A level script colours a locked door by its key, through the door's own events.
        EventHandler.ExecuteEvent(door.SceneObject, EventName.SetKeyColors, 3);
        Assert.Equal(Color.Red * 0.8f, door.DoorPanels[0]!.Material.GetColor(MaterialLook.EmissionName));
        Assert.Equal(door.LightLockedColor, door.PanelLights[0]!.Color);
        // The reset goes back to the key's colour, not to the one the door had before it was given
        // a key.
        EventHandler.ExecuteEvent(door.SceneObject, EventName.ResetActiveColor);
        Assert.Equal(Color.Red * 0.8f, door.ActualColor);
    }

    [Fact]
    public void A_player_with_two_colliders_in_a_section_moves_the_camera_once_and_back_when_both_have_left()
    {
        var rig = Vardon.PlayerTemplates.Rig(null, null);
        rig.CameraOffsetDistance = 5f;
        var section = Piece<VdTriggerSection>(LevelPieces.Section(1.5f), Vector3.Zero);
        var roof = section.m_HideObjects[0]!;
        var player = new SceneObject("P") { Tag = "Player" };
        var body = player.AddComponent<BoxCollider>();
        var hand = player.AddComponent<SphereCollider>();
        D.Step();
        // Entering swaps two values: the rig takes the section's 1.5 and the section keeps the
        // rig's 5 in m_CameraHeight. If the second collider swapped again, the section would hold
        // 1.5 and the 5 would be lost.
        section.OnTriggerEnter(body);
        section.OnTriggerEnter(hand);
        Assert.Equal((1.5f, false, 5f), (rig.CameraOffsetDistance, roof.ActiveSelf, section.m_CameraHeight));
        section.OnTriggerExit(body);
        Assert.Equal(1.5f, rig.CameraOffsetDistance);
        // The last collider out restores the distance and shows the roof again; the first one out
        // changed nothing.
        section.OnTriggerExit(hand);
        Assert.Equal((5f, true), (rig.CameraOffsetDistance, roof.ActiveSelf));

        var turn = Piece<VdTriggerCameraDirection>(LevelPieces.CameraTurn(90f), new Vector3(10, 0, 0));
        turn.OnTriggerEnter(body);
        Assert.Equal(90f, MathUtil.ToEuler(rig.TargetRotation).Y, 2);
    }
}
