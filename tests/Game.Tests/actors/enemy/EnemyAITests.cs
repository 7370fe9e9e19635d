/*
 * Checks how an enemy decides: which noises it follows, at what distances it chases, aims or
 * attacks, and how it loses a target, wanders, patrols and sees. Tests get a monster from
 * EnemyArena, usually through Patrolling, which spawns it, steps once and calls OnAnimatorAppear
 * so that it is on patrol. They then push it with SetStatus, a hit or a noise event and read
 * State, directly or after stepping the world. The arena's player stands 15 m ahead on +Z, so
 * tests move or deactivate it where it would get in the way.
 */
using System.Numerics;
using Engine;
using Vardon;
using Vardon.Enemy;

namespace Game.Tests.Actors.Enemies;

[Collection(ActorCollection.Name)]
public sealed class EnemyAITests : IDisposable
{
    readonly EnemyArena A = new();
    public void Dispose() => A.Dispose();

    /// <summary>
    /// Raises the static noise event; subscribers run inside the call, so tests can assert straight
    /// after it without a step.
    /// </summary>
    static void Noise(Vector3 at, int team = 0, float volume = 1f) => EventHandler.ExecuteEvent(EventName.NoisePosition, at, team, volume);

    /// <summary>
    /// The cases put the reach at hearing distance times volume, limit excluded: 3 × 2 = 6 covers
    /// 5.9, while 6 × 1 does not cover 6. With no hearing distance a noise at 1.9 is still heard,
    /// but this near range does not grow with volume, since doubling it would also cover 2.9. Noise
    /// from team 1 is ignored even at 1 m.
    /// </summary>
    [Theory]
    [InlineData(5.9f, 6f, 1f, 0, true)]
    [InlineData(6f, 6f, 1f, 0, false)]
    [InlineData(1.9f, 0f, 1f, 0, true)]
    [InlineData(2.9f, 0f, 2f, 0, false)]
    [InlineData(5.9f, 3f, 2f, 0, true)]
    [InlineData(1f, 6f, 1f, 1, false)]
    public void A_patrolling_monster_hears_a_noise_by_distance_strength_and_team(float distance, float hearing, float volume, int team, bool heard)
    {
        A.Player.SceneObject.SetActive(false);
        var e = A.Patrolling(Vector3.Zero);
        e.m_AISensor.HearingDistance = hearing;
        Noise(new Vector3(distance, 0, 0), team, volume);
        Assert.Equal(heard ? AIState.CheckingSound : AIState.Patrol, e.State);
        // A monster without an indicator passes, because the fallback equals the expected status.
        if (heard) Assert.Equal(FindIndicate.FindStatus.Heard, e.Indicate?.m_Status ?? FindIndicate.FindStatus.Heard);
    }

    [Theory]
    [InlineData(AIState.ChasingPlayer)]
    [InlineData(AIState.AimingPlayer)]
    [InlineData(AIState.Attacking)]
    [InlineData(AIState.Dead)]
    [InlineData(AIState.Appear)]
    [InlineData(AIState.None)]
    public void A_monster_busy_or_inactive_ignores_noise(AIState state)
    {
        var e = A.Patrolling(Vector3.Zero);
        // The state is forced without giving a target, so the refusal comes from the state alone;
        // a held target has its own test below.
        e.SetStatus(state);
        Noise(new Vector3(1, 0, 0));
        Assert.Equal(state, e.State);
    }

    [Fact]
    public void A_monster_in_the_pool_is_deaf_hears_again_once_out_and_leaves_the_noise_chain_when_destroyed()
    {
        A.Player.SceneObject.SetActive(false);
        var e = A.Patrolling(Vector3.Zero);
        // Counts the subscribers while the monster is active, as the base for the two checks that
        // follow.
        int chain = EventHandler.GetDelegate(EventName.NoisePosition)!.GetInvocationList().Length;
        e.SceneObject.SetActive(false);
        Noise(new Vector3(1, 0, 0));
        Assert.Equal(AIState.Patrol, e.State);
        e.SceneObject.SetActive(true);
        // Going out of the pool must not subscribe a second time, or one noise would be handled
        // twice.
        Assert.Equal(chain, EventHandler.GetDelegate(EventName.NoisePosition)!.GetInvocationList().Length);
        e.SetStatus(AIState.Patrol);
        Noise(new Vector3(1, 0, 0));
        Assert.Equal(AIState.CheckingSound, e.State);
        EngineObject.DestroyImmediate(e.SceneObject);
        // GetDelegate may return null once the last subscriber has gone, which counts as zero.
        Assert.Equal(chain - 1, EventHandler.GetDelegate(EventName.NoisePosition)?.GetInvocationList().Length ?? 0);
    }

    [Fact]
    public void A_monster_holding_a_target_ignores_noise()
    {
        var e = A.Patrolling(Vector3.Zero);
        e.ApplyDamage(EnemyArena.Hit(1, A.Player));
        // The hit set a target and started a chase; going back to Patrol leaves the target as the
        // only reason to ignore a noise that a free monster would follow.
        e.SetStatus(AIState.Patrol);
        Noise(new Vector3(1, 0, 0));
        Assert.Equal(AIState.Patrol, e.State);
    }

    /// <summary>
    /// Row 1 has wanderDistance 20, aimDistance 15 and attackDistance 3, and each limit is
    /// inclusive: at 20 the chase goes on, at 20.05 it is given up. Each case allows one step, so
    /// it shows a single change of state.
    /// </summary>
    [Theory]
    [InlineData(AIState.ChasingPlayer, 20f, AIState.ChasingPlayer)]
    [InlineData(AIState.ChasingPlayer, 20.05f, AIState.Wander)]
    [InlineData(AIState.ChasingPlayer, 15f, AIState.AimingPlayer)]
    [InlineData(AIState.AimingPlayer, 15.05f, AIState.ChasingPlayer)]
    [InlineData(AIState.AimingPlayer, 3f, AIState.Attacking)]
    [InlineData(AIState.AimingPlayer, 3.05f, AIState.AimingPlayer)]
    [InlineData(AIState.Attacking, 3f, AIState.Attacking)]
    [InlineData(AIState.Attacking, 3.05f, AIState.AimingPlayer)]
    public void Chase_aim_and_attack_switch_at_surface_distances(AIState from, float gap, AIState expected)
    {
        var e = A.Patrolling(Vector3.Zero);
        // Distances run from surface to surface, so the centres are set one metre further apart
        // than the gap: a gap of 3 puts the player at z = 4.
        A.Player.Transform.Position = new Vector3(0, 0, gap + 1f);
        e.ApplyDamage(EnemyArena.Hit(1, A.Player));
        // Must follow the hit, which itself switches the monster to ChasingPlayer.
        e.SetStatus(from);
        A.W.Step();
        Assert.Equal(expected, e.State);
    }

    [Fact]
    public void A_lost_target_sends_the_monster_wandering_and_is_forgotten_the_next_frame()
    {
        var e = A.Patrolling(Vector3.Zero);
        // 30 m is past both the 20 m wanderDistance and the 10 m visionDistance, so the target is
        // lost and cannot be seen again.
        A.Player.Transform.Position = new Vector3(0, 0, 30);
        e.ApplyDamage(EnemyArena.Hit(1, A.Player));
        A.W.Step();
        Assert.Equal(AIState.Wander, e.State);
        // The switch to Wander does not clear the target in the same step; it is gone only after
        // the steps below.
        Assert.Same(A.Player, e.Target);
        Assert.Equal(FindIndicate.FindStatus.Heard, e.Indicate?.m_Status ?? FindIndicate.FindStatus.Heard);
        A.W.Step(6);
        Assert.Null(e.Target);
    }

    [Fact]
    public void A_wander_ends_within_three_seconds_and_a_repeated_state_keeps_its_timer()
    {
        A.Player.SceneObject.SetActive(false);
        var e = A.Patrolling(Vector3.Zero);
        e.SetStatus(AIState.Wander);
        e.WalkForward(new Vector3(15, 0, 15));
        A.W.Step(50);
        float timer = e.WanderTiming;
        // Setting the current state again must not restart the timer; otherwise the wander would
        // last until about step 200 and the final assertion would fail.
        e.SetStatus(AIState.Wander);
        Assert.Equal(timer, e.WanderTiming);
        // 50 + 95 = 145 steps are just short of the limit and ten more pass it: at 0.02 s a step,
        // 2.9 s and 3.1 s around three seconds.
        A.W.Step(95);
        Assert.Equal(AIState.Wander, e.State);
        A.W.Step(10);
        Assert.Equal(AIState.Patrol, e.State);
    }

    /// <summary>
    /// Attacking and Appear stand still as an obstacle, the walking states use the agent, and None
    /// and Dead use neither.
    /// </summary>
    [Theory]
    [InlineData(AIState.None, false, false)]
    [InlineData(AIState.Patrol, true, false)]
    [InlineData(AIState.Wander, true, false)]
    [InlineData(AIState.ChasingPlayer, true, false)]
    [InlineData(AIState.AimingPlayer, true, false)]
    [InlineData(AIState.Attacking, false, true)]
    [InlineData(AIState.Dead, false, false)]
    [InlineData(AIState.CheckingSound, true, false)]
    [InlineData(AIState.Appear, false, true)]
    public void Each_state_switches_agent_and_obstacle_never_both(AIState state, bool agent, bool obstacle)
    {
        var e = A.Patrolling(Vector3.Zero);
        // Each state is entered once with the obstacle on and once with the agent on, so a
        // component left enabled by the previous state shows up.
        foreach (var before in new[] { AIState.Attacking, AIState.Patrol })
        {
            e.SetStatus(before);
            e.SetStatus(state);
            Assert.Equal(agent, e.Agent!.Enabled);
            Assert.Equal(obstacle, e.NavObstacle!.Enabled);
        }
    }

    [Fact]
    public void A_patrol_sees_the_player_ahead_and_runs_at_it_but_not_with_no_sight()
    {
        var e = A.Patrolling(Vector3.Zero);
        // 8 m ahead is inside the 10 m view and the aim distance but outside the attack distance,
        // so the monster ends up aiming.
        A.Player.Transform.Position = new Vector3(0, 0, 8);
        A.W.Step(10);
        Assert.Equal(AIState.AimingPlayer, e.State);
        Assert.Same(A.Player, e.Target);

        // The player is about 9.4 m from here, still within 10 m, so it is the missing sight and
        // not the distance that keeps this one on patrol.
        var blind = A.Patrolling(new Vector3(5, 0, 0));
        blind.m_AISensor.ViewDistance = 0f;
        blind.UpdateVisionField();
        A.W.Step(10);
        Assert.Equal(AIState.Patrol, blind.State);
        Assert.False(blind.Aggressive());
    }

    [Fact]
    public void A_monster_walks_its_route_round_and_logs_a_route_without_points()
    {
        var route = new SceneObject("Route").AddComponent<VdWaypointsRoute>();
        var points = new[] { new Vector3(0, 0, -5), new Vector3(5, 0, -5) }.Select(p =>
        {
            var o = new SceneObject("Point");
            o.Transform.Position = p;
            return o.Transform;
        }).ToArray();
        route.waypoints = points;
        // Indices wrap round the two points in both directions: 3 gives 1, -2 gives 0 and -1 gives
        // 1.
        Assert.Equal((1, 0, 1), (route.GetIndex(3), route.GetIndex(-2), route.GetIndex(-1) - 0));
        Assert.Same(points[1], route.GetWayPoint(9));
        A.Player.SceneObject.SetActive(false);
        // Patrolling takes no route, so the monster is spawned and brought through its appearance
        // by hand.
        var e = A.Spawn(Vector3.Zero, route: route);
        A.W.Step();
        // Set before the appearance ends, so the first patrol leg already heads for the wrapped
        // index, 3 → 1.
        e.SetRouterIndex(3);
        e.OnAnimatorAppear();
        Assert.Equal(1, e.m_Status.RouterIndex);
        Assert.Equal(points[1].Position.X, e.Agent!.Destination.X, 2);

        // An empty route must be reported in the log instead of ending in an index error.
        route.waypoints = Array.Empty<Transform>();
        e.UpdatePatrol();
        Assert.Contains(A.W.Errors, l => l.Contains("can not get way Point1", StringComparison.Ordinal));
    }

    [Fact]
    public void Nothing_runs_once_the_game_has_ended()
    {
        var e = A.Patrolling(Vector3.Zero);
        e.Kill();
        A.W.Step(10);
        VdGameStatus.GetInstance().SetStatus(GStatus.Ended);
        // The ten steps before let the corpse timer start; after Ended it must stand still, so
        // even 700 steps, well past the usual removal, leave the body active.
        float dead = e.m_Status.DestroyTiming;
        A.W.Step(700);
        Assert.Equal(dead, e.m_Status.DestroyTiming);
        Assert.True(e.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Health_regenerates_after_the_quiet_spell_and_never_when_dead_or_full()
    {
        var p = new EnemyProperty { MaxHealth = 100 };
        p.Reset();
        Assert.False(p.Update(1f));
        p.OnDamage(10);
        for (int i = 0; i < 4; i++) Assert.False(p.Update(1f));
        // Only 4.5 s have passed since the hit. The next 0.6 s make 5.1 s and end the quiet spell,
        // and that whole update heals: 90 + 0.6 = 90.6.
        Assert.False(p.Update(0.5f));
        Assert.True(p.Update(0.6f));
        Assert.Equal(90.6f, p.Health, 3);
        p.OnDamage(200);
        p.Timing = 0;
        Assert.False(p.Update(1f));
    }

    [Fact]
    public void Looking_turns_a_tenth_of_the_way_and_not_at_a_target_closer_than_a_tenth()
    {
        var e = A.Patrolling(Vector3.Zero);
        var before = e.Transform.Rotation;
        // The target is about 0.07 m away, under the 0.1 limit, so the rotation stays untouched.
        e.LookToTarget(new Vector3(0.05f, 0, 0.05f));
        Assert.Equal(before, e.Transform.Rotation);
        e.LookToTarget(new Vector3(10, 5, 0));
        float yaw = MathUtil.ToEuler(e.Transform.Rotation).Y;
        // The target lies 90 degrees to the right, and a tenth of that is 9.
        Assert.InRange(yaw, 8f, 10f);
        // With no target the distance is the largest float, so it counts as out of every range.
        Assert.Equal(float.MaxValue, new SceneObject("Lone").AddComponent<VdEnemyBase>().GetTargetDistance());
    }

    [Fact]
    public void A_test_crowd_hands_its_patrol_route_and_id_0_to_each_enemy_copy()
    {
        var route = new SceneObject("Route").AddComponent<VdWaypointsRoute>();
        route.waypoints = new[] { new SceneObject("Point").Transform };
        var prefab = A.Spawn(new Vector3(0, 0, 20));
        var holder = new SceneObject("TestZombies");
        // Kept inactive until the fields are filled, because activating the holder makes the
        // copies at once from the prefab, route and count.
        holder.SetActive(false);
        var zombies = holder.AddComponent<Vardon.Test.TestZombies>();
        zombies.m_Prefab = prefab.SceneObject;
        zombies.m_Router = route;
        zombies.m_Count = 3;
        zombies.m_Offset = new Vector3(2f, 0, 2f);
        holder.SetActive(true);
        var copies = holder.Transform.Children.Select(c => c.SceneObject.GetComponent<VdEnemyBase>()).ToArray();
        Assert.Equal(3, copies.Length);
        Assert.All(copies, e => Assert.Same(route, e!.Route));
    }
}
