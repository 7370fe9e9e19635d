using System.Globalization;
using System.Numerics;
using Engine;
using Mirvel;

/// <summary>
/// Unix times and calendar comparisons. Times are whole seconds since 1970-01-01 UTC in 64 bits; the 32-bit
/// wire fields take the low 32 bits through <see cref="ToWire"/> and give them back through <see cref="FromWire"/>.
/// </summary>
public static class TimeUtility
{
    static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    static readonly long MinSeconds = (DateTime.MinValue.Ticks - Epoch.Ticks) / TimeSpan.TicksPerSecond;
    static readonly long MaxSeconds = (DateTime.MaxValue.Ticks - Epoch.Ticks) / TimeSpan.TicksPerSecond;

    static Func<DateTime>? s_Clock;

    /// <summary>The clock behind every "now" (UTC); the system clock unless replaced (tests).</summary>
    public static Func<DateTime> UtcNow
    {
        get => s_Clock ?? (() => DateTime.UtcNow);
        set => s_Clock = value;
    }

    /// <summary>Whole seconds from 1970-01-01 00:00 UTC to now, fraction dropped.</summary>
    public static long GetTimeStamp() => ToStamp(UtcNow());

    /// <summary>Whole seconds from 1970-01-01 00:00 UTC to the moment (converted to UTC), fraction dropped.</summary>
    public static long ToStamp(DateTime time)
    {
        var utc = time.Kind == DateTimeKind.Utc ? time : time.ToUniversalTime();
        return (utc.Ticks - Epoch.Ticks) / TimeSpan.TicksPerSecond;
    }

    /// <summary>1970-01-01 00:00 plus the seconds, as a plain wall time (no time-zone conversion).</summary>
    public static DateTime StampToDateTime(long seconds)
    {
        seconds = Math.Clamp(seconds, MinSeconds, MaxSeconds);
        return new DateTime(Epoch.Ticks + seconds * TimeSpan.TicksPerSecond, DateTimeKind.Unspecified);
    }

    public static bool SameDay(DateTime a, DateTime b) => a.Year == b.Year && a.DayOfYear == b.DayOfYear;

    public static bool SameMonth(DateTime a, DateTime b) => a.Year == b.Year && a.Month == b.Month;

    /// <summary>The low 32 bits of a time, for a 32-bit wire field.</summary>
    public static int ToWire(long seconds) => unchecked((int)seconds);

    /// <summary>A time read from a 32-bit wire field (an unsigned count of seconds, good until 2106).</summary>
    public static long FromWire(int field) => unchecked((uint)field);

    internal static void ResetClock() => s_Clock = null;
}

/// <summary>Timestamps, duration texts and a sight query.</summary>
public static class GameUtility
{
    const int MaxHits = 20;
    static readonly Collider[] m_HitColliders = new Collider[MaxHits];

    /// <summary>Whole seconds from 1970-01-01 00:00 UTC to now (64-bit; narrow it only at a 32-bit wire field).</summary>
    public static long GetTimestamp() => TimeUtility.GetTimeStamp();

    /// <summary>Whole seconds from 1970-01-01 00:00 UTC to the moment converted to UTC.</summary>
    public static long GetTimestamp(DateTime time) => TimeUtility.ToStamp(time);

    static string N(long v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>A duration as minutes under an hour, whole hours, or hours and minutes (seconds dropped).</summary>
    public static string BackTimeHMString(long seconds)
    {
        string min = CoreHooks.Tr("分钟"), hour = CoreHooks.Tr("小时");
        if (seconds > -3600 && seconds < 3600) return N(seconds / 60) + min;
        if (seconds % 3600 == 0) return N(seconds / 3600) + hour;
        return N(seconds / 3600) + hour + N(seconds % 3600 / 60) + min;
    }

    /// <summary>A duration as seconds under a minute, whole minutes, or minutes and seconds.</summary>
    public static string BackTimeMSString(long seconds)
    {
        string sec = CoreHooks.Tr("秒"), min = CoreHooks.Tr("分钟");
        if (seconds > -60 && seconds < 60) return N(seconds) + sec;
        if (seconds % 60 == 0) return N(seconds / 60) + min;
        return N(seconds / 60) + min + N(seconds % 60) + sec;
    }

    /// <summary>
    /// The nearest object of the layer mask within view distance whose flat direction from the transform's
    /// point at <paramref name="offset"/> lies inside the field of view; at most 20 colliders are looked at.
    /// </summary>
    public static SceneObject? WithInSight(Transform transform, Vector3 offset, float fieldViewAngle, float viewDistance, int layerMask)
    {
        if (transform == null) return null;
        int count = Physics.OverlapSphereNonAlloc(transform.Position, viewDistance, m_HitColliders, layerMask);
        SceneObject? best = null;
        float bestLength = float.MaxValue;
        var eye = transform.TransformPoint(offset);
        for (int i = 0; i < count; i++)
        {
            var collider = m_HitColliders[i];
            m_HitColliders[i] = null!;
            if (collider == null) continue;
            var direction = collider.Transform.Position - eye;
            direction.Y = 0;
            if (MathUtil.Angle(direction, transform.Forward) >= fieldViewAngle * 0.5f) continue;
            float length = direction.Length();
            if (length < bestLength) { bestLength = length; best = collider.SceneObject; }
        }
        return best;
    }
}

/// <summary>Tolerant float comparison and list helpers.</summary>
public static class Extensions
{
    public const float EPSILON = 0.000001f;

    public static bool Equal(this float a, float b) => MathF.Abs(a - b) <= EPSILON;

    public static bool NotEqual(this float a, float b) => !Equal(a, b);

    /// <summary>Calls <paramref name="func"/> on each element of a snapshot of the list, so the callback may change the list.</summary>
    public static void ForEachSafe<T>(this IEnumerable<T>? list, Action<T> func)
    {
        if (list == null || func == null) return;
        foreach (var item in list.ToArray()) func(item);
    }

    public static void Swap<T>(ref T a, ref T b) => (a, b) = (b, a);
}

/// <summary>Vector comparison, scatter and text.</summary>
public static class VectorExtensions
{
    public static bool Equal(this Vector3 a, Vector3 b) => a.X.Equal(b.X) && a.Y.Equal(b.Y) && a.Z.Equal(b.Z);

    public static bool NotEqual(this Vector3 a, Vector3 b) => !Equal(a, b);

    /// <summary>
    /// The vector with each component moved by its own uniform amount within ±the offset's component (bounds
    /// included), drawn from the engine's shared generator: a seeded <see cref="GameRandom"/> repeats the scatter.
    /// </summary>
    public static Vector3 Random(this Vector3 v, Vector3 offset) => new(
        v.X + GameRandom.Range(-offset.X, offset.X), v.Y + GameRandom.Range(-offset.Y, offset.Y), v.Z + GameRandom.Range(-offset.Z, offset.Z));

    public static Vector3 Random(this Vector3 v, Vector3 offset, System.Random random) => new(
        v.X + Spread(random, offset.X), v.Y + Spread(random, offset.Y), v.Z + Spread(random, offset.Z));

    static float Spread(System.Random random, float offset) => (float)(random.NextDouble() * 2 - 1) * offset;

    public static string ToStringAll(this Vector3 v) =>
        "{" + v.X.ToString(CultureInfo.InvariantCulture) + ", " + v.Y.ToString(CultureInfo.InvariantCulture) + ", " +
        v.Z.ToString(CultureInfo.InvariantCulture) + "}";
}

/// <summary>Small game formulas.</summary>
public static class GameFormula
{
    /// <summary><paramref name="max"/> × <paramref name="rate"/> / 1000 in whole numbers (rate in thousandths).</summary>
    public static int RateAdd(int max, int rate) => (int)((long)max * rate / 1000);
}

/// <summary>Ground probes, file listing and rectangle helpers.</summary>
public static class ApiHelper
{
    /// <summary>The ground below a point: a ray down from 1 above it, at most 100 long; the point itself when nothing is hit.</summary>
    public static Vector3 GetGroundPosition(Vector3 from)
    {
        return Physics.Raycast(from + Vector3.UnitY, -Vector3.UnitY, out var hit, 100f) ? hit.Point : from;
    }

    /// <summary>As <see cref="GetGroundPosition(Vector3)"/> from a point scattered by up to ±radius along x and z.</summary>
    public static Vector3 GetGroundPosition(Vector3 from, float radius) =>
        GetGroundPosition(from.Random(new Vector3(radius, 0, radius)));

    /// <summary>Appends the full paths of the directory's files matching the pattern, then those of each subdirectory.</summary>
    public static void GetFiles(ref List<string> files, string directory, string pattern)
    {
        files ??= new List<string>();
        files.AddRange(Directory.GetFiles(directory, pattern).Select(Path.GetFullPath));
        foreach (var sub in Directory.GetDirectories(directory)) GetFiles(ref files, sub, pattern);
    }

    /// <summary>A rectangle moved right by width × xRate and down by (1 − heightRate) × height / 2, resized by the rates.</summary>
    public static Rect GetRect(Rect rect, float xRate, float widthRate, float heightRate) => new(
        rect.X + rect.Width * xRate,
        rect.Y + (1f - heightRate) * rect.Height / 2f,
        rect.Width * widthRate,
        rect.Height * heightRate);
}

/// <summary>Reads files shipped with the application.</summary>
public static class AssetBundleLoader
{
    /// <summary>The folder of shipped files.</summary>
    public static readonly string STREAMING_ASSET_PATH = Application.StreamingAssetsPath;

    /// <summary>The bytes of a shipped file, or null when it is missing or the name leaves the folder.</summary>
    public static byte[]? LoadFromStreamingAssets(string name)
    {
        if (string.IsNullOrEmpty(name) || Path.IsPathRooted(name)) return null;
        var root = Path.GetFullPath(STREAMING_ASSET_PATH);
        var full = Path.GetFullPath(Path.Combine(root, name));
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return File.Exists(full) ? File.ReadAllBytes(full) : null;
    }
}

/// <summary>Marks an object whose child meshes may be combined into static batches (the renderer draws them as they are).</summary>
public class BatchChildren : Behaviour { }

/// <summary>A marker component with no behaviour.</summary>
public class AdjustCollider : Behaviour { }
