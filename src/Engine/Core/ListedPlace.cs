using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Finds an item in a list that grows only at its end and keeps its order on removal, so that a listed item stands at
/// or before the place it was listed at (<paramref name="listedAt"/>). Items kept there record that place, and -1 when
/// they are not listed: removals search back a few places instead of comparing from the front.
/// </summary>
internal static class ListedPlace
{
    /// <summary>Lists <paramref name="item"/> at the end unless it is listed; false when it was.</summary>
    public static bool Add<T>(List<T> list, T item, ref int listedAt) where T : class
    {
        if (listedAt >= 0 && Find(list, item, listedAt) >= 0) return false;
        listedAt = list.Count;
        list.Add(item);
        return true;
    }

    /// <summary>Takes <paramref name="item"/> out of the list, keeping the order of the rest; false when it was not listed.</summary>
    public static bool Remove<T>(List<T> list, T item, ref int listedAt) where T : class
    {
        if (listedAt < 0) return false;
        int at = Find(list, item, listedAt);
        listedAt = -1;
        if (at < 0) return false;
        list.RemoveAt(at);
        return true;
    }

    public static int Find<T>(List<T> list, T item, int listedAt) where T : class
    {
        var span = CollectionsMarshal.AsSpan(list);
        for (int i = Math.Min(listedAt, span.Length - 1); i >= 0; i--)
            if (ReferenceEquals(span[i], item)) return i;
        // Only if the place was not kept as above (the list was cleared and filled again).
        for (int i = Math.Max(listedAt + 1, 0); i < span.Length; i++)
            if (ReferenceEquals(span[i], item)) return i;
        return -1;
    }
}
