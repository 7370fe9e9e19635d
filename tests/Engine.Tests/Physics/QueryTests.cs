/*
 * Checks scene queries (rays, line, sphere and capsule casts, overlaps) and the layer data that
 * filters them, using small scenes whose answers can be worked out by hand. Each test opens a
 * SimScene first, places colliders through its helpers or directly on a SceneObject, and then
 * calls the static Engine.Physics, which takes no scene argument. The scene must therefore exist
 * before the first collider or query, and it stays open until the test ends. Most queries run
 * without a simulation step, so they also show that freshly placed or changed colliders are
 * visible at once.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void Raycast_reports_point_normal_distance_collider_and_body()
    {
        using var s = new SimScene();
        var target = SimScene.Box("Target", new Vector3(0, 1, 10), new Vector3(2, 2, 2));
        var rb = target.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        // The direction has length 5, yet the expected distance is in world units: the box is
        // centred at z 10 with half depth 1, so its near face is at 9. Counting in direction
        // lengths would give 1.8.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 1, 0), new Vector3(0, 0, 5), out var hit));
        Assert.Equal(9f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 1, 9), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
        Assert.Same(target.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Same(rb, hit.Rigidbody);
        Assert.Same(target.Transform, hit.Transform);
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 8.5f), "beyond max distance");
        Assert.True(Engine.Physics.Linecast(new Vector3(0, 1, 0), new Vector3(0, 1, 12)));
        // The near face is at z 9, so a segment ending at 8 stops short while the one ending at 12
        // passes through.
        Assert.False(Engine.Physics.Linecast(new Vector3(0, 1, 0), new Vector3(0, 1, 8)));
    }

    [Fact]
    public void Masks_and_the_trigger_rule_filter_queries_but_the_matrix_does_not()
    {
        // Three slabs stand one behind the other, so the name of the nearest hit tells which were
        // filtered out: Hidden at z 2, Zone (a trigger) at 3, Wall8 at 5.
        using var s = new SimScene();
        SimScene.Box("Wall8", new Vector3(0, 0, 5), new Vector3(4, 4, 1), layer: 8);
        var zone = SimScene.Box("Zone", new Vector3(0, 0, 3), new Vector3(4, 4, 1), layer: 9);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        SimScene.Box("Hidden", new Vector3(0, 0, 2), new Vector3(4, 4, 1), layer: Layers.IgnoreRaycast);
        Engine.Physics.IgnoreLayerCollision(0, 8);

        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Zone", hit.Collider!.Name); // triggers hit by default; "Ignore Raycast" skipped by the default mask
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("Wall8", hit.Collider!.Name); // the collision matrix does not apply to queries
        // From here a query that passes no trigger argument skips triggers, so the first of all
        // hits moves from Zone to Wall8.
        Engine.Physics.QueriesHitTriggers = false;
        Assert.Equal("Wall8", Engine.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ)[0].Collider!.Name);
        // An explicit Collide overrides the global switch, and the mask ~0 also lets in the Ignore
        // Raycast layer, so the nearest slab of all is reported.
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, ~0, QueryTriggerInteraction.Collide));
        Assert.Equal("Hidden", hit.Collider!.Name);
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, 1 << 5));
        Assert.Single(Engine.Physics.OverlapSphere(new Vector3(0, 0, 5), 0.6f, 1 << 8));
        Assert.Empty(Engine.Physics.OverlapSphere(new Vector3(0, 0, 5), 0.6f, 1 << 9));
    }

    [Fact]
    public void Raycast_into_a_buffer_gives_nearest_hits_first_one_per_collider_up_to_the_cap()
    {
        using var s = new SimScene();
        // Built from far to near, so that nearest-first results cannot come from creation order.
        // Near faces lie at z 2.75, 5.75, 8.75, 11.75 and 14.75.
        for (int i = 5; i >= 1; i--) SimScene.Box("Wall" + i, new Vector3(0, 0, i * 3), new Vector3(4, 4, 0.5f));
        var all = Engine.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(new[] { "Wall1", "Wall2", "Wall3", "Wall4", "Wall5" }, all.Select(h => h.Collider!.Name));
        var buffer = new RaycastHit[3];
        int n = Engine.Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, buffer, 100f);
        Assert.Equal(3, n);
        Assert.Equal(new[] { "Wall1", "Wall2", "Wall3" }, buffer.Select(h => h.Collider!.Name));
        // A reach of 7 takes in the faces at 2.75 and 5.75 but not 8.75; the return value, not the
        // buffer length, says how many entries belong to this query.
        Assert.Equal(2, Engine.Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, buffer, 7f));
    }

    [Fact]
    public void A_short_ray_finds_exactly_the_hits_a_long_ray_finds_within_its_reach()
    {
        using var s = new SimScene();
        // The fixed seed repeats the same scene and rays on every run with the same runtime.
        // Adding or reordering draws changes everything drawn afterwards.
        var rnd = new Random(7);
        SimScene.Ground();
        for (int i = 0; i < 60; i++)
        {
            var o = SimScene.Box("Box" + i, new Vector3(rnd.Next(-12, 13), rnd.Next(0, 3), rnd.Next(-12, 13)),
                new Vector3(0.2f + rnd.NextSingle() * 3f, 0.2f + rnd.NextSingle() * 2f, 0.2f + rnd.NextSingle() * 3f));
            o.Transform.Rotation = MathUtil.Euler(0, rnd.Next(0, 8) * 22.5f, 0);
        }
        var tail = new SceneObject("Tail");
        tail.Transform.Position = new Vector3(3, 1, 3);
        tail.AddComponent<SphereCollider>().Radius = 0.7f;
        int compared = 0;
        for (int i = 0; i < 400; i++)
        {
            var from = new Vector3(rnd.NextSingle() * 24f - 12f, rnd.NextSingle() * 3f, rnd.NextSingle() * 24f - 12f);
            // Flat, upright and slanted rays, so that the box around a segment is sometimes a plane or a line.
            var dir = (i % 4) switch
            {
                0 => new Vector3(rnd.NextSingle() - 0.5f, 0, rnd.NextSingle() - 0.5f),
                1 => new Vector3(0, -1, 0),
                2 => Vector3.UnitX,
                _ => new Vector3(rnd.NextSingle() - 0.5f, rnd.NextSingle() - 0.5f, rnd.NextSingle() - 0.5f),
            };
            // A direction shorter than 0.01 is left out, since it is too close to the zero
            // direction, which counts as a miss.
            if (dir.LengthSquared() < 1e-4f) continue;
            float reach = 0.2f + rnd.NextSingle() * 9.5f;
            var near = Engine.Physics.RaycastAll(from, dir, reach);
            // The long ray serves as the reference: its hits are cut to the short reach and must
            // match in name, order and exact distance, with no tolerance.
            var far = Engine.Physics.RaycastAll(from, dir, 200f).Where(h => h.Distance <= reach).ToArray();
            Assert.Equal(far.Select(h => (h.Collider!.Name, h.Distance)), near.Select(h => (h.Collider!.Name, h.Distance)));
            if (near.Length > 0) compared++;
        }
        // Two empty results are equal too, so this makes sure that over 100 of the rays really hit
        // something.
        Assert.True(compared > 100, "too few rays met anything: " + compared);
    }

    [Fact]
    public void Mesh_collider_is_hit_by_rays_and_reported_once_by_overlaps()
    {
        using var s = new SimScene();
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, 1, 0);
        floor.AddComponent<MeshCollider>().Mesh = MeshBuilder.Plane(10, 10);
        Assert.True(Engine.Physics.Raycast(new Vector3(2, 5, 2), -Vector3.UnitY, out var hit));
        Assert.Equal(4f, hit.Distance, 3);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        Assert.InRange(hit.TriangleIndex, 0, 1);
        // The sphere is centred on the floor and reaches both triangles, but the result holds one
        // entry per collider, not per triangle.
        Assert.Single(Engine.Physics.OverlapSphere(new Vector3(0, 1, 0), 3f));
        Assert.False(Engine.Physics.Raycast(new Vector3(3, -5, 1), Vector3.UnitY), "back faces of a mesh are not hit");
        Assert.True(Engine.Physics.Raycast(new Vector3(-2, 5, -2), -Vector3.UnitY, out hit), "a ray on the seam of two triangles hits");
        Assert.Equal(4f, hit.Distance, 3);
    }

    [Fact]
    public void Overlaps_fill_the_buffer_up_to_its_cap_and_check_finds_any()
    {
        using var s = new SimScene();
        // Boxes sit at x 0, 0.5 up to 2.5, each reaching 0.15 to either side, which leaves gaps of
        // 0.2 between neighbours.
        for (int i = 0; i < 6; i++) SimScene.Box("B" + i, new Vector3(i * 0.5f, 0, 0), new Vector3(0.3f));
        var buffer = new Collider[4];
        Assert.Equal(4, Engine.Physics.OverlapSphereNonAlloc(new Vector3(1.25f, 0, 0), 5f, buffer));
        Assert.Equal(4, buffer.Distinct().Count());
        // The size argument is half extents: 1.25 ± 2 spans -0.75 to 3.25 and covers all six. Read
        // as a full size it would span 0.25 to 2.25 and find only four.
        Assert.Equal(6, Engine.Physics.OverlapBox(new Vector3(1.25f, 0, 0), new Vector3(2f, 0.5f, 0.5f), Quaternion.Identity).Length);
        Assert.Equal(2, Engine.Physics.OverlapBox(new Vector3(0.25f, 0, 0), new Vector3(0.3f, 0.3f, 0.3f), Quaternion.Identity).Length);
        // The long half extent of 3 lies on Z, and the 90 degree turn about Y lays it along the
        // row. Without the turn the box would reach only 0.1 to each side of x 1.25.
        var rotated = Engine.Physics.OverlapBox(new Vector3(1.25f, 0, 0), new Vector3(0.1f, 0.1f, 3f), MathUtil.Euler(0, 90, 0));
        Assert.Equal(6, rotated.Length);
        // The sphere's lowest point is at y 0.1, just below the box top at 0.15.
        Assert.True(Engine.Physics.CheckSphere(new Vector3(0, 0.3f, 0), 0.2f));
        Assert.False(Engine.Physics.CheckSphere(new Vector3(0, 2, 0), 0.5f));
        // Both end points lie well outside the box, so only the middle of the capsule can touch
        // it.
        Assert.True(Engine.Physics.CheckCapsule(new Vector3(0, -2, 0), new Vector3(0, 2, 0), 0.1f));
        Assert.Equal(1, Engine.Physics.OverlapCapsuleNonAlloc(new Vector3(0, -2, 0), new Vector3(0, 2, 0), 0.1f, buffer));
    }

    [Fact]
    public void Sphere_cast_reports_the_first_surface_touched()
    {
        using var s = new SimScene();
        SimScene.Box("Wall", new Vector3(0, 0, 10), new Vector3(4, 4, 1));
        Assert.True(Engine.Physics.SphereCast(Vector3.Zero, 1f, Vector3.UnitZ, out var hit, 50f));
        // Distance is how far the centre travels: the wall face at 9.5 less the radius 1. The
        // reported point lies on the wall itself, at 9.5.
        Assert.Equal(8.5f, hit.Distance, 2);
        Assert.Equal(9.5f, hit.Point.Z, 2);
        Assert.Equal(-1f, hit.Normal.Z, 3);
        // The wall ends at x 2. A sphere of radius 1 starting at x 2.5 reaches in to 1.5 and
        // touches; from 3.5 it reaches only 2.5 and passes.
        Assert.True(Engine.Physics.SphereCast(new Vector3(2.5f, 0, 0), 1f, Vector3.UnitZ, out hit, 50f), "grazes the edge");
        Assert.False(Engine.Physics.SphereCast(new Vector3(3.5f, 0, 0), 1f, Vector3.UnitZ, out _, 50f));
        Assert.True(Engine.Physics.CapsuleCast(new Vector3(0, -1, 0), new Vector3(0, 1, 0), 0.5f, Vector3.UnitZ, out hit, 50f));
        Assert.Equal(9f, hit.Distance, 2);
    }

    [Fact]
    public void Casts_starting_inside_a_collider_do_not_report_it()
    {
        using var s = new SimScene();
        SimScene.Box("Around", Vector3.Zero, new Vector3(2, 2, 2));
        SimScene.Box("Ahead", new Vector3(0, 0, 5), new Vector3(2, 2, 1));
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Ahead", hit.Collider!.Name);
        Assert.True(Engine.Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out hit));
        Assert.Equal("Ahead", hit.Collider!.Name);
    }

    /// <summary>
    /// Each entry pairs a label for failure messages with a delegate, so the bad call runs only
    /// when the theory invokes it, inside a scene that is already open.
    /// </summary>
    public static TheoryData<string, Action> BadInput => new()
    {
        { "nan origin", () => Engine.Physics.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitZ) },
        { "infinite direction", () => Engine.Physics.Raycast(Vector3.Zero, new Vector3(0, float.PositiveInfinity, 0)) },
        { "negative radius", () => Engine.Physics.OverlapSphere(Vector3.Zero, -1f) },
        { "negative cast radius", () => Engine.Physics.SphereCast(Vector3.Zero, -0.1f, Vector3.UnitZ, out _) },
        { "null buffer", () => Engine.Physics.OverlapSphereNonAlloc(Vector3.Zero, 1f, null!) },
        { "nan box", () => Engine.Physics.CheckBox(Vector3.Zero, new Vector3(float.NaN), Quaternion.Identity) },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_query_input_throws_a_clear_error_and_leaves_the_world_intact(string name, Action query)
    {
        using var s = new SimScene();
        SimScene.Box("Wall", new Vector3(0, 0, 5), new Vector3(4, 4, 1));
        // Accepts ArgumentException and its subclasses, such as those for null or out-of-range
        // arguments.
        var ex = Assert.ThrowsAny<ArgumentException>(query);
        Assert.False(string.IsNullOrEmpty(ex.Message), name);
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ), "queries still work after " + name);
        // A step after the rejected call shows that the simulation, and not just the queries,
        // still runs.
        s.Step();
    }

    [Fact]
    public void Degenerate_queries_are_defined_misses()
    {
        using var s = new SimScene();
        SimScene.Box("Wall", new Vector3(0, 0, 5), new Vector3(4, 4, 1));
        // A zero direction is a miss, not an error, unlike the NaN and infinite values above, and
        // it leaves no collider in the hit.
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.Zero, out var hit));
        Assert.Null(hit.Collider);
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, -1f));
        Assert.Empty(Engine.Physics.RaycastAll(Vector3.Zero, Vector3.Zero));
        Assert.False(Engine.Physics.Linecast(Vector3.Zero, Vector3.Zero));
        Assert.Equal(0, Engine.Physics.OverlapSphereNonAlloc(Vector3.Zero, 1f, Array.Empty<Collider>()));
    }

    [Fact]
    public void Disabled_colliders_are_not_found_and_come_back_when_enabled()
    {
        using var s = new SimScene();
        var wall = SimScene.Box("Wall", new Vector3(0, 0, 5), new Vector3(4, 4, 1));
        var col = wall.GetComponent<BoxCollider>()!;
        col.Enabled = false;
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
        col.Enabled = true;
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
        // Deactivating the object takes the collider out of the simulation even though its own
        // Enabled is still true.
        wall.SetActive(false);
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
        Assert.False(col.IsInSimulation);
    }

    [Fact]
    public void Collider_helpers_give_closest_point_bounds_and_own_raycast()
    {
        using var s = new SimScene();
        var wall = SimScene.Box("Wall", new Vector3(0, 0, 5), new Vector3(4, 4, 1));
        // Scaling X by 2 turns the width of 4 into 8, so the half extent is 4. The ray at x 3
        // below hits only because of this, as the unscaled wall ends at x 2.
        wall.Transform.LocalScale = new Vector3(2, 1, 1);
        var col = wall.GetComponent<BoxCollider>()!;
        var b = col.Bounds;
        Assert.Equal(4f, b.Extents.X, 2);
        Assert.Equal(new Vector3(0, 0, 4.5f), col.ClosestPoint(new Vector3(0, 0, 0)));
        // A point inside the collider is its own closest point; it is not pushed out to the
        // surface.
        Assert.Equal(new Vector3(1, 1, 5), col.ClosestPoint(new Vector3(1, 1, 5)));
        Assert.True(col.Raycast(new Ray(new Vector3(3, 0, 0), Vector3.UnitZ), out var hit, 10f));
        Assert.Equal(4.5f, hit.Distance, 3);
    }

    [Fact]
    public void Layer_names_are_registered_game_data()
    {
        using var s = new SimScene();
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(-1, LayerMask.NameToLayer("Bullets"));
        Layers.SetName(13, "Bullets");
        Layers.SetName(9, "Character");
        Assert.Equal(13, LayerMask.NameToLayer("Bullets"));
        Assert.Equal("Character", LayerMask.LayerToName(9));
        // The unregistered name adds no bit and raises no error, so the mask is 8192 + 512 = 8704.
        Assert.Equal((1 << 13) | (1 << 9), LayerMask.GetMask("Bullets", "Character", "Unknown"));
        // A name can belong to one layer only, and Bullets already has 13. Layer numbers end at
        // 31, one for each bit of an int mask, so 32 is refused.
        Assert.Throws<ArgumentException>(() => Layers.SetName(14, "Bullets"));
        Assert.Throws<ArgumentOutOfRangeException>(() => Layers.SetName(32, "Too far"));
        LayerMask m = LayerMask.GetMask("Character");
        Assert.True(m.Contains(9));
        Assert.False(m.Contains(13));
        Assert.False(m.Contains(40));
    }
}
