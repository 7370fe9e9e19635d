using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>
/// A walker's tree walks pass over what lies on a layer it does not meet by what earlier walks read there: each change
/// of the shape, its layer or what stands at its place in the tree is met at once.
/// </summary>
public class ControllerLeafLayerTests
{
    [Fact]
    public void A_hit_capsule_passed_through_is_met_after_each_change_that_makes_it_solid_to_the_walker()
    {
        using var s = new SimScene();
        // Layer 5 is passed through by walkers on layer 0 and met by walkers on layer 6.
        Engine.Physics.IgnoreLayerCollision(0, 5);
        SimScene.Ground(20f);
        var hit = new SceneObject("Hit") { Layer = 5 };
        hit.Transform.Position = new Vector3(1.5f, 1f, 0);
        var capsule = hit.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;
        var walker = SimScene.Walker("Walker", new Vector3(0, 0.02f, 0));
        var other = SimScene.Walker("Other", new Vector3(3f, 0.02f, 0), layer: 6);
        s.Step();
        SceneObject? standIn = null;
        var phases = new (string what, Action change, bool passes)[]
        {
            ("on a passed layer", () => { }, true),
            ("put on a met layer", () => hit.Layer = 0, false),
            ("back on the passed layer", () => hit.Layer = 5, true),
            ("put on a met layer while off", () => { capsule.Enabled = false; hit.Layer = 0; capsule.Enabled = true; }, false),
            ("off and on again on the passed layer", () => { capsule.Enabled = false; hit.Layer = 5; capsule.Enabled = true; }, true),
            ("off, with a solid in its place", () =>
            {
                capsule.Enabled = false;
                standIn = new SceneObject("StandIn");
                standIn.Transform.Position = new Vector3(1.5f, 1f, 0);
                var c = standIn.AddComponent<CapsuleCollider>();
                c.Radius = 0.4f;
                c.Height = 1.8f;
            }, false),
            ("the solid gone, back on", () => { SceneObject.Destroy(standIn!); capsule.Enabled = true; }, true),
        };
        foreach (var (what, change, passes) in phases)
        {
            change();
            s.Step();
            // Both walk the same stretch of the tree in turn, from either side: the other one meets what the first
            // passes through.
            WalkOver(s, walker, 0f, 1f, what, passes);
            WalkOver(s, other, 3f, -1f, what + " (other walker)", false);
        }
    }

    static void WalkOver(SimScene s, CharacterController cc, float from, float sign, string what, bool passes)
    {
        cc.Transform.Position = new Vector3(from, 0.02f, 0);
        s.Step();
        var flags = CollisionFlags.None;
        for (int i = 0; i < 14; i++) flags |= cc.Move(new Vector3(0.1f * sign, -0.05f, 0));
        float went = (cc.Transform.Position.X - from) * sign;
        if (passes) Assert.True(went > 1.3f, $"{what}: stopped after {went}");
        else
        {
            Assert.True(went < 0.8f, $"{what}: went on for {went}");
            Assert.True((flags & CollisionFlags.Sides) != 0, $"{what}: no side touched");
        }
        Assert.True(cc.IsGrounded, what + ": lost the ground");
        cc.Transform.Position = new Vector3(from, 0.02f, 0);
        s.Step();
    }
}
