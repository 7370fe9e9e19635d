using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>Controllers too small to move settle where the general way settles them, to the bit.</summary>
public class StandStillTests
{
    static readonly Vector3[] s_Tiny =
    {
        Vector3.Zero, new(0.0006f, 0, 0), new(0, -0.0009f, 0), new(0, 0.0005f, 0), new(-0.0003f, -0.0004f, 0.0002f),
    };

    /// <summary>
    /// A crowd of walkers among level tops, steps, turned, tilted and off-centre boxes, a rock, a mesh floor, a
    /// trigger and falling balls, walking a little and standing a lot; every move's outcome is recorded.
    /// </summary>
    static (List<MoveAfter> log, int shortcuts, int tiny) Run(bool shortcut)
    {
        using var s = new SimScene();
        s.World.StandStillShortcut = shortcut;
        SimScene.Ground(40f);
        var rnd = new Random(11);
        float[] tops = { 0.1f, 0.25f, 0.3f, 0.31f, 0.5f };
        for (int i = 0; i < 15; i++)
        {
            float top = tops[i % tops.Length];
            var b = SimScene.Box("Step" + i, new Vector3(Range(rnd, 12), top * 0.5f, Range(rnd, 12)),
                new Vector3(1 + (float)rnd.NextDouble() * 2, top, 1 + (float)rnd.NextDouble() * 2));
            if (i % 4 == 1) b.Transform.Rotation = MathUtil.Euler(0, 25 + i, 0);
            if (i % 5 == 2) b.Transform.Rotation = MathUtil.Euler(8, 0, 0);
            if (i % 6 == 3) b.GetComponent<BoxCollider>()!.Center = new Vector3(0.2f, 0.05f, -0.1f);
        }
        var rock = new SceneObject("Rock");
        rock.Transform.Position = new Vector3(4, -0.6f, -4);
        rock.AddComponent<SphereCollider>().Radius = 1f;
        var mesh = new SceneObject("Deck");
        mesh.Transform.Position = new Vector3(-5, 0.02f, 5);
        mesh.AddComponent<MeshCollider>().Mesh = MeshBuilder.Plane(4, 4);
        SimScene.Box("Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4)).GetComponent<BoxCollider>()!.IsTrigger = true;
        for (int i = 0; i < 6; i++) SimScene.Ball("Ball" + i, new Vector3(Range(rnd, 10), 3 + i, Range(rnd, 10)), 0.3f);
        var walkers = new List<CharacterController>();
        for (int i = 0; i < 40; i++)
        {
            float feet = (i % 5) switch { 0 => 0f, 1 => 0.04f, 2 => 0.15f, 3 => 0.35f, _ => 0.001f };
            var cc = SimScene.Walker("Walker" + i, new Vector3(Range(rnd, 12), feet, Range(rnd, 12)));
            if (i % 3 == 0)
            {
                var hand = new SceneObject("Hand" + i);
                hand.Transform.SetParent(cc.Transform, false);
                hand.Transform.LocalPosition = new Vector3(0.3f, 0.1f, 0);
                hand.AddComponent<SphereCollider>().Radius = 0.2f;
            }
            walkers.Add(cc);
        }
        s.Step();
        var log = new List<MoveAfter>();
        int tiny = 0;
        for (int frame = 0; frame < 120; frame++)
        {
            for (int i = 0; i < walkers.Count; i++)
            {
                var cc = walkers[i];
                // Mostly standing; now and then a walk (up steps, against sides, off edges) to stand somewhere new.
                if ((frame + i) % 9 == 0) cc.Move(new Vector3(Range(rnd, 0.3f), -0.1f, Range(rnd, 0.3f)));
                else
                {
                    cc.Move(s_Tiny[(frame * 7 + i) % s_Tiny.Length]);
                    tiny++;
                }
                log.Add(MoveAfter.Of(cc));
            }
            s.Step();
        }
        return (log, s.World.StandStillsTaken, tiny);
    }

    [Fact]
    public void Standing_still_the_short_way_settles_as_the_general_way_does()
    {
        var (general, none, _) = Run(shortcut: false);
        var (fast, taken, tiny) = Run(shortcut: true);
        Assert.Equal(0, none);
        Assert.Equal(general.Count, fast.Count);
        for (int i = 0; i < general.Count; i++)
            Assert.True(general[i] == fast[i], $"move {i} (frame {i / 40}, walker {i % 40}): {general[i]} the general way, {fast[i]} the short way");
        // Both ways were taken: most stand on open ground, some beside or on something else.
        Assert.True(taken > tiny / 3, $"only {taken} of {tiny} went the short way");
        Assert.True(taken < tiny, "every standing move went the short way");
    }

    /// <summary>A block put across a standing walker between two of its still moves pushes it out at the next one.</summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.0004f)]
    public void A_block_placed_across_a_standing_walker_is_met_at_its_next_move(float nudge)
    {
        using var s = new SimScene();
        SimScene.Ground(20f);
        var cc = SimScene.Walker("Walker", Vector3.Zero);
        s.Step();
        cc.Move(new Vector3(0, -0.1f, 0));
        cc.Move(new Vector3(nudge, 0, 0));
        Assert.True(cc.IsGrounded);
        float x = cc.Transform.Position.X;
        // A wall whose face is 0.2 into the capsule's side.
        SimScene.Box("Wall", new Vector3(x + 0.2f + 0.5f, 1f, 0), new Vector3(1f, 2f, 2f));
        cc.Move(new Vector3(nudge, 0, 0));
        Assert.True(cc.Transform.Position.X <= x - 0.2f + 1e-3f, "still inside the wall at " + cc.Transform.Position.X);
        Assert.True(cc.IsGrounded, "lost the ground");
    }

    static float Range(Random rnd, float extent) => (float)(rnd.NextDouble() * 2 - 1) * extent;
}
