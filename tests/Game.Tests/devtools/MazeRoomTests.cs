/*
 * Checks how a VdMazeRoom spawns enemies on its routes. The constructor opens a temporary database
 * with one enemy, id 7 with model 1001, and then creates the object pool and the prefab container
 * that Spawn depends on. Each test builds routes and a room, steps the world once and calls Spawn
 * directly. Cleanup goes the other way: the world first, then the database, then the base class.
 */
using System.Numerics;
using Engine;
using Game.Tests.Core;
using Game.Tests.Data;
using Vardon.Maze;

namespace Game.Tests.Devtools;

[Collection(ConfigCollection.Name)]
public sealed class MazeRoomTests : ConfigTestBase
{
    readonly CoreWorld m_World = new();
    readonly TempConfigDb m_Db = new(
        "CREATE TABLE cfg_enemies (id INTEGER PRIMARY KEY, model INTEGER)",
        "INSERT INTO cfg_enemies VALUES (7, 1001)");

    public MazeRoomTests()
    {
        m_Db.Open();
        var pool = new SceneObject("Pool");
        pool.AddComponent<ObjectPool>();
        var managers = new SceneObject("Prefabs");
        // The object stays inactive until Enemies is assigned, so the manager never becomes active
        // without its container.
        managers.SetActive(false);
        managers.AddComponent<PrefabManager>().Enemies = new EnemyContainer("Enemies", new Template("Zombie", _ => { }));
        managers.SetActive(true);
    }

    public override void Dispose()
    {
        m_World.Dispose();
        m_Db.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Builds a route whose start is either an explicit birth point or, with withBirthPoint false,
    /// just its first waypoint. The second form makes GetBirthPoint fall back on the waypoints.
    /// </summary>
    static VdWaypointsRoute Route(string name, Vector3 birth, float yaw, bool withBirthPoint)
    {
        var o = new SceneObject(name);
        var point = new SceneObject(name + "Birth", o.Transform);
        point.Transform.Position = birth;
        point.Transform.Rotation = MathUtil.Euler(0, yaw, 0);
        var route = o.AddComponent<VdWaypointsRoute>();
        if (withBirthPoint) route.birthPoint = point.Transform;
        else route.waypoints = new[] { point.Transform };
        return route;
    }

    [Fact]
    public void Enemies_appear_at_a_route_birth_point_within_the_offset_under_the_room()
    {
        var a = Route("A", new Vector3(10, 0, 0), 90, withBirthPoint: true);
        var b = Route("B", new Vector3(-10, 0, 5), 180, withBirthPoint: false);
        var room = new SceneObject("Room").AddComponent<VdMazeRoom>();
        room.m_RouteList = new VdWaypointsRoute?[] { a, b };
        m_World.Step();

        var seen = new HashSet<string>();
        // Forty spawns give both routes ample chance to be picked; the set at the end must hold
        // both names.
        for (int i = 0; i < 40; i++)
        {
            var enemy = room.Spawn(7, 0, "")!;
            Assert.NotNull(enemy);
            Assert.Same(room.Transform, enemy.Transform.Parent);
            // The routes lie at x = 10 and x = -10 and the offset is at most 0.5, so the sign of X
            // tells which route was used.
            var route = enemy.Transform.Position.X > 0 ? a : b;
            var birth = route.GetBirthPoint()!;
            var d = enemy.Transform.Position - birth.Position;
            Assert.True(MathF.Abs(d.X) <= 0.5f && d.Y == 0 && MathF.Abs(d.Z) <= 0.5f, "offset " + d);
            Assert.True(MathUtil.Angle(birth.Rotation, enemy.Transform.Rotation) < 0.01f);
            seen.Add(route.SceneObject.Name);
        }
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void A_room_without_routes_or_with_an_unknown_enemy_spawns_nothing()
    {
        var empty = new SceneObject("Empty").AddComponent<VdMazeRoom>();
        var room = new SceneObject("Room").AddComponent<VdMazeRoom>();
        room.m_RouteList = new VdWaypointsRoute?[] { Route("A", Vector3.Zero, 0, true) };
        m_World.Step();

        Assert.Null(empty.GetRoute());
        Assert.Null(empty.Spawn(7, 0, ""));
        Assert.Null(room.Spawn(8, 0, ""));
        // The known id still works in the same room, so the null for id 8 came from the unknown
        // enemy and not from a broken setup.
        Assert.NotNull(room.Spawn(7, 0, ""));
    }
}
