/*
 * Loads the maze scene and the combine scene through SceneManager and checks the running result,
 * not the builders themselves. Each test registers its scene, loads it and steps frames of 1/60 s
 * before it looks up objects, because there is nothing to find until the scene has been built and
 * run. xUnit creates a new instance of the class per case, so each case has its own CoreWorld,
 * disposed afterwards.
 */
using System.Numerics;
using DevTools;
using Engine;
using Game.Tests.Core;

namespace Game.Tests.Devtools;

public sealed class DemoSceneTests : IDisposable
{
    readonly CoreWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    void Run(int frames) => m_World.Runtime.Step(frames, 1f / 60f);

    [Theory]
    [InlineData(Key.D, 1f, 0f)]
    [InlineData(Key.A, -1f, 0f)]
    [InlineData(Key.W, 0f, 1f)]
    public void The_maze_scene_builds_its_maze_and_the_ball_rolls_the_way_it_is_steered(Key key, float x, float z)
    {
        // The size is stored before the load because the scene is built from it: 4 rows and 5
        // columns give the 20 floors counted below.
        Prefs.SetInt(MazeDemo.RowsKey, 4);
        Prefs.SetInt(MazeDemo.ColumnsKey, 5);
        SceneManager.Register(MazeDemo.SceneName, MazeDemo.Build);
        SceneManager.LoadScene(MazeDemo.SceneName);
        Run(30);

        var spawner = SceneObject.FindObjectOfType<MazeSpawner>()!;
        Assert.Equal((4, 5), (spawner.mMazeGenerator!.RowCount, spawner.mMazeGenerator.ColumnCount));
        Assert.Equal(20, spawner.Transform.Children.Count(c => c.SceneObject.Name == "Floor"));
        var ball = SceneObject.FindObjectOfType<RollerBall>()!;
        Assert.True(ball.FloorTouched);
        var start = ball.Transform.Position;
        Input.Keyboard.SetKey(key, true);
        Run(40);
        var moved = ball.Transform.Position - start;
        // The dot product keeps only the movement along the steered direction, so sideways drift
        // cannot make this pass.
        Assert.True(Vector3.Dot(moved, new Vector3(x, 0, z)) > 0.2f, "moved " + moved);
        var camera = SceneObject.FindWithTag("MainCamera")!;
        Assert.True(Vector3.Distance(camera.Transform.Position, ball.Transform.Position + RollerBall.CameraOffset) < 0.5f);
    }

    [Fact]
    public void The_combine_scene_merges_the_character_and_gives_the_cart_one_material()
    {
        CombineDemo.Register();
        SceneManager.LoadScene(CombineDemo.SceneName);
        Run(3);

        var cart = SceneObject.Find("Cart")!;
        var materials = cart.GetComponentsInChildren<MeshRenderer>().Select(r => r.Material).Distinct().ToArray();
        Assert.Single(materials);
        Assert.NotNull(materials[0].MainTexture);
        var character = SceneObject.Find("Character")!;
        var skinned = character.GetComponentsInChildren<SkinnedMeshRenderer>();
        Assert.Equal("combineMesh", Assert.Single(skinned).SceneObject.Name);
        Assert.True(character.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName("idle"));
    }
}
