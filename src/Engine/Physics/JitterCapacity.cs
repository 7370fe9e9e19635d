using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Engine;

/// <summary>
/// Room made ahead in Jitter's own per-body and per-island sets, which it grows one contact or one merged body at a
/// time: a hit box that meets its first shots, or an island that briefly takes in the shots touching a controller,
/// would otherwise allocate in the middle of a steady fight. Jitter keeps these sets internal, so they are reached
/// by name; a Jitter without them leaves the sets to grow as before.
/// </summary>
internal static class JitterCapacity
{
    /// <summary>Contacts a body holds without growing (a hashed set's sizes run 3, 7, 17...).</summary>
    internal const int BodyContacts = 17;
    /// <summary>Contact pairs each shard of the world's pair table holds without growing.</summary>
    internal const int ArbitersPerShard = 128;
    /// <summary>Bodies an island holds without growing.</summary>
    internal const int IslandBodies = 17;
    /// <summary>Spare islands put in the world's pool when it has run dry, so that an island split takes one with room.</summary>
    internal const int PooledIslands = 16;
    /// <summary>
    /// Spare contact pairs put in the world's pool when it is made: Jitter makes a new one whenever more pairs touch at
    /// once than ever before (a burst of shots meeting targets), in the middle of a step.
    /// </summary>
    internal const int PooledArbiters = 256;

    /// <summary>Islands the step can send to sleep or wake at once without growing its list of them.</summary>
    internal const int IslandsChangingAtOnce = 256;

    static bool s_Missing;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    static extern ref HashSet<Arbiter> ContactsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    static extern ref HashSet<RigidBody> BodiesOf(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    static extern ref Stack<Island> IslandPoolOf(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    static extern ref Stack<Arbiter> ArbiterPoolOf(World world);

    /// <summary>
    /// Makes room in the world's table of contact pairs, which Jitter splits into shards that each grow on their
    /// own. Read once per world, by reflection: the table's type is Jitter's own.
    /// </summary>
    internal static void ReserveArbiters(World world)
    {
        var shards = ArbiterShards(world);
        if (shards == null) return;
        foreach (var shard in shards) shard.EnsureCapacity(ArbitersPerShard);
    }

    /// <summary>
    /// The shards of the world's table of contact pairs (every pair on a body's contact list is in it), or null when the
    /// table is not as expected. Jitter makes the shards with the world and keeps them.
    /// </summary>
    internal static Dictionary<ArbiterKey, Arbiter>[]? ArbiterShards(World world)
    {
        const BindingFlags Private = BindingFlags.NonPublic | BindingFlags.Instance;
        var table = typeof(World).GetField("arbiters", Private)?.GetValue(world);
        return table?.GetType().GetField("dictionaries", Private)?.GetValue(table) as Dictionary<ArbiterKey, Arbiter>[];
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactivateIslands")]
    static extern ref Stack<(Island, bool)> IslandsChangingOf(World world);

    /// <summary>
    /// Makes room in the list of islands the step sends to sleep or wakes: it grows when more of them change at once
    /// than ever before (a row of bodies coming to rest in the same step).
    /// </summary>
    internal static void ReserveIslandChanges(World world)
    {
        if (s_Missing) return;
        try { IslandsChangingOf(world).EnsureCapacity(IslandsChangingAtOnce); }
        catch (MissingFieldException) { s_Missing = true; }
    }

    /// <summary>Fills the world's pool of spare contact pairs (a fresh pair and a pooled one are alike).</summary>
    internal static void ReserveArbiterPool(World world)
    {
        if (s_Missing) return;
        try
        {
            var pool = ArbiterPoolOf(world);
            pool.EnsureCapacity(PooledArbiters);
            while (pool.Count < PooledArbiters) pool.Push(new Arbiter());
        }
        catch (MissingFieldException) { s_Missing = true; }
    }

    /// <summary>The world's spare contact pairs (tests).</summary>
    internal static Arbiter[] SpareArbiters(World world) => s_Missing ? Array.Empty<Arbiter>() : ArbiterPoolOf(world).ToArray();

    /// <summary>Makes room in a body's contact set and in its island.</summary>
    internal static void Reserve(RigidBody body)
    {
        if (s_Missing) return;
        try
        {
            ContactsOf(body).EnsureCapacity(BodyContacts);
            var island = body.Island;
            if (island != null) BodiesOf(island).EnsureCapacity(IslandBodies);
        }
        catch (MissingFieldException) { s_Missing = true; }
    }

    /// <summary>The room a body's contact set and its island's set of bodies have (tests); -1 where it cannot be read.</summary>
    internal static (int Contacts, int IslandBodies) RoomOf(RigidBody body)
    {
        if (s_Missing) return (-1, -1);
        var island = body.Island;
        return (ContactsOf(body).EnsureCapacity(0), island != null ? BodiesOf(island).EnsureCapacity(0) : -1);
    }

    /// <summary>Refills the world's pool of spare islands once it is empty, each island with room for bodies.</summary>
    internal static void FillIslandPool(World world)
    {
        if (s_Missing) return;
        try
        {
            var pool = IslandPoolOf(world);
            if (pool.Count > 0) return;
            while (pool.Count < PooledIslands)
            {
                var island = new Island();
                BodiesOf(island).EnsureCapacity(IslandBodies);
                pool.Push(island);
            }
        }
        catch (MissingFieldException) { s_Missing = true; }
    }
}
