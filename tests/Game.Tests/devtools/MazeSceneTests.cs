/*
 * Covers the maze spawner and the rolling ball in a running world. The spawner tests set the
 * public fields straight after adding the component and before the first step, which builds the
 * maze; they then read the child objects or the generator. The ball tests assemble a ball from
 * collider, body, audio source and controls, drive it by keys or by setting its velocity, and step
 * frames of 1/60 s. They judge sounds by the voices on the ball's audio source, where the volume
 * scale carries the impact speed.
 */
using System.Globalization;
using System.Numerics;
using DevTools;
using Engine;
using Game.Tests.Core;

namespace Game.Tests.Devtools;

public sealed class MazeSpawnerTests : IDisposable
{
    readonly CoreWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// The template adds nothing to the object; only its name and its own position matter, the
    /// latter to show which parts of it survive placement.
    /// </summary>
    static Template Named(string name, Vector3 ownPosition = default) => new(name, _ => { }) { Position = ownPosition };

    /// <summary>
    /// The caller has to finish setting fields here, before the world is stepped, because the maze
    /// is generated from them during that step.
    /// </summary>
    static MazeSpawner Spawner(Action<MazeSpawner> setUp)
    {
        var o = new SceneObject("Spawner");
        var s = o.AddComponent<MazeSpawner>();
        setUp(s);
        return s;
    }

    static string Describe(Transform t)
    {
        // Brings the yaw into 0 to 360, so -90 reads as 270 like the expected texts.
        float yaw = ((t.EulerAngles.Y % 360f) + 360f) % 360f;
        // A yaw such as 359.9 would be printed as 360 although it means 0.
        if (yaw > 359.5f) yaw = 0;
        var p = t.Position;
        return string.Create(CultureInfo.InvariantCulture, $"{t.SceneObject.Name} ({p.X:0.##}, {p.Y:0.##}, {p.Z:0.##}) {yaw:0}");
    }

    [Fact]
    public void Copies_are_placed_with_their_offsets_and_rotations()
    {
        // One row of two cells: one passage with a door on the first cell, the far cell a dead end (goal).
        var s = Spawner(s =>
        {
            // A door rate of 100 takes chance out of the single passage, so the expected list is
            // fixed.
            s.m_Rows = 1; s.m_Columns = 2; s.m_CellWidth = 4; s.m_CellHeight = 6; s.m_AddGap = true; s.m_DoorProbability = 100;
            s.m_Floors = new EngineObject?[] { Named("Floor", new Vector3(0, 9, 0)) };
            s.m_LeftRightWalls = new EngineObject?[] { Named("WallLR", new Vector3(0, 0.5f, 0)) };
            s.m_FrontBackWalls = new EngineObject?[] { Named("WallFB", new Vector3(0, 0.7f, 0)) };
            s.m_LeftRightDoors = new EngineObject?[] { Named("DoorLR", new Vector3(0, 0.3f, 0)) };
            s.m_FrontBackDoors = new EngineObject?[] { Named("DoorFB", new Vector3(0, 0.9f, 0)) };
            s.m_Pillars = new EngineObject?[] { Named("Pillar", new Vector3(0, 9, 0)) };
            s.m_GoalPrefab = Named("Goal", new Vector3(0, 9, 0));
        });
        m_World.Step();

        // The gap adds 0.2 to the spacing, so cells lie 4.2 apart in x and 6.2 in z, with walls
        // half a cell out: the right wall of the second cell is at 4.2 + 2 = 6.2. Walls and doors
        // keep the height of their template, while floors, pillars and goals do not: their 9 is
        // gone. Pillars stand on the corners, 3 by 2 for this grid.
        var expected = new[]
        {
            "Floor (0, 0, 0) 0", "DoorLR (2, 0.3, 0) 90", "WallFB (0, 0.7, 3) 0", "WallLR (-2, 0.5, 0) 270", "WallFB (0, 0.7, -3) 180",
            "Floor (4.2, 0, 0) 0", "WallLR (6.2, 0.5, 0) 90", "WallFB (4.2, 0.7, 3) 0", "WallFB (4.2, 0.7, -3) 180", "Goal (4.2, 1, 0) 0",
            "Pillar (-2, 0, -3) 0", "Pillar (2.2, 0, -3) 0", "Pillar (6.4, 0, -3) 0",
            "Pillar (-2, 0, 3.2) 0", "Pillar (2.2, 0, 3.2) 0", "Pillar (6.4, 0, 3.2) 0",
        };
        // The order counts too: per cell the floor, then right, front, left and back, then the
        // goal, and all pillars at the end. The second cell has nothing on its left because the
        // door there belongs to the first cell.
        Assert.Equal(expected, s.Transform.Children.Select(Describe).ToArray());
    }

    [Theory]
    [InlineData(MazeGenerationAlgorithm.RandomTree, 0)]
    [InlineData(MazeGenerationAlgorithm.RandomTree, 100)]
    [InlineData(MazeGenerationAlgorithm.RecursiveDivision, 0)]
    [InlineData(MazeGenerationAlgorithm.RecursiveDivision, 100)]
    public void Door_rate_zero_keeps_only_the_goal_doors_and_a_hundred_puts_a_door_in_every_passage(MazeGenerationAlgorithm algorithm, int rate)
    {
        var s = Spawner(s =>
        {
            s.m_Algorithm = algorithm; s.m_Rows = 6; s.m_Columns = 6; s.m_DoorProbability = rate;
            s.m_FrontBackDoors = new EngineObject?[] { Named("Door") };
            s.m_LeftRightDoors = new EngineObject?[] { Named("Door") };
        });
        m_World.Step();

        var g = s.mMazeGenerator!;
        // Doors on goal cells are placed whatever the rate, so their flags give the number
        // expected at rate 0.
        int goalDoors = 0;
        for (int r = 0; r < 6; r++)
            for (int c = 0; c < 6; c++)
            {
                var x = g.GetMazeCell(r, c)!;
                if (x.IsGoal) goalDoors += (x.DoorRight ? 1 : 0) + (x.DoorFront ? 1 : 0) + (x.DoorLeft ? 1 : 0) + (x.DoorBack ? 1 : 0);
            }
        int doors = s.Transform.Children.Count(t => t.SceneObject.Name == "Door");
        // A 6 by 6 maze has 36 - 1 = 35 passages. Both door arrays use the same name, so one count
        // covers both directions.
        Assert.Equal(rate == 0 ? goalDoors : 35, doors);
    }

    [Fact]
    public void Empty_template_arrays_place_nothing_and_an_empty_pillar_array_places_no_pillars()
    {
        var bare = Spawner(_ => { });
        var floorsOnly = Spawner(s => s.m_Floors = new EngineObject?[] { Named("Floor") });
        m_World.Step();

        Assert.Equal(0, bare.Transform.ChildCount);
        // Rows and columns are not set here, so the 25 floors come from the spawner's own grid
        // size.
        Assert.Equal(25, floorsOnly.Transform.ChildCount);
        Assert.All(floorsOnly.Transform.Children, t => Assert.Equal("Floor", t.SceneObject.Name));
    }

    [Fact]
    public void The_same_seed_builds_the_same_maze_and_full_random_ignores_it()
    {
        string Walls(MazeSpawner s) => string.Join(",", MazeGeneratorTests.Passages(s.mMazeGenerator!));
        // The two equal spawners build in the same step, so a random source shared between them
        // would already make their mazes differ.
        var a = Spawner(s => { s.m_Algorithm = MazeGenerationAlgorithm.RandomTree; s.m_Rows = 10; s.m_Columns = 10; });
        var b = Spawner(s => { s.m_Algorithm = MazeGenerationAlgorithm.RandomTree; s.m_Rows = 10; s.m_Columns = 10; });
        var c = Spawner(s => { s.m_Algorithm = MazeGenerationAlgorithm.RandomTree; s.m_Rows = 10; s.m_Columns = 10; s.m_RandomSeed = 99; });
        m_World.Step();

        Assert.Equal(Walls(a), Walls(b));
        Assert.NotEqual(Walls(a), Walls(c));
        // Full random is off for this spawner, which the comparison by seed above depends on.
        Assert.False(a.FullRandom());
    }
}

public sealed class RollerBallTests : IDisposable
{
    readonly CoreWorld m_World = new();
    readonly AudioClip m_Jump = AudioClip.Tone("Jump", 400, 10f);
    readonly AudioClip m_Hit = AudioClip.Tone("Hit", 200, 10f);
    readonly AudioClip m_Coin = AudioClip.Tone("Coin", 800, 10f);

    public void Dispose() => m_World.Dispose();

    void Run(int frames) => m_World.Runtime.Step(frames, 1f / 60f);

    (RollerBall Ball, Rigidbody Body, AudioSource Audio) Ball(Vector3 position, bool gravity = true)
    {
        var o = new SceneObject("Ball");
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>();
        var body = o.AddComponent<Rigidbody>();
        body.UseGravity = gravity;
        var audio = o.AddComponent<AudioSource>();
        var ball = o.AddComponent<RollerBall>();
        ball.Controls = MazeDemo.CreateBallControls();
        ball.JumpSound = m_Jump;
        ball.HitSound = m_Hit;
        ball.CoinSound = m_Coin;
        return (ball, body, audio);
    }

    /// <summary>
    /// The tag decides how the ball reacts to the block: "Floor" and "Coin" get special treatment,
    /// an untagged block counts as an ordinary obstacle.
    /// </summary>
    static SceneObject Block(string name, Vector3 position, Vector3 size, string? tag = null)
    {
        var o = new SceneObject(name) { Tag = tag ?? SceneObject.Untagged };
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>
    /// Returns one entry for each voice playing the clip, so the length says how often it was
    /// played and the values say how loudly.
    /// </summary>
    static float[] Volumes(AudioSource a, AudioClip clip) => a.Voices.Where(v => v.Clip == clip).Select(v => v.VolumeScale).ToArray();

    [Theory]
    [InlineData(Key.D, 0f, 0f, -1f)]
    [InlineData(Key.A, 0f, 0f, 1f)]
    [InlineData(Key.W, 1f, 0f, 0f)]
    [InlineData(Key.S, -1f, 0f, 0f)]
    public void Held_directions_roll_the_ball_by_torque(Key key, float x, float y, float z)
    {
        var (_, body, _) = Ball(Vector3.Zero, gravity: false);
        Run(1);
        Input.Keyboard.SetKey(key, true);
        Run(10);
        // Rolling towards +Z means turning about +X, and rolling towards +X means turning about
        // -Z, which gives the expected axes. Without gravity or a floor, only the torque changes
        // the spin.
        var spin = body.AngularVelocity;
        // Checked first because normalising a zero vector gives NaN, and the direction check would
        // then fail with a misleading message.
        Assert.True(spin.Length() > 0.01f, "no spin");
        Assert.True(Vector3.Dot(Vector3.Normalize(spin), new Vector3(x, y, z)) > 0.99f, "spin " + spin);
    }

    [Fact]
    public void Jump_pushes_up_even_in_the_air_and_plays_its_sound()
    {
        var (_, body, audio) = Ball(new Vector3(0, 50, 0), gravity: false);
        Run(1);
        Input.Keyboard.SetKey(Key.Space, true);
        // The key is held for two frames, yet a single jump sound is expected: a press counts once
        // and does not repeat while held.
        Run(2);
        Input.Keyboard.SetKey(Key.Space, false);
        Run(2);
        Assert.True(body.Velocity.Y > 0.5f, "velocity " + body.Velocity);
        Assert.Single(Volumes(audio, m_Jump));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_camera_sits_at_the_line_test_hit_or_at_the_offset_and_looks_at_the_ball(bool blocked)
    {
        var (ball, _, _) = Ball(Vector3.Zero, gravity: false);
        var camera = new SceneObject("Camera");
        ball.ViewCamera = camera;
        if (blocked) Block("Wall", new Vector3(0, 2, -1), new Vector3(4, 0.2f, 4));
        Run(1);

        // The slab is centred at y = 2 and 0.2 thick, so its underside is at 1.9. The line from
        // the ball to the offset goes back 1 for every 2 up, so it meets the slab at z = -0.95,
        // and the camera sits at that very point.
        var expected = blocked ? new Vector3(0, 1.9f, -0.95f) : RollerBall.CameraOffset;
        Assert.True(Vector3.Distance(expected, camera.Transform.Position) < 0.02f, "camera at " + camera.Transform.Position);
        var look = Vector3.Normalize(ball.Transform.Position - camera.Transform.Position);
        Assert.True(Vector3.Dot(look, camera.Transform.Forward) > 0.999f);
    }

    [Theory]
    [InlineData(0.002f, false)]
    [InlineData(1.5f, true)]
    public void Landing_on_the_floor_sounds_only_above_half_a_unit_per_second(float drop, bool sounds)
    {
        Block("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), "Floor");
        // The floor's top is at y = 0 and the ball's centre rests at 0.5, so drop is the height of
        // the free fall. Under ordinary gravity 0.002 gives about 0.2 units a second and 1.5 about
        // 5.4, one on each side of the threshold.
        var (ball, _, audio) = Ball(new Vector3(0, 0.5f + drop, 0));
        Run(1);
        // Stops at the first touch, so later bounces cannot add more hit sounds to the count.
        for (int i = 0; i < 120 && !ball.FloorTouched; i++) Run(1);

        Assert.True(ball.FloorTouched);
        var hits = Volumes(audio, m_Hit);
        Assert.Equal(sounds ? 1 : 0, hits.Length);
        if (sounds) Assert.InRange(hits[0], 3f, 7f);
    }

    [Theory]
    [InlineData(1.5f, false)]
    [InlineData(5f, true)]
    public void Other_hits_sound_above_two_units_per_second_at_their_speed(float speed, bool sounds)
    {
        Block("Crate", new Vector3(3, 0, 0), new Vector3(1, 4, 4));
        var (_, body, audio) = Ball(Vector3.Zero, gravity: false);
        Run(1);
        body.Velocity = new Vector3(speed, 0, 0);
        // The face of the crate is at x = 2.5, so the ball has 2 units to go. At 1.5 units a
        // second that takes about 80 frames, so 90 let even the slow ball arrive and its silence
        // means something.
        Run(90);

        var hits = Volumes(audio, m_Hit);
        Assert.Equal(sounds ? 1 : 0, hits.Length);
        if (sounds) Assert.InRange(hits[0], speed - 0.5f, speed + 0.5f);
    }

    [Fact]
    public void Leaving_the_floor_clears_the_touch()
    {
        Block("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), "Floor");
        // Starts 0.01 above its resting height, so the ball has to make contact itself before the
        // touch is set.
        var (ball, body, _) = Ball(new Vector3(0, 0.51f, 0));
        for (int i = 0; i < 60 && !ball.FloorTouched; i++) Run(1);
        Assert.True(ball.FloorTouched);
        // At 8 units a second the ball is still rising after 20 frames, so it cannot have landed
        // again when the touch is read.
        body.Velocity = new Vector3(0, 8, 0);
        Run(20);
        Assert.False(ball.FloorTouched);
    }

    [Fact]
    public void Coins_are_collected_with_their_sound_and_other_triggers_stay()
    {
        // Both triggers overlap the ball from the start and differ only by tag, so the tag alone
        // decides which is collected.
        var coin = Block("Coin", new Vector3(0, 0, 0), Vector3.One, "Coin");
        coin.GetComponent<BoxCollider>()!.IsTrigger = true;
        var zone = Block("Zone", new Vector3(0, 0, 0), Vector3.One);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var (_, _, audio) = Ball(Vector3.Zero, gravity: false);
        Run(5);

        Assert.True(coin.IsDestroyed);
        Assert.False(zone.IsDestroyed);
        // The coin sound plays on the ball's own audio source, so it is still there after the coin
        // has been destroyed.
        Assert.Single(Volumes(audio, m_Coin));
    }
}
