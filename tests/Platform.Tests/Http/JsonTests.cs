/*
 * Tests Json.Decode and Json.Encode, mostly as a Lua script sees them through the registered CS
 * path, and also called directly from C#. The caller decides the kind of failure: a script run
 * gets a LuaScriptException, while a direct call to Json.Decode gets a FormatException.
 */
using Platform.Lua;
using Platform.Sdk.Http;

namespace Platform.Tests.Http;

public sealed class JsonTests : IDisposable
{
    private readonly LuaHost _lua = new();

    public JsonTests() => _lua.RegisterClass(typeof(Json));

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// The prefix makes Json a local and takes up the first line of the chunk. Only the first
    /// result comes back, and null stands for both nil and no result.
    /// </summary>
    private object? Run(string code) => _lua.DoString("local Json = CS.Platform.Sdk.Http.Json\n" + code, "JsonTest") is { Length: > 0 } r ? r[0] : null;

    /// <summary>
    /// JSON arrays become Lua tables that start at 1, so the first case adds 1 + 10 + 2.5 = 13.5.
    /// Whole numbers stay Lua integers, and an empty table is written as an object. An expected
    /// value of null marks output whose exact text is not compared.
    /// </summary>
    [Theory]
    [InlineData("local t = Json.Decode('{\"a\":1,\"b\":[10,2.5,\"x\",true],\"c\":{\"d\":null}}') return t.a + t.b[1] + t.b[2]", 13.5)]
    [InlineData("local t = Json.Decode('[1,null,3]') return #t == 3 or t[2] == nil", true)]
    [InlineData("return math.type(Json.Decode('{\"n\":5}').n)", "integer")]
    [InlineData("return Json.Decode('\"text\"')", "text")]
    [InlineData("return Json.Encode({1, 2, 'three'})", "[1,2,\"three\"]")]
    [InlineData("return Json.Encode({name = 'é你', list = {true, false}})", null)]
    [InlineData("return Json.Encode({})", "{}")]
    [InlineData("return Json.Encode({[1] = 'a', [3] = 'c'})", null)]
    [InlineData("local s = Json.Encode({a = {b = {c = 1.5}}}) return Json.Decode(s).a.b.c", 1.5)]
    public void Lua_values_and_json_round_trip(string code, object? expected)
    {
        var result = Run(code);
        if (expected is not null)
        {
            Assert.Equal(expected, result);
        }
        else
        {
            // Object key order follows the table: check by decoding again.
            var text = Assert.IsType<string>(result);
            var back = (LuaTable)Json.Decode(_lua, text)!;
            Assert.NotEmpty(back.Entries());
        }
    }

    [Theory]
    [InlineData("return Json.Decode('{\"a\":1,}')", "line 1")]
    [InlineData("return Json.Decode('{\\n\"a\": tru}')", "line 2")]
    [InlineData("return Json.Decode(string.rep('[', 200) .. string.rep(']', 200))", "depth")]
    [InlineData("local t = {} t.me = t return Json.Encode(t)", "contains itself")]
    [InlineData("return Json.Encode({f = function() end})", "cannot be written")]
    [InlineData("return Json.Encode({x = 0/0})", "no number")]
    [InlineData("return Json.Decode('\"\\\\ud800\"')", "Not valid JSON")]
    [InlineData("return Json.Decode('{\"unixtime\": 1e400}')", "out of range")]
    [InlineData("return Json.Decode('[-1e999]')", "out of range")]
    public void Bad_input_is_a_script_error_naming_the_fault(string code, string fragment)
    {
        var e = Assert.Throws<LuaScriptException>(() => Run(code));
        Assert.Contains(fragment, e.Message, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Half of a surrogate pair is not a character, whether it is a high one alone or a low one
    /// between letters.
    /// </summary>
    [Theory]
    [InlineData("\"\\ud800\"")]
    [InlineData("{\"a\": \"x\\udc00y\"}")]
    [InlineData("1e400")]
    public void Text_the_reader_cannot_take_raises_the_documented_error(string json) =>
        Assert.Throws<FormatException>(() => Json.Decode(_lua, json));
}
