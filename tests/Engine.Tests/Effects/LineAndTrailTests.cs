/*
 * Checks the strips that LineRenderer and TrailRenderer build, reading the vertices back as
 * numbers instead of drawing them. The helpers put a component on a new SceneObject; a test then
 * sets points or moves the object, and calls BuildGeometry to write quads into m_Geo as seen from
 * Above. Time passes only through m_Runtime.Step in steps of Dt, so scroll offsets and point ages
 * can be worked out by hand. A trail test therefore has to move the object first and step
 * afterwards, because the step is what leaves a point.
 */
using System.Numerics;

namespace Engine.Tests.Effects;

public sealed class LineAndTrailTests : IDisposable
{
    const float Dt = 0.1f;
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so neither the runtime nor the
    /// geometry carries over. Scene objects are not handed this runtime, yet its Step advances
    /// them.
    /// </summary>
    readonly Runtime m_Runtime = new();
    readonly EffectGeometry m_Geo = new();
    // Looking down from above: ribbons lying along X spread along Z.
    static readonly EffectView Above = new(new Vector3(0, 10, 0), Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitY);

    public void Dispose() => m_Runtime.Dispose();

    static LineRenderer Line(params Vector3[] points)
    {
        var l = new SceneObject("Line").AddComponent<LineRenderer>();
        l.SetPositions(points);
        return l;
    }

    [Fact]
    public void A_line_is_a_camera_facing_strip_with_widths_and_colours_from_start_to_end()
    {
        var l = Line(new(0, 0, 0), new(1, 0, 0), new(4, 0, 0));
        l.StartWidth = 0.2f;
        l.EndWidth = 1f;
        l.StartColor = Color.Red;
        l.EndColor = Color.Blue;
        Assert.True(l.BuildGeometry(m_Geo, Above));
        Assert.Equal(2, m_Geo.QuadCount);
        // A quad takes four vertices, two at its start and two at its end, so the second quad
        // begins at v[4] and repeats the middle point.
        var v = m_Geo.Vertices;
        // First quad: the two start vertices, then the two at the second point.
        Assert.Equal(0.2f, Vector3.Distance(v[0].Position, v[1].Position), 4);
        // Width follows distance, not point index: the middle point lies 1 of 4 units along, so
        // the width is 0.2 + 0.8 * 0.25 = 0.4.
        Assert.Equal(0.2f + 0.8f * 0.25f, Vector3.Distance(v[2].Position, v[3].Position), 4);
        Assert.Equal(1f, Vector3.Distance(v[6].Position, v[7].Position), 4);
        Assert.All(m_Geo.Vertices.ToArray(), x => Assert.Equal(0f, x.Position.Y, 5)); // flat, facing up at the camera
        Assert.Equal(Color.Red, v[0].Color);
        Assert.Equal(Color.Blue, v[6].Color);
        Assert.Equal(new[] { 0f, 0f, 0.25f, 0.25f, 0.25f, 0.25f, 1f, 1f }, m_Geo.Vertices.ToArray().Select(x => MathF.Round(x.UV.X, 4)));
    }

    [Fact]
    public void Tiled_lines_repeat_the_texture_per_unit_and_the_material_tints_them()
    {
        var l = Line(new(0, 0, 0), new(3, 0, 0));
        l.TextureMode = LineTextureMode.Tile;
        l.Material.Color = new Color(1, 1, 1, 0.5f);
        l.Material.MainTextureScale = new Vector2(2, 1);
        l.BuildGeometry(m_Geo, Above);
        var v = m_Geo.Vertices;
        // The line is 3 units long and the material scale is 2, so U reaches 3 * 2 = 6 at the far
        // end.
        Assert.Equal(6f, v[2].UV.X, 4);
        Assert.Equal(0.5f, v[0].Color.A);
    }

    [Fact]
    public void Local_space_points_follow_the_object_and_a_loop_closes_the_line()
    {
        var l = Line(new(0, 0, 0), new(1, 0, 0), new(1, 0, 1));
        l.UseWorldSpace = false;
        l.Transform.Position = new Vector3(5, 0, 0);
        Assert.Equal(new Vector3(6, 0, 1), l.GetWorldPosition(2));
        l.Loop = true;
        l.BuildGeometry(m_Geo, Above);
        // Three points make two segments and the loop adds a third; the length below counts it
        // too: 1 + 1 + the diagonal √2.
        Assert.Equal(3, m_Geo.QuadCount);
        Assert.Equal(2f + MathF.Sqrt(2), l.Length, 4);
        var v = m_Geo.Vertices;
        Assert.Equal(new Vector3(6, 0, 1), (v[8].Position + v[9].Position) / 2);  // the closing segment starts at the last point
        Assert.Equal(new Vector3(5, 0, 0), (v[10].Position + v[11].Position) / 2); // and ends at the first
    }

    [Fact]
    public void Points_can_be_set_by_index_and_bad_indices_are_refused()
    {
        var l = new SceneObject("L").AddComponent<LineRenderer>();
        l.PositionCount = 2;
        l.SetPosition(1, new Vector3(0, 0, 10));
        using var log = new LogCapture();
        // With two points, index 2 is just past the end: the write logs one error and must not
        // grow the line.
        l.SetPosition(2, Vector3.One);
        Assert.Single(log.Errors);
        Assert.Equal(2, l.PositionCount);
        Assert.Equal(new Vector3(0, 0, 10), l.GetPosition(1));
        Assert.Equal(Vector3.Zero, l.GetPosition(5));
        l.PositionCount = 1;
        // A single point has no segment to draw, so building reports false.
        Assert.False(l.BuildGeometry(m_Geo, Above));
    }

    [Fact]
    public void Line_textures_scroll_on_game_time_on_top_of_the_material_offset()
    {
        var l = Line(Vector3.Zero, Vector3.UnitX);
        l.TextureScrollSpeed = new Vector2(3f, 0);
        l.Material.MainTextureOffset = new Vector2(0.05f, 0);
        // 3 steps * 0.1 s * speed 3 = 0.9. One more step makes 1.2, which wraps to 0.2, and the
        // material's 0.05 is added after the wrap to give 0.25.
        m_Runtime.Step(3, Dt);
        Assert.Equal(0.9f, l.ScrollOffset.X, 4);
        m_Runtime.Step(1, Dt);
        Assert.Equal(0.2f, l.ScrollOffset.X, 4); // wrapped
        Assert.Equal(0.25f, l.TextureOffset.X, 4);
        Time.TimeScale = 0;
        m_Runtime.Step(5, Dt);
        Assert.Equal(0.2f, l.ScrollOffset.X, 4);
        l.BuildGeometry(m_Geo, Above);
        Assert.Equal(0.25f, m_Geo.Vertices[0].UV.X, 4);
    }

    /// <summary>
    /// Time is how many seconds a point lives; MinVertexDistance is how far the object must get
    /// from the last point before it leaves another.
    /// </summary>
    TrailRenderer Trail(float time)
    {
        var t = new SceneObject("Bullet").AddComponent<TrailRenderer>();
        t.Time = time;
        t.MinVertexDistance = 0.5f;
        return t;
    }

    [Fact]
    public void A_trail_leaves_points_as_its_object_moves_and_they_expire()
    {
        var t = Trail(0.35f);
        for (int i = 0; i < 10; i++)
        {
            // At 0.3 units a step, one step is too short for a new point and two cover 0.6, so
            // points come about 0.2 s apart and a life of 0.35 s holds only a few.
            t.Transform.Position = new Vector3(i * 0.3f, 0, 0);
            m_Runtime.Step(Dt);
        }
        // A point every 0.5 units at least; points older than 0.35 s are gone.
        Assert.InRange(t.PositionCount, 2, 3);
        for (int i = 1; i < t.PositionCount; i++)
            Assert.True(Vector3.Distance(t.GetPosition(i - 1), t.GetPosition(i)) >= 0.5f);
        Assert.True(t.GetPosition(0).X < t.GetPosition(t.PositionCount - 1).X); // oldest first

        m_Runtime.Step(4, Dt);
        Assert.Equal(1, t.PositionCount); // standing still: only the latest point stays... until it expires too
        m_Runtime.Step(1, Dt);
        Assert.InRange(t.PositionCount, 0, 1);
    }

    [Fact]
    public void A_trail_stops_leaving_points_when_not_emitting_and_clear_forgets_them()
    {
        var t = Trail(10f);
        for (int i = 0; i < 5; i++) { t.Transform.Position = new Vector3(i, 0, 0); m_Runtime.Step(Dt); }
        Assert.Equal(5, t.PositionCount);
        t.Emitting = false;
        // These moves are long enough to leave points, and the 10 s life keeps the old five, so an
        // unchanged count shows that Emitting alone decides.
        for (int i = 5; i < 8; i++) { t.Transform.Position = new Vector3(i, 0, 0); m_Runtime.Step(Dt); }
        Assert.Equal(5, t.PositionCount);
        t.Clear();
        Assert.Equal(0, t.PositionCount);
        Assert.False(t.BuildGeometry(m_Geo, Above));
    }

    [Fact]
    public void A_trail_is_widest_at_its_object_and_fades_toward_the_oldest_point()
    {
        var t = Trail(1f);
        t.StartWidth = 1f;
        t.EndWidth = 0f;
        t.StartColor = Color.White;
        t.EndColor = Color.White.WithAlpha(0);
        for (int i = 0; i <= 5; i++) { t.Transform.Position = new Vector3(i, 0, 0); m_Runtime.Step(Dt); }
        // Moved without a step, so no point is left here. The strip still starts at the object:
        // six points at x = 0 to 5 plus the object at 5.5 make six quads, running from newest to
        // oldest, the reverse of GetPosition.
        t.Transform.Position = new Vector3(5.5f, 0, 0);
        Assert.True(t.BuildGeometry(m_Geo, Above));
        var v = m_Geo.Vertices;
        Assert.Equal(1f, Vector3.Distance(v[0].Position, v[1].Position), 4);
        Assert.Equal(5.5f, v[0].Position.X, 4);
        Assert.Equal(1f, v[0].Color.A);
        var last = v[^1];
        Assert.Equal(0f, last.Position.X, 4);
        Assert.Equal(0.5f, last.Color.A, 3); // the oldest point is 0.5 s old of 1 s
        Assert.Equal(6, m_Geo.QuadCount);
    }

    [Fact]
    public void Geometry_building_of_a_steady_line_allocates_nothing()
    {
        var l = Line(new(0, 0, 0), new(1, 0, 0), new(2, 0, 1), new(3, 0, 0));
        // The first build runs before the count starts, so that buffers which grow once are not
        // charged to the loop.
        l.BuildGeometry(m_Geo, Above);
        long before = Allocations.Start();
        for (int i = 0; i < 100; i++) { m_Geo.Clear(); l.BuildGeometry(m_Geo, Above); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
