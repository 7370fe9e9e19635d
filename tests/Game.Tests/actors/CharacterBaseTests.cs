/*
 * Checks what CharacterBase gives every actor, and how the registry finds actors for one another.
 * The tests cover the safe enable and disable steps, target priority, slowing effects, the name
 * bar and sight lines, then the registry's rules on reach, view cone, ties and skipped actors.
 * Each test builds a full world and places actors through the Actor helper, mostly along +Z, the
 * way an unrotated actor faces. Distances in the registry are gaps: the distance between centres
 * less 0.5 for each of the two actors. Many checks depend on frames, so state is often read only
 * after Step.
 */
using System.Numerics;
using Engine;
using Vardon;
using Vardon.Character;
using Vardon.HUD;

namespace Game.Tests.Actors;

[Collection(ActorCollection.Name)]
public sealed class CharacterBaseTests : IDisposable
{
    readonly ActorWorld W = new();

    public void Dispose() => W.Dispose();

    /// <summary>
    /// The object stays inactive while position, category and targets are set, so enabling the
    /// actor sees final values. The order of targets matters: it becomes the priority, starting
    /// from 1.
    /// </summary>
    static T Actor<T>(string name, Vector3 at, CharacterType type, params CharacterType[] targets) where T : CharacterBase, new()
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        o.Transform.Position = at;
        var a = o.AddComponent<T>();
        a.m_Type = type;
        a.m_TargetList.AddRange(targets);
        o.SetActive(true);
        return a;
    }

    [Fact]
    public void OnSafeEnable_runs_once_per_activation_the_first_time_after_the_first_frame_and_again_when_pooled()
    {
        var template = new Template("Walker", root => root.AddComponent<TestActor>().m_Type = CharacterType.TeamEnemy);
        var actor = ObjectPool.Spawn(template, Vector3.Zero, Quaternion.Identity)!.GetComponent<TestActor>()!;
        Assert.Equal(0, actor.SafeEnables);     // the enable step ran before the first frame
        W.Step();
        Assert.Equal(1, actor.SafeEnables);
        W.Step(3);
        Assert.Equal(1, actor.SafeEnables);

        // From the second activation on, the safe enable comes at once, with no frame in between;
        // the next check has no Step before it.
        actor.SceneObject.SetActive(false);
        Assert.Equal(1, actor.SafeDisables);
        actor.SceneObject.SetActive(true);
        Assert.Equal(2, actor.SafeEnables);

        ObjectPool.Destroy(actor.SceneObject);
        var again = ObjectPool.Spawn(template, Vector3.One, Quaternion.Identity)!.GetComponent<TestActor>()!;
        // The pool hands back the same instance, so its counter goes on from 2 to 3 instead of
        // starting over.
        Assert.Same(actor, again);
        W.Step();
        Assert.Equal(3, again.SafeEnables);
    }

    [Fact]
    public void The_priority_search_returns_a_far_tower_before_a_near_player()
    {
        // The tower category is listed first, so it beats the player although it stands four times
        // as far away.
        var hunter = Actor<TestActor>("Hunter", Vector3.Zero, CharacterType.TeamEnemy, CharacterType.TeamTower, CharacterType.TeamPlayer);
        var player = Actor<TestActor>("Player", new Vector3(0, 0, 2), CharacterType.TeamPlayer);
        var tower = Actor<TestActor>("Tower", new Vector3(0, 0, 8), CharacterType.TeamTower);
        Assert.Same(tower, hunter.GetEnemy(20f, 180f));
        Assert.Equal(1, hunter.GetTargetPriority(tower));
        Assert.Equal(2, hunter.GetTargetPriority(player));

        // A dead target drops out, and the next category in the list gets its turn.
        tower.Dead = true;
        Assert.Same(player, hunter.GetEnemy(20f, 180f));

        var blind = Actor<TestActor>("Blind", Vector3.Zero, CharacterType.TeamEnemy);
        Assert.Null(blind.GetEnemy(20f, 180f));
        // A category that is not listed, and null, both rank as int.MaxValue, behind every listed
        // target.
        Assert.Equal(int.MaxValue, blind.GetTargetPriority(player));
        Assert.Equal(int.MaxValue, blind.GetTargetPriority(null));
    }

    [Fact]
    public void A_kind_without_isDead_and_an_actor_of_category_None_are_never_found()
    {
        var hunter = Actor<TestActor>("Hunter", Vector3.Zero, CharacterType.TeamEnemy, CharacterType.TeamPlayer);
        // PlainActor keeps the default isDead, which counts as dead, so it is passed over even at
        // distance 1.
        Actor<PlainActor>("Plain", new Vector3(0, 0, 1), CharacterType.TeamPlayer);
        Assert.Null(hunter.GetEnemy(20f, 180f));

        var ghost = Actor<TestActor>("Ghost", new Vector3(0, 0, 1), CharacterType.None);
        Assert.Null(hunter.GetEnemy(20f, 180f));
        // Still hit by anything that touches it directly.
        ghost.ApplyDamage(new DamageData { Damage = 3 });
        Assert.Equal(new[] { 3f }, ghost.Hits);

        // This kind reports itself alive, which makes it a valid target, and it stays alive
        // whatever damage it takes.
        var rock = Actor<VdUnDestroyableActor>("Rock", new Vector3(0, 0, 3), CharacterType.TeamPlayer);
        Assert.Same(rock, hunter.GetEnemy(20f, 180f));
        rock.ApplyDamage(new DamageData { Damage = 1000 });
        Assert.False(rock.isDead());
        Assert.Equal(-1, rock.GetTeam());
    }

    /// <summary>
    /// The sum is kept whole and the floor applies on reading: 1 - 0.6 - 0.6 = -0.2 reads as 0.1.
    /// Had the stored value been cut to 0.1, removing both effects would not come back to exactly
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { -0.6f, -0.6f }, 0.1f)]
    [InlineData(new[] { -0.3f }, 0.7f)]
    [InlineData(new[] { -0.6f, -0.6f, 0.6f, 0.6f }, 1f)]   // added, then both removed
    public void Slowing_effects_add_up_but_never_below_a_tenth(float[] changes, float expected)
    {
        var a = Actor<TestActor>("Slow", Vector3.Zero, CharacterType.TeamEnemy);
        for (int i = 0; i < changes.Length; i++)
        {
            // In the row of four, the last two entries are removals. RemoveEffectSpeed takes the
            // amount that was added, so 0.6 is passed as -0.6.
            if (i < 2 || changes.Length < 4) a.AddEffectSpeed(changes[i]);
            else a.RemoveEffectSpeed(-changes[i]);
        }
        Assert.Equal(expected, a.GetEffectSpeed(), 5);
        // Switching off and on drops all effects, so a reused actor starts at full speed.
        a.SceneObject.SetActive(false);
        a.SceneObject.SetActive(true);
        Assert.Equal(1f, a.GetEffectSpeed());
    }

    [Fact]
    public void Logic_stops_while_the_game_is_not_running_and_renderers_go_on()
    {
        var a = Actor<TestActor>("Busy", Vector3.Zero, CharacterType.TeamEnemy);
        W.Step(3);
        Assert.Equal((3, 3), (a.Logic, a.Renders));
        VdGameStatus.GetInstance().SetStatus(GStatus.Ended);
        W.Step(4);
        // Four more frames add four renders and no logic.
        Assert.Equal((3, 7), (a.Logic, a.Renders));
        VdGameStatus.GetInstance().SetStatus(GStatus.Running);   // once ended it stays ended
        W.Step();
        Assert.Equal(3, a.Logic);
    }

    [Fact]
    public void The_name_bar_comes_from_the_pool_follows_the_actor_and_goes_back_on_disable()
    {
        var a = Actor<TestActor>("Named", new Vector3(0, 0, 0), CharacterType.TeamEnemy);
        a.InitializeNameBar("僵尸");
        var bar = a.NameBar!;
        Assert.Equal("僵尸", bar.m_UIName!.Text);
        Assert.Same(W.Prefabs.UIParent, bar.Transform.Parent);
        W.Step(2);
        Assert.True(bar.SceneObject.ActiveSelf);
        // The bar sits 2.3 above the actor's position; only the horizontal screen position is
        // compared, to one decimal.
        var head = W.Camera.WorldToScreenPoint(a.Transform.Position + new Vector3(0, 2.3f, 0));
        Assert.Equal(head.X, bar.GetComponent<Engine.UI.RectTransform>()!.ScreenPosition.X, 1);

        // Behind the camera: hidden.
        a.Transform.Position = new Vector3(0, 0, -30);
        // The camera stands at z = -10 looking towards +Z, so the actor at z = -30 is behind it.
        W.Step();
        Assert.False(bar.SceneObject.ActiveSelf);

        CharacterBase? gone = null;
        // Bound to this actor's object. The event is raised by plain deactivation, without Kill or
        // damage.
        EventHandler.RegisterEvent<CharacterBase>(a.SceneObject, EventName.OnCharacterDead, c => gone = c);
        a.SceneObject.SetActive(false);
        Assert.Same(a, gone);
        Assert.Null(a.NameBar);
        // Being under the pool's transform again shows that the bar was returned for reuse, not
        // destroyed.
        Assert.Same(W.Pool.Transform, bar.Transform.Parent);
        Assert.Empty(W.Errors);
    }

    [Fact]
    public void A_bar_hidden_at_empty_health_stays_hidden_until_the_actor_fills_or_names_it_again()
    {
        var a = Actor<TestActor>("Fallen", Vector3.Zero, CharacterType.TeamEnemy);
        a.InitializeNameBar("僵尸");
        var bar = a.NameBar!;
        var rect = bar.GetComponent<Engine.UI.RectTransform>()!;
        float HeadX() => W.Camera.WorldToScreenPoint(a.Transform.Position + new Vector3(0, 2.3f, 0)).X;
        W.Step();
        Assert.True(bar.SceneObject.ActiveSelf);

        a.UpdateHPBar(0f, 100f);
        W.Step(3);
        Assert.False(bar.SceneObject.ActiveSelf);
        // Moving makes the bar follow again; that update must not bring back a bar hidden for
        // empty health.
        a.Transform.Position = new Vector3(1, 0, 0);
        W.Step(2);
        Assert.False(bar.SceneObject.ActiveSelf);

        a.UpdateHPBar(40f, 100f);
        W.Step();
        Assert.True(bar.SceneObject.ActiveSelf);
        Assert.Equal(HeadX(), rect.ScreenPosition.X, 1);

        // Hidden again, then back from the pool with its bar filled.
        a.UpdateHPBar(0f, 100f);
        W.Step(2);
        Assert.False(bar.SceneObject.ActiveSelf);
        a.SceneObject.SetActive(false);
        a.Transform.Position = new Vector3(-1, 0, 0);
        a.SceneObject.SetActive(true);
        a.UpdateHPBar(100f, 100f);
        W.Step();
        // Read again because disabling gave the old bar back. Enabling supplied a new one without
        // another InitializeNameBar call, and the hidden state must not come along with it.
        var again = a.NameBar!;
        Assert.True(again.SceneObject.ActiveSelf);
        Assert.Equal(HeadX(), again.GetComponent<Engine.UI.RectTransform>()!.ScreenPosition.X, 1);
        Assert.Empty(W.Errors);
    }

    [Theory]
    [InlineData(0, 1f, 1f, 1f)]
    [InlineData(1, 1f, 0.9215686f, 0.0156863f)]
    [InlineData(2, 1f, 0f, 0f)]
    [InlineData(3, 0.2f, 0.3f, 0.4f)]   // not a status: unchanged
    public void The_name_colour_shows_awareness(int status, float r, float g, float b)
    {
        var a = Actor<TestActor>("Aware", Vector3.Zero, CharacterType.TeamEnemy);
        // Starts from a colour that no status uses, so the last row can show that an undefined
        // status leaves it alone. C# lets any int be cast to an enum.
        a.NameBar!.m_UIName!.Color = new Color(0.2f, 0.3f, 0.4f);
        a.SetNameColor((FindIndicate.FindStatus)status);
        var c = a.NameBar.m_UIName.Color;
        Assert.Equal((r, g, b, 1f), (c.R, c.G, c.B, c.A));
    }

    [Fact]
    public void Sight_lines_are_blocked_by_obstacle_layers_but_not_by_triggers()
    {
        var hunter = Actor<TestActor>("Hunter", Vector3.Zero, CharacterType.TeamEnemy, CharacterType.TeamPlayer);
        var prey = Actor<TestActor>("Prey", new Vector3(0, 0, 6), CharacterType.TeamPlayer);
        Assert.True(hunter.CanSeeTarget(prey));
        Assert.False(hunter.CanSeeTarget(null));

        var trap = new SceneObject("Trap zone");
        // The line of sight runs at height 1 from z = 0 to z = 6. This box crosses it from z = 2.5
        // to 3.5, yet does not block, being a trigger.
        trap.Transform.Position = new Vector3(0, 1, 3);
        var zone = trap.AddComponent<BoxCollider>();
        zone.Size = new Vector3(4, 4, 1);
        zone.IsTrigger = true;
        Assert.True(hunter.CanSeeTarget(prey));
        Assert.Same(prey, hunter.GetEnemy(20f, 180f));

        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0, 1, 4);
        // A solid box across the same line, from z = 3.75 to 4.25; both the direct check and the
        // search must now fail.
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.5f);
        Assert.False(hunter.CanSeeTarget(prey));
        Assert.Null(hunter.GetEnemy(20f, 180f));
        // Aiming is at 1 above the actor's position, which is why both boxes are centred at that
        // height.
        Assert.Equal(new Vector3(0, 1, 6), prey.AimPosition());
    }

    [Theory]
    // gap = distance - 0.5 - 0.5; found only strictly inside the reach and the cone.
    [InlineData(0f, 6f, 5f, 180f, 0f, false)]      // gap 5 equals the reach
    [InlineData(0f, 5.9f, 5f, 180f, 0f, true)]
    [InlineData(4f, -0.5f, 10f, 60f, 0f, false)]   // beside and behind, outside a 60° cone
    [InlineData(4f, -0.5f, 10f, 60f, 180f, true)]  // its own angle of 180 lets it be found from anywhere
    [InlineData(3f, 3f, 10f, 45f, 0f, true)]       // exactly on the cone's edge
    public void The_registry_finds_within_the_reach_and_the_view_cone(float x, float z, float reach, float angle, float ownAngle, bool found)
    {
        // The seeker faces +Z, and the angle is measured from there to either side. A target at
        // (4, -0.5) lies about 97 degrees off, outside 60, while 180 covers all directions.
        var seeker = Actor<TestActor>("Seeker", Vector3.Zero, CharacterType.TeamEnemy);
        var target = Actor<AngleActor>("Target", new Vector3(x, 0, z), CharacterType.TeamPlayer);
        target.Angle = ownAngle;
        var result = W.Registry.GetClosest(CharacterType.TeamPlayer, seeker.Transform, seeker, reach, angle, false, 1);
        Assert.Equal(found, ReferenceEquals(result.Character, target));
        // The second search returns the same result object, so a caller must read what it needs
        // before searching again.
        Assert.Same(result, W.Registry.GetClosest(CharacterType.TeamEnemy, seeker.Transform, seeker, reach, angle, false, 1));
    }

    [Fact]
    public void The_registry_skips_the_searcher_and_takes_the_first_of_equal_gaps()
    {
        // The seeker belongs to the category it searches for and would be its own closest match if
        // it were not skipped.
        var seeker = Actor<TestActor>("Seeker", Vector3.Zero, CharacterType.TeamPlayer);
        var first = Actor<TestActor>("First", new Vector3(3, 0, 0), CharacterType.TeamPlayer);
        Actor<TestActor>("Second", new Vector3(-3, 0, 0), CharacterType.TeamPlayer);
        var found = W.Registry.GetClosest(CharacterType.TeamPlayer, seeker.Transform, seeker, 10f, 180f, false, 1);
        Assert.Same(first, found.Character);
        // 3 - 0.5 - 0.5 = 2 for both candidates; the one created first wins the tie.
        Assert.Equal(2f, found.Distance, 4);
        first.m_OnNavigation = false;
        Assert.NotSame(first, W.Registry.GetClosest(CharacterType.TeamPlayer, seeker.Transform, seeker, 10f, 180f, false, 1).Character);
    }

    /// <summary>
    /// Each row rules the skipped actors out for one reason only, so the two conditions are tested
    /// apart.
    /// </summary>
    [Theory]
    [InlineData(true, true)]     // dead
    [InlineData(false, false)]   // off the navigation
    public void Nearer_actors_the_registry_skips_leave_its_reach_to_the_live_one_behind(bool dead, bool onNavigation)
    {
        var seeker = Actor<TestActor>("Seeker", Vector3.Zero, CharacterType.TeamEnemy);
        var near = Actor<TestActor>("Near", new Vector3(0, 0, 2), CharacterType.TeamPlayer);
        var far = Actor<TestActor>("Far", new Vector3(0, 0, 5), CharacterType.TeamPlayer);
        var beyond = Actor<TestActor>("Beyond", new Vector3(0, 0, 30), CharacterType.TeamPlayer);
        near.Dead = dead;
        near.m_OnNavigation = onNavigation;
        // A skipped actor stands on either side of the live one: near has a gap of 1, and beyond a
        // gap of 29, outside the reach of 10.
        beyond.Dead = dead;
        beyond.m_OnNavigation = onNavigation;
        var found = W.Registry.GetClosest(CharacterType.TeamPlayer, seeker.Transform, seeker, 10f, 180f, false, 1);
        Assert.Same(far, found.Character);
        // 5 - 0.5 - 0.5 = 4, the live actor's own gap and not that of the nearer one that was
        // skipped.
        Assert.Equal(4f, found.Distance, 4);
        far.Dead = true;
        // With no eligible actor left, the result object still comes back, but its Character is
        // null.
        Assert.Null(W.Registry.GetClosest(CharacterType.TeamPlayer, seeker.Transform, seeker, 10f, 180f, false, 1).Character);
    }

    sealed class AngleActor : TestActor
    {
        /// <summary>
        /// At 0 the seeker's cone alone decides; 180 lets the target be found from any side.
        /// </summary>
        public float Angle;
        public override float FindAngle() => Angle;
    }
}
