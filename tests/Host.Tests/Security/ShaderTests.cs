/*
 * Feeds shader definitions to the loader and checks which ones are refused. Json wraps a fragment
 * shader in a small bundle entry; Shader.FromJson then has to throw for loops or huge expansions
 * hidden in macros and accept a harmless macro. The last test takes the longer way, through a
 * bundle that a Lua script loads from memory in a headless game.
 */
using System.Text;
using GameHost.Testing;
using Platform.Engine;

namespace Host.Tests.Security;

/// <summary>Shaders from bundles: the loop check sees the code after the preprocessor, the expansion is capped, and a bundle a script builds in memory compiles no GLSL.</summary>
public sealed class ShaderTests
{
    private static readonly string InApp = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>
    /// Serialize quotes and escapes the GLSL, so its line breaks and backslashes come through the
    /// JSON unchanged.
    /// </summary>
    private static string Json(string fragment) =>
        $$"""{"name": "Evil", "vertex": "void main() {}", "fragment": {{System.Text.Json.JsonSerializer.Serialize(fragment)}}}""";

    /// <summary>
    /// The loop keywords are built by token pasting, by a macro argument and by a line
    /// continuation, so a search of the raw text would miss some of them. In the last row A is 32
    /// characters and each of six levels repeats the one before 8 times: 8^6 * 32 is over 8 million
    /// characters.
    /// </summary>
    [Theory]
    [InlineData("#define CAT(a,b) a##b\nvoid main() { CAT(fo,r) (;;) {} }", "'for' loop")]
    [InlineData("#define W wh##ile\nvoid main() { W (true) {} }", "'while' loop")]
    [InlineData("#define L(x) x\nvoid main() { L(for) (;;) {} }", "'for' loop")]
    [InlineData("#define D d\\\no\nvoid main() { D {} }", "'do' loop")]
    [InlineData("#define A xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx\n#define B A A A A A A A A\n#define C B B B B B B B B\n#define D C C C C C C C C\n#define E D D D D D D D D\n#define F E E E E E E E E\n#define G F F F F F F F F\nvoid main() { G; }", "expands past")]
    public void A_loop_or_a_blow_up_made_of_macros_is_refused(string fragment, string why)
    {
        using var host = new Platform.Engine.Hosts.HeadlessHost();
        var e = Assert.Throws<InvalidDataException>(() => Shader.FromJson(Encoding.UTF8.GetBytes(Json(fragment)), "bundle 'x'"));
        Assert.Contains(why, e.Message);
        // The caller's label must be in the message, so that a refusal can be traced to its
        // bundle.
        Assert.Contains("bundle 'x'", e.Message);
    }

    [Fact]
    public void Macros_without_loops_still_compile()
    {
        using var host = new Platform.Engine.Hosts.HeadlessHost();
        // The counterpart of the refusals above: using a macro is no reason to refuse.
        var shader = Shader.FromJson(Encoding.UTF8.GetBytes(Json("#define TINT(c) (c * 0.5)\nuniform vec4 _Color;\nout vec4 o;\nvoid main() { o = TINT(_Color); }")), "bundle 'x'");
        Assert.Equal(ShaderProgram.Custom, shader.Program);
    }

    [Fact]
    public void A_bundle_a_script_builds_in_memory_compiles_no_glsl()
    {
        var builder = new AssetBundleBuilder("evil.bytes");
        // The GLSL is harmless, so only the way the bundle was loaded can be the reason for the
        // nil below.
        builder.AddAsset("evil.shader", Shader.TypeName, Encoding.UTF8.GetBytes(Json("void main() {}")));
        // The bundle is stored as if it were a Lua file; the script reads its bytes with
        // LoadScript and hands them to LoadFromMemory.
        using var game = new HeadlessGame(
            InApp,
            HeadlessGame.ShippedAppConfigs(),
            new Dictionary<string, byte[]>
            {
                ["Lua/evil.lua.bytes"] = builder.Build(),
                ["Lua/Init.lua.bytes"] = HeadlessGame.InitFollowedBy("""
                    local bytes = CS.Quillon.LuaModule.Instance:LoadScript("evil")
                    local bundle = CS.Platform.Engine.AssetBundle.LoadFromMemory(bytes, "evil")
                    local shader = bundle:LoadAsset("evil.shader")
                    CS.Vortel.Log.Info("Evil shader: " .. tostring(shader))
                    """),
            });
        Assert.True(game.StepUntil(() => game.Logged("Evil shader: "), 60), string.Join(" | ", game.Errors));
        Assert.True(game.Logged("Evil shader: nil"));
        Assert.Contains(game.Errors, e => e.Contains("a script built in memory", StringComparison.Ordinal));
    }
}
