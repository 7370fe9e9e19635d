using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>
/// A mover's look ahead answers as the full ray list filtered by hand: the nearest solid collider on the mask, not on
/// the mover's own object, not ignored with it.
/// </summary>
public class NearestSolidAheadTests
{
    const int Level = 0, Bodies = 3, Shots = 5;

    static float? Expected(Collider self, Vector3 from, Vector3 dir, float reach, int mask)
    {
        float? best = null;
        foreach (var h in Engine.Physics.RaycastAll(from, dir, reach, mask, QueryTriggerInteraction.Ignore))
        {
            if (ReferenceEquals(h.Collider!.SceneObject, self.SceneObject) || Engine.Physics.GetIgnoreCollision(self, h.Collider)) continue;
            if (best == null || h.Distance < best) best = h.Distance;
        }
        return best;
    }

    [Fact]
    public void The_look_ahead_finds_the_nearest_solid_collider_the_mover_could_meet()
    {
        using var s = new SimScene();
        var rnd = new Random(5);
        SimScene.Ground(layer: Level);
        var walls = new List<SceneObject>();
        for (int i = 0; i < 12; i++)
            walls.Add(SimScene.Box("Wall" + i, new Vector3(rnd.Next(-10, 11), 1, rnd.Next(-10, 11)), new Vector3(0.5f + rnd.NextSingle() * 3f, 2, 0.5f + rnd.NextSingle() * 2f), i % 3 == 0 ? Bodies : Level));
        walls[1].GetComponent<BoxCollider>()!.IsTrigger = true;
        var balls = new List<Rigidbody>();
        for (int i = 0; i < 30; i++)
            balls.Add(SimScene.Ball("Ball" + i, new Vector3(rnd.Next(-10, 11), 0.5f + rnd.NextSingle() * 3f, rnd.Next(-10, 11)), 0.3f + rnd.NextSingle() * 0.5f, Bodies));
        // The mover: a shot with two colliders of its own, a wall and a ball it passes by.
        var shot = SimScene.Box("Shot", Vector3.Zero, new Vector3(0.2f), Shots);
        var self = shot.GetComponent<BoxCollider>()!;
        shot.AddComponent<SphereCollider>().Radius = 0.4f;
        Engine.Physics.IgnoreCollision(self, walls[2].GetComponent<BoxCollider>()!);
        Engine.Physics.IgnoreCollision(self, balls[3].GetComponent<SphereCollider>()!);
        int[] masks = { ~0, 1 << Level, 1 << Bodies, (1 << Level) | (1 << Shots), 1 << 12 };
        int met = 0, rays = 0;
        for (int round = 0; round < 4; round++)
        {
            for (int i = 0; i < 200; i++)
            {
                var from = new Vector3(rnd.NextSingle() * 24f - 12f, rnd.NextSingle() * 3f, rnd.NextSingle() * 24f - 12f);
                var dir = new Vector3(rnd.NextSingle() - 0.5f, rnd.NextSingle() * 0.6f - 0.3f, rnd.NextSingle() - 0.5f);
                if (i % 9 == 0) dir = balls[i % balls.Count].Position - from;
                if (dir.LengthSquared() < 1e-4f) continue;
                shot.Transform.Position = from;
                // Short looks (the box of the segment) and long ones (along the whole line).
                float reach = i % 4 == 0 ? 15f + rnd.NextSingle() * 20f : 0.2f + rnd.NextSingle() * 6f;
                int mask = masks[i % masks.Length];
                var expected = Expected(self, from, dir, reach, mask);
                bool found = Engine.Physics.NearestSolidAhead(self, from, dir, reach, mask, out float distance);
                Assert.True(expected.HasValue == found, $"round {round}, ray {i}: from {from} along {dir}, {reach} m, mask {mask}");
                if (found) Assert.Equal(expected!.Value, distance);
                rays++;
                if (found) met++;
            }
            // The scene changes between rounds: bodies fall and move, a wall leaves, another turns.
            s.Step(10);
            walls[4 + round].SetActive(false);
            walls[8].Transform.Rotation = MathUtil.Euler(0, 30 * round, 0);
        }
        Assert.True(met > rays / 10, "too few looks met anything: " + met + " of " + rays);
        Assert.False(Engine.Physics.NearestSolidAhead(self, Vector3.Zero, Vector3.Zero, 5f, ~0, out _), "a zero direction meets nothing");
    }
}
