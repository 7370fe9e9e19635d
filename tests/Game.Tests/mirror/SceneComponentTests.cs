/*
 * Runs four scene components in a MirrorWorld and checks what they do to the active scene, the
 * loaded resources and the objects that survive a load. The constructor registers the scenes and
 * boots First, so each test starts there. A test then adds a component and calls W.Step, because
 * the effects are read only after frames have run.
 */
using Engine;
using Mirvel;

namespace Game.Tests.Mirror;

[Collection(MirrorCollection.Name)]
public sealed class SceneComponentTests : IDisposable
{
    readonly MirrorWorld W = new();

    public SceneComponentTests()
    {
        // Registration order sets the build index, counted from 0: First is 0, Second 1, the
        // loading scene 2 and Third 3. The tests expect Third at index 3 and Second as the second
        // scene, so keep this order.
        SceneManager.Register("First", s => new SceneObject("FirstMarker"));
        SceneManager.Register("Second", s => new SceneObject("SecondMarker"));
        SceneManager.Register(LoadingSync.SceneName, _ => { });
        SceneManager.Register("Third", _ => { });
        W.Runtime.Boot("First");
    }

    public void Dispose() => W.Dispose();

    [Fact]
    public void Main_enters_the_named_scene_directly()
    {
        var main = new SceneObject("Main").AddComponent<Main>();
        W.Step();
        Assert.Equal("First", SceneManager.GetActiveScene().Name);

        main.OnEnterScene("Third");
        W.Step();
        Assert.Equal("Third", SceneManager.GetActiveScene().Name);
        Assert.Equal(3, SceneManager.GetActiveScene().BuildIndex);
    }

    [Fact]
    public void UnloadUnused_releases_loaded_assets_when_it_starts()
    {
        int made = 0;
        Resources.Register("Thing", () => { made++; return new object(); });
        Resources.Load("Thing");
        Resources.Load("Thing");
        Assert.Equal(1, made);

        new SceneObject("Unload").AddComponent<UnloadUnused>();
        W.Step();
        Resources.Load("Thing");
        // The factory runs again only if the loaded object was dropped: made stays at 1 over the
        // first two loads and reaches 2 here.
        Assert.Equal(2, made);
    }

    [Fact]
    public void DonotDestroy_keeps_its_object_across_scene_loads()
    {
        var kept = new SceneObject("Kept");
        kept.AddComponent<DonotDestroy>();
        var dropped = new SceneObject("Dropped");
        SceneManager.LoadScene("Second");
        W.Step();
        Assert.False(kept.IsDestroyed);
        Assert.True(dropped.IsDestroyed);
        Assert.NotNull(SceneObject.Find("SecondMarker"));
    }

    [Theory]
    [InlineData("Player1Start", true)]
    [InlineData("Player4Start", true)]
    [InlineData("Fire", false)]
    [InlineData(null, false)]
    public void VDDemoLoad_goes_to_the_second_scene_of_the_build_on_a_start_button(string? pressed, bool loads)
    {
        // The scene's input settings: one action per name, each on its own key.
        using var actions = new InputActionSet("Demo");
        var keys = new[] { Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.F };
        var names = new[] { "Player1Start", "Player2Start", "Player3Start", "Player4Start", "Fire" };
        for (int i = 0; i < names.Length; i++) actions.CreateAction(names[i]).AddDefaultBinding(keys[i]);
        new SceneObject("Demo").AddComponent<VDDemoLoad>();
        // No key is down during these frames, so the next assert shows that the component waits
        // for a press.
        W.Step(3);
        Assert.Equal("First", SceneManager.GetActiveScene().Name);

        // IndexOf gives -1 for null, so no key goes down. Fire gives 4 and presses F, which must
        // leave First active.
        int index = Array.IndexOf(names, pressed);
        if (index >= 0) Input.Keyboard.SetKey(keys[index], true);
        W.Step(2);
        Assert.Equal(loads ? "Second" : "First", SceneManager.GetActiveScene().Name);
    }
}
