using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>The trigger grid's queries find every shape a moved trigger meets, wherever it lies in the grid's cells.</summary>
public class TriggerGridTests
{
    sealed class EnterLog : Behaviour, ITriggerHandler
    {
        public List<string>? Log;
        public void OnTriggerEnter(Collider other) => Log?.Add(SceneObject.Name + " " + other.Name);
        public void OnTriggerStay(Collider other) { }
        public void OnTriggerExit(Collider other) { }
    }

    const int Limbs = 11;

    static SceneObject Figure(string name, Vector3 at, List<string> log, params Vector3[] limbs)
    {
        var figure = new SceneObject(name);
        figure.Transform.Position = at;
        foreach (var local in limbs)
        {
            var o = new SceneObject(name, figure.Transform) { Layer = Limbs };
            o.Transform.LocalPosition = local;
            var c = o.AddComponent<SphereCollider>();
            c.Radius = 0.5f;
            c.IsTrigger = true;
            o.AddComponent<EnterLog>().Log = log;
        }
        return figure;
    }

    static void Still(string name, Vector3 at)
    {
        var ball = SimScene.Ball(name, at, 0.25f);
        ball.UseGravity = false;
    }

    /// <summary>
    /// Figures of limb triggers moved a little every step meet still balls: one under another ball in the same cell
    /// (the one above indexed first, and never met), one whose bounds lie across a cell border, one at the far end of
    /// a figure wider than the grid's cells, and one added while a figure stands over it; the same whether the moved
    /// limbs are synced at every step or wait for the trigger pass to find something near.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Moved_triggers_meet_shapes_sharing_a_cell_across_a_border_far_along_a_wide_figure_and_just_added(bool stepSyncsAll)
    {
        using var s = new SimScene();
        s.World.StepSyncsAll = stepSyncsAll;
        s.World.IgnoreLayerCollision(Limbs, Limbs);
        var log = new List<string>();
        Still("High", new Vector3(1.2f, 6f, 1f));
        Still("Low", new Vector3(1.2f, 1f, 1.3f));
        Still("Border", new Vector3(4f, 1f, 1f));
        Still("Far", new Vector3(37.3f, 1f, 11f));
        var figures = new[]
        {
            Figure("Tall", new Vector3(1f, 0f, 1f), log, new Vector3(0, 1, 0)),
            Figure("Edge", new Vector3(3.2f, 0f, 1f), log, new Vector3(0, 1, 0)),
            Figure("Wide", new Vector3(0.5f, 0f, 11f), log, new Vector3(0, 1, 0), new Vector3(36, 1, 0)),
        };
        for (int step = 0; step < 20; step++)
        {
            foreach (var f in figures) f.Transform.Position += new Vector3(0.02f, 0, 0);
            if (step == 8) Still("Late", new Vector3(1.1f, 1.2f, 0.8f));
            s.Step();
        }
        Assert.Equal(new[] { "Edge Border", "Tall Late", "Tall Low", "Wide Far" }, log.Distinct().Order(StringComparer.Ordinal));
    }
}
