using System.Globalization;
using System.Text;
using System.Text.Json;
using Platform.Lua;

namespace Platform.Sdk.Http;

/// <summary>
/// JSON to Lua values and back. Objects and arrays become tables (arrays 1-based); numbers that are
/// whole and fit become integers; null inside an object leaves the key out and inside an array
/// leaves a hole. Encoding writes a table whose keys are exactly 1..n as an array, any other as an
/// object (number keys become texts); an empty table is "{}". Nesting deeper than
/// <see cref="MaxDepth"/> and tables that contain themselves are errors, not crashes.
/// </summary>
public static class Json
{
    /// <summary>
    /// Counts nested containers in both directions: 64 levels pass, the 65th fails.
    /// </summary>
    public const int MaxDepth = 64;

    /// <summary>Decodes JSON for the script that calls it.</summary>
    public static object? Decode(string json) =>
        Decode(LuaHost.Calling ?? throw new InvalidOperationException("Json.Decode without a Lua host needs the host passed in."), json);

    /// <summary>Decodes JSON into values of the given Lua host; text that is not JSON (a lone surrogate, a number out of range included) throws <see cref="FormatException"/>.</summary>
    public static object? Decode(LuaHost host, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MaxDepth, AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
        }
        catch (JsonException e)
        {
            throw new FormatException($"Not valid JSON (line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1}): {e.Message}", e);
        }

        using (doc)
        {
            try
            {
                return ToLua(host, doc.RootElement);
            }
            catch (InvalidOperationException e)
            {
                // A text with a lone surrogate ("\ud800") has no Lua string.
                throw new FormatException("Not valid JSON: " + e.Message, e);
            }
        }
    }

    /// <summary>Encodes a Lua value (table, text, number, boolean, nil) as compact JSON.</summary>
    public static string Encode(object? value)
    {
        var buffer = new MemoryStream();
        // One level more than MaxDepth, so the check in WriteTable fails first with its own
        // message instead of the writer's.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { MaxDepth = MaxDepth + 1, SkipValidation = false }))
        {
            Write(writer, value, 0, []);
        }

        // Read only after the writer is disposed, because disposing flushes its last bytes into
        // the buffer.
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static object? ToLua(LuaHost host, JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                {
                    var t = host.NewTable();
                    foreach (var p in e.EnumerateObject())
                    {
                        if (p.Value.ValueKind != JsonValueKind.Null)
                        {
                            t[p.Name] = ToLua(host, p.Value);
                        }
                    }

                    return t;
                }

            case JsonValueKind.Array:
                {
                    var t = host.NewTable();
                    long i = 1;
                    foreach (var item in e.EnumerateArray())
                    {
                        if (item.ValueKind != JsonValueKind.Null)
                        {
                            t[i] = ToLua(host, item);
                        }

                        i++;
                    }

                    return t;
                }

            case JsonValueKind.String:
                return e.GetString();
            case JsonValueKind.Number:
                if (e.TryGetInt64(out var l))
                {
                    return l;
                }

                // 1e400 reads as infinity, which no JSON writer would write for a number.
                return double.IsFinite(e.GetDouble()) ? e.GetDouble() : throw new FormatException($"Not valid JSON: the number {e.GetRawText()} is out of range.");
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            default:
                return null;
        }
    }

    private static void Write(Utf8JsonWriter w, object? value, int depth, HashSet<LuaTable> open)
    {
        switch (value)
        {
            case null:
                w.WriteNullValue();
                return;
            case string s:
                w.WriteStringValue(s);
                return;
            case bool b:
                w.WriteBooleanValue(b);
                return;
            case long or int or short or byte or sbyte or ushort or uint:
                w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                return;
            case double or float or decimal:
                var d = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                if (!double.IsFinite(d))
                {
                    throw new ArgumentException($"JSON has no number for {d.ToString(CultureInfo.InvariantCulture)}.");
                }

                // A whole double such as 3.0 is written as 3 and so decodes as an integer.
                w.WriteNumberValue(d);
                return;
            case LuaTable t:
                WriteTable(w, t, depth, open);
                return;
            default:
                throw new ArgumentException($"A {value.GetType().Name} cannot be written as JSON.");
        }
    }

    private static void WriteTable(Utf8JsonWriter w, LuaTable t, int depth, HashSet<LuaTable> open)
    {
        if (depth >= MaxDepth)
        {
            throw new ArgumentException($"The table nests deeper than {MaxDepth} levels.");
        }

        // Holds only the tables on the path from the root to here, so one table used twice side by
        // side is fine while a cycle is refused. This needs two references to the same table to
        // compare equal; otherwise the depth check above ends the recursion.
        if (!open.Add(t))
        {
            throw new ArgumentException("The table contains itself.");
        }

        var entries = t.Entries();
        if (entries.Count > 0 && IsArray(entries))
        {
            // IsArray accepts keys in any order, so they are sorted before the position alone
            // carries the index. The casts hold because it accepted only long keys.
            entries.Sort((a, b) => ((long)a.Key).CompareTo((long)b.Key));
            w.WriteStartArray();
            foreach (var (_, v) in entries)
            {
                Write(w, v, depth + 1, open);
            }

            w.WriteEndArray();
        }
        else
        {
            w.WriteStartObject();
            foreach (var (k, v) in entries)
            {
                var name = k switch
                {
                    string s => s,
                    long l => l.ToString(CultureInfo.InvariantCulture),
                    double d => d.ToString("R", CultureInfo.InvariantCulture),
                    bool b => b ? "true" : "false",
                    _ => throw new ArgumentException($"A {k.GetType().Name} key cannot be written as JSON."),
                };
                w.WritePropertyName(name);
                Write(w, v, depth + 1, open);
            }

            w.WriteEndObject();
        }

        open.Remove(t);
        // Released only now, because nested tables were still being read above. The table passed
        // to Encode is not disposed here; it stays with the caller.
        foreach (var (k, v) in entries)
        {
            (v as LuaRef)?.Dispose();
            (k as LuaRef)?.Dispose();
        }
    }

    /// <summary>
    /// With n entries, distinct long keys within 1..n must cover the whole range. Keys 2 and 1
    /// pass; 1 and 3 fail because 3 exceeds the count of 2.
    /// </summary>
    private static bool IsArray(List<KeyValuePair<object, object?>> entries)
    {
        var n = entries.Count;
        var seen = new bool[n + 1];
        foreach (var (k, _) in entries)
        {
            if (k is not long l || l < 1 || l > n || seen[l])
            {
                return false;
            }

            seen[l] = true;
        }

        return true;
    }
}
