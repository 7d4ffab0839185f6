using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace ZooRanger.Engine.Core;

/// <summary>
/// Asks the processor for an object's memory ahead of its use. A pass over thousands of objects
/// that each live in their own place otherwise waits on memory for each one in turn; asked for a
/// few objects ahead, the waits overlap. Only a hint: it changes no result, and does nothing on a
/// processor without the instruction.
/// </summary>
internal static class Prefetch
{
    /// <summary>
    /// The first <paramref name="lines"/> cache lines of <paramref name="o"/>: its header and first
    /// fields (four lines hold the whole of most of the engine's objects and the game's behaviours).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Object(object? o, int lines = 4)
    {
        if (o == null || !Sse.IsSupported) return;
        // The reference is the object's address; the hint is given before any collection can move it.
        byte* at = (byte*)Unsafe.As<object, nint>(ref o);
        for (int i = 0; i < lines; i++) Sse.Prefetch0(at + 64 * i);
    }
}
