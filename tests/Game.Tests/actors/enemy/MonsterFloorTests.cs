using System.Numerics;
using Engine;
using Vardon;
using Vardon.Enemy;

namespace Game.Tests.Actors.Enemies;

/// <summary>Monsters switched on where they appear stay on the map's floor, and fall from a raised spot as from rest.</summary>
[Collection(ActorCollection.Name)]
public sealed class MonsterFloorTests : IDisposable
{
    const float Dt = 1f / 60f;
    readonly EnemyArena A = new();
    public void Dispose() => A.Dispose();

    static readonly Dictionary<string, Template> s_Templates = new(StringComparer.Ordinal);

    static Template Kind(string name)
    {
        if (!s_Templates.TryGetValue(name, out var t))
        {
            var kind = EnemyTemplates.Kinds.Single(k => k.Name == name);
            s_Templates[name] = t = new Template(name, o => EnemyTemplates.BuildMonster(o, kind));
        }
        return t;
    }

    VdEnemyBase Monster(string kind, Vector3 at)
    {
        var e = ObjectPool.Spawn(Kind(kind), at, Quaternion.Identity)!.GetComponent<VdEnemyBase>()!;
        e.m_TargetList.Clear();
        return e;
    }

    void Appear(params VdEnemyBase[] monsters) =>
        Assert.True(A.W.Runtime.RunUntil(() => monsters.All(m => m.State == AIState.Patrol), 120, Dt), "never appeared");

    /// <summary>Steps <paramref name="frames"/> frames and returns the lowest the monster's feet were.</summary>
    float Lowest(VdEnemyBase e, int frames)
    {
        float lowest = e.Transform.Position.Y;
        for (int i = 0; i < frames; i++)
        {
            A.W.Runtime.Step(Dt);
            lowest = MathF.Min(lowest, e.Transform.Position.Y);
        }
        return lowest;
    }

    /// <summary>
    /// A tower's box standing where the monster appears (its bottom on the floor), or a tall monster standing a hand
    /// beside the spot: the shortest way out of either is down, through the floor.
    /// </summary>
    [Theory]
    [InlineData("Enemy_MutantHound", "tower")]
    [InlineData("Enemy_GiantSpider", "tower")]
    [InlineData("Enemy_Walker", "tower")]
    [InlineData("Enemy_GiantSpider", "tall monster")]
    [InlineData("Enemy_MutantHound", "tall monster")]
    public void A_monster_appearing_inside_what_stands_on_its_spot_stays_on_the_floor(string kind, string over)
    {
        var at = new Vector3(-8.05f, 0f, -8.94f);
        if (over == "tower")
        {
            var tower = new SceneObject("Tower");
            tower.Transform.Position = new Vector3(-8f, 1.5f, -9f);
            tower.AddComponent<BoxCollider>().Size = new Vector3(4f, 3f, 4f);
        }
        else
        {
            var tall = Monster("Enemy_Tyrant", at + new Vector3(0.11f, 0f, -0.02f));
            Appear(tall);
            A.W.Runtime.Step(10, Dt);
        }
        var e = Monster(kind, at);
        Appear(e);
        float lowest = Lowest(e, 60);
        Assert.True(lowest > -0.05f, kind + " sank to " + lowest);
        Assert.True(e.GetComponent<CharacterController>()!.IsGrounded, kind + " stands on nothing at " + e.Transform.Position);
    }

    /// <summary>
    /// A monster that lay dead its ten seconds and comes back from the pool onto a raised spot falls from rest, as a
    /// new one does: its fall speed did not grow while its capsule was off.
    /// </summary>
    [Fact]
    public void A_monster_back_from_the_pool_after_lying_dead_falls_from_a_raised_spot_as_a_new_one_does()
    {
        var fresh = Monster("Enemy_MutantHound", new Vector3(-4f, 1f, 0f));
        Appear(fresh);
        float freshY = fresh.Transform.Position.Y;
        A.W.Runtime.Step(Dt);
        float freshDrop = freshY - fresh.Transform.Position.Y;

        var dead = Monster("Enemy_MutantHound", new Vector3(4f, 0f, 0f));
        Appear(dead);
        dead.Kill();
        Assert.True(A.W.Runtime.RunUntil(() => !dead.SceneObject.ActiveSelf, 800, Dt), "never went back to the pool");
        var again = Monster("Enemy_MutantHound", new Vector3(4f, 1f, 0f));
        Assert.Same(dead, again);
        Appear(again);
        float againY = again.Transform.Position.Y;
        A.W.Runtime.Step(Dt);
        float againDrop = againY - again.Transform.Position.Y;

        Assert.InRange(freshDrop, 0f, 0.01f);
        Assert.Equal(freshDrop, againDrop, 4);
        // And it lands on the floor, a metre below, some frames later.
        A.W.Runtime.Step(60, Dt);
        Assert.InRange(again.Transform.Position.Y, -0.01f, 0.1f);
        Assert.True(again.GetComponent<CharacterController>()!.IsGrounded);
    }

    /// <summary>
    /// The floor ends where the navigation mesh goes on (the map's edge at x = 0): a monster running past it steps
    /// back onto the edge instead of falling for ever; with a lower floor under the edge it walks off and lands there.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_monster_running_off_the_floor_falls_only_where_there_is_something_to_land_on(bool lowerFloor)
    {
        var ground = SceneObject.FindObjectsOfType<BoxCollider>().Single(c => c.SceneObject.Name == "Ground");
        ground.Size = new Vector3(20f, 1f, 40f);
        ground.Center = new Vector3(-10f, 0f, 0f);
        if (lowerFloor)
        {
            var lower = new SceneObject("Lower");
            lower.Transform.Position = new Vector3(10f, -3.5f, 0f);
            lower.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 40f);
        }
        var e = Monster("Enemy_Walker", new Vector3(-4f, 0f, 0f));
        e.Transform.Rotation = MathUtil.LookRotation(Vector3.UnitX);
        Appear(e);
        e.RunForward(new Vector3(12f, 0f, 0f));
        float lowest = Lowest(e, 150);
        if (lowerFloor)
        {
            Assert.True(e.Transform.Position.X > 0.5f, "never walked off: " + e.Transform.Position);
            Assert.InRange(e.Transform.Position.Y, -3.01f, -2.9f);
            return;
        }
        Assert.True(lowest > -1f, "fell off the edge to " + lowest);
        Assert.True(e.Transform.Position.X > -1.5f, "never reached the edge: " + e.Transform.Position);
    }

    /// <summary>
    /// A monster appearing inside another standing on the map's edge (the floor ends at x = 0) is pushed out across,
    /// over the edge: it stays on the floor instead of falling for ever.
    /// </summary>
    [Theory]
    [InlineData("Enemy_Walker", -0.6f, 0.2f)]
    [InlineData("Enemy_Walker", -0.1f, 0.1f)]
    [InlineData("Enemy_MutantHound", -0.3f, 0.5f)]
    [InlineData("Enemy_GiantSpider", -0.4f, 0.2f)]
    public void A_monster_pushed_out_of_another_over_the_map_edge_stays_on_the_floor(string kind, float x, float beside)
    {
        var ground = SceneObject.FindObjectsOfType<BoxCollider>().Single(c => c.SceneObject.Name == "Ground");
        ground.Size = new Vector3(20f, 1f, 40f);
        ground.Center = new Vector3(-10f, 0f, 0f);
        var tall = Monster("Enemy_Tyrant", new Vector3(x - beside, 0f, 0f));
        Appear(tall);
        A.W.Runtime.Step(10, Dt);
        var e = Monster(kind, new Vector3(x, 0f, 0f));
        Appear(e);
        float lowest = Lowest(e, 120);
        Assert.True(lowest > -0.05f, kind + " fell off the edge to " + lowest + " at " + e.Transform.Position);
        Assert.True(Physics.Raycast(e.Transform.Position + Vector3.UnitY, -Vector3.UnitY, 2f), kind + " hangs over the edge at " + e.Transform.Position);
    }
}
