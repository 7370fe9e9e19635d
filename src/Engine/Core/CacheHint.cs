using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace Engine;

/// <summary>
/// Asks the processor to start loading an object's first cache lines, for code about to read several objects one
/// after another: their loads then overlap instead of each waiting for the last. Only a hint: a prefetch never
/// faults, and an object the collector moves meanwhile is merely not warmed.
/// </summary>
public static class CacheHint
{
    // An object seen as its bytes: Data is where the first field lies.
#pragma warning disable CS0649 // only its address is taken
    internal sealed class RawObject { public byte Data; }
#pragma warning restore CS0649

    /// <summary>Starts loading the object's first cache line (nothing for null).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Prefetch(object? o)
    {
        if (!Sse.IsSupported || o is null) return;
        Sse.Prefetch0(Unsafe.AsPointer(ref Unsafe.As<RawObject>(o).Data));
    }

    /// <summary>Starts loading the object's first two cache lines (nothing for null).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void PrefetchTwo(object? o)
    {
        if (!Sse.IsSupported || o is null) return;
        byte* p = (byte*)Unsafe.AsPointer(ref Unsafe.As<RawObject>(o).Data);
        Sse.Prefetch0(p);
        Sse.Prefetch0(p + 64);
    }

    /// <summary>Starts loading the cache line that holds a span's first item (nothing for an empty span).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void PrefetchFirst<T>(Span<T> items)
    {
        if (!Sse.IsSupported || items.IsEmpty) return;
        Sse.Prefetch0(Unsafe.AsPointer(ref MemoryMarshal.GetReference(items)));
    }

    /// <summary>
    /// Starts loading every cache line that holds bytes <paramref name="from"/> up to <paramref name="to"/> of the
    /// object, counted from where its reference points: its header is at -8, its first field (an array's length)
    /// at 8. Nothing for null.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void PrefetchRange(object? o, int from, int to)
    {
        if (!Sse.IsSupported || o is null) return;
        nint start = Unsafe.As<object, nint>(ref o);
        nint line = (start + from) & ~(nint)63, end = start + to;
        for (; line < end; line += 64) Sse.Prefetch0((void*)line);
    }
}
