/*
 * Fires a ball at a wall with the tree's speed room off and on, and reads the ball's expanded box
 * from the Jitter tree in mid-flight. The box must be long only when the room was asked for, while
 * the wall must report exactly one enter either way.
 */
using System.Numerics;
using Jitter2.Collision;

namespace Engine.Tests.Physics;

public class SpeedRoomTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fast_body_takes_room_ahead_in_the_tree_only_when_asked_and_hits_the_wall_either_way(bool speedRoom)
    {
        using var s = new SimScene();
        s.World.SpeedRoomInTree = speedRoom;
        var wall = SimScene.Box("Wall", new Vector3(12, 5, 0), new Vector3(2, 4, 4));
        var probe = wall.AddComponent<EventProbe>();
        var shot = SimScene.Ball("Shot", new Vector3(0, 5, 0), 0.1f);
        shot.UseGravity = false;
        shot.Velocity = new Vector3(40, 0, 0);
        // At 40 m/s three steps cover about 2.4 m, well short of the wall's face at x = 11, so the
        // box is measured in free flight.
        s.Step(3);
        var shape = shot.GetComponent<SphereCollider>()!.m_Shapes[0];
        var box = s.World.JitterWorld.DynamicTree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox;
        float along = box.Max.X - box.Min.X;
        // Its own bounds cover the coming step (0.8 m) and a margin; room for its speed adds metres more.
        if (speedRoom) Assert.True(along > 3f, "box along the flight: " + along);
        else Assert.True(along < 2f, "box along the flight: " + along);
        // Brings the flight to 23 steps, about 18 m if unhindered, enough to reach the wall.
        s.Step(20);
        Assert.Equal(1, probe.CollisionEnter);
    }
}
