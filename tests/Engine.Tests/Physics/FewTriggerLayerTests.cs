using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>
/// The shapes that only a few triggers meet stay out of the trigger pass's buckets: the pass raises what it raises
/// with every shape in them, in the same order.
/// </summary>
public class FewTriggerLayerTests
{
    /// <summary>The many triggers' layer (limbs), which meets only the shots'.</summary>
    const int Limbs = 11, Shots = 13, HitBoxes = 9;

    static SceneObject Zone(string name, Vector3 at, Vector3 size, List<string> log)
    {
        var zone = SimScene.Box(name, at, size);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        zone.AddComponent<TriggerOrderProbe>().Log = log;
        return zone;
    }

    /// <summary>
    /// Figures of limb triggers and moving hit boxes, crowds of shots flown through them and through kill zones (on
    /// the default layer, meeting the hit boxes, which no limb meets, and the shots, which the limbs meet too); on the
    /// way a hit box turns into a shot's layer and back, a shot into a hit box's, a zone is added and one removed.
    /// Every trigger event, in the order raised.
    /// </summary>
    static List<string> Field(bool apart)
    {
        using var s = new SimScene();
        s.World.KeepsFewApart = apart;
        s.World.FewTriggers = 3;
        for (int l = 0; l < 32; l++)
            if (l != Shots) s.World.IgnoreLayerCollision(Limbs, l);
        s.World.IgnoreLayerCollision(HitBoxes, Shots);
        var log = new List<string>();
        var figures = new List<SceneObject>();
        var boxes = new List<SceneObject>();
        for (int f = 0; f < 4; f++)
        {
            var figure = new SceneObject("Figure" + f);
            figure.Transform.Position = new Vector3(-6 + 4 * f, 0, 0);
            figures.Add(figure);
            for (int l = 0; l < 3; l++)
            {
                var limb = new SceneObject("Limb" + f + "_" + l, figure.Transform) { Layer = Limbs };
                limb.Transform.LocalPosition = new Vector3(0.5f * (l - 1), 0.8f + 0.3f * l, 0);
                var c = limb.AddComponent<SphereCollider>();
                c.Radius = 0.35f;
                c.IsTrigger = true;
                limb.AddComponent<TriggerOrderProbe>().Log = log;
            }
            for (int b = 0; b < 4; b++)
            {
                var box = SimScene.Box("Hit" + f + "_" + b, new Vector3(-6 + 4 * f, 0.6f + 0.8f * b, 1.5f), new Vector3(1.1f, 0.6f, 1.1f), HitBoxes);
                box.AddComponent<Rigidbody>().IsKinematic = true;
                box.AddComponent<TriggerOrderProbe>().Log = log;
                boxes.Add(box);
            }
        }
        var zones = new List<SceneObject> { Zone("ZoneA", new Vector3(-3, 1, 1), new Vector3(7, 2, 7), log), Zone("ZoneB", new Vector3(4, 1, 0), new Vector3(5, 2, 7), log) };
        var shots = new List<Rigidbody>();
        for (int i = 0; i < 24; i++)
        {
            var shot = SimScene.Ball("Shot" + i, new Vector3(-12 - 0.7f * (i % 6), 0.7f + 0.25f * (i % 4), -2.5f + 0.45f * i / 2f), 0.15f, Shots);
            shot.UseGravity = false;
            shot.Velocity = new Vector3(6f + 0.3f * (i % 5), 0f, 0.05f * ((i % 3) - 1));
            shot.SceneObject.AddComponent<TriggerOrderProbe>().Log = log;
            shots.Add(shot);
        }
        for (int step = 0; step < 160; step++)
        {
            for (int f = 0; f < figures.Count; f++)
            {
                var t = figures[f].Transform;
                t.Position = new Vector3(-6 + 4 * f + 1.5f * MathF.Sin(0.05f * step + f), 0, 1.2f * MathF.Sin(0.04f * step + 2 * f));
                t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.08f * step + f);
            }
            for (int b = 0; b < boxes.Count; b++)
                boxes[b].Transform.Position = new Vector3(-9 + 1.1f * b + 2.5f * MathF.Sin(0.07f * step + b), 0.6f + 0.3f * (b % 3), 3f * MathF.Cos(0.05f * step + 0.7f * b));
            // While on the shots' layer, the hit box rides through a figure's limbs.
            if (step >= 30 && step < 45) boxes[3].Transform.Position = figures[1].Transform.Position + new Vector3(0.1f * (step - 37), 1f, 0);
            switch (step)
            {
                case 20: zones.Add(Zone("ZoneC", new Vector3(0, 1, 0), new Vector3(4, 2, 4), log)); break;
                case 30: boxes[3].Layer = Shots; shots[5].SceneObject.Layer = HitBoxes; break;
                case 45: boxes[3].Layer = HitBoxes; shots[5].SceneObject.Layer = Shots; break;
                case 70: EngineObject.Destroy(zones[0]); break;
                case 90:
                    // A second wave of shots, all in flight through the zones at once.
                    for (int i = 0; i < shots.Count; i++)
                    {
                        shots[i].Position = new Vector3(10 + 0.3f * (i % 6), 0.7f + 0.25f * (i % 4), -2.5f + 0.45f * i / 2f);
                        shots[i].Velocity = new Vector3(-6f - 0.3f * (i % 5), 0f, 0f);
                    }
                    break;
            }
            s.Step();
        }
        return log;
    }

    [Fact]
    public void Keeping_the_few_triggers_shapes_apart_raises_every_event_in_the_same_order()
    {
        var all = Field(false);
        var apart = Field(true);
        // The scene exercises what it compares: zones meet the hit boxes only they meet, both zones and limbs meet
        // the shots, a hit box on the shots' layer meets a limb, a shot on the hit boxes' layer none, a zone added later meets.
        Assert.Contains(all, e => e.Contains(" ZoneA enter Hit", StringComparison.Ordinal));
        Assert.Contains(all, e => e.Contains(" ZoneB enter Shot", StringComparison.Ordinal));
        Assert.Contains(all, e => e.Contains(" ZoneC enter Hit", StringComparison.Ordinal));
        Assert.Contains(all, e => e.Contains(" ZoneC enter Shot", StringComparison.Ordinal));
        Assert.Contains(all, e => e.Contains(" enter Hit0_3", StringComparison.Ordinal) && e.Contains(" Limb", StringComparison.Ordinal));
        Assert.Contains(all, e => e.Contains(" Limb", StringComparison.Ordinal) && e.Contains(" enter Shot", StringComparison.Ordinal));
        Assert.Contains(all, e => e.Contains(" ZoneA exit ", StringComparison.Ordinal));
        Assert.Equal(all.Count, apart.Count);
        for (int i = 0; i < all.Count; i++) Assert.Equal(all[i], apart[i]);
    }
}
