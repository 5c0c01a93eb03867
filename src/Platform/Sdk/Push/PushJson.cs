using System.Buffers;
using System.Collections;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Platform.Sdk.Push;

/// <summary>Generated JSON code for the push stand-in's reminder list.</summary>
[JsonSerializable(typeof(List<Reminder>))]
internal sealed partial class PushJsonContext : JsonSerializerContext;

/// <summary>
/// The push stand-in's JSON. A request (a dictionary of what scripts hand over) is written by hand
/// for its usual values, as the serializer would write them: its reflection metadata for
/// dictionaries of objects cost a game's quit, which posts a reminder, tens of milliseconds.
/// Values of any other type still go through the serializer.
/// </summary>
internal static class PushJson
{
    private static readonly JsonSerializerOptions Reflection = new();
    private static readonly JsonSerializerOptions ReflectionIndented = new() { WriteIndented = true };

    public static PushJsonContext Indented { get; } = new(new JsonSerializerOptions { WriteIndented = true });

    public static string Write(IDictionary<string, object> request, bool indented)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = indented }))
        {
            WriteValue(writer, request, indented ? ReflectionIndented : Reflection);
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteValue(Utf8JsonWriter writer, object? value, JsonSerializerOptions options)
    {
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case string s:
                writer.WriteStringValue(s);
                break;
            case bool b:
                writer.WriteBooleanValue(b);
                break;
            case long l:
                writer.WriteNumberValue(l);
                break;
            case int i:
                writer.WriteNumberValue(i);
                break;
            case double d when double.IsFinite(d):
                writer.WriteNumberValue(d);
                break;
            case float f when float.IsFinite(f):
                writer.WriteNumberValue(f);
                break;
            case IDictionary<string, object> map:
                writer.WriteStartObject();
                foreach (var (key, item) in map)
                {
                    writer.WritePropertyName(key);
                    WriteValue(writer, item, options);
                }

                writer.WriteEndObject();
                break;
            case IList list:
                writer.WriteStartArray();
                foreach (var item in list)
                {
                    WriteValue(writer, item, options);
                }

                writer.WriteEndArray();
                break;
            default:
                JsonSerializer.Serialize(writer, value, value.GetType(), options);
                break;
        }
    }
}
