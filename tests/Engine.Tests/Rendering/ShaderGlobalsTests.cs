/*
 * Global shader values are written and read back by name on the set that belongs to the test's
 * runtime, the same object through Current and through Of.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public sealed class ShaderGlobalsTests : EngineTest
{
    [Fact]
    public void Values_and_keywords_are_kept_per_runtime_and_unset_ones_read_as_defaults()
    {
        var g = ShaderGlobals.Current;
        Assert.Same(g, ShaderGlobals.Of(Rt));
        // Nothing has been set yet, so reading an unknown name must give zero or off and not
        // throw.
        Assert.Equal((0f, 0, Vector4.Zero, false), (g.GetFloat("_SphereRadius"), g.GetInt("_Max"), g.GetVector("_SpherePosition"), g.IsKeywordEnabled("_ON")));
        g.SetFloat("_SphereRadius", 3f);
        g.SetInt("_Max", 5);
        g.SetVector("_SpherePosition", new Vector4(1, 2, 3, 0));
        g.SetKeyword("_ON", true);
        Assert.Equal((3f, 5, new Vector4(1, 2, 3, 0), true), (g.GetFloat("_SphereRadius"), g.GetInt("_Max"), g.GetVector("_SpherePosition"), g.IsKeywordEnabled("_ON")));
        g.SetKeyword("_ON", false);
        Assert.False(g.IsKeywordEnabled("_ON"));
        // An empty name is refused with an exception when it is written.
        Assert.Throws<ArgumentException>(() => g.SetFloat("", 1f));
    }
}
