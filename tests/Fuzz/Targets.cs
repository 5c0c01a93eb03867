/*
 * Feeds arbitrary bytes to the game's file readers, one named entry per reader, each paired with
 * the exceptions that reader may throw and with format fragments worth inserting. Simple readers
 * are lambdas in the table, while those that need setup, cleanup or further use of the result are
 * the private methods below it. The engine host, Lua state, scratch folder and key are created on
 * first use and then shared by all later inputs in the process. Scratch files have fixed names and
 * one reader swaps the process-wide console writer, so inputs must run one at a time within a
 * process.
 */
using System.Security.Cryptography;
using System.Text;
using IniParser.Exceptions;
using Platform.Engine;
using Platform.Engine.Hosts;
using Platform.Lua;
using Quillon;
using Tandrix;
using Vortel;

namespace Fuzz;

/// <summary>The readers of every file the game loads, each as a fuzz target.</summary>
public static class Targets
{
    private static readonly Lazy<HeadlessHost> Host = new(() =>
    {
        var host = new HeadlessHost();
        // Detaches the log's console writer, so messages logged about broken inputs do not go out
        // through it.
        host.Engine.Log.Console = null;
        return host;
    });

    /// <summary>
    /// Shared by the json and script targets, so whatever one input leaves in this Lua state is
    /// still there for the next.
    /// </summary>
    private static readonly Lazy<LuaHost> Lua = new(() => new LuaHost());

    /// <summary>
    /// The folder gets a unique name, so fuzzing processes running side by side do not overwrite
    /// each other's files.
    /// </summary>
    private static readonly Lazy<string> Scratch = new(() => Directory.CreateTempSubdirectory("fuzz-state-").FullName);

    private static readonly Lazy<string> UpdateKey = new(() => UpdateSignature.CreateKeyPair().PublicKey);

    /// <summary>
    /// Must stay above All: static initializers run in textual order, and All would otherwise
    /// spread a null array. The last token is the six-character JSON escape, not a NUL byte.
    /// </summary>
    private static readonly byte[][] JsonTokens = Tokens("{", "}", "[", "]", "\"", ":", ",", "null", "true", "-1", "1e308", "0.5", "\"name\"", "\"children\"", "\"behaviours\"", "\"fields\"", "\"$node\"", "\"type\"", "\"dependencies\"", "{\"a\":[", "\\u0000");

    /// <summary>
    /// The third argument decides what counts as a finding. Where it is `_ =&gt; false`, the reader
    /// must cope with whatever the bytes hold, and any exception is reported. Entries without a
    /// TimeoutMs get the record's 5000 ms; ogg is allowed 15000.
    /// </summary>
    public static IReadOnlyList<FuzzTarget> All { get; } =
    [
        new("font", FontRead, Invalid, Tokens("glyf", "loca", "cmap", "head", "hhea", "hmtx", "kern", "\xFF\xFF")),
        new("image", d => Texture2D.Decode(d, "fuzz.png"), Invalid, Tokens("IHDR", "IDAT", "IEND", "\xFF\xD8", "\xFF\xC0", "\xFF\xDA", "BM", "GIF89a")),
        new("wav", d => AudioClip.Decode("fuzz.wav", d), Invalid, Tokens("RIFF", "WAVE", "fmt ", "data", "LIST", "\xFF\xFF\xFF\x7F")),
        new("ogg", d => AudioClip.Decode("fuzz.ogg", d), Invalid, Tokens("OggS", "\x01vorbis", "\x03vorbis", "\x05vorbis"), TimeoutMs: 15000),
        new("bundle", BundleRead, Invalid, Tokens("PK\x03\x04", "PK\x01\x02", "PK\x05\x06", "index.json", "\"assets\"", "\"version\"")),
        new("manifest", d => AssetBundleManifest.FromJson(d, "fuzz-manifest", null), Invalid, JsonTokens),
        new("template", TemplateRead, Invalid, JsonTokens),
        new("scene", SceneRead, Invalid, JsonTokens),
        new("material", d => VSerializeMaterial.FromJson(d, "fuzz", "fuzz.mat"), Invalid, JsonTokens),
        new("shader", d => Shader.FromJson(d, "fuzz.shader"), Invalid, JsonTokens),
        new("table", TableRead, e => e is TableFileException or FormatException, Tokens("\t", "\n", "\r\n", "#", "int", "string", "float", "bool", "\"", "\t\t\t")),
        new("config", d => _ = new EngineConfigs(Encoding.UTF8.GetString(d)), e => e is ParsingException, Tokens("[", "]", "=", ";", "\n", "[Vortel]", "Key = Value\n")),
        new("script", ScriptRead, e => e is CryptographicException or LuaScriptException, Tokens("_tandrix_", "function", "end", "(", ")", "local", "=", "\"", "[[", "]]", "--", "\n")),
        new("json", d => Platform.Sdk.Http.Json.Decode(Lua.Value, Encoding.UTF8.GetString(d)), e => e is FormatException, [.. JsonTokens, .. Tokens("\\ud800", "1e400", "-0", "\"unixtime\"")]),
        new("push", d => Platform.Sdk.Push.PushService.ParseIndex(d), Invalid, [.. JsonTokens, .. Tokens("\"Id\"", "\"Message\"", "\"TimeOfDay\"", "\"DueAt\"", "\"2027-01-04T20:00:00+00:00\"", "\"Delivered\"")]),
        new("analytics", AnalyticsRead, _ => false, [.. JsonTokens, .. Tokens("\n", "\"seq\"", "\"7\"", "9223372036854775807")]),
        new("envelope", EnvelopeRead, e => e is UpdateException, [.. JsonTokens, .. Tokens("\"algorithm\"", "\"signature\"", "\"manifest\"", "\"ECDSA-P256-SHA256\"", "\"AA==\"")]),
        new("journal", d => UpdateStateRead(d, "journal.json", i => i.Recover()), e => e is UpdateException, [.. JsonTokens, .. Tokens("\"target\"", "\"moves\"", "\"removes\"", "\"../\"", "\"Lua/Init.lua.bytes\"")]),
        new("installed", d => UpdateStateRead(d, "installed.json", i => i.ReadInstalled()), _ => false, [.. JsonTokens, .. Tokens("\"format\"", "\"version\"", "\"files\"", "\"path\"", "\"size\"", "\"sha256\"", "\"1.2.3\"")]),
    ];

    /// <summary>
    /// The match is case-sensitive, so "Font" does not find "font"; an unknown name gives null.
    /// </summary>
    public static FuzzTarget? Find(string name) => All.FirstOrDefault(t => t.Name == name);

    /// <summary>
    /// Looks only at the outermost exception, so an InvalidDataException wrapped in another type
    /// counts as a finding.
    /// </summary>
    private static bool Invalid(Exception e) => e is InvalidDataException;

    /// <summary>
    /// Latin-1 turns each character up to U+00FF into one byte, so "\xFF\xD8" becomes the two bytes
    /// FF D8, where UTF-8 would give four. A \x escape takes up to four hex digits, so a token must
    /// not continue with a hex digit straight after a two-digit one.
    /// </summary>
    private static byte[][] Tokens(params string[] tokens) => [.. tokens.Select(t => Encoding.Latin1.GetBytes(t))];

    private static void FontRead(byte[] data)
    {
        var font = new Font(data, "fuzz.ttf");
        try
        {
            // Uses the parsed font at two sizes, so font data read only on use is exercised as
            // well as the constructor.
            font.RequestCharactersInTexture("AB中a ", 24);
            font.RequestCharactersInTexture("AB", 200);
            _ = font.MeasureLine("ABAB", 24) + font.GetLineHeight(24);
        }
        finally
        {
            font.Destroy();
        }
    }

    private static void BundleRead(byte[] data)
    {
        // Forces the host to exist before the load, which is not handed an engine itself.
        _ = Host.Value;
        var bundle = AssetBundle.LoadFromMemory(data, "fuzz.bytes");
        // A null bundle is an ordinary refusal and ends the run without a finding.
        if (bundle is null)
        {
            return;
        }

        try
        {
            // Loads each listed asset, so the readers of the contents run too, not only the reader
            // of the index.
            foreach (var name in bundle.GetAllAssetNames())
            {
                bundle.LoadAsset(name);
            }
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    private static void TemplateRead(byte[] data)
    {
        var root = NodeTemplates.LoadTemplate(data, "fuzz.prefab", Host.Value.Engine);
        // Removes the tree from the shared engine, so nodes do not pile up from input to input.
        root.DestroyImmediate();
    }

    private static void SceneRead(byte[] data)
    {
        var engine = Host.Value.Engine;
        // Created outside the try and unloaded in the finally, so a scene left half built by a
        // failing input does not stay in the shared engine.
        var scene = engine.CreateScene("Fuzz", "fuzz.scene");
        try
        {
            NodeTemplates.BuildScene(data, "fuzz.scene", engine, scene);
        }
        finally
        {
            engine.UnloadScene(scene);
        }
    }

    private static void TableRead(byte[] data)
    {
        // Invalid UTF-8 is decoded to U+FFFD rather than throwing, so the table reader gets text
        // for any input.
        using var table = new TableFile<TableFileRow>([Encoding.UTF8.GetString(data)]);
        foreach (var row in table)
        {
            // Reads each cell through the indexer, so an error raised only on access is found too.
            for (var i = 0; i < row.Values.Length; i++)
            {
                _ = row[i];
            }
        }
    }

    private static void ScriptRead(byte[] data)
    {
        // Either stage may refuse the input: decryption with a CryptographicException, loading
        // with a LuaScriptException. The loaded function is disposed without being called.
        var plain = CryptUtility.DecryptLuaScripts(data);
        using var function = Lua.Value.Load(Encoding.UTF8.GetString(plain), "Fuzz");
    }

    private static void AnalyticsRead(byte[] data)
    {
        var path = Path.Combine(Scratch.Value, "events.jsonl");
        // The reader takes a path, so the input goes through a file; writing replaces the previous
        // input completely, even a longer one.
        File.WriteAllBytes(path, data);
        _ = Platform.Sdk.AnalyticsService.ReadQueue(path);
    }

    private static void EnvelopeRead(byte[] data)
    {
        _ = Host.Value;
        var manifest = UpdateSignature.Open(data, UpdateKey.Value, "fuzz-envelope");
        // Parses only what Open returned; an input refused there with an UpdateException ends as a
        // documented error.
        _ = UpdateManifest.Parse(manifest, "fuzz-envelope");
    }

    // The installer's own readers, through its public entry points, on a per-user folder of their own.
    private static void UpdateStateRead(byte[] data, string file, Action<UpdateInstaller> read)
    {
        _ = Host.Value;
        var root = Path.Combine(Scratch.Value, "data");
        // Clears what the previous input or its recovery left, so a result depends on this input
        // alone. Only the "data" subfolder goes, because the analytics file lives beside it.
        if (Directory.Exists(root))
        {
            Directory.Delete(root, true);
        }

        // Comes before the write because the installer itself supplies the state folder's path.
        var installer = new UpdateInstaller(root, UpdateKey.Value);
        Directory.CreateDirectory(installer.StateDir);
        File.WriteAllBytes(Path.Combine(installer.StateDir, file), data);
        // The host's errors always reach the console too; a campaign would print one per input.
        var console = Console.Out;
        Console.SetOut(TextWriter.Null);
        try
        {
            read(installer);
        }
        finally
        {
            // Console.Out belongs to the whole process, so it is put back even when the reader
            // throws.
            Console.SetOut(console);
        }
    }
}
