/*
 * Binds C functions of the Lua 5.4 library that work on the raw state pointer, such as the Handle
 * that Text passes in. By default the library does not check indexes or stack room, so the caller
 * must keep pushes within the space it has and pop what it pushed. Each import states cdecl, the
 * convention of the C library, which matters where the platform default differs, as on 32-bit
 * Windows.
 */
using System.Runtime.InteropServices;

namespace Platform.Lua;

/// <summary>The few C API entry points the binding calls directly on hot paths (no wrapper object needed).</summary>
internal static unsafe partial class Native
{
    /// <summary>
    /// Must resolve to the library KeraLua loads, because the state pointers passed in belong to
    /// that copy.
    /// </summary>
    private const string Library = "lua54";

    /// <summary>
    /// Returns a C int, not a bool: nil and false give 0, anything else gives 1, the number 0
    /// included.
    /// </summary>
    [LibraryImport(Library)]
    [UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    internal static partial int lua_toboolean(IntPtr L, int index);

    [LibraryImport(Library)]
    [UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    internal static partial void lua_pushinteger(IntPtr L, long n);

    /// <summary>
    /// A value that cannot convert gives 0; isnum tells it from a real 0, and IntPtr.Zero leaves
    /// that out.
    /// </summary>
    [LibraryImport(Library)]
    [UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    internal static partial long lua_tointegerx(IntPtr L, int index, IntPtr isnum);

    /// <summary>
    /// The pointer belongs to Lua and holds while the string stays on the stack. A number is turned
    /// into a string in place, which is why Text.Lossy works on a copy.
    /// </summary>
    [LibraryImport(Library)]
    [UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    internal static partial byte* lua_tolstring(IntPtr L, int index, out nuint length);

    [LibraryImport(Library)]
    [UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    internal static partial IntPtr lua_gethook(IntPtr L);

    [LibraryImport(Library)]
    [UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    internal static partial int lua_gethookmask(IntPtr L);

    [LibraryImport(Library)]
    [UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    internal static partial int lua_gethookcount(IntPtr L);

    [LibraryImport(Library)]
    [UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    internal static partial void lua_sethook(IntPtr L, IntPtr hook, int mask, int count);

    [LibraryImport(Library)]
    [UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    internal static partial double lua_tonumberx(IntPtr L, int index, IntPtr isnum);

    [LibraryImport(Library)]
    [UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    internal static partial void lua_pushnumber(IntPtr L, double n);

    [LibraryImport(Library)]
    [UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    internal static partial int lua_rawgeti(IntPtr L, int index, long n);

    [LibraryImport(Library)]
    [UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    internal static partial int lua_pushthread(IntPtr L);

    /// <summary>
    /// Pops the value and the key below it, and skips metamethods.
    /// </summary>
    [LibraryImport(Library)]
    [UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    internal static partial void lua_rawset(IntPtr L, int index);

    [LibraryImport(Library)]
    [UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    internal static partial void lua_settop(IntPtr L, int index);

    [LibraryImport(Library)]
    [UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    internal static partial void lua_setallocf(IntPtr L, IntPtr f, IntPtr ud);

    /// <summary>
    /// Lua copies the bytes, so Text.Push can hand over a stack buffer.
    /// </summary>
    [LibraryImport(Library)]
    [UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    internal static partial IntPtr lua_pushlstring(IntPtr L, byte* s, nuint len);
}
