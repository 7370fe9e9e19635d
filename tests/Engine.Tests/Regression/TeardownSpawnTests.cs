/*
 * Objects are created here at awkward moments: in OnDestroy while a scene unloads, in OnDestroy
 * while the runtime is disposed, and in a SceneUnloaded handler during a load. DropOnDestroy keeps
 * the probe it makes in a static list, because a destroyed object can no longer be found by name.
 * The tests then check which scene the object belonged to and that it was destroyed along with it.
 */
namespace Engine.Tests.Regression;

/// <summary>Leaves something behind when destroyed, as pickups and effects do.</summary>
public sealed class DropOnDestroy : Behaviour
{
    public static readonly List<Probe> Dropped = new();
    public bool WithCamera;

    protected internal override void OnDestroy()
    {
        var o = new SceneObject("Dropped");
        Dropped.Add(o.AddComponent<Probe>());
        if (WithCamera) o.AddComponent<Camera>();
    }
}

/// <summary>Objects made while a scene or the engine is torn down go with it.</summary>
public class TeardownSpawnTests : EngineTest
{
    /// <summary>
    /// The list is static and outlives the runtime, so an entry left by an earlier test would make
    /// Assert.Single fail.
    /// </summary>
    public TeardownSpawnTests() { DropOnDestroy.Dropped.Clear(); }

    [Fact]
    public void What_a_scene_drops_while_it_unloads_is_destroyed_with_it()
    {
        SceneManager.Register("Level", s => new SceneObject("Crate").AddComponent<DropOnDestroy>());
        SceneManager.Register("Menu", s => new SceneObject("Title"));
        Rt.Boot("Level");
        Step();
        SceneManager.LoadScene("Menu");
        // The load is carried out within this step: the old scene's teardown, the drop and the new
        // scene are all done when it returns.
        Step();
        var dropped = Assert.Single(DropOnDestroy.Dropped);
        Assert.True(dropped.IsDestroyed, "the drop went with its scene");
        Assert.Null(SceneObject.Find("Dropped"));
        Step(3);
        // Still 0 after three more frames, so the drop never got a single Update.
        Assert.Equal(0, dropped.Updates);
        Assert.Equal(new[] { "Title" }, SceneManager.GetActiveScene().GetRootObjects().Select(o => o.Name));
    }

    [Fact]
    public void What_the_engine_drops_while_it_shuts_down_leaves_no_camera_behind()
    {
        new SceneObject("Crate").AddComponent<DropOnDestroy>().WithCamera = true;
        Step();
        // The base class disposes Rt again after the test, so this also relies on a second Dispose
        // doing no harm.
        Rt.Dispose();
        var dropped = Assert.Single(DropOnDestroy.Dropped);
        Assert.True(dropped.IsDestroyed);
        Assert.Empty(Camera.All);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void What_an_unload_handler_makes_during_a_load_belongs_to_the_new_scene()
    {
        SceneManager.Register("A", s => new SceneObject("a"));
        SceneManager.Register("B", s => new SceneObject("b"));
        SceneManager.Register("C", s => new SceneObject("c"));
        Rt.Boot("A");
        // Reacting to A alone keeps the later unload of B from making a second Fader.
        void Fade(Scene s) { if (s.Name == "A") new SceneObject("Fader"); }
        SceneManager.SceneUnloaded += Fade;
        SceneManager.LoadScene("B");
        Step();
        var fader = SceneObject.Find("Fader");
        Assert.NotNull(fader);
        Assert.Equal("B", fader!.Scene.Name);
        Assert.Contains(fader, SceneManager.GetActiveScene().GetRootObjects());
        SceneManager.LoadScene("C");
        Step();
        Assert.True(fader.IsDestroyed, "it went with the scene it was made in");
        // The event is reached through SceneManager itself, not through this test's runtime, so
        // the handler is taken off by hand.
        SceneManager.SceneUnloaded -= Fade;
    }
}
