using System.Diagnostics;

namespace Host.Tests.Scripting;

/// <summary>
/// Well-known pure-Lua libraries (Debian's lua-inspect, lua-dkjson, lua-binaryheap, lua-basexx and
/// part of lua-penlight, in Libraries/ with their licences) packaged as a game ships scripts and
/// driven through the game's Lua module; each driver's output must read as under a plain
/// lua5.4. The game has no <c>require</c>, so the drivers bring the usual shim over "require2"
/// (standard modules by their global names; for penlight, the two tables it reads at load:
/// package.config and io). Error messages are compared without their chunk names.
/// </summary>
public sealed class RealLibraryTests : IDisposable
{
    // Only where the game runs it: plain Lua has require, package and io of its own.
    private const string Shim = """
        if require2 then
          function require(name)
            local std = rawget(_G, name)
            if type(std) == "table" then return std end
            return (require2("Lib/" .. name:gsub("%.", "/")))
          end
          package = { config = "/\n;\n?\n!\n-\n", loaded = {}, path = "" }
          io = {}
        end
        local out = {}
        local function put(...)
          local t = table.pack(...)
          for i = 1, t.n do t[i] = tostring(t[i]) end
          out[#out + 1] = table.concat(t, " ")
        end

        """;

    private static readonly string Libraries = Path.Combine(AppContext.BaseDirectory, "Scripting", "Libraries");

    private readonly ScriptFixture _f = new();

    public RealLibraryTests()
    {
        foreach (var file in Directory.EnumerateFiles(Libraries, "*.lua", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(Libraries, file)[..^4].Replace('\\', '/');
            _f.Package("Lib/" + name, File.ReadAllText(file));
        }

        // The module's start-up registers "require2" and runs "Init", as in the game.
        _f.Package("Init", "return nil");
        new Platform.Engine.Node("runner").AddBehaviour<TaskRunner>().StartTask(_f.Module.Init());
        _f.Engine.Step(2);
    }

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("inspect", """
        local inspect = require('inspect')
        put(inspect({1, 2, 'three', a = {b = {c = 'deep'}}, [true] = false, f = 1.5}))
        put(inspect({a = {b = {c = {d = 1}}}}, {depth = 2}))
        put(inspect(setmetatable({x = 1}, {__index = {y = 2}, __tostring = function() return 'X' end})))
        put(inspect('a\nb\0c\127'), inspect({1, nil, 3}), inspect(math.huge), inspect(-math.huge), inspect(2^53))
        local t = {} t.self = t t[t] = {t}
        put(inspect(t))
        put(inspect({a = 1, b = 2, c = {b = 3}}, {process = function(item, path) if path[#path] == 'b' then return nil end return item end}))
        put(inspect({1, 2, {3}}, {newline = '', indent = ''}))
        """)]
    [InlineData("dkjson", """
        local json = require('dkjson')
        put(json.encode({1, 2, 3, {a = 'x', b = {}}}, {keyorder = {'a', 'b'}}))
        put(json.encode({name = "caf\195\169 \"q\"\n", list = {true, false, json.null}, n = 1.5, i = 42, big = 1e300, small = -2^-1074},
          {indent = true, keyorder = {'name', 'list', 'n', 'i', 'big', 'small'}}))
        local obj, pos, err = json.decode('{"a": [1, 2.5, "x\\u00e9\\ud83d\\ude00", null, true], "b": {"c": -0.0, "d": 1e2}}')
        put(#obj.a, obj.a[1], math.type(obj.a[1]), obj.a[2], obj.a[3], obj.a[4], obj.a[5], obj.b.c, obj.b.d, pos, err)
        put(json.decode('{"a": [1, 2,, 3]}'))
        put(json.decode('[1, 2', 1, nil))
        put(json.encode({[1] = 'a', [3] = 'c'}), json.encode(setmetatable({}, {__jsontype = 'array'})), json.encode(''))
        put(pcall(json.encode, {f = print}))
        put(json.encode((json.decode('[[[[[[[[[[1]]]]]]]]]]'))))
        """)]
    [InlineData("binaryheap", """
        local bh = require('binaryheap')
        local h = bh.minUnique()
        for _, v in ipairs({5, 3, 8, 1, 9, 2, 7}) do h:insert(v, 'p' .. v) end
        h:update('p9', 0)
        h:remove('p3')
        local order = {}
        while h:peek() do local p, v = h:pop() order[#order + 1] = p .. '=' .. v end
        put(table.concat(order, ' '))
        local m = bh.maxHeap()
        for i = 1, 200 do m:insert((i * 37) % 101) end
        local last, sorted = math.huge, true
        for i = 1, 200 do local v = m:pop() if v > last then sorted = false end last = v end
        local ok, e = pcall(m.insert, m, nil)
        put(sorted, m:pop(), ok, (e:gsub('^.-:%d+: ', '')))
        """)]
    [InlineData("basexx", """
        local b = require('basexx')
        local text = 'Hello, World! \0\255 caf\195\169'
        put(b.to_base64(text), b.from_base64(b.to_base64(text)) == text, b.to_url64(text))
        put(b.to_hex('\0\1\254\255'), b.from_hex('48656C6C6F'), b.to_bit('A'), b.from_bit('01000010'))
        put(b.to_base32('foobar'), b.from_base32('MZXW6YTBOI======'), b.to_crockford('hello'), b.from_crockford(b.to_crockford('hello')))
        put(b.to_z85('\134\79\210\111\181\89\247\91'), b.from_z85('HelloWorld'), b.from_base64('not base64!'))
        """)]
    // pl.pretty is left out: it turns hooks off around code it loads (debug.gethook), which the game removes.
    [InlineData("penlight", """
        local stringx = require('pl.stringx')
        local List = require('pl.List')
        local tablex = require('pl.tablex')
        put(table.concat(stringx.split('a,b,,c', ','), '|'), stringx.strip('  x  '), stringx.startswith('hello', 'he'), stringx.title('hello world'))
        put(stringx.shorten('abcdefghij', 5), stringx.replace('a.b.c', '.', '::'), stringx.count('banana', 'an'), table.concat(stringx.splitlines('a\nb\r\nc'), '|'))
        local l = List({3, 1, 2})
        l:sort()
        l:append(10)
        put(tostring(l), l:len(), tostring(l:map(function(x) return x * 2 end)), tostring(l:filter(function(x) return x > 1 end)))
        local keys = tablex.keys({a = 1, b = 2, c = 3}) table.sort(keys)
        put(table.concat(keys, ','), tablex.deepcompare({1, {2, {3}}}, {1, {2, {3}}}), tablex.deepcompare({1}, {2}), tablex.size({a = 1, 2, 3}))
        put(tostring(List({1, 2}) .. List({3})), tablex.reduce('+', {1, 2, 3, 4}), table.concat(tablex.map(function(x) return x * x end, {1, 2, 3}), ','))
        """)]
    public void A_library_behaves_as_under_plain_lua(string name, string driver)
    {
        // Bytes outside printable ASCII read as \ddd in both, so the two outputs compare as text.
        var code = Shim + driver + "\nreturn (table.concat(out, '\\n'):gsub('[^\\32-\\126\\n]', function(c) return ('\\\\%03d'):format(c:byte()) end))\n";
        var expected = PlainLua(code);
        Assert.Equal(expected, _f.Run(code) as string);
        Assert.True(expected.Split('\n').Length >= 2, $"{name}: the driver printed too little under plain Lua: {expected}");
    }

    private static string PlainLua(string code)
    {
        var dir = Directory.CreateTempSubdirectory("lua-lib-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "driver.lua"), code);
            var start = new ProcessStartInfo("lua5.4", ["-e", $"package.path = '{Libraries.Replace("\\", "/", StringComparison.Ordinal)}/?.lua;' .. package.path io.write(dofile('driver.lua'))"])
            {
                WorkingDirectory = dir,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            using var p = Process.Start(start)!;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, "lua5.4: " + p.StandardError.ReadToEnd());
            return output;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
