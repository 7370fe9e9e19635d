using System.Numerics;
using Engine;

namespace Game.Tests.Player;

[Collection(Actors.ActorCollection.Name)]
public sealed class PlayerFallTests
{
    /// <summary>
    /// A player that lay dead (its capsule off) and is switched on again above the floor falls from rest: its fall
    /// speed did not grow while the capsule was off.
    /// </summary>
    [Fact]
    public void A_player_switched_on_again_after_lying_dead_falls_from_rest()
    {
        using var w = new PlayerWorld();
        w.Step(5);
        var player = w.Player;
        player.Kill();
        w.Step(600);
        Assert.False(w.Controller.Capsule!.Enabled);
        player.SceneObject.SetActive(false);
        player.Transform.Position += new Vector3(0f, 1f, 0f);
        player.SceneObject.SetActive(true);
        Assert.True(w.Controller.Capsule!.Enabled);
        float y = player.Transform.Position.Y;
        w.Step();
        Assert.InRange(y - player.Transform.Position.Y, 0f, 0.02f);
    }

    /// <summary>A player walking past the end of the floor, with nothing under it, stays on the edge.</summary>
    [Fact]
    public void A_player_walking_off_the_end_of_the_floor_stays_on_its_edge()
    {
        using var w = new PlayerWorld();
        var ground = SceneObject.FindObjectsOfType<BoxCollider>().Single(c => c.SceneObject.Name == "Ground");
        ground.Transform.LocalScale = new Vector3(2f, 1f, 2f);
        w.Step(5);
        var start = w.Player.Transform.Position;
        float lowest = start.Y;
        w.Key(Key.W, true);
        for (int i = 0; i < 120; i++)
        {
            w.Step();
            lowest = MathF.Min(lowest, w.Player.Transform.Position.Y);
        }
        w.Key(Key.W, false);
        var p = w.Player.Transform.Position;
        Assert.True(new Vector2(p.X - start.X, p.Z - start.Z).Length() > 0.5f, "never walked: " + p);
        Assert.True(lowest > -0.5f, "fell off the edge to " + lowest + " at " + p);
    }

    /// <summary>
    /// A player standing inside a box on the floor's edge is pushed out across the edge: it stays where it stood
    /// instead of being left over nothing and falling.
    /// </summary>
    [Fact]
    public void A_player_pushed_out_of_a_box_across_the_floor_edge_stays_on_the_floor()
    {
        using var w = new PlayerWorld();
        var ground = SceneObject.FindObjectsOfType<BoxCollider>().Single(c => c.SceneObject.Name == "Ground");
        ground.Transform.LocalScale = new Vector3(0.6f / 40f, 1f, 2f / 40f) * ground.Transform.LocalScale;
        w.Step(5);
        var start = w.Player.Transform.Position;
        var box = new SceneObject("Crate");
        box.Transform.Position = new Vector3(start.X - 0.7f, 1f, start.Z);
        box.AddComponent<BoxCollider>().Size = new Vector3(2.2f, 2f, 2f);
        float lowest = start.Y;
        for (int i = 0; i < 120; i++)
        {
            w.Step();
            lowest = MathF.Min(lowest, w.Player.Transform.Position.Y);
        }
        Assert.True(lowest > -0.5f, "fell off the edge to " + lowest + " at " + w.Player.Transform.Position);
    }
}
