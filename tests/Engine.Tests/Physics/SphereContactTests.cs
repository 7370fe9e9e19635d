/*
 * Checks the closed-form sphere contacts of PhysicsWorld against Jitter's general search at two
 * levels. The first test draws random sphere and shape poses, calls both solvers directly and
 * compares overlap, normal and points. The second runs a whole scene of shots and targets twice,
 * switching only ClosedFormSphereContacts, and compares the callbacks the shots' probes logged.
 * Both also demand a minimum number of hits, so neither can pass by finding nothing.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Tests.Physics;

public class SphereContactTests
{
    /// <summary>
    /// Factories rather than shapes, so every sample gets a fresh instance. The turned entries add
    /// an offset and a rotation inside the body, which a solver ignoring the shape's local
    /// transform would get wrong. The names double as the theory's cases and must stay unique,
    /// because the test looks the factory up by name.
    /// </summary>
    static readonly (string Name, Func<RigidBodyShape> Make)[] Others =
    {
        ("sphere", () => new SphereShape(0.4f)),
        ("capsule", () => new CapsuleShape(0.25f, 1.2f)),
        ("box", () => new BoxShape(new JVector(0.6f, 1.4f, 0.3f))),
        ("turned capsule", () => new TransformedShape(new CapsuleShape(0.2f, 0.8f), new JVector(0.1f, 0.3f, -0.2f), JMatrix.CreateFromQuaternion(Quaternion.CreateFromYawPitchRoll(0.4f, 1.1f, -0.3f)))),
        ("turned box", () => new TransformedShape(new BoxShape(new JVector(0.5f, 0.2f, 0.9f)), new JVector(-0.2f, 0.1f, 0.3f), JMatrix.CreateFromQuaternion(Quaternion.CreateFromYawPitchRoll(-0.7f, 0.2f, 0.9f)))),
    };

    public static TheoryData<string> OtherNames()
    {
        var d = new TheoryData<string>();
        foreach (var o in Others) d.Add(o.Name);
        return d;
    }

    [Theory]
    [MemberData(nameof(OtherNames))]
    public void Sphere_contacts_in_closed_form_agree_with_the_general_search(string name)
    {
        var make = Array.Find(Others, o => o.Name == name).Make;
        // A fixed seed repeats the same samples on each run, so the #i in a failure message leads
        // back to the same pose.
        var rnd = new Random(7);
        int hits = 0, deep = 0;
        for (int i = 0; i < 3000; i++)
        {
            var sphere = new SphereShape(0.05f + (float)rnd.NextDouble() * 0.3f);
            var other = make();
            var qa = RandomRotation(rnd); var qb = RandomRotation(rnd);
            var pa = new Vector3(Next(rnd, 1.2f), Next(rnd, 1.2f), Next(rnd, 1.2f));
            var pb = new Vector3(Next(rnd, 0.3f), Next(rnd, 0.3f), Next(rnd, 0.3f));
            // Both orders: the pair's first shape is whichever Jitter numbered first.
            for (int order = 0; order < 2; order++)
            {
                // Orientation and position are swapped along with the shape, so both orders
                // describe the same scene and only the roles of A and B change.
                RigidBodyShape a = order == 0 ? sphere : other, b = order == 0 ? other : sphere;
                Quaternion oa = order == 0 ? qa : qb, ob = order == 0 ? qb : qa;
                Vector3 xa = order == 0 ? pa : pb, xb = order == 0 ? pb : pa;
                Assert.True(PhysicsWorld.Describe(a, oa, xa, out var da));
                Assert.True(PhysicsWorld.Describe(b, ob, xb, out var db));
                bool mine = PhysicsWorld.SphereContact(da, db, out var pointA, out var pointB, out var normal, out float pen, out bool solved);
                JQuaternion joa = oa, job = ob; JVector jxa = xa, jxb = xb;
                bool theirs = NarrowPhase.MprEpa(a, b, joa, job, jxa, jxb, out var tA, out var tB, out var tN, out float tPen);
                // The closed form may decline a pair; its other results are then not compared.
                if (!solved) continue;
                // Right at the surface the search's tolerance may call it either way.
                if (mine != theirs)
                {
                    // A disagreement passes only if whichever solver reported a hit found less
                    // than 2 mm of overlap.
                    Assert.True(MathF.Abs(mine ? pen : tPen) < 2e-3f, FormattableString.Invariant($"{name} #{i}: closed form {mine} ({pen}), search {theirs} ({tPen})"));
                    continue;
                }
                if (!mine) continue;
                // Counted per order, so one overlapping sample can add two.
                hits++;
                if (pen > 0.02f) deep++;
                string at = FormattableString.Invariant($"{name} #{i} order {order}: pen {pen} vs {tPen}");
                // The exact overlap: never deeper than the search finds, and moving B out along the normal by it
                // separates the two, by a little less does not.
                Assert.True(pen <= tPen + 2e-3f, at);
                // The normal points from A towards B. For spheres of radius 0.4 at x = 0 and 0.3
                // at x = 0.5 it is +x, with pen 0.2, point A at 0.4 and point B at 0.2. Moving B
                // by 0.202 must part them; moving it by 0.198 leaves 0.002 of overlap that the
                // search must still find.
                JVector apart = xb + normal * (pen + 2e-3f), short_ = xb + normal * (pen - 2e-3f);
                Assert.False(NarrowPhase.MprEpa(a, b, joa, job, jxa, apart, out _, out _, out _, out _), at + " still overlapping when moved out");
                if (pen > 4e-3f) Assert.True(NarrowPhase.MprEpa(a, b, joa, job, jxa, short_, out _, out _, out _, out _), at + " apart before moved out");
                // The points are the two ends of the overlap along the normal, on the shapes' surfaces.
                Assert.True(Vector3.Distance(pointA - pointB, normal * pen) < 1e-4f, at);
                // Where the search found the same overlap, it found the same normal and points.
                if (MathF.Abs(pen - tPen) > 1e-3f) continue;
                // A dot product of 0.99 allows about 8 degrees between the normals; the points may
                // differ by 2 cm.
                Assert.True(Vector3.Dot(normal, tN) > 0.99f, at + " normal " + normal + " vs " + (Vector3)tN);
                Assert.True(Vector3.Distance(pointA, tA) < 2e-2f, at + " point A " + pointA + " vs " + (Vector3)tA);
                Assert.True(Vector3.Distance(pointB, tB) < 2e-2f, at + " point B " + pointB + " vs " + (Vector3)tB);
            }
        }
        // Keeps the test from passing on samples that were nearly all misses, declined or shallow.
        Assert.True(hits > 200 && deep > 100, FormattableString.Invariant($"{hits} hits, {deep} deep"));
    }

    static float Next(Random r, float range) => ((float)r.NextDouble() * 2f - 1f) * range;

    static Quaternion RandomRotation(Random r) =>
        Quaternion.Normalize(new Quaternion(Next(r, 1f), Next(r, 1f), Next(r, 1f), Next(r, 1f) + 0.01f));

    [Fact]
    public void Shots_meet_hit_boxes_with_the_same_callbacks_whether_sphere_contacts_are_solved_in_closed_form_or_not()
    {
        // Static, so it captures nothing and the flag is the only difference between runs. Enters
        // and Normals grow together, entry i of one belonging to entry i of the other. Exits maps
        // a shot and target pair to the step of its last exit, kept apart because exits are
        // compared with a tolerance.
        static (List<string> Enters, List<Vector3> Normals, Dictionary<string, int> Exits) Run(bool closedForm)
        {
            using var s = new SimScene();
            s.World.ClosedFormSphereContacts = closedForm;
            var log = new List<string>();
            var normals = new List<Vector3>();
            var exits = new Dictionary<string, int>();
            var targets = new List<SceneObject>();
            for (int i = 0; i < 12; i++)
            {
                var o = new SceneObject("Target" + i);
                // Targets stand 0.75 apart across the flight, alternately at z = 8 and z = 11,
                // each turned differently so that the shots meet varied faces.
                o.Transform.Position = new Vector3(i * 0.75f - 4.1f, 1f, 8f + (i % 2) * 3f);
                o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.5f, i * 0.2f, 0f);
                if (i % 3 == 0) o.AddComponent<CapsuleCollider>().Radius = 0.3f;
                else if (i % 3 == 1) o.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 1.6f, 0.5f);
                else o.AddComponent<SphereCollider>().Radius = 0.4f;
                targets.Add(o);
            }
            var shots = new List<(Rigidbody Body, EventProbe Probe)>();
            for (int i = 0; i < 12; i++)
            {
                // Each shot starts 0.1 to the side of its target's centre line, at heights from
                // 0.6 to 1.35, so hits are off-centre and their normals vary.
                var shot = SimScene.Ball("Shot" + i, new Vector3(i * 0.75f - 4.2f, 1f + (i % 4) * 0.25f - 0.4f, 0f), 0.1f);
                shot.UseGravity = false;
                // From 25 to 36 m/s, so 0.5 to 0.72 m a step and arrivals spread over different
                // steps.
                shot.Velocity = new Vector3(0, 0, 25f + i);
                shots.Add((shot, shot.SceneObject.AddComponent<EventProbe>()));
            }
            for (int f = 0; f < 40; f++)
            {
                // Hit boxes follow their figures: moved a little every step.
                foreach (var t in targets) t.Transform.Position += new Vector3(0f, 0.002f, 0f);
                s.Step();
                foreach (var (body, probe) in shots)
                {
                    foreach (var line in probe.Log)
                    {
                        if (line.StartsWith("exit ", StringComparison.Ordinal)) { exits[body.SceneObject.Name + " " + line.Split(' ')[1]] = f; continue; }
                        log.Add(f.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + body.SceneObject.Name + ": " + line);
                        normals.Add(probe.LastNormal);
                    }
                    probe.Log.Clear();
                }
            }
            return (log, normals, exits);
        }
        var general = Run(false);
        var closed = Run(true);
        Assert.True(general.Enters.Count >= 8, string.Join("\n", general.Enters));
        // The same shots meet the same hit boxes in the same steps, with the same normals.
        Assert.Equal(general.Enters, closed.Enters);
        // The enter lists are already known to be equal, so both normal lists have the same length
        // and one index serves both.
        for (int i = 0; i < general.Normals.Count; i++)
            Assert.True(Vector3.Dot(general.Normals[i], closed.Normals[i]) > 0.99f, general.Enters[i] + ": " + general.Normals[i] + " vs " + closed.Normals[i]);
        // Pushed out of a deep overlap along the exact normal, a shot may leave a step sooner or later.
        Assert.Equal(general.Exits.Keys.OrderBy(k => k, StringComparer.Ordinal), closed.Exits.Keys.OrderBy(k => k, StringComparer.Ordinal));
        // The key sets matched just above, so this lookup cannot miss.
        foreach (var kv in general.Exits) Assert.True(Math.Abs(kv.Value - closed.Exits[kv.Key]) <= 1, kv.Key + ": " + kv.Value + " vs " + closed.Exits[kv.Key]);
    }
}
