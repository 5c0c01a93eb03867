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

    // Short texts a script sets every frame (a clock, a move counter) mostly read as they did the
    // frame before: those come back as the same .NET string instead of a new one per call.
    private const int CachedTexts = 256;
    private const int CachedTextBytes = 64;

    [ThreadStatic]
    private static TextCache? t_texts;

    /// <summary>The string (or number, converted on a copy) at the index as text, invalid sequences replaced.</summary>
    public static string Lossy(KLua L, int index)
    {
        if (L.Type(index) == KeraLua.LuaType.String)
        {
            return Decode(Bytes(L, index));
        }

        // lua_tolstring turns a number into a string in place: work on a copy.
        L.PushCopy(index);
        var text = Decode(Bytes(L, -1));
        L.Pop(1);
        return text;
    }

    /// <summary>UTF-8 to text, invalid sequences replaced; a short text seen lately gives the string made then.</summary>
    internal static string Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty)
        {
            return string.Empty;
        }

        if (bytes.Length > CachedTextBytes)
        {
            return Encoding.UTF8.GetString(bytes);
        }

        var hash = 2166136261u;
        foreach (var b in bytes)
        {
            hash = (hash ^ b) * 16777619u;
        }

        var texts = t_texts ??= new TextCache();
        var slot = (int)(hash % CachedTexts);
        var buffer = texts.Bytes[slot] ??= new byte[CachedTextBytes];
        if (texts.Texts[slot] is { } hit && texts.Lengths[slot] == bytes.Length && buffer.AsSpan(0, bytes.Length).SequenceEqual(bytes))
        {
            return hit;
        }

        // A miss costs only the new string: the slot's buffer is kept.
        var text = Encoding.UTF8.GetString(bytes);
        bytes.CopyTo(buffer);
        texts.Lengths[slot] = bytes.Length;
        texts.Texts[slot] = text;
        return text;
    }

    private sealed class TextCache
    {
        public readonly byte[]?[] Bytes = new byte[CachedTexts][];
        public readonly int[] Lengths = new int[CachedTexts];
        public readonly string?[] Texts = new string?[CachedTexts];
    }

    /// <summary>
    /// Pushes text as a Lua string. A short one is encoded on the stack: KeraLua's own push makes a
    /// byte array per call, which a text pushed every frame or second would make garbage of.
    /// </summary>
    public static void Push(KLua L, string text)
    {
        if (text.Length > 256)
        {
            L.PushString(text);
            return;
        }

        Span<byte> buffer = stackalloc byte[256 * 3];
        var length = Encoding.UTF8.GetBytes(text, buffer);
        fixed (byte* p = buffer)
        {
            Native.lua_pushlstring(L.Handle, p, (nuint)length);
        }
    }

    /// <summary>The string at the index as text when it is valid UTF-8, else its exact bytes.</summary>
    public static object TextOrBytes(KLua L, int index)
    {
        var bytes = Bytes(L, index);
        return Utf8.IsValid(bytes) ? Decode(bytes) : bytes.ToArray();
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
