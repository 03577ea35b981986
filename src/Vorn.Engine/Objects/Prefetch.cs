using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Vorn.Engine;

/// <summary>
/// Asks the processor to start loading an object's first 64 bytes into its caches. A walk over
/// more objects than the caches hold otherwise waits for each object in turn; asking a few items
/// ahead lets those loads overlap, so a walk over 16,000 behaviours costs per behaviour what a walk
/// over 4,000 does. Only a hint: it writes nothing and cannot fault, so an address that a
/// collection has just moved costs nothing but a wasted hint. Without SSE it does nothing.
/// </summary>
internal static class Prefetch
{
    /// <summary>How many items ahead of the current one a walk asks for: enough to cover a load from memory.</summary>
    public const int Distance = 8;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Object(object? item)
    {
        if (!Sse.IsSupported || item is null)
            return;
        var address = (byte*)Unsafe.As<object, nint>(ref item);
        Sse.Prefetch0(address);
        Sse.Prefetch0(address + 63);
    }
}
