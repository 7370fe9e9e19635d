/*
 * Checks the static helpers for time text, timestamps, value comparison, random scatter,
 * whole-number rates, scene queries and file lookup. Most are pure functions tested with fixed
 * inputs and results. Some read replaceable static state, namely the translation hook, the clock
 * and the shared random generator; the classes that swap the hook or the clock reset it in
 * Dispose, and the scatter test reseeds the generator itself. The scene queries need a CoreWorld,
 * which their class creates before each test and disposes afterwards.
 */
using System.Numerics;
using Engine;
using Mirvel;

namespace Game.Tests.Core;

public sealed class TimeTextTests : IDisposable
{
    /// <summary>
    /// The translation hook is static, so a replacement left in place would change the unit words
    /// other tests expect.
    /// </summary>
    public void Dispose() => CoreHooks.Reset();

    /// <summary>
    /// Leftover seconds are dropped and a zero part is left out, except that a total under a minute
    /// gives zero minutes. Division truncates toward zero and each part keeps its sign: -3661 is -1
    /// hour and -1 minute. There is no day unit, so 86400 is 24 hours. 3000000000 does not fit in
    /// an int; it gives 833333 hours with 1200 seconds, or 20 minutes, left over.
    /// </summary>
    [Theory]
    [InlineData(0, "0分钟")]
    [InlineData(59, "0分钟")]
    [InlineData(-59, "0分钟")]
    [InlineData(3599, "59分钟")]
    [InlineData(-3599, "-59分钟")]
    [InlineData(3600, "1小时")]
    [InlineData(-3600, "-1小时")]
    [InlineData(3661, "1小时1分钟")]
    [InlineData(7260, "2小时1分钟")]
    [InlineData(-3661, "-1小时-1分钟")]
    [InlineData(86400, "24小时")]
    [InlineData(3000000000L, "833333小时20分钟")]
    public void Hours_and_minutes(long seconds, string text) => Assert.Equal(text, GameUtility.BackTimeHMString(seconds));

    /// <summary>
    /// Minutes are the largest unit here, so 3600 stays 60 minutes instead of becoming an hour.
    /// Zero gives zero seconds, not an empty text.
    /// </summary>
    [Theory]
    [InlineData(0, "0秒")]
    [InlineData(59, "59秒")]
    [InlineData(-59, "-59秒")]
    [InlineData(60, "1分钟")]
    [InlineData(-60, "-1分钟")]
    [InlineData(61, "1分钟1秒")]
    [InlineData(-61, "-1分钟-1秒")]
    [InlineData(3600, "60分钟")]
    public void Minutes_and_seconds(long seconds, string text) => Assert.Equal(text, GameUtility.BackTimeMSString(seconds));

    [Fact]
    public void The_unit_words_are_translated()
    {
        // The unit words themselves are the lookup keys, so changing one in the helper breaks its
        // translation. 125 seconds is 2 * 60 + 5.
        CoreHooks.Translate = k => k switch { "小时" => "h", "分钟" => "min", "秒" => "s", _ => k };
        Assert.Equal("1h1min", GameUtility.BackTimeHMString(3661));
        Assert.Equal("2min5s", GameUtility.BackTimeMSString(125));
    }
}

public sealed class TimestampTests : IDisposable
{
    public void Dispose() => TimeUtility.ResetClock();

    static readonly DateTime NewYear2024 = new(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void Timestamps_are_whole_seconds_since_1970_in_utc()
    {
        Assert.Equal(1704067200L, GameUtility.GetTimestamp(NewYear2024));
        // 1.999 seconds after the epoch gives 1: the fraction is cut off, not rounded.
        Assert.Equal(1L, GameUtility.GetTimestamp(new DateTime(1970, 1, 1, 0, 0, 1, 999, DateTimeKind.Utc)));
        // The same moment as local time must give the same stamp, so the helper has to convert to
        // UTC first. This holds in whatever time zone the test runs.
        var local = NewYear2024.ToLocalTime();
        Assert.Equal(1704067200L, GameUtility.GetTimestamp(local));
    }

    [Fact]
    public void Now_comes_from_the_clock_and_both_helpers_agree()
    {
        // Replaces the clock delegate with a fixed time. The 0.7 of a second is dropped, so both
        // helpers return the New Year stamp plus 5.
        TimeUtility.UtcNow = () => NewYear2024.AddSeconds(5.7);
        Assert.Equal(1704067205L, TimeUtility.GetTimeStamp());
        Assert.Equal(1704067205L, GameUtility.GetTimestamp());
    }

    [Fact]
    public void Times_after_2038_stay_right_in_64_bits_and_survive_the_32_bit_wire()
    {
        var when = new DateTime(2040, 6, 1, 12, 0, 0, DateTimeKind.Utc);
        TimeUtility.UtcNow = () => when;
        long now = GameUtility.GetTimestamp();
        Assert.True(now > int.MaxValue);
        // The wire form is the low 32 bits read as a signed int. This stamp, 2222164800, is above
        // int.MaxValue and becomes 2222164800 - 4294967296 = -2072802496, which FromWire must turn
        // back into the original value.
        int wire = TimeUtility.ToWire(now);
        Assert.Equal(unchecked((int)(now & 0xFFFFFFFF)), wire);
        Assert.Equal(now, TimeUtility.FromWire(wire));
        Assert.Equal(1704067200L, TimeUtility.FromWire(TimeUtility.ToWire(1704067200L)));
        Assert.Equal(when, DateTime.SpecifyKind(TimeUtility.StampToDateTime(now), DateTimeKind.Utc));
    }

    [Fact]
    public void A_stamp_becomes_a_plain_wall_time_and_out_of_range_stamps_are_clamped()
    {
        var t = TimeUtility.StampToDateTime(1704067200L);
        Assert.Equal(new DateTime(2024, 1, 1), t);
        // DateTime equality compares ticks and ignores Kind, so Kind needs its own check.
        Assert.Equal(DateTimeKind.Unspecified, t.Kind);
        Assert.Equal(new DateTime(1970, 1, 1), TimeUtility.StampToDateTime(0));
        // Stamps beyond the DateTime range give its limits instead of an exception. Only the date
        // is compared at the upper end, leaving the time of day within that last day open.
        Assert.Equal(DateTime.MaxValue.Date, TimeUtility.StampToDateTime(long.MaxValue).Date);
        Assert.Equal(DateTime.MinValue, TimeUtility.StampToDateTime(long.MinValue));
    }

    /// <summary>
    /// The year counts as well: March 2023 and March 2024 are not the same month, nor are dates one
    /// year apart the same day.
    /// </summary>
    [Theory]
    [InlineData("2023-12-31T23:59:59", "2024-01-01T00:00:00", false, false)]
    [InlineData("2023-03-05T01:00:00", "2024-03-05T01:00:00", false, false)]
    [InlineData("2024-03-05T00:00:00", "2024-03-05T23:59:59", true, true)]
    [InlineData("2024-03-01T00:00:00", "2024-03-31T23:59:59", false, true)]
    [InlineData("2024-02-29T10:00:00", "2024-03-01T10:00:00", false, false)]
    public void Same_day_and_same_month(string a, string b, bool sameDay, bool sameMonth)
    {
        var x = DateTime.Parse(a, System.Globalization.CultureInfo.InvariantCulture);
        var y = DateTime.Parse(b, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(sameDay, TimeUtility.SameDay(x, y));
        Assert.Equal(sameMonth, TimeUtility.SameMonth(x, y));
    }
}

public sealed class ExtensionTests
{
    /// <summary>
    /// The tolerance is absolute. The first pair differs by about 0.0000005 and counts as equal,
    /// while a difference of 0.00001 does not.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1.0000005f, true)]
    [InlineData(1.0f, 1.00001f, false)]
    [InlineData(0f, -0.0000009f, true)]
    [InlineData(-2f, -2.0001f, false)]
    public void Floats_compare_within_a_millionth(float a, float b, bool equal)
    {
        Assert.Equal(equal, Extensions.Equal(a, b));
        Assert.Equal(!equal, a.NotEqual(b));
    }

    [Fact]
    public void Vectors_compare_component_by_component()
    {
        Assert.True(new Vector3(1, 2, 3).Equal(new Vector3(1, 2, 3.0000005f)));
        Assert.True(new Vector3(1, 2, 3).NotEqual(new Vector3(1, 2.001f, 3)));
        Assert.Equal("{1, 2.5, -3}", new Vector3(1, 2.5f, -3).ToStringAll());
    }

    /// <summary>
    /// The callback edits the list being walked, which would make a plain foreach throw, so the
    /// walk needs a copy. The list goes from 1, 2, 3 to 2, 3, 10, then 3, 10, 20, then 10, 20, 30,
    /// yet only the three original values are visited. A null list is skipped without calling the
    /// callback.
    /// </summary>
    [Fact]
    public void ForEachSafe_walks_every_original_element_while_the_callback_changes_the_list()
    {
        var list = new List<int> { 1, 2, 3 };
        var seen = new List<int>();
        list.ForEachSafe(x =>
        {
            seen.Add(x);
            list.Remove(x);
            list.Add(x * 10);
        });
        Assert.Equal(new[] { 1, 2, 3 }, seen);
        Assert.Equal(new[] { 10, 20, 30 }, list);
        ((List<int>?)null).ForEachSafe(_ => throw new InvalidOperationException());
    }

    [Fact]
    public void Swap_exchanges_references()
    {
        var a = new Dictionary<int, int> { [1] = 1 };
        var b = new Dictionary<int, int>();
        var (oa, ob) = (a, b);
        Extensions.Swap(ref a, ref b);
        Assert.Same(ob, a);
        Assert.Same(oa, b);
    }

    [Fact]
    public void Random_scatter_stays_within_the_offset_of_each_component()
    {
        // A fixed seed keeps the run repeatable. The zero Y offset must leave Y exactly unchanged,
        // and the count of distinct X values below shows that the points really spread out.
        var rng = new Random(7);
        var centre = new Vector3(10, 0, -5);
        var offset = new Vector3(2, 0, 0.5f);
        var seen = new HashSet<float>();
        for (int i = 0; i < 500; i++)
        {
            var p = centre.Random(offset, rng);
            Assert.InRange(p.X, 8f, 12f);
            Assert.Equal(0f, p.Y);
            Assert.InRange(p.Z, -5.5f, -4.5f);
            seen.Add(p.X);
        }
        Assert.True(seen.Count > 400);
        Assert.InRange(centre.Random(offset).X, 8f, 12f);
    }

    [Fact]
    public void Random_scatter_from_the_shared_generator_repeats_with_its_seed()
    {
        var centre = new Vector3(0, 5, 0);
        var offset = new Vector3(10, 0, 10);
        Vector3[] Scatter()
        {
            // Reseeding before each batch makes the shared generator start from the same state,
            // and ToArray draws all the points at once. Any extra draw in between would shift the
            // sequence.
            GameRandom.InitState(12345);
            return Enumerable.Range(0, 50).Select(_ => centre.Random(offset)).ToArray();
        }
        var first = Scatter();
        Assert.Equal(first, Scatter());
        Assert.All(first, p => { Assert.InRange(p.X, -10f, 10f); Assert.Equal(5f, p.Y); Assert.InRange(p.Z, -10f, 10f); });
        Assert.True(first.Select(p => p.X).Distinct().Count() > 45);
    }

    /// <summary>
    /// The result is max * rate / 1000, truncated toward zero: 999 * 1 / 1000 gives 0. In the last
    /// case the product is 3000000000, which overflows an int, so the multiplication needs a wider
    /// type.
    /// </summary>
    [Theory]
    [InlineData(1000, 250, 250)]
    [InlineData(999, 1, 0)]
    [InlineData(-1000, 333, -333)]
    [InlineData(3000000, 1000, 3000000)]
    public void RateAdd_takes_thousandths_in_whole_numbers(int max, int rate, int result) =>
        Assert.Equal(result, GameFormula.RateAdd(max, rate));

    [Fact]
    public void GetRect_moves_and_resizes_by_the_rates()
    {
        var r = ApiHelper.GetRect(new Rect(10, 20, 100, 40), 0.1f, 0.5f, 0.5f);
        Assert.Equal(new Rect(20, 30, 50, 20), r);
    }
}

public sealed class WorldQueryTests : IDisposable
{
    readonly CoreWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    static SceneObject Solid(string name, Vector3 position, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = 0.5f;
        return o;
    }

    [Theory]
    [InlineData(3f, 5f, 3f, true)]      // above the ground
    [InlineData(3f, 0.5f, 3f, true)]    // just above it: the ray starts 1 higher
    [InlineData(3f, 150f, 3f, false)]   // the ray is 100 long
    [InlineData(60f, 5f, 60f, false)]   // beside the ground
    public void The_ground_is_the_ray_hit_below_or_the_point_itself(float x, float y, float z, bool hits)
    {
        var ground = new SceneObject("Ground");
        // The box is 1 high and centred at -0.5, so its top lies at y = 0. It reaches 20 to each
        // side, which leaves x = 60 outside. From y = 150 the ray covers 151 down to 51 and never
        // gets to the ground.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        var start = new Vector3(x, y, z);
        var found = ApiHelper.GetGroundPosition(start);
        if (!hits) Assert.Equal(start, found);
        else Assert.True(Vector3.Distance(new Vector3(x, 0, z), found) < 1e-3f, found.ToStringAll());
    }

    [Fact]
    public void A_scattered_ground_point_stays_within_the_radius_on_the_ground()
    {
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        // The scatter is random, so several draws are checked. The range 3 ± 2 lies well inside
        // the ground box, so each ray has ground below it.
        for (int i = 0; i < 20; i++)
        {
            var p = ApiHelper.GetGroundPosition(new Vector3(3, 5, 3), 2f);
            Assert.InRange(p.X, 1f, 5f);
            Assert.InRange(p.Z, 1f, 5f);
            Assert.True(MathF.Abs(p.Y) < 1e-3f, p.ToStringAll());
        }
    }

    [Fact]
    public void WithInSight_picks_the_nearest_collider_inside_the_view_cone()
    {
        var viewer = new SceneObject("Viewer").Transform;
        var far = Solid("Far", new Vector3(0, 0, 8));
        // In the ground plane this is about 3.2 away against 8 for "Far", but about 8.6 in full
        // 3D, so it would lose if height counted.
        var near = Solid("Near", new Vector3(1, 8, 3));   // height does not count
        Solid("Behind", new Vector3(0, 0, -1.5f));
        // About 3 away, so nearer than "Near", but some 80 degrees off the forward axis. It must
        // be left out, which shows that 90 is the whole width of the cone, 45 degrees to each
        // side.
        Solid("Wide", new Vector3(3, 0, 0.5f));
        Solid("OtherLayer", new Vector3(0, 0, 2), layer: 9);
        Solid("OutOfReach", new Vector3(0, 0, 12));
        int mask = ~(1 << 9);
        Assert.Same(near, GameUtility.WithInSight(viewer, Vector3.Zero, 90f, 10f, mask));
        // "Near" is about 18 degrees off axis and falls outside the 1 degree cone, leaving "Far"
        // straight ahead. A cone of 0 accepts nothing, not even a target exactly on the axis.
        Assert.Same(far, GameUtility.WithInSight(viewer, Vector3.Zero, 1f, 10f, mask));
        Assert.Null(GameUtility.WithInSight(viewer, Vector3.Zero, 0f, 10f, mask));
        Assert.Equal("OtherLayer", GameUtility.WithInSight(viewer, Vector3.Zero, 90f, 10f, 1 << 9)?.Name);
        // The offset moves the eye: from 9 ahead, "Far" lies behind.
        Assert.Null(GameUtility.WithInSight(viewer, new Vector3(0, 0, 9), 1f, 10f, mask));
    }

    [Fact]
    public void WithInSight_looks_at_no_more_colliders_than_its_buffer_holds()
    {
        var viewer = new SceneObject("Viewer").Transform;
        // All 30 spheres are inside the cone and within reach, with x running from -1.5 to 1.4 at
        // z = 5. Which of them fit in the buffer is left open, so any member of the crowd is a
        // valid answer.
        var crowd = Enumerable.Range(0, 30).Select(i => Solid("C" + i, new Vector3(i * 0.1f - 1.5f, 0, 5))).ToList();
        var seen = GameUtility.WithInSight(viewer, Vector3.Zero, 90f, 10f, ~0);
        Assert.Contains(seen, crowd);
        Assert.Null(GameUtility.WithInSight(viewer, Vector3.Zero, 90f, 1f, ~0));
    }

    [Fact]
    public void GetFiles_lists_matching_files_then_each_subfolder()
    {
        var root = Path.Combine(m_World.Folder, "files");
        Directory.CreateDirectory(Path.Combine(root, "sub"));
        File.WriteAllText(Path.Combine(root, "a.db"), "");
        File.WriteAllText(Path.Combine(root, "b.txt"), "");
        File.WriteAllText(Path.Combine(root, "sub", "c.db"), "");
        // The existing entry shows that GetFiles appends to the list and does not replace it.
        // Matches in a folder come before those in its subfolders, and a missing root throws.
        var files = new List<string> { "kept" };
        ApiHelper.GetFiles(ref files, root, "*.db");
        Assert.Equal(new[] { "kept", Path.GetFullPath(Path.Combine(root, "a.db")), Path.GetFullPath(Path.Combine(root, "sub", "c.db")) }, files);
        Assert.Throws<DirectoryNotFoundException>(() => ApiHelper.GetFiles(ref files, Path.Combine(root, "none"), "*"));
    }

    [Fact]
    public void Shipped_files_load_by_name_and_names_cannot_leave_the_folder()
    {
        var folder = AssetBundleLoader.STREAMING_ASSET_PATH;
        Directory.CreateDirectory(folder);
        // The streaming folder lies outside the test world, so a unique name avoids clashes with
        // files already there, and the finally block removes the file even when a check fails.
        var name = "bundle-" + Guid.NewGuid().ToString("N");
        File.WriteAllBytes(Path.Combine(folder, name), new byte[] { 1, 2, 3 });
        try
        {
            Assert.Equal(new byte[] { 1, 2, 3 }, AssetBundleLoader.LoadFromStreamingAssets(name));
            Assert.Null(AssetBundleLoader.LoadFromStreamingAssets("missing-" + name));
            Assert.Null(AssetBundleLoader.LoadFromStreamingAssets("../" + name));
            // This full path points at the file that was just loaded, yet the result is null: a
            // rooted path is refused even when its target exists inside the folder.
            Assert.Null(AssetBundleLoader.LoadFromStreamingAssets(Path.Combine(folder, name)));
            Assert.Null(AssetBundleLoader.LoadFromStreamingAssets(""));
        }
        finally { File.Delete(Path.Combine(folder, name)); }
    }
}
