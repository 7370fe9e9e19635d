using System.Globalization;
using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>
/// A hit box put back in the tree skips its pair search while nothing in the tree can pair with it: bodies that
/// arrive later, change layer, let their layers collide again or turn dynamic still touch it, exactly as with the
/// tree's own update, and the world's record of what may pair never falls short of the tree.
/// </summary>
public class TreePairSkipTests
{
    static string F(Vector3 v) => v.ToString("F5", CultureInfo.InvariantCulture);

    /// <summary>
    /// A hit box walks along a line, put back in the tree every few frames, into a body that sits still in its way:
    /// only the box's own pair search can find the two, after the change named by <paramref name="change"/> made the
    /// body one it may pair with. Logs what happens.
    /// </summary>
    static List<string> Run(string change, bool shortUpdates)
    {
        using var s = new SimScene();
        s.World.ShortTreeUpdates = shortUpdates;
        s.World.IgnoreLayerCollision(8, 9);
        SimScene.Ground(layer: 9);
        var box = SimScene.Box("Hit", new Vector3(-3f, 0.3f, 0f), new Vector3(0.4f, 0.6f, 0.4f), layer: 9);
        box.AddComponent<EventProbe>();
        var bodies = new List<SceneObject>();
        var log = new List<string>();
        Rigidbody? ball = null;
        SceneObject? still = null;
        if (change == "layer")
        {
            ball = SimScene.Ball("Apart", new Vector3(0f, 0.2f, 0f), 0.2f, layer: 8);
            ball.UseGravity = false;
        }
        if (change == "dynamic")
        {
            still = new SceneObject("Still");
            still.Transform.Position = new Vector3(0f, 0.25f, 0f);
            still.AddComponent<SphereCollider>().Radius = 0.2f;
            still.AddComponent<EventProbe>();
            bodies.Add(still);
        }
        if (change == "kinematic")
        {
            ball = SimScene.Ball("Kinematic", new Vector3(0f, 0.25f, 0f), 0.2f);
            ball.IsKinematic = true;
            ball.UseGravity = false;
        }
        if (ball != null) { ball.SceneObject.AddComponent<EventProbe>(); bodies.Add(ball.SceneObject); }
        for (int f = 0; f < 100; f++)
        {
            if (change == "shell" && f == 25)
            {
                // Arrives after the box was put back many times with nothing in the tree to pair with, and settles.
                var shell = SimScene.Ball("Shell", new Vector3(0f, 0.25f, 0f), 0.2f);
                shell.SceneObject.AddComponent<EventProbe>();
                bodies.Add(shell.SceneObject);
            }
            if (f == 40 && change == "layer") ball!.SceneObject.Layer = 0;
            if (f == 40 && change == "dynamic") still!.AddComponent<Rigidbody>().UseGravity = false;
            if (f == 40 && change == "kinematic") ball!.IsKinematic = false;
            box.Transform.Position = new Vector3(-3f + 0.05f * f, 0.3f, 0f);
            s.Step();
            Assert.True(s.World.TreePairableHolds(), "frame " + f.ToString(CultureInfo.InvariantCulture));
            foreach (var o in bodies.Prepend(box))
            {
                var probe = o.GetComponent<EventProbe>()!;
                foreach (var line in probe.Log) log.Add(f.ToString(CultureInfo.InvariantCulture) + " " + o.Name + ": " + line);
                probe.Log.Clear();
            }
        }
        foreach (var o in bodies) log.Add(o.Name + " " + F(o.Transform.Position));
        return log;
    }

    [Theory]
    [InlineData("shell")]
    [InlineData("layer")]
    [InlineData("dynamic")]
    [InlineData("kinematic")]
    public void A_box_put_back_with_nothing_to_pair_still_touches_what_may_pair_later_as_with_the_trees_own_update(string change)
    {
        var full = Run(change, false);
        var quick = Run(change, true);
        Assert.Equal(full, quick);
        Assert.Contains(quick, l => l.Contains("Hit: enter ", StringComparison.Ordinal));
    }
}
