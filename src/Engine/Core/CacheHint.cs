using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Engine;

/// <summary>
/// Asks the processor to start loading an object's first cache lines, for code about to read several objects one
/// after another: their loads then overlap instead of each waiting for the last. Only a hint: a prefetch never
/// faults, and an object the collector moves meanwhile is merely not warmed.
/// </summary>
public static class CacheHint
{
#pragma warning disable CS0649 // only its address is taken
    sealed class RawObject { public byte Data; }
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
}
