using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;

namespace Engine;

/// <summary>
/// Pairs Jitter's tree keeps after their boxes came apart. The tree adds a pair whenever a moved shape's box comes to
/// overlap another's, but takes pairs out only when a shape is updated on its own or removed, and otherwise looks at a
/// 128th of its table a step; the step's detection goes over every pair it keeps. A shot flying across the map, put
/// back in the tree every step, so left a trail of pairs with the hit boxes it passed (the guard-map fight: ~1,700
/// pairs kept, ~40 near enough to test). Before each step a share of the table is looked at here and the pairs whose
/// tree boxes lie apart go. Between steps every shape's bounds lie inside its tree box, so such a pair could not be
/// detected, and whatever brings the boxes together again puts the shape back in the tree, which adds the pair anew.
/// Jitter keeps the table internal: it is reached by name once, and a Jitter without it keeps its own pace.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Whether pairs whose tree boxes came apart are taken out before each step (off: at Jitter's own pace).</summary>
    public bool PruneStalePairs { get; set; } = true;

    /// <summary>Slots of the tree's pair table looked at before each step (the table has at least 16,384).</summary>
    internal const int PruneSlotsPerStep = 2048;

    int m_PruneCursor;

    /// <summary>Jitter's internal pair table, reached once by name.</summary>
    sealed class PairTableAccess
    {
        public Func<DynamicTree, object> Table = null!;
        public Func<object, object> Slots = null!;
        public Func<object, int, bool> Remove = null!;
        public Func<object, int> Count = null!;

        /// <summary>The accessors, or null when the table is not as expected: its slots are read as 64-bit numbers.</summary>
        public static PairTableAccess? Make()
        {
            const BindingFlags Private = BindingFlags.NonPublic | BindingFlags.Instance;
            const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance;
            var tableField = typeof(DynamicTree).GetField("potentialPairs", Private);
            var type = tableField?.FieldType;
            var slotsField = type?.GetField("Slots", Public);
            var remove = type?.GetMethod("Remove", Public, new[] { typeof(int) });
            var count = type?.GetProperty("Count", Public)?.GetGetMethod();
            var element = slotsField?.FieldType.GetElementType();
            if (tableField == null || type == null || slotsField == null || remove == null || remove.ReturnType != typeof(bool) || count == null || count.ReturnType != typeof(int)) return null;
            if (element is not { IsValueType: true } || Marshal.SizeOf(element) != sizeof(long)
                || element.GetField("ID")?.FieldType != typeof(long) || element.GetField("ID1")?.FieldType != typeof(int)) return null;
            var tree = Expression.Parameter(typeof(DynamicTree));
            var set = Expression.Parameter(typeof(object));
            var slot = Expression.Parameter(typeof(int));
            var typed = Expression.Convert(set, type);
            return new PairTableAccess
            {
                Table = Expression.Lambda<Func<DynamicTree, object>>(Expression.Convert(Expression.Field(tree, tableField), typeof(object)), tree).Compile(),
                Slots = Expression.Lambda<Func<object, object>>(Expression.Convert(Expression.Field(typed, slotsField), typeof(object)), set).Compile(),
                Remove = Expression.Lambda<Func<object, int, bool>>(Expression.Call(typed, remove, slot), set, slot).Compile(),
                Count = Expression.Lambda<Func<object, int>>(Expression.Call(typed, count), set).Compile(),
            };
        }
    }

    static PairTableAccess? s_PairTable;
    static bool s_PairTableTried;

    static PairTableAccess? PairTable
    {
        get
        {
            if (s_PairTableTried) return s_PairTable;
            try { s_PairTable = PairTableAccess.Make(); }
            catch (Exception e) when (e is MemberAccessException or InvalidOperationException or ArgumentException or NotSupportedException) { s_PairTable = null; }
            s_PairTableTried = true;
            return s_PairTable;
        }
    }

    /// <summary>The pairs the tree keeps for the step's detection (tests); -1 when they cannot be read.</summary>
    internal int TreePairCount
    {
        get
        {
            var access = PairTable;
            return access == null ? -1 : access.Count(access.Table(m_World.DynamicTree));
        }
    }

    void PruneStaleTreePairs()
    {
        if (!PruneStalePairs) return;
        var access = PairTable;
        if (access != null) PruneSlots(access);
    }

    void PruneSlots(PairTableAccess access)
    {
        var tree = m_World.DynamicTree;
        var table = access.Table(tree);
        // A slot is a pair of node numbers, the lower first, in 64 bits.
        var slots = Unsafe.As<long[]>(access.Slots(table));
        int length = slots.Length;
        if (length == 0 || (length & (length - 1)) != 0) return;
        var nodes = tree.Nodes;
        int mask = length - 1, i = m_PruneCursor & mask;
        for (int k = Math.Min(PruneSlotsPerStep, length); k > 0; k--)
        {
            long id = slots[i];
            if (id != 0)
            {
                int a = (int)id, b = (int)(id >> 32);
                if ((uint)a < (uint)nodes.Length && (uint)b < (uint)nodes.Length)
                {
                    ref readonly var na = ref nodes[a];
                    ref readonly var nb = ref nodes[b];
                    if (na.Proxy == null || nb.Proxy == null || TreeBox.Disjoint(na.ExpandedBox, nb.ExpandedBox))
                    {
                        access.Remove(table, i);
                        // The table closes the gap by moving a later pair back into it, or resizes: look again.
                        var now = access.Slots(table);
                        if (!ReferenceEquals(now, slots)) { m_PruneCursor = 0; return; }
                        continue;
                    }
                }
            }
            i = (i + 1) & mask;
        }
        m_PruneCursor = i;
    }
}
