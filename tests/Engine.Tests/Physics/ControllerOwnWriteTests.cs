using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>A controller's move writes its own transform: the limbs below still reach the simulation, and so does any later write.</summary>
public class ControllerOwnWriteTests
{
    /// <summary>A walker with a hit box on a child a little ahead of its capsule, and one further down the chain.</summary>
    static (CharacterController cc, BoxCollider arm, BoxCollider hand) Figure(SimScene s)
    {
        SimScene.Ground();
        var cc = SimScene.Walker("Walker", new Vector3(0, 0.05f, 0));
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(cc.Transform, false);
        arm.Transform.LocalPosition = new Vector3(0, 1.5f, 0.8f);
        var armBox = arm.AddComponent<BoxCollider>();
        armBox.Size = new Vector3(0.2f, 0.2f, 0.4f);
        var hand = new SceneObject("Hand");
        hand.Transform.SetParent(arm.Transform, false);
        hand.Transform.LocalPosition = new Vector3(0, 0, 0.5f);
        var handBox = hand.AddComponent<BoxCollider>();
        handBox.Size = new Vector3(0.2f, 0.2f, 0.2f);
        s.Step();
        return (cc, armBox, handBox);
    }

    static Collider? Hit(Vector3 from)
    {
        return Engine.Physics.Raycast(from, Vector3.UnitX, out var hit, 20f) ? hit.Collider : null;
    }

    [Theory]
    [InlineData(0)]  // moves only
    [InlineData(1)]  // the game turns it after each move
    [InlineData(2)]  // the game puts it elsewhere after each move
    public void The_limbs_and_the_capsule_are_met_where_each_move_and_write_left_them(int after)
    {
        using var s = new SimScene();
        var (cc, arm, hand) = Figure(s);
        var t = cc.Transform;
        var was = hand.Transform.Position;
        for (int i = 0; i < 12; i++)
        {
            // Moves with no step between them, each met by queries at once.
            cc.Move(new Vector3(0, -0.001f, 0.3f));
            if (after == 1) t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.05f * (i + 1));
            if (after == 2 && i % 3 == 2) t.Position += new Vector3(0, 0, 0.3f);
            var p = t.Position;
            Assert.Same(cc, Hit(new Vector3(-5, p.Y + 1f, p.Z)));
            var a = arm.Transform.Position;
            var h = hand.Transform.Position;
            Assert.Same(arm, Hit(new Vector3(-5, a.Y, a.Z)));
            Assert.Same(hand, Hit(new Vector3(-5, h.Y, h.Z)));
            // The hand is not met where it was a move ago.
            Assert.NotSame(hand, Hit(new Vector3(-5, was.Y, was.Z)));
            was = h;
        }
        s.Step();
        var end = hand.Transform.Position;
        Assert.Same(hand, Hit(new Vector3(-5, end.Y, end.Z)));
    }

    [Fact]
    public void A_collider_beside_the_controller_on_its_object_moves_with_it()
    {
        using var s = new SimScene();
        var (cc, _, _) = Figure(s);
        var head = cc.SceneObject.AddComponent<SphereCollider>();
        head.Center = new Vector3(0, 2.3f, 0);
        head.Radius = 0.2f;
        s.Step();
        for (int i = 0; i < 6; i++)
        {
            cc.Move(new Vector3(0, -0.001f, 0.1f));
            var p = cc.Transform.Position;
            Assert.Same(head, Hit(new Vector3(-5, p.Y + 2.3f, p.Z)));
        }
    }
}
