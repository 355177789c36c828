using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace TumbleOrbs.Platform.Rendering;

/// <summary>
/// Asks the processor to start loading an object it will soon read. Drawing reads thousands of small objects scattered
/// over the heap right after the rasteriser has streamed its buffers through the caches; asked a few items ahead, the
/// loads overlap instead of each waiting in turn. Only a hint: nothing is read, and on processors without the
/// instruction it does nothing.
/// </summary>
public static class CacheHint
{
    public static bool supported => Sse.IsSupported;

    /// <summary>The first two cache lines of <paramref name="o"/> (its header and first fields).</summary>
    public static unsafe void Prefetch(object? o)
    {
        if (o == null || !Sse.IsSupported)
        {
            return;
        }
        // The object's address as it stands now; should the collector move it meanwhile, the hint is merely wasted.
        var address = Unsafe.As<object, nint>(ref o);
        Sse.Prefetch0((void*)address);
        Sse.Prefetch0((void*)(address + 64));
    }
}
