using System.Text;
using System.Text.Json;
using Platform.Engine;

namespace Platform.Tests.Assets;

// The bundle index has its own reader for speed; the generated serializer is the reference it must agree with.
public class BundleIndexReaderTests
{
    public static TheoryData<string> Indexes => new()
    {
        """{"version":1,"name":"ui/a.bytes","scene":false,"assets":[{"name":"a","type":"TextAsset","entry":"assets/0","extra":["assets/0.0"]}],"dependencies":["b","c"]}""",
        // Members in another order, some missing (their defaults stay), unknown ones of every shape skipped.
        """{ "assets": [ { "entry": "e", "future": { "x": [1, {"y": null}] }, "name": "n", "type": "t" } ], "other": [[], {}], "n": 3.5, "name": "x" }""",
        """{}""",
        // Nulls the serializer lets through (the bundle check reports them afterwards).
        """{"name":null,"assets":null,"dependencies":null}""",
        """{"assets":[null,{"name":null,"type":null,"entry":null,"extra":null}],"dependencies":[null]}""",
        """{"assets":[{"name":"a","type":"t","entry":"e","extra":[null,"x"]}]}""",
        // The last of a repeated member wins, lists included.
        """{"name":"first","name":"second","assets":[{"name":"a","type":"t","entry":"e"}],"assets":[],"scene":true,"scene":false}""",
        // Escapes in names and values.
        """{"n\u0061me":"\u4e2d\u6587\/x","assets":[{"name":"\"q\"","type":"t\n","entry":"e"}]}""",
        """{"version":2,"scene":true}""",
        // Entry names and types that are shared between bundles, and near misses that are not.
        """{"assets":[{"name":"a","type":"t","entry":"assets\/3","extra":["assets/05","assets/64","assets/63","index.json","assets/","assets/x"]},{"name":"b","type":"t","entry":"assets/1"},{"name":"c","type":"T","entry":"assets/10"}]}""",
        "null",
        // Not an index: each must fail as bad JSON, as the serializer's does.
        """{"version":"1"}""",
        """{"version":1.5}""",
        """{"version":null}""",
        """{"version":99999999999}""",
        """{"scene":1}""",
        """{"scene":null}""",
        """{"name":5}""",
        """{"name":{}}""",
        """{"assets":{}}""",
        """{"assets":[1]}""",
        """{"assets":["a"]}""",
        """{"dependencies":[1]}""",
        """{"assets":[{"extra":"x"}]}""",
        """{"name":"x"} {"name":"y"}""",
        """{"name":"x"} x""",
        """{"name":"x",}""",
        """{"name":"x" /* c */}""",
        """{"name":"x\""",
        """{"name":""",
        "",
        "   ",
        "[]",
        "\"index\"",
        "7",
        """{"deep":""" + new string('[', 70) + new string(']', 70) + "}",
    };

    [Theory]
    [MemberData(nameof(Indexes))]
    public void The_reader_agrees_with_the_generated_serializer(string json)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        var (expected, expectedError) = Outcome(() => JsonSerializer.Deserialize(bytes, BundleJsonContext.Default.AssetBundleIndex));
        var (actual, actualError) = Outcome(() => AssetBundleIndex.Read(bytes));
        Assert.Equal(expectedError is null, actualError is null);
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Invalid_utf8_in_a_value_fails_as_bad_json()
    {
        byte[] bytes = [.. "{\"name\":\""u8, 0xC3, 0x28, .. "\"}"u8];
        Assert.Throws<JsonException>(() => JsonSerializer.Deserialize(bytes, BundleJsonContext.Default.AssetBundleIndex));
        Assert.ThrowsAny<JsonException>(() => AssetBundleIndex.Read(bytes));
    }

    [Fact]
    public void A_built_bundle_reads_back_through_the_reader()
    {
        var builder = new AssetBundleBuilder("ui/Login.json.bytes");
        builder.AddAsset("Login.json", TextAsset.TypeName, [1, 2], [[3]]);
        builder.AddDependency("fonts/main.bytes");
        var index = AssetBundle.ReadIndex(builder.Build(), out var error);
        Assert.Null(error);
        Assert.Equal(Serialized(builder.Index), Serialized(index));
    }

    // What the call gave, as the serializer writes it, or the kind of error it threw.
    private static (string? Value, string? Error) Outcome(Func<AssetBundleIndex?> read)
    {
        try
        {
            return (Serialized(read()), null);
        }
        catch (JsonException e)
        {
            return (null, e.GetType().Name);
        }
    }

    private static string Serialized(AssetBundleIndex? index) =>
        index is null ? "null" : JsonSerializer.Serialize(index, BundleJsonContext.Default.AssetBundleIndex);
}
