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
}
