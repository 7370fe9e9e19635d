using Engine;
using Xunit;

namespace Engine.Tests;

/// <summary>The renderers and effects an engine draws, as objects are switched off and on again (pooled copies).</summary>
public class RegistryOrderTests : EngineTest
{
    static string Names<T>(IReadOnlyList<T> list) where T : Component
    {
        var names = new List<string>();
        for (int i = 0; i < list.Count; i++) names.Add(list[i].SceneObject.Name);
        return string.Join(",", names);
    }

    static string Walked<T>(IEnumerable<T> list) where T : Component => string.Join(",", list.Select(c => c.SceneObject.Name));

    [Fact]
    public void Renderers_and_effects_keep_the_order_they_joined_in_as_others_leave_and_return()
    {
        var objects = new List<SceneObject>();
        for (int i = 0; i < 6; i++)
        {
            var o = new SceneObject("o" + i);
            o.AddComponent<MeshRenderer>();
            o.AddComponent<ParticleSystem>().PlayOnAwake = false;
            objects.Add(o);
        }
        var renderers = RenderWorld.Of(Rt).Renderers;
        var fx = EffectsWorld.Of(Rt);
        Assert.Equal("o0,o1,o2,o3,o4,o5", Names(renderers));

        objects[1].SetActive(false);
        objects[4].SetActive(false);
        objects[0].SetActive(false);
        Assert.Equal("o2,o3,o5", Names(renderers));
        Assert.Equal("o2,o3,o5", Names(fx.ParticleSystems));
        Assert.Equal("o2,o3,o5", Walked(fx.Renderers));

        objects[1].SetActive(true);
        objects[1].SetActive(true);
        Assert.Equal("o2,o3,o5,o1", Walked(renderers));
        Assert.Equal("o2,o3,o5,o1", Names(fx.ParticleSystems));

        objects[3].SetActive(false);
        Assert.Equal(3, renderers.Count);

        EngineObject.DestroyImmediate(objects[5]);
        Assert.Equal("o2,o1", Names(renderers));
        Assert.Equal("o2,o1", Names(fx.ParticleSystems));
    }

    [Fact]
    public void Scene_roots_keep_their_order_as_objects_are_parented_away_and_back()
    {
        var holder = new SceneObject("holder");
        var roots = new List<SceneObject>();
        for (int i = 0; i < 5; i++) roots.Add(new SceneObject("r" + i));
        string Order() => string.Join(",", SceneManager.GetActiveScene().GetRootObjects().Select(o => o.Name));
        Assert.Equal("holder,r0,r1,r2,r3,r4", Order());

        roots[1].Transform.SetParent(holder.Transform);
        roots[3].Transform.SetParent(holder.Transform);
        Assert.Equal("holder,r0,r2,r4", Order());
        Assert.Equal(3, roots[4].Transform.GetSiblingIndex());

        roots[1].Transform.SetParent(null);
        Assert.Equal("holder,r0,r2,r4,r1", Order());
        roots[1].Transform.SetAsFirstSibling();
        Assert.Equal("r1,holder,r0,r2,r4", Order());
        Assert.Equal(4, roots[4].Transform.GetSiblingIndex());

        EngineObject.DestroyImmediate(roots[0]);
        Assert.Equal("r1,holder,r2,r4", Order());
        Assert.Equal(4, SceneManager.GetActiveScene().RootCount);
    }

    [Fact]
    public void Steady_switching_of_pooled_looks_allocates_nothing_while_nobody_reads_the_lists()
    {
        var copies = new List<SceneObject>();
        for (int i = 0; i < 40; i++)
        {
            var o = new SceneObject("copy" + i);
            o.AddComponent<MeshRenderer>();
            o.AddComponent<ParticleSystem>().PlayOnAwake = false;
            copies.Add(o);
        }
        void Cycle()
        {
            foreach (var o in copies) o.SetActive(false);
            foreach (var o in copies) o.SetActive(true);
        }
        for (int i = 0; i < 50; i++) Cycle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++) Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(40, RenderWorld.Of(Rt).Renderers.Count);
    }
}
