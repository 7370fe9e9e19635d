/*
 * Checks navigation agents, the obstacles that carve holes in their mesh, and the system that
 * plans their paths. A test usually builds a floor and walls in a SimScene, steps it, calls
 * SetDestination, and steps on while it reads the agent. SetDestination only queues a request when
 * a new path is needed; a later step plans it and steers along it in the same frame. Obstacles cut
 * the mesh after standing still for a set time, so most waits are counted in frames of 0.02 s.
 * Further classes compare whole runs for equal results and look up navigation from several
 * threads.
 */
using System.Numerics;
using Engine.Tests.Physics;

namespace Engine.Tests.Navigation;

public class AgentTests
{
    /// <summary>
    /// Distance over the ground: height is dropped, so a difference between the goal's Y and the
    /// agent's does not count.
    /// </summary>
    static float Flat(Vector3 a, Vector3 b) => Vector3.Distance(new Vector3(a.X, 0, a.Z), new Vector3(b.X, 0, b.Z));

    [Fact]
    public void Agent_walks_around_a_wall_to_its_goal_and_stops_at_its_stopping_distance()
    {
        using var s = new SimScene();
        NavScene.Floor();
        NavScene.WallX(-6, 4, 0);
        var agent = NavScene.Agent(new Vector3(0, 0, -4));
        agent.StoppingDistance = 1f;
        var goal = new Vector3(0, 0, 4);
        s.Step();
        Assert.True(agent.SetDestination(goal));
        Assert.True(agent.PathPending);
        // The distance is infinite until a path is planned, so code that waits for arrival by
        // distance alone does not stop early.
        Assert.Equal(float.PositiveInfinity, agent.RemainingDistance);
        var trail = new List<Vector3>();
        // The condition also records the trail as it is evaluated. It waits for a planned path,
        // the stopping distance and a near standstill, for at most 600 frames, or 12 seconds.
        Assert.True(s.Runtime.RunUntil(() =>
        {
            trail.Add(agent.Transform.Position);
            return !agent.PathPending && agent.RemainingDistance <= agent.StoppingDistance && agent.Velocity.Length() < 0.01f;
        }, 600, SimScene.Dt));
        Assert.True(agent.HasPath);
        Assert.InRange(Flat(agent.Transform.Position, goal), 0.9f, 1.1f);
        Assert.True(NavScene.PathClear(trail), "the walk never crossed the wall");
        // The wall ends at x = 4, so passing 4.2 shows that the agent went round that end with
        // some room to spare.
        Assert.Contains(trail, p => p.X > 4.2f);
        s.Step(20);
        Assert.InRange(Flat(agent.Transform.Position, goal), 0.9f, 1.1f); // it stays stopped
    }

    [Fact]
    public void Speed_acceleration_and_turning_follow_the_settings()
    {
        using var s = new SimScene();
        NavScene.Floor();
        var agent = NavScene.Agent(new Vector3(-8, 0, 0), speed: 2f);
        agent.Acceleration = 4f;
        agent.AngularSpeed = 90f;
        agent.Transform.Rotation = MathUtil.Euler(0, 180, 0); // facing -Z, goal is +X
        s.Step();
        agent.SetDestination(new Vector3(8, 0, 0));
        s.Step();
        var before = agent.Transform.Rotation;
        s.Step();
        // One frame adds 4 * 0.02 = 0.08 m/s, so one or two frames give 0.08 to 0.16.
        Assert.InRange(agent.Velocity.Length(), 0.07f, 0.17f); // 4 m/s² over one or two frames
        Assert.InRange(MathUtil.Angle(before, agent.Transform.Rotation), 1.7f, 1.9f); // 90°/s for 0.02 s
        // Two seconds: enough for 2 m/s at 4 m/s², which takes 0.5 s, and for the quarter turn at
        // 90°/s, which takes 1 s.
        s.Step(100);
        Assert.Equal(2f, agent.Velocity.Length(), 2);
        Assert.True(MathUtil.Angle(MathUtil.Euler(0, 90, 0), agent.Transform.Rotation) < 1f, "faces its way");
        // Stopping brakes the agent but keeps its path, so Resume walks on without a new
        // destination.
        agent.Stop();
        s.Step(50);
        Assert.True(agent.Velocity.Length() < 0.01f);
        Assert.True(agent.HasPath);
        var held = agent.Transform.Position;
        agent.Resume();
        // 0.4 s from rest at 4 m/s² covers about 0.5 * 4 * 0.16 = 0.32 m, above the 0.2 m asked
        // for.
        s.Step(20);
        Assert.True(agent.Transform.Position.X > held.X + 0.2f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_turning_agent_s_children_read_their_new_world_pose_every_frame(bool updatePosition)
    {
        using var s = new SimScene();
        NavScene.Floor();
        var agent = NavScene.Agent(new Vector3(0, 0, -4));
        agent.AngularSpeed = 90f;
        agent.UpdatePosition = updatePosition;
        // Facing -Z with the goal at +X leaves a quarter turn, about 50 of the 60 frames at 90°/s.
        agent.Transform.Rotation = MathUtil.Euler(0, 180, 0);
        var limb = new SceneObject("Limb").Transform;
        limb.SetParent(agent.Transform, false);
        // Off the turning axis, so a turn alone moves the limb even when the agent does not update
        // its position.
        limb.LocalPosition = new Vector3(0.3f, 1f, 0.5f);
        s.Step();
        Assert.True(agent.SetDestination(new Vector3(6, 0, -4)));
        int turned = 0, moved = 0;
        for (int i = 0; i < 60; i++)
        {
            // The limb is read clean before each frame, so a frame's move has to mark it again.
            var before = limb.Position;
            var rotBefore = agent.Transform.Rotation;
            // The version has to change whenever the rotation does, since a holder of the old
            // number can only tell that way that the pose is stale.
            int version = agent.Transform.Version;
            s.Step();
            var root = agent.Transform;
            if (root.Rotation != rotBefore) turned++;
            if (limb.Position != before) moved++;
            // Compared exactly, not within a tolerance. The position and the matrix are each
            // checked against the parent's current matrix, so a stale copy of either one shows.
            Assert.Equal(Vector3.Transform(limb.LocalPosition, root.LocalToWorldMatrix), limb.Position);
            Assert.Equal(Transform.LocalMatrix(limb.LocalPosition, limb.LocalRotation, limb.LocalScale) * root.LocalToWorldMatrix, limb.LocalToWorldMatrix);
            if (root.Rotation != rotBefore) Assert.NotEqual(version, root.Version);
        }
        Assert.True(turned > 10, "turns over many frames");
        Assert.True(moved >= turned, "the limb follows every turn");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_turning_figure_s_deep_parts_and_hit_boxes_follow_every_turn_as_parts_join_and_leave(bool updatePosition)
    {
        using var s = new SimScene();
        NavScene.Floor();
        var agent = NavScene.Agent(new Vector3(0, 0, -4));
        // The quarter turn takes 1.5 s at this rate, or 75 frames, so the figure is still turning
        // while parts join and leave during the 60 frames.
        agent.AngularSpeed = 60f;
        agent.UpdatePosition = updatePosition;
        agent.Transform.Rotation = MathUtil.Euler(0, 180, 0);
        // A figure: model, body with more bones than a transform keeps in its own slots, hit boxes two levels under it.
        Transform Part(string name, Transform parent, Vector3 at)
        {
            var t = new SceneObject(name).Transform;
            // Parented without keeping the world pose; the offset set next is then local to the
            // parent.
            t.SetParent(parent, false);
            t.LocalPosition = at;
            return t;
        }
        // A part with a small box collider, so that a ray can test where the physics believes the
        // part is.
        BoxCollider Hit(string name, Transform parent, Vector3 at)
        {
            var box = Part(name, parent, at).SceneObject.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.1f);
            return box;
        }
        var model = Part("Model", agent.Transform, Vector3.Zero);
        var body = Part("Body", model, new Vector3(0, 1, 0));
        var bones = new List<Transform>();
        // Six bones side by side, from x = -0.75 to 0.75 in steps of 0.3.
        for (int i = 0; i < 6; i++) bones.Add(Part("Bone" + i, body, new Vector3(-0.75f + 0.3f * i, 0.2f, 0)));
        var grip = Part("Grip", bones[5], new Vector3(0, 0, 0.4f));
        var hits = new List<BoxCollider> { Hit("Claw", grip, new Vector3(0, 0.1f, 0.3f)), Hit("Head", bones[0], new Vector3(0, 0.5f, -0.4f)) };
        s.Step();
        Assert.True(agent.SetDestination(new Vector3(6, 0, -4)));
        int turned = 0;
        for (int f = 0; f < 60; f++)
        {
            // The parts change in the middle of the turn: a new branch two levels deep, then a
            // bone that leaves with its world pose kept, then another box under the grip. A list
            // of children remembered from before must not be used after any of these.
            if (f == 15) hits.Add(Hit("Joined", Part("Late", bones[2], new Vector3(0, 0.3f, 0.6f)), new Vector3(0.1f, 0, 0)));
            if (f == 30) bones[3].SetParent(null, true);
            if (f == 40) hits.Add(Hit("Grip2", grip, new Vector3(0.2f, 0, 0.6f)));
            // Every part is read clean before the frame, so the turn's mark has to go down to each.
            foreach (var h in hits) _ = h.Transform.Position;
            var rotBefore = agent.Transform.Rotation;
            s.Step();
            if (agent.Transform.Rotation != rotBefore) turned++;
            foreach (var h in hits)
            {
                var t = h.Transform;
                Assert.Equal(Composed(t), t.LocalToWorldMatrix);
                // The physics follows it there.
                var at = t.Position;
                // The ray starts 0.5 above the box's centre and reaches 0.6 down. The box is 0.1
                // high, so its top is met at 0.45; a collider left at an earlier pose could be
                // missed.
                Assert.True(Engine.Physics.Raycast(at + new Vector3(0, 0.5f, 0), -Vector3.UnitY, out var ray, 0.6f), h.Name + " frame " + f);
                Assert.Same(h, ray.Collider);
            }
        }
        Assert.True(turned > 20, "turns over many frames");

        // Builds the world matrix from local values alone, up to the root, so the expected result
        // uses no stored world matrix. Local comes first in the product, then the parent.
        static Matrix4x4 Composed(Transform t)
        {
            var local = Transform.LocalMatrix(t.LocalPosition, t.LocalRotation, t.LocalScale);
            return t.Parent == null ? local : local * Composed(t.Parent);
        }
    }

    [Fact]
    public void With_position_updates_off_the_caller_moves_the_object_and_feeds_it_back()
    {
        using var s = new SimScene();
        NavScene.Floor();
        var agent = NavScene.Agent(new Vector3(-5, 0, 0));
        // The agent now only plans and reports a velocity; moving the object is left to the loop
        // below.
        agent.UpdatePosition = false;
        agent.UpdateRotation = false;
        s.Step();
        agent.SetDestination(new Vector3(5, 0, 0));
        var t = agent.Transform;
        for (int i = 0; i < 100; i++)
        {
            // Told before the step, so the agent steers from where the object really is and not
            // from where it would have walked itself.
            agent.NextPosition = t.Position;                 // the object's own motion
            s.Step();
            t.Position += agent.Velocity * SimScene.Dt * 0.5f; // it moves at half the agent's pace
        }
        // Starting from -5, the object must have made more than 1.5 m in two seconds but not
        // reached the middle, as it takes only half of each move.
        Assert.True(t.Position.X > -3.5f && t.Position.X < 0f, t.Position.ToString());
        Assert.True(agent.Velocity.X > 2f, "the agent keeps asking for its speed");
        Assert.Equal(Quaternion.Identity, t.Rotation);
        // The object is still short of x = 0 and the goal is at 5, so over 5 m must remain. An
        // agent measuring from its own imagined walk would report less.
        Assert.True(agent.RemainingDistance > 5f);
    }

    [Fact]
    public void A_carving_obstacle_cuts_the_mesh_once_still_and_agents_replan_around_it()
    {
        using var s = new SimScene();
        NavScene.Floor();
        var agent = NavScene.Agent(new Vector3(-8, 0, 0), speed: 2f);
        s.Step();
        agent.SetDestination(new Vector3(8, 0, 0));
        s.Step(5);
        // Two corners are just the start and the end, which the later tests also use as the sign
        // of a straight path.
        Assert.Equal(2, agent.Path.CornerCount); // straight across

        // Set across the path: it covers z from -3 to 3 around x = 0, while the agent walks along
        // z = 0. The obstacle gets the same size as the box.
        var block = SimScene.Box("Crate", new Vector3(0, 1, 0), new Vector3(2, 2, 6));
        var obstacle = block.AddComponent<NavMeshObstacle>();
        obstacle.Size = new Vector3(2, 2, 6);
        obstacle.Carving = true;
        obstacle.CarvingTimeToStationary = 0.2f;
        // 5 frames are 0.1 s, half the time needed. The 10 after them bring it to 0.3 s.
        s.Step(5);
        Assert.False(obstacle.IsCarved, "not yet stationary for 0.2 s");
        s.Step(10);
        Assert.True(obstacle.IsCarved);
        Assert.False(NavMesh.IsOnMesh(new Vector3(0, 0, 0), 0.2f));
        // Nobody sets the destination again: the agent notices by itself that the cut mesh blocks
        // its path.
        s.Step(2);
        Assert.True(agent.Path.CornerCount > 2, "re-planned around the crate");
        Assert.True(NavScene.PathClear(agent.Path.Corners));

        var trail = new List<Vector3>();
        Assert.True(s.Runtime.RunUntil(() => { trail.Add(agent.Transform.Position); return agent.HasPath && agent.RemainingDistance < 0.05f; }, 800, SimScene.Dt));
        Assert.True(NavScene.PathClear(trail));

        obstacle.Carving = false;
        // Giving cells back has no waiting time, unlike cutting them, so one step is enough.
        s.Step();
        Assert.False(obstacle.IsCarved);
        Assert.True(NavMesh.IsOnMesh(new Vector3(0, 0, 0), 3f));
    }

    // A carving capsule of half a metre that counts as still after a tenth of a second.
    static NavMeshObstacle CarvingCapsule(SceneObject o)
    {
        var obstacle = o.AddComponent<NavMeshObstacle>();
        obstacle.Shape = NavMeshObstacleShape.Capsule;
        obstacle.Radius = 0.5f;
        obstacle.Carving = true;
        obstacle.CarvingTimeToStationary = 0.1f;
        return obstacle;
    }

    [Fact]
    public void Moving_obstacle_gives_the_cells_back_until_it_stands_still_again()
    {
        using var s = new SimScene();
        NavScene.Floor();
        var o = new SceneObject("Mover");
        var obstacle = CarvingCapsule(o);
        // 0.2 s, twice the time the capsule needs to count as still.
        s.Step(10);
        Assert.True(obstacle.IsCarved);
        Assert.False(NavMesh.IsOnMesh(Vector3.Zero, 0.3f));
        o.Transform.Position = new Vector3(5, 0, 0);
        // The hole at the old place closes in the first frame after the move, while the one at the
        // new place waits until the obstacle has stood still. In between it carves nothing.
        s.Step();
        Assert.False(obstacle.IsCarved);
        Assert.True(NavMesh.IsOnMesh(Vector3.Zero, 0.1f));
        s.Step(10);
        Assert.True(obstacle.IsCarved);
        Assert.False(NavMesh.IsOnMesh(new Vector3(5, 0, 0), 0.3f));
        o.SetActive(false);
        s.Step();
        Assert.True(NavMesh.IsOnMesh(new Vector3(5, 0, 0), 0.1f), "a disabled obstacle gives its cells back");
    }

    // Steering comes after the queue is served: a path planned in a frame is walked in that frame.
    [Fact]
    public void An_agent_planned_in_a_frame_steers_along_its_new_path_in_that_frame_beside_one_walking_on()
    {
        using var s = new SimScene();
        NavScene.Floor();
        var turner = NavScene.Agent(new Vector3(-6, 0, -4));
        var walker = NavScene.Agent(new Vector3(-6, 0, 4));
        s.Step();
        turner.SetDestination(new Vector3(6, 0, -4));
        walker.SetDestination(new Vector3(6, 0, 4));
        s.Step(10);
        Assert.True(turner.HasPath && walker.HasPath);
        // Kept to show below that the other agent's new plan leaves this one's steering alone.
        var walkerWay = walker.DesiredVelocity;
        // Far from the old end: planned in the next update, not before.
        turner.SetDestination(new Vector3(-6, 0, -9));
        Assert.True(turner.PathPending);
        s.Step();
        Assert.False(turner.PathPending);
        // Direction to the next corner, flattened because steering is compared over the ground.
        var want = turner.SteeringTarget - turner.NextPosition;
        want.Y = 0;
        // The wished velocity is read, not the real one: the real one changes only as fast as the
        // acceleration allows and would still carry the old heading.
        var got = turner.DesiredVelocity;
        // Checked before normalising, since a zero vector would turn the dot product into NaN. A
        // dot above 0.99 allows about 8 degrees.
        Assert.True(got.Length() > 0.5f);
        Assert.True(Vector3.Dot(Vector3.Normalize(got), Vector3.Normalize(want)) > 0.99f, $"steers {got} toward {want}");
        Assert.True(got.Z < -0.5f, "toward the new destination");
        Assert.True(Vector3.Dot(Vector3.Normalize(walker.DesiredVelocity), Vector3.Normalize(walkerWay)) > 0.99f);
    }

    // A settled obstacle is looked at again only when its transform changes: every other way its placement or its
    // test of a move can change must still be seen.
    [Theory]
    [InlineData("parent moved")]
    [InlineData("centre moved")]
    [InlineData("threshold lowered under a drift")]
    [InlineData("switched off and on elsewhere")]
    public void A_carved_obstacle_standing_still_sees_each_later_change_of_its_place(string change)
    {
        using var s = new SimScene();
        NavScene.Floor();
        var root = new SceneObject("Cart");
        var o = new SceneObject("Load");
        // The obstacle sits on a child so that its world place can change while its own local
        // position does not.
        o.Transform.SetParent(root.Transform);
        var obstacle = CarvingCapsule(o);
        s.Step(20);
        Assert.True(obstacle.IsCarved);
        // A drift under the move threshold keeps the cells cut.
        o.Transform.Position = new Vector3(0.05f, 0, 0);
        s.Step(5);
        Assert.True(obstacle.IsCarved);
        Assert.False(NavMesh.IsOnMesh(Vector3.Zero, 0.3f));
        var far = new Vector3(5, 0, 0);
        switch (change)
        {
            // Each case changes the carved place, or the test of it, by another route. In the
            // threshold case nothing moves at all: the earlier drift of 0.05 becomes a move once
            // the limit is 0.01, so the drift is measured from where the hole was cut and not from
            // the last frame.
            case "parent moved": root.Transform.Position = far; break;
            case "centre moved": obstacle.Center = far; break;
            case "threshold lowered under a drift": obstacle.CarvingMoveThreshold = 0.01f; break;
            case "switched off and on elsewhere":
                // It is moved while disabled, so there is no frame in which the enabled obstacle
                // could be seen moving.
                obstacle.Enabled = false;
                o.Transform.Position = far;
                obstacle.Enabled = true;
                break;
        }
        // One step only, to catch the moment after the old cells return and before the new ones
        // are cut. In the threshold case the two places nearly coincide, so a longer wait would
        // hide it.
        s.Step();
        Assert.True(NavMesh.IsOnMesh(Vector3.Zero, 0.1f), "the old cells come back");
        s.Step(20);
        Assert.True(obstacle.IsCarved);
        var at = change == "threshold lowered under a drift" ? new Vector3(0.05f, 0, 0) : far;
        Assert.False(NavMesh.IsOnMesh(at, 0.3f), "cut again where it stands");
        // After standing still the speed must read zero, not what the jump gave it.
        Assert.Equal(Vector3.Zero, obstacle.Velocity);
    }

    [Fact]
    public void A_box_turned_in_place_gives_its_cells_back_until_still_and_a_slight_turn_keeps_them()
    {
        using var s = new SimScene();
        NavScene.Floor();
        var o = new SceneObject("Plank");
        var obstacle = o.AddComponent<NavMeshObstacle>();
        // Long along X, from -3 to 3, so (2.5, 0, 0) lies in the hole now and outside it after a
        // quarter turn, when (0, 0, 2.5) does instead.
        obstacle.Size = new Vector3(6, 1, 1);
        obstacle.Carving = true;
        obstacle.CarvingTimeToStationary = 0.1f;
        s.Step(10);
        Assert.True(obstacle.IsCarved);
        Assert.False(NavMesh.IsOnMesh(new Vector3(2.5f, 0, 0), 0.2f));
        // Half a degree is no move: the cells stay cut.
        o.Transform.Rotation = MathUtil.Euler(0, 0.5f, 0);
        s.Step();
        Assert.True(obstacle.IsCarved);
        // Across: the old cells come back at once, the new ones once it has stood still again.
        o.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        s.Step();
        Assert.False(obstacle.IsCarved);
        Assert.True(NavMesh.IsOnMesh(new Vector3(2.5f, 0, 0), 0.1f));
        s.Step(10);
        Assert.True(obstacle.IsCarved);
        // The first end must stay open after the new cut, which shows that the hole was turned and
        // not just added to.
        Assert.True(NavMesh.IsOnMesh(new Vector3(2.5f, 0, 0), 0.1f));
        Assert.False(NavMesh.IsOnMesh(new Vector3(0, 0, 2.5f), 0.2f));
    }

    [Fact]
    public void An_agent_is_never_blocked_by_the_obstacle_on_its_own_object()
    {
        using var s = new SimScene();
        NavScene.Floor();
        var agent = NavScene.Agent(new Vector3(0, 0, 0));
        var own = agent.SceneObject.AddComponent<NavMeshObstacle>();
        own.Shape = NavMeshObstacleShape.Capsule;
        own.Carving = true;
        own.CarvingTimeToStationary = 0.05f;
        // 0.2 s, well past the 0.05 s needed, so the hole is there before the destination is set.
        s.Step(10);
        Assert.True(own.IsCarved);
        Assert.True(agent.IsOnNavMesh);
        Assert.True(agent.SetDestination(new Vector3(6, 0, 0)));
        s.Step();
        Assert.True(agent.HasPath);
        // Complete, not partial: the agent's path treats the cells cut by its own obstacle as
        // walkable.
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.PathStatus);
        // The mesh-wide query still finds a way out from inside the hole (its start snaps to the mesh).
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(0, 0, 0), new Vector3(6, 0, 0), NavMesh.AllAreas, path));
    }

    // A carving obstacle far from the agents' ways: with it the mesh has carves, so agents look for their own.
    static NavMeshObstacle CrateAway()
    {
        // Placed in a corner, away from the ways walked in the tests that use it. It needs some
        // frames before it carves, so callers step first and then check IsCarved.
        var other = new SceneObject("Crate");
        other.Transform.Position = new Vector3(-6, 0, -6);
        var crate = other.AddComponent<NavMeshObstacle>();
        crate.Carving = true;
        crate.CarvingTimeToStationary = 0.05f;
        return crate;
    }

    [Fact]
    public void An_obstacle_added_to_a_walking_agent_s_object_is_its_own_from_then_on()
    {
        using var s = new SimScene();
        NavScene.Floor();
        // Another obstacle carved, so the agent looks for its own while it walks (and finds none yet).
        var crate = CrateAway();
        var agent = NavScene.Agent(new Vector3(0, 0, 0));
        s.Step(10);
        Assert.True(crate.IsCarved);
        Assert.True(agent.SetDestination(new Vector3(0, 0, 1)));
        // 1.6 s for a walk of one metre, so the agent has moved and looked for an obstacle of its
        // own many times before one is added.
        s.Step(80);
        Assert.False(agent.PathPending);
        // Added late on purpose: an agent that held on to its earlier answer of having none would
        // treat this hole as a foreign one and plan a way out of it first.
        var own = agent.SceneObject.AddComponent<NavMeshObstacle>();
        own.Shape = NavMeshObstacleShape.Capsule;
        own.Carving = true;
        own.CarvingTimeToStationary = 0.05f;
        s.Step(10);
        Assert.True(own.IsCarved);
        Assert.True(agent.SetDestination(new Vector3(6, 0, 0)));
        s.Step(3);
        // Its own cells are open to it: straight for the goal.
        Assert.Equal(2, agent.Path.CornerCount);
        Assert.True(agent.Velocity.X > 0.5f, "heading " + agent.Velocity);
        // Taken off again, its old cells are nobody's.
        EngineObject.Destroy(own);
        // Once the component is destroyed its cells come back, and the path under way must still
        // be complete.
        s.Step(2);
        Assert.False(own.IsCarved);
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.PathStatus);
    }

    [Fact]
    public void An_agent_s_own_obstacle_that_starts_carving_after_it_walked_is_open_to_it()
    {
        using var s = new SimScene();
        NavScene.Floor();
        // Another obstacle carved, so the agent looks at its own (carving nothing) on every move.
        var crate = CrateAway();
        var agent = NavScene.Agent(new Vector3(0, 0, 0));
        var own = agent.SceneObject.AddComponent<NavMeshObstacle>();
        own.Shape = NavMeshObstacleShape.Capsule;
        // Carving is left off here, so the obstacle exists during the first walk without cutting
        // anything.
        own.CarvingTimeToStationary = 0.05f;
        s.Step(10);
        Assert.True(crate.IsCarved);
        Assert.True(agent.SetDestination(new Vector3(3, 0, 0)));
        // Up to 6 seconds to arrive. The hole has to be cut around a standing agent, as an
        // obstacle on a walking one keeps moving.
        Assert.True(s.Runtime.RunUntil(() => !agent.PathPending && agent.RemainingDistance < 0.05f, 300, SimScene.Dt), "walked to its first goal");
        s.Step(10);
        // Standing, its own obstacle now carves a hole around it.
        own.Carving = true;
        s.Step(10);
        Assert.True(own.IsCarved);
        Assert.False(NavMesh.IsOnMesh(agent.Transform.Position, 0.1f), "the hole is cut under the agent");
        Assert.True(agent.SetDestination(new Vector3(3, 0, 6)));
        s.Step(3);
        // Its own cells are open to it: straight for the goal, out of the hole.
        Assert.Equal(2, agent.Path.CornerCount);
        // The goal lies straight along Z, so any sideways speed would mean that the agent is first
        // making for the edge of the hole.
        Assert.True(agent.Velocity.Z > 0.5f && MathF.Abs(agent.Velocity.X) < 1e-3f, "heading " + agent.Velocity);
        Assert.True(s.Runtime.RunUntil(() => Flat(agent.Transform.Position, new Vector3(3, 0, 6)) < 0.1f, 300, SimScene.Dt), "walked out of its own hole");
    }

    [Fact]
    public void An_agent_walks_out_of_its_own_obstacle_s_hole_and_on_after_its_mesh_is_baked_again()
    {
        using var s = new SimScene();
        // The surface is kept so that the mesh can be baked again later in the test.
        var surface = NavScene.Floor();
        var agent = NavScene.Agent(new Vector3(0, 0, 0));
        var own = agent.SceneObject.AddComponent<NavMeshObstacle>();
        own.Shape = NavMeshObstacleShape.Capsule;
        own.Carving = true;
        own.CarvingTimeToStationary = 0.05f;
        s.Step(10);
        Assert.True(own.IsCarved);
        var goal = new Vector3(6, 0, 0);
        Assert.True(agent.SetDestination(goal));
        s.Step(3);
        // Its own cells are open to it: it heads straight for the goal instead of first leaving the hole.
        Assert.Equal(2, agent.Path.CornerCount);
        Assert.True(agent.Velocity.X > 0.5f && MathF.Abs(agent.Velocity.Z) < 1e-3f, "heading " + agent.Velocity);
        Assert.True(s.Runtime.RunUntil(() => Flat(agent.Transform.Position, goal) < 0.1f, 300, SimScene.Dt), "walked out of its own hole");
        // A new mesh: the agent binds to it and walks on, its own hole carved into the new one too.
        surface.BuildNavMesh();
        // These frames let the agent bind to the new mesh and the obstacle carve again, as a newly
        // baked mesh starts without holes.
        s.Step(10);
        Assert.True(own.IsCarved);
        goal = new Vector3(-6, 0, 2);
        Assert.True(agent.SetDestination(goal));
        s.Step(3);
        // Still two corners, so the agent also knows the cells in the new mesh as its own.
        Assert.Equal(2, agent.Path.CornerCount);
        Assert.True(s.Runtime.RunUntil(() => Flat(agent.Transform.Position, goal) < 0.1f, 600, SimScene.Dt), "walked on over the new mesh");
    }

    [Fact]
    public void Agents_off_the_mesh_refuse_destinations_and_warp_puts_them_back()
    {
        using var s = new SimScene();
        using var log = new LogCapture();
        NavScene.Floor();
        // Beyond the edge of the floor, with no mesh near enough to stand on.
        var agent = NavScene.Agent(new Vector3(30, 0, 0));
        s.Step();
        Assert.False(agent.IsOnNavMesh);
        // An agent off the mesh is an expected state: the call returns false and logs an error. A
        // destination that is not a number throws instead, as the last part of the test shows.
        Assert.False(agent.SetDestination(Vector3.Zero));
        Assert.Contains(log.Errors, e => e.Contains("SetDestination can only be called on an active agent", StringComparison.Ordinal));
        // Warp places the agent at once, without a step. It returns false when there is no mesh
        // near the target.
        Assert.True(agent.Warp(new Vector3(2, 0, 3)));
        Assert.True(agent.IsOnNavMesh);
        Assert.Equal(new Vector3(2, 0, 3), agent.Transform.Position);
        Assert.False(agent.Warp(new Vector3(100, 0, 0)));
        Assert.Throws<ArgumentException>(() => agent.SetDestination(new Vector3(float.NaN, 0, 0)));
        agent.SetDestination(new Vector3(-2, 0, 3));
        // Called before any step, so the request is dropped while it is still waiting. The
        // remaining distance is then 0, not the infinity of a pending path.
        agent.ResetPath();
        Assert.False(agent.HasPath);
        Assert.False(agent.PathPending);
        Assert.Equal(0f, agent.RemainingDistance);
    }

    [Fact]
    public void Chasing_a_target_that_moves_a_little_does_not_replan_every_frame()
    {
        using var s = new SimScene();
        NavScene.Floor();
        NavScene.WallX(-6, 4, 0);
        var agent = NavScene.Agent(new Vector3(0, 0, -4));
        s.Step();
        agent.SetDestination(new Vector3(0, 0, 4));
        s.Step();
        var nav = NavigationSystem.Of(s.Runtime);
        int planned = 0;
        for (int i = 0; i < 20; i++)
        {
            // The end shifts by 0.06 m per frame, 0.06 * 19 = 1.14 m in total. The existing path
            // takes each new end at once, so nothing is queued.
            agent.SetDestination(new Vector3(0.06f * i, 0, 4)); // over a metre in all, across cells
            Assert.False(agent.PathPending, "only the end moved");
            s.Step();
            // Added up over the loop, so a single plan in any of the 20 frames fails the test.
            planned += nav.PathsPlannedLastFrame;
        }
        Assert.Equal(0, planned);
        // Too far from the old end to adjust, so this one goes to the queue.
        agent.SetDestination(new Vector3(8, 0, 6));
        Assert.True(agent.PathPending);
    }

    [Fact]
    public void Path_requests_beyond_the_frame_budget_wait_for_later_frames()
    {
        using var s = new SimScene();
        NavScene.Floor();
        NavScene.WallX(-9, 7, 0);
        var nav = NavigationSystem.Of(s.Runtime);
        // A budget smaller than a single search. One request is still planned in each frame, so
        // the queue keeps moving however small the budget is.
        nav.MaxSearchCellsPerFrame = 1;
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < 5; i++) agents.Add(NavScene.Agent(new Vector3(-8 + i, 0, -5)));
        s.Step();
        foreach (var a in agents) a.SetDestination(new Vector3(-8, 0, 5));
        // Five requests are waiting and one is served, which leaves four. The four frames that
        // follow take one each.
        s.Step();
        Assert.Equal(1, nav.PathsPlannedLastFrame);
        Assert.Equal(4, nav.PendingRequests);
        s.Step(4);
        Assert.All(agents, a => Assert.True(a.HasPath && !a.PathPending));
    }

    [Fact]
    public void Moving_agents_allocate_nothing_in_steady_frames()
    {
        using var s = new SimScene();
        NavScene.Floor();
        NavScene.WallX(-6, 4, 0);
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < 10; i++) agents.Add(NavScene.Agent(new Vector3(-8 + i, 0, -6), speed: 1f));
        s.Step();
        foreach (var a in agents) a.SetDestination(new Vector3(8 - a.Transform.Position.X * 0.1f, 0, 6));
        // Lets the planning and the first growth of buffers happen outside the measurement. At 1
        // m/s the agents are still far from their goals, so the measured frames are walking
        // frames.
        s.Step(30);
        long before = Allocations.Start();
        s.Step(60);
        // Counts this thread's allocations only; memory taken on other threads would not show
        // here.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void An_agent_switched_on_again_off_the_mesh_warns_once_without_garbage()
    {
        using var s = new SimScene();
        NavScene.Floor();
        var o = new SceneObject("Pooled walker");
        o.Transform.Position = new Vector3(2, 0, 2);
        var agent = o.AddComponent<NavMeshAgent>();
        s.Step(2);
        Assert.True(agent.IsOnNavMesh);
        // Handed back to a pool, then out again beyond the mesh.
        agent.Enabled = false;
        o.Transform.Position = new Vector3(30, 0, 0);
        agent.Enabled = true;
        Debug.ConsoleOutput = false; // the console's copy of a line is the log's own garbage
        // Room is reserved up front so that storing a warning does not grow the list during the
        // measurement.
        var warnings = new List<string>(4);
        Action<LogEntry> heard = e => { if (e.Level == LogLevel.Warning && e.Message.Contains("'Pooled walker'", StringComparison.Ordinal)) lock (warnings) warnings.Add(e.Message); };
        // The event is static, so the handler picks out messages with this object's name, and the
        // finally block takes it off again even when an assertion fails.
        Debug.MessageLogged += heard;
        try
        {
            long before = Allocations.Start();
            // Reading the property and setting the position both have to cope with the missing
            // mesh, and neither may allocate.
            bool on = agent.IsOnNavMesh;
            agent.NextPosition = new Vector3(31, 0, 0);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.False(on);
            Assert.Equal(0, bytes);
            // Switched off and on once more, still off the mesh: the list must hold a single
            // warning after all of this.
            agent.Enabled = false;
            agent.Enabled = true;
            Assert.False(agent.IsOnNavMesh);
        }
        finally { Debug.MessageLogged -= heard; }
        Assert.Equal(new[] { "NavMeshAgent 'Pooled walker' is not close enough to the navigation mesh" }, warnings);
    }
}

/// <summary>
/// Compares whole walks as text. Each run builds a scene of its own from the same steps, so any
/// dependence on leftover state, hash order or timing shows up as different strings.
/// </summary>
public class AgentDeterminismTests
{
    [Fact]
    public void The_same_scene_gives_the_same_walks()
    {
        static string Run()
        {
            using var s = new SimScene();
            NavScene.Floor();
            NavScene.WallX(-6, 4, 0);
            var crate = SimScene.Box("Crate", new Vector3(-2, 1, 4), new Vector3(2, 2, 2));
            var o = crate.AddComponent<NavMeshObstacle>();
            o.Size = new Vector3(2, 2, 2);
            o.Carving = true;
            o.CarvingTimeToStationary = 0.1f;
            var agents = new List<NavMeshAgent>();
            // Starts 2.5 apart with speeds from 2 to 3.5. The goals run the other way along X, so
            // the agents cross each other's ways.
            for (int i = 0; i < 6; i++) agents.Add(NavScene.Agent(new Vector3(-8 + i * 2.5f, 0, -6), 2f + i * 0.3f));
            s.Step();
            for (int i = 0; i < agents.Count; i++) agents[i].SetDestination(new Vector3(6 - i * 2.5f, 0, 7));
            var sb = new System.Text.StringBuilder();
            for (int f = 0; f < 300; f++)
            {
                s.Step();
                // Ten samples in 300 frames. The "R" format gives text that reads back to the same
                // float, and the invariant culture keeps the decimal point, so equal text means
                // equal positions.
                if (f % 30 == 0)
                    foreach (var a in agents)
                        sb.Append(a.Transform.Position.X.ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append(',')
                          .Append(a.Transform.Position.Z.ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append(';');
            }
            return sb.ToString();
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Paths_checked_again_after_carving_near_and_far_walk_as_when_every_leg_is_checked()
    {
        // Legs known walkable are not walked again while carves and uncarves stay away from them: the agents
        // must walk to the bit as when every leg is walked after every change.
        static (string Walk, int Kept, int Replans) Run(bool keep)
        {
            using var s = new SimScene();
            NavScene.Floor();
            NavScene.WallX(-6, 4, 0);
            NavScene.WallX(-2, 8, 4);
            var nav = NavigationSystem.Of(s.Runtime);
            // The only difference between the two runs: whether legs already found walkable are
            // remembered after a change to the mesh.
            nav.KeepCheckedLegs = keep;
            // Far from every path, carving and giving its cells back over and over.
            var far = new SceneObject("Far");
            far.Transform.Position = new Vector3(8, 0, -8);
            // Needs only 0.02 s to settle and is switched every 6 frames, or 0.12 s, so the mesh
            // really changes each time.
            var flicker = far.AddComponent<NavMeshObstacle>();
            flicker.Shape = NavMeshObstacleShape.Capsule;
            flicker.CarvingTimeToStationary = 0.02f;
            flicker.Carving = true;
            // Set down across the agents' way, and taken away again.
            var crate = SimScene.Box("Crate", new Vector3(9, 1, 9), new Vector3(2, 2, 2));
            var blocker = crate.AddComponent<NavMeshObstacle>();
            blocker.Size = new Vector3(2, 2, 2);
            blocker.CarvingTimeToStationary = 0.02f;
            blocker.Carving = true;
            var agents = new List<NavMeshAgent>();
            for (int i = 0; i < 5; i++) agents.Add(NavScene.Agent(new Vector3(-8 + i * 1.5f, 0, -7), 1.5f + i * 0.2f));
            s.Step();
            for (int i = 0; i < agents.Count; i++) agents[i].SetDestination(new Vector3(-7 + i * 1.2f, 0, 8));
            var sb = new System.Text.StringBuilder();
            int replans = 0;
            for (int f = 0; f < 400; f++)
            {
                if (f % 6 == 0) flicker.Carving = !flicker.Carving;
                if (f == 120) crate.Transform.Position = new Vector3(-6, 1, 4);
                if (f == 260) crate.Transform.Position = new Vector3(9, 1, 9);
                s.Step();
                replans += nav.PathsPlannedLastFrame;
                // Positions are written as raw bits on every frame, so even a difference in the
                // last bit of a float fails the comparison.
                foreach (var a in agents)
                    sb.Append(BitConverter.SingleToInt32Bits(a.Transform.Position.X)).Append(',')
                      .Append(BitConverter.SingleToInt32Bits(a.Transform.Position.Z)).Append(';');
            }
            return (sb.ToString(), nav.LegChecksKept, replans);
        }
        var kept = Run(true);
        var walked = Run(false);
        Assert.Equal(walked.Walk, kept.Walk);
        Assert.Equal(walked.Replans, kept.Replans);
        // With the setting off nothing may be kept, or the second run would be no yardstick.
        Assert.Equal(0, walked.Kept);
        // Guards against an empty success: equal walks prove something only if checks were really
        // skipped and, as tested next, paths were really planned again.
        Assert.True(kept.Kept > 100, "legs kept: " + kept.Kept);
        Assert.True(kept.Replans > 5, "the crate across the way made the five plan again: " + kept.Replans);
    }
}

/// <summary>
/// Covers looking up the navigation system of a runtime from several threads at the same time.
/// </summary>
public class NavigationLookupTests
{
    /// <summary>
    /// Several engines run at once on their own threads (tests do): each must always be handed its own navigation,
    /// never the one another thread looked up last.
    /// </summary>
    [Fact]
    public void Each_engine_finds_its_own_navigation_while_others_look_up_theirs_on_other_threads()
    {
        const int Threads = 4, Lookups = 200_000;
        var runtimes = new Runtime[Threads];
        var systems = new NavigationSystem[Threads];
        for (int i = 0; i < Threads; i++)
        {
            runtimes[i] = new Runtime();
            systems[i] = runtimes[i].GetOrAddSystem<NavigationSystem>();
        }
        try
        {
            // One slot per thread, so the counters need no lock. They are read only after every
            // thread has been joined.
            var wrong = new int[Threads];
            // Holds the threads until all are ready, so that their lookups overlap instead of
            // running one after another.
            using var start = new Barrier(Threads);
            var workers = new Thread[Threads];
            for (int i = 0; i < Threads; i++)
            {
                // A copy for the lambda: the loop variable is shared, and a thread that started
                // late would read a later value.
                int me = i;
                workers[i] = new Thread(() =>
                {
                    start.SignalAndWait();
                    for (int k = 0; k < Lookups; k++)
                        if (!ReferenceEquals(NavigationSystem.Of(runtimes[me]), systems[me])) wrong[me]++;
                });
                workers[i].Start();
            }
            // Joined before the assertions and before the runtimes are disposed, so no thread is
            // still looking one up by then.
            foreach (var w in workers) w.Join();
            Assert.All(wrong, n => Assert.Equal(0, n));
        }
        finally
        {
            foreach (var r in runtimes) r.Dispose();
        }
    }
}
