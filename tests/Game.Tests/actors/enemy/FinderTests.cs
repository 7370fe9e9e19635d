/*
 * Checks how emitters and player finders choose, keep and drop a target, and how the way line and
 * the fan are drawn. The first class works in an enemy arena with hand-built rigs, where a finder
 * sits under an object with a character controller and reports its choice through Aiming and the
 * controller's LockTarget. Some tests step the world so that searches run on their own, while the
 * trigger test calls the messages directly. The second class repeats the ray lock on the rig
 * supplied by the player world.
 */
using System.Numerics;
using Engine;
using Game.Indicator;
using Vardon;

namespace Game.Tests.Actors.Enemies;

[Collection(ActorCollection.Name)]
public sealed class FinderTests : IDisposable
{
    readonly EnemyArena A = new();
    public void Dispose() => A.Dispose();

    /// <summary>
    /// Adds an aim point one unit above the actor's origin, as a child, so it follows when a test
    /// moves the actor.
    /// </summary>
    TestActor Aimed(string name, CharacterType type, Vector3 at)
    {
        var a = A.Actor(name, type, at);
        var aim = new SceneObject(name + "Aim", a.Transform);
        aim.Transform.LocalPosition = new Vector3(0, 1, 0);
        a.SetAimTransform(aim.Transform);
        return a;
    }

    [Fact]
    public void An_emitter_takes_the_nearest_of_its_first_category_and_searches_twice_a_second()
    {
        var o = new SceneObject("Emitter");
        var emitter = o.AddComponent<VdEmitter>();
        // The order of this list is a priority. The tower at distance 1 is closer than the enemies
        // at 4 and 6, but the enemy category comes first, so the enemy at 4 wins.
        emitter.m_TargetList = new List<CharacterType> { CharacterType.TeamEnemy, CharacterType.TeamTower };
        emitter.m_AttackProperty = new AttackProperty { AttackDistance = 10 };
        A.Player.SceneObject.SetActive(false);
        var far = Aimed("Far", CharacterType.TeamEnemy, new Vector3(6, 0, 0));
        var near = Aimed("Near", CharacterType.TeamEnemy, new Vector3(0, 0, 4));
        Aimed("Tower", CharacterType.TeamTower, new Vector3(1, 0, 0));
        Assert.Same(near, emitter.GetEnemy(10));
        // GetEnemy answered at once, but Target is filled by the timed search. No attack is
        // possible after 23 steps and the target is there after 26, which brackets half a second
        // at fifty steps a second.
        A.W.Step(23);
        Assert.False(emitter.CanAttack());
        A.W.Step(3);
        Assert.Same(near, emitter.Target);

        // At 10.2 the target is past the attack distance of 10 and is dropped on the next step.
        // Its replacement has to wait for the next timed search, hence the 26 steps before the
        // farther enemy is taken.
        near.Transform.Position = new Vector3(0, 0, 10.2f);
        A.W.Step();
        Assert.Null(emitter.Target);
        A.W.Step(26);
        Assert.Same(far, emitter.Target);
    }

    [Fact]
    public void The_ray_finder_locks_what_it_hits_keeps_it_within_a_tenth_more_and_locks_nothing_without_a_controller()
    {
        var player = new SceneObject("PlayerRig");
        var look = player.AddComponent<VdCharacterController>();
        var finderObject = new SceneObject("Finder", player.Transform);
        var finder = finderObject.AddComponent<VdEnemyRaycast>();
        finder.SetFinderRadius(10);
        var e = A.Patrolling(new Vector3(0, 0, 5));
        A.W.Step(3);
        Assert.Same(e, finder.Aiming);
        Assert.Same(e.GetAimTransform(), look.LockTarget);

        // Three units to the side and about 9.96 away, the enemy is still inside the radius of 10
        // and keeps the lock.
        e.Transform.Position = new Vector3(3, 0, 9.5f);
        A.W.Step(3);
        Assert.Same(e, finder.Aiming);
        // The distance is now about 11.88, past the 11 that a radius of 10 plus a tenth allows, so
        // finder and controller both let go.
        e.Transform.Position = new Vector3(3, 0, 11.5f);
        A.W.Step(3);
        Assert.Null(finder.Aiming);
        Assert.Null(look.LockTarget);

        var lone = new SceneObject("LoneFinder").AddComponent<VdEnemyRaycast>();
        lone.SetFinderRadius(10);
        // The enemy returns to the spot where the first finder locked it, so the empty result
        // comes from the missing controller and not from the range.
        e.Transform.Position = new Vector3(0, 0, 5);
        A.W.Step(3);
        Assert.Null(lone.Aiming);
    }

    [Fact]
    public void The_trigger_finder_switches_only_to_a_strictly_nearer_enemy()
    {
        var player = new SceneObject("PlayerRig");
        var look = player.AddComponent<VdCharacterController>();
        var finderObject = new SceneObject("Finder", player.Transform);
        finderObject.AddComponent<SphereCollider>().IsTrigger = true;
        var finder = finderObject.AddComponent<VdEnemyTrigger>();
        finder.SetFinderRadius(10);
        var a = A.Patrolling(new Vector3(0, 0, 4));
        var b = A.Patrolling(new Vector3(0, 0, 6));
        var ca = a.GetComponent<CharacterController>()!;
        var cb = b.GetComponent<CharacterController>()!;
        // The enemy at 6 is offered first and taken, then loses to the one at 4. No step runs in
        // this test, so the messages arrive exactly in the order written.
        finder.OnTriggerStay(cb);
        finder.OnTriggerStay(ca);
        Assert.Same(a, finder.Aiming);
        Assert.Same(a.GetAimTransform(), look.LockTarget);
        // Both enemies are now 4 away, and a tie keeps the current target. That stops two equally
        // distant enemies from swapping the lock back and forth; 3.9 below is enough to switch.
        b.Transform.Position = new Vector3(0, 0, 4);
        finder.OnTriggerStay(cb);
        Assert.Same(a, finder.Aiming);
        b.Transform.Position = new Vector3(0, 0, 3.9f);
        finder.OnTriggerStay(cb);
        Assert.Same(b, finder.Aiming);
        // Leaving clears the lock outright. The other enemy, still 4 away, is not taken in its
        // place until a stay message offers it again.
        finder.OnTriggerExit(cb);
        Assert.Null(finder.Aiming);
        Assert.Null(look.LockTarget);

        var lone = new SceneObject("Lone");
        lone.AddComponent<SphereCollider>().IsTrigger = true;
        var blind = lone.AddComponent<VdEnemyTrigger>();
        blind.OnTriggerStay(ca);
        Assert.Null(blind.Aiming);
    }

    [Fact]
    public void A_way_line_is_empty_before_its_first_path_then_runs_from_the_target_back()
    {
        var o = new SceneObject("Arrow");
        o.Transform.Position = new Vector3(-5, 0, -5);
        var line = new SceneObject("Line", o.Transform).AddComponent<LineRenderer>();
        var arrow = o.AddComponent<DirectionBase>();
        arrow.m_Line = line;
        var target = new SceneObject("Home").Transform;
        target.Position = new Vector3(5, 0, 5);
        // DrawLine shows the path that UpdatePath last computed, so before the first update there
        // is nothing to draw.
        arrow.DrawLine(target);
        Assert.Equal(0, line.PositionCount);
        arrow.UpdatePath(target);
        arrow.DrawLine(target);
        Assert.True(line.PositionCount >= 2);
        // Point 0 is the target and the last point is the arrow itself. Both are lifted from y = 0
        // to 0.1.
        Assert.Equal(new Vector3(5, 0.1f, 5), line.GetPosition(0));
        Assert.Equal(new Vector3(-5, 0.1f, -5), line.GetPosition(line.PositionCount - 1));
        // A null target empties the line even though a path has been computed.
        arrow.DrawLine(null);
        Assert.Equal(0, line.PositionCount);
    }

    [Fact]
    public void A_fan_of_five_by_ninety_degrees_is_ten_wide_with_a_unit_tangent()
    {
        var o = new SceneObject("Fan");
        var fan = o.AddComponent<CtrlFanshaped>();
        fan.m_Render = o.AddComponent<MeshRenderer>();
        fan.Set(5, 90);
        // Radius 5 gives a width and height of 2 * 5 = 10. The tangent is that of half the angle,
        // tan(45°) = 1; the full 90 degrees would have no finite tangent.
        Assert.Equal(new Vector3(10, 10, 1), o.Transform.LocalScale);
        Assert.Equal(1f, fan.m_Render.Material.Floats["_TanValue"], 5);
    }
}

[Collection(ActorCollection.Name)]
public sealed class PlayerFinderTests : IDisposable
{
    readonly Game.Tests.Player.PlayerWorld P = new();
    public void Dispose() => P.Dispose();

    /// <summary>A monster's body: a layer-9 capsule enclosing its layer-11 hit box.</summary>
    TestActor Monster(Vector3 at)
    {
        var o = new SceneObject("Monster");
        // Inactive until colliders, receiver and aim point are in place, so the actor starts up
        // complete.
        o.SetActive(false);
        o.Layer = LayerManager.Character;
        o.Transform.Position = at;
        var body = o.AddComponent<CapsuleCollider>();
        body.Center = new Vector3(0, 1, 0);
        body.Height = 2f;
        body.Radius = 0.6f;
        var a = o.AddComponent<TestActor>();
        a.m_Type = CharacterType.TeamEnemy;
        var box = new SceneObject("TorsoHit", o.Transform) { Layer = LayerManager.Limbs };
        box.Transform.LocalPosition = new Vector3(0, 1, 0);
        box.AddComponent<CapsuleCollider>().Radius = 0.3f;
        box.AddComponent<VdDamageReceiver>().m_Aiming = true;
        a.SetAimTransform(box.Transform);
        o.SetActive(true);
        return a;
    }

    [Fact]
    public void The_player_locks_a_monster_ahead_of_its_ring_through_the_monster_capsule_and_lets_it_go_out_of_reach()
    {
        var finder = Assert.IsType<VdEnemyRaycast>(P.Controller.m_EnemyFinder);
        Assert.Equal("Ring", finder.Transform.Parent!.SceneObject.Name);
        // The mask holds the limb layer alone, so the ray passes through the enclosing body
        // capsule on the character layer and reaches the torso box inside.
        Assert.Equal((LayerMask)(1 << LayerManager.Limbs), finder.m_FinderMask);
        finder.SetFinderRadius(8);
        var ring = finder.Transform.Parent!;
        // The ring's forward is flattened, so a tilted ring does not lift the monster off the
        // ground or shorten the distances below.
        var flat = Vector3.Normalize(new Vector3(ring.Forward.X, 0, ring.Forward.Z));
        var start = new Vector3(ring.Position.X, 0, ring.Position.Z);
        var m = Monster(start + flat * 5f);
        P.Step(3);
        Assert.Same(m, finder.Aiming);
        Assert.Same(m.GetAimTransform(), P.Controller.LockTarget);

        // With a radius of 8 the lock holds up to 8.8, so 9.5 is out of reach.
        m.Transform.Position = start + flat * 9.5f;
        P.Step(3);
        Assert.Null(P.Controller.LockTarget);
    }
}
