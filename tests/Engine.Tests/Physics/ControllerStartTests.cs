using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>A move starts where the controller's capsule is now, whatever last put it there.</summary>
public class ControllerStartTests
{
    const int Teleport = 0, ParentMoved = 1, CentreChanged = 2, HeightChanged = 3, ReEnabledElsewhere = 4, TurnedOffCentre = 5, SyncedByHand = 6;

    [Theory]
    [InlineData(Teleport)]
    [InlineData(ParentMoved)]
    [InlineData(CentreChanged)]
    [InlineData(HeightChanged)]
    [InlineData(ReEnabledElsewhere)]
    [InlineData(TurnedOffCentre)]
    [InlineData(SyncedByHand)]
    public void A_move_after_a_write_goes_on_from_the_new_place(int write)
    {
        using var s = new SimScene();
        SimScene.Ground();
        var holder = new SceneObject("Holder");
        var cc = SimScene.Walker("Walker", new Vector3(0, 0.05f, 0));
        if (write == ParentMoved) cc.Transform.SetParent(holder.Transform, true);
        if (write == TurnedOffCentre) cc.Center = new Vector3(0.3f, 1f, 0f);
        var t = cc.Transform;
        var step = new Vector3(0.1f, -0.01f, 0.05f);
        // Settle on the ground and walk a little, so that the moves go on from where the last one left the capsule.
        for (int i = 0; i < 6; i++)
        {
            cc.Move(step);
            s.Step();
        }
        Assert.True(cc.IsGrounded);
        switch (write)
        {
            case Teleport: t.Position += new Vector3(3f, 0f, -2f); break;
            case ParentMoved: holder.Transform.Position += new Vector3(3f, 0f, -2f); break;
            case CentreChanged: cc.Center = new Vector3(0.3f, 1f, -0.2f); break;
            case HeightChanged:
                cc.Height = 2.4f;
                cc.Center = new Vector3(0f, 1.2f, 0f);
                break;
            case ReEnabledElsewhere:
                cc.SceneObject.SetActive(false);
                t.Position += new Vector3(3f, 0f, -2f);
                cc.SceneObject.SetActive(true);
                break;
            case TurnedOffCentre: t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2f); break;
            case SyncedByHand:
                t.Position += new Vector3(3f, 0f, -2f);
                Engine.Physics.SyncTransforms();
                break;
        }
        for (int i = 0; i < 3; i++)
        {
            // The feet rest on the ground: a walk along it carries the transform by the walk, from where it is now.
            var before = t.Position;
            cc.Move(step);
            var moved = t.Position - before;
            Assert.Equal(step.X, moved.X, 4);
            Assert.Equal(step.Z, moved.Z, 4);
            Assert.Equal(0f, moved.Y, 1);
            Assert.True(cc.IsGrounded);
            // The capsule stands where the transform puts it.
            var feet = t.TransformPoint(cc.Center) - new Vector3(0f, cc.Height * 0.5f, 0f);
            Assert.True(Engine.Physics.Raycast(feet + new Vector3(0f, 0.3f, 0f), -Vector3.UnitY, out var hit, 1f));
            Assert.Equal("Ground", hit.Collider!.SceneObject.Name);
            Assert.True(Engine.Physics.CheckSphere(t.TransformPoint(cc.Center), 0.1f));
        }
    }
}
