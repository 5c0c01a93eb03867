using System.Runtime.InteropServices;

namespace Platform.Lua;

/// <summary>
/// The C library's realloc and free, called without a GC transition: the Lua allocator runs for
/// every object a script makes, and the transitions were most of its cost. Falls back to
/// <see cref="NativeMemory"/> where the C library is not found.
/// </summary>
internal static unsafe class CMemory
{
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, nuint, IntPtr> RawRealloc;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, void> RawFree;

    static CMemory()
    {
        foreach (var name in new[] { "libc.so.6", "libc.dylib", "libSystem.dylib", "ucrtbase.dll", "msvcrt.dll" })
        {
            if (NativeLibrary.TryLoad(name, out var lib)
                && NativeLibrary.TryGetExport(lib, "realloc", out var realloc)
                && NativeLibrary.TryGetExport(lib, "free", out var free))
            {
                RawRealloc = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, nuint, IntPtr>)realloc;
                RawFree = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, void>)free;
                return;
            }
        }
    }

    public static IntPtr Realloc(IntPtr block, nuint size) =>
        RawRealloc != null ? RawRealloc(block, size) : (IntPtr)NativeMemory.Realloc((void*)block, size);

    public static void Free(IntPtr block)
    {
        if (RawFree != null)
        {
            RawFree(block);
        }
        else
        {
            NativeMemory.Free((void*)block);
        }
    }
}
