/*
 * Runs the lua encrypt, decrypt and pack commands inside the test process and judges them by their
 * exit code and the files they leave. Tool builds a fresh command tree for each call and drops
 * what goes to the configured writers, so the syntax-error test has to catch its messages through
 * Console.Error. xUnit makes one instance per test, which gives each test its own temporary folder
 * until Dispose deletes it.
 */
using System.CommandLine;
using System.Text;
using GameTool;
using Tandrix;

namespace GameTool.Tests;

public sealed class LuaCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lua-tool-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static int Tool(params string[] args)
    {
        var root = new RootCommand();
        root.Subcommands.Add(LuaCommands.Create());
        var config = new InvocationConfiguration { Output = TextWriter.Null, Error = TextWriter.Null };
        return root.Parse(args).Invoke(config);
    }

    private string PathOf(string name) => Path.Combine(_dir, name);

    [Fact]
    public void Encrypt_then_decrypt_gives_the_source_back()
    {
        // The Chinese characters take several bytes each in UTF-8, so a step that changed the text
        // encoding would show up as different bytes.
        var source = Encoding.UTF8.GetBytes("return { name = '你好' }\n");
        File.WriteAllBytes(PathOf("a.lua"), source);
        Assert.Equal(0, Tool("lua", "encrypt", PathOf("a.lua"), PathOf("a.enc")));
        var enc = File.ReadAllBytes(PathOf("a.enc"));
        // An encrypted script starts with this nine-byte ASCII marker.
        Assert.Equal("_tandrix_", Encoding.ASCII.GetString(enc, 0, 9));
        Assert.Equal(source, CryptUtility.DecryptLuaScripts(enc));
        // Encrypting a file that is already encrypted must give the same bytes back. A second
        // layer would leave a script that one decryption could not read.
        Assert.Equal(0, Tool("lua", "encrypt", PathOf("a.enc"), PathOf("twice.enc")));
        Assert.Equal(enc, File.ReadAllBytes(PathOf("twice.enc")));
        Assert.Equal(0, Tool("lua", "decrypt", PathOf("a.enc"), PathOf("a.out")));
        Assert.Equal(source, File.ReadAllBytes(PathOf("a.out")));
    }

    [Fact]
    public void A_wrong_key_fails_and_writes_nothing()
    {
        File.WriteAllText(PathOf("a.lua"), "return 1");
        Assert.Equal(0, Tool("lua", "encrypt", PathOf("a.lua"), PathOf("a.enc"), "--key", "0123456789abcdef"));
        // No key is given here, so the command falls back to one that differs from the key used
        // above. It must fail before it creates the output file.
        Assert.Equal(1, Tool("lua", "decrypt", PathOf("a.enc"), PathOf("a.out")));
        Assert.False(File.Exists(PathOf("a.out")));
        // The same input with the right key succeeds, which shows that the key alone caused the
        // failure above.
        Assert.Equal(0, Tool("lua", "decrypt", PathOf("a.enc"), PathOf("a.out"), "--key", "0123456789abcdef"));
        Assert.Equal("return 1", File.ReadAllText(PathOf("a.out")));
        Assert.Equal(1, Tool("lua", "encrypt", PathOf("missing.lua"), PathOf("x")));
        // This key has 5 characters, while the ones accepted in these tests have 16.
        Assert.Equal(1, Tool("lua", "encrypt", PathOf("a.lua"), PathOf("x"), "--key", "short"));
    }

    [Fact]
    public void Pack_lays_out_every_script_with_the_extension_and_the_configured_key()
    {
        Directory.CreateDirectory(PathOf("src/UI/Login"));
        File.WriteAllText(PathOf("src/Init.lua"), "return 1");
        File.WriteAllText(PathOf("src/UI/Login/Login.lua"), "return {}");
        File.WriteAllText(PathOf("src/notes.txt"), "not a script");
        // The pack command gets its key from ABPassWord in this file, as no --key is passed.
        File.WriteAllText(PathOf("configs.txt"), "[Quillon.Lua]\nLuaPath = Lua\nABPassWord = fedcba9876543210\n");
        Assert.Equal(0, Tool("lua", "pack", PathOf("src"), PathOf("out/Lua"), "--encrypt", "--config", PathOf("configs.txt")));
        // Sorting and forward slashes make the list independent of the file system's order and of
        // the platform's separator. Comparing the whole list also proves that notes.txt was left
        // out.
        var files = Directory.GetFiles(PathOf("out"), "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(PathOf("out"), f).Replace('\\', '/')).Order().ToArray();
        Assert.Equal(["Lua/Init.lua.bytes", "Lua/UI/Login/Login.lua.bytes"], files);
        // DecryptLuaScripts takes no key argument, so the static password must hold the key from
        // configs.txt before the call.
        CryptUtility.ABPassWord = "fedcba9876543210";
        Assert.Equal("return {}", Encoding.UTF8.GetString(CryptUtility.DecryptLuaScripts(File.ReadAllBytes(PathOf("out/Lua/UI/Login/Login.lua.bytes")))));

        // Without --encrypt the text is copied as it is, and --ext takes the place of ".bytes":
        // Init.lua becomes Init.lua.txt.
        Assert.Equal(0, Tool("lua", "pack", PathOf("src"), PathOf("plain"), "--ext", ".txt"));
        Assert.Equal("return 1", File.ReadAllText(PathOf("plain/Init.lua.txt")));
    }

    [Fact]
    public void Pack_fails_on_a_syntax_error_naming_file_and_line_and_writes_nothing()
    {
        Directory.CreateDirectory(PathOf("src/UI/About"));
        File.WriteAllText(PathOf("src/Init.lua"), "return 1");
        File.WriteAllText(PathOf("src/UI/About/About.lua"), "local M = {}\n\nfunction M.OnInit(self, controller\n  self.Title.Content = 'About'\nend\n\nreturn M\n");
        File.WriteAllText(PathOf("src/UI/About/Other.lua"), "return {\n  a = 1,\n  b = = 2 }\n");
        var error = new StringWriter();
        var previous = Console.Error;
        // Console.Error belongs to the whole process, so the finally block puts the old writer
        // back even if the command throws.
        Console.SetError(error);
        int code;
        try
        {
            code = Tool("lua", "pack", PathOf("src"), PathOf("out"));
        }
        finally
        {
            Console.SetError(previous);
        }

        Assert.Equal(1, code);
        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd()).ToArray();
        // Comparing all the lines shows that one run reports both broken scripts instead of
        // stopping at the first, and says nothing about Init.lua.
        Assert.Equal(
        [
            $"{PathOf("src/UI/About/About.lua")}(4): error LUA: UI/About/About.lua:4: ')' expected near 'self'",
            $"{PathOf("src/UI/About/Other.lua")}(3): error LUA: UI/About/Other.lua:3: unexpected symbol near '='",
            "lua pack: 2 problem(s) in the content; the build fails",
        ], lines);
        // Init.lua compiles, yet it is not written either: one bad script holds back the whole
        // pack.
        Assert.False(Directory.Exists(PathOf("out")));
    }
}
