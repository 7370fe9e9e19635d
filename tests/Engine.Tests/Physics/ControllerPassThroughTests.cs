/*
 * Walks one controller at the same block again and again, switching the block between solid,
 * trigger and an ignored layer, and checks whether the walker gets through. All phases share one
 * scene, so anything remembered from an earlier phase would show up as a wrong stop or pass in a
 * later one.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>What a walker passes through follows the collider's trigger flag and layer as they change.</summary>
public class ControllerPassThroughTests
{
    [Fact]
    public void A_block_made_a_trigger_or_put_on_a_passed_layer_is_walked_through_and_met_again_once_solid()
    {
        using var s = new SimScene();
        Engine.Physics.IgnoreLayerCollision(0, 5);
        SimScene.Ground(20f);
        var block = SimScene.Box("Block", new Vector3(1.5f, 1f, 0), new Vector3(1f, 2f, 2f));
        var collider = block.GetComponent<BoxCollider>()!;
        var cc = SimScene.Walker("Walker", new Vector3(0, 0.02f, 0));
        s.Step();
        // Order matters: each change starts from the state the phase before left, so "solid again"
        // only has to clear the trigger flag.
        var phases = new (string what, Action change, bool passes)[]
        {
            ("solid", () => { }, false),
            ("made a trigger", () => collider.IsTrigger = true, true),
            ("solid again", () => collider.IsTrigger = false, false),
            ("on a passed layer", () => block.Layer = 5, true),
            ("back on its layer", () => block.Layer = 0, false),
            ("a trigger on a passed layer", () => { collider.IsTrigger = true; block.Layer = 5; }, true),
            ("solid on its layer", () => { collider.IsTrigger = false; block.Layer = 0; }, false),
        };
        foreach (var (what, change, passes) in phases)
        {
            // A passing phase ends with the walker inside the block, so it goes back before the
            // block can turn solid.
            cc.Transform.Position = new Vector3(0, 0.02f, 0);
            s.Step();
            change();
            s.Step();
            var flags = CollisionFlags.None;
            // Unhindered, twelve moves reach x = 1.2, past the block's near face at x = 1.
            for (int i = 0; i < 12; i++) flags |= cc.Move(new Vector3(0.1f, -0.05f, 0));
            float x = cc.Transform.Position.X;
            if (passes) Assert.True(x > 1.1f, $"{what}: stopped at {x}");
            else
            {
                Assert.True(x < 0.65f, $"{what}: went on to {x}");
                Assert.True((flags & CollisionFlags.Sides) != 0, $"{what}: no side touched");
            }
            Assert.True(cc.IsGrounded, what + ": lost the ground");
        }
    }
}
