using System.Globalization;
using System.Text;
using System.Text.Unicode;
using KLua = KeraLua.Lua;

namespace Platform.Lua;

/// <summary>
/// Lua strings are bytes. Where the host takes a value of any type, a string that is valid UTF-8
/// arrives as text and any other as the exact bytes (byte[]), so it goes back to Lua unchanged.
/// Where the host takes text, invalid sequences become U+FFFD. The log (print) shows each
/// invalid byte as \xNN, so nothing is lost from it.
/// </summary>
internal static unsafe class Text
{
    private static ReadOnlySpan<byte> Bytes(KLua L, int index)
    {
        var p = Native.lua_tolstring(L.Handle, index, out var length);
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)length));
    }

    /// <summary>The string (or number, converted on a copy) at the index as text, invalid sequences replaced.</summary>
    public static string Lossy(KLua L, int index)
    {
        if (L.Type(index) == KeraLua.LuaType.String)
        {
            return Encoding.UTF8.GetString(Bytes(L, index));
        }

        // lua_tolstring turns a number into a string in place: work on a copy.
        L.PushCopy(index);
        var text = Encoding.UTF8.GetString(Bytes(L, -1));
        L.Pop(1);
        return text;
    }

    /// <summary>The string at the index as text when it is valid UTF-8, else its exact bytes.</summary>
    public static object TextOrBytes(KLua L, int index)
    {
        var bytes = Bytes(L, index);
        return Utf8.IsValid(bytes) ? Encoding.UTF8.GetString(bytes) : bytes.ToArray();
    }

    /// <summary>The string at the index for a log line: invalid bytes as \xNN.</summary>
    public static string ForLog(KLua L, int index)
    {
        if (L.Type(index) != KeraLua.LuaType.String)
        {
            return string.Empty;
        }

        var bytes = Bytes(L, index);
        if (Utf8.IsValid(bytes))
        {
            return Encoding.UTF8.GetString(bytes);
        }

        var sb = new StringBuilder(bytes.Length + 16);
        while (!bytes.IsEmpty)
        {
            var result = Rune.DecodeFromUtf8(bytes, out var rune, out var consumed);
            if (result == System.Buffers.OperationStatus.Done)
            {
                sb.Append(rune.ToString());
            }
            else
            {
                for (var i = 0; i < consumed; i++)
                {
                    sb.Append(CultureInfo.InvariantCulture, $"\\x{bytes[i]:X2}");
                }
            }

            bytes = bytes[consumed..];
        }

        return sb.ToString();
    }
}
