using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace RouteSiege.Engine;

/// <summary>
/// Asks the processor to start loading an object's first bytes before they are needed. Walks over thousands of
/// objects scattered through the heap (a big fight's components) otherwise wait for each in turn. A hint only: it
/// reads nothing, changes nothing, and a stale address (the collector may move the object) costs nothing.
/// </summary>
internal static class MemoryHint
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Prefetch(object? target) => Prefetch(target, 1);

    /// <summary>The same for the first <paramref name="lines"/> 64-byte lines of a larger object.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Prefetch(object? target, int lines)
    {
        if (!Sse.IsSupported || target is null) return;
        var first = (byte*)Unsafe.AsPointer(ref Unsafe.As<FirstField>(target).Value);
        for (var i = 0; i < lines; i++) Sse.Prefetch0(first + 64 * i);
    }

    // Any object seen as this gives a reference to its first field, just past its type pointer.
    private sealed class FirstField
    {
#pragma warning disable CS0649 // never written: only its address is taken
        public byte Value;
#pragma warning restore CS0649
    }
}
