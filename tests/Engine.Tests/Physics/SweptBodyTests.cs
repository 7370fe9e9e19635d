using System.Numerics;

namespace Engine.Tests.Physics;

public class SweptBodyTests
{
    /// <summary>Logs a shot's contact and trigger events with the step; a first contact with its points and normals.</summary>
    sealed class ShotLog : Behaviour, ICollisionHandler, ITriggerHandler
    {
        public List<string>? Into;
        public List<Vector3[]>? Points;
        public bool Hit;

        public void OnCollisionEnter(Collision c)
        {
            // Several contacts with one collider (a mesh's triangles) come in the order the pairs were found: kept in a set order.
            var points = new List<Vector3>();
            for (int i = 0; i < c.ContactCount; i++) { points.Add(c.GetContact(i).Point); points.Add(c.GetContact(i).Normal); }
            var pairs = points.Chunk(2).OrderBy(x => x[0].X).ThenBy(x => x[0].Y).ThenBy(x => x[0].Z).SelectMany(x => x).ToArray();
            Hit = true;
            Into!.Add(Time.FrameCount + " " + Name + " hits " + c.Collider.Name + " x" + c.ContactCount);
            Points!.Add(pairs);
        }

        public void OnCollisionStay(Collision c) => Into!.Add(Time.FrameCount + " " + Name + " stays on " + c.Collider.Name);
        public void OnCollisionExit(Collision c) => Into!.Add(Time.FrameCount + " " + Name + " leaves " + c.Collider.Name);
        public void OnTriggerEnter(Collider other) => Into!.Add(Time.FrameCount + " " + Name + " enters " + other.Name);
        public void OnTriggerExit(Collider other) => Into!.Add(Time.FrameCount + " " + Name + " exits " + other.Name);
    }

    /// <summary>
    /// Shots (light, no gravity, sweeping themselves) fly at a wall, a round post, a capsule, a convex rock, a crate
    /// that rests on the ground, a trigger of their own and one on a kinematic body, and a box that is driven into a
    /// slow one; one ignores the wall, one is switched off mid-flight and fired again, one is slowed by a force each
    /// step. Every event in order, with points and normals, and where each shot is at each step.
    /// </summary>
    static (List<string> Log, List<Vector3[]> Points, List<Vector3[]> Poses, int[] FirstHit, int Kept, int InTree) Flight(bool keepOut)
    {
        using var s = new SimScene();
        s.World.KeepSweptOut = keepOut;
        var log = new List<string>();
        var points = new List<Vector3[]>();
        SimScene.Ground();
        var wall = SimScene.Box("Wall", new Vector3(0, 2, 10), new Vector3(12, 4, 0.5f));
        var post = new SceneObject("Post");
        post.Transform.Position = new Vector3(-3, 1, 6);
        post.AddComponent<SphereCollider>().Radius = 0.6f;
        var pillar = new SceneObject("Pillar");
        pillar.Transform.Position = new Vector3(3, 1, 6);
        var cap = pillar.AddComponent<CapsuleCollider>();
        cap.Radius = 0.4f;
        cap.Height = 2f;
        var rock = new SceneObject("Rock");
        rock.Transform.Position = new Vector3(-1.5f, 1, 5);
        rock.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, 0.2f);
        var mesh = rock.AddComponent<MeshCollider>();
        mesh.Mesh = MeshBuilder.Box(new Vector3(0.8f));
        var crate = SimScene.Box("Crate", new Vector3(1.5f, 0.5f, 5), new Vector3(1, 1, 1));
        crate.AddComponent<Rigidbody>().Mass = 2f;
        var zone = SimScene.Box("Zone", new Vector3(0, 1, 3), new Vector3(8, 1.5f, 0.5f));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var carried = SimScene.Box("Carried", new Vector3(-4.5f, 1, 4), new Vector3(1, 1, 1));
        carried.GetComponent<BoxCollider>()!.IsTrigger = true;
        carried.AddComponent<Rigidbody>().IsKinematic = true;
        var ram = SimScene.Box("Ram", new Vector3(7, 1, 0.5f), new Vector3(0.6f, 0.6f, 0.6f));
        var ramBody = ram.AddComponent<Rigidbody>();
        ramBody.IsKinematic = true;

        var shots = new List<Rigidbody>();
        var poses = new List<Vector3[]>();
        var firstHit = Enumerable.Repeat(-1, 9).ToArray();
        float[] xs = { -3, 3, -1.5f, 1.5f, 0, -4.5f, 4.5f, 2.2f, -2.2f };
        for (int i = 0; i < xs.Length; i++)
        {
            var shot = SimScene.Ball("Shot" + i, new Vector3(xs[i], 1f - (i == 3 ? 0.5f : 0f), 0.5f), 0.05f);
            shot.UseGravity = false;
            shot.Mass = 0.02f;
            shot.SweepsItself = true;
            shot.Velocity = new Vector3(0.01f * i, 0, i == 6 ? 0.4f : i == 2 ? 3.5f : 9f + i);
            var shotLog = shot.SceneObject.AddComponent<ShotLog>();
            shotLog.Into = log;
            shotLog.Points = points;
            shots.Add(shot);
        }
        s.World.IgnoreCollision(shots[4].GetComponent<SphereCollider>()!, wall.GetComponent<BoxCollider>()!, true);
        for (int step = 0; step < 90; step++)
        {
            if (step >= 10 && step < 40) ramBody.MovePosition(ram.Transform.Position - new Vector3(0.1f, 0, 0));
            if (step == 12) shots[7].SceneObject.SetActive(false);
            if (step == 14)
            {
                shots[7].Transform.Position = new Vector3(2.2f, 1.2f, 0.5f);
                shots[7].SceneObject.SetActive(true);
                shots[7].Velocity = new Vector3(0, 0, 11f);
            }
            shots[8].AddForce(new Vector3(0, 0, -0.05f));
            s.Step();
            poses.Add(shots.Select(b => b.Position).ToArray());
            for (int i = 0; i < shots.Count; i++)
                if (firstHit[i] < 0 && shots[i].GetComponent<ShotLog>()!.Hit) firstHit[i] = step;
        }
        int kept = s.World.SweptCount, inTree = 0;
        foreach (var b in shots)
            foreach (var shape in b.GetComponent<SphereCollider>()!.m_Shapes)
                if (s.World.JitterWorld.DynamicTree.Proxies.Contains(shape)) inTree++;
        return (log, points, poses, firstHit, kept, inTree);
    }

    [Fact]
    public void ShotsOutOfTheTreeMeetWhatTheyMetInIt()
    {
        var inTree = Flight(false);
        var outOf = Flight(true);
        Assert.Equal(0, inTree.Kept);
        Assert.Equal(9, inTree.InTree);
        Assert.Equal(9, outOf.Kept);
        Assert.Equal(0, outOf.InTree);
        // The scene is of use only if the shots met what they were sent at.
        foreach (var name in new[] { "Wall", "Post", "Pillar", "Rock", "Crate", "Zone", "Carried" })
            Assert.Contains(inTree.Log, l => l.Contains(" hits " + name, StringComparison.Ordinal) || l.Contains(" enters " + name, StringComparison.Ordinal));
        Assert.DoesNotContain(inTree.Log, l => l.Contains("Shot4 hits Wall", StringComparison.Ordinal));
        // The ram caught the slow shot and carried it along.
        Assert.True(inTree.Poses[^1][6].X < 0f);
        Assert.Equal(inTree.Log, outOf.Log);
        Assert.Equal(inTree.FirstHit, outOf.FirstHit);
        // A shot's inertia, worked out apart from Jitter's, may differ in its last bit, and two contacts made in one
        // step may be solved in the other order: a shot that slides along a wall drifts by far less than a millimetre.
        // One left rattling inside a mesh for many steps is solved in the order its triangles' pairs happen to come,
        // which differs from run to run in either way: poses are compared up to ten steps past a shot's first contact
        // (a game's shot ends there).
        for (int e = 0; e < inTree.Points.Count; e++)
            for (int k = 0; k < inTree.Points[e].Length; k++)
                Assert.True(Vector3.Distance(inTree.Points[e][k], outOf.Points[e][k]) < 1e-3f, "contact " + e);
        for (int i = 0; i < inTree.Poses[0].Length; i++)
        {
            int until = inTree.FirstHit[i] < 0 ? inTree.Poses.Count : Math.Min(inTree.Poses.Count, inTree.FirstHit[i] + 10);
            for (int step = 0; step < until; step++)
                Assert.True(Vector3.Distance(inTree.Poses[step][i], outOf.Poses[step][i]) < 1e-3f, "step " + step + " shot " + i);
        }
    }

    [Fact]
    public void ASweptBodyGoesBackToTheTreeWhenItNoLongerQualifies()
    {
        using var s = new SimScene();
        SimScene.Ground();
        var shot = SimScene.Ball("Shot", new Vector3(0, 1, 0), 0.05f);
        shot.UseGravity = false;
        shot.SweepsItself = true;
        Assert.Equal(1, s.World.SweptCount);
        float inverseInertia = shot.m_Body!.Body.Data.InverseInertiaWorld.M11;
        shot.CollisionDetection = CollisionDetectionMode.Continuous;
        Assert.Equal(0, s.World.SweptCount);
        Assert.True(s.World.JitterWorld.DynamicTree.Proxies.Contains(shot.GetComponent<SphereCollider>()!.m_Shapes[0]));
        // The same mass and inertia in either place.
        Assert.Equal(inverseInertia, shot.m_Body!.Body.Data.InverseInertiaWorld.M11, 3);
        shot.CollisionDetection = CollisionDetectionMode.Discrete;
        Assert.Equal(1, s.World.SweptCount);
        var extra = new SceneObject("Extra", shot.Transform);
        extra.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.1f, 0.1f);
        Assert.Equal(0, s.World.SweptCount);
        EngineObject.Destroy(extra);
        s.Step();
        shot.SceneObject.SetActive(false);
        Assert.Equal(0, s.World.SweptCount);
        shot.SceneObject.SetActive(true);
        Assert.Equal(1, s.World.SweptCount);
    }

    /// <summary>
    /// A shot's own look ahead each physics step, after which it moves the target to the place given for that step:
    /// what the look ahead saw is no longer where the step finds it.
    /// </summary>
    sealed class LookThenMove : Behaviour
    {
        public Rigidbody? Shot;
        public Transform? Target;
        public int At;
        public Vector3 To;
        /// <summary>Whether the step before, the target is put across the shot's path, two steps' flight ahead.</summary>
        public bool Across;
        public List<string>? Into;
        int m_Steps;

        protected internal override void FixedUpdate()
        {
            var self = Shot!.GetComponent<SphereCollider>()!;
            var v = Shot.Velocity;
            float travel = v.Length() * Time.FixedDeltaTime;
            bool seen = Engine.Physics.NearestSolidAhead(self, Shot.Position, Vector3.Normalize(v), travel + self.Radius, ~0, out _);
            if (Across && m_Steps == At - 1) Target!.Position = Shot.Position + Vector3.Normalize(v) * (2f * travel + 0.5f * self.Radius + 0.05f);
            if (m_Steps++ != At) return;
            Into!.Add(Time.FrameCount + " looked ahead, " + (seen ? "saw it" : "saw nothing"));
            Target!.Position = To;
        }
    }

    /// <summary>
    /// A collider moved into a shot after the shot's look ahead (which saw nothing) is met at that step, and one moved
    /// out of its way after its look ahead (which saw it) is not: the step's detection goes by where things are when
    /// it runs, kept-out shot or not. The target is a collider of its own (it waits for a sync) or a kinematic body.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void WhatMovesAfterTheLookAheadIsMetWhereItIsAtTheStep(bool kinematic, bool into)
    {
        List<string> Run(bool keepOut)
        {
            using var s = new SimScene();
            s.World.KeepSweptOut = keepOut;
            var log = new List<string>();
            var shot = SimScene.Ball("Shot", new Vector3(0, 1, 0), 0.05f);
            shot.UseGravity = false;
            shot.Mass = 0.02f;
            shot.SweepsItself = true;
            shot.Velocity = new Vector3(0, 0, 3f);
            var shotLog = shot.SceneObject.AddComponent<ShotLog>();
            shotLog.Into = log;
            shotLog.Points = new List<Vector3[]>();
            // Moved in: from aside to just ahead of the shot, within its sphere's reach at the step. Moved away: from
            // across the shot's path to aside.
            var aside = new Vector3(4, 1, 0.5f);
            var post = SimScene.Box("Post", aside, new Vector3(1, 1, 0.1f));
            if (kinematic) post.AddComponent<Rigidbody>().IsKinematic = true;
            var mover = shot.SceneObject.AddComponent<LookThenMove>();
            mover.Shot = shot;
            mover.Target = post.Transform;
            mover.At = 2;
            mover.Across = !into;
            mover.To = into ? new Vector3(0, 1, shot.Position.Z + 3f * 2f * Time.FixedDeltaTime + 0.05f) : aside;
            mover.Into = log;
            s.Step(12);
            Assert.Equal(keepOut ? 1 : 0, s.World.SweptCount);
            return log;
        }

        var outOf = Run(true);
        Assert.Equal(Run(false), outOf);
        Assert.Contains(outOf, l => l.EndsWith(into ? "saw nothing" : "saw it", StringComparison.Ordinal));
        if (into) Assert.Contains(outOf, l => l.Contains("Shot hits Post", StringComparison.Ordinal));
        else Assert.DoesNotContain(outOf, l => l.Contains("hits", StringComparison.Ordinal));
    }

    /// <summary>
    /// Ninety shots (more than the world first makes room for) fly through a trigger while some are switched off and
    /// others fired again (the rest change places), one is moved into it and one out of it by code, and some take a
    /// layer the trigger does not meet, before it and inside it. The trigger's events, in order, are the same whether
    /// the trigger pass reads the shots' records or the spheres themselves, and step by step the same as with the
    /// shots in Jitter's tree.
    /// </summary>
    [Fact]
    public void TheTriggerPassSeesTheShotsAsTheyAreNow()
    {
        static (List<string> Log, int Kept) Run(bool keepOut, bool records)
        {
            using var s = new SimScene();
            s.World.KeepSweptOut = keepOut;
            s.World.IndexesSweptRecords = records;
            s.World.IgnoreLayerCollision(0, 9);
            var zone = SimScene.Box("Zone", new Vector3(0, 1, 5), new Vector3(24, 2, 2));
            zone.GetComponent<BoxCollider>()!.IsTrigger = true;
            var probe = zone.AddComponent<EventProbe>();
            var shots = new List<Rigidbody>();
            for (int i = 0; i < 90; i++)
            {
                var shot = SimScene.Ball("Shot" + i, new Vector3(-11f + 0.25f * i, 1f, 0.5f + 0.03f * (i % 7)), 0.05f);
                shot.UseGravity = false;
                shot.Mass = 0.02f;
                shot.SweepsItself = true;
                shot.Velocity = new Vector3(0, 0, 6f + 0.1f * (i % 5));
                shots.Add(shot);
            }
            for (int step = 0; step < 70; step++)
            {
                for (int i = 0; i < shots.Count; i++)
                {
                    if (step == 3 && i % 6 == 0) shots[i].SceneObject.SetActive(false);
                    if (step == 6 && i % 12 == 0)
                    {
                        shots[i].Transform.Position = new Vector3(shots[i].Position.X, 1f, -1f);
                        shots[i].SceneObject.SetActive(true);
                        shots[i].Velocity = new Vector3(0, 0, 8f);
                    }
                    if (step == 20 && i % 5 == 1) shots[i].SceneObject.Layer = 9;
                }
                if (step == 10) shots[2].Transform.Position = new Vector3(shots[2].Position.X, 1f, 5f);
                if (step == 35) shots[7].Transform.Position = new Vector3(shots[7].Position.X, 1f, 20f);
                if (step == 38) shots[3].SceneObject.Layer = 9;
                s.Step();
            }
            return (probe.Log, s.World.SweptCount);
        }

        var records = Run(true, true);
        var spheres = Run(true, false);
        var inTree = Run(false, true);
        Assert.Equal(90 - 15 + 8, records.Kept);
        Assert.Equal(0, inTree.Kept);
        Assert.Equal(spheres.Log, records.Log);
        static IEnumerable<string> ByStep(List<string> log) => log.OrderBy(l => int.Parse(l[(l.IndexOf('@', StringComparison.Ordinal) + 1)..], System.Globalization.CultureInfo.InvariantCulture)).ThenBy(l => l, StringComparer.Ordinal);
        Assert.Equal(ByStep(inTree.Log), ByStep(records.Log));
        // The scene is of use only if each change showed.
        var log = records.Log;
        Assert.True(log.Count(l => l.StartsWith("tenter ", StringComparison.Ordinal)) > 50, string.Join("\n", log));
        Assert.Contains(log, l => l.StartsWith("tenter Shot2 @", StringComparison.Ordinal));
        Assert.Contains(log, l => l.StartsWith("texit Shot7 @", StringComparison.Ordinal));
        Assert.Contains(log, l => l.StartsWith("tenter Shot12 @", StringComparison.Ordinal));
        Assert.Contains(log, l => l.StartsWith("tenter Shot3 @", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.StartsWith("tenter Shot6 @", StringComparison.Ordinal));
        for (int i = 1; i < 90; i += 5) Assert.DoesNotContain(log, l => l.StartsWith("tenter Shot" + i + " @", StringComparison.Ordinal));
    }

    /// <summary>
    /// The walk that finds a shot's pairs reaches, of the leaves whose shapes' bounds meet a box, exactly those that
    /// the tree's own box query lists (it lists no others), in the same order: the order in which new contacts are
    /// registered, which the solver follows. Over a scene of many boxes and balls, some falling and settling so that
    /// the tree changes in places, for boxes of every size.
    /// </summary>
    [Fact]
    public void TheShotsTreeWalkListsWhatTheTreesQueryLists()
    {
        using var s = new SimScene();
        var rng = new Random(11);
        Vector3 Somewhere(float spread) => new((float)rng.NextDouble() * spread - spread / 2, (float)rng.NextDouble() * 6f, (float)rng.NextDouble() * spread - spread / 2);
        SimScene.Ground();
        for (int i = 0; i < 120; i++)
        {
            var size = new Vector3(0.2f + 2f * (float)rng.NextDouble(), 0.2f + 2f * (float)rng.NextDouble(), 0.2f + 2f * (float)rng.NextDouble());
            var box = SimScene.Box("Box" + i, Somewhere(30f), size);
            if (i % 3 == 0) box.AddComponent<Rigidbody>();
        }
        for (int i = 0; i < 60; i++) SimScene.Ball("Ball" + i, Somewhere(30f), 0.1f + 0.5f * (float)rng.NextDouble());
        var tree = s.World.JitterWorld.DynamicTree;
        var listed = new List<Jitter2.Collision.IDynamicTreeProxy>();
        var walked = new List<Jitter2.Collision.IDynamicTreeProxy>();
        int found = 0, several = 0;
        for (int step = 0; step < 40; step += 8)
        {
            s.Step(8);
            for (int q = 0; q < 200; q++)
            {
                var at = Somewhere(34f);
                var half = new Vector3((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble()) * (q % 4 == 0 ? 6f : 0.3f);
                var box = new Jitter2.LinearMath.JBoundingBox(at - half, at + half);
                listed.Clear();
                walked.Clear();
                var a = new PhysicsWorld.ProxySink(listed);
                tree.Query(ref a, box);
                var b = new PhysicsWorld.ProxySink(walked);
                s.World.QueryInOrder(tree, ref b, box);
                Assert.DoesNotContain(listed, x => Jitter2.LinearMath.JBoundingBox.Disjoint(x.WorldBoundingBox, box));
                walked.RemoveAll(x => Jitter2.LinearMath.JBoundingBox.Disjoint(x.WorldBoundingBox, box));
                Assert.Equal(listed, walked);
                if (listed.Count > 0) found++;
                if (listed.Count > 2) several++;
            }
        }
        Assert.True(found > 200 && several > 50, found + " queries found leaves, " + several + " more than two");
    }

    /// <summary>
    /// The one walk that takes all shots down the tree at once reaches, for each shot's box, the leaves that box's own
    /// walk reaches, in its order: batches of boxes of every size (some far from everything, some alike, one as big as
    /// the scene) over a tree that changes between batches, and over a tree of a single leaf.
    /// </summary>
    [Fact]
    public void OneWalkForManyBoxesListsWhatEachBoxsWalkLists()
    {
        using var s = new SimScene();
        var rng = new Random(23);
        Vector3 Somewhere(float spread) => new((float)rng.NextDouble() * spread - spread / 2, (float)rng.NextDouble() * 6f, (float)rng.NextDouble() * spread - spread / 2);
        var tree = s.World.JitterWorld.DynamicTree;
        var alone = new List<Jitter2.Collision.IDynamicTreeProxy>();
        var boxes = new List<Jitter2.LinearMath.JBoundingBox>();
        void Compare(int count, float spread)
        {
            boxes.Clear();
            for (int q = 0; q < count; q++)
            {
                var at = Somewhere(spread);
                var half = new Vector3((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble()) * (q % 5 == 0 ? 4f : 0.3f);
                boxes.Add(new Jitter2.LinearMath.JBoundingBox(at - half, at + half));
                if (q % 7 == 3) boxes.Add(boxes[^1]);
            }
            boxes.Add(new Jitter2.LinearMath.JBoundingBox(new Vector3(-40f), new Vector3(40f)));
            var treeBoxes = boxes.Select(b => new Jitter2.Collision.TreeBox(b)).ToArray();
            int hits = s.World.WalkSwept(tree, treeBoxes);
            var listed = s.World.WalkSweptHits(hits);
            for (int i = 0; i < boxes.Count; i++)
            {
                alone.Clear();
                var sink = new PhysicsWorld.ProxySink(alone);
                s.World.QueryInOrder(tree, ref sink, boxes[i]);
                Assert.Equal(alone, listed.Where(h => h.Box == i).Select(h => tree.Nodes[h.Node].Proxy));
            }
            Assert.Equal(hits, listed.Count);
        }

        SimScene.Box("Only", new Vector3(0f, 1f, 0f), Vector3.One);
        s.Step(1);
        Compare(40, 4f);
        SimScene.Ground();
        for (int i = 0; i < 150; i++)
        {
            var size = new Vector3(0.2f + 2f * (float)rng.NextDouble(), 0.2f + 2f * (float)rng.NextDouble(), 0.2f + 2f * (float)rng.NextDouble());
            var box = SimScene.Box("Box" + i, Somewhere(30f), size);
            if (i % 3 == 0) box.AddComponent<Rigidbody>();
        }
        for (int i = 0; i < 60; i++) SimScene.Ball("Ball" + i, Somewhere(30f), 0.1f + 0.5f * (float)rng.NextDouble());
        int found = 0;
        for (int step = 0; step < 40; step += 8)
        {
            s.Step(8);
            Compare(300, 34f);
            found += s.World.WalkSweptHits(s.World.WalkSwept(tree, boxes.Select(b => new Jitter2.Collision.TreeBox(b)).ToArray())).Count;
        }
        Assert.True(found > 1500, found + " leaves reached");
    }
}
