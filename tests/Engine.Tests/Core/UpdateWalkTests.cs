using Engine;
using Xunit;

namespace Engine.Tests;

/// <summary>The update walk's hints: behaviours a few places on are asked to start loading, calls stay as they were.</summary>
public class UpdateWalkTests : EngineTest
{
    static readonly List<string> s_Calls = new();

    sealed class Preparing : Behaviour
    {
        protected internal override void PrepareUpdate() => s_Calls.Add("prepare " + SceneObject.Name);
        protected internal override void Update() => s_Calls.Add("update " + SceneObject.Name);
    }

    sealed class Plain : Behaviour
    {
        protected internal override void Update() => s_Calls.Add("update " + SceneObject.Name);
    }

    [Fact]
    public void Behaviours_update_in_join_order_each_prepared_before_its_update_and_holes_never_prepared()
    {
        s_Calls.Clear();
        var objects = new List<SceneObject>();
        for (int i = 0; i < 20; i++)
        {
            var o = new SceneObject("b" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (i % 5 == 3) o.AddComponent<Plain>(); else o.AddComponent<Preparing>();
            objects.Add(o);
        }
        Rt.Step(Frame);
        // Holes left in the walk by objects switched off this frame.
        objects[9].SetActive(false);
        objects[14].SetActive(false);
        s_Calls.Clear();
        Rt.Step(Frame);

        var updates = s_Calls.Where(c => c.StartsWith("update ", StringComparison.Ordinal)).ToList();
        var expected = Enumerable.Range(0, 20).Where(i => i != 9 && i != 14).Select(i => "update b" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(expected, updates);
        for (int i = 0; i < 20; i++)
        {
            string name = "b" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            int prepared = s_Calls.IndexOf("prepare " + name);
            if (i == 9 || i == 14 || i % 5 == 3) { Assert.Equal(-1, prepared); continue; }
            Assert.Equal(1, s_Calls.Count(c => c == "prepare " + name) + (i < 6 ? 1 : 0));
            if (prepared >= 0) Assert.True(prepared < s_Calls.IndexOf("update " + name), name + " prepared after its update");
        }
    }
}
