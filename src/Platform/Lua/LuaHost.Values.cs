/*
 * Converts values between the host and Lua in both directions. Going to Lua, simple values become
 * Lua primitives, held Lua values are read back from the registry, and any other object becomes an
 * 8-byte userdata holding a magic number and an id in Objects. Coming back, that id finds the host
 * object again, while tables, functions and foreign userdata are wrapped around a new registry
 * reference. A table of userdata by id, with weak values, lets a reference object keep one
 * userdata while Lua still holds it. When Lua finalizes a userdata, its id is released.
 */
using System.Runtime.InteropServices;
using KeraLua;
using KLua = KeraLua.Lua;

namespace Platform.Lua;

public sealed partial class LuaHost
{
    // ---- values: host -> Lua ----

    /// <summary>Pushes a host value: numbers, texts, booleans, held Lua values, byte arrays as Lua strings, objects as handles.</summary>
    internal void Push(KLua L, object? value)
    {
        // Callers rely on one value being left on the stack: SetGlobal's RawSet(-3) expects the
        // table, the key and then this value.
        switch (value)
        {
            case null:
                L.PushNil();
                return;
            case string s:
                // Counting bytes costs a pass over the text, so shorter strings skip it; 4096
                // UTF-16 units make at most 12288 UTF-8 bytes.
                if (s.Length > 4096)
                {
                    EnsureRoom(System.Text.Encoding.UTF8.GetByteCount(s));
                }

                Text.Push(L, s);
                return;
            case bool b:
                L.PushBoolean(b);
                return;
            case int i:
                L.PushInteger(i);
                return;
            case double d:
                L.PushNumber(d);
                return;
            case float f:
                L.PushNumber(f);
                return;
            case long l:
                L.PushInteger(l);
                return;
            case LuaRef r:
                L.RawGetInteger(LuaRegistry.Index, r.CheckedReference());
                return;
            case Enum e:
                L.PushInteger(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case short or byte or sbyte or ushort or uint:
                L.PushInteger(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case ulong ul:
                // Lua integers are signed 64-bit. Casting ulong.MaxValue would give -1, so values
                // above long.MaxValue go as floats, rounded to the nearest double.
                if (ul <= long.MaxValue)
                {
                    L.PushInteger((long)ul);
                }
                else
                {
                    L.PushNumber(ul);
                }

                return;
            case decimal m:
                L.PushNumber((double)m);
                return;
            case char c:
                L.PushString(c.ToString());
                return;
            case byte[] bytes:
                EnsureRoom(bytes.Length);
                L.PushBuffer(bytes);
                return;
            // A delegate that CallbackOf ties to a Lua function goes back as that function; other
            // delegates fall through to the default and become handles.
            case Delegate del when CallbackOf(del) is { } cb:
                L.RawGetInteger(LuaRegistry.Index, cb.Function.CheckedReference());
                return;
            default:
                PushObject(L, value);
                return;
        }
    }

    private void PushObject(KLua L, object value)
    {
        var isValue = value.GetType().IsValueType;
        // Value types have no identity to preserve, so each push of one makes a new userdata with
        // its own id.
        if (!isValue && Objects.TryGetId(value, out var existing))
        {
            L.RawGetInteger(LuaRegistry.Index, _identityRef);
            L.RawGetInteger(-1, existing);
            if (L.Type(-1) == LuaType.UserData)
            {
                L.Remove(-2);
                return;
            }

            // The weak entry can be gone while Objects still knows the id, since Lua clears it
            // before running the finalizer. Drop the nil and the table, then build a new userdata.
            L.Pop(2);
        }

        var binding = BindingFor(value.GetType());
        var block = L.NewUserData(8);
        var id = Objects.Add(value, !isValue);
        // Layout read by HandleId: magic at offset 0, id at offset 4. Both are written before the
        // metatable is attached, so its metamethods never see an unfilled block.
        Marshal.WriteInt32(block, UserDataMagic);
        Marshal.WriteInt32(block, 4, id);
        L.RawGetInteger(LuaRegistry.Index, binding.MetatableRef);
        L.SetMetaTable(-2);
        if (!isValue)
        {
            L.RawGetInteger(LuaRegistry.Index, _identityRef);
            L.PushCopy(-2);
            L.RawSetInteger(-2, id);
            L.Pop(1);
        }
    }

    /// <summary>The id of a host object userdata at the index, or -1.</summary>
    internal static int HandleId(KLua L, int index)
    {
        var p = L.ToUserData(index);
        // ToUserData also returns a pointer for light userdata, which must not be dereferenced,
        // and a foreign block may be under 8 bytes; both are ruled out before memory is read.
        if (p == IntPtr.Zero || L.Type(index) != LuaType.UserData || L.RawLen(index) < 8)
        {
            return -1;
        }

        return Marshal.ReadInt32(p) == UserDataMagic ? Marshal.ReadInt32(p, 4) : -1;
    }

    private int ReleaseHandleFromLua(IntPtr ptr)
    {
        try
        {
            var L = StateOf(ptr);
            var id = HandleId(L, 1);
            if (id > 0)
            {
                Objects.Release(id);
            }
        }
        catch
        {
            // A finalizer never raises.
        }

        return 0;
    }

    // ---- values: Lua -> host ----

    /// <summary>The Lua value at the index as a host value (integers as long, other numbers as double).</summary>
    internal object? ToObject(KLua L, int index)
    {
        switch (L.Type(index))
        {
            case LuaType.Boolean:
                return L.ToBoolean(index);
            case LuaType.Number:
                // The cast to object keeps the two branches apart; without it the integer would be
                // widened to double. So 3 arrives as long 3, and 3.0 as double 3.
                return L.IsInteger(index) ? (object)L.ToInteger(index) : L.ToNumber(index);
            case LuaType.String:
                return Text.TextOrBytes(L, index);
            case LuaType.Table:
                // Ref pops what it stores, so a copy is pushed to leave the caller's stack
                // unchanged. Reading the same table twice gives two wrappers, each with its own
                // reference.
                L.PushCopy(index);
                return new LuaTable(this, L.Ref(LuaRegistry.Index));
            case LuaType.Function:
                L.PushCopy(index);
                return new LuaFunction(this, L.Ref(LuaRegistry.Index));
            case LuaType.UserData:
                var id = HandleId(L, index);
                if (id > 0)
                {
                    return Objects.Get(id);
                }

                // Someone else's userdata: it travels as an opaque value.
                L.PushCopy(index);
                return new LuaValue(this, L.Ref(LuaRegistry.Index));
            case LuaType.Thread or LuaType.LightUserData:
                L.PushCopy(index);
                return new LuaValue(this, L.Ref(LuaRegistry.Index));
            default:
                return null;
        }
    }
}
