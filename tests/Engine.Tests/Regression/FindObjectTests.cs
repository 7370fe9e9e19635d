namespace Engine.Tests.Regression;

/// <summary>Looking up a component type finds an enabled one wherever it sits, past disabled ones.</summary>
public class FindObjectTests : EngineTest
{
    [Theory]
    [InlineData(false)] // the enabled one is on the same object as the disabled one
    [InlineData(true)]  // ... or on a later child of the same root
    public void An_enabled_component_behind_a_disabled_one_is_found(bool onChild)
    {
        var root = new SceneObject("Root");
        var first = new SceneObject("First", root.Transform).AddComponent<Probe>();
        first.Enabled = false;
        var holder = onChild ? new SceneObject("Second", root.Transform) : first.SceneObject;
        var second = holder.AddComponent<Probe>();
        Assert.Same(second, SceneObject.FindObjectOfType<Probe>());
        Assert.Equal(new[] { second }, SceneObject.FindObjectsOfType<Probe>());
        Assert.Same(first, SceneObject.FindObjectOfType<Probe>(includeInactive: true));
    }
}
