/*
 * Holds PushJson.Write to the exact output of System.Text.Json, compact and indented. The theory
 * passes names, and Request turns each one into a dictionary that both writers then serialize;
 * text is compared as a whole, so escaping, number format, spacing and key order all count.
 */
using System.Text.Json;
using Platform.Sdk.Push;

namespace Platform.Tests.Sdk;

public class PushJsonTests
{
    public static TheoryData<string> Requests => ["game reminder", "every kind", "nested and odd"];

    /// <summary>
    /// The last arm takes any name that the others don't match, so a new name in Requests needs its
    /// own arm above it or it silently repeats the nested case.
    /// </summary>
    private static Dictionary<string, object> Request(string name) => name switch
    {
        "game reminder" => new()
        {
            ["contents"] = new Dictionary<string, object> { ["en"] = "Your next stage is waiting!" },
            ["include_player_ids"] = new List<object> { "d7677c74-c934" },
            ["delayed_option"] = "timezone",
            ["delivery_time_of_day"] = "20:00",
        },
        "every kind" => new()
        {
            ["text"] = "quotes \" back\\slash <tag> & é 中文 \u0001",
            ["long"] = long.MaxValue,
            ["int"] = -7,
            ["double"] = 0.1 + 0.2,
            ["float"] = 1.1f,
            ["true"] = true,
            ["null"] = null!,
            ["array"] = new object[] { 1L, "two", 3.5, false },
        },
        _ => new()
        {
            ["deep"] = new Dictionary<string, object> { ["list"] = new List<object> { new Dictionary<string, object>(), new List<object>() } },
            ["other types"] = new Dictionary<string, string> { ["k"] = "v" },
            ["when"] = new DateTimeOffset(2026, 12, 24, 20, 0, 0, TimeSpan.Zero),
            ["strings"] = new[] { "a", "b" },
        },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void A_request_is_written_as_the_serializer_writes_it(string name)
    {
        var request = Request(name);
        Assert.Equal(JsonSerializer.Serialize(request), PushJson.Write(request, indented: false));
        Assert.Equal(JsonSerializer.Serialize(request, new JsonSerializerOptions { WriteIndented = true }), PushJson.Write(request, indented: true));
    }

    [Fact]
    public void A_number_json_cannot_hold_fails_as_it_does_in_the_serializer()
    {
        var request = new Dictionary<string, object> { ["x"] = double.NaN };
        var expected = Record.Exception(() => JsonSerializer.Serialize(request));
        var actual = Record.Exception(() => PushJson.Write(request, indented: false));
        // Without this check the test would pass if neither writer threw, since both types would
        // be null. Messages are not compared, just the exception types.
        Assert.NotNull(expected);
        Assert.Equal(expected.GetType(), actual?.GetType());
    }
}
